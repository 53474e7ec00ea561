using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Render;
using Platform.UI;

/// <summary>
/// The store's 3D showroom: a turntable and a backdrop held in front of the main camera so the
/// turning skin sits in the store's open window, at the window's size whatever the window's shape.
/// </summary>
public class StorePreviewStand : Component
{
    /// <summary>Metres of window height the stand is built for; it scales to the real window.</summary>
    public const float WINDOW_METRES = 6f;
    public const float DISTANCE = 14f;
    public const float BACKDROP_DISTANCE = 24f;
    /// <summary>Degrees the turntable leans towards the camera, so the skin is seen a little from above.</summary>
    public const float TILT = -18f;

    public static readonly Color BackdropColor = Color.FromHex("#5E7BE0");
    public static readonly Color PodiumColor = Color.FromHex("#F2F4FF");
    public static readonly Color PodiumRim = Color.FromHex("#9FB0F0");

    /// <summary>The store's open window the skin shows in.</summary>
    public RectTransform? Window { get; set; }
    public Transform? Stand { get; set; }
    public Transform? Backdrop { get; set; }

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var camera = Camera.Main;
        if (camera is null || Window is null || Stand is null) return;
        var r = Window.ScreenRect;
        if (r.Height <= 0f || Screen.Height <= 0) return;
        var rotation = camera.Transform.Rotation;
        var ray = camera.ScreenPointToRay(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        Stand.Position = ray.GetPoint(DISTANCE);
        Stand.Rotation = rotation * MathUtil.Euler(TILT, 0f, 0f);
        float metresPerPixel = 2f * DISTANCE * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f) / Screen.Height;
        float s = r.Height * metresPerPixel / WINDOW_METRES;
        Stand.LocalScale = new Vector3(s);
        if (Backdrop is not null)
        {
            Backdrop.Position = camera.Transform.Position + Vector3.Transform(Vector3.UnitZ, rotation) * BACKDROP_DISTANCE;
            Backdrop.Rotation = rotation;
        }
    }

    /// <summary>The showroom (hidden until the store shows) with its preview point on the turntable.</summary>
    public static SkinPreview Build(RectTransform window)
    {
        var root = new Entity("Store preview");
        var stand = new Entity("Stand", root.Transform);
        var podium = new Entity("Podium", stand.Transform);
        podium.AddComponent<MeshRenderer>().Set(Primitives.UnitCylinder, new Material(PodiumColor, lit: true, "Podium"));
        podium.Transform.LocalScale = new Vector3(5.2f, 0.125f, 5.2f);
        podium.Transform.LocalPosition = new Vector3(0f, -0.125f, 0f);
        var rim = new Entity("Podium rim", stand.Transform);
        rim.AddComponent<MeshRenderer>().Set(Primitives.UnitCylinder, new Material(PodiumRim, lit: true, "Podium rim"));
        rim.Transform.LocalScale = new Vector3(5.6f, 0.1f, 5.6f);
        rim.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);

        var turntable = new Entity("Turntable", stand.Transform);
        turntable.AddComponent<SimpleRotator>().Rotation = new Vector3(0f, 40f, 0f);
        turntable.Transform.LocalRotation = MathUtil.Euler(0f, 150f, 0f);

        var backdrop = new Entity("Backdrop", root.Transform);
        backdrop.AddComponent<MeshRenderer>().Set(Primitives.Box(400f, 400f, 0.5f), new Material(BackdropColor, lit: false, "Backdrop"));

        var placer = root.AddComponent<StorePreviewStand>();
        placer.Window = window;
        placer.Stand = stand.Transform;
        placer.Backdrop = backdrop.Transform;

        var holder = new Entity("Skin preview");
        var preview = holder.AddComponent<SkinPreview>();
        preview.SkinPoint = turntable.Transform;
        preview.Stand = root;
        preview.FitSize = 5f;
        root.SetActive(false);
        return preview;
    }
}
