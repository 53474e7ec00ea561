using System.Numerics;
using System.Text.Json;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Render;
using Platform.Services;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The player scene with a stage, the stage progress, the ads (the desktop network in the given
/// mode), a menu and "tap to play", and the real end screens built into the canvas; the screen is
/// headless so controls are pressed by tapping them.
/// </summary>
internal sealed class EndScreensKit
{
    public PlayerHolderTestKit Player = null!;
    public HeadlessBackend Screen = null!;
    public ProgressHandler Progress = null!;
    public InterstitialController Pacer = null!;
    public UIDeathView Death = null!;
    public UILevelCompleted Completed = null!;
    public View Menu = null!, TapToPlay = null!;
    public Canvas Canvas = null!;

    public SessionScene Session => Player.Session;
    public GameController Controller => Session.Controller;
    public LevelSystem Levels => Session.Levels;

    public static ObjectSkin Car(string id, bool owned) => Iconed(new ObjectSkin(id, owned, CarTestKit.CarTemplate(id, gravity: true)));

    public static ObjectSkin Trailer(string id, bool owned) =>
        Iconed(new ObjectSkin(id, owned, PlayerHolderTestKit.TrailerTemplate(id), postfix: ObjectSkin.TRAILER));

    private static ObjectSkin Iconed(ObjectSkin skin)
    {
        skin.SetIcon(new Texture("icon " + skin.Id, 64, 64));
        return skin;
    }

    public static EndScreensKit Load(TestWorld world, AdNetwork.AdMode ads = AdNetwork.AdMode.Instant,
        ObjectSkin[]? cars = null, ObjectSkin[]? trailers = null)
    {
        var kit = new EndScreensKit { Screen = new HeadlessBackend(540, 960) };
        kit.Screen.Attach(world.Engine);
        AdNetwork.Instance.Mode = ads;
        kit.Player = PlayerHolderTestKit.Load(world, PlayerHolderTestKit.Stage("Stage", Vector3.Zero),
            cars ?? [Car("red", true), Car("blue", false)], trailers ?? [Trailer("flatbed", true), Trailer("tanker", false)],
            extra: c =>
            {
                c.Bind(kit.Progress = new Entity("Progress").AddComponent<ProgressHandler>());
                var host = new Entity("Ads");
                var adapter = host.AddComponent<NetworkAdAdapter>();
                var advertisement = host.AddComponent<Advertisement>();
                advertisement.AdapterTable = [new Advertisement.Adapters(adapter, Advertisement.AdvType.Network)];
                kit.Pacer = host.AddComponent<InterstitialController>();
                c.Bind(adapter).Bind(advertisement).Bind(kit.Pacer);

                kit.Canvas = Ui.Canvas("HUD");
                var menu = Ui.Node("Menu", kit.Canvas.Transform);
                menu.Stretch();
                kit.Menu = Ui.AddView(menu);
                menu.Entity.AddComponent<UIMenuView>();
                var tap = Ui.Node("Tap to play", kit.Canvas.Transform);
                tap.Stretch();
                kit.TapToPlay = Ui.AddView(tap);
                tap.Entity.AddComponent<UITutorAndRun>();
                (kit.Death, kit.Completed) = Screens.BuildEnds(kit.Canvas.Transform);
            });
        world.Frame();
        return kit;
    }

    /// <summary>Interstitials on every request, from the first level on.</summary>
    public void InterstitialEveryTime()
    {
        Pacer.StartShowingAfterLevel = 0;
        Pacer.ShowAfterClicks = -1;
    }

    public void StartSession(TestWorld world)
    {
        Controller.OnRunClick();
        world.Frame();
    }

    /// <summary>The active control of that name under the canvas; fails when it is missing or switched off.</summary>
    public RectTransform Control(string name)
    {
        var found = Find(Canvas.Transform, name);
        Assert.True(found is not null && found.Entity.ActiveInHierarchy, $"'{name}' is not on screen");
        return found!.Entity.GetComponent<RectTransform>()!;
    }

    public bool Shows(string name) => Find(Canvas.Transform, name) is { } t && t.Entity.ActiveInHierarchy;

    /// <summary>Taps the middle of a control, as a player does, and runs the frame.</summary>
    public void Press(TestWorld world, string name)
    {
        var r = Control(name).ScreenRect;
        Screen.Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        world.Frame();
    }

    private static Transform? Find(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Entity.Name == name) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Every event uploaded so far (buffered ones are uploaded first when asked).</summary>
    public static List<JsonElement> Events(TestWorld world, bool upload = true)
    {
        if (upload) MobileAnalytics.Instance.SendBufferForce();
        var path = Path.Combine(world.DataDir, MobileAnalytics.FILE_NAME);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];
    }

    public static List<JsonElement> Named(TestWorld world, string name) =>
        Events(world).Where(e => e.GetProperty("name").GetString() == name).ToList();
}
