namespace Platform.Audio;

/// <summary>
/// Decodes IMA ADPCM sound data as WAV files carry it (format 0x11, four bits a sample): blocks
/// that each start with a header per channel (the first sample and the step index), then eight
/// samples of each channel in turn, two to a byte, low nibble first.
/// </summary>
internal static class ImaAdpcm
{
    public const ushort FORMAT = 0x11;

    private static readonly int[] s_steps =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
        5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
        27086, 29794, 32767,
    ];

    private static readonly int[] s_indexShift = [-1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Why blocks of this shape cannot be decoded, or null when they can.</summary>
    public static string? Check(int channels, int blockAlign, int samplesPerBlock)
    {
        if (samplesPerBlock < 9 || (samplesPerBlock - 1) % 8 != 0)
            return $"ADPCM blocks of {samplesPerBlock} samples (one plus a multiple of eight)";
        if (blockAlign != channels * (4 + (samplesPerBlock - 1) / 2))
            return $"ADPCM block size {blockAlign} does not match {samplesPerBlock} samples × {channels} channels";
        return null;
    }

    /// <summary>Interleaved samples in −1 … 1; <paramref name="frames"/> of them, or every whole block's when negative.</summary>
    public static float[] Decode(ReadOnlySpan<byte> data, int channels, int blockAlign, int samplesPerBlock, int frames)
    {
        int blocks = data.Length / blockAlign;
        int total = blocks * samplesPerBlock;
        if (frames < 0 || frames > total) frames = total;
        var output = new float[frames * channels];
        Span<int> predictor = stackalloc int[channels];
        Span<int> index = stackalloc int[channels];
        for (int b = 0; b < blocks && b * samplesPerBlock < frames; b++)
        {
            var block = data.Slice(b * blockAlign, blockAlign);
            int first = b * samplesPerBlock;
            for (int c = 0; c < channels; c++)
            {
                predictor[c] = (short)(block[4 * c] | (block[4 * c + 1] << 8));
                index[c] = Math.Min(block[4 * c + 2], s_steps.Length - 1);
                Put(output, frames, channels, first, c, predictor[c]);
            }
            int pos = 4 * channels;
            for (int group = 0; group < (samplesPerBlock - 1) / 8; group++)
                for (int c = 0; c < channels; c++)
                    for (int k = 0; k < 4; k++)
                    {
                        int frame = first + 1 + group * 8 + k * 2;
                        byte v = block[pos++];
                        Put(output, frames, channels, frame, c, Step(v & 0xF, ref predictor[c], ref index[c]));
                        Put(output, frames, channels, frame + 1, c, Step(v >> 4, ref predictor[c], ref index[c]));
                    }
        }
        return output;
    }

    /// <summary>
    /// Decodes block <paramref name="block"/> into <paramref name="output"/> (interleaved, from its
    /// start), stopping at frame <paramref name="frames"/> of the whole sound; the same values as
    /// <see cref="Decode"/> gives for that block, as blocks decode independently.
    /// </summary>
    public static void DecodeBlock(ReadOnlySpan<byte> data, int channels, int blockAlign, int samplesPerBlock, int frames,
        int block, float[] output)
    {
        var bytes = data.Slice(block * blockAlign, blockAlign);
        int first = block * samplesPerBlock;
        int limit = Math.Min(samplesPerBlock, frames - first);
        Span<int> predictor = stackalloc int[channels];
        Span<int> index = stackalloc int[channels];
        for (int c = 0; c < channels; c++)
        {
            predictor[c] = (short)(bytes[4 * c] | (bytes[4 * c + 1] << 8));
            index[c] = Math.Min(bytes[4 * c + 2], s_steps.Length - 1);
            Put(output, limit, channels, 0, c, predictor[c]);
        }
        int pos = 4 * channels;
        for (int group = 0; group < (samplesPerBlock - 1) / 8; group++)
            for (int c = 0; c < channels; c++)
                for (int k = 0; k < 4; k++)
                {
                    int frame = 1 + group * 8 + k * 2;
                    byte v = bytes[pos++];
                    Put(output, limit, channels, frame, c, Step(v & 0xF, ref predictor[c], ref index[c]));
                    Put(output, limit, channels, frame + 1, c, Step(v >> 4, ref predictor[c], ref index[c]));
                }
    }

    /// <summary>The first sample of a block's channel, which its header carries whole.</summary>
    public static float HeaderSample(ReadOnlySpan<byte> data, int blockAlign, int block, int channel)
    {
        int at = block * blockAlign + 4 * channel;
        return (short)(data[at] | (data[at + 1] << 8)) / 32768f;
    }

    private static void Put(float[] output, int frames, int channels, int frame, int channel, int value)
    {
        if (frame < frames) output[frame * channels + channel] = value / 32768f;
    }

    private static int Step(int nibble, ref int predictor, ref int index)
    {
        int step = s_steps[index];
        int delta = step >> 3;
        if ((nibble & 4) != 0) delta += step;
        if ((nibble & 2) != 0) delta += step >> 1;
        if ((nibble & 1) != 0) delta += step >> 2;
        predictor = Math.Clamp(predictor + ((nibble & 8) != 0 ? -delta : delta), -32768, 32767);
        index = Math.Clamp(index + s_indexShift[nibble & 7], 0, s_steps.Length - 1);
        return predictor;
    }
}
