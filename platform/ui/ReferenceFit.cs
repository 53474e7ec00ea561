using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A node that fills its canvas and lays out its children as an <see cref="CanvasScaleMode.Expand"/>
/// canvas would: scaled down until the whole reference layout fits. Screens built for the portrait
/// reference go under it, so in a landscape window they keep their shape while the rest of the
/// canvas reads by the shorter side. In a portrait window it changes nothing.
/// </summary>
public sealed class ReferenceFit : Component
{
    private Vector2 _appliedFor = new(-1f);
    private float _landscapeTopInset;

    /// <summary>Canvas units per unit inside (1 in a portrait window).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The node's size in its own units.</summary>
    public Vector2 FittedSize { get; private set; }

    /// <summary>
    /// Canvas units kept free at the top of a landscape canvas (for a HUD that reads by the shorter
    /// side); the fitted screen goes below them. A portrait canvas keeps none.
    /// </summary>
    public float LandscapeTopInset
    {
        get => _landscapeTopInset;
        set { _landscapeTopInset = MathF.Max(0f, value); _appliedFor = new Vector2(-1f); Apply(); }
    }

    protected internal override void Awake() => Apply();

    protected internal override void Update() => Apply();

    /// <summary>Matches the canvas's current size; cheap when nothing changed.</summary>
    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return;
        var size = canvas.Size;
        if (size == _appliedFor) return;
        _appliedFor = size;
        var reference = canvas.ReferenceResolution;
        bool landscape = size.X > size.Y;
        float inset = landscape ? MathF.Min(_landscapeTopInset, size.Y * 0.5f) : 0f;
        var room = new Vector2(size.X, size.Y - inset);
        float k = MathF.Min(1f, MathF.Min(room.X / reference.X, room.Y / reference.Y));
        if (!(k > 1e-4f) || !float.IsFinite(k)) k = 1f;
        Scale = k;
        FittedSize = room / k;
        rt.Place(new Vector2(0.5f, 0.5f), room / k, new Vector2(0f, -inset * 0.5f), new Vector2(0.5f, 0.5f));
        rt.LocalScale = new Vector2(k, k);
    }
}

/// <summary>
/// A node inside a <see cref="ReferenceFit"/> that fills it and lays its own children out at the
/// canvas's scale again: corner buttons of a fitted screen that should read by the window's
/// shorter side. In a portrait window it changes nothing.
/// </summary>
public sealed class CanvasScaled : Component
{
    private Vector2 _appliedFor = new(-1f);

    protected internal override void Awake() => Apply();

    protected internal override void Update() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var fit = rt?.Transform.Parent is { } p ? FindFit(p) : null;
        if (rt is null || fit is null) return;
        fit.Apply();
        float k = fit.Scale;
        var size = fit.FittedSize;
        var key = new Vector2(size.X * k, size.Y * k);
        if (key == _appliedFor || !(k > 1e-4f)) return;
        _appliedFor = key;
        rt.Place(new Vector2(0.5f, 0.5f), size * k, Vector2.Zero, new Vector2(0.5f, 0.5f));
        rt.LocalScale = new Vector2(1f / k, 1f / k);
    }

    private static ReferenceFit? FindFit(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.Entity.GetComponent<ReferenceFit>() is { } f) return f;
        return null;
    }
}
