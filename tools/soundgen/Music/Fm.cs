/*
 * Renders pitched notes by letting one or two sine modulators push the phase of a sine carrier.
 * The factory methods only choose settings; Render keeps its phases local, so it carries nothing
 * from note to note.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>
/// Two-operator FM with an optional second modulator. The modulation index decays,
/// so notes start bright and mellow out: mallets, electric piano, bells.
/// </summary>
public sealed class Fm(double ratio, double index, double indexTau, Adsr amp,
                       double ratio2 = 0, double index2 = 0, double index2Tau = 0.01, double detuneHz = 0) : IInstrument
{
    public static Fm Mallet() => new(1.0, 2.2, 0.04, new Adsr(0.002, 0.32, 0.0, 0.1), ratio2: 4.0, index2: 1.0, index2Tau: 0.012);

    public static Fm ElectricPiano() => new(1.0, 1.3, 0.5, new Adsr(0.003, 1.1, 0.25, 0.25), ratio2: 14.0, index2: 0.6, index2Tau: 0.006, detuneHz: 0.6);

    /// <summary>
    /// The 3.5 ratio puts sidebands off the harmonic series: a 440 Hz note is modulated at 1540 Hz.
    /// </summary>
    public static Fm Bell() => new(3.5, 1.6, 0.4, new Adsr(0.002, 0.9, 0.0, 0.3));

    public float[] Render(double hz, double seconds, double velocity)
    {
        var o = new float[Audio.Samples(seconds + amp.Tail)];
        double pc = 0, pm = 0, pm2 = 0, pd = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * Audio.DT;
            // Velocity drives brightness as well as level, with a floor of a quarter: at 0.5 the
            // index is scaled by 0.625.
            double mod = index * (0.25 + 0.75 * velocity) * Math.Exp(-t / indexTau) * Math.Sin(2 * Math.PI * pm);
            if (index2 > 0) mod += index2 * velocity * Math.Exp(-t / index2Tau) * Math.Sin(2 * Math.PI * pm2);
            double v = Math.Sin(2 * Math.PI * pc + mod);
            // The second carrier shares the modulation and beats against the first at detuneHz;
            // halving the sum keeps it within ±1.
            if (detuneHz > 0) v = 0.5 * (v + Math.Sin(2 * Math.PI * pd + mod));
            pc += hz * Audio.DT;
            pd += (hz + detuneHz) * Audio.DT;
            pm += hz * ratio * Audio.DT;
            pm2 += hz * ratio2 * Audio.DT;
            o[i] = (float)(v * amp.At(t, seconds) * velocity);
        }
        return o;
    }
}
