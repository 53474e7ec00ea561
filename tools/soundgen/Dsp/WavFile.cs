using System.Text;

namespace SoundGen.Dsp;

/// <summary>Writes 16-bit PCM mono WAV.</summary>
public static class WavFile
{
    public static void Write(string path, float[] samples)
    {
        const short CHANNELS = 1;
        const short BITS = 16;
        int dataBytes = samples.Length * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write(CHANNELS);
        w.Write(Audio.SAMPLE_RATE);
        w.Write(Audio.SAMPLE_RATE * CHANNELS * BITS / 8);
        w.Write((short)(CHANNELS * BITS / 8));
        w.Write(BITS);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (float s in samples) w.Write(ToPcm(s));
    }

    public static short ToPcm(float s) => (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767.0);
}
