/*
 * Drives the running game with key presses and judges the outcome from its log, its screenshots
 * and its saved preferences. StartRun brings a game from launch into a level for the tests that
 * need one; the full-screen test stays in the menu. Log waits come before the pictures, because a
 * key press takes effect some frames later.
 */
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The desktop's own keys on the real game: Esc pauses, F11 fills the screen, the arrows steer.</summary>
public class DesktopTests
{
    private const int MIDDLE_X = 270;
    private const int PLAY_Y = 620;

    /// <summary>
    /// The caller owns the returned game and must dispose it; the large frame budget keeps it from
    /// quitting mid-test.
    /// </summary>
    private static LiveGame StartRun(GameProcess game)
    {
        var live = new LiveGame(game, "--frames", "100000");
        live.WaitFor("Loading screen gone: the menu is up.");
        Thread.Sleep(300);
        live.Tap(MIDDLE_X, PLAY_Y);
        live.WaitFor("Custom event level_start");
        return live;
    }

    /// <summary>
    /// Compares the encoded files, so one differing pixel is enough to make them unequal.
    /// </summary>
    private static bool SamePicture(string a, string b) => File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    [Fact]
    public void Esc_during_a_run_pauses_it_and_Esc_again_resumes_it()
    {
        using var game = new GameProcess();
        // Declared after the data folder's owner, so it is disposed first and the process is gone
        // before the folder is deleted.
        using var live = StartRun(game);
        Thread.Sleep(300);
        live.Key("Escape");
        live.WaitFor("[UIPauseView] The run is paused.");
        // Lets the panel settle, since movement still under way would make the two paused pictures
        // differ.
        Thread.Sleep(500);
        var first = live.Screenshot("pause-panel");
        Thread.Sleep(1000);
        var second = live.Screenshot("pause-panel-later");
        Assert.True(SamePicture(first, second), "the paused picture changed within a second");

        live.Key("Escape");
        live.WaitFor("[UIPauseView] The run goes on.");
        Thread.Sleep(700);
        var going = live.Screenshot("resumed");
        Assert.False(SamePicture(second, going), "the game did not move on after resuming");
        Assert.DoesNotContain("SIGTERM", live.Output);
    }

    [Fact]
    public void F11_fills_the_screen_and_F11_again_brings_the_window_back()
    {
        using var game = new GameProcess();
        using (var live = new LiveGame(game, "--frames", "100000"))
        {
            live.WaitFor("Loading screen gone: the menu is up.");
            live.Key("F11");
            live.WaitFor("Full screen: ");
            Thread.Sleep(500);
            var full = Png.Load(live.Screenshot("fullscreen"));
            // The test run's X server is 1280×1024.
            Assert.Equal((1280, 1024), (full.Width, full.Height));

            live.Key("F11");
            live.WaitFor("Windowed: 540x960");
            Thread.Sleep(500);
            var window = Png.Load(live.Screenshot("windowed"));
            Assert.Equal((540, 960), (window.Width, window.Height));
            // Ends the game by signal so its exit code can be checked before the preferences are
            // read.
            live.Signal(LiveGame.SIGTERM);
            Assert.Equal(0, live.WaitForExit());
        }
        Assert.Contains("\"window_fullscreen\": 0", File.ReadAllText(game.DataFile("preferences.json")));
    }

    [Fact]
    public void Holding_the_right_arrow_key_steers_the_car_right()
    {
        using var game = new GameProcess();
        using var live = StartRun(game);
        live.Key("Right", 600);
        live.WaitFor("Keys steered the car right");
        // Output grows by whole lines, so the angle is already there once WaitFor has seen the
        // line's start.
        var m = Regex.Match(live.Output, @"Keys steered the car right for [0-9.]+ s: it turned (\d+)°");
        Assert.True(m.Success, live.Output);
        Assert.True(int.Parse(m.Groups[1].Value) >= 20, m.Value);
    }
}
