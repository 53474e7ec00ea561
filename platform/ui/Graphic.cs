using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Something drawn on a canvas in its element's rectangle: a colour, and whether it catches the
/// pointer. Graphics are drawn in hierarchy order (children over parents, later siblings over
/// earlier ones), each multiplied by the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            OnColorChanged();
        }
    }

    /// <summary>Alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>A multiplier over <see cref="Color"/> that widgets use for their press and disabled states.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color EffectiveColor => _color * Tint;

    /// <summary>Whether this graphic catches the pointer (a transparent one still does).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    private protected virtual void OnColorChanged() { }

    /// <summary>Draws into <paramref name="rect"/> (canvas units) with the groups' <paramref name="alpha"/>.</summary>
    internal abstract void Draw(UiDrawContext ctx, UiRect rect, float alpha);

    /// <summary>How far the drawing reaches beyond the rectangle (shadows), for culling.</summary>
    internal virtual float Overhang => 0f;

    internal virtual bool HitTest(Vector2 canvasPoint, UiRect rect) => rect.Contains(canvasPoint);
}
