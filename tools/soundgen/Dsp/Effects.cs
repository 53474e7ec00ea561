/*
 * Two mono effects built on circular delay lines, each taking one sample a call and returning only
 * the wet signal, so the caller mixes in the dry one. Echo is a single line fed back through a low
 * pass; Reverb sums eight parallel combs and runs the sum through four all-passes in series. The
 * lines carry state between calls, so an instance serves one stream, with its samples in order.
 */
namespace SoundGen.Dsp;

/// <summary>Feedback echo with a darkening low pass in the loop, like tape.</summary>
public sealed class Echo
{
    private readonly double[] _line;
    private readonly double _feedback;
    private readonly OnePole _tone;
    private int _pos;

    public Echo(double seconds, double feedback, double toneHz = 3500)
    {
        // At least one sample long, so that a zero delay still has a slot to read and the modulo
        // never divides by zero.
        _line = new double[Math.Max(1, Audio.Samples(seconds))];
        _feedback = feedback;
        _tone = new OnePole(toneHz);
    }

    /// <summary>Returns the wet signal only.</summary>
    public double Process(double x)
    {
        double wet = _line[_pos];
        // The old value is read before this overwrites it, so the delay is the full line length.
        // Filtering inside the loop makes each repeat darker than the one before.
        _line[_pos] = x + _tone.LowPass(wet) * _feedback;
        _pos = (_pos + 1) % _line.Length;
        return wet;
    }
}

/// <summary>
/// Small Schroeder-style hall: parallel damped combs into series all-passes.
/// Mono, wet output only.
/// </summary>
public sealed class Reverb
{
    /// <summary>
    /// Delays in samples, 1116 being about 25 ms at scale 1; the unequal lengths keep the combs'
    /// repeats from piling up together.
    /// </summary>
    private static readonly int[] COMB_TUNING = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] ALLPASS_TUNING = [556, 441, 341, 225];

    private readonly Comb[] _combs;
    private readonly AllPass[] _allPasses;

    /// <param name="size">0..1, longer tail as it grows.</param>
    /// <param name="damping">0..1, darker tail as it grows.</param>
    public Reverb(double size = 0.7, double damping = 0.4, double scale = 1.0)
    {
        // Maps size to 0.7 … 0.98, staying below 1 so the tail dies away; the default 0.7 gives
        // 0.896.
        double feedback = 0.7 + 0.28 * Math.Clamp(size, 0, 1);
        _combs = COMB_TUNING.Select(n => new Comb((int)(n * scale), feedback, damping)).ToArray();
        _allPasses = ALLPASS_TUNING.Select(n => new AllPass((int)(n * scale))).ToArray();
    }

    public double Process(double x)
    {
        // Offsets the build-up in the combs: at feedback 0.896 each raises a steady input about
        // 9.6 times, so eight give about 77, and 0.015 brings that to about 1.15.
        double input = x * 0.015;
        double sum = 0;
        foreach (var c in _combs) sum += c.Process(input);
        foreach (var a in _allPasses) sum = a.Process(sum);
        return sum;
    }

    private sealed class Comb(int length, double feedback, double damping)
    {
        private readonly double[] _buffer = new double[length];
        private double _store;
        private int _pos;

        public double Process(double x)
        {
            double y = _buffer[_pos];
            // Low pass on the fed-back signal only: damping 0 passes it unchanged, and higher
            // values hold on to more of the previous store.
            _store = y * (1 - damping) + _store * damping;
            _buffer[_pos] = x + _store * feedback;
            _pos = (_pos + 1) % _buffer.Length;
            return y;
        }
    }

    private sealed class AllPass(int length)
    {
        private const double FEEDBACK = 0.5;
        private readonly double[] _buffer = new double[length];
        private int _pos;

        public double Process(double x)
        {
            double b = _buffer[_pos];
            _buffer[_pos] = x + b * FEEDBACK;
            _pos = (_pos + 1) % _buffer.Length;
            // A lone 1 comes out as -1 at once, then as 1, 0.5, 0.25 … at intervals of one line
            // length.
            return b - x;
        }
    }
}
