using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// An icon drawn from simple shapes given in a unit square (0,0 bottom-left … 1,1 top-right):
/// circles, rings, rounded boxes and round-capped strokes. Shapes without a colour of their own
/// take the tint of the graphic or label that draws the icon.
/// </summary>
public sealed class ShapeIcon : SpriteSet.Icon
{
    private readonly List<Shape> _shapes = new();

    private enum Kind { Circle, Ring, Box, Line }

    private readonly record struct Shape(Kind Kind, Vector2 A, Vector2 B, float Size, Color? Color);

    public ShapeIcon Circle(Vector2 center, float radius, Color? color = null) => Add(new(Kind.Circle, center, default, radius, color));

    /// <summary>A circle outline of the given stroke width.</summary>
    public ShapeIcon Ring(Vector2 center, float radius, float width, Color? color = null) =>
        Add(new(Kind.Ring, center, new Vector2(radius, 0f), width, color));

    /// <summary>A rounded box from its min to its max corner.</summary>
    public ShapeIcon Box(Vector2 min, Vector2 max, float radius = 0f, Color? color = null) => Add(new(Kind.Box, min, max, radius, color));

    public ShapeIcon Line(Vector2 from, Vector2 to, float width, Color? color = null) => Add(new(Kind.Line, from, to, width, color));

    public int ShapeCount => _shapes.Count;

    private ShapeIcon Add(Shape s)
    {
        _shapes.Add(s);
        return this;
    }

    /// <summary>Window pixels across above which an icon is drawn shape by shape each frame, not kept as a picture.</summary>
    private const float KEPT_SIDE_MAX = 320f;

    internal override void Draw(UiDrawContext ctx, UiRect square, Color tint, float alpha)
    {
        // A still icon is kept as a picture by the painter: its shapes overlap a lot.
        var px = ctx.Px(square);
        bool grouped = px.Width <= KEPT_SIDE_MAX;
        if (grouped && !ctx.Painter.BeginGroup(this, tint, BitConverter.SingleToInt32Bits(alpha), px)) return;
        DrawShapes(ctx, square, tint, alpha);
        if (grouped) ctx.Painter.EndGroup();
    }

    private void DrawShapes(UiDrawContext ctx, UiRect square, Color tint, float alpha)
    {
        float k = square.Width;
        Vector2 P(Vector2 u) => new(square.X + u.X * k, square.Y + u.Y * k);
        foreach (var s in _shapes)
        {
            var c = (s.Color ?? tint);
            c = c.WithAlpha(c.A * alpha);
            switch (s.Kind)
            {
                case Kind.Circle:
                    ctx.FillCircle(P(s.A), s.Size * k, c);
                    break;
                case Kind.Ring:
                    var center = P(s.A);
                    float r = s.B.X * k;
                    ctx.StrokeRounded(new UiRect(center.X - r, center.Y - r, 2f * r, 2f * r), r, s.Size * k, c);
                    break;
                case Kind.Box:
                    ctx.FillRounded(UiRect.FromMinMax(P(s.A), P(s.B)), s.Size * k, c);
                    break;
                case Kind.Line:
                    ctx.StrokeLine(P(s.A), P(s.B), s.Size * k, c);
                    break;
            }
        }
    }
}

/// <summary>A graphic that draws an icon (a shape icon, a picture) centred in its rectangle.</summary>
public sealed class IconImage : Graphic
{
    public SpriteSet.Icon? Icon { get; set; }

    internal override void Draw(UiDrawContext ctx, UiRect rect, float alpha)
    {
        if (Icon is null) return;
        float side = MathF.Min(rect.Width, rect.Height);
        var square = new UiRect(rect.Center.X - side * 0.5f, rect.Center.Y - side * 0.5f, side, side);
        var c = EffectiveColor;
        Icon.Draw(ctx, square, c.WithAlpha(1f), alpha * c.A);
    }
}
