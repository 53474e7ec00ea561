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
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        int align = blockAlign ?? channels * bits / 8;
        w.Write(rate * align);
        w.Write((ushort)align);
        w.Write(bits);
        if (listChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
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
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, mono.Samples);
        Assert.Equal(4f / 22050f, mono.Length, 1e-7f);

        var stereo = AudioClip.LoadWav(Write(world, "Theme.wav",
            Wav(3, 2, 44100, 32, Float32(0.25f, -0.25f, 2f, float.NaN))))!;
        Assert.Equal(2, stereo.Channels);
        Assert.Equal(2, stereo.Frames);
        Assert.Equal(new[] { 0.25f, -0.25f, 1f, 0f }, stereo.Samples); // out-of-range and NaN samples are tamed
        Assert.Empty(world.Log.Errors);
    }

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
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_logs_one_error_naming_it_and_gives_null(string what, byte[] bytes)
    {
        using var world = new TestWorld();
        var path = Write(world, "Broken.wav", bytes);
        Assert.Null(AudioClip.LoadWav(path));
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
        var path = Write(world, "Cut.wav", Wav(1, 2, 44100, 16, Pcm16(100, 200, 300), declaredDataSize: 4000));
        var clip = AudioClip.LoadWav(path)!;
        Assert.Equal(1, clip.Frames);
        Assert.Empty(world.Log.Errors);
        Assert.Contains(path, Assert.Single(world.Log.Warnings));
    }
}
