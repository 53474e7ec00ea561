/*
 * Composes vector icons from strokes, boxes, circles and rings added to a ShapeIcon. The fixed
 * icons are built once, when the class is initialised, and shared by their users, while Rays
 * returns a new icon for each call. Shape calls change the icon they are made on, as the helpers
 * here rely on, so adding to a shared icon would alter it wherever it is shown. Add puts an icon
 * into the UI tree.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>The game's drawn icons, in the unit square (y up), tinted by whatever draws them.</summary>
public static class GameIcons
{
    public static readonly ShapeIcon Gear = MakeGear();
    /// <summary>
    /// Handle, slanted post, basket, lower rail and two wheels, in that order.
    /// </summary>
    public static readonly ShapeIcon Cart = new ShapeIcon()
        .Line(new(0.08f, 0.78f), new(0.24f, 0.78f), 0.09f)
        .Line(new(0.24f, 0.78f), new(0.33f, 0.36f), 0.09f)
        .Box(new(0.3f, 0.36f), new(0.86f, 0.68f), 0.06f)
        .Line(new(0.3f, 0.3f), new(0.82f, 0.3f), 0.08f)
        .Circle(new(0.38f, 0.16f), 0.08f)
        .Circle(new(0.76f, 0.16f), 0.08f);
    /// <summary>
    /// Two thick strokes spread from (0.3, 0.5) to form the cone, and an upright one at x 0.54
    /// closes it. Each sound wave is two strokes meeting at y 0.5, bent outwards.
    /// </summary>
    public static readonly ShapeIcon Speaker = new ShapeIcon()
        .Box(new(0.12f, 0.36f), new(0.34f, 0.64f), 0.04f)
        .Line(new(0.3f, 0.5f), new(0.54f, 0.8f), 0.16f)
        .Line(new(0.3f, 0.5f), new(0.54f, 0.2f), 0.16f)
        .Line(new(0.54f, 0.24f), new(0.54f, 0.76f), 0.12f)
        .Line(new(0.7f, 0.38f), new(0.74f, 0.5f), 0.07f)
        .Line(new(0.74f, 0.5f), new(0.7f, 0.62f), 0.07f)
        .Line(new(0.84f, 0.26f), new(0.9f, 0.5f), 0.07f)
        .Line(new(0.9f, 0.5f), new(0.84f, 0.74f), 0.07f);
    /// <summary>
    /// Each stem stands 0.1 right of its note head's centre, inside the 0.14 radius, so head and
    /// stem join without a gap.
    /// </summary>
    public static readonly ShapeIcon Music = new ShapeIcon()
        .Circle(new(0.3f, 0.24f), 0.14f)
        .Circle(new(0.74f, 0.32f), 0.14f)
        .Line(new(0.4f, 0.24f), new(0.4f, 0.82f), 0.08f)
        .Line(new(0.84f, 0.32f), new(0.84f, 0.9f), 0.08f)
        .Line(new(0.4f, 0.8f), new(0.84f, 0.9f), 0.14f);
    /// <summary>
    /// A phone with a paler screen; the shake strokes mirror each other about x 0.5, and the outer
    /// pair is half as long as the inner.
    /// </summary>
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

    /// <summary>A play mark in a ring: "watch a video".</summary>
    public static readonly ShapeIcon Video = Triangle(new ShapeIcon().Ring(new(0.5f, 0.5f), 0.46f, 0.09f),
        new(0.74f, 0.5f), new(0.41f, 0.31f), new(0.41f, 0.69f), 0.1f);

    /// <summary>A five-pointed star.</summary>
    public static readonly ShapeIcon Star = MakeStar();

    /// <summary>A crown with a red gem, for a finished level.</summary>
    public static readonly ShapeIcon Crown = Triangle(Triangle(Triangle(new ShapeIcon()
                .Box(new(0.14f, 0.18f), new(0.86f, 0.5f), 0.05f),
            new(0.12f, 0.8f), new(0.16f, 0.46f), new(0.4f, 0.46f), 0.07f),
            new(0.5f, 0.88f), new(0.33f, 0.46f), new(0.67f, 0.46f), 0.07f),
            new(0.88f, 0.8f), new(0.6f, 0.46f), new(0.84f, 0.46f), 0.07f)
        .Circle(new(0.12f, 0.82f), 0.065f)
        .Circle(new(0.5f, 0.9f), 0.065f)
        .Circle(new(0.88f, 0.82f), 0.065f)
        .Box(new(0.14f, 0.18f), new(0.86f, 0.26f), 0.03f, new Color(0f, 0f, 0f, 0.18f))
        .Circle(new(0.5f, 0.36f), 0.07f, Color.FromBytes(0xFF, 0x4D, 0x6A));

    /// <summary>A wrapped present with a light ribbon and bow.</summary>
    public static readonly ShapeIcon Gift = MakeGift(Color.FromBytes(0xFF, 0xE2, 0x6B));

    /// <summary>
    /// A burst of <paramref name="count"/> rays; <paramref name="turn"/> (0 … 1) turns it by up to one
    /// ray spacing, so a few such frames in a row make it spin.
    /// </summary>
    public static ShapeIcon Rays(int count, float turn, float width = 0.08f)
    {
        var rays = new ShapeIcon();
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            // With 12 rays the spacing is 30 degrees, so turn 0.5 shifts them by 15. Turn 1 looks
            // the same as turn 0, so a looping set of frames should stop short of 1.
            float a = (i + turn) * MathF.Tau / count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The outer end is drawn in by half the width to leave room for the round cap: at
            // width 0.08 the stroke ends at 0.46 and its cap at 0.5, the edge of the square.
            rays.Line(c + dir * 0.2f, c + dir * (0.5f - width * 0.5f), width);
        }
        return rays;
    }

    // Round-capped strokes fanned out from one corner fill a triangle; the caps round its corners.
    private static ShapeIcon Triangle(ShapeIcon icon, Vector2 a, Vector2 b, Vector2 c, float stroke, Color? color = null)
    {
        icon.Line(a, b, stroke, color).Line(b, c, stroke, color).Line(c, a, stroke, color);
        // The fan is widest along b–c, so its strokes are set at most 0.6 of a stroke apart there
        // and overlap. For a side of 0.38 and stroke 0.1, 6.33 rounds up to 7, giving six inner
        // strokes; the outline already drew both ends. The stroke must be above zero.
        int n = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(b, c) / (stroke * 0.6f)));
        for (int i = 1; i < n; i++) icon.Line(a, Vector2.Lerp(b, c, i / (float)n), stroke, color);
        return icon;
    }

    private static ShapeIcon MakeStar()
    {
        var star = new ShapeIcon();
        // Set below the middle because the top tip reaches 0.47 up plus a cap of 0.035: it ends at
        // 0.975 here, but would pass 1 from a centre at 0.5.
        var c = new Vector2(0.5f, 0.47f);
        const float STROKE = 0.07f;
        // Angles are in turns, counted anticlockwise from straight up; 0.2 is 72 degrees to the
        // left of the top tip.
        Vector2 At(float turns, float r) =>
            c + new Vector2(MathF.Cos(MathF.PI * 0.5f + turns * MathF.Tau), MathF.Sin(MathF.PI * 0.5f + turns * MathF.Tau)) * r;
        // Each point is a triangle from its tip to the inner corners 36 degrees either side, which
        // it shares with its neighbours.
        for (int i = 0; i < 5; i++)
            Triangle(star, At(i / 5f, 0.47f), At((i - 0.5f) / 5f, 0.2f), At((i + 0.5f) / 5f, 0.2f), STROKE);
        // Fills the pentagon left open between the five triangles; its corners lie at 0.2, within
        // this radius.
        return star.Circle(c, 0.22f);
    }

    /// <summary>
    /// Order matters: the shadow strip darkens the box just below the lid, and the ribbon is added
    /// after it so that it stays bright. The knot comes last, over the place where the two bow
    /// loops meet.
    /// </summary>
    private static ShapeIcon MakeGift(Color ribbon) => new ShapeIcon()
        .Box(new(0.14f, 0.08f), new(0.86f, 0.56f), 0.06f)
        .Box(new(0.08f, 0.52f), new(0.92f, 0.7f), 0.05f)
        .Box(new(0.14f, 0.44f), new(0.86f, 0.52f), 0f, new Color(0f, 0f, 0f, 0.16f))
        .Box(new(0.43f, 0.08f), new(0.57f, 0.7f), 0.02f, ribbon)
        .Ring(new(0.37f, 0.8f), 0.1f, 0.07f, ribbon)
        .Ring(new(0.63f, 0.8f), 0.1f, 0.07f, ribbon)
        .Circle(new(0.5f, 0.72f), 0.07f, ribbon);

    private static ShapeIcon MakeGear()
    {
        var gear = new ShapeIcon();
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The eight teeth start at 0.3, the radius of the ring added below, so they join it.
            // With half the stroke added they end at 0.475, inside the square.
            gear.Line(c + dir * 0.3f, c + dir * 0.4f, 0.15f);
        }
        gear.Ring(c, 0.3f, 0.15f);
        return gear;
    }

    /// <summary>An icon element of the given size inside <paramref name="parent"/>.</summary>
    public static IconImage Add(Transform parent, SpriteSet.Icon icon, float size, Color color, string name = "Icon")
    {
        // The node is square, like the icons' own space, so they keep their proportions; position
        // and anchors are left to the caller.
        var rt = Ui.Node(name, parent);
        rt.SizeDelta = new Vector2(size, size);
        var img = rt.Entity.AddComponent<IconImage>();
        img.Icon = icon;
        img.Color = color;
        // Lets presses through to what lies behind, such as the button the icon decorates.
        img.RaycastTarget = false;
        return img;
    }
}
