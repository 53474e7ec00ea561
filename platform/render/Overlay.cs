using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>A screen rectangle in pixels from the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
}

/// <summary>2D drawing over the 3D image, in pixels from the top-left corner. Backends implement it.</summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }

    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture into <paramref name="dest"/>, tinted.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint);

    /// <summary>Text with its top-left corner at <paramref name="position"/>, <paramref name="size"/> pixels tall.</summary>
    void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f);
    Vector2 MeasureText(Font font, string text, float size, float spacing = 0f);

    /// <summary>
    /// Text with a drop shadow (none when its alpha is 0) and an outline of <paramref name="outlineWidth"/>
    /// pixels (none when 0): the shadow, then the text drawn at eight offsets in the outline colour,
    /// then the text itself. Backends may keep the composed picture and draw it again while nothing changes.
    /// </summary>
    void DrawDecoratedText(Font font, string text, Vector2 position, float size, Color color, float spacing,
        Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth)
    {
        DrawDecoratedTextLayers(this, font, text, position, size, color, spacing, shadowColor, shadowOffset, outlineColor, outlineWidth);
    }

    /// <summary>
    /// <see cref="DrawDecoratedText(Font, string, Vector2, float, Color, float, Color, Vector2, Color, float)"/> of a
    /// text whose look is given at its own size and shown <paramref name="scale"/> times larger (a pulse, a
    /// pop-in): backends may draw the kept picture of the unscaled text, scaled, while only the scale moves.
    /// </summary>
    void DrawDecoratedText(Font font, string text, Vector2 position, float size, Color color, float spacing,
        Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth, float scale)
    {
        DrawDecoratedText(font, text, position, size * scale, color, spacing * scale, shadowColor, shadowOffset * scale,
            outlineColor, outlineWidth * scale);
    }

    /// <summary>The layers of <see cref="DrawDecoratedText(Font, string, Vector2, float, Color, float, Color, Vector2, Color, float)"/>, drawn one by one.</summary>
    public static void DrawDecoratedTextLayers(IPainter painter, Font font, string text, Vector2 p, float size, Color color,
        float spacing, Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth)
    {
        if (shadowColor.A > 0f) painter.DrawText(font, text, p + shadowOffset, size, shadowColor, spacing);
        if (outlineWidth > 0f && outlineColor.A > 0f)
        {
            float d = MathF.Max(1f, outlineWidth), e = d * 0.7071f;
            painter.DrawText(font, text, p + new Vector2(d, 0f), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(-d, 0f), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(0f, d), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(0f, -d), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(e, e), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(-e, e), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(e, -e), size, outlineColor, spacing);
            painter.DrawText(font, text, p + new Vector2(-e, -e), size, outlineColor, spacing);
        }
        painter.DrawText(font, text, p, size, color, spacing);
    }

    /// <summary>
    /// Starts a group of drawing inside <paramref name="bounds"/> (window pixels) whose look is fully
    /// given by <paramref name="owner"/>, <paramref name="look"/> and <paramref name="variant"/>, and
    /// by the bounds' size and position within a pixel. True: the caller draws the group now and ends
    /// it with <see cref="EndGroup"/>. False: the backend drew a kept picture of the same group.
    /// </summary>
    bool BeginGroup(object owner, Color look, int variant, Rect bounds) => true;

    /// <summary>Ends a group whose <see cref="BeginGroup"/> returned true.</summary>
    void EndGroup() { }

    /// <summary>Limits drawing to a rectangle (intersected with any enclosing one) until the matching pop.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Something drawn over the 3D image each frame (the UI, debug panels); lower orders first.</summary>
public interface IOverlayLayer
{
    int Order { get; }
    void Draw(IPainter painter);

    /// <summary>True while the layer paints every pixel opaquely: the layers beneath are not drawn.</summary>
    bool CoversAll => false;
}

/// <summary>The overlay layers of one engine, drawn in order after the 3D pass.</summary>
public sealed class RenderLayers
{
    private readonly List<IOverlayLayer> _layers = new();
    private readonly List<IOverlayLayer> _sorted = new();
    private bool _dirty;

    public static RenderLayers Current => RenderWorld.Current.Overlays;

    public int Count => _layers.Count;

    public void Add(IOverlayLayer layer)
    {
        if (_layers.Contains(layer)) return;
        _layers.Add(layer);
        _dirty = true;
    }

    public bool Remove(IOverlayLayer layer)
    {
        _dirty = true;
        return _layers.Remove(layer);
    }

    /// <summary>The layers by order; equal orders keep the order they were added in.</summary>
    public IReadOnlyList<IOverlayLayer> Ordered
    {
        get
        {
            if (_dirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_layers);
                // List.Sort is unstable; the index keeps equal orders as added.
                var index = new Dictionary<IOverlayLayer, int>(ReferenceEqualityComparer.Instance);
                for (int i = 0; i < _layers.Count; i++) index[_layers[i]] = i;
                _sorted.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : index[a].CompareTo(index[b]));
                _dirty = false;
            }
            return _sorted;
        }
    }

    /// <summary>Re-sorts before the next frame (call when a layer's order changed).</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>Draws every layer in order; one layer's failure is logged and does not stop the rest.</summary>
    public void DrawAll(IPainter painter)
    {
        var list = Ordered;
        int first = 0;
        for (int i = list.Count - 1; i > 0; i--)
            if (list[i].CoversAll) { first = i; break; }
        for (int i = first; i < list.Count; i++)
        {
            try { list[i].Draw(painter); }
            catch (Exception e) { Log.Error(this, $"Overlay layer {list[i].GetType().Name} failed: {e}"); }
        }
    }
}
