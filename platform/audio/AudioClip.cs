using System.Buffers.Binary;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// A sound held in memory as float samples (mono, or stereo interleaved left/right) at its own
/// sample rate, or, for a compressed (ADPCM) file, as its compressed blocks, decoded a block at a
/// time while it plays: a minute of stereo music is 5 MB so instead of 20. The mixer converts the
/// rate and applies pitch while playing.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _samples;
    private readonly byte[]? _blocks;
    private readonly int _blockAlign;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    private AudioClip(string name, byte[] blocks, int channels, int sampleRate, int blockAlign, int samplesPerBlock, int frames)
    {
        Name = name;
        _blocks = blocks;
        _blockAlign = blockAlign;
        FramesPerBlock = samplesPerBlock;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>
    /// Interleaved samples in −1 … 1; <see cref="Frames"/> × <see cref="Channels"/> long. A compressed
    /// clip decodes them all afresh on each read (for tools and tests; the mixer reads blocks).
    /// </summary>
    public float[] Samples => _samples ?? ImaAdpcm.Decode(_blocks, Channels, _blockAlign, FramesPerBlock, Frames);

    /// <summary>Whether the clip is held as compressed blocks.</summary>
    public bool IsCompressed => _samples is null;

    /// <summary>The samples held as floats; null for a compressed clip.</summary>
    internal float[]? RawSamples => _samples;

    /// <summary>Frames in one compressed block; 0 for a clip held as floats.</summary>
    internal int FramesPerBlock { get; }

    /// <summary>Decodes compressed block <paramref name="block"/> into <paramref name="output"/> (FramesPerBlock × Channels long).</summary>
    internal void DecodeBlock(int block, float[] output) =>
        ImaAdpcm.DecodeBlock(_blocks, Channels, _blockAlign, FramesPerBlock, Frames, block, output);

    /// <summary>The first sample of a compressed block's channel, read from its header.</summary>
    internal float BlockFirstSample(int block, int channel) => ImaAdpcm.HeaderSample(_blocks, _blockAlign, block, channel);

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    /// <summary>A clip over the given samples (kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo only.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>
    /// Reads a WAV file (integer PCM of 8, 16, 24 or 32 bits, or 32/64-bit float; mono or stereo).
    /// A file that cannot be read logs one error naming it and gives null.
    /// </summary>
    public static AudioClip? LoadWav(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(typeof(AudioClip), $"Cannot read sound file '{path}': {e.Message}");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        var clip = ParseWav(name, bytes, out var error, out var warning);
        if (clip is null) Log.Error(typeof(AudioClip), $"Cannot read sound file '{path}': {error}");
        else if (warning is not null) Log.Warning(typeof(AudioClip), $"Sound file '{path}': {warning}");
        return clip;
    }

    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>Parses WAV bytes; null with a reason when they are not a usable sound.</summary>
    public static AudioClip? ParseWav(string name, ReadOnlySpan<byte> data, out string? error, out string? warning)
    {
        warning = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }

        ushort format = 0, channels = 0, bits = 0;
        int sampleRate = 0, blockAlign = 0, samplesPerBlock = 0, factFrames = -1;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    error = "the format chunk is too short";
                    return null;
                }
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FORMAT_EXTENSIBLE && size >= 40 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                if (format == ImaAdpcm.FORMAT && size >= 20 && body + 20 <= data.Length)
                    samplesPerBlock = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 18, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4 && body + 4 <= data.Length)
            {
                // The exact frame count of compressed data (its last block is padded).
                factFrames = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body, 4)));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the data chunk comes before the format chunk";
                    return null;
                }
                if (format == ImaAdpcm.FORMAT)
                    return DecodeAdpcm(name, data, body, size, channels, sampleRate, blockAlign, bits, samplesPerBlock, factFrames, out error, ref warning);
                return Decode(name, data, body, size, format, channels, sampleRate, blockAlign, bits, out error, ref warning);
            }
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static AudioClip? DecodeAdpcm(string name, ReadOnlySpan<byte> data, int start, uint declared, ushort channels,
        int sampleRate, int blockAlign, ushort bits, int samplesPerBlock, int frames, out string? error, ref string? warning)
    {
        if (channels is not (1 or 2) || sampleRate is <= 0 or > 384000 || bits != 4)
        {
            error = $"unsupported ADPCM ({channels} channels, {sampleRate} Hz, {bits} bits)";
            return null;
        }
        if (ImaAdpcm.Check(channels, blockAlign, samplesPerBlock) is { } problem)
        {
            error = problem;
            return null;
        }
        long available = data.Length - start;
        long length = declared;
        if (length > available)
        {
            warning = $"data chunk declares {declared} bytes but {available} are present; reading those";
            length = available;
        }
        if (length < blockAlign)
        {
            error = "no samples";
            return null;
        }
        // Whole blocks only, as the full decode reads them.
        int blocks = (int)(length / blockAlign);
        int total = blocks * samplesPerBlock;
        if (frames < 0 || frames > total) frames = total;
        var kept = data.Slice(start, blocks * blockAlign).ToArray();
        error = null;
        return new AudioClip(name, kept, channels, sampleRate, blockAlign, samplesPerBlock, frames);
    }

    private static AudioClip? Decode(string name, ReadOnlySpan<byte> data, int start, uint declared,
        ushort format, ushort channels, int sampleRate, int blockAlign, ushort bits, out string? error, ref string? warning)
    {
        if (channels is not (1 or 2))
        {
            error = $"{channels} channels (mono or stereo only)";
            return null;
        }
        if (sampleRate is <= 0 or > 384000)
        {
            error = $"sample rate {sampleRate}";
            return null;
        }
        bool isFloat = format == FORMAT_FLOAT && bits is 32 or 64;
        bool isPcm = format == FORMAT_PCM && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isPcm)
        {
            error = $"unsupported encoding (format {format}, {bits} bits)";
            return null;
        }
        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels)
        {
            error = $"block size {blockAlign} does not match {channels} × {bits} bits";
            return null;
        }

        long available = data.Length - start;
        long length = declared;
        if (length > available)
        {
            // Files written by streaming recorders often leave the size unset or too large.
            warning = $"data chunk declares {declared} bytes but {available} are present; reading those";
            length = available;
        }
        int frames = (int)(length / blockAlign);
        if (frames == 0)
        {
            error = "no samples";
            return null;
        }

        var samples = new float[frames * channels];
        var src = data.Slice(start, frames * blockAlign);
        for (int i = 0; i < samples.Length; i++)
        {
            var s = src.Slice(i * bytesPerSample, bytesPerSample);
            float v;
            if (isFloat)
            {
                v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
                if (!float.IsFinite(v)) v = 0f;
                else v = Math.Clamp(v, -1f, 1f);
            }
            else
            {
                v = bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            samples[i] = v;
        }
        error = null;
        return new AudioClip(name, samples, channels, sampleRate);
    }
}
