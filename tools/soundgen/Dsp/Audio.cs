/*
 * Holds the sample rate and converts seconds to sample counts (0.5 s is 22050) and decibels to
 * gain and back (20 dB is 10).
 */
namespace SoundGen.Dsp;

/// <summary>Shared sample rate and small conversions.</summary>
public static class Audio
{
    public const int SAMPLE_RATE = 44100;
    public const double DT = 1.0 / SAMPLE_RATE;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SAMPLE_RATE);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(gain);
}
