using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The whole loop in the real window: deaths, the second chance and its ad, restarts, a win and its prize.</summary>
public class LoopTests
{
    // Window points of the 540×960 window (the 1080×1920 layout halved).
    private const int MIDDLE_X = 270;
    private const int PLAY_Y = 620;
    private const int SECOND_CHANCE_Y = 745;
    private const int AD_CLOSE_X = 460;
    private const int AD_CLOSE_Y = 80;
    private const string WRECKED = "[DeathHandler] The car is wrecked.";
    // After the crash is held on for a moment.
    private const string DEATH_SCREEN = "[UIDeathView] The death screen is up.";

    private static List<JsonElement> Events(GameProcess game) =>
        File.ReadAllLines(game.DataFile("analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>A quarter turn to the right from the spawn point, then straight on: into the yard's east wall.</summary>
    private static void SteerIntoTheEastWall(LiveGame live)
    {
        live.Press(MIDDLE_X, 700);
        live.DragTo(MIDDLE_X, MIDDLE_X + 90, 700, 200);
        Thread.Sleep(300);
        live.Release();
    }

    /// <summary>Parameters in order with their kinds, as the analytics file holds them.</summary>
    private static string Shape(JsonElement e) => string.Join(", ",
        e.GetProperty("kinds").EnumerateObject().Select(p => $"{p.Name}:{p.Value.GetString()}"));

    [Fact]
    public void A_newcomer_crashes_takes_the_second_chance_after_its_ad_crashes_again_and_restarts_the_level()
    {
        using var game = new GameProcess();
        // Ended by a signal once the loop is played, as closing the window does: a frame budget
        // would run out early or late on a busy machine.
        using (var live = new LiveGame(game, "--frames", "100000"))
        {
            live.WaitFor("Loading screen gone: the menu is up.");
            Thread.Sleep(500);
            live.Tap(MIDDLE_X, PLAY_Y);
            SteerIntoTheEastWall(live);
            live.WaitFor(WRECKED);
            live.WaitFor(DEATH_SCREEN, 10);
            Thread.Sleep(900);
            live.Screenshot("death-second-chance");

            live.Tap(MIDDLE_X, SECOND_CHANCE_Y);
            live.WaitFor("[Platform.Services.AdNetwork] Showing 'revardedVideo'");
            Thread.Sleep(1500);
            live.Screenshot("ad-card");
            // Watched to its end: the close button comes with its last second.
            Thread.Sleep(5200);
            live.Tap(AD_CLOSE_X, AD_CLOSE_Y);
            live.WaitFor("[Platform.Services.AdNetwork] 'revardedVideo' closed: Finished");
            live.WaitFor("\"placement\":\"second_chance\",\"result\":\"watched\"");
            Thread.Sleep(800);
            live.Screenshot("second-chance-taken");

            // Rebuilt at the spawn point: a tap drives on, into the same wall.
            live.Tap(MIDDLE_X, PLAY_Y);
            live.WaitFor("Custom event level_start", 25, times: 2);
            SteerIntoTheEastWall(live);
            live.WaitFor(WRECKED, 25, times: 2);
            live.WaitFor(DEATH_SCREEN, 10, times: 2);
            Thread.Sleep(900);
            live.Screenshot("death-tap-to-restart");

            // No second offer on the same attempt: a tap restarts the level from its first stage.
            live.Tap(MIDDLE_X, 480);
            Thread.Sleep(1200);
            live.Tap(MIDDLE_X, PLAY_Y);
            live.WaitFor("Custom event level_start", 25, times: 3);
            live.Signal(LiveGame.SIGTERM);
            Assert.Equal(0, live.WaitForExit(60));
        }

        var events = Events(game);
        var starts = events.Where(e => e.GetProperty("name").GetString() == "level_start").ToList();
        Assert.Equal(3, starts.Count);
        Assert.All(starts, s => Assert.Equal(0, s.GetProperty("params").GetProperty("raw_stage").GetInt32()));

        var losses = events.Where(e => e.GetProperty("name").GetString() == "level_finish").Take(2).ToList();
        Assert.Equal(2, losses.Count);
        foreach (var loss in losses)
        {
            Assert.Equal("level:string, result:string, time:float, skin_name:string, trailer_name:string, progress:float", Shape(loss));
            Assert.Equal("lose", loss.GetProperty("params").GetProperty("result").GetString());
        }

        var ads = events.Where(e => e.GetProperty("name").GetString()!.StartsWith("video_ads_")).ToList();
        Assert.Equal(new[] { "video_ads_available", "video_ads_started", "video_ads_watch" },
            ads.Select(e => e.GetProperty("name").GetString()).ToArray());
        Assert.All(ads, e => Assert.Equal("ad_type:string, placement:string, result:string, connection:bool", Shape(e)));
        Assert.Equal(new[] { "success", "start", "watched" },
            ads.Select(e => e.GetProperty("params").GetProperty("result").GetString()).ToArray());
        Assert.All(ads, e => Assert.Equal("second_chance", e.GetProperty("params").GetProperty("placement").GetString()));
    }

    [Fact]
    public void A_won_stage_offers_a_prize_whose_ad_unlocks_a_new_skin_that_is_owned_after_a_restart()
    {
        using var game = new GameProcess();
        string? won;
        using (var live = new LiveGame(game, "--autopilot", "--fixed-step", "--seed", "5", "--frames", "14400"))
        {
            live.WaitFor("[ProgressHandler] Stage target reached", 120);
            Thread.Sleep(600);
            live.Screenshot("level-complete");
            live.WaitFor("[Platform.Services.AdNetwork] 'revardedVideo' closed: Finished", 60);
            live.WaitFor("Custom event skin_unlock", 20);
            Thread.Sleep(500);
            live.Screenshot("prize");
            // The autopilot takes it and goes on to the next stage.
            live.WaitFor("\"raw_stage\":1", 60);
            Thread.Sleep(1500);
            live.Screenshot("next-stage");
        }

        var events = Events(game);
        // A wreck on the way may come first: the prize follows the first win.
        var win = events.First(e => e.GetProperty("name").GetString() == "level_finish"
            && e.GetProperty("params").GetProperty("result").GetString() == "win");
        Assert.Equal("level:string, raw_level:int, raw_stage:int, result:string, time:float, skin_name:string, trailer_name:string, progress:int",
            Shape(win));
        Assert.Equal(100, win.GetProperty("params").GetProperty("progress").GetInt32());
        var unlock = events.First(e => e.GetProperty("name").GetString() == "skin_unlock");
        Assert.Equal("skin_name:string, unlock_type:string", Shape(unlock));
        Assert.Equal("random_ads", unlock.GetProperty("params").GetProperty("unlock_type").GetString());
        won = unlock.GetProperty("params").GetProperty("skin_name").GetString();
        Assert.NotNull(won);
        // The prize's video is watched before its skin is unlocked (a coins video in the store or a
        // second chance may come before it).
        int unlockAt = events.FindIndex(e => e.GetProperty("name").GetString() == "skin_unlock");
        var watch = events.Take(unlockAt).Last(e => e.GetProperty("name").GetString() == "video_ads_watch");
        Assert.Equal("random_skin_level_complete", watch.GetProperty("params").GetProperty("placement").GetString());

        var again = game.Run("--frames", "150");
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json")));
        var root = prefs.RootElement;
        // The pretty name is the skin's id and its catalogue's postfix ("monster_car" is the car "monster").
        string id = won[..won.LastIndexOf('_')];
        string postfix = won[won.LastIndexOf('_')..];
        string key = won.EndsWith("_trailer") ? "current_trailer_skin" : "current_car_skin";
        // Each win is selected; back in the menu the autopilot's store visit may have bought one more
        // of the same kind, and then that one drives.
        string last = events.Last(e => e.GetProperty("name").GetString() == "skin_unlock"
            && e.GetProperty("params").GetProperty("skin_name").GetString()!.EndsWith(postfix)).GetProperty("params").GetProperty("skin_name").GetString()!;
        Assert.Equal(last[..last.LastIndexOf('_')], root.GetProperty(key).GetString());
        Assert.Contains("IsAvailable#True", root.GetProperty("Skin_" + id).GetString());
    }
}
