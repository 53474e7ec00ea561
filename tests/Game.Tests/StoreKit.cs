using System.Numerics;
using Brimlo.Currency;
using Brimlo.SkinSystem;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The player scene with the shipped car and trailer catalogues, the coins, the ads (instant), and
/// the real menu, "tap to play" and store built into one canvas on a headless 540×960 screen, so
/// controls are pressed by tapping them.
/// </summary>
internal sealed class StoreKit
{
    public PlayerHolderTestKit Player = null!;
    public HeadlessBackend Screen = null!;
    public UISkinStorePage Store = null!;
    public View Menu = null!, TapToPlay = null!;
    public Canvas Canvas = null!;
    public CurrencyManager Currencies = null!;

    public SessionScene Session => Player.Session;
    public SkinSystem Garage => Player.Garage;
    public SkinSystem Armory => Player.Armory;
    public Currency Soft => Currencies.GetCurrency(CurrencyController.SOFT)!;

    public static StoreKit Load(TestWorld world, float coins = 0f)
    {
        var kit = new StoreKit { Screen = new HeadlessBackend(540, 960) };
        kit.Screen.Attach(world.Engine);
        AdNetwork.Instance.Mode = AdNetwork.AdMode.Instant;
        kit.Player = PlayerHolderTestKit.Load(world, PlayerHolderTestKit.Stage("Stage", Vector3.Zero), extra: c =>
        {
            var services = new Entity("Services");
            kit.Currencies = Coins.Install(services, c).Manager;
            c.Bind(c).Bind(services.AddComponent<EconomyManager>());
            MainScene.BuildAds(c);
            kit.Canvas = Ui.Canvas("HUD");
            var root = kit.Canvas.Transform;
            MenuScreen.Build(root);
            TapToPlayScreen.Build(root);
            kit.Store = Screens.BuildStore(root);
            kit.Menu = root.Entity.GetComponentInChildren<UIMenuView>(includeInactive: true)!.Entity.GetComponent<View>()!;
            kit.TapToPlay = root.Entity.GetComponentInChildren<UITutorAndRun>(includeInactive: true)!.Entity.GetComponent<View>()!;
        });
        world.Frame();
        kit.Soft.Set(coins);
        return kit;
    }

    /// <summary>Taps the cart and lets the store finish showing.</summary>
    public void Open(TestWorld world)
    {
        Press(world, MenuScreen.STORE);
        world.Seconds(0.4f);
        Assert.True(Store.View!.State == View.ViewState.Visible, "the store did not open");
    }

    public RectTransform Control(string name)
    {
        var found = Find(Canvas.Transform, name);
        Assert.True(found is not null && found.Entity.ActiveInHierarchy, $"'{name}' is not on screen");
        return found!.Entity.GetComponent<RectTransform>()!;
    }

    public bool Shows(string name) => Find(Canvas.Transform, name) is { } t && t.Entity.ActiveInHierarchy;

    public Vector2 Middle(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    public void Press(TestWorld world, string name) => Tap(world, Middle(Control(name)));

    public void Press(TestWorld world, Component cell) => Tap(world, Middle(cell.Rect()));

    /// <summary>A quick tap: the press lands in one frame, the release (and the click) in the next.</summary>
    public void Tap(TestWorld world, Vector2 at)
    {
        Screen.Tap(at);
        world.Frames(2);
    }

    /// <summary>The cells of a page (0 cars, 1 trailers), in catalogue order.</summary>
    public UIPageSkinRepresent[] Cells(int page) =>
        Store.Pages[page].Represents.OfType<UIPageSkinRepresent>().Where(c => !c.IsDestroyed).ToArray();

    private static Transform? Find(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Entity.Name == name) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
