/*
 * Checks that AudioClip.LoadWav turns sound files on disk into float samples, and that unreadable
 * input gives null with a logged error instead of an exception. The bytes are built in memory, by
 * Wav for plain PCM and float data and by Adpcm for 4-bit compressed data, with optional arguments
 * that make the header disagree with the contents. Write stores them in the data directory of a
 * TestWorld, and the path goes to LoadWav. Each test makes its own TestWorld before loading,
 * because it supplies both that directory and the log the assertions read.
 */
using System.Text;
using Platform.Audio;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class AudioClipTests
{
    /// <summary>A WAV file as a recorder writes it: RIFF header, format chunk, optional extra chunk, data.</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data,
        bool listChunk = false, int? declaredDataSize = null, int? blockAlign = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size is not known yet, so the four bytes at offset 4 are filled in after
        // everything else is written.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per frame, for example 2 channels of 16 bits give 4. An override also changes the
        // byte rate below, so only the relation to channels and bits is broken.
        int align = blockAlign ?? channels * bits / 8;
        w.Write(rate * align);
        w.Write((ushort)align);
        w.Write(bits);
        if (listChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size counts three bytes while four follow, since RIFF chunks start on even
            // offsets. A reader that skips only three would miss the data chunk after it.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        // A declared size larger than the data imitates a file that was cut off.
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own eight-byte header, hence the total length minus 8.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    private static byte[] Pcm16(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();
    private static byte[] Float32(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    private static string Write(TestWorld world, string name, byte[] bytes)
    {
        var path = Path.Combine(world.DataDir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Reads_16_bit_pcm_and_float_files_with_their_rate_and_channels()
    {
        using var world = new TestWorld();
        var mono = AudioClip.LoadWav(Write(world, "Hit_1.wav",
            Wav(1, 1, 22050, 16, Pcm16(0, 16384, -32768, 32767), listChunk: true)))!;
        Assert.Equal("Hit_1", mono.Name);
        Assert.Equal(1, mono.Channels);
        Assert.Equal(22050, mono.SampleRate);
        // Samples are divided by 32768, so -32768 reaches exactly -1 while 32767 stays just below
        // 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, mono.Samples);
        Assert.Equal(4f / 22050f, mono.Length, 1e-7f);

        var stereo = AudioClip.LoadWav(Write(world, "Theme.wav",
            Wav(3, 2, 44100, 32, Float32(0.25f, -0.25f, 2f, float.NaN))))!;
        Assert.Equal(2, stereo.Channels);
        Assert.Equal(2, stereo.Frames);
        Assert.Equal(new[] { 0.25f, -0.25f, 1f, 0f }, stereo.Samples); // out-of-range and NaN samples are tamed
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Each row should fail for the one reason it names. The cut at 30 bytes lands inside the
    /// format chunk, whose body runs from offset 20 to 36. For 17 mono samples a block takes 4 + 16
    /// / 2 = 12 bytes, so 13 does not fit, and 12 samples cannot be one header sample plus whole
    /// groups of eight.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "not a wav", Encoding.ASCII.GetBytes("this is not a sound file at all") },
        { "empty", Array.Empty<byte>() },
        { "three channels", Wav(1, 3, 44100, 16, Pcm16(1, 2, 3)) },
        { "mu-law", Wav(7, 1, 8000, 8, new byte[] { 1, 2 }) },
        { "no samples", Wav(1, 1, 44100, 16, Array.Empty<byte>()) },
        { "wrong block size", Wav(1, 1, 44100, 16, Pcm16(1, 2), blockAlign: 3) },
        { "zero rate", Wav(1, 1, 0, 16, Pcm16(1, 2)) },
        { "header cut off", Wav(1, 1, 44100, 16, Pcm16(1, 2))[..30] },
        { "adpcm block size off", Adpcm(new short[80], 1, samplesPerBlock: 17, blockAlign: 13) },
        { "adpcm block length not 1 + 8k", Adpcm(new short[80], 1, samplesPerBlock: 12, blockAlign: 10) },
    };

    /// <summary>
    /// An IMA ADPCM file (format 0x11 with its "fact" chunk), encoded the standard way: each block a
    /// header per channel (first sample, step index), then eight samples of each channel in turn.
    /// </summary>
    internal static byte[] Adpcm(short[] interleaved, int channels, int samplesPerBlock = 33, int? blockAlign = null)
    {
        // 89 quantiser steps, so the index stays within 0 to 88.
        int[] steps = [7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
            107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
            876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
            5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
            27086, 29794, 32767];
        // Indexed by the three magnitude bits: small differences shrink the step by one place,
        // large ones grow it by up to eight.
        int[] shift = [-1, -1, -1, -1, 2, 4, 6, 8];
        // Blocks are rounded up, so 1000 frames at 33 per block give 31 blocks, the last with 10
        // real frames.
        int frames = interleaved.Length / channels, blocks = (frames + samplesPerBlock - 1) / samplesPerBlock;
        var pred = new int[channels];
        var idx = new int[channels];
        var data = new List<byte>();
        // Encodes one sample and moves the channel's state just as a decoder will, so quantising
        // errors do not pile up. With step 7, prediction 0 and sample 10, bits 4 and 2 are set,
        // delta is 0 + 7 + 3 = 10, the prediction becomes 10 and the index rises by 6.
        int Nibble(int sample, int c)
        {
            int step = steps[idx[c]], diff = sample - pred[c], n = 0, delta = step >> 3;
            if (diff < 0) { n = 8; diff = -diff; }
            if (diff >= step) { n |= 4; diff -= step; delta += step; }
            if (diff >= step >> 1) { n |= 2; diff -= step >> 1; delta += step >> 1; }
            if (diff >= step >> 2) { n |= 1; delta += step >> 2; }
            pred[c] = Math.Clamp(pred[c] + ((n & 8) != 0 ? -delta : delta), -32768, 32767);
            idx[c] = Math.Clamp(idx[c] + shift[n & 7], 0, 88);
            return n;
        }
        // Past the end of the source the last block is filled with silence.
        short At(int f, int c) => f < frames ? interleaved[f * channels + c] : (short)0;
        for (int b = 0; b < blocks; b++)
        {
            int first = b * samplesPerBlock;
            for (int c = 0; c < channels; c++)
            {
                // The prediction restarts from the true sample in every block, while the step
                // index carries over from the block before and is stored beside it.
                pred[c] = At(first, c);
                data.AddRange(BitConverter.GetBytes((short)pred[c]));
                data.Add((byte)idx[c]);
                data.Add(0);
            }
            // Each group holds four bytes per channel, two samples to a byte, so 33 samples make
            // one header sample and four groups.
            for (int g = 0; g < (samplesPerBlock - 1) / 8; g++)
                for (int c = 0; c < channels; c++)
                    for (int k = 0; k < 4; k++)
                    {
                        int f = first + 1 + g * 8 + 2 * k;
                        // The earlier sample goes in the low half. Nibble changes the channel's
                        // state, so the left call must run first, which C# guarantees.
                        data.Add((byte)(Nibble(At(f, c), c) | (Nibble(At(f + 1, c), c) << 4)));
                    }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        // 16 common bytes, then a two-byte extension size and the two-byte samples per block.
        w.Write(20);
        w.Write((ushort)0x11);
        w.Write((ushort)channels);
        w.Write(44100);
        w.Write(44100);
        w.Write((ushort)(blockAlign ?? channels * (4 + (samplesPerBlock - 1) / 2)));
        w.Write((ushort)4);
        w.Write((ushort)2);
        w.Write((ushort)samplesPerBlock);
        w.Write(Encoding.ASCII.GetBytes("fact"));
        w.Write(4);
        // The real frame count, without the silence that fills the last block. It is what lets the
        // stereo test expect 1000 frames and not the 1023 that 31 blocks hold.
        w.Write(frames);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Count);
        w.Write(data.ToArray());
        w.Flush();
        var bytes = ms.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    [Fact]
    public void Reads_ima_adpcm_stereo_to_its_exact_length_close_to_what_was_encoded()
    {
        using var world = new TestWorld();
        // Two different tones, a length that ends inside a block.
        const int FRAMES = 1000;
        var source = new short[FRAMES * 2];
        for (int i = 0; i < FRAMES; i++)
        {
            source[2 * i] = (short)(12000 * Math.Sin(i * 2 * Math.PI * 440 / 44100));
            source[2 * i + 1] = (short)(-8000 * Math.Sin(i * 2 * Math.PI * 660 / 44100));
        }
        var clip = AudioClip.LoadWav(Write(world, "Theme.wav", Adpcm(source, 2)))!;

        Assert.Empty(world.Log.Errors);
        Assert.Equal((2, FRAMES, 44100), (clip.Channels, clip.Frames, clip.SampleRate));
        // After the first few samples, while the step size grows from its smallest.
        var decoded = clip.Samples;
        double worst = 0;
        // Samples are interleaved, so index 2 * 40 is frame 40 of the left channel.
        for (int i = 2 * 40; i < source.Length; i++) worst = Math.Max(worst, Math.Abs(decoded[i] - source[i] / 32768.0));
        Assert.True(worst < 0.02, $"decoded within 2 % of full scale (worst {worst:0.0000})");
        // Each block starts from its stored sample exactly.
        Assert.Equal(source[33 * 2 + 1] / 32768f, decoded[33 * 2 + 1]);
        Assert.True(clip.IsCompressed);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_logs_one_error_naming_it_and_gives_null(string what, byte[] bytes)
    {
        using var world = new TestWorld();
        var path = Write(world, "Broken.wav", bytes);
        Assert.Null(AudioClip.LoadWav(path));
        // Fails on no error and also on a second one, so a bad file must be reported exactly once.
        var error = Assert.Single(world.Log.Errors);
        Assert.StartsWith("[Platform.Audio.AudioClip] Cannot read sound file '", error);
        Assert.Contains(path, error);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void A_missing_file_logs_one_error()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataDir, "Nope.wav");
        Assert.Null(AudioClip.LoadWav(path));
        Assert.Contains(path, Assert.Single(world.Log.Errors));
    }

    [Fact]
    public void A_file_cut_short_keeps_the_whole_frames_it_has_with_a_warning()
    {
        using var world = new TestWorld();
        // Three 16-bit samples are 6 bytes and a stereo frame takes 4, so one frame is whole and
        // the sample 300 is dropped.
        var path = Write(world, "Cut.wav", Wav(1, 2, 44100, 16, Pcm16(100, 200, 300), declaredDataSize: 4000));
        var clip = AudioClip.LoadWav(path)!;
        Assert.Equal(1, clip.Frames);
        Assert.Empty(world.Log.Errors);
        Assert.Contains(path, Assert.Single(world.Log.Warnings));
    }
}
