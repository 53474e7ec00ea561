/*
 * Turns float sample buffers into WAV files, either as plain 16-bit PCM or as 4-bit blocks from
 * ImaAdpcm.Encode. Both writers quantise through ToPcm, take stereo as interleaved samples, and
 * write the chunks front to back with sizes worked out beforehand, so no header is patched
 * afterwards.
 */
using System.Text;

namespace SoundGen.Dsp;

/// <summary>Writes WAV: 16-bit PCM, or 4-bit IMA ADPCM for long music.</summary>
public static class WavFile
{
    public static void Write(string path, float[] samples, int channels = 1)
    {
        const short BITS = 16;
        int dataBytes = samples.Length * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, so 100 samples give 236.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Audio.SAMPLE_RATE);
        w.Write(Audio.SAMPLE_RATE * channels * BITS / 8);
        w.Write((short)(channels * BITS / 8));
        w.Write(BITS);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (float s in samples) w.Write(ToPcm(s));
    }

    /// <summary>IMA ADPCM (format 0x11) with the "fact" chunk that gives the exact frame count.</summary>
    public static void WriteAdpcm(string path, float[] samples, int channels)
    {
        var pcm = samples.Select(ToPcm).ToArray();
        byte[] data = ImaAdpcm.Encode(pcm, channels);
        int frames = samples.Length / channels;
        int blockAlign = ImaAdpcm.BLOCK_BYTES_PER_CHANNEL * channels;
        int per = ImaAdpcm.SamplesPerBlock;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(4 + (8 + 20) + (8 + 4) + (8 + data.Length));
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(20);
        w.Write((short)0x11);
        w.Write((short)channels);
        w.Write(Audio.SAMPLE_RATE);
        w.Write((int)((long)Audio.SAMPLE_RATE * blockAlign / per));
        w.Write((short)blockAlign);
        w.Write((short)4);
        // Two extra format bytes follow, holding the samples per block; they and this count make
        // the chunk 20 bytes instead of 16.
        w.Write((short)2);
        w.Write((short)per);
        w.Write(Encoding.ASCII.GetBytes("fact"));
        w.Write(4);
        w.Write(frames);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
    }

    /// <summary>
    /// Clamping before the cast keeps overshoot from wrapping round: 1.2 becomes 32767 and -1.2
    /// becomes -32767.
    /// </summary>
    public static short ToPcm(float s) => (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767.0);
}
