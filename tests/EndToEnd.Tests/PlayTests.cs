using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>Playing the real game with the mouse, under the test run's X server.</summary>
public class PlayTests
{
    // The 540×960 window: the reference layout is 1080×1920, so window = reference / 2.
    private const int MIDDLE_X = 270;
    private const int PLAY_Y = 620;

    private static List<JsonElement> Events(GameProcess game) =>
        File.ReadAllLines(game.DataFile("analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void A_tap_starts_a_session_a_drag_steers_and_the_far_wall_wrecks_the_car()
    {
        using var game = new GameProcess();
        using (var live = new LiveGame(game, "--frames", "720"))
        {
            live.WaitFor("Loading screen gone: the menu is up.");
            Thread.Sleep(500);
            // F12's pictures land in the data folder, named after the game.
            var menu = live.Screenshot("menu");
            Assert.Equal(game.DataFile("screenshots"), Path.GetDirectoryName(menu));
            Assert.Matches(@"^undead-haul-\d{8}-\d{6}-\d{3}\.png$", Path.GetFileName(menu));
            live.Tap(MIDDLE_X, PLAY_Y);
            live.WaitFor("Custom event level_start");
            // Steer right and back, then hold straight on: the car ends in a wall.
            live.Press(MIDDLE_X, 700);
            live.DragTo(MIDDLE_X, MIDDLE_X + 80, 700, 300);
            live.Screenshot("play");
            live.DragTo(MIDDLE_X + 80, MIDDLE_X, 700, 300);
            live.Release();
            live.WaitFor("[DeathHandler] The car is wrecked.", 15);
            Assert.Equal(0, live.WaitForExit());
        }

        var start = Events(game).First(e => e.GetProperty("name").GetString() == "level_start");
        var p = start.GetProperty("params");
        Assert.Equal("1", p.GetProperty("level").GetString());
        Assert.Equal(0, p.GetProperty("raw_level").GetInt32());
        Assert.Equal(0, p.GetProperty("raw_stage").GetInt32());
    }

    [Fact]
    public void On_the_death_screen_with_no_ads_the_second_chance_is_shown_unavailable()
    {
        using var game = new GameProcess();
        using var live = new LiveGame(game, "--ads", "none", "--frames", "1800");
        live.WaitFor("Loading screen gone: the menu is up.");
        Thread.Sleep(300);
        live.Tap(MIDDLE_X, PLAY_Y);
        live.WaitFor("[DeathHandler] The car is wrecked.", 30);
        live.WaitFor("[UIDeathView] No rewarded video is ready: the second chance is shown unavailable.", 10);
        // The screen's show animation, then the greyed button.
        Thread.Sleep(900);
        var shot = Png.Load(live.Screenshot("death-no-video"));

        // A row across the button's face, above its label: grey, not the offer's green.
        int grey = 0, green = 0, n = 0;
        for (int x = 110; x <= 430; x += 4, n++)
        {
            var (r, g, b) = shot.Pixel(x, 706);
            int spread = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            if (spread < 30 && r is > 120 and < 215) grey++;
            if (g > r + 40 && g > b + 40) green++;
        }
        Assert.True(grey > n * 0.8 && green == 0, $"the second chance is not greyed: {grey} grey and {green} green of {n} pixels");
        // The restart prompt is up under it: white letters low on the screen.
        int white = 0;
        for (int x = 60; x <= 480; x += 2)
            for (int y = 820; y <= 880; y += 2)
                if (shot.Pixel(x, y) is { R: > 235, G: > 235, B: > 235 }) white++;
        Assert.True(white > 150, $"no restart prompt under the offer ({white} white pixels)");
    }

    [Fact]
    public void The_autopilot_wins_the_first_stage_within_two_minutes_and_its_coins_survive_a_restart()
    {
        using var game = new GameProcess();
        using (var live = new LiveGame(game, "--autopilot", "--fixed-step", "--seed", "5", "--frames", "7200"))
        {
            // Two minutes of game time at one frame period per frame; the run goes faster than that.
            // A wreck on the way is part of the game: a second chance or a restart, then the win.
            live.WaitFor("[ProgressHandler] Stage target reached: 10 / 10.", 120);
            live.Screenshot("stage-won");
            // One kill in five drops a coin, so ten kills may bring none: the autopilot plays on
            // until one is stored. Each is saved by the end of the frame that credits it, so the
            // game can then be stopped the hard way.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (StoredCoins() is null or 0f && DateTime.UtcNow < deadline) Thread.Sleep(250);
        }
        float? coins = StoredCoins();
        Assert.True(coins > 0f, "no coins stored:\n" + File.ReadAllText(game.DataFile("preferences.json")));

        var again = game.Run("--frames", "150");
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Equal(coins, StoredCoins());

        float? StoredCoins()
        {
            try
            {
                using var prefs = JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json")));
                return prefs.RootElement.TryGetProperty("Currency_Soft", out var soft) ? soft.GetSingle() : null;
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                return null; // not written yet, or caught between its write and its rename
            }
        }
    }

    [Fact]
    public void Settings_switched_off_in_the_panel_stay_off_after_a_restart()
    {
        using var game = new GameProcess();
        using (var live = new LiveGame(game, "--frames", "420"))
        {
            live.WaitFor("the menu is up");
            Thread.Sleep(200);
            live.Tap(75, 875);      // the gear
            Thread.Sleep(500);
            live.Tap(380, 592);     // vibration switch
            live.Tap(380, 492);     // music switch
            Thread.Sleep(300);
            live.Tap(442, 277);     // close
            Assert.Equal(0, live.WaitForExit());
            Assert.DoesNotContain("Custom event level_start", live.Output);
        }
        AssertOff();

        var again = game.Run("--frames", "150");
        Assert.Equal(0, again.ExitCode);
        AssertOff();

        void AssertOff()
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json")));
            Assert.Equal(0, prefs.RootElement.GetProperty("IsVibrationOn").GetInt32());
            Assert.Equal(-80f, prefs.RootElement.GetProperty("vol_MusicVolume").GetSingle());
            Assert.Equal(0f, prefs.RootElement.GetProperty("vol_SoundVolume").GetSingle());
        }
    }

    [Fact]
    public void Chosen_skins_and_the_saved_level_survive_a_restart()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.DataFile("preferences.json"), """
            { "current_car_skin": "jeep", "Skin_jeep": "IsAvailable#True|",
              "current_trailer_skin": "camper", "Skin_camper": "IsAvailable#True|",
              "saved_level_raw": 1, "saved_level_num": 1 }
            """);
        var r = game.Run("--frames", "150");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);

        using var prefs = JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json")));
        var root = prefs.RootElement;
        Assert.Equal("jeep", root.GetProperty("current_car_skin").GetString());
        Assert.Equal("camper", root.GetProperty("current_trailer_skin").GetString());
        Assert.Equal(1, root.GetProperty("saved_level_raw").GetInt32());
        Assert.Equal(1, root.GetProperty("saved_level_num").GetInt32());
    }
}
