/*
 * Tests the component that switches named mixer channels between silent (-80 dB) and full (0 dB)
 * and keeps them in the preferences under "vol_" plus the channel name. Settings builds it with
 * two channels and steps one frame; the tests then compare the mixer, the preferences and the file
 * on disk. A test that starts from stored values must write the file and open the preferences
 * before calling Settings. The mixer and the preferences are static, so changes are visible
 * without going through the component.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Prefs;
using TestSupport;

namespace Brimlo.Audio.Tests;

using Prefs = Platform.Prefs.Prefs;

public class ExposedAudioParamsTests
{
    /// <summary>
    /// Adds both mixer groups before the component exists, then runs a frame so that its start-up,
    /// including the restoring of stored levels, is over when the test goes on.
    /// </summary>
    private static ExposedAudioParams Settings(TestWorld world)
    {
        AudioMixer.Main.AddGroup("Sound", "SoundVolume");
        AudioMixer.Main.AddGroup("Music", "MusicVolume");
        var prefab = new Prefab("Settings", root =>
        {
            var p = root.AddComponent<ExposedAudioParams>();
            p.VolumeParams = new[] { "SoundVolume", "MusicVolume" };
        });
        var settings = prefab.Instantiate<ExposedAudioParams>();
        world.Frame();
        return settings;
    }

    /// <summary>
    /// Fails the test if the mixer doesn't know the parameter, rather than letting a default pass
    /// for a real level.
    /// </summary>
    private static float Db(string param)
    {
        Assert.True(AudioMixer.Main.TryGetFloat(param, out float db));
        return db;
    }

    [Fact]
    public void Switch_volume_toggles_between_silent_and_full_and_stores_every_listed_channel()
    {
        using var world = new TestWorld();
        var settings = Settings(world);
        Assert.False(settings.IsMute("MusicVolume"));

        settings.SwitchVolume("MusicVolume");
        Assert.Equal(-80f, Db("MusicVolume"));
        Assert.True(settings.IsMute("MusicVolume"));
        Assert.False(settings.IsMute("SoundVolume"));
        // The frame comes before the file is read by a separate store, which shows that the levels
        // reached the disk.
        world.Frame();
        var saved = new PreferencesStore(world.DataDir);
        Assert.Equal(-80f, saved.GetFloat("vol_MusicVolume", 1f));
        // This channel was not switched, yet it is stored too: one switch saves the whole list.
        // The default of 1 is no level used here, so a missing key would fail.
        Assert.Equal(0f, saved.GetFloat("vol_SoundVolume", 1f));

        settings.SwitchVolume("MusicVolume");
        Assert.Equal(0f, Db("MusicVolume"));
        Assert.False(settings.IsMute("MusicVolume"));
        Assert.Equal(0f, Prefs.GetFloat("vol_MusicVolume", 1f));
    }

    [Fact]
    public void A_silent_channel_on_a_music_group_silences_the_sources_routed_to_it()
    {
        using var world = new TestWorld();
        var settings = Settings(world);
        settings.SwitchVolume("MusicVolume");
        Assert.True(AudioMixer.Main.TryGetGroupGain("Music", out float music));
        Assert.True(AudioMixer.Main.TryGetGroupGain("Sound", out float sound));
        // Exactly 0, though -80 dB worked out as 10^(-80/20) would be 0.0001: the lowest level
        // counts as true silence. 0 dB gives a gain of 1.
        Assert.Equal(0f, music);
        Assert.Equal(1f, sound);
    }

    [Fact]
    public void Stored_channels_are_restored_at_start_from_the_saved_file()
    {
        using var world = new TestWorld();
        File.WriteAllText(Path.Combine(world.DataDir, PreferencesStore.FILE_NAME),
            """{"vol_SoundVolume": -80.0, "vol_MusicVolume": -12.5}""");
        Prefs.Open(world.DataDir);

        var settings = Settings(world);
        Assert.True(settings.IsMute("SoundVolume"));
        Assert.Equal(-12.5f, Db("MusicVolume"));
        Assert.False(settings.IsMute("MusicVolume"));

        settings.SwitchVolume("MusicVolume"); // not silent, so it goes silent
        Assert.True(settings.IsMute("MusicVolume"));
        // Leaving silence goes to full level, 0 dB, whatever the channel had before.
        settings.SwitchVolume("SoundVolume");
        Assert.Equal(0f, Db("SoundVolume"));
    }

    /// <summary>
    /// The two cases lie beyond either end of the range: -500 is held at -80 and 99 at 20. The
    /// single warning has to name the stored key.
    /// </summary>
    [Theory]
    [InlineData("""{"vol_SoundVolume": -500.0}""", -80f)]
    [InlineData("""{"vol_SoundVolume": 99.0}""", 20f)]
    public void An_out_of_range_stored_channel_is_held_in_range_with_one_warning(string json, float expected)
    {
        using var world = new TestWorld();
        File.WriteAllText(Path.Combine(world.DataDir, PreferencesStore.FILE_NAME), json);
        Prefs.Open(world.DataDir);
        Settings(world);
        Assert.Equal(expected, Db("SoundVolume"));
        Assert.Contains("vol_SoundVolume", Assert.Single(world.Log.Warnings));
    }

    [Fact]
    public void A_channel_the_mixer_lacks_is_never_mute_and_switching_it_only_saves_the_known_ones()
    {
        using var world = new TestWorld();
        var settings = Settings(world);
        // Set on the mixer behind the component's back; finding -80 in the preferences later shows
        // that saving reads the mixer's current level.
        AudioMixer.Main.SetFloat("SoundVolume", -80f);

        Assert.False(settings.IsMute("Nope"));
        settings.SwitchVolume("Nope");

        // An unknown name gets no key of its own, but the call still stores the two listed
        // channels.
        Assert.False(Prefs.HasKey("vol_Nope"));
        Assert.Equal(-80f, Prefs.GetFloat("vol_SoundVolume", 1f));
        Assert.Equal(0f, Prefs.GetFloat("vol_MusicVolume", 1f));
        Assert.Equal(-80f, Db("SoundVolume"));
    }

    [Fact]
    public void Set_param_volume_writes_the_mixer_directly()
    {
        using var world = new TestWorld();
        var settings = Settings(world);
        settings.SetParamVolume("MusicVolume", -6f);
        Assert.Equal(-6f, Db("MusicVolume"));
        // Unlike a switch, setting a level directly stores nothing; the absent key also shows that
        // start-up alone writes no levels.
        Assert.False(Prefs.HasKey("vol_MusicVolume"));
    }
}
