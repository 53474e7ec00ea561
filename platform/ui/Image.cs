using System.Numerics;
using Platform.Core;
using Rect = Platform.Render.Rect;

namespace Platform.UI;

/// <summary>
/// A filled shape or a picture in the element's rectangle: a colour, an optional sprite, rounded
/// corners, an optional soft drop shadow, an outline, a darker lip under the face (a pressable,
/// raised look) and a gloss band, and a fill amount that shows only part of it (bars,
/// countdowns). Lengths are reference units and scale with the element.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>How a partial fill is cut.</summary>
    public enum FillMethod
    {
        /// <summary>From the left (origin 0) or the right (origin 1).</summary>
        Horizontal,
        /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
        Vertical,
        /// <summary>A sweep around the centre from the bottom (0), right (1), top (2) or left (3).</summary>
        Radial360,
    }

    public enum ShapeKind
    {
        /// <summary>A rectangle, rounded by <see cref="CornerRadius"/>.</summary>
        Rectangle,
        /// <summary>The circle inside the rectangle.</summary>
        Circle,
        /// <summary>A bold cross (close buttons), stroked in the colour.</summary>
        Cross,
        /// <summary>A downward chevron (drop-downs).</summary>
        Chevron,
        /// <summary>A check mark.</summary>
        Check,
    }

    /// <summary>Stroke width of the line icons (cross, chevron, check) as a fraction of their size.</summary>
    public float IconStroke { get; set; } = 0.2f;

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>0 … 1 of the shape shown, cut by <see cref="Method"/> from <see cref="FillOrigin"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public FillMethod Method { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    public Shadow? DropShadow { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>Height of the darker edge under the face; the face sits on top of it.</summary>
    public float Lip { get; set; }
    /// <summary>The lip's colour; by default the face colour darkened.</summary>
    public Color? LipColor { get; set; }

    /// <summary>0 … 1: how far the face is pushed down onto its lip (a button sets it while pressed).</summary>
    public float Press { get; set; }

    /// <summary>Alpha of a white highlight over the upper part of the face (0 for none).</summary>
    public float Gloss { get; set; }

    internal override float Overhang => DropShadow is { } s ? s.Softness + MathF.Max(MathF.Abs(s.Offset.X), MathF.Abs(s.Offset.Y)) : 0f;

    internal override void Draw(UiDrawContext ctx, UiRect rect, float alpha)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var size = RectTransform.ComputedSize;
        float k = size.X > 0f ? rect.Width / size.X : 1f;
        float radius = Shape == ShapeKind.Circle ? MathF.Min(rect.Width, rect.Height) * 0.5f : MathF.Max(0f, CornerRadius * k);
        var shapeRect = Shape == ShapeKind.Circle ? Square(rect) : rect;
        var color = EffectiveColor;
        float a = color.A * alpha;
        if (a <= 0.002f && OutlineWidth <= 0f) return;

        if (Shape >= ShapeKind.Cross)
        {
            DrawIcon(ctx, Square(rect), color.WithAlpha(a));
            return;
        }

        if (DropShadow is { } shadow && shadow.Color.A > 0f)
            ctx.DrawShadow(shapeRect, radius, shadow, k, alpha);

        var face = shapeRect;
        float lip = MathF.Min(Lip * k, face.Height * 0.5f);
        if (lip > 0f)
        {
            var lipColor = LipColor ?? Darken(color, 0.72f);
            ctx.FillRounded(face, radius, lipColor.WithAlpha(lipColor.A * alpha), feather: true);
            float press = Math.Clamp(Press, 0f, 1f);
            face = new UiRect(face.X, face.Y + lip * (1f - press), face.Width, face.Height - lip);
        }

        var fill = color.WithAlpha(a);
        if (_fillAmount >= 1f) DrawFace(ctx, face, radius, fill);
        else if (_fillAmount > 0f) DrawPartial(ctx, face, radius, fill);

        if (Gloss > 0f && _fillAmount >= 1f)
        {
            float inset = MathF.Max(2f, radius * 0.25f);
            var band = new UiRect(face.X + inset, face.Y + face.Height * 0.52f, face.Width - 2f * inset, face.Height * 0.48f - inset * 0.6f);
            if (band.Width > 0f && band.Height > 0f)
                ctx.FillRounded(band, MathF.Max(0f, radius - inset), new Color(1f, 1f, 1f, Gloss * alpha));
        }

        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            ctx.StrokeRounded(face, radius, OutlineWidth * k, OutlineColor.WithAlpha(OutlineColor.A * alpha));
    }

    private void DrawFace(UiDrawContext ctx, UiRect face, float radius, Color fill)
    {
        if (Sprite is { } sprite && sprite.Texture.IsLoaded)
        {
            ctx.Painter.DrawTexture(sprite.Texture, sprite.Source, ctx.Px(Fit(face, sprite)), fill);
            return;
        }
        if (Shape == ShapeKind.Circle) ctx.FillCircle(face.Center, face.Width * 0.5f, fill);
        else ctx.FillRounded(face, radius, fill, feather: radius > 0f);
    }

    private void DrawPartial(UiDrawContext ctx, UiRect face, float radius, Color fill)
    {
        float f = _fillAmount;
        if (Method == FillMethod.Radial360 && Sprite is null)
        {
            DrawRadial(ctx, face, radius, fill);
            return;
        }
        bool vertical = Method != FillMethod.Horizontal;
        bool fromEnd = Method == FillMethod.Radial360 ? false : FillOrigin == 1;

        if (Sprite is { } sprite && sprite.Texture.IsLoaded)
        {
            var dest = Fit(face, sprite);
            var src = sprite.Source;
            Rect s;
            UiRect d;
            if (!vertical)
            {
                float w = dest.Width * f, sw = src.Width * f;
                d = fromEnd ? new UiRect(dest.XMax - w, dest.Y, w, dest.Height) : new UiRect(dest.X, dest.Y, w, dest.Height);
                s = fromEnd ? new Rect(src.XMax - sw, src.Y, sw, src.Height) : new Rect(src.X, src.Y, sw, src.Height);
            }
            else
            {
                // Texture rows run top-down while layout runs bottom-up.
                float h = dest.Height * f, sh = src.Height * f;
                d = fromEnd ? new UiRect(dest.X, dest.YMax - h, dest.Width, h) : new UiRect(dest.X, dest.Y, dest.Width, h);
                s = fromEnd ? new Rect(src.X, src.Y, src.Width, sh) : new Rect(src.X, src.YMax - sh, src.Width, sh);
            }
            ctx.Painter.DrawTexture(sprite.Texture, s, ctx.Px(d), fill);
            return;
        }

        // A bar: the filled part keeps its rounded ends; below the length of its two round ends
        // it is cut from a minimal pill instead of squashing.
        float length = vertical ? face.Height : face.Width;
        float shown = length * f;
        float minimal = MathF.Min(length, 2f * radius);
        float drawn = MathF.Max(shown, minimal);
        UiRect part = !vertical
            ? (fromEnd ? new UiRect(face.XMax - drawn, face.Y, drawn, face.Height) : new UiRect(face.X, face.Y, drawn, face.Height))
            : (fromEnd ? new UiRect(face.X, face.YMax - drawn, face.Width, drawn) : new UiRect(face.X, face.Y, face.Width, drawn));
        if (drawn > shown + 0.01f)
        {
            UiRect clip = !vertical
                ? (fromEnd ? new UiRect(face.XMax - shown, face.Y, shown, face.Height) : new UiRect(face.X, face.Y, shown, face.Height))
                : (fromEnd ? new UiRect(face.X, face.YMax - shown, face.Width, shown) : new UiRect(face.X, face.Y, face.Width, shown));
            ctx.PushClip(clip);
            ctx.FillRounded(part, radius, fill, feather: false);
            ctx.PopClip();
        }
        else
        {
            ctx.FillRounded(part, radius, fill, feather: radius > 0f);
        }
    }

    private void DrawRadial(UiDrawContext ctx, UiRect face, float radius, Color fill)
    {
        // Screen angles: 0 points right and angles grow clockwise (y is down on screen).
        float start = (FillOrigin & 3) switch
        {
            0 => MathF.PI * 0.5f,
            1 => 0f,
            2 => -MathF.PI * 0.5f,
            _ => MathF.PI,
        };
        float sweep = _fillAmount * MathF.Tau * (FillClockwise ? 1f : -1f);
        var center = ctx.PxPoint(face.Center);
        if (Shape == ShapeKind.Circle)
        {
            ctx.FillSector(center, face.Width * 0.5f * ctx.Scale, start, sweep, fill);
            return;
        }
        float reach = 0.5f * MathF.Sqrt(face.Width * face.Width + face.Height * face.Height) * ctx.Scale;
        ctx.PushClip(face);
        ctx.FillSector(center, reach, start, sweep, fill);
        ctx.PopClip();
    }

    private void DrawIcon(UiDrawContext ctx, UiRect sq, Color color)
    {
        float d = sq.Width;
        float w = d * IconStroke;
        var c = sq.Center;
        switch (Shape)
        {
            case ShapeKind.Cross:
                float e = d * 0.5f - w * 0.5f;
                ctx.StrokeLine(c + new Vector2(-e, -e), c + new Vector2(e, e), w, color);
                ctx.StrokeLine(c + new Vector2(-e, e), c + new Vector2(e, -e), w, color);
                break;
            case ShapeKind.Chevron:
                ctx.StrokePolyline(color, w, c + new Vector2(-d * 0.4f, d * 0.18f), c + new Vector2(0f, -d * 0.22f), c + new Vector2(d * 0.4f, d * 0.18f));
                break;
            case ShapeKind.Check:
                ctx.StrokePolyline(color, w, c + new Vector2(-d * 0.38f, 0f), c + new Vector2(-d * 0.1f, -d * 0.28f), c + new Vector2(d * 0.4f, d * 0.3f));
                break;
        }
    }

    private UiRect Fit(UiRect r, Sprite sprite)
    {
        if (!PreserveAspect) return r;
        float aspect = sprite.Aspect;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private static UiRect Square(UiRect r)
    {
        float d = MathF.Min(r.Width, r.Height);
        return new UiRect(r.X + (r.Width - d) * 0.5f, r.Y + (r.Height - d) * 0.5f, d, d);
    }

    internal static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    internal override bool HitTest(Vector2 canvasPoint, UiRect rect)
    {
        if (Shape != ShapeKind.Circle) return rect.Contains(canvasPoint);
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        return Vector2.DistanceSquared(canvasPoint, rect.Center) <= r * r;
    }
}

/// <summary>A soft drop shadow: colour at its darkest, offset (reference units, y up) and blur reach.</summary>
public readonly record struct Shadow(Color Color, Vector2 Offset, float Softness)
{
    /// <summary>The default card shadow: dark, below, soft.</summary>
    public static Shadow Soft => new(new Color(0.05f, 0.07f, 0.16f, 0.30f), new Vector2(0f, -12f), 26f);

    /// <summary>A tight shadow for buttons and small chips.</summary>
    public static Shadow Small => new(new Color(0.05f, 0.07f, 0.16f, 0.28f), new Vector2(0f, -6f), 12f);
}
