/*
 * Synthesises a short mono impact sound sample by sample from a `Variant`. `Render` draws its
 * random settings first, then runs one loop that sums enveloped layers and low-passes the sum, and
 * finally cleans up the finished buffer. One seeded `Noise` feeds all the random layers, so
 * adding, removing or reordering a draw changes everything drawn after it.
 */
using SoundGen.Dsp;

namespace SoundGen.Sounds;

/// <summary>
/// Car hitting a zombie, cartoon style: a body thump, a wet slap, a squelch (resonant
/// sweep over a buzzy source, wobbling), a few crunchy clicks and a tiny bloop.
/// Three variants differ in seed, pitch and length.
/// </summary>
public static class Hit
{
    public sealed record Variant(ulong Seed, double Seconds, double ThumpFrom, double ThumpTo,
                                 double SquelchFrom, double SquelchTo, double SquelchQ, int Crunches,
                                 double BloopFrom, double BloopTo);

    public static readonly Variant[] VARIANTS =
    [
        new(401, 0.28, 170, 55, 1900, 380, 4.0, 6, 240, 520),
        new(402, 0.32, 140, 48, 1500, 300, 5.0, 9, 200, 430),
        new(403, 0.36, 205, 62, 2300, 460, 3.5, 4, 300, 640),
    ];

    public static float[] Render(Variant v)
    {
        int n = Audio.Samples(v.Seconds);
        var rng = new Noise(v.Seed);
        var o = new float[n];

        // `ToArray` fixes the times and amplitudes here. Left lazy, the query would run again for
        // each sample in the loop, drawing new clicks each time.
        var crunchTimes = Enumerable.Range(0, v.Crunches)
            .Select(_ => (Time: rng.Range(0.004, 0.05), Amp: rng.Range(0.4, 1.0) * (rng.Unit() < 0.5 ? -1 : 1)))
            .ToArray();

        var slapBand = new Svf(950, 0.9);
        var fleshLow = new Svf(420, 0.8);
        var top = new Svf(9000, 0.7);
        var squelch = new Svf(v.SquelchFrom, v.SquelchQ);
        var crunchHp = new Svf(1800, 0.7);
        var crunchBand = new Svf(3200, 1.2);
        double thumpPhase = 0, buzzPhase = 0, bloopPhase = 0;
        double buzzHz = rng.Range(75, 95);
        double wobbleHz = rng.Range(22, 32);
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.DT;

            double thump = Math.Sin(2 * Math.PI * thumpPhase) * Env.Hit(t, 0.001, 0.055);
            // Phase is counted in cycles and advanced by the current frequency times the sample
            // step, so the pitch can glide without jumps in the waveform.
            thumpPhase += Env.Glide(t, v.ThumpFrom, v.ThumpTo, 0.03) * Audio.DT;

            double slap = slapBand.BandPass(rng.Bipolar()) * Env.Hit(t, 0.0005, 0.012);
            double flesh = fleshLow.LowPass(rng.Bipolar()) * Env.Hit(t, 0.001, 0.03);

            double buzzDt = buzzHz * (1 + 0.05 * rng.Bipolar()) * Audio.DT;
            double source = Wave.Saw(buzzPhase, buzzDt) * 0.6 + rng.Bipolar() * 0.5;
            buzzPhase += buzzDt;
            // The sweep retunes the filter only on every eighth sample, which saves work; the
            // filter object carries on between retunings.
            if (i % 8 == 0) squelch.Set(Env.Glide(t, v.SquelchFrom, v.SquelchTo, 0.05), v.SquelchQ);
            double wobble = 0.65 + 0.35 * Math.Sin(2 * Math.PI * wobbleHz * t);
            double wet = squelch.BandPass(source) * Env.Hit(t - 0.006, 0.005, 0.085) * wobble;

            double clicks = 0;
            // Each crunch takes its own noise draw per sample, so `Crunches` also shifts the
            // random stream: 6 crunches use 6 draws here, 9 use 9.
            foreach (var c in crunchTimes) clicks += c.Amp * Env.Hit(t - c.Time, 0.0002, 0.0015) * rng.Bipolar();
            double crunch = crunchBand.BandPass(crunchHp.HighPass(clicks));

            double bloop = Math.Sin(2 * Math.PI * bloopPhase) * Env.Hit(t - 0.02, 0.004, 0.04);
            bloopPhase += Env.Glide(t, v.BloopTo, v.BloopFrom, 0.025) * Audio.DT;

            // Only the thump is saturated; the other layers are added afterwards and stay
            // undistorted by it.
            double x = Signal.Saturate(thump * 1.1, 1.8) + flesh * 1.2 + slap * 0.9 + wet * 1.1 + crunch * 1.4 + bloop * 0.18;
            o[i] = (float)(top.LowPass(x) * Env.FadeOut(t, v.Seconds - 0.04, 0.04));
        }
        var dc = new DcBlocker();
        // The blocker is a filter running over audio that has already faded, so the last fade
        // comes after it to settle the end.
        Signal.Process(o, dc.Process);
        Signal.FadeOut(o, 0.01);
        return o;
    }
}
