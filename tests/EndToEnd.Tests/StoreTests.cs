namespace EndToEnd.Tests;

/// <summary>The skin store in the real window, driven with the mouse.</summary>
public class StoreTests
{
    // The 540×960 window shows the 1080×1920 reference at half size.
    private const int CART_X = 465, CART_Y = 875;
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
        Assert.DoesNotContain("Custom event level_start", live.Output[..live.Output.IndexOf("The store is closed.", StringComparison.Ordinal)]);
    }
}
