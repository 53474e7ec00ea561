namespace SoundGen.Dsp;

/// <summary>
/// Attack / decay / sustain / release as a function of time, so a voice can be rendered
/// in one pass. The release eases to exactly zero so voice tails never end in a step.
/// </summary>
public sealed record Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Seconds a voice lasts after its gate closes.</summary>
    public double Tail => Release;

    public double At(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        double r = (t - gate) / Math.Max(Release, 1e-4);
        if (r >= 1) return 0;
        double fall = 1.0 - r;
        return Held(gate) * fall * fall;
    }

    private double Held(double t)
    {
        if (t < Attack) return Smooth(t / Attack);
        double d = t - Attack;
        return Sustain + (1.0 - Sustain) * Math.Exp(-d / Math.Max(Decay, 1e-4));
    }

    private static double Smooth(double x) => Math.Sin(0.5 * Math.PI * x);
}

public static class Env
{
    /// <summary>Exponential decay with a short linear attack, the shape of most hits.</summary>
    public static double Hit(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        double a = attack > 0 ? Math.Min(1.0, t / attack) : 1.0;
        return a * Math.Exp(-t / tau);
    }

    /// <summary>Exponential glide from start to end with time constant tau (pitch sweeps).</summary>
    public static double Glide(double t, double start, double end, double tau) =>
        end + (start - end) * Math.Exp(-t / tau);

    /// <summary>Cosine fade that reaches zero at length; 1 before start.</summary>
    public static double FadeOut(double t, double start, double length)
    {
        if (t <= start) return 1;
        double x = (t - start) / length;
        return x >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * x);
    }
}
