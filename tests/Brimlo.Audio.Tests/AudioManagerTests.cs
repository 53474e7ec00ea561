/*
 * Drives the audio manager, its player pool and its theme controller as one object, built by
 * AudioScene inside a TestWorld that each test opens first. Sounds are requested by id; the tests
 * then look at the pool's counts, the players' sources and the captured log. Time moves only when
 * a test calls Frame or Seconds, so the checks around clip ends rest on exact sums of simulated
 * seconds. The listener volume, the preferences and the random generator are reached through
 * static members, which is why the tests must run one after another.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Prefs;
using TestSupport;
using static Brimlo.Audio.Tests.AudioScene;

namespace Brimlo.Audio.Tests;

using Prefs = Platform.Prefs.Prefs;

public class AudioManagerTests
{
    /// <summary>
    /// Compared with whole log entries, so the type prefix and the wording must match character for
    /// character.
    /// </summary>
    private const string MISSING = "[Brimlo.Audio.AudioManager] Can't find data with id 'Nope'";
    private const string ALL_DISABLED = "[Brimlo.Audio.AudioManager] It seems like there are sounds exist but disabled";

    /// <summary>
    /// A test that wants stored values writes this file first and then calls Prefs.Open, before it
    /// builds the scene that reads them.
    /// </summary>
    private static string PrefsFile(TestWorld world) => Path.Combine(world.DataDir, PreferencesStore.FILE_NAME);

    /// <summary>
    /// Two entries named "Hit" hold one enabled clip each, so an even draw gives about 100 of each
    /// in 200 requests. The range 70 to 130 is some four standard deviations (about 7) either way,
    /// and clip c must not turn up at all.
    /// </summary>
    [Fact]
    public void Entries_sharing_an_id_pool_their_clips_and_disabled_clips_are_never_chosen()
    {
        using var world = new TestWorld();
        // Makes the sequence of draws repeatable, so the count checked at the end can't fail by
        // chance.
        Rng.Seed(7);
        AudioClip a = Clip("a"), b = Clip("b"), c = Clip("c");
        var manager = Build(new[]
        {
            new AudioData("Hit", new ClipData(a, 0.7f), new ClipData(c, 1f, isDisabled: true)),
            new AudioData("Coin", new ClipData(Clip("coin"))),
            new AudioData("Hit", new ClipData(b, 0.3f)),
        });

        var seen = new Dictionary<AudioClip, int>();
        for (int i = 0; i < 200; i++)
        {
            var player = manager.TryGetSoundManaged("Hit")!;
            Assert.True(player.IsReady);
            Assert.False(player.IsPlaying);
            var clip = player.Source.Clip!;
            seen[clip] = seen.GetValueOrDefault(clip) + 1;
            // Ties the data to the clip drawn with it: 0.7 belongs to a and 0.3 to b, so a volume
            // taken from the other entry would show.
            Assert.Equal(clip == a ? 0.7f : 0.3f, player.Data.Volume);
            // Giving the player back each time lets 200 requests run on a pool of 50; without it
            // the 51st request would return null.
            player.Delete();
            Assert.False(player.IsReady);
        }
        // Sorted by name because the order of the keys depends on which clip was drawn first.
        Assert.Equal(new[] { a, b }.OrderBy(x => x.Name), seen.Keys.OrderBy(x => x.Name));
        Assert.InRange(seen[a], 70, 130);
        Assert.Equal(AudioPool.DEFAULT_SOUNDS_AMOUNT, (uint)manager.Pool!.FreeCount);
    }

    [Fact]
    public void Fifty_one_one_shots_in_a_frame_play_fifty_and_the_players_come_back_when_the_clips_end()
    {
        using var world = new TestWorld();
        var manager = Build(new[] { new AudioData("Hit", new ClipData(Clip("hit", 0.5f), 0.9f)) });
        var pool = manager.Pool!;
        // Taken before anything plays; the same objects are checked again after their return,
        // which shows their state rather than that of newly made players.
        var players = Players(manager);
        Assert.Equal(50, players.Count);
        Assert.All(players, p => Assert.Same(manager.Transform, p.Transform.Parent));

        // The first 50 calls empty the pool and the 51st finds no player, so it is dropped without
        // an exception.
        for (int i = 0; i < 51; i++) manager.PlayOnce("Hit");

        Assert.Equal(50, players.Count(p => p.IsPlaying));
        Assert.Equal(50, pool.HandedOutCount);
        Assert.Equal(0, pool.FreeCount);
        Assert.All(players, p => Assert.Equal(0.9f, p.Source.Volume));
        Assert.All(players, p => Assert.False(p.Source.Loop));

        // The clip lasts 0.5 s: at 0.25 s all players are still out, and at 0.25 + 0.3 = 0.55 s
        // all have come back by themselves.
        world.Seconds(0.25f);
        Assert.Equal(50, pool.HandedOutCount);
        world.Seconds(0.3f);
        Assert.Equal(0, pool.HandedOutCount);
        Assert.Equal(50, pool.FreeCount);
        Assert.All(players, p => Assert.False(p.IsReady));
        Assert.Equal(50, Players(manager).Count); // reused, never made anew

        // Shows that returned players can be handed out again after the pool had run empty.
        manager.PlayOnce("Hit");
        Assert.Equal(1, pool.HandedOutCount);
    }

    /// <summary>
    /// A pool of two makes exhaustion easy to reach: two managed requests take both players, and
    /// the third gets null.
    /// </summary>
    [Fact]
    public void When_every_player_is_out_one_shots_are_dropped_and_managed_requests_get_none()
    {
        using var world = new TestWorld();
        var manager = Build(new[] { new AudioData("Drive", new ClipData(Clip("drive"))) }, poolSize: 2);
        var first = manager.TryGetSoundManaged("Drive");
        var second = manager.TryGetSoundManaged("Drive");
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Null(manager.TryGetSoundManaged("Drive"));
        manager.PlayOnce("Drive");
        // The dropped one-shot must not borrow a player that someone holds; neither was told to
        // play, so both must be silent.
        Assert.False(first!.IsPlaying || second!.IsPlaying);

        // With one player free again, the next request can only get that same instance.
        second!.Delete();
        Assert.Same(second, manager.TryGetSoundManaged("Drive"));
        // Running out of players is not logged, although this scene is built with the flag that
        // lets missing sounds warn.
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void First_start_turns_sound_on_and_stores_it()
    {
        using var world = new TestWorld();
        Assert.False(Prefs.HasKey(AudioManager.SOUND_ON_PREF_NAME));
        var manager = Build(Array.Empty<AudioData>());
        world.Frame();

        Assert.True(manager.IsSoundOn);
        Assert.Equal(1f, AudioListener.Volume);
        // A new store reads the folder again, so this checks the file and not values held in
        // memory. The literal key pins the stored name, and the default of -1 tells a missing key
        // from a stored 0.
        Assert.Equal(1, new PreferencesStore(world.DataDir).GetInt("IsSoundOn", -1));
    }

    [Fact]
    public void Sound_stored_off_mutes_everything_from_start_up_themes_included()
    {
        using var world = new TestWorld();
        // Must be on disk before Prefs.Open, and both must come before Build, because the manager
        // takes its state from the preferences as it starts.
        File.WriteAllText(PrefsFile(world), """{"IsSoundOn": 0}""");
        Prefs.Open(world.DataDir);
        var theme = Clip("theme", 2f);
        var manager = Build(new[] { new AudioData("MenuTheme", new ClipData(theme)) }, sceneTheme: theme);

        Assert.False(manager.IsSoundOn);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(manager.ThemeController!.Source!.IsPlaying); // playing, but nobody hears it
        Assert.True(manager.ThemeController.Source.Loop);
    }

    [Fact]
    public void Switching_sound_applies_the_listener_volume_raises_the_event_and_stores_the_state()
    {
        using var world = new TestWorld();
        var manager = Build(Array.Empty<AudioData>());
        var raised = new List<bool>();
        // Collects the argument of each event, so that both the order and the number of calls can
        // be checked.
        manager.SoundOnOffSwitched += raised.Add;

        manager.SwitchSoundOnOff();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, Prefs.GetInt("IsSoundOn", -1));
        manager.IsSoundOn = true;
        Assert.Equal(1f, AudioListener.Volume);
        // Sets the value it already has: the event is raised all the same, which gives the second
        // true in the expected list.
        manager.IsSoundOn = true;

        Assert.Equal(new[] { false, true, true }, raised);
        Assert.Equal(1, Prefs.GetInt("IsSoundOn", -1));
    }

    /// <summary>
    /// The one-shot, the managed request and the theme each look up the id once, hence three equal
    /// warnings or none. A failed lookup must not take a player, so all 50 stay free.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_sound_plays_nothing_and_warns_only_when_warnings_are_enabled(bool warnings)
    {
        using var world = new TestWorld();
        var manager = Build(new[] { new AudioData("Coin", new ClipData(Clip("coin"))) }, warnings);

        manager.PlayOnce("Nope");
        Assert.Null(manager.TryGetSoundManaged("Nope"));
        manager.PlayTheme("Nope");

        Assert.Equal(50, manager.Pool!.FreeCount);
        Assert.DoesNotContain(Players(manager), p => p.IsPlaying);
        Assert.False(manager.ThemeController!.Source!.IsPlaying);
        Assert.Equal(warnings ? new[] { MISSING, MISSING, MISSING } : Array.Empty<string>(), world.Log.Warnings);
    }

    /// <summary>
    /// The id exists, so a managed request still gets a player, but one without a clip, on which
    /// Play has no effect. Each of the two requests logs one warning; Play adds none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_whose_clips_are_all_disabled_plays_silence(bool warnings)
    {
        using var world = new TestWorld();
        var manager = Build(new[] { new AudioData("Skid", new ClipData(Clip("skid"), 1f, isDisabled: true)) }, warnings);

        var player = manager.TryGetSoundManaged("Skid")!;
        Assert.Null(player.Source.Clip);
        player.Play(0f, true);
        Assert.False(player.IsPlaying);

        manager.PlayOnce("Skid");
        Assert.Equal(49, manager.Pool!.FreeCount); // the silent one-shot went straight back; the managed one is still out
        Assert.Equal(warnings ? new[] { ALL_DISABLED, ALL_DISABLED } : Array.Empty<string>(), world.Log.Warnings);
    }

    [Fact]
    public void Play_theme_restarts_from_the_beginning_and_stop_theme_stops_it()
    {
        using var world = new TestWorld();
        var menu = Clip("menu", 3f);
        var game = Clip("game", 3f);
        var manager = Build(new[]
        {
            new AudioData("MenuTheme", new ClipData(menu, 0.6f)),
            new AudioData("GameplayTheme", new ClipData(game, 0.4f)),
        });
        var source = manager.ThemeController!.Source!;
        Assert.False(source.IsPlaying);

        // Asking for the theme that is already playing starts it over: the position is 1 s before
        // the second call and 0 right after it.
        manager.PlayTheme("MenuTheme");
        world.Seconds(1f);
        Assert.Equal(1f, source.Time, 0.02f);
        manager.PlayTheme("MenuTheme");
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);

        manager.PlayTheme("GameplayTheme");
        // 3.5 s into a clip of 3 s wraps round to 0.5 s, which proves the loop. The tolerance of
        // 0.02 allows for time advancing in frames.
        world.Seconds(3.5f);
        Assert.Same(game, source.Clip);
        Assert.Equal(0.4f, source.Volume);
        Assert.True(source.IsPlaying); // loops
        Assert.Equal(0.5f, source.Time, 0.02f);

        manager.StopTheme();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The scene gives the source a clip but leaves its loop flag alone, and no theme is requested.
    /// Still playing after 1.5 s of a 1 s clip, the source must have been started and set to loop
    /// during start-up.
    /// </summary>
    [Fact]
    public void A_theme_set_on_the_source_in_the_scene_plays_from_start_up()
    {
        using var world = new TestWorld();
        var manager = Build(Array.Empty<AudioData>(), sceneTheme: Clip("theme", 1f));
        var source = manager.ThemeController!.Source!;
        Assert.True(source.IsPlaying);
        world.Seconds(1.5f);
        Assert.True(source.IsPlaying);
    }
}
