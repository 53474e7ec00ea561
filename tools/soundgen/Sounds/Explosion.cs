/*
 * Builds the explosion as a one-shot mono buffer. Render sums a sine thump and three noise layers
 * sample by sample, adds the pops from Crackle, then puts the whole through reverb, saturation and
 * a closing fade. One seeded noise generator feeds all the layers in turn, so adding, removing or
 * reordering a draw changes all the noise after it.
 */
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
            // Phase is accumulated because the frequency glides from 115 towards 36.
            thumpPhase += Env.Glide(t, 115, 36, 0.11) * Audio.DT;

            if (i % 16 == 0) burst.Set(Env.Glide(t, 6000, 160, 0.16), 0.9);
            double boom = burst.LowPass(rng.Bipolar()) * Env.Hit(t, 0.001, 0.28);
            double rumble = rumble2.LowPass(rumble1.LowPass(rng.Bipolar())) * Env.Hit(t, 0.03, 0.55) * 3.0;
            double crack = crackHp.HighPass(rng.Bipolar()) * Env.Hit(t, 0.0003, 0.014);

            // Only the thump is saturated here, which gives the sub overtones; the full sum is
            // saturated later.
            o[i] = (float)(Signal.Saturate(thump * 1.2, 2.0) + boom * 0.9 + rumble * 0.8 + crack * 0.45);
        }

        var crackle = Crackle(n, rng);
        Signal.MixInto(o, crackle, 0, 0.6);

        var reverb = new Reverb(0.5, 0.55, 0.8);
        // The copy is taken after the crackle is mixed in, so the debris gets reverb too. It has
        // the same length as the dry sound, so the tail stops with it.
        var wet = (float[])o.Clone();
        Signal.Process(wet, reverb.Process);
        Signal.MixInto(o, wet, 0, 0.6);

        var dc = new DcBlocker();
        for (int i = 0; i < n; i++)
            o[i] = (float)(dc.Process(Signal.Saturate(o[i], 1.4)) * Env.FadeOut(i * Audio.DT, SECONDS - 0.35, 0.35));
        return o;
    }

    /// <summary>Burning debris: tiny noise pops, dense at first and thinning, in a mid-bright band.</summary>
    private static float[] Crackle(int n, Noise rng)
    {
        var pops = new float[n];
        int popLength = Audio.Samples(0.003);
        // Stopping one pop length early keeps pops[i + k] inside the buffer.
        for (int i = Audio.Samples(0.04); i < n - popLength; i++)
        {
            double t = i * Audio.DT;
            double rate = 420 * Math.Exp(-t / 0.35) + 35 * Math.Exp(-t / 1.2);
            // The rate is in pops per second, so times DT it is the chance for this sample: about
            // 408 a second at the start, about 39 after one second.
            if (rng.Unit() >= rate * Audio.DT) continue;
            double a = rng.Unit();
            // Squaring the draw favours quiet pops: 0.5 gives 0.475, not 0.65.
            double amp = (0.3 + 0.7 * a * a) * Math.Exp(-t / 0.7);
            for (int k = 0; k < popLength; k++)
                pops[i + k] += (float)(amp * rng.Bipolar() * Math.Exp(-k / (popLength * 0.3)));
        }
        var band = new Svf(2600, 0.9);
        var top = new Svf(6500, 0.7);
        var body = new Svf(800, 1.2);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = (float)(top.LowPass(band.BandPass(pops[i])) * 2.0 + body.BandPass(pops[i]) * 1.0);
        return o;
    }
}
