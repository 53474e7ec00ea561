/*
 * Checks what game code can read from audio sources and the mixer: position, playing and paused
 * state, limits on settings, and parameters by name. No output is installed, so positions move
 * with frame time alone. A typical test plays a silent clip of known length, runs the TestWorld
 * for some seconds and compares the source's Time within 0.02 s, slightly more than one frame at
 * 60 Hz.
 */
using Platform.Audio;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

/// <summary>Playback positions, state and routing as the game sees them, with no sound device.</summary>
public class AudioPlaybackTests
{
    private const float DT = 1f / 60f;

    /// <summary>
    /// Only the length matters here, so the samples stay zero: one second at the default rate is
    /// 44100 of them.
    /// </summary>
    private static AudioClip Silence(float seconds, int rate = 44100) =>
        AudioClip.FromSamples("clip", new float[(int)(seconds * rate)], 1, rate);

    private static AudioSource NewSource(AudioClip clip)
    {
        var source = new Entity("source").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The expected time is seconds times pitch, taken against a one-second clip. At pitch 2, 0.55
    /// s covers 1.1 s, so a one-shot has ended and reads 0. Looping for 1.25 s covers 2.5 s, which
    /// wraps twice and leaves 0.5.
    /// </summary>
    [Theory]
    // pitch, loop, seconds run, expected playing, expected time
    [InlineData(1f, false, 0.5f, true, 0.5f)]
    [InlineData(1f, false, 1.05f, false, 0f)]
    [InlineData(2f, false, 0.25f, true, 0.5f)]
    [InlineData(2f, false, 0.55f, false, 0f)]
    [InlineData(0.5f, false, 1.5f, true, 0.75f)]
    [InlineData(1f, true, 1.25f, true, 0.25f)]
    [InlineData(2f, true, 1.25f, true, 0.5f)]
    public void Position_moves_with_frame_time_times_pitch_and_ends_or_wraps(float pitch, bool loop, float seconds, bool playing, float time)
    {
        using var world = new TestWorld();
        var source = NewSource(Silence(1f));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        world.Seconds(seconds, DT);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 0.02f);
    }

    [Fact]
    public void Position_follows_real_time_even_when_game_time_stands_still()
    {
        using var world = new TestWorld();
        var source = NewSource(Silence(2f));
        source.Play();
        // Stops game time only. The position still reaches 0.5, so sources advance by unscaled
        // time.
        Time.Scale = 0f;
        world.Seconds(0.5f);
        Assert.Equal(0.5f, source.Time, 0.02f);
    }

    [Fact]
    public void Pause_holds_the_position_seek_moves_it_and_stop_rewinds()
    {
        using var world = new TestWorld();
        var source = NewSource(Silence(2f));
        source.Play();
        world.Seconds(0.5f);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Half a second passes while paused and must not be added to the position.
        world.Seconds(0.5f);
        Assert.Equal(0.5f, source.Time, 0.02f);

        source.UnPause();
        world.Seconds(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.Time, 0.02f);

        // A seek during playback carries on from the new place: 1.5 + 0.25 = 1.75.
        source.Time = 1.5f;
        world.Seconds(0.25f);
        Assert.Equal(1.75f, source.Time, 0.02f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // A seek on a stopped source is kept, and Play starts from it instead of from 0.
        source.Time = 1.9f;
        source.Play();
        world.Seconds(0.2f);
        Assert.False(source.IsPlaying); // played the last 0.1 s from the seek, then ended
        Assert.Equal(0f, source.Time);

        // Seeking past the end is held at the clip's length of 2 s.
        source.Time = 99f;
        Assert.Equal(2f, source.Time, 0.001f);
    }

    [Fact]
    public void Disabled_and_destroyed_sources_stop_and_leave_the_system()
    {
        using var world = new TestWorld();
        var a = NewSource(Silence(2f));
        var b = NewSource(Silence(2f));
        a.Play();
        b.Play();
        var system = AudioSystem.Of(world.Engine);
        // Play registers a source at once; no frame has run yet.
        Assert.Equal(2, system.PlayingCount);

        a.Entity.SetActive(false);
        EngineObject.Destroy(b.Entity);
        // Removal is checked only after a frame, so the test does not demand that Destroy acts
        // immediately.
        world.Frame();

        Assert.False(a.IsPlaying);
        Assert.Equal(0, system.SourceCount);
        // Enabling again does not resume the sound, because PlayOnAwake is not set; it takes a new
        // Play.
        a.Entity.SetActive(true);
        Assert.False(a.IsPlaying);
        a.Play();
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_frame_and_again_on_each_enable()
    {
        using var world = new TestWorld();
        var source = NewSource(Silence(1f));
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        world.Frame();
        Assert.True(source.IsPlaying);

        source.Entity.SetActive(false);
        // Unlike the first start, this one needs no frame: the source plays as soon as it is
        // enabled, from position 0.
        source.Entity.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_source_without_clip_or_on_an_inactive_entity_does_not_play()
    {
        using var world = new TestWorld();
        var empty = new Entity("empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);

        var inactive = NewSource(Silence(1f));
        inactive.Entity.SetActive(false);
        inactive.Play();
        Assert.False(inactive.IsPlaying);
        // Exactly one warning matches: playing on the inactive entity is reported this way,
        // playing without a clip is not.
        Assert.Single(world.Log.Warnings, w => w.StartsWith("[Platform.Audio.AudioSource] Cannot play a disabled audio source"));
    }

    [Fact]
    public void Volume_and_pitch_are_held_in_range()
    {
        using var world = new TestWorld();
        var source = NewSource(Silence(1f));
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        // NaN needs a case of its own, since Math.Clamp would let it through. Here it becomes
        // silence.
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
        source.Pitch = -1f;
        Assert.Equal(AudioSource.MIN_PITCH, source.Pitch);
        AudioListener.Volume = 2f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Mixer_parameters_are_known_by_name_and_held_within_range()
    {
        using var world = new TestWorld();
        var mixer = AudioMixer.Main;
        // Adding a group also creates its volume parameter, which starts at 0 dB.
        mixer.AddGroup("MusicGroup", "MusicVolume");
        mixer.AddParameter("SoundVolume", -10f);

        Assert.True(mixer.TryGetFloat("MusicVolume", out float music));
        Assert.Equal(0f, music);
        Assert.True(mixer.TryGetFloat("SoundVolume", out float sound));
        Assert.Equal(-10f, sound);
        Assert.False(mixer.TryGetFloat("Nope", out _));
        Assert.False(mixer.SetFloat("Nope", -80f));
        // NaN is refused outright, while an out-of-range number is accepted and held at the limit,
        // as the -200 below shows.
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));

        Assert.True(mixer.SetFloat("MusicVolume", -200f));
        mixer.TryGetFloat("MusicVolume", out music);
        Assert.Equal(AudioMixer.MIN_DB, music);
        Assert.True(mixer.TryGetGroupGain("MusicGroup", out float gain));
        // At the lowest level the group's gain is exactly 0, so it is fully silent.
        Assert.Equal(0f, gain);

        mixer.AddParameter("SoundVolume", 0f); // defining again keeps the value
        mixer.TryGetFloat("SoundVolume", out sound);
        Assert.Equal(-10f, sound);
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so -20 dB gives 0.1. The exception is -80, where the formula would
    /// give 0.0001 but the result is cut to 0; the -79.9 row shows that the cut starts only there.
    /// The tolerance is 0.1 % of the gain plus 1e-7, which leaves the zero row a small margin.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    public void Decibels_become_linear_gain(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DbToGain(db), gain * 1e-3f + 1e-7f);

    [Fact]
    public void A_new_engine_has_fresh_sound_state()
    {
        // The first world is closed before the second opens, so a muted listener or the parameter
        // X could only survive through static state.
        using (var first = new TestWorld())
        {
            AudioListener.Volume = 0f;
            AudioMixer.Main.AddParameter("X");
        }
        using var second = new TestWorld();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioMixer.Main.TryGetFloat("X", out _));
    }
}
