using SoundGen.Dsp;

namespace SoundGen.Sounds;

/// <summary>
/// Tyre squeal loop: a wavering harmonic whine from rubber stick-slip, a weaker
/// inharmonic partial, scrubbing noise and a bit of road rumble. Every wander is a loop
/// curve and the phases close, so it repeats without a seam.
/// </summary>
public static class Skid
{
    private const double SECONDS = 1.5;

    public static float[] Render()
    {
        int n = Audio.Samples(SECONDS);
        var rng = new Noise(202);
        var drift = new LoopNoise(5, rng);
        var flutter = new LoopNoise(48, rng);
        var level = new LoopNoise(9, rng);
        var drift2 = new LoopNoise(7, rng);

        var hz = new double[n];
        var hz2 = new double[n];
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            // 14 warbles per loop, about 9 Hz, on top of the slow drift and the stick-slip flutter.
            double warble = 0.012 * Math.Sin(2 * Math.PI * 14 * x);
            hz[i] = 1180 * (1 + 0.06 * drift.At(x) + 0.022 * flutter.At(x) + warble);
            hz2[i] = 1180 * 1.53 * (1 + 0.05 * drift2.At(x) + 0.025 * flutter.At(x + 0.3) + warble);
        }
        var phase = LoopPhase.Closed(hz);
        var phase2 = LoopPhase.Closed(hz2);

        var scrub = new float[n];
        var rumble = new float[n];
        for (int i = 0; i < n; i++)
        {
            scrub[i] = (float)rng.Bipolar();
            rumble[i] = (float)rng.Bipolar();
        }
        var scrubBand = new Svf(2600, 1.4);
        var scrubTop = new Svf(7000, 0.7);
        Signal.ProcessLoop(scrub, x => scrubTop.LowPass(scrubBand.BandPass(x)));
        var rumbleLow = new Svf(260, 0.7);
        var rumbleLow2 = new Svf(260, 0.7);
        Signal.ProcessLoop(rumble, x => rumbleLow2.LowPass(rumbleLow.LowPass(x)));

        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            double p = phase[i];
            double whine = Wave.Sine(p) + 0.45 * Wave.Sine(2 * p) + 0.22 * Wave.Sine(3 * p) + 0.1 * Wave.Sine(4 * p);
            double chatter = 1 + 0.22 * Wave.Sine(x * 165) * (0.5 + 0.5 * flutter.At(x * 2));
            double amp = 0.78 + 0.22 * level.At(x);
            double v = whine * chatter * amp + Wave.Sine(phase2[i]) * 0.3 * (0.7 + 0.3 * level.At(x + 0.5))
                       + scrub[i] * 0.45 * amp + rumble[i] * 0.5;
            o[i] = (float)v;
        }
        Signal.NormalisePeak(o, 0);
        var dc = new DcBlocker();
        Signal.ProcessLoop(o, x => dc.Process(Signal.Saturate(x, 1.3)));
        return o;
    }
}
