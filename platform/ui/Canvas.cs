using System.Numerics;
using Platform.Core;
using Platform.Render;
using Rect = Platform.Render.Rect;

namespace Platform.UI;

/// <summary>How a canvas maps its reference layout onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference layout fits: the smaller of the two axis scales (extra room goes to the other axis).</summary>
    Expand,
    MatchWidth,
    MatchHeight,
    /// <summary>One reference unit is <see cref="Canvas.ConstantScale"/> window pixels.</summary>
    ConstantPixelSize,
    /// <summary>
    /// Like <see cref="Expand"/>, with the reference turned to the window's orientation: the
    /// window's shorter side against the reference's shorter one, so a landscape window reads as
    /// the portrait one of the same shorter side (and a portrait window exactly as Expand).
    /// </summary>
    ShorterSide,
}

/// <summary>
/// The root of a UI tree: scales a reference layout (1080×1920 by default, portrait) to the
/// window and draws its elements over the 3D image, in <see cref="SortingOrder"/> among the
/// other canvases and overlay layers (higher on top, and first to receive the pointer).
/// The canvas rectangle always covers the window; with <see cref="CanvasScaleMode.Expand"/> the
/// reference layout stays whole and the longer side gains room. Texts are measured in
/// reference units and drawn at the scaled size.
/// </summary>
public sealed class Canvas : Component, IOverlayLayer
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    private readonly UiDrawContext _draw = new();
    private int _sortingOrder;
    private RectTransform? _rect;
    private int _layoutStamp = -1;
    private int _layoutFrame = -1;
    private Vector2 _layoutScreen;
    private bool _inLayout;
    private bool _registered;
    private Engine? _engine;
    private UiState? _ui;

    public Vector2 ReferenceResolution { get; set; } = new(REFERENCE_WIDTH, REFERENCE_HEIGHT);
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;
    public float ConstantScale { get; set; } = 1f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (_registered && _engine is not null) RenderWorld.Of(_engine).Overlays.Invalidate();
        }
    }

    int IOverlayLayer.Order => _sortingOrder;

    /// <summary>Its elements paint every pixel opaquely (a full-screen card): canvases beneath it are not drawn.</summary>
    public bool CoversScreen { get; set; }

    bool IOverlayLayer.CoversAll => CoversScreen && IsActiveAndEnabled;

    /// <summary>Order in which canvases with the same sorting order were enabled (later on top).</summary>
    internal int EnableSerial { get; private set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    /// <summary>The window size in pixels this canvas lays out for.</summary>
    public Vector2 ScreenSize => EventSystem.Of(_engine ?? Entity.Engine).ScreenSize;

    /// <summary>Window pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize);

    /// <summary>The canvas rectangle's size in reference units (the window divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            var screen = ScreenSize;
            return screen / ScaleFor(screen);
        }
    }

    public float ScaleFor(Vector2 screen)
    {
        var reference = ReferenceResolution;
        float rw = reference.X > 0f ? reference.X : REFERENCE_WIDTH;
        float rh = reference.Y > 0f ? reference.Y : REFERENCE_HEIGHT;
        float s = ScaleMode switch
        {
            CanvasScaleMode.MatchWidth => screen.X / rw,
            CanvasScaleMode.MatchHeight => screen.Y / rh,
            CanvasScaleMode.ConstantPixelSize => ConstantScale,
            CanvasScaleMode.ShorterSide when screen.X > screen.Y =>
                MathF.Min(screen.Y / MathF.Min(rw, rh), screen.X / MathF.Max(rw, rh)),
            _ => MathF.Min(screen.X / rw, screen.Y / rh),
        };
        return s > 1e-6f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Window point (pixels from the top-left) into canvas units (from the bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var screen = ScreenSize;
        float s = ScaleFor(screen);
        return new Vector2(screenPoint.X / s, (screen.Y - screenPoint.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var screen = ScreenSize;
        float s = ScaleFor(screen);
        return new Vector2(canvasPoint.X * s, screen.Y - canvasPoint.Y * s);
    }

    /// <summary>A canvas rectangle in window pixels (top-left origin).</summary>
    public Rect ToScreen(UiRect r)
    {
        var screen = ScreenSize;
        float s = ScaleFor(screen);
        return new Rect(r.X * s, screen.Y - r.YMax * s, r.Width * s, r.Height * s);
    }

    /// <summary>Brings every canvas's rectangles up to date now (after building or moving many elements).</summary>
    public static void ForceUpdateCanvases()
    {
        var es = EventSystem.Current;
        for (int i = 0; i < es.Canvases.Count; i++) es.Canvases[i].UpdateLayout();
    }

    protected internal override void Awake()
    {
        _engine = Entity.Engine;
        _ui = UiState.Of(_engine);
        _ = RectTransform;
    }

    protected internal override void OnEnable()
    {
        _engine ??= Entity.Engine;
        _ui ??= UiState.Of(_engine);
        var events = EventSystem.Of(_engine);
        EnableSerial = events.NextSerial();
        events.Register(this);
        RenderWorld.Of(_engine).Overlays.Add(this);
        _registered = true;
        _ui.LayoutStamp++;
    }

    protected internal override void OnDisable()
    {
        if (_engine is null) return;
        EventSystem.Of(_engine).Unregister(this);
        RenderWorld.Of(_engine).Overlays.Remove(this);
        _registered = false;
    }

    /// <summary>The layout stamp of the canvas's engine.</summary>
    private int Stamp => (_ui ??= UiState.Of(Entity.Engine)).LayoutStamp;

    /// <summary>Runs a layout pass unless nothing changed since the last one in this frame.</summary>
    internal void EnsureLayout()
    {
        if (_inLayout) return;
        var screen = ScreenSize;
        int frame = _engine?.Clock.FrameCount ?? 0;
        if (_layoutStamp == Stamp && _layoutFrame == frame && screen == _layoutScreen) return;
        UpdateLayout();
    }

    /// <summary>
    /// Top-down pass: each element's size and position from its parent, layout groups placing
    /// their children, fitters sizing to content. A second sweep settles sizes that depended on
    /// values changed by the first.
    /// </summary>
    internal void UpdateLayout()
    {
        if (_inLayout) return;
        _inLayout = true;
        try
        {
            var screen = ScreenSize;
            for (int pass = 0; pass < 2; pass++)
            {
                int before = Stamp;
                var rt = RectTransform;
                var size = screen / ScaleFor(screen);
                rt.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
                rt.Refresh(size, Vector2.Zero);
                Layout.ArrangeChildren(rt);
                if (Stamp == before) break;
            }
            _layoutStamp = Stamp;
            _layoutFrame = _engine?.Clock.FrameCount ?? 0;
            _layoutScreen = screen;
        }
        finally
        {
            _inLayout = false;
        }
    }

    /// <summary>Draws the canvas through the overlay painter.</summary>
    public void Draw(IPainter painter)
    {
        if (!IsActiveAndEnabled) return;
        var es = EventSystem.Of(_engine ?? Entity.Engine);
        es.NotifyScreen(new Vector2(painter.Width, painter.Height));
        EnsureLayout();
        _draw.Begin(painter, this, ScaleFor(es.ScreenSize), es.ScreenSize.Y);
        _draw.DrawTree(Entity);
        _draw.End();
    }
}
