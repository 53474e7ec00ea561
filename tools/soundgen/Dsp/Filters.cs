namespace SoundGen.Dsp;

/// <summary>
/// Topology-preserving state-variable filter: stable under fast cutoff sweeps,
/// gives low, band and high pass from one state.
/// </summary>
public sealed class Svf
{
    private double _ic1, _ic2;
    private double _a1, _a2, _a3, _k;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public Svf(double cutoff = 1000, double q = 0.707) => Set(cutoff, q);

    public void Set(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10.0, Audio.SAMPLE_RATE * 0.45);
        double g = Math.Tan(Math.PI * fc / Audio.SAMPLE_RATE);
        _k = 1.0 / Math.Max(q, 0.05);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    public double LowPass(double x) { Process(x); return Low; }
    public double BandPass(double x) { Process(x); return Band; }
    public double HighPass(double x) { Process(x); return High; }
}

/// <summary>One-pole smoother; High is what the low pass leaves out.</summary>
public sealed class OnePole(double cutoff)
{
    private readonly double _a = 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / Audio.SAMPLE_RATE);
    private double _y;

    public double LowPass(double x) => _y += _a * (x - _y);
    public double HighPass(double x) => x - LowPass(x);
}

/// <summary>Removes DC with a corner of a few hertz.</summary>
public sealed class DcBlocker
{
    private const double POLE = 0.9995;
    private double _x1, _y1;

    public double Process(double x)
    {
        double y = x - _x1 + POLE * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}
