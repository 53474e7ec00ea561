using SoundGen.Dsp;
using SoundGen.Music;

namespace SoundGen.Sounds;

/// <summary>Coin pickup: a quick B5 then a ringing E6, soft-square tone with a short echo.</summary>
public static class Coin
{
    private const double SECONDS = 0.42;
    private const double SECOND_NOTE = 0.07;

    public static float[] Render()
    {
        int n = Audio.Samples(SECONDS);
        var dry = new float[n];
        double f1 = Pitch.Hz("B5"), f2 = Pitch.Hz("E6");
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.DT;
            double first = Tone(f1, t) * Env.Hit(t, 0.002, 0.06) * Env.FadeOut(t, SECOND_NOTE, 0.012);
            double t2 = t - SECOND_NOTE;
            double second = t2 < 0 ? 0 : Tone(f2, t2) * Env.Hit(t2, 0.002, 0.11);
            dry[i] = (float)(first * 0.8 + second);
        }

        var o = (float[])dry.Clone();
        Signal.MixInto(o, dry, Audio.Samples(0.075), 0.28);
        for (int i = 0; i < n; i++) o[i] = (float)(o[i] * Env.FadeOut(i * Audio.DT, SECONDS - 0.12, 0.12));
        return o;
    }

    /// <summary>Odd harmonics falling off fast: square-like brightness without the buzz, plus a faint octave shimmer.</summary>
    private static double Tone(double hz, double t)
    {
        double p = hz * t;
        return Wave.Sine(p) + Wave.Sine(3 * p) / 5.0 + Wave.Sine(5 * p) / 14.0 + 0.12 * Wave.Sine(2.003 * p) * Math.Exp(-t / 0.05);
    }
}
