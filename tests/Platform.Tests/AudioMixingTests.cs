/*
 * Checks the audio mixer by giving it an in-memory output and comparing the stereo floats that
 * arrive with values worked out from the clip's own samples. Tests usually go through Setup, which
 * installs the output on a TestWorld's engine, creates a source with the clip and adds a Starter
 * that plays it from inside the first frame. Advancing the world then makes the audio system mix
 * and write blocks, which the test reads back by frame number. The mixer and listener are reached
 * through statics, so a test opens its TestWorld before it sets groups or volumes.
 */
using Platform.Audio;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

/// <summary>What the mixer hands to the device, block by block.</summary>
public class AudioMixingTests
{
    /// <summary>
    /// The fake outputs report this rate, so a clip made at RATE with pitch 1 is read one sample
    /// per output frame and expected values need no resampling.
    /// </summary>
    private const int RATE = 44100;

    /// <summary>Stands where the sound device would be and keeps every block it is given.</summary>
    private sealed class RecordingOutput(int blockFrames = 256, bool writable = true) : IAudioOutput
    {
        /// <summary>
        /// Interleaved stereo: frame n is at 2n (left) and 2n + 1 (right). Left, Right and Frames
        /// all depend on that order.
        /// </summary>
        public readonly List<float> Samples = new();
        public bool Writable = writable;
        public bool Disposed;
        public bool IsReady => true;
        public int SampleRate => RATE;
        public int BlockFrames => blockFrames;
        public bool CanWrite => Writable;

        public void Write(ReadOnlySpan<float> block)
        {
            // Blocks must arrive full, two floats per frame: 256 frames make 512 values. The span
            // cannot be stored in a field, so its values are copied out here.
            Assert.Equal(blockFrames * 2, block.Length);
            foreach (var v in block) Samples.Add(v);
        }

        public void Dispose() => Disposed = true;

        public float Left(int frame) => Samples[2 * frame];
        public float Right(int frame) => Samples[2 * frame + 1];
        public int Frames => Samples.Count / 2;
    }

    /// <summary>Starts a source from inside a frame, where game code starts sounds.</summary>
    private sealed class Starter : Component
    {
        public AudioSource? Source;
        protected internal override void Update()
        {
            Source?.Play();
            // Cleared after the first Play, so later frames do not start the sound again.
            Source = null;
        }
    }

    /// <summary>
    /// Test signal that stays within full scale, from -100/128 = -0.78125 to 99/128 = 0.7734.
    /// Neighbours always differ (sample 0 is -0.78125, sample 1 is -63/128 = -0.4922), so reading
    /// one sample too early or late shows up. The pattern repeats after 200 values.
    /// </summary>
    private static float[] Ramp(int frames, int channels = 1)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++) s[i] = ((i * 37) % 200 - 100) / 128f;
        return s;
    }

    /// <summary>
    /// Returns before anything plays: the Starter calls Play in the first frame, so a caller can
    /// still set volume, pitch, loop or group. The clip's sample 0 then lands at output frame 0,
    /// which the tests' indexing relies on.
    /// </summary>
    private static (AudioSource Source, RecordingOutput Output) Setup(TestWorld world, AudioClip clip, RecordingOutput? output = null)
    {
        output ??= new RecordingOutput();
        AudioSystem.UseOutput(world.Engine, output);
        var source = new Entity("source").AddComponent<AudioSource>();
        source.Clip = clip;
        new Entity("starter").AddComponent<Starter>().Source = source;
        return (source, output);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_clip_at_the_output_rate_comes_out_sample_for_sample_scaled_by_volume_group_and_listener(int channels)
    {
        using var world = new TestWorld();
        var samples = Ramp(3000, channels);
        var (source, output) = Setup(world, AudioClip.FromSamples("ramp", samples, channels, RATE));
        AudioMixer.Main.AddGroup("Sfx", "SoundVolume");
        // -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5, so group, source and listener
        // together give 0.125.
        AudioMixer.Main.SetFloat("SoundVolume", -6.0206f);
        source.OutputGroup = "Sfx";
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;

        world.Seconds(0.2f);

        float gain = 0.5f * 0.5f * 0.5f;
        // Makes sure the silence check at the end has at least 100 frames to look at after the
        // clip's 3000.
        Assert.True(output.Frames > 3100);
        for (int i = 0; i < 3000; i++)
        {
            float l = samples[i * channels] * gain;
            // For a mono clip this is the same sample as the left one; for stereo, i * 2 + 1 picks
            // the right channel.
            float r = samples[i * channels + channels - 1] * gain;
            Assert.Equal(l, output.Left(i), 1e-4f);
            Assert.Equal(r, output.Right(i), 1e-4f);
        }
        for (int i = 3000; i < output.Frames; i++) Assert.Equal(0f, output.Left(i));
    }

    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(2, 0.93f, true)]  // interpolation across every block's end, and across the loop
    [InlineData(2, 1.7f, false)]
    public void A_compressed_clip_plays_exactly_as_its_decoded_samples_would(int channels, float pitch, bool loop)
    {
        const int FRAMES = 700; // ends inside a block of 33
        var pcm = new short[FRAMES * channels];
        // Stays between -11200 and 11199, so the cast to short cannot overflow. The second term
        // jumps by 97 from sample to sample and roughens the sine.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(11000 * Math.Sin(i * 0.037) + (i * 97 % 400) - 200);
        var bytes = AudioClipTests.Adpcm(pcm, channels);
        var compressed = AudioClip.ParseWav("theme", bytes, out var error, out _)!;
        Assert.Null(error);
        Assert.True(compressed.IsCompressed);
        // Built from the decoder's result and not from pcm. ADPCM loses detail, so comparing with
        // pcm would measure the coding error instead of the playback.
        var plain = AudioClip.FromSamples("plain", compressed.Samples, channels, compressed.SampleRate);

        // Opens a new world per clip, so both runs have the same start and the same frame times
        // and can be compared value by value without a tolerance.
        List<float> Play(AudioClip clip)
        {
            using var world = new TestWorld();
            var (source, output) = Setup(world, clip);
            source.Pitch = pitch;
            source.Loop = loop;
            world.Seconds(0.1f);
            return output.Samples;
        }

        var expected = Play(plain);
        // Two silent runs would also be equal, so the reference must contain sound.
        Assert.Contains(expected, v => v != 0f);
        Assert.Equal(expected, Play(compressed));
    }

    [Fact]
    public void Pitch_and_clip_rate_set_the_read_step_with_linear_interpolation()
    {
        using var world = new TestWorld();
        var samples = Ramp(800);
        var half = AudioClip.FromSamples("half", samples, 1, RATE / 2);
        var (twice, output) = Setup(world, half);
        twice.Pitch = 2f; // a 22.05 kHz clip at double speed reads one sample per output frame

        world.Seconds(0.1f);
        for (int i = 0; i < 800; i++) Assert.Equal(samples[i], output.Left(i), 1e-5f);
        // The clip's 800 samples are used up at one per frame, so frame 800 is already silence.
        Assert.Equal(0f, output.Left(800));

        // At normal pitch the same clip is stretched: every other frame lies halfway between two samples.
        using var again = new TestWorld();
        var (slow, output2) = Setup(again, half);
        again.Seconds(0.1f);
        // Stops at 799 because the last sample has no successor to be averaged with. For k = 0,
        // frame 0 is -0.78125 and frame 1 is (-0.78125 - 0.4921875) / 2 = -0.63671875.
        for (int k = 0; k < 799; k++)
        {
            Assert.Equal(samples[k], output2.Left(2 * k), 1e-5f);
            Assert.Equal((samples[k] + samples[k + 1]) / 2f, output2.Left(2 * k + 1), 1e-5f);
        }
        Assert.False(slow.IsPlaying); // 800 samples at 22.05 kHz last 36 ms
    }

    [Fact]
    public void A_looping_clip_wraps_without_a_gap()
    {
        using var world = new TestWorld();
        var samples = Ramp(300);
        // 300 is not a multiple of the ramp's 200-value cycle, so the wrap is visible: running on
        // would give 0 at frame 300, while going back to sample 0 gives -0.78125.
        var (source, output) = Setup(world, AudioClip.FromSamples("loop", samples, 1, RATE));
        source.Loop = true;
        world.Seconds(0.1f);
        Assert.True(output.Frames > 3000);
        for (int i = 0; i < output.Frames; i++) Assert.Equal(samples[i % 300], output.Left(i), 1e-5f);
    }

    [Fact]
    public void Sources_add_up_and_a_silenced_group_or_listener_removes_them()
    {
        using var world = new TestWorld();
        var a = AudioClip.FromSamples("a", Enumerable.Repeat(0.25f, 4000).ToArray(), 1, RATE);
        var (first, output) = Setup(world, a);
        var second = new Entity("second").AddComponent<AudioSource>();
        second.Clip = a;
        second.Loop = first.Loop = true;
        second.Play();
        AudioMixer.Main.AddGroup("Music", "MusicVolume");
        second.OutputGroup = "Music";
        world.Seconds(0.05f);
        // Only the last frame is read, so it does not matter that the two sources start at
        // different moments. The sum 0.25 + 0.25 stays below full scale and is not turned down.
        Assert.Equal(0.5f, output.Left(output.Frames - 1), 1e-5f);

        // At -80 dB the gain is exactly 0, not 0.0001, so the second source vanishes. The first
        // has no group and keeps its 0.25.
        AudioMixer.Main.SetFloat("MusicVolume", -80f);
        world.Seconds(0.05f);
        Assert.Equal(0.25f, output.Left(output.Frames - 1), 1e-5f);

        AudioListener.Volume = 0f;
        world.Seconds(0.05f);
        Assert.Equal(0f, output.Left(output.Frames - 1));
        Assert.Equal(0f, AudioSystem.Of(world.Engine).Peak);
    }

    [Fact]
    public void A_sum_past_full_scale_is_turned_down_keeping_its_shape_and_comes_back_when_it_thins_out()
    {
        using var world = new TestWorld();
        // 441 samples at 44100 Hz are one whole cycle of 100 Hz, so the loop has no jump at its
        // end.
        var sine = new float[441];
        for (int i = 0; i < sine.Length; i++) sine[i] = 0.8f * MathF.Sin(2 * MathF.PI * i / 441f);
        var clip = AudioClip.FromSamples("sine", sine, 1, RATE);
        var (first, output) = Setup(world, clip);
        var second = new Entity("second").AddComponent<AudioSource>();
        second.Clip = clip;
        first.Loop = second.Loop = true;
        // Both sources are started by a Starter in the same frame. That keeps them in phase, so
        // the peaks add up to exactly 1.6.
        new Entity("starter").AddComponent<Starter>().Source = second;
        // The comparison below leaves out the first 256 frames, one block of the default output,
        // and does not fix what the gain does there.
        world.Seconds(0.2f);

        // Two sines in phase reach 1.6: scaled to full scale, not flattened.
        for (int i = 256; i < output.Frames; i++)
            Assert.Equal(2 * sine[i % 441] / 1.6f, output.Left(i), 1e-3f);

        second.Stop();
        world.Seconds(1.5f);
        int end = output.Frames;
        // The first source never stopped, so its phase still follows the frame number from the
        // very start. Only the last 1000 frames are checked, leaving the gain time to return to 1.
        for (int i = end - 1000; i < end; i++) Assert.Equal(sine[i % 441], output.Left(i), 1e-5f);
    }

    [Fact]
    public void Stopping_fades_out_within_a_few_milliseconds_instead_of_cutting()
    {
        using var world = new TestWorld();
        // A constant level makes the output show the fade's own curve, and one second of it cannot
        // run out before Stop.
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, RATE).ToArray(), 1, RATE);
        var (source, output) = Setup(world, clip);
        world.Seconds(0.05f);
        int stopAt = output.Frames;
        source.Stop();
        world.Seconds(0.05f);

        Assert.Equal(0.5f, output.Left(stopAt - 1), 1e-5f);
        // The fade takes 256 frames, about 5.8 ms: 255 falling values above zero, then exact zero
        // on the last one.
        for (int i = stopAt; i < stopAt + 255; i++)
        {
            Assert.True(output.Left(i) < output.Left(i - 1), $"frame {i} does not fall");
            Assert.True(output.Left(i) > 0f);
        }
        for (int i = stopAt + 255; i < output.Frames; i++) Assert.Equal(0f, output.Left(i));
    }

    [Fact]
    public void A_device_that_takes_blocks_at_once_is_fed_only_as_fast_as_real_time()
    {
        using var world = new TestWorld();
        var clip = AudioClip.FromSamples("tone", Ramp(RATE), 1, RATE);
        var (source, output) = Setup(world, clip, new RecordingOutput(blockFrames: 1024));
        source.Loop = true;
        var system = AudioSystem.Of(world.Engine);

        world.Seconds(2f);
        double written = system.FramesWritten / (double)RATE;
        // Upper limit: two seconds with 0.5 % to spare, plus the system's own lead, plus one block
        // of 1024 / 44100 = 23 ms, since blocks are only written whole.
        Assert.InRange(written, 2.0, 2.0 * 1.005 + system.LeadSeconds + 1024.0 / RATE);
        Assert.Equal(system.FramesWritten, output.Frames);

        // A long stall is not made up by racing through the backlog.
        world.Frame(3f);
        // The system's count may be ahead of what the output received, but not behind it.
        Assert.InRange(output.Frames - system.FramesWritten, long.MinValue, 0);
        int before = output.Frames;
        world.Frame(1f / 60f);
        // Two blocks are 2048 frames, whereas making up the three-second stall would take about
        // 132300.
        Assert.InRange(output.Frames - before, 0, 2 * 1024);
    }

    [Fact]
    public void Mixing_a_full_pool_of_sounds_allocates_nothing_per_frame()
    {
        using var world = new TestWorld();
        // A RecordingOutput would grow its list while being measured and spoil the allocation
        // count.
        var output = new DiscardingOutput();
        AudioSystem.UseOutput(world.Engine, output);
        AudioMixer.Main.AddGroup("Sfx", "SoundVolume");
        var mono = AudioClip.FromSamples("mono", Ramp(RATE / 4), 1, RATE / 2);
        var stereo = AudioClip.FromSamples("stereo", Ramp(RATE / 3, 2), 2, RATE);
        // Mixes the cases: mono at half rate and stereo at full rate, looping and one-shot,
        // grouped and ungrouped, with pitches from 0.5 to 2.46.
        for (int i = 0; i < 50; i++)
        {
            var s = new Entity("s").AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? mono : stereo;
            s.Loop = i % 3 != 0;
            s.OutputGroup = i % 5 == 0 ? null : "Sfx";
            s.Pitch = 0.5f + i / 25f;
            s.Play();
        }
        // Warm-up, so that allocations made only once fall outside the measured frames.
        world.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a mixer that wrote nothing would pass as well.
        Assert.True(output.Blocks > 100);
    }

    private sealed class DiscardingOutput : IAudioOutput
    {
        public int Blocks;
        public bool IsReady => true;
        public int SampleRate => RATE;
        public int BlockFrames => 1024;
        public bool CanWrite => true;
        public void Write(ReadOnlySpan<float> block) => Blocks++;
        public void Dispose() { }
    }

    [Fact]
    public void A_busy_device_gets_nothing_and_the_game_does_not_wait_for_it()
    {
        using var world = new TestWorld();
        var (source, output) = Setup(world, AudioClip.FromSamples("x", Ramp(1000), 1, RATE), new RecordingOutput(writable: false));
        world.Seconds(0.5f);
        Assert.Empty(output.Samples);
        // The 1000 samples last 23 ms. The source reaches its end although no block was taken, so
        // its position does not depend on the device.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_output_is_closed_when_the_game_quits_and_an_unready_one_at_once()
    {
        using var world = new TestWorld();
        var output = new RecordingOutput();
        var system = AudioSystem.UseOutput(world.Engine, output);
        Assert.Same(output, system.Output);
        world.Engine.Shutdown();
        Assert.True(output.Disposed);
        Assert.Null(system.Output);

        using var again = new TestWorld();
        var unready = new UnreadyOutput();
        var silent = AudioSystem.UseOutput(again.Engine, unready);
        // Closed within UseOutput itself, before a frame has run.
        Assert.True(unready.Disposed);
        Assert.Null(silent.Output);
        again.Frames(3);
    }

    /// <summary>
    /// CanWrite and Write throw, so the test fails if the system asks for either after seeing
    /// IsReady is false.
    /// </summary>
    private sealed class UnreadyOutput : IAudioOutput
    {
        public bool Disposed;
        public bool IsReady => false;
        public int SampleRate => RATE;
        public int BlockFrames => 256;
        public bool CanWrite => throw new InvalidOperationException("an unready output is never asked");
        public void Write(ReadOnlySpan<float> block) => throw new InvalidOperationException();
        public void Dispose() => Disposed = true;
    }
}
