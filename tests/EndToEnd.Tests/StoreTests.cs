/*
 * Runs the game as a separate process and judges the skin store from outside, by its log lines, a
 * screenshot and the files it writes. The first test taps a live window, waiting for a log line
 * before it relies on the step that line reports. The second makes a headless autopilot run, then
 * reads analytics.jsonl and preferences.json. Its two runs go through one GameProcess, so the
 * later run starts on the save the earlier one left.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The skin store in the real window, driven with the mouse.</summary>
public class StoreTests
{
    // The 540×960 window shows the 1080×1920 reference at half size.
    private const int CART_X = 422, CART_Y = 830;
    /// <summary>
    /// Window pixels: doubled, this point is (190, 150) on the reference.
    /// </summary>
    private const int CLOSE_X = 95, CLOSE_Y = 75;

    [Fact]
    public void The_cart_opens_the_store_over_the_menu_its_close_button_goes_back_and_a_tap_then_plays()
    {
        using var game = new GameProcess();
        using var live = new LiveGame(game, "--frames", "3000");
        live.WaitFor("Loading screen gone: the menu is up.");
        Thread.Sleep(300);
        live.Tap(CART_X, CART_Y);
        live.WaitFor("[UISkinStorePage] The store is open.");
        Thread.Sleep(600);
        var shot = Png.Load(live.Screenshot("store"));
        // The store's deep blue bar across the top, where the menu shows the arena.
        var (r, g, b) = shot.Pixel(shot.Width / 2, 8);
        Assert.True(b > 120 && r < 90 && g < 100, $"no store bar at the top: {r},{g},{b}");

        live.Tap(CLOSE_X, CLOSE_Y);
        live.WaitFor("[UISkinStorePage] The store is closed.");
        Thread.Sleep(500);
        live.Tap(270, 620);
        live.WaitFor("Custom event level_start");
        // The output is cut where the closing line begins, so a level_start found there would mean
        // play began with the store still open. The wait for that line must come first: without
        // the text IndexOf gives -1 and the range throws.
        Assert.DoesNotContain("Custom event level_start", live.Output[..live.Output.IndexOf("The store is closed.", StringComparison.Ordinal)]);
    }

    [Fact]
    public void The_autopilot_watches_the_coins_video_buys_a_random_skin_at_the_rule_s_price_and_it_stays_owned()
    {
        using var game = new GameProcess();
        var run = game.Run("--headless", "--autopilot", "--fixed-step", "--seed", "7", "--frames", "2400", "--ads", "instant");
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        var events = File.ReadAllLines(game.DataFile("analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var watch = events.First(e => e.GetProperty("name").GetString() == "video_ads_watch"
            && e.GetProperty("params").GetProperty("placement").GetString() == "get_soft");
        // Raw JSON text is compared, so the order of the parameters and the spacing count as well
        // as the values.
        Assert.Equal("""{"ad_type":"rewarded","placement":"get_soft","result":"watched","connection":true}""", watch.GetProperty("params").GetRawText());
        Assert.Equal("""{"ad_type":"string","placement":"string","result":"string","connection":"bool"}""", watch.GetProperty("kinds").GetRawText());
        var unlock = events.First(e => e.GetProperty("name").GetString() == "skin_unlock"
            && e.GetProperty("params").GetProperty("unlock_type").GetString() == "random_currency");
        Assert.Equal("""{"skin_name":"string","unlock_type":"string"}""", unlock.GetProperty("kinds").GetRawText());

        // The price paid is the rule's for some number owned: 67, 100, 150, 225, 338, …
        var bought = Regex.Match(run.Stdout, @"Buying a random skin for (\d+) of");
        Assert.True(bought.Success, run.Stdout);
        // The exponent starts at -1: n = 0 gives 66.7, rounded up to 67, n = 4 gives 337.5, so
        // 338, and n = 8 ends the list at 1709.
        int[] rule = Enumerable.Range(0, 9).Select(n => (int)MathF.Ceiling(100f * MathF.Pow(1.5f, n - 1))).ToArray();
        Assert.Contains(int.Parse(bought.Groups[1].Value), rule);

        // Owned in the save, and still owned once the game has started on it again.
        string skin = unlock.GetProperty("params").GetProperty("skin_name").GetString()!;
        // The save key drops the last underscore and what follows it, so a name like a_b_3 is
        // looked up as Skin_a_b.
        string key = "Skin_" + skin[..skin.LastIndexOf('_')];
        Assert.Equal("IsAvailable#True|", Prefs(game).GetProperty(key).GetString());
        var again = game.Run("--headless", "--frames", "60");
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Equal("IsAvailable#True|", Prefs(game).GetProperty(key).GetString());
    }

    private static JsonElement Prefs(GameProcess game) =>
        JsonDocument.Parse(File.ReadAllText(game.DataFile("preferences.json"))).RootElement.Clone();
}
