namespace SoundGen.Dsp;

/// <summary>Waveshapes on a phase in cycles [0, 1). Saw and pulse are band-limited with polyBLEP.</summary>
public static class Wave
{
    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    public static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return 4.0 * Math.Abs(p - 0.5) - 1.0;
    }

    /// <param name="dt">Phase increment per sample (frequency / sample rate).</param>
    public static double Saw(double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        return 2.0 * p - 1.0 - PolyBlep(p, dt);
    }

    public static double Pulse(double phase, double dt, double width)
    {
        double p = phase - Math.Floor(phase);
        double q = p + (1.0 - width);
        q -= Math.Floor(q);
        double naive = p < width ? 1.0 : -1.0;
        return naive + PolyBlep(p, dt) - PolyBlep(q, dt);
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}

/// <summary>
/// Phase tracks for loops: the frequency may wander, but the total number of cycles over
/// the loop is rounded to a whole number so the waveform meets itself at the seam.
/// </summary>
public static class LoopPhase
{
    public static double[] Closed(double[] hz)
    {
        double total = 0;
        foreach (double f in hz) total += f * Audio.DT;
        double cycles = Math.Max(1, Math.Round(total));
        double scale = cycles / total;
        var phase = new double[hz.Length];
        double p = 0;
        for (int i = 0; i < hz.Length; i++)
        {
            phase[i] = p - Math.Floor(p);
            p += hz[i] * Audio.DT * scale;
        }
        return phase;
    }
}

/// <summary>
/// Smooth random curve in [-1, 1] that repeats exactly after one loop: random control
/// points joined by Catmull-Rom splines, wrapping at the end.
/// </summary>
public sealed class LoopNoise
{
    private readonly double[] _points;

    public LoopNoise(int points, Noise rng)
    {
        _points = new double[points];
        for (int i = 0; i < points; i++) _points[i] = rng.Bipolar();
    }

    /// <param name="position">Position in loops; only the fraction matters.</param>
    public double At(double position)
    {
        int n = _points.Length;
        double x = (position - Math.Floor(position)) * n;
        int i = (int)Math.Floor(x);
        double t = x - i;
        double p0 = _points[(i - 1 + n) % n], p1 = _points[i % n];
        double p2 = _points[(i + 1) % n], p3 = _points[(i + 2) % n];
        double v = 0.5 * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t
                          + (-p0 + 3 * p1 - 3 * p2 + p3) * t * t * t);
        return Math.Clamp(v, -1.0, 1.0);
    }
}
