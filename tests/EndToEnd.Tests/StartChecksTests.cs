/*
 * Tests that the game refuses to start, with exit code 2 and a message on standard error, when a
 * flag, the display or essential content is unusable, and that it plays on when only a sound or
 * fonts are bad. Tests that damage content first make a GameCopy and point GameProcess.Dll at it,
 * so the shared Release build stays intact for other tests.
 */
namespace EndToEnd.Tests;

/// <summary>A copy of the Release build whose content a test may break; removed afterwards.</summary>
public sealed class GameCopy : IDisposable
{
    public GameCopy()
    {
        // The unique name lets several copies exist at once.
        Dir = Path.Combine(Path.GetTempPath(), "uh-e2e-game-" + Guid.NewGuid().ToString("N"));
        var from = Path.GetDirectoryName(GameProcess.GameDll)!;
        Assert.True(Directory.Exists(from), $"Build the game in Release first: {from}");
        Directory.CreateDirectory(Dir);
        // Folders are made before files because File.Copy does not create missing ones. Replacing
        // the source root keeps the layout: assets/skins under the build becomes assets/skins
        // under Dir.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, Dir));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, Dir));
    }

    public string Dir { get; }
    public string Dll => Path.Combine(Dir, Path.GetFileName(GameProcess.GameDll));
    public string Asset(string relative) => Path.Combine(Dir, "assets", relative);

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>What the game checks before it plays: its flags, its content, a display.</summary>
public class StartChecksTests
{
    /// <summary>
    /// NaN, Infinity and 1e3 are all text that .NET can parse as a floating-point number, so these
    /// cases fail if the game accepts whatever parses.
    /// </summary>
    [Theory]
    [InlineData("--stats", "NaN")]
    [InlineData("--stats", "Infinity")]
    [InlineData("--stats", "-1")]
    [InlineData("--stats", "1e3")]
    [InlineData("--fps", "NaN")]
    [InlineData("--frames", "-5")]
    [InlineData("--seed", "Infinity")]
    public void A_number_that_is_not_a_usable_value_is_refused(string flag, string value)
    {
        using var game = new GameProcess();
        // The trailing flags keep the run short if the bad value is wrongly accepted. In the
        // --frames case the flag appears twice, and the valid second value must not rescue the
        // first.
        var r = game.Run(flag, value, "--headless", "--frames", "5");
        Assert.True(r.ExitCode == 2, r.Stdout + r.Stderr);
        Assert.Contains($"UndeadHaul: {flag} needs", r.Stderr);
        Assert.Contains($"'{value}'", r.Stderr);
    }

    [Fact]
    public void Without_a_display_and_without_headless_the_game_says_so_and_exits()
    {
        using var game = new GameProcess();
        // X11 and Wayland each have their own variable, and either one could still offer a
        // display.
        game.Environment["DISPLAY"] = null;
        game.Environment["WAYLAND_DISPLAY"] = null;
        var r = game.Run("--frames", "5");
        Assert.True(r.ExitCode == 2, r.Stdout + r.Stderr);
        Assert.Contains("No window can be opened: no DISPLAY is set", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        // The refusal has to come before any frame is drawn.
        Assert.DoesNotContain("First frame after", r.Stdout);
    }

    [Theory]
    [InlineData("no assets", "there is no assets folder beside the game")]
    [InlineData("no car", "No car skin could be read from")]
    public void Without_anything_to_play_the_game_says_so_and_exits(string breakage, string message)
    {
        using var copy = new GameCopy();
        // The two cases differ in kind: one removes the folder, while the other leaves every car
        // skin in place with JSON that breaks off, so the files are found but cannot be read.
        if (breakage == "no assets") Directory.Delete(Path.Combine(copy.Dir, "assets"), true);
        else foreach (var skin in Directory.GetFiles(copy.Asset("skins/cars"))) File.WriteAllText(skin, "{ \"id\": ");
        using var game = new GameProcess { Dll = copy.Dll };

        var r = game.Run("--headless", "--frames", "3000");

        Assert.True(r.ExitCode == 2, r.Stdout + r.Stderr);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void A_missing_sound_and_a_broken_font_give_one_line_each_and_the_game_plays_on()
    {
        using var copy = new GameCopy();
        File.Delete(copy.Asset("sounds/Coin.wav"));
        // This font exists but has unusable content, whereas the sound and the other font are
        // missing, so both kinds of failure are covered.
        File.WriteAllBytes(copy.Asset("fonts/LeagueSpartan-Bold.otf"), new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 0, 0, 0, 0, 0, 0, 1, 2, 3 });
        File.Delete(copy.Asset("fonts/LeagueSpartan-Black.otf"));
        using var game = new GameProcess { Dll = copy.Dll };

        // In the window: the font goes to the real graphics device.
        string output;
        using (var live = new LiveGame(game, "--frames", "100000"))
        {
            live.WaitFor("Loading screen gone: the menu is up.", 60);
            // Ends the run once the menu is up; exit code 0 then shows that the bad files stopped
            // neither loading nor quitting.
            live.Signal(LiveGame.SIGTERM);
            Assert.True(live.WaitForExit(30) == 0, live.Output);
            output = live.Output;
        }

        var lines = output.Split('\n');
        // Exactly one error line must name each file by its full path in the copy, so both silence
        // and a complaint repeated on each use fail.
        foreach (var file in new[] { "sounds/Coin.wav", "fonts/LeagueSpartan-Bold.otf", "fonts/LeagueSpartan-Black.otf" })
            Assert.Single(lines, l => l.StartsWith("error:") && l.Contains(copy.Asset(file)));
    }
}
