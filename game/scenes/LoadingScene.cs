/*
 * Builds the start-up scene in one pass: a camera that only clears the window, a canvas with the
 * loading screen, and the entities that do the work afterwards. Nothing here loads or waits; the
 * view, the bar and the version label are handed to a LoadingScreenSystem, which has them from the
 * moment it is attached.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.Tween;
using Platform.UI;
using Image = Platform.UI.Image;

/// <summary>
/// The start-up scene: a loading screen (title, a bar, the version) over its own camera, while
/// the game scene loads beside it.
/// </summary>
public sealed class LoadingScene : SceneDefinition
{
    /// <summary>
    /// Taken from the system's own constant, so the scene and the code that refers to it by name
    /// cannot drift apart.
    /// </summary>
    public override string Name => LoadingScreenSystem.LOADING_SCENE_NAME;

    [MainThread]
    public override void Build(Scene scene)
    {
        // Something must clear the window until the game scene's camera exists.
        var cameraEntity = new Entity("Loading camera");
        var camera = cameraEntity.AddComponent<Camera>();
        camera.ClearColor = Palette.Sky;
        // An empty mask means this camera draws no objects, only its clear colour.
        camera.CullingMask = 0;

        // The high order keeps this canvas above canvases of lower order that appear while it is
        // still up.
        var canvas = Ui.Canvas("Loading", sortingOrder: 100);
        var screen = Ui.Node("Loading screen", canvas.Transform);
        screen.Stretch();
        var view = Ui.AddView(screen);
        // At scale 1 the screen keeps its size during the 0.35 seconds of hiding, so the edges do
        // not pull in and bare the scene behind.
        view.HiddenScale = 1f;
        view.HideDuration = 0.35f;

        var bg = screen.Entity.AddComponent<Image>();
        bg.Color = Color.FromBytes(0x3B, 0x2A, 0x6B);
        // Soft blobs give the plain background some depth.
        Ui.Disc(screen.Transform, new Vector2(0.05f, 0.92f), 520f, new Color(0.5f, 0.36f, 0.82f, 0.35f));
        Ui.Disc(screen.Transform, new Vector2(0.98f, 0.7f), 380f, new Color(0.3f, 0.55f, 0.9f, 0.22f));
        Ui.Disc(screen.Transform, new Vector2(0.9f, 0.08f), 600f, new Color(0.5f, 0.36f, 0.82f, 0.3f));
        Ui.Disc(screen.Transform, new Vector2(0.1f, 0.3f), 260f, new Color(0.55f, 0.88f, 0.3f, 0.18f));

        var top = Ui.Title(screen.Transform, "UNDEAD", 210f, Palette.TitleYellow, "Title top");
        top.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 230f), new Vector2(0f, 330f));
        var bottom = Ui.Title(screen.Transform, "HAUL", 250f, Palette.TitleGreen, "Title bottom");
        // The two title boxes overlap by 25 (215 against 240 above the centre), which sets the
        // words close together.
        bottom.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 260f), new Vector2(0f, 110f));
        bottom.Rect().DoScale(new Vector2(1.05f, 1.05f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var bar = Ui.ProgressBar(screen.Transform, new Vector2(760f, 70f), UiTheme.Yellow);
        bar.Rect().Place(new Vector2(0.5f, 0f), new Vector2(760f, 70f), new Vector2(0f, 420f));
        var loading = Ui.Label(screen.Transform, "LOADING", 56f, Color.White, font: UiFont.Heavy, name: "Loading label");
        loading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760f, 80f), new Vector2(0f, 520f));
        var version = Ui.Label(screen.Transform, "", 40f, new Color(1f, 1f, 1f, 0.6f), font: UiFont.Bold, name: "Version");
        version.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(600f, 60f), new Vector2(0f, 120f));

        // The references are set before the component is attached, so code that runs on attaching
        // already finds them.
        var system = new LoadingScreenSystem
        {
            LoadingScreen = view,
            Bar = bar,
            VersionText = version,
        };
        new Entity("Loading system").AddComponent(system);

        // Lives for the whole run; the social network starts while the game loads.
        new Entity("Social SDK").AddComponent<SocialSdkStarter>();
        new Entity("Window keeper").AddComponent<WindowKeeper>();
    }
}
