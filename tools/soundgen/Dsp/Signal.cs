namespace SoundGen.Dsp;

/// <summary>Whole-buffer helpers: mixing, processing, levels.</summary>
public static class Signal
{
    /// <summary>
    /// Adds src into dst at offset. With wrap, whatever runs past the end lands back at
    /// the start, which is how loops keep their tails (reverb, releases) across the seam.
    /// </summary>
    public static void MixInto(float[] dst, float[] src, int offset, double gain = 1.0, bool wrap = false)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (wrap) j = ((j % n) + n) % n;
            else if (j < 0 || j >= n) continue;
            dst[j] += (float)(src[i] * gain);
        }
    }

    public static void Process(float[] buffer, Func<double, double> process)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)process(buffer[i]);
    }

    /// <summary>
    /// Runs a stateful process over a loop twice and keeps the second pass, so the state
    /// at the start already holds the end of the loop: the output repeats seamlessly.
    /// </summary>
    public static void ProcessLoop(float[] loop, Func<double, double> process)
    {
        for (int i = 0; i < loop.Length; i++) process(loop[i]);
        for (int i = 0; i < loop.Length; i++) loop[i] = (float)process(loop[i]);
    }

    /// <summary>A wet-only effect fed from a loop, returned as a new loop buffer.</summary>
    public static float[] EffectLoop(float[] loop, Func<double, double> effect)
    {
        var wet = (float[])loop.Clone();
        ProcessLoop(wet, effect);
        return wet;
    }

    public static float[] Sum(int length, params (float[] Buffer, double Gain)[] parts)
    {
        var mix = new float[length];
        foreach (var (buffer, gain) in parts) MixInto(mix, buffer, 0, gain);
        return mix;
    }

    /// <summary>Takes out any DC left by asymmetric saturation; for a loop the mean is exact.</summary>
    public static void RemoveMean(float[] buffer, int channels)
    {
        if (channels == 1)
        {
            RemoveMean(buffer);
            return;
        }
        for (int c = 0; c < channels; c++)
        {
            double mean = 0;
            for (int i = c; i < buffer.Length; i += channels) mean += buffer[i];
            mean /= Math.Max(1, buffer.Length / channels);
            for (int i = c; i < buffer.Length; i += channels) buffer[i] = (float)(buffer[i] - mean);
        }
    }

    public static void RemoveMean(float[] buffer)
    {
        double mean = 0;
        foreach (float s in buffer) mean += s;
        mean /= Math.Max(1, buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)(buffer[i] - mean);
    }

    public static double Peak(float[] buffer)
    {
        double peak = 0;
        foreach (float s in buffer) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static double Rms(float[] buffer)
    {
        double sum = 0;
        foreach (float s in buffer) sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, buffer.Length));
    }

    /// <summary>
    /// Rough perceived level in dB: cuts the deep lows the ear barely hears and lifts the
    /// presence band a little before taking RMS. Good enough to balance stems against each other.
    /// </summary>
    public static double Loudness(float[] buffer)
    {
        var lows = new Svf(60, 0.5);
        var presence = new Svf(1500, 0.7);
        double sum = 0;
        foreach (float s in buffer)
        {
            double y = lows.HighPass(s);
            double z = y + 0.585 * presence.HighPass(y);
            sum += z * z;
        }
        return Audio.GainToDb(Math.Sqrt(sum / Math.Max(1, buffer.Length)));
    }

    public static void NormalisePeak(float[] buffer, double peakDb)
    {
        double peak = Peak(buffer);
        if (peak <= 0) return;
        double gain = Audio.DbToGain(peakDb) / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)(buffer[i] * gain);
    }

    /// <summary>Gentle saturation: linear near zero, rounds off peaks instead of clipping them.</summary>
    public static double Saturate(double x, double drive = 1.0) => Math.Tanh(x * drive) / Math.Tanh(drive);

    public static void FadeOut(float[] buffer, double seconds)
    {
        int n = Math.Min(buffer.Length, Audio.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            double x = (double)(i + 1) / n;
            int j = buffer.Length - n + i;
            buffer[j] = (float)(buffer[j] * (0.5 + 0.5 * Math.Cos(Math.PI * x)));
        }
    }

    public static void FadeIn(float[] buffer, double seconds)
    {
        int n = Math.Min(buffer.Length, Audio.Samples(seconds));
        for (int i = 0; i < n; i++)
            buffer[i] = (float)(buffer[i] * (0.5 - 0.5 * Math.Cos(Math.PI * i / n)));
    }

    /// <summary>Two channels as one interleaved buffer: left, right, left, right …</summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        var both = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            both[2 * i] = left[i];
            both[2 * i + 1] = right[i];
        }
        return both;
    }

    /// <summary>One channel of an interleaved buffer.</summary>
    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var one = new float[interleaved.Length / channels];
        for (int i = 0; i < one.Length; i++) one[i] = interleaved[i * channels + channel];
        return one;
    }
}
