using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Layout space is reference units
/// with x right and y up; anchors and pivot are fractions of the parent's and the own rectangle
/// (0,0 bottom-left … 1,1 top-right). The element's size is the anchors' span plus
/// <see cref="SizeDelta"/>; its pivot sits <see cref="AnchoredPosition"/> away from the anchor
/// reference point. The entity's <see cref="Transform"/> is kept in step: its local position is
/// the pivot relative to the parent's pivot and its local scale scales the element about its
/// pivot, so transform tweens and re-parenting that keeps the world position work on UI too.
/// Rotation is ignored. Screen points are window pixels from the top-left corner, as Input
/// reports them.
/// </summary>
public sealed class RectTransform : Component
{
    private UiState? _ui;

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchoredPosition;

    private Vector2 _size;
    private Vector2 _anchorRef;
    private Vector2 _lastLocal;
    private Transform? _lastParent;
    private bool _computed;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Size beyond the anchors' span (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The pivot's offset from the anchor reference point (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            // A move through the transform since the last pass (a tween, a re-parent) counts at once.
            var lp = Transform.LocalPosition;
            if (_computed && (lp.X != _lastLocal.X || lp.Y != _lastLocal.Y)) RefreshFromParent();
            return _anchoredPosition;
        }
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (AnchoredPosition - _sizeDelta * _pivot);
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (AnchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>Scale about the pivot (the transform's local scale).</summary>
    public Vector2 LocalScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, 1f);
    }

    /// <summary>The own rectangle relative to the pivot, unscaled.</summary>
    public UiRect Rect
    {
        get
        {
            EnsureLayout();
            return LocalRect;
        }
    }

    public Vector2 Size { get { EnsureLayout(); return _size; } }
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle on its canvas (canvas units, origin bottom-left, scales applied).</summary>
    public UiRect WorldRect
    {
        get
        {
            EnsureLayout();
            return ComputeWorldRect();
        }
    }

    /// <summary>The canvas this element is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Entity.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The rectangle in window pixels (top-left origin), or an empty one outside any canvas.</summary>
    public Platform.Render.Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return canvas is null ? default : canvas.ToScreen(WorldRect);
        }
    }

    /// <summary>Sets the anchors, pivot and size of a fixed-size element in one go.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2? position = null, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position ?? Vector2.Zero;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins (reference units).</summary>
    public RectTransform Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Canvas point (canvas units, y up) into this rectangle's local point (relative to the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        EnsureLayout();
        var m = Transform.LocalToWorld;
        float sx = m.M11 == 0f ? 1f : m.M11, sy = m.M22 == 0f ? 1f : m.M22;
        return new Vector2((canvasPoint.X - m.M41) / sx, (canvasPoint.Y - m.M42) / sy);
    }

    public Vector2 LocalToCanvas(Vector2 local)
    {
        EnsureLayout();
        var m = Transform.LocalToWorld;
        return new Vector2(m.M41 + local.X * m.M11, m.M42 + local.Y * m.M22);
    }

    /// <summary>
    /// A screen point (window pixels from the top-left) into this rectangle's local coordinates
    /// (reference units, y up, relative to the pivot). False outside any canvas or when the
    /// element is scaled to nothing.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var canvas = Canvas;
        var m = Transform.LocalToWorld;
        if (canvas is null || m.M11 == 0f || m.M22 == 0f)
        {
            local = default;
            return false;
        }
        local = CanvasToLocal(canvas.ScreenToCanvas(screenPoint));
        return true;
    }

    /// <summary>Whether a screen point (window pixels from the top-left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && LocalRect.Contains(local);

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>Brings every rectangle of this element's canvas up to date now (layout groups included).</summary>
    public void ForceUpdateLayout()
    {
        var canvas = Canvas;
        if (canvas is not null) canvas.UpdateLayout();
        else RefreshChain();
    }

    protected internal override void Awake() => Touch();

    protected internal override void OnDestroy() => Touch();

    /// <summary>The UI state of the element's engine.</summary>
    private UiState Ui => _ui ??= UiState.Of(Entity.Engine);

    /// <summary>Counts a change of layout values, so the canvas runs its next pass.</summary>
    private void Touch()
    {
        // Values set before the element is attached count when it is (its Awake).
        if (Entity is not null) Ui.LayoutStamp++;
    }

    // ---- internals used by the canvas pass, layout groups and graphics ----

    internal UiRect LocalRect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    internal Vector2 ComputedSize => _size;

    /// <summary>The size its anchors and size delta give inside the parent's current size (before a refresh).</summary>
    internal Vector2 OwnSize()
    {
        var p = Transform.Parent?.Entity.GetComponent<RectTransform>();
        var parentSize = p?._size ?? Vector2.Zero;
        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    internal UiRect ComputeWorldRect()
    {
        var m = Transform.LocalToWorld;
        float sx = m.M11, sy = m.M22;
        float x = m.M41 - _pivot.X * _size.X * sx;
        float y = m.M42 - _pivot.Y * _size.Y * sy;
        return new UiRect(x, y, _size.X * sx, _size.Y * sy);
    }

    internal void EnsureLayout()
    {
        var canvas = Canvas;
        if (canvas is not null) canvas.EnsureLayout();
        else RefreshChain();
    }

    /// <summary>Recomputes this element alone from its parent's current rectangle.</summary>
    internal void RefreshFromParent()
    {
        var p = Transform.Parent?.Entity.GetComponent<RectTransform>();
        if (p is not null) Refresh(p._size, p._pivot);
        else Refresh(Vector2.Zero, new Vector2(0.5f));
    }

    private void RefreshChain()
    {
        var p = Transform.Parent?.Entity.GetComponent<RectTransform>();
        if (p is not null)
        {
            p.RefreshChain();
            Refresh(p._size, p._pivot);
        }
        else
        {
            Refresh(Vector2.Zero, new Vector2(0.5f));
        }
    }

    /// <summary>
    /// Recomputes the size and the transform's local position from the parent's size and pivot.
    /// A local position changed from outside (a tween, re-parenting that kept the world
    /// position) is taken into the anchored position first.
    /// </summary>
    internal void Refresh(Vector2 parentSize, Vector2 parentPivot)
    {
        var parent = Transform.Parent;
        var oldRef = _anchorRef;
        var pMin = -parentPivot * parentSize;
        var aMin = pMin + _anchorMin * parentSize;
        var aMax = pMin + _anchorMax * parentSize;
        _size = aMax - aMin + _sizeDelta;
        _anchorRef = aMin + (aMax - aMin) * _pivot;

        var lp = Transform.LocalPosition;
        if (lp.X != _lastLocal.X || lp.Y != _lastLocal.Y)
        {
            var reference = _computed && parent == _lastParent ? oldRef : _anchorRef;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            Touch();
        }
        _lastParent = parent;
        _computed = true;

        var want = _anchorRef + _anchoredPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _lastLocal = want;
    }

    /// <summary>A value set now wins over a move made through the transform since the last refresh.</summary>
    private void DiscardExternalMove()
    {
        if (!_computed || Entity is null) return;
        var lp = Transform.LocalPosition;
        _lastLocal = new Vector2(lp.X, lp.Y);
    }

    /// <summary>Used by layout groups and fitters: sets values without counting as a user change when equal.</summary>
    internal void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Set(ref _anchorMin, anchorMin);
        Set(ref _anchorMax, anchorMax);
        Set(ref _sizeDelta, sizeDelta);
        Set(ref _anchoredPosition, anchoredPosition);
    }

    internal void SetSizeDeltaAxis(int axis, float value)
    {
        var s = _sizeDelta;
        if (axis == 0) s.X = value; else s.Y = value;
        Set(ref _sizeDelta, s);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (Unsafe.AreSame(ref field, ref _anchoredPosition)) DiscardExternalMove();
        if (field == value) return;
        field = value;
        Touch();
    }
}
