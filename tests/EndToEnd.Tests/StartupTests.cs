/*
 * Runs the game as a separate process and judges it by what it leaves behind: exit code, console
 * output, screenshot, preferences, analytics and frame times. Each test creates its own
 * GameProcess, prepares files in its data folder if needed, lets Run finish, and only then reads
 * the results. Most runs are bounded by a frame count, while the bad-flag cases expect the game to
 * stop with an error.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The real executable in a real window under the test run's X server.</summary>
public class StartupTests
{
    [Fact]
    public void A_short_run_renders_the_scene_saves_settings_and_reports_the_frame_rate()
    {
        using var game = new GameProcess();
        var shot = game.DataFile("shot.png");
        // The output is passed as the assertion's message, so a failed run explains itself.
        var r = game.Run("--frames", "120", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);

        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Flat-shaded, but a lit scene still shows many tones: ground, walls, props, sky, shading.
        Assert.True(png.DistinctColours() >= 8, "The screenshot looks blank.");
        // The coin counter's <sprite=0> finds the coin the game put into the labels' icons.
        Assert.DoesNotContain("asks for sprite", r.Stdout + r.Stderr);

        // No preferences were put there beforehand, so this value is the game's default, written
        // during the run.
        using var prefs = JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("IsSoundOn").GetInt32());

        // The event is sent at quit and so must be the last line. Its kinds entry records the
        // parameter's type beside the value, and both are checked.
        var last = File.ReadLines(game.DataFile("analytics.jsonl")).Last();
        using var ev = JsonDocument.Parse(last);
        Assert.Equal("average_fps", ev.RootElement.GetProperty("name").GetString());
        Assert.Equal("float", ev.RootElement.GetProperty("kinds").GetProperty("fps").GetString());
        Assert.True(ev.RootElement.GetProperty("params").GetProperty("fps").GetSingle() > 0f);
    }

    [Fact]
    public void Run_statistics_and_frame_times_say_what_each_frame_cost_and_showed()
    {
        using var game = new GameProcess();
        var times = game.DataFile("frames.txt");
        // Fixed steps: the loading happens within the frames that ask for it, so 240 frames reach the
        // menu however fast the machine draws them.
        var r = game.Run("--frames", "240", "--fps", "0", "--fixed-step", "--stats", "0.1", "--frame-times", times);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);

        // Both streams are searched, so the test does not depend on which one the statistics go
        // to.
        var stats = (r.Stdout + r.Stderr).Split('\n').Where(l => l.Contains("[Platform.Backend.RunStats]")).ToList();
        Assert.NotEmpty(stats);
        // The last report is used, from late in the run. The pattern ties the test to the exact
        // wording of the line, so a change there has to be made here too.
        var m = System.Text.RegularExpressions.Regex.Match(stats[^1], @"draw calls (\d+) \(most (\d+)\), worst frame ([\d.]+) ms");
        Assert.True(m.Success, stats[^1]);
        // At least one draw call shows something was drawn, and the current count may not exceed
        // the reported maximum.
        Assert.InRange(int.Parse(m.Groups[1].Value), 1, int.Parse(m.Groups[2].Value));
        // Invariant culture reads the point as a decimal separator whatever the machine's locale.
        Assert.True(double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 0.0);

        var lines = File.ReadAllLines(times).Select(l => l.Split(' ')).ToList();
        // The first field numbers the frames, so this demands exactly 240 lines from 1 to 240, in
        // order, with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, 240).Select(i => i.ToString()), lines.Select(l => l[0]));
        Assert.All(lines, l => Assert.True(double.Parse(l[1], System.Globalization.CultureInfo.InvariantCulture) >= 0.0));
        // The loading screen comes first, then the menu over the stage.
        Assert.Contains("Loading_screen", lines[2][2]);
        // The third field tells what was showing: index 2 above is frame 3, and this is frame 240.
        Assert.Contains("Menu", lines[^1][2]);
    }

    [Fact]
    public void A_corrupt_preferences_file_is_kept_aside_and_the_game_still_starts()
    {
        using var game = new GameProcess();
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var garbage = new byte[512];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(game.DataFile("preferences.json"), garbage);

        var r = game.Run("--frames", "150");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);

        // The damaged file must survive byte for byte under a new name, leaving the player
        // something to recover, and there may be only one such copy.
        var aside = Directory.GetFiles(game.DataDir, "preferences.json.corrupt*");
        Assert.Single(aside);
        Assert.Equal(garbage, File.ReadAllBytes(aside[0]));
        // One error line, not one per read or save attempt.
        var errors = (r.Stdout + r.Stderr).Split('\n').Where(l => l.Contains("preferences.json") && l.StartsWith("error")).ToList();
        Assert.Single(errors);
        // A readable file with the default value has taken the damaged one's place.
        using var prefs = JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("IsSoundOn").GetInt32());
    }

    /// <summary>
    /// Covers a value that is not a number, a malformed window size and an unknown flag. The last
    /// case has no value, which is why the test takes a params array.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--window", "big")]
    [InlineData("--no-such-flag")]
    public void A_bad_flag_exits_non_zero_with_a_message(params string[] args)
    {
        using var game = new GameProcess();
        var r = game.Run(args);
        // Any non-zero code will do here; the message on standard error shows that the game itself
        // refused.
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("UndeadHaul:", r.Stderr);
    }
}
