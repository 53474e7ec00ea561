/*
 * Compresses interleaved 16-bit samples to four-bit codes and expands them again. Encode cuts the
 * input into fixed-size blocks and calls EncodeOne for each sample after a block's first; Decode
 * walks the same layout with DecodeOne. Both sides keep a predictor and a step index per channel,
 * and a code only says how far to move the predictor in units of the current step. The two sides
 * must therefore update that state identically, or the decoded sound drifts until the next block
 * header resets it.
 */
namespace SoundGen.Dsp;

/// <summary>
/// IMA ADPCM as WAV files carry it (format 0x11): four bits a sample, in blocks that each start
/// from a stored sample and step index, so long music stays a quarter of its 16-bit size.
/// </summary>
public static class ImaAdpcm
{
    /// <summary>
    /// Includes the 4-byte header, so 1020 data bytes hold 2040 samples and a block 2041. The data
    /// must stay a multiple of 4 bytes, because it is written in groups of four per channel.
    /// </summary>
    public const int BLOCK_BYTES_PER_CHANNEL = 1024;

    /// <summary>
    /// Quantiser step sizes, growing roughly in proportion, so quiet passages get fine steps and
    /// loud ones coarse steps.
    /// </summary>
    private static readonly int[] STEPS =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
        5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
        27086, 29794, 32767,
    ];

    /// <summary>
    /// Looked up by a code's three size bits: small moves lower the step index by one, large ones
    /// raise it by up to 8 so the step catches up quickly.
    /// </summary>
    private static readonly int[] INDEX_SHIFT = [-1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Samples each block holds per channel: the header's one plus two a data byte.</summary>
    public static int SamplesPerBlock => (BLOCK_BYTES_PER_CHANNEL - 4) * 2 + 1;

    /// <summary>Encodes interleaved 16-bit samples into whole blocks (the last padded with silence).</summary>
    public static byte[] Encode(short[] interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        int per = SamplesPerBlock;
        // Rounds up, so a partial block still gets written: 44100 frames need 22 blocks of 2041.
        int blocks = (frames + per - 1) / per;
        var output = new byte[blocks * BLOCK_BYTES_PER_CHANNEL * channels];
        // Lives outside the block loop, so the adapted step carries over to the next block; only
        // the predictor restarts from a real sample.
        var index = new int[channels];
        for (int b = 0; b < blocks; b++)
        {
            int at = b * BLOCK_BYTES_PER_CHANNEL * channels;
            int first = b * per;
            short Sample(int frame, int c) => frame < frames ? interleaved[frame * channels + c] : (short)0;
            var predictor = new int[channels];
            for (int c = 0; c < channels; c++)
            {
                predictor[c] = Sample(first, c);
                output[at + 4 * c] = (byte)(predictor[c] & 0xFF);
                output[at + 4 * c + 1] = (byte)((predictor[c] >> 8) & 0xFF);
                // The header's fourth byte stays zero from the array's creation.
                output[at + 4 * c + 2] = (byte)index[c];
            }
            int pos = at + 4 * channels;
            // Then eight samples (four bytes) of each channel in turn.
            for (int group = 0; group < (per - 1) / 8; group++)
                for (int c = 0; c < channels; c++)
                    for (int k = 0; k < 4; k++)
                    {
                        int frame = first + 1 + group * 8 + k * 2;
                        int lo = EncodeOne(Sample(frame, c), ref predictor[c], ref index[c]);
                        int hi = EncodeOne(Sample(frame + 1, c), ref predictor[c], ref index[c]);
                        // The earlier sample goes in the low four bits, and Decode reads them in
                        // that order.
                        output[pos++] = (byte)(lo | (hi << 4));
                    }
        }
        return output;
    }

    /// <summary>
    /// Codes one sample as a sign bit and three size bits, and moves the state just as DecodeOne
    /// will. From predictor 0 and index 0 (step 7), sample 10 sets bit 4 (3 left), then bit 2 (0
    /// left): code 6, predictor 10, index 6.
    /// </summary>
    private static int EncodeOne(int sample, ref int predictor, ref int index)
    {
        int step = STEPS[index];
        int diff = sample - predictor;
        int nibble = 0;
        if (diff < 0)
        {
            nibble = 8;
            diff = -diff;
        }
        // An eighth of the step is added whatever the size bits say, which puts the result near
        // the middle of the range a code covers.
        int delta = step >> 3;
        if (diff >= step) { nibble |= 4; diff -= step; delta += step; }
        step >>= 1;
        if (diff >= step) { nibble |= 2; diff -= step; delta += step; }
        step >>= 1;
        if (diff >= step) { nibble |= 1; delta += step; }
        // Follows the decoded value rather than the true sample, so rounding errors are corrected
        // by the next codes instead of adding up.
        predictor = Math.Clamp(predictor + ((nibble & 8) != 0 ? -delta : delta), -32768, 32767);
        index = Math.Clamp(index + INDEX_SHIFT[nibble & 7], 0, STEPS.Length - 1);
        return nibble;
    }

    /// <summary>Decodes what <see cref="Encode"/> wrote back to interleaved samples in −1 … 1, <paramref name="frames"/> long.</summary>
    public static float[] Decode(byte[] data, int channels, int frames)
    {
        var output = new float[frames * channels];
        int per = SamplesPerBlock, blockBytes = BLOCK_BYTES_PER_CHANNEL * channels;
        // The block count comes from the data, which must be whole blocks as Encode writes them;
        // frames only limits what is kept.
        for (int b = 0; b * blockBytes < data.Length; b++)
        {
            int at = b * blockBytes, first = b * per;
            var predictor = new int[channels];
            var index = new int[channels];
            for (int c = 0; c < channels; c++)
            {
                // The cast to short restores the sign: bytes FF FF become -1, not 65535.
                predictor[c] = (short)(data[at + 4 * c] | (data[at + 4 * c + 1] << 8));
                // A stored byte can exceed the last table index, 88, so it is clamped before it
                // selects a step.
                index[c] = Math.Clamp((int)data[at + 4 * c + 2], 0, STEPS.Length - 1);
                Put(first, c, predictor[c]);
            }
            int pos = at + 4 * channels;
            for (int group = 0; group < (per - 1) / 8; group++)
                for (int c = 0; c < channels; c++)
                    for (int k = 0; k < 4; k++)
                    {
                        int frame = first + 1 + group * 8 + k * 2;
                        byte v = data[pos++];
                        Put(frame, c, DecodeOne(v & 0xF, ref predictor[c], ref index[c]));
                        Put(frame + 1, c, DecodeOne(v >> 4, ref predictor[c], ref index[c]));
                    }
        }
        return output;

        void Put(int frame, int c, int value)
        {
            // Drops the silence that padded the last block; dividing by 32768 maps -32768 to
            // exactly -1.
            if (frame < frames) output[frame * channels + c] = value / 32768f;
        }
    }

    /// <summary>
    /// Rebuilds the move from the step and the code's bits: code 6 at step 7 gives 0 + 7 + 3 = 10,
    /// matching EncodeOne.
    /// </summary>
    private static int DecodeOne(int nibble, ref int predictor, ref int index)
    {
        int step = STEPS[index];
        int delta = step >> 3;
        if ((nibble & 4) != 0) delta += step;
        if ((nibble & 2) != 0) delta += step >> 1;
        if ((nibble & 1) != 0) delta += step >> 2;
        predictor = Math.Clamp(predictor + ((nibble & 8) != 0 ? -delta : delta), -32768, 32767);
        index = Math.Clamp(index + INDEX_SHIFT[nibble & 7], 0, STEPS.Length - 1);
        return predictor;
    }
}
