using System.Numerics;
using Brimlo.SkinSystem;
using Platform.Core;
using Platform.Render;

/// <summary>
/// Pictures of skins for store cells: each look rendered off-screen from the front right and a
/// little above, on a clear background, into a texture kept on the skin.
/// </summary>
public static class SkinIcons
{
    public const int SIZE = 256;
    public const float FIELD_OF_VIEW = 26f;

    /// <summary>Where the camera sits, seen from the vehicle: front right, above.</summary>
    public static readonly Vector3 VIEW_DIRECTION = Vector3.Normalize(new Vector3(1f, 0.75f, 1.35f));

    /// <summary>Clear, so the cell's own background shows; the colour tints only the soft edges.</summary>
    public static readonly Color BACKGROUND = new(0.92f, 0.95f, 1f, 0f);

    // Skins whose icon was rendered or tried: a look that cannot be rendered is not tried at every showing.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ObjectSkin, object> s_tried = new();

    /// <summary>Renders the skin's icon unless it was rendered or tried before; true when it rendered now.</summary>
    public static bool RenderOnce(ObjectSkin skin)
    {
        if (skin.Icon is not null || s_tried.TryGetValue(skin, out _)) return false;
        return RenderAll([skin]) > 0;
    }

    /// <summary>Gives each skin an icon; returns how many got one (none without a graphics device).</summary>
    public static int RenderAll(IEnumerable<ObjectSkin> skins, int size = SIZE)
    {
        var device = Graphics.Device;
        if (device is null)
        {
            Log.Info(typeof(SkinIcons), "No graphics device: skin icons are not rendered.");
            return 0;
        }
        // Inactive holders: nothing here joins the scene's own drawing, not even for a frame.
        var cameraHolder = new Entity("Skin icon camera");
        cameraHolder.SetActive(false);
        var camera = cameraHolder.AddComponent<Camera>();
        camera.FieldOfView = FIELD_OF_VIEW;
        camera.ClearColor = BACKGROUND;
        int done = 0;
        try
        {
            foreach (var skin in skins)
            {
                s_tried.AddOrUpdate(skin, s_tried);
                var holder = new Entity("Icon " + skin.IdPretty);
                holder.SetActive(false);
                try
                {
                    var bounds = BuildLook(skin, holder);
                    Frame(camera, bounds);
                    var icon = device.RenderToTexture(camera, [holder], size, size);
                    if (icon is null) continue;
                    skin.SetIcon(icon);
                    done++;
                }
                catch (Exception e)
                {
                    Log.Error(typeof(SkinIcons), $"Icon of skin '{skin.Id}' could not be rendered: {e.Message}");
                }
                finally
                {
                    EngineObject.Destroy(holder);
                }
            }
        }
        finally
        {
            EngineObject.Destroy(cameraHolder);
        }
        return done;
    }

    /// <summary>Places the camera so the whole box fits a square picture, seen along <see cref="VIEW_DIRECTION"/>.</summary>
    public static void Frame(Camera camera, Bounds bounds, float fill = 0.92f)
    {
        var back = VIEW_DIRECTION;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -back));
        var up = Vector3.Cross(-back, right);
        float slope = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f) * fill;
        // Each corner must lie inside the view cone: its side offset over its depth within the slope.
        float distance = 0.1f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f) * bounds.Extents;
            float side = MathF.Max(MathF.Abs(Vector3.Dot(corner, right)), MathF.Abs(Vector3.Dot(corner, up)));
            distance = MathF.Max(distance, side / slope + Vector3.Dot(corner, back));
        }
        float radius = bounds.Extents.Length();
        camera.Near = MathF.Max(0.05f, distance - radius * 1.5f);
        camera.Far = distance + radius * 1.5f;
        camera.Transform.Position = bounds.Center + back * distance;
        camera.Transform.LookAt(bounds.Center);
    }

    // The look alone: a skin's template may carry physics and behaviour an icon has no use for.
    private static Bounds BuildLook(ObjectSkin skin, Entity holder)
    {
        if (skin.Model is { } model)
        {
            VehicleModelFactory.Build(model, holder);
            return VehicleModelFactory.GeometryOf(model).Bounds;
        }
        skin.SkinObject.Instantiate(holder.Transform);
        var renderers = Graphics.CollectRenderers([holder]);
        if (renderers.Count == 0) return new Bounds(Vector3.Zero, Vector3.One);
        return renderers.Skip(1).Aggregate(renderers[0].WorldBounds, (b, r) => b.Encapsulate(r.WorldBounds));
    }

    /// <summary>
    /// Shows the skin's rendered icon in <paramref name="image"/>, keeping the sprite it already
    /// has when that is of the same icon; an image without a picture is switched off, as it would
    /// otherwise draw as a plain block.
    /// </summary>
    public static void ShowIn(Platform.UI.Image image, Skin? skin)
    {
        if (skin is ObjectSkin { Icon: null } waiting && Graphics.Device is not null) RenderOnce(waiting);
        var icon = (skin as ObjectSkin)?.Icon;
        if (icon is null) image.Sprite = null;
        else if (image.Sprite?.Texture != icon) image.Sprite = new Platform.UI.Sprite(icon);
        image.Enabled = icon is not null;
    }
}
