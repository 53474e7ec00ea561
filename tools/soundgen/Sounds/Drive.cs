using SoundGen.Dsp;

namespace SoundGen.Sounds;

/// <summary>
/// Engine loop. A train of combustion pulses, four cylinders each a little different in
/// strength, with small timing wobble, rung through exhaust-like resonances. Firing rate
/// is constant so the game can pitch it with speed; it fits a whole number of pulses in the loop.
/// </summary>
public static class Drive
{
    private const double SECONDS = 2.0;
    private const double FIRING_HZ = 50;
    private static readonly double[] CYLINDERS = [1.0, 0.8, 0.93, 0.74];

    public static float[] Render()
    {
        int n = Audio.Samples(SECONDS);
        var rng = new Noise(101);
        var wander = new LoopNoise(8, rng);
        int pulses = (int)(SECONDS * FIRING_HZ);
        double period = 1.0 / FIRING_HZ;

        var excitation = new float[n];
        var firingEnvelope = new float[n];
        var pulse = PulseShape(rng);
        var envShape = Enumerable.Range(0, Audio.Samples(period)).Select(i => (float)Math.Exp(-i * Audio.DT / 0.004)).ToArray();
        for (int k = 0; k < pulses; k++)
        {
            double t = k * period + rng.Bipolar() * 0.035 * period;
            double amp = CYLINDERS[k % 4] * (1 + 0.12 * rng.Bipolar()) * (1 + 0.12 * wander.At((double)k / pulses));
            Signal.MixInto(excitation, pulse, Audio.Samples(t), amp, wrap: true);
            Signal.MixInto(firingEnvelope, envShape, Audio.Samples(t), amp, wrap: true);
        }

        // Resonances stand in for the exhaust: the low ones give weight, the upper ones keep
        // the engine audible on small speakers.
        var chug = Resonate(excitation, 105, 2.5);
        var body = Resonate(excitation, 290, 3.5);
        var rasp = Resonate(excitation, 720, 3.0);
        var growl = Resonate(excitation, 1350, 3.0);
        var direct = (float[])excitation.Clone();
        var lp1 = new Svf(2600, 0.7);
        var lp2 = new Svf(2600, 0.7);
        Signal.ProcessLoop(direct, x => lp2.LowPass(lp1.LowPass(x)));

        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = (float)rng.Bipolar();
        var hissBand = new Svf(1600, 0.8);
        Signal.ProcessLoop(hiss, hissBand.BandPass);
        for (int i = 0; i < n; i++) hiss[i] *= 0.25f + Math.Min(firingEnvelope[i], 1.5f);

        var mix = Signal.Sum(n, (chug, 1.0), (body, 0.8), (rasp, 0.9), (growl, 0.6), (direct, 0.5), (hiss, 0.06));
        Signal.NormalisePeak(mix, 0);
        var dc = new DcBlocker();
        var smooth = new Svf(4000, 0.6);
        Signal.ProcessLoop(mix, x => smooth.LowPass(dc.Process(Signal.Saturate(x, 2.2))));
        return mix;
    }

    /// <summary>A pressure bump with a little noisy edge: one cylinder firing.</summary>
    private static float[] PulseShape(Noise rng)
    {
        int width = Audio.Samples(0.006);
        var p = new float[width];
        for (int i = 0; i < width; i++)
        {
            double t = i * Audio.DT;
            double bump = Env.Hit(t, 0.0003, 0.0012);
            double edge = rng.Bipolar() * Env.Hit(t, 0.0002, 0.0008);
            p[i] = (float)((bump + 0.5 * edge) * Env.FadeOut(t, 0.004, 0.002));
        }
        return p;
    }

    private static float[] Resonate(float[] source, double hz, double q)
    {
        var o = (float[])source.Clone();
        var f = new Svf(hz, q);
        Signal.ProcessLoop(o, f.BandPass);
        return o;
    }
}
