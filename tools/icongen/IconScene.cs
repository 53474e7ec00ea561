/*
 * Draws the default car once at high resolution and turns that single picture into one PNG per
 * icon size plus a Windows icon holding the same images. IconScene.Build sets up the light and
 * ambient colours and adds an IconDrawer, whose Start does the rendering, shrinking and writing in
 * one pass. With no graphics device or no car model, Start logs an error and returns, so Written
 * stays false and Program ends with a failing exit code.
 */
using Platform.Assets;
using Platform.Core;
using Platform.Render;

namespace IconGen;

/// <summary>A light like the game's and a component that draws the icon at the first frame.</summary>
public sealed class IconScene(string output) : SceneDefinition
{
    public override string Name => "Icon";

    /// <summary>
    /// False before Build has made the drawer, and afterwards until its Start has written the last
    /// file.
    /// </summary>
    public bool Written => _drawer?.Written ?? false;

    private IconDrawer? _drawer;

    public override void Build(Scene scene)
    {
        var sun = new Entity("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.75f;
        sun.Transform.Rotation = MathUtil.Euler(55f, 35f, 0f);
        var settings = RenderSettings.Current;
        settings.AmbientSky = new Color(0.62f, 0.7f, 0.82f);
        settings.AmbientGround = new Color(0.45f, 0.4f, 0.35f);
        settings.AmbientIntensity = 0.65f;
        _drawer = new IconDrawer { Output = output };
        new Entity("Icon").AddComponent(_drawer);
    }
}

/// <summary>Renders the default car large, then shrinks it onto the background at every size.</summary>
public sealed class IconDrawer : Component
{
    private const int RENDER_SIZE = 1024;

    public string Output { get; init; } = "";

    public bool Written { get; private set; }

    protected override void Start()
    {
        var device = Graphics.Device;
        if (device is null)
        {
            Log.Error(this, "No graphics device: nothing can be drawn.");
            return;
        }
        var car = AssetStore.LoadAll<ObjectSkin>(SkinCatalogues.CARS_PATH).FirstOrDefault(s => s.Name == SkinCatalogues.DEFAULT_CAR);
        if (car?.Model is null)
        {
            Log.Error(this, $"The default car '{SkinCatalogues.DEFAULT_CAR}' has no model in '{SkinCatalogues.CARS_PATH}'.");
            return;
        }
        // Both entities are inactive and exist only for this picture: RenderToImage receives them
        // directly, and they are destroyed once it has returned.
        var holder = new Entity("Icon car");
        holder.SetActive(false);
        var cameraHolder = new Entity("Icon camera");
        cameraHolder.SetActive(false);
        var camera = cameraHolder.AddComponent<Camera>();
        camera.FieldOfView = SkinIcons.FIELD_OF_VIEW;
        camera.ClearColor = SkinIcons.BACKGROUND;
        VehicleModelFactory.Build(car.Model, holder);
        SkinIcons.Frame(camera, VehicleModelFactory.GeometryOf(car.Model).Bounds, fill: 0.82f);
        var picture = device.RenderToImage(camera, [holder], RENDER_SIZE, RENDER_SIZE);
        EngineObject.Destroy(holder);
        EngineObject.Destroy(cameraHolder);

        Directory.CreateDirectory(Output);
        // Keeps the encoded PNGs, so the icon file embeds the same bytes as the separate files.
        var pngs = new List<(int Size, byte[] Png)>();
        foreach (int size in GameBuild.ICON_SIZES)
        {
            // Every size shrinks the same render: 256 px averages blocks of 4 by 4 pixels, since
            // 1024 / 256 = 4.
            var icon = IconArt.Compose(picture.Pixels, RENDER_SIZE, size);
            var png = PngWriter.Encode(icon, size, size);
            File.WriteAllBytes(Path.Combine(Output, Path.GetFileName(GameBuild.IconFile(size))), png);
            pngs.Add((size, png));
        }
        File.WriteAllBytes(Path.Combine(Output, Path.GetFileName(GameBuild.WindowsIconFile)), IcoWriter.Encode(pngs));
        Log.Info(this, $"Icon written to '{Output}' at {string.Join(", ", GameBuild.ICON_SIZES)} px.");
        // Set last, so an early return or a failed write leaves it false.
        Written = true;
    }
}
