/*
 * Synthesises percussion hits sample by sample, from noise, sines or pulses shaped by envelopes.
 * Render ignores hz and seconds throughout: buffer length comes from each drum's own decay
 * settings or a constant, and velocity sets the strength. Filters and phases start fresh on each
 * call, but the noise generator lives as long as the instrument, so successive hits differ and the
 * output depends on the seed and on how many renders came before.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>Sine kick with a fast downward pitch sweep and a little click on top.</summary>
public sealed class Kick(double startHz = 150, double endHz = 48, double sweepTau = 0.03,
                         double decay = 0.2, double click = 0.25, double drive = 1.6, ulong seed = 1) : IInstrument
{
    private readonly Noise _noise = new(seed);

    public float[] Render(double hz, double seconds, double velocity)
    {
        // Four decay times plus 50 ms, 0.85 s at the defaults; the closing fade is set from this
        // length so the cut leaves no click.
        double length = decay * 4 + 0.05;
        var o = new float[Audio.Samples(length)];
        var clickFilter = new Svf(3500, 0.8);
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double body = Math.Sin(2 * Math.PI * phase) * Env.Hit(t, 0.0015, decay);
            // Phase is summed in cycles from the current frequency, because multiplying a changing
            // frequency by t would bend the pitch wrongly. It advances after use, so the sine
            // starts at zero.
            phase += Env.Glide(t, startHz, endHz, sweepTau) * Audio.DT;
            double tick = clickFilter.BandPass(_noise.Bipolar()) * Env.Hit(t, 0.0005, 0.004) * click;
            // Velocity is applied after saturation, so a softer kick is quieter but keeps the same
            // tone.
            double v = Signal.Saturate(body + tick, drive) * Env.FadeOut(t, length - 0.04, 0.04);
            o[i] = (float)(v * velocity);
        }
        return o;
    }
}

/// <summary>Two-tone drum body plus a band of noise for the wires.</summary>
public sealed class Snare(double toneHz = 185, double noiseDecay = 0.13, double toneDecay = 0.05,
                          double noiseTone = 5000, double tone = 0.55, ulong seed = 2) : IInstrument
{
    private readonly Noise _noise = new(seed);

    public float[] Render(double hz, double seconds, double velocity)
    {
        double length = noiseDecay * 5 + 0.03;
        var o = new float[Audio.Samples(length)];
        var hp = new Svf(900, 0.7);
        var lp = new Svf(noiseTone, 0.6);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double pitchDrop = Env.Glide(t, 1.25, 1.0, 0.012);
            // Both partials share one pitch drop, which holds their ratio at 1.62 throughout the
            // sweep.
            p1 += toneHz * pitchDrop * Audio.DT;
            p2 += toneHz * 1.62 * pitchDrop * Audio.DT;
            double body = (Math.Sin(2 * Math.PI * p1) * 0.7 + Math.Sin(2 * Math.PI * p2) * 0.3) * Env.Hit(t, 0.001, toneDecay);
            // High-pass at 900 Hz, then low-pass at noiseTone, leaves the band between them.
            double wires = lp.LowPass(hp.HighPass(_noise.Bipolar())) * Env.Hit(t, 0.001, noiseDecay);
            // The tone setting trades body against wires: at 0.55 the body is scaled by 0.55 and
            // the wires by 0.45 * 1.6 = 0.72.
            double v = (body * tone + wires * (1 - tone) * 1.6) * Env.FadeOut(t, length - 0.03, 0.03);
            // Velocity goes in before the saturator here, so it changes colour as well as level:
            // an input of 0.5 comes out near 0.64, while 1 stays 1.
            o[i] = (float)(Signal.Saturate(v * velocity, 1.2));
        }
        return o;
    }
}

/// <summary>Hand clap: a few quick noise bursts then a short diffuse tail.</summary>
public sealed class Clap(double centreHz = 1300, ulong seed = 3) : IInstrument
{
    /// <summary>
    /// Burst start times in seconds; the last one also starts the tail.
    /// </summary>
    private static readonly double[] BURSTS = [0, 0.009, 0.019, 0.028];
    private readonly Noise _noise = new(seed);

    public float[] Render(double hz, double seconds, double velocity)
    {
        double length = 0.45;
        var o = new float[Audio.Samples(length)];
        var bp = new Svf(centreHz, 1.1);
        var hp = new Svf(500, 0.7);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double env = 0;
            // Taking the maximum instead of a sum keeps overlapping bursts from stacking up in
            // level.
            foreach (double b in BURSTS) env = Math.Max(env, Env.Hit(t - b, 0.0008, 0.0045));
            env = Math.Max(env, 0.55 * Env.Hit(t - BURSTS[^1], 0.001, 0.075));
            double v = hp.HighPass(bp.BandPass(_noise.Bipolar())) * env * 2.2;
            o[i] = (float)(v * velocity * Env.FadeOut(t, length - 0.05, 0.05));
        }
        return o;
    }
}

/// <summary>Hi-hat: bright noise with a faint metallic cluster of detuned pulses underneath.</summary>
public sealed class HiHat(double decay = 0.04, double cutoff = 7500, double metal = 0.25, ulong seed = 4) : IInstrument
{
    /// <summary>
    /// Base pitches, multiplied by 1.6 in Render, so 349 sounds at 558.4 Hz. The 6.0 divisor there
    /// matches this count and must change with it.
    /// </summary>
    private static readonly double[] METAL_HZ = [349, 517, 628, 889, 918, 1360];
    private readonly Noise _noise = new(seed);

    public float[] Render(double hz, double seconds, double velocity)
    {
        double length = decay * 6 + 0.01;
        var o = new float[Audio.Samples(length)];
        var hp = new Svf(cutoff, 0.7);
        var metalBand = new Svf(9500, 1.2);
        var phases = new double[METAL_HZ.Length];
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double m = 0;
            for (int k = 0; k < phases.Length; k++)
            {
                double dt = METAL_HZ[k] * 1.6 * Audio.DT;
                m += Wave.Pulse(phases[k], dt, 0.5);
                // The phase grows without wrapping, since Wave.Pulse takes the fraction itself.
                phases[k] += dt;
            }
            double v = hp.HighPass(_noise.Bipolar()) * (1 - metal) + metalBand.BandPass(m / 6.0) * metal * 2;
            o[i] = (float)(v * Env.Hit(t, 0.0007, decay) * velocity * Env.FadeOut(t, length - 0.01, 0.01));
        }
        return o;
    }
}

/// <summary>Soft shaker: band of high noise with a rounded attack.</summary>
public sealed class Shaker(double decay = 0.035, double centreHz = 6500, ulong seed = 5) : IInstrument
{
    private readonly Noise _noise = new(seed);

    public float[] Render(double hz, double seconds, double velocity)
    {
        double length = 0.012 + decay * 5;
        var o = new float[Audio.Samples(length)];
        var bp = new Svf(centreHz, 0.9);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            // A quarter sine rises to 1 over 12 ms and the exponential starts from 1 at that
            // point, so the two halves meet without a step. At the default decay the level is
            // about 0.37 at 47 ms.
            double env = t < 0.012 ? Math.Sin(0.5 * Math.PI * t / 0.012) : Math.Exp(-(t - 0.012) / decay);
            o[i] = (float)(bp.BandPass(_noise.Bipolar()) * env * velocity * Env.FadeOut(t, length - 0.01, 0.01));
        }
        return o;
    }
}

/// <summary>Crash cymbal: long bright noise wash.</summary>
public sealed class Crash(double decay = 0.7, ulong seed = 6) : IInstrument
{
    /// <summary>
    /// The hat's length rule applies here too: 0.7 * 6 + 0.01 gives a 4.21 s buffer at the default
    /// decay.
    /// </summary>
    private readonly HiHat _body = new(decay, 5000, 0.35, seed);

    public float[] Render(double hz, double seconds, double velocity) => _body.Render(hz, seconds, velocity);
}
