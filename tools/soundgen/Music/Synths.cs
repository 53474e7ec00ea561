/*
 * Renders single notes for Track to mix into its loop. The four instruments follow one path:
 * oscillators run on phases counted in cycles, pass through low-pass filters, and are scaled by an
 * amplitude envelope and the velocity. Phases and filters are created inside each Render call, so
 * one note leaves nothing behind for the next, except that Pad keeps a noise generator between
 * calls.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>Subtractive bass: saw/triangle blend and a sine sub through an enveloped low pass.</summary>
public sealed class Bass(double saw = 0.6, double cutoff = 350, double envCutoff = 1400, double envTau = 0.08,
                         double q = 1.2, double sub = 0.5, Adsr? amp = null) : IInstrument
{
    private readonly Adsr _amp = amp ?? new Adsr(0.004, 0.25, 0.7, 0.06);

    public float[] Render(double hz, double seconds, double velocity)
    {
        // The buffer outlasts the note by the envelope's tail, so the release can ring out after
        // the held part.
        var o = new float[Audio.Samples(seconds + _amp.Tail)];
        var filter = new Svf(cutoff, q);
        double phase = 0, subPhase = 0, dt = hz * Audio.DT;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double osc = Wave.Saw(phase, dt) * saw + Wave.Triangle(phase) * (1 - saw);
            phase += dt;
            double s = Wave.Sine(subPhase) * sub;
            // Half the phase step puts the sub an octave below the played note.
            subPhase += dt * 0.5;
            // Coefficients are refreshed every 16 samples, beginning at sample 0, to save work.
            // With the defaults and full velocity the cutoff starts at 1750 and is near 865 after
            // 0.08 s. Velocity scales this sweep as well as the level, so soft notes are also
            // duller.
            if (i % 16 == 0) filter.Set(cutoff + envCutoff * velocity * Math.Exp(-t / envTau), q);
            double v = (filter.LowPass(osc) + s) * _amp.At(t, seconds);
            o[i] = (float)(v * velocity);
        }
        return o;
    }
}

/// <summary>Warm pad: a few detuned saws, low passed, slow to swell.</summary>
public sealed class Pad(double detuneCents = 9, double cutoff = 1600, double brightness = 0.15,
                        Adsr? amp = null, ulong seed = 11) : IInstrument
{
    private readonly Adsr _amp = amp ?? new Adsr(0.35, 1.5, 0.75, 0.7);
    /// <summary>
    /// Every Render draws three starting phases from here, so repeated notes differ, and the order
    /// of the notes affects the result.
    /// </summary>
    private readonly Noise _noise = new(seed);

    public float[] Render(double hz, double seconds, double velocity)
    {
        var o = new float[Audio.Samples(seconds + _amp.Tail)];
        double[] detune = [-detuneCents, 0, detuneCents];
        var phases = detune.Select(_ => _noise.Unit()).ToArray();
        var lp1 = new Svf(cutoff, 0.6);
        var lp2 = new Svf(cutoff * 1.3, 0.6);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double osc = 0;
            for (int k = 0; k < detune.Length; k++)
            {
                // At 9 cents the ratio is about 1.0052: around A4 the outer saws sit some 2.3 Hz
                // either side of 440, which gives the slow beating.
                double dt = hz * Math.Pow(2, detune[k] / 1200.0) * Audio.DT;
                osc += Wave.Saw(phases[k], dt);
                phases[k] += dt;
            }
            // Dividing by the number of saws keeps their level steady. The triangle doubles the
            // undetuned middle phase, so it sounds an octave up.
            osc = osc / detune.Length * (1 - brightness) + Wave.Triangle(phases[1] * 2) * brightness;
            o[i] = (float)(lp2.LowPass(lp1.LowPass(osc)) * _amp.At(t, seconds) * velocity);
        }
        return o;
    }
}

/// <summary>Plucked synth for arpeggios and stabs: the filter snaps open and closes fast.</summary>
public sealed class Pluck(double cutoff = 500, double envCutoff = 3500, double envTau = 0.09, double q = 1.4,
                          double pulse = 0.35, Adsr? amp = null) : IInstrument
{
    private readonly Adsr _amp = amp ?? new Adsr(0.002, 0.22, 0.15, 0.08);

    public float[] Render(double hz, double seconds, double velocity)
    {
        var o = new float[Audio.Samples(seconds + _amp.Tail)];
        var filter = new Svf(cutoff, q);
        double phase = 0, dt = hz * Audio.DT;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            double osc = Wave.Saw(phase, dt) * (1 - pulse) + Wave.Pulse(phase, dt, 0.3) * pulse;
            phase += dt;
            // The defaults open to 4000 at full velocity but only to 2250 at half, so accents are
            // brighter.
            if (i % 16 == 0) filter.Set(cutoff + envCutoff * velocity * Math.Exp(-t / envTau), q);
            o[i] = (float)(filter.LowPass(osc) * _amp.At(t, seconds) * velocity);
        }
        return o;
    }
}

/// <summary>Singing lead: two detuned saws and a soft square, gentle low pass, delayed vibrato.</summary>
public sealed class Lead(double cutoff = 2400, double detuneCents = 7, double square = 0.3,
                         double vibratoCents = 14, Adsr? amp = null) : IInstrument
{
    private readonly Adsr _amp = amp ?? new Adsr(0.012, 0.35, 0.7, 0.12);

    public float[] Render(double hz, double seconds, double velocity)
    {
        var o = new float[Audio.Samples(seconds + _amp.Tail)];
        var lp = new Svf(cutoff, 0.9);
        var lp2 = new Svf(cutoff * 1.5, 0.6);
        // Unequal starting phases keep the three oscillators from lining up at the attack.
        double p1 = 0, p2 = 0.37, p3 = 0.71;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            // No vibrato for the first 0.18 s, then a linear rise to full depth at 0.43 s, so
            // short notes stay straight.
            double vibDepth = vibratoCents * Math.Clamp((t - 0.18) / 0.25, 0, 1);
            double f = hz * Math.Pow(2, vibDepth * Math.Sin(2 * Math.PI * 5.6 * t) / 1200.0);
            double d1 = f * Math.Pow(2, detuneCents / 1200.0) * Audio.DT;
            double d2 = f * Math.Pow(2, -detuneCents / 1200.0) * Audio.DT;
            double d3 = f * Audio.DT;
            double osc = (Wave.Saw(p1, d1) + Wave.Saw(p2, d2)) * 0.5 * (1 - square) + Wave.Pulse(p3, d3, 0.5) * square;
            // The pitch moves with the vibrato, so phase has to be summed step by step;
            // multiplying the current frequency by t would make it jump.
            p1 += d1; p2 += d2; p3 += d3;
            if (i % 16 == 0) lp.Set(cutoff * (1 + 0.8 * Math.Exp(-t / 0.06)), 0.9);
            o[i] = (float)(lp2.LowPass(lp.LowPass(osc)) * _amp.At(t, seconds) * velocity);
        }
        return o;
    }
}
