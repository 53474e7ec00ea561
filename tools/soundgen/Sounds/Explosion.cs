using SoundGen.Dsp;

namespace SoundGen.Sounds;

/// <summary>
/// Car explosion: a sharp crack, a falling sub thump, a burst of noise whose filter
/// closes as it dies, a long low rumble, then crackling debris thinning out.
/// </summary>
public static class Explosion
{
    private const double SECONDS = 1.8;

    public static float[] Render()
    {
        int n = Audio.Samples(SECONDS);
        var rng = new Noise(303);
        var o = new float[n];

        var burst = new Svf(5000, 0.9);
        var rumble1 = new Svf(110, 0.7);
        var rumble2 = new Svf(110, 0.7);
        var crackHp = new Svf(2500, 0.7);
        double thumpPhase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.DT;
            double thump = Math.Sin(2 * Math.PI * thumpPhase) * Env.Hit(t, 0.002, 0.3);
            thumpPhase += Env.Glide(t, 115, 36, 0.11) * Audio.DT;

            if (i % 16 == 0) burst.Set(Env.Glide(t, 6000, 160, 0.16), 0.9);
            double boom = burst.LowPass(rng.Bipolar()) * Env.Hit(t, 0.001, 0.28);
            double rumble = rumble2.LowPass(rumble1.LowPass(rng.Bipolar())) * Env.Hit(t, 0.03, 0.55) * 3.0;
            double crack = crackHp.HighPass(rng.Bipolar()) * Env.Hit(t, 0.0003, 0.014);

            o[i] = (float)(Signal.Saturate(thump * 1.2, 2.0) + boom * 0.9 + rumble * 0.8 + crack * 0.45);
        }

        var crackle = Crackle(n, rng);
        Signal.MixInto(o, crackle, 0, 0.5);

        var reverb = new Reverb(0.5, 0.55, 0.8);
        var wet = (float[])o.Clone();
        Signal.Process(wet, reverb.Process);
        Signal.MixInto(o, wet, 0, 0.6);

        var dc = new DcBlocker();
        for (int i = 0; i < n; i++)
            o[i] = (float)(dc.Process(Signal.Saturate(o[i], 1.4)) * Env.FadeOut(i * Audio.DT, SECONDS - 0.35, 0.35));
        return o;
    }

    /// <summary>Sparse clicks, dense at first and thinning, each rung through a bright band.</summary>
    private static float[] Crackle(int n, Noise rng)
    {
        var clicks = new float[n];
        for (int i = Audio.Samples(0.04); i < n; i++)
        {
            double t = i * Audio.DT;
            double rate = 320 * Math.Exp(-t / 0.3) + 12;
            if (rng.Unit() < rate * Audio.DT)
            {
                double a = rng.Unit();
                clicks[i] = (float)((rng.Unit() < 0.5 ? -1 : 1) * a * a * Math.Exp(-t / 0.6));
            }
        }
        var band = new Svf(3000, 0.8);
        var body = new Svf(900, 1.5);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = (float)(band.BandPass(clicks[i]) * 2.5 + body.BandPass(clicks[i]) * 1.5);
        return o;
    }
}
