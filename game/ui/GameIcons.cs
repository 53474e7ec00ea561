using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>The game's drawn icons, in the unit square (y up), tinted by whatever draws them.</summary>
public static class GameIcons
{
    public static readonly ShapeIcon Gear = MakeGear();
    public static readonly ShapeIcon Cart = new ShapeIcon()
        .Line(new(0.08f, 0.78f), new(0.24f, 0.78f), 0.09f)
        .Line(new(0.24f, 0.78f), new(0.33f, 0.36f), 0.09f)
        .Box(new(0.3f, 0.36f), new(0.86f, 0.68f), 0.06f)
        .Line(new(0.3f, 0.3f), new(0.82f, 0.3f), 0.08f)
        .Circle(new(0.38f, 0.16f), 0.08f)
        .Circle(new(0.76f, 0.16f), 0.08f);
    public static readonly ShapeIcon Speaker = new ShapeIcon()
        .Box(new(0.12f, 0.36f), new(0.34f, 0.64f), 0.04f)
        .Line(new(0.3f, 0.5f), new(0.54f, 0.8f), 0.16f)
        .Line(new(0.3f, 0.5f), new(0.54f, 0.2f), 0.16f)
        .Line(new(0.54f, 0.24f), new(0.54f, 0.76f), 0.12f)
        .Line(new(0.7f, 0.38f), new(0.74f, 0.5f), 0.07f)
        .Line(new(0.74f, 0.5f), new(0.7f, 0.62f), 0.07f)
        .Line(new(0.84f, 0.26f), new(0.9f, 0.5f), 0.07f)
        .Line(new(0.9f, 0.5f), new(0.84f, 0.74f), 0.07f);
    public static readonly ShapeIcon Music = new ShapeIcon()
        .Circle(new(0.3f, 0.24f), 0.14f)
        .Circle(new(0.74f, 0.32f), 0.14f)
        .Line(new(0.4f, 0.24f), new(0.4f, 0.82f), 0.08f)
        .Line(new(0.84f, 0.32f), new(0.84f, 0.9f), 0.08f)
        .Line(new(0.4f, 0.8f), new(0.84f, 0.9f), 0.14f);
    public static readonly ShapeIcon Vibration = new ShapeIcon()
        .Box(new(0.34f, 0.12f), new(0.66f, 0.88f), 0.08f)
        .Box(new(0.4f, 0.22f), new(0.6f, 0.78f), 0.03f, new Color(1f, 1f, 1f, 0.45f))
        .Line(new(0.2f, 0.34f), new(0.2f, 0.66f), 0.07f)
        .Line(new(0.8f, 0.34f), new(0.8f, 0.66f), 0.07f)
        .Line(new(0.07f, 0.42f), new(0.07f, 0.58f), 0.06f)
        .Line(new(0.93f, 0.42f), new(0.93f, 0.58f), 0.06f);
    /// <summary>A finger pressing down, for the steering hint.</summary>
    public static readonly ShapeIcon Hand = new ShapeIcon()
        .Line(new(0.44f, 0.88f), new(0.44f, 0.4f), 0.16f)
        .Box(new(0.34f, 0.08f), new(0.82f, 0.5f), 0.16f)
        .Line(new(0.58f, 0.56f), new(0.58f, 0.44f), 0.14f)
        .Line(new(0.7f, 0.54f), new(0.7f, 0.42f), 0.13f)
        .Line(new(0.8f, 0.5f), new(0.8f, 0.4f), 0.12f)
        .Line(new(0.36f, 0.42f), new(0.24f, 0.56f), 0.13f);

    private static ShapeIcon MakeGear()
    {
        var gear = new ShapeIcon();
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            gear.Line(c + dir * 0.3f, c + dir * 0.4f, 0.15f);
        }
        gear.Ring(c, 0.3f, 0.15f);
        return gear;
    }

    /// <summary>An icon element of the given size inside <paramref name="parent"/>.</summary>
    public static IconImage Add(Transform parent, SpriteSet.Icon icon, float size, Color color, string name = "Icon")
    {
        var rt = Ui.Node(name, parent);
        rt.SizeDelta = new Vector2(size, size);
        var img = rt.Entity.AddComponent<IconImage>();
        img.Icon = icon;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }
}
