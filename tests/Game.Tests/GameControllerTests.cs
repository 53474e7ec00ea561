/*
 * Checks the session life cycle: the order of start, stop and menu events, the analytics sent with
 * them, the measured duration and the frame rate reported on quitting. Load puts a session scene
 * into the engine, and its controller reaches the menu in the first frames, so most tests run a
 * frame before acting. Trace records what a subscriber sees at the moment of each event, which
 * turns ordering into plain string comparison.
 */
using System.Text.Json;
using Brimlo.Audio;
using Platform.Audio;
using Platform.Core;
using Platform.Injection;
using Platform.Prefs;
using TestSupport;

namespace Game.Tests;

public class GameControllerTests
{
    private static SessionScene Load(TestWorld world)
    {
        var scene = new SessionScene();
        world.Engine.Scenes.BuildList.Add(scene);
        world.Engine.Scenes.LoadScene(0);
        return scene;
    }

    private static string Theme(SessionScene s) => s.Audio.ThemeController?.Source?.Clip?.Name ?? "none";

    /// <summary>
    /// Reads the file as it stands without forcing an upload, so the count shows what had really
    /// been written by then.
    /// </summary>
    private static List<JsonElement> Events(TestWorld world)
    {
        var path = Path.Combine(world.DataDir, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList() : [];
    }

    /// <summary>Records each event with what its subscribers see at that moment.</summary>
    private static List<string> Trace(TestWorld world, SessionScene s)
    {
        var trace = new List<string>();
        string State() => $"playing={s.Controller.IsGameStarted} theme={Theme(s)} events={Events(world).Count}";
        s.Controller.Started += () => trace.Add($"Started {State()}");
        s.Controller.Stopped += () => trace.Add($"Stopped {State()}");
        s.Controller.MovedToMenu += () => trace.Add($"MovedToMenu {State()}");
        return trace;
    }

    [Fact]
    public void Start_up_goes_to_the_menu_once_without_stopping_and_aims_at_sixty_frames()
    {
        using var world = new TestWorld();
        // Cleared first, so that 60 can only come from loading the scene.
        App.TargetFrameRate = 0;
        var s = Load(world);
        Assert.Equal(60, App.TargetFrameRate);
        // Subscribing after the load is early enough, because the move to the menu happens in the
        // first frame.
        var trace = Trace(world, s);

        world.Frames(2);

        Assert.Equal(new[] { "MovedToMenu playing=False theme=MenuTheme events=0" }, trace);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_session_reports_and_uploads_before_it_starts_and_the_menu_stops_it_first()
    {
        using var world = new TestWorld();
        var s = Load(world);
        world.Frame();
        var trace = Trace(world, s);

        s.Controller.OnRunClick();
        s.Controller.StartGame();
        s.Controller.MoveToMenu();
        s.Controller.StopGame();

        // Each start already finds its own event in the file. Starting again while playing raises
        // no Stopped, the menu's stop comes while the gameplay theme still plays, and StopGame
        // raises Stopped even with no session running.
        Assert.Equal(new[]
        {
            "Started playing=True theme=GameplayTheme events=1",
            "Started playing=True theme=GameplayTheme events=2",
            "Stopped playing=False theme=GameplayTheme events=2",
            "MovedToMenu playing=False theme=MenuTheme events=2",
            "Stopped playing=False theme=MenuTheme events=2",
        }, trace);
        Assert.Equal(new[] { "level_start", "level_start" }, Events(world).Select(e => e.GetProperty("name").GetString()));
    }

    /// <summary>
    /// The shown level is the saved number plus one. From raw level 1, one step reaches its second
    /// stage with the number still 4, shown as 5; a second step finishes the level, so the number
    /// becomes 5, shown as 6, and the raw level wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, """{"level":"1","raw_level":0,"raw_stage":0}""")]
    [InlineData(1, 4, 1, """{"level":"5","raw_level":1,"raw_stage":1}""")]
    [InlineData(1, 4, 2, """{"level":"6","raw_level":0,"raw_stage":0}""")]
    public void Level_start_carries_the_shown_level_and_the_raw_indices(int savedRaw, int savedNum, int nexts, string expected)
    {
        using var world = new TestWorld();
        // The saved values must be in place before the scene loads, since the level system starts
        // from them.
        Prefs.SetInt("saved_level_raw", savedRaw);
        Prefs.SetInt("saved_level_num", savedNum);
        var s = Load(world);
        world.Frame();
        for (int i = 0; i < nexts; i++) s.Levels.LoadNext();

        s.Controller.OnRunClick();

        var e = Assert.Single(Events(world));
        Assert.Equal(expected, e.GetProperty("params").GetRawText());
        Assert.Equal("""{"level":"string","raw_level":"int","raw_stage":"int"}""", e.GetProperty("kinds").GetRawText());
    }

    [Fact]
    public void Session_duration_is_the_game_time_between_the_last_start_and_the_stop()
    {
        using var world = new TestWorld();
        var s = Load(world);
        world.Frame();

        s.Controller.StartGame();
        world.Seconds(3f, 0.05f);
        s.Controller.StopGame();
        world.Seconds(1f, 0.05f);
        s.Controller.StartGame();
        // The duration is the last stop minus the last start: stopped at 3 s and started again at
        // 4 s gives -1 until the next stop.
        Assert.Equal(-1f, s.Controller.SessionDuration, 3);

        world.Seconds(2f, 0.05f);
        // Starting again without a stop moves the start mark, so the two seconds before it are not
        // counted in the 12.5.
        s.Controller.StartGame();
        world.Seconds(12.5f, 0.05f);
        s.Controller.StopGame();
        Assert.Equal(12.5f, s.Controller.SessionDuration, 3);

        // Paused game time does not count.
        s.Controller.StartGame();
        Time.Scale = 0f;
        world.Seconds(5f, 0.05f);
        Time.Scale = 1f;
        world.Seconds(1f, 0.05f);
        s.Controller.StopGame();
        Assert.Equal(1f, s.Controller.SessionDuration, 3);
    }

    /// <summary>
    /// Frames are divided by game time: 100 frames of 0.05 s make 5 s, so 20; 40 frames at half
    /// speed make 1 s, so 40. With no frames or with time stopped the game time is zero, and the
    /// report is 0.
    /// </summary>
    [Theory]
    [InlineData(100, 1f, 20f)]
    [InlineData(40, 0.5f, 40f)]
    [InlineData(0, 1f, 0f)]
    [InlineData(30, 0f, 0f)]
    public void Quitting_reports_frames_per_game_second_and_uploads(int frames, float timeScale, float fps)
    {
        using var world = new TestWorld();
        Load(world);
        Time.Scale = timeScale;
        world.Frames(frames, 0.05f);

        world.Engine.Shutdown();

        var e = Events(world).Last();
        Assert.Equal("average_fps", e.GetProperty("name").GetString());
        Assert.Equal(fps, e.GetProperty("params").GetProperty("fps").GetSingle(), 3);
        // A whole value such as 20 must still be written with a decimal point, so that it reads as
        // a float in the raw JSON.
        Assert.Contains(".", e.GetProperty("params").GetProperty("fps").GetRawText());
        Assert.Equal("float", e.GetProperty("kinds").GetProperty("fps").GetString());
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_later_ones_still_hear_the_event()
    {
        using var world = new TestWorld();
        var s = Load(world);
        world.Frame();
        var heard = new List<string>();
        s.Controller.Started += () => heard.Add("first");
        // A plain multicast call would stop at this exception and the third subscriber would hear
        // nothing, so the controller has to call each one separately.
        s.Controller.Started += () => throw new InvalidOperationException("boom");
        s.Controller.Started += () => heard.Add("third");

        s.Controller.StartGame();

        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.Contains("[GameController] A Started subscriber failed", Assert.Single(world.Log.Errors));
        Assert.True(s.Controller.IsGameStarted);
    }
}
