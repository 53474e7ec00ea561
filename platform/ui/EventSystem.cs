using System.Numerics;
using Platform.Core;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// One engine's pointer routing for the UI. At the start of each frame (after input is read) it
/// finds the topmost raycast target under the primary pointer and sends press, release, click,
/// and drag events to the nearest element up the hierarchy that handles each: a press goes to
/// a down handler (else a click handler), a release clicks when it lands on the element that
/// took the press and no drag began; a drag begins once the pointer travelled
/// <see cref="DragThreshold"/> reference units, after which the pressed element is released
/// without a click. Canvases are tried from the highest sorting order down.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private readonly UiState _ui;
    private int _serial;
    private readonly InputSystem _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly PointerEventData _data = new();
    private bool _sortDirty;
    private bool _pressActive;
    private Entity? _clickTarget;
    private Vector2 _lastPosition;
    private Vector2 _screen = new(540f, 960f);

    internal EventSystem(Engine engine)
    {
        _engine = engine;
        _ui = UiState.Of(engine);
        _input = InputSystem.Of(engine);
        engine.Register(FrameStage.UiRouting, Process);
    }

    public static EventSystem Of(Engine engine) => engine.GetSystem<EventSystem>();
    public static EventSystem Current => Of(Engine.Current);

    /// <summary>Routing can be switched off (a modal outside the UI, a replay).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Travel before a press becomes a drag, in reference units (scaled with the canvas).</summary>
    public float DragThreshold { get; set; } = 24f;

    /// <summary>Whether the primary pointer is over a raycast target of an active canvas this frame.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The graphic under the primary pointer this frame, if any.</summary>
    public Graphic? Hovered { get; private set; }

    public PointerEventData Pointer => _data;

    /// <summary>The window size in pixels the canvases lay out for.</summary>
    public Vector2 ScreenSize => _screen;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Numbers canvases in the order they were enabled.</summary>
    internal int NextSerial() => ++_serial;

    /// <summary>Whether a touch (by finger id) is over the UI; a finger not down is not.</summary>
    public bool IsFingerOverUI(int fingerId)
    {
        var touches = _input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return Raycast(touches[i].Position) is not null;
        return fingerId == 0 && IsPointerOverUI;
    }

    /// <summary>Whether a screen point (window pixels, top-left) is over the UI.</summary>
    public bool IsPointOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sortDirty = true;
        if (_pressActive && _data.Canvas == c) Cancel();
    }

    internal void NotifyScreen(Vector2 size)
    {
        if (size.X < 1f || size.Y < 1f || size == _screen) return;
        _screen = size;
        _ui.LayoutStamp++;
    }

    /// <summary>The topmost raycast target under a screen point (window pixels, top-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var list = SortedTopFirst();
        for (int i = 0; i < list.Count; i++)
        {
            var canvas = list[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.EnsureLayout();
            var hit = RaycastNode(canvas.Entity, canvas.ScreenToCanvas(screenPoint), false);
            if (hit is not null) return hit;
        }
        return null;
    }

    private List<Canvas> SortedTopFirst()
    {
        if (_sortDirty || _sorted.Count != _canvases.Count || NeedsResort())
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
                ? b.SortingOrder.CompareTo(a.SortingOrder)
                : b.EnableSerial.CompareTo(a.EnableSerial));
            _sortDirty = false;
        }
        return _sorted;
    }

    private bool NeedsResort()
    {
        for (int i = 1; i < _sorted.Count; i++)
            if (_sorted[i - 1].SortingOrder < _sorted[i].SortingOrder) return true;
        return false;
    }

    /// <summary>Children are drawn over their parent and later siblings over earlier ones: test in reverse.</summary>
    private static Graphic? RaycastNode(Entity e, Vector2 p, bool blocked)
    {
        var comps = e.Components;
        RectTransform? rt = null;
        bool clips = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.Enabled && !g.BlocksRaycasts) blocked = true;
            else if (c is RectMask m && m.Enabled) clips = true;
        }
        if (clips && rt is not null && !rt.ComputeWorldRect().Contains(p)) return null;

        var children = e.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].Entity;
            if (!child.ActiveSelf) continue;
            var hit = RaycastNode(child, p, blocked);
            if (hit is not null) return hit;
        }
        if (blocked || rt is null) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(p, rt.ComputeWorldRect()))
                return g;
        }
        return null;
    }

    private void Process()
    {
        if (!Enabled) return;
        NotifyScreen(new Vector2(_input.ScreenWidth, _input.ScreenHeight));
        var pos = _input.PointerPosition;
        bool down = _input.PointerDown, up = _input.PointerUp, held = _input.PointerHeld;
        // Before the mouse ever moved there is no pointer to hover with.
        Hovered = down || held || up || pos != default ? Raycast(pos) : null;
        IsPointerOverUI = Hovered is not null;

        if (down)
        {
            if (_pressActive) Release(pos, false);
            Press(pos, Hovered);
        }
        if (_pressActive)
        {
            Move(pos);
            if (up || !held) Release(pos, !Canceled());
        }

        float scroll = _input.ScrollDelta;
        if (scroll != 0f && Hovered is not null)
        {
            var target = FindHandler<IScrollHandler>(Hovered.Entity);
            if (target is not null)
            {
                _data.ScrollDelta = scroll;
                Execute<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
                _data.ScrollDelta = 0f;
            }
        }
    }

    private bool Canceled()
    {
        var touches = _input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == 0) return touches[i].Phase == TouchPhase.Canceled;
        return false;
    }

    private void Press(Vector2 pos, Graphic? hit)
    {
        _pressActive = true;
        _data.ResetUsed();
        _data.Position = pos;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.EligibleForClick = true;
        _data.UseDragThreshold = true;
        _data.IsDragging = false;
        _data.PressTime = (float)_engine.Clock.RealTime;
        _data.PressRaycast = hit;
        _data.CurrentRaycast = hit;
        _data.Canvas = hit?.RectTransform.Canvas;
        _lastPosition = pos;

        var entity = hit?.Entity;
        var press = FindInteractiveHandler<IPointerDownHandler>(entity);
        if (press is not null) Execute<IPointerDownHandler>(press, static (h, d) => h.OnPointerDown(d));
        _clickTarget = FindInteractiveHandler<IPointerClickHandler>(entity);
        _data.PointerPress = press ?? _clickTarget;

        var drag = FindHandler<IDragHandler>(entity);
        _data.PointerDrag = drag;
        if (drag is not null)
            Execute<IInitializePotentialDragHandler>(drag, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(Vector2 pos)
    {
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _lastPosition = pos;
        _data.CurrentRaycast = Hovered;
        var drag = _data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;

        if (!_data.IsDragging)
        {
            float scale = _data.Canvas?.ScaleFactor ?? 1f;
            float threshold = MathF.Max(0f, DragThreshold) * scale;
            bool moved = pos != _data.PressPosition;
            bool far = (pos - _data.PressPosition).LengthSquared() >= threshold * threshold;
            if (!moved || (_data.UseDragThreshold && !far)) return;
            _data.IsDragging = true;
            Execute<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d));
            var press = _data.PointerPress;
            if (press is not null && press != drag)
            {
                Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
                _data.PointerPress = null;
            }
            _data.EligibleForClick = false;
            if (drag.IsDestroyed) return;
        }
        if (_data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, static (h, d) => h.OnDrag(d));
    }

    private void Release(Vector2 pos, bool mayClick)
    {
        _data.Position = pos;
        _data.Delta = Vector2.Zero;
        var press = _data.PointerPress;
        if (press is not null && !press.IsDestroyed)
            Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));

        if (mayClick && _data.EligibleForClick && _clickTarget is not null && !_clickTarget.IsDestroyed)
        {
            var under = Raycast(pos);
            if (under is not null && FindInteractiveHandler<IPointerClickHandler>(under.Entity) == _clickTarget)
                Execute<IPointerClickHandler>(_clickTarget, static (h, d) => h.OnPointerClick(d));
        }

        var drag = _data.PointerDrag;
        if (_data.IsDragging && drag is not null && !drag.IsDestroyed)
            Execute<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));

        _pressActive = false;
        _data.IsDragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.PressRaycast = null;
        _data.Canvas = null;
        _clickTarget = null;
    }

    /// <summary>Ends the press without a click (a canvas went away, focus was lost).</summary>
    public void Cancel()
    {
        if (_pressActive) Release(_data.Position, false);
    }

    /// <summary>The nearest entity from <paramref name="start"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    public static Entity? FindHandler<T>(Entity? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Entity;
        }
        return null;
    }

    // Widgets that are not interactable still catch the pointer but do not take the press.
    private static Entity? FindInteractiveHandler<T>(Entity? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                    return comps[i] is Selectable s && !s.IsInteractable() ? null : t.Entity;
            }
        }
        return null;
    }

    private void Execute<T>(Entity target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try { call(handler, _data); }
            catch (Exception e) { Log.Error(this, $"{typeof(T).Name} on {target.Name} failed: {e}"); }
        }
    }
}
