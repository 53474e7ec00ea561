/*
 * Runs the game twice, with and without `--dev`, each in its own data folder, and checks the
 * screenshot, preferences.json and, for the normal run, the log. Run returns only after the game
 * has exited, so the files are read once writing is over.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The debug panel: there in a development run, absent from a player's run.</summary>
public class DebugToolTests
{
    // The panel's strip along the top edge is a dark navy band; its padding covers the top rows.
    private static double DarkTopRow(string shot)
    {
        var png = Png.Load(shot);
        int dark = 0;
        for (int x = 0; x < png.Width; x++)
        {
            var (r, g, b) = png.Pixel(x, 4);
            // Dark grey is rejected by b > r: (20, 20, 20) fails, (20, 30, 60) counts.
            if (r < 60 && g < 70 && b < 100 && b > r) dark++;
        }
        // Without the cast, integer division would give 0 for all but a fully dark row.
        return dark / (double)png.Width;
    }

    /// <summary>
    /// The element reads from its document's memory, so that document must not be disposed while
    /// the element is in use.
    /// </summary>
    private static JsonElement Prefs(GameProcess game) =>
        JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json"))).RootElement;

    [Fact]
    public void A_development_run_shows_the_strip_and_stores_its_keys_and_a_normal_run_has_no_trace_of_it()
    {
        using var dev = new GameProcess();
        var devShot = dev.DataFile("dev.png");
        var r = dev.Run("--dev", "--frames", "150", "--screenshot", devShot);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // For a 540-pixel row this needs at least 487 dark pixels; the normal run may have at most
        // 53.
        Assert.True(DarkTopRow(devShot) > 0.9, "The debug strip is not along the top edge of a development run.");
        var devPrefs = Prefs(dev);
        Assert.Equal(1, devPrefs.GetProperty("LastScreenMode").GetInt32());
        Assert.Equal(0, devPrefs.GetProperty("LastScreenPlace").GetInt32());
        Assert.Equal(0, devPrefs.GetProperty("DT_enable_prefs").GetInt32());

        using var normal = new GameProcess();
        var shot = normal.DataFile("normal.png");
        r = normal.Run("--frames", "150", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.True(DarkTopRow(shot) < 0.1, "Something like the debug strip is drawn in a player's run.");
        var keys = Prefs(normal).EnumerateObject().Select(p => p.Name).ToList();
        Assert.DoesNotContain(keys, k => k.StartsWith("Last") || k.StartsWith("DT_"));
        Assert.DoesNotContain("Brimlo.DebugTool", File.ReadAllText(normal.DataFile("log.txt")));
    }
}
