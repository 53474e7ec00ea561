/*
 * Works the store screen in the scene that StoreKit builds, mostly by tapping its controls, and
 * checks what reaches the coins, the owned and selected skins, the preferences file and the
 * reported events. A typical test loads the kit with a coin balance, opens the store, acts, runs
 * enough frames for the animation and compares. Every test that needs a scene makes its own world,
 * so none relies on another. The price table and the paging arithmetic are tested by direct calls,
 * without a scene.
 */
using System.Numerics;
using System.Text.Json;
using Brimlo.SkinSystem;
using Platform.Input;
using Platform.UI;
using TestSupport;
using static Game.Tests.EndScreensKit;

namespace Game.Tests;

public class StoreTests
{
    /// <summary>
    /// The expected prices follow 100 × 1.5^(owned - 1), rounded up: 4 owned gives 337.5, so 338,
    /// and 5 gives 506.25, so 507. With 500 owned the result is far beyond an int and has to stop
    /// at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 67)]
    [InlineData(1, 100)]
    [InlineData(2, 150)]
    [InlineData(3, 225)]
    [InlineData(4, 338)]
    [InlineData(5, 507)]
    [InlineData(6, 760)]
    [InlineData(7, 1140)]
    [InlineData(8, 1709)]
    [InlineData(500, int.MaxValue)]
    public void The_random_unlock_costs_more_for_each_skin_owned_on_the_page(int owned, int price) =>
        Assert.Equal(price, new EconomyManager().GetFirstPageCost(owned));

    /// <summary>
    /// Returns ids in an array of their own, so a list taken before an action can be compared with
    /// one taken after it.
    /// </summary>
    private static string[] Owned(SkinSystem catalogue) => catalogue.GetSkins(new Filter(Availability.Available)).Select(s => s.Id).ToArray();

    [Fact]
    public void A_tap_unlocks_one_locked_car_after_a_sweep_over_the_others_and_a_second_tap_meanwhile_spends_nothing()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world, coins: 300f);
        kit.Open(world);
        // Keeps the skin objects that are locked now. Their IsAvailable changes with the purchase,
        // which is how the prize is picked out of this list further down.
        var lockedBefore = kit.Garage.GetSkins(new Filter(Availability.NotAvailable));
        var trailersBefore = Owned(kit.Armory);
        Assert.Equal("<size=150%><sprite=0></size>\n100", kit.Control(StoreScreen.RANDOM).Entity.GetComponentInChildren<Text>()!.Content);

        kit.Press(world, StoreScreen.RANDOM);
        // Called directly, so the second click reaches the store whether or not the button still
        // takes taps. Since the coins would suffice, the refusal has to come from the unlock in
        // progress.
        kit.Store.OnRandomButtonClicked();          // a second quick tap: 200 coins would pay the next 150
        Assert.Equal(200f, kit.Soft.Amount);
        var won = Assert.Single(lockedBefore, s => s.IsAvailable);
        Assert.Equal(trailersBefore, Owned(kit.Armory));
        Assert.True(kit.Store.IsUnlocking);
        Assert.NotSame(won, kit.Garage.Current);     // owned at once, selected only when the sweep ends

        // The sweep visits each other locked cell once, 0.2 s apiece, never the prize.
        var visited = new List<string>();
        while (kit.Store.IsUnlocking)
        {
            var lit = kit.Cells(0).Where(c => c.IsHighlighted).Select(c => c.Skin!.Id).ToArray();
            // A cell stays lit for several frames, so an id is noted just when it differs from the
            // last one. Frames with no cell or several cells lit are skipped.
            if (lit.Length == 1 && (visited.Count == 0 || visited[^1] != lit[0])) visited.Add(lit[0]);
            world.Frame();
        }
        // Both sides are sorted because the order of the sweep is not fixed. A cell visited twice
        // would still appear twice in the list and fail the comparison.
        Assert.Equal(lockedBefore.Where(s => s != won).Select(s => s.Id).Order(), visited.Order());
        Assert.Same(won, kit.Garage.Current);
        Assert.Equal(won.Id, Assert.Single(kit.Cells(0), c => c.IsHighlighted).Skin!.Id);
        Assert.Equal("<size=150%><sprite=0></size>\n150", kit.Control(StoreScreen.RANDOM).Entity.GetComponentInChildren<Text>()!.Content);

        var unlock = Assert.Single(Named(world, "skin_unlock"));
        // Compared as raw text, which pins the names, types and order of the parameters together.
        Assert.Equal("""{"skin_name":"string","unlock_type":"string"}""", unlock.GetProperty("kinds").GetRawText());
        Assert.Equal(won.IdPretty, unlock.GetProperty("params").GetProperty("skin_name").GetString());
        Assert.Equal("random_currency", unlock.GetProperty("params").GetProperty("unlock_type").GetString());
    }

    [Fact]
    public void Short_coins_change_nothing_exactly_the_price_wins_the_last_locked_skin_at_once_and_a_page_with_all_owned_hides_the_button()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world, coins: 99f);
        kit.Open(world);
        // One car is owned, so the price is 100 and 99 coins fall one short. The button is
        // disabled, and the direct call after it shows that the handler refuses by itself too.
        Assert.False(kit.Control(StoreScreen.RANDOM).Entity.GetComponent<Button>()!.Interactable);
        kit.Store.OnRandomButtonClicked();
        world.Frame();
        Assert.Equal((99f, 1, false), (kit.Soft.Amount, Owned(kit.Garage).Length, kit.Store.IsUnlocking));
        Assert.Empty(Named(world, "skin_unlock"));

        // All trailers but one owned: the last one is won without a sweep and selected in the same tap.
        var trailers = kit.Armory.GetSkins();
        // Leaves the last trailer as the one possible prize, which makes the random draw
        // predictable.
        foreach (var t in trailers.SkipLast(1)) t.SetAvailable(true);
        kit.Store.OpenPage(1);
        int price = kit.Store.Price;
        Assert.Equal(new EconomyManager().GetFirstPageCost(trailers.Length - 1), price);
        // Exactly the price, so the purchase must succeed and leave zero. The frame after it lets
        // the button catch up with the new balance before it is tapped.
        kit.Soft.Set(price);
        world.Frame();
        kit.Press(world, StoreScreen.RANDOM);
        Assert.Equal(0f, kit.Soft.Amount);
        Assert.False(kit.Store.IsUnlocking);
        Assert.Same(trailers[^1], kit.Armory.Current);
        Assert.False(kit.Shows(StoreScreen.RANDOM));
        // The button is hidden per page: the cars still have locked skins, so it returns with
        // them.
        kit.Store.OpenPage(0);
        Assert.True(kit.Shows(StoreScreen.RANDOM));
    }

    [Fact]
    public void Closing_the_store_mid_sweep_keeps_the_bought_skin_owned_after_a_relaunch_but_not_selected()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world, coins: 500f);
        kit.Open(world);
        var current = kit.Garage.Current!;
        kit.Press(world, StoreScreen.RANDOM);
        // At 0.2 s a cell, this stops the sweep part-way, after the coins are spent but before the
        // prize is selected.
        world.Seconds(0.3f);
        kit.Screen.KeyTap(Key.Escape);
        world.Seconds(0.5f);
        Assert.False(kit.Store.View!.IsVisible);
        Assert.False(kit.Store.IsUnlocking);
        Assert.Same(current, kit.Garage.Current);

        // The file on disk is what a relaunch starts from, so ownership and coins are read there
        // and not from memory.
        var prefs = Prefs(world);
        var bought = Assert.Single(prefs.EnumerateObject(), p => p.Name.StartsWith(Skin.SKIN_PREFIX));
        Assert.Equal("IsAvailable#True|", bought.Value.GetString());
        // 500 coins less the price of 100 for the second car: closing the store gives nothing
        // back.
        Assert.Equal(400f, prefs.GetProperty("Currency_Soft").GetSingle());
    }

    /// <summary>
    /// Clone detaches the element from its document, so it can be returned by itself. The file has
    /// to be written already, which is why callers let at least one frame pass after a change.
    /// </summary>
    private static JsonElement Prefs(TestWorld world) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(world.DataDir, "preferences.json"))).RootElement.Clone();

    [Fact]
    public void Tapping_an_owned_skin_makes_it_drive_next_and_a_locked_one_is_only_previewed_darkened()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world);
        var cars = kit.Garage.GetSkins();
        // Made available before the store opens. Cells come in catalogue order, so cell 1 shows
        // the locked cars[1] and cell 2 the owned cars[2].
        cars[2].SetAvailable(true);
        kit.Open(world);
        var previews = new List<(string, bool)>();
        // Subscribed after opening, so the list holds what the taps cause. The second value is
        // true when the previewed skin is locked.
        kit.Store.Preview!.Previewed += (s, blocked) => previews.Add((s.Id, blocked));

        kit.Press(world, kit.Cells(0)[1]);           // locked
        Assert.Equal((cars[1].Id, true), previews[^1]);
        Assert.NotSame(cars[1], kit.Garage.Current);
        // The highlight follows the tapped cell even for a locked skin, while the garage's current
        // car stays as it was.
        Assert.True(kit.Cells(0)[1].IsHighlighted);
        Assert.NotNull(kit.Store.Preview.CurrentSkin);

        kit.Press(world, kit.Cells(0)[2]);           // owned
        Assert.Equal((cars[2].Id, false), previews[^1]);
        Assert.Same(cars[2], kit.Garage.Current);
        // Gives the new selection a frame to reach the preferences file that the next line reads.
        world.Frame();
        Assert.Equal(cars[2].Id, Prefs(world).GetProperty(SkinCatalogues.CURRENT_CAR_SKIN).GetString());
        // The player's car is rebuilt from it: it is the one that drives next.
        Assert.Equal(cars[2].IdPretty, kit.Player.Holder.Player!.Entity.Name);

        // The trailers, rebuilt without a highlight meanwhile, show their current one when they come to the front.
        kit.Press(world, StoreScreen.TAB_PREFIX + "TRAILERS");
        Assert.Equal((kit.Armory.Current!.Id, false), previews[^1]);
        Assert.Same(kit.Armory.Current, Assert.Single(kit.Cells(1), c => c.IsHighlighted).Skin);
    }

    [Fact]
    public void Store_visits_with_previews_and_page_changes_leave_no_textures_behind()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world);
        var live = new List<int>();
        for (int visit = 0; visit < 3; visit++)
        {
            kit.Open(world);
            kit.Press(world, kit.Cells(0)[1]);
            kit.Press(world, StoreScreen.TAB_PREFIX + "TRAILERS");
            kit.Press(world, kit.Cells(1)[1]);
            kit.Press(world, StoreScreen.CLOSE);
            world.Seconds(0.5f);
            // Makes sure the texture count below is taken with the store closed and not half-way
            // through hiding.
            Assert.False(kit.Store.View!.State == View.ViewState.Visible, "the store did not close");
            live.Add(kit.Screen.LiveTextures);
        }
        // Visits are compared with the first one, not with the state before it: textures created
        // once and kept are accepted, but growth from visit to visit fails.
        Assert.All(live, n => Assert.Equal(live[0], n));
    }

    [Fact]
    public void The_coins_button_gives_75_coins_for_a_watched_video_and_reports_it()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world, coins: 10f);
        kit.Open(world);
        Assert.Equal("+75<sprite=0>", kit.Store.CoinsText!.Content);
        kit.Press(world, StoreScreen.ADD_COINS);
        // The ad is in instant mode, yet its reward may need a few frames to arrive; 10 + 75 makes
        // 85.
        world.Frames(3);
        Assert.Equal(85f, kit.Soft.Amount);
        var watch = Assert.Single(Named(world, "video_ads_watch"));
        // The connection value depends on where the test runs, so just its type is pinned here and
        // the other three are compared by value.
        Assert.Equal("""{"ad_type":"string","placement":"string","result":"string","connection":"bool"}""", watch.GetProperty("kinds").GetRawText());
        var p = watch.GetProperty("params");
        Assert.Equal(("rewarded", "get_soft", "watched"),
            (p.GetProperty("ad_type").GetString(), p.GetProperty("placement").GetString(), p.GetProperty("result").GetString()));
    }

    [Fact]
    public void A_tap_on_the_open_store_never_starts_a_run_and_esc_or_a_right_click_go_back_to_the_menu()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world);
        // Both ways back run in one world, so the second round also shows that the store opens
        // again after being closed.
        foreach (var back in new[] { Key.Escape, Key.MouseRight })
        {
            kit.Open(world);
            // The menu may still be fading out at this point; being on its way out is enough.
            Assert.False(kit.Menu.IsVisible && !kit.Menu.IsHiding);
            // The open window over the 3D preview, and a bare spot of the sheet.
            kit.Tap(world, new Vector2(60f, 300f));
            kit.Tap(world, new Vector2(270f, 940f));
            world.Frames(2);
            Assert.False(kit.Session.Controller.IsGameStarted);

            kit.Screen.KeyTap(back);
            world.Seconds(0.5f);
            Assert.False(kit.Store.View!.IsVisible);
            Assert.True(kit.Menu.IsVisible && kit.TapToPlay.IsVisible);
        }
        // The counterpart to the taps above: with the store closed a tap does start the run, so
        // the earlier checks did not pass merely because taps went nowhere.
        kit.Tap(world, new Vector2(270f, 500f));
        Assert.True(kit.Session.Controller.IsGameStarted);
    }

    [Fact]
    public void Paging_positions_snap_to_the_nearest_page_the_earlier_on_a_tie()
    {
        // Pages are spread evenly from 0 to 1, in steps of 1 / (count - 1). A single page has no
        // step and sits at 0.
        Assert.Equal([0f, 0.5f, 1f], ContentSnapping.PageValues(3));
        Assert.Equal([0f], ContentSnapping.PageValues(1));
        var three = ContentSnapping.PageValues(3);
        Assert.Equal(0.5f, ContentSnapping.Nearest(three, 0.3f));
        // 0.25 lies exactly between 0 and 0.5 and goes to the earlier page. Positions past the
        // end, such as 1.2, land on the last page.
        Assert.Equal(0f, ContentSnapping.Nearest(three, 0.25f));
        Assert.Equal(1f, ContentSnapping.Nearest(three, 1.2f));
        Assert.Equal(0f, ContentSnapping.Nearest([0f], 0.9f));
        Assert.Equal(1, ContentSnapping.PageAt(three, 0.5f));
    }

    [Fact]
    public void A_swipe_switches_one_page_from_40_pixels_and_a_dragged_strip_settles_on_the_nearest_page_with_dots_and_tab()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world);
        kit.Open(world);
        var opened = new List<int>();
        kit.Store.PageOpened += opened.Add;
        var dots = kit.Canvas.Entity.GetComponentInChildren<UIPagesPoints>()!;

        // Moves in six steps, one a frame, so the store sees a travelling finger and not a jump.
        // The half second afterwards lets the page change finish.
        void Swipe(float dx)
        {
            var from = new Vector2(300f, 300f);
            kit.Screen.PointerPress(from);
            world.Frame();
            for (int i = 1; i <= 6; i++)
            {
                kit.Screen.PointerMove(from + new Vector2(dx * i / 6f, 0f));
                world.Frame();
            }
            kit.Screen.PointerRelease(from + new Vector2(dx, 0f));
            world.Seconds(0.5f);
        }

        Swipe(-39f);
        Assert.Equal(0, kit.Store.CurrentPageIndex);
        Swipe(-40f);
        Assert.Equal(1, kit.Store.CurrentPageIndex);
        Swipe(-300f);                                  // already on the last page
        Assert.Equal(1, kit.Store.CurrentPageIndex);
        // The swipe of 39 px reports nothing. The one made on the last page stays there but still
        // reports it, hence the second 1.
        Assert.Equal([1, 1], opened);
        Swipe(250f);
        Assert.Equal(0, kit.Store.CurrentPageIndex);
        Assert.Equal(0, dots.CurrentPage);

        // Dragging the strip two thirds of a page: the store's page follows, and it settles there.
        var strip = kit.Control(StoreScreen.STRIP);
        var snapping = strip.Entity.GetComponent<ContentSnapping>()!;
        var start = kit.Middle(strip);
        kit.Screen.PointerPress(start);
        world.Frame();
        for (int i = 1; i <= 8; i++)
        {
            kit.Screen.PointerMove(start - new Vector2(strip.ScreenRect.Width * 0.66f * i / 8f, 0f));
            world.Frame();
        }
        kit.Screen.PointerRelease(start - new Vector2(strip.ScreenRect.Width * 0.66f, 0f));
        // One frame after the release the store's page has already changed; the strip itself needs
        // the 0.8 s below to slide into place.
        world.Frame();
        Assert.Equal(1, kit.Store.CurrentPageIndex);
        world.Seconds(0.8f);
        Assert.Equal(1f, snapping.NormalizePosition, 3);
        Assert.Equal(1, dots.CurrentPage);
        Assert.Same(dots.Points[1].Transform, dots.Cursor!.Transform.Parent);
        var tabs = kit.Canvas.Entity.GetComponentInChildren<UICurrentPageVisual>()!;
        // Compared to the whole pixel, since the marker is placed by an animation.
        Assert.Equal(kit.Middle(tabs.Pages[1]).X, kit.Middle(tabs.Target!).X, 0);
    }

    [Fact]
    public void The_store_s_coin_counter_grows_counts_and_shrinks_and_a_change_mid_count_lands_it_first()
    {
        using var world = new TestWorld();
        var kit = StoreKit.Load(world, coins: 40f);
        kit.Open(world);
        var counter = kit.Canvas.Entity.GetComponentInChildren<UICurrencyUpdater>()!;
        var label = counter.CurrencyText!;
        Assert.Equal(UICoinCounter.COIN_ICON + " 40", label.Content);

        kit.Soft.Earn(60f);
        world.Seconds(0.1f);
        Assert.Equal(new Vector2(counter.ScaleUp), label.RectTransform.LocalScale);
        world.Seconds(0.25f);
        // 0.35 s after the coins arrive the count is under way, so the number shown lies strictly
        // between 40 and 100.
        Assert.InRange(counter.Shown, 41f, 99f);
        kit.Soft.Spend(30f);                            // lands on 100 at once, then counts down to 70
        // No frame runs between the spending and this check, so the first count must be completed
        // by the change itself.
        Assert.Equal(UICoinCounter.COIN_ICON + " 100", label.Content);
        // Long enough for the count down to 70 and for the label to shrink back to its normal
        // size.
        world.Seconds(0.75f);
        Assert.Equal((UICoinCounter.COIN_ICON + " 70", Vector2.One), (label.Content, label.RectTransform.LocalScale));
    }
}
