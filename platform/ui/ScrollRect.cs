/*
 * Moves one content rectangle from several sources: pointer drags, wheel notches, normalized
 * positions set in code, and the spring or coasting that LateUpdate runs. Bounds measures view and
 * content in the same local units, and Offset turns that into the correction that brings a strayed
 * edge back. Drags, wheel and LateUpdate write through SetContentPosition, the normalized setters
 * write the position themselves, and both routes end in Notify. During a drag LateUpdate only
 * samples speed into the shared velocity; once OnEndDrag drops the dragging flag, it spends that
 * speed.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> (a direct child
/// of it), it coasts after release with <see cref="DecelerationRate"/>, and at the ends it
/// either springs back (<see cref="MovementKind.Elastic"/>), stops hard
/// (<see cref="MovementKind.Clamped"/>) or keeps going. Normalized positions run 0 … 1:
/// horizontal 0 shows the left end, vertical 1 the top. Drag events reach every other handler
/// on the same entity too (snapping, paging). Runs on real time.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    public enum MovementKind
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Content speed in anchored units per second. LateUpdate measures it during a drag and uses it
    /// up afterwards, so with inertia on, a value assigned mid-drag is soon blended away.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer (view units) and content position as they were when the drag began. OnDrag adds the
    /// whole travel since then, so a correction made for one event does not build up in the next.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPrevious;
    /// <summary>
    /// NaN equals nothing, so the first Notify raises the event whatever the position is.
    /// </summary>
    private Vector2 _lastNotified = new(float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible window (default: this element).</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementKind MovementType { get; set; } = MovementKind.Elastic;
    /// <summary>Seconds the spring takes to pull the content back in.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport the entity itself must carry a RectTransform, since the result is used
    /// unchecked.
    /// </summary>
    private RectTransform View => Viewport ?? GetComponent<RectTransform>()!;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are applied one after the other, so a diagonal jump can raise OnValueChanged
        // twice, the first time with the old vertical value.
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Returns false, with both rectangles left at default, when there is no live content; callers
    /// must then not use them.
    /// </summary>
    private bool Bounds(out UiRect view, out UiRect content)
    {
        view = default;
        content = default;
        var c = Content;
        if (c is null || c.IsDestroyed) return false;
        var v = View;
        v.EnsureLayout();
        view = v.LocalRect;
        // The content in the viewport's local units (it is a direct child).
        var lp = c.Transform.LocalPosition;
        var s = c.LocalScale;
        var r = c.LocalRect;
        // Scale applies to the rectangle but not to the position: at 20 with a left edge of -50
        // and scale 2, the content starts at 20 - 100 = -80.
        content = new UiRect(lp.X + r.X * s.X, lp.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        // Content smaller than the view behaves as if it filled it, anchored at its pivot.
        var pivot = c.Pivot;
        if (content.Width < view.Width)
        {
            float extra = view.Width - content.Width;
            // For a view 100 wide, content 40 wide and pivot 0.5, extra is 60: the rectangle
            // starts 30 further left and becomes 100 wide. It then fits the view at just one
            // position, which is where Offset pulls it.
            content = new UiRect(content.X - extra * pivot.X, content.Y, view.Width, content.Height);
        }
        if (content.Height < view.Height)
        {
            float extra = view.Height - content.Height;
            content = new UiRect(content.X, content.Y - extra * pivot.Y, content.Width, view.Height);
        }
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0f;
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? content.X : content.Y;
        float vSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? content.Width : content.Height;
        // There is no travel to divide by here, so the answer is one end or the other, depending
        // on whether the content starts before the view.
        if (cSize - vSize <= 0.001f) return vMin > cMin + 0.001f ? 1f : 0f;
        // A view from 0 to 100 over content 300 wide starting at -50 gives 50 / 200 = 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverse of GetNormalized. It skips SetContentPosition, so it also moves an axis whose
    /// Horizontal or Vertical switch is off. Values outside 0 … 1 are limited only when Clamped;
    /// NaN and infinity are ignored.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !Bounds(out var view, out var content)) return;
        if (MovementType == MovementKind.Clamped) value = Math.Clamp(value, 0f, 1f);
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? content.X : content.Y;
        float vSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? content.Width : content.Height;
        // With 200 units of travel and a view starting at 0, 0.25 puts the content's start at -50.
        // Only the difference from the present start is added to the anchored position, so anchors
        // and pivot need no conversion.
        float target = vMin - value * (cSize - vSize);
        float delta = target - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var c = Content!;
        var p = c.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        c.AnchoredPosition = p;
        c.RefreshFromParent();
        // Ends coasting on this axis alone, or the next LateUpdate would carry the content away
        // from the position just set.
        _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
        Notify();
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would be outside the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (!Bounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            // Content starting at 10 in a view starting at 0 leaves a gap, giving -10, the move
            // that closes it. Bounds makes the content at least as large as the view, so a real
            // gap opens at one end only.
            if (view.X - min < -0.001f) offset.X = view.X - min;
            else if (view.XMax - max > 0.001f) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            if (view.YMax - max > 0.001f) offset.Y = view.YMax - max;
            else if (view.Y - min < -0.001f) offset.Y = view.Y - min;
        }
        return offset;
    }

    /// <summary>
    /// Callers must have checked Content. A switched-off axis keeps its present coordinate,
    /// whatever the drag, wheel or velocity asks for.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var c = Content!;
        var current = c.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        c.AnchoredPosition = position;
        c.RefreshFromParent();
        Notify();
    }

    private void Notify()
    {
        // Read back from the layout, so the position must be written and refreshed before this
        // call.
        var n = NormalizedPosition;
        if (n == _lastNotified) return;
        _lastNotified = n;
        OnValueChanged.Invoke(n);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        // If the pointer cannot be mapped, the drag never starts and OnDrag ignores the moves that
        // follow.
        if (!View.ScreenPointToLocal(e.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        if (!View.ScreenPointToLocal(e.Position, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var current = Content.AnchoredPosition;
        // Bounds measures the content where it is now, so the wanted position is passed as a move
        // from there.
        var offset = Offset(position - current);
        position += offset;
        if (MovementType == MovementKind.Elastic)
        {
            var size = View.ComputedSize;
            // The position already sits on the edge, and the offset points back inside, so
            // subtracting the rubber share lets the content stray outward by a reduced amount.
            if (offset.X != 0f) position.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0f) position.Y -= Rubber(offset.Y, size.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // The wheel drives one axis, vertical whenever that is enabled. One positive notch at
        // sensitivity 60 lowers the content by 60 units, which shows what lies above.
        var delta = Vertical ? new Vector2(0f, -e.ScrollDelta) : new Vector2(e.ScrollDelta, 0f);
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementKind.Clamped) position += Offset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        var c = Content;
        if (c is null || c.IsDestroyed) return;
        float dt = Time.UnscaledDelta;
        // The drag speed below divides by this time, so a frame without elapsed time is skipped.
        if (dt <= 0f) return;
        var offset = Offset(Vector2.Zero);
        var position = c.AnchoredPosition;

        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementKind.Elastic && off != 0f)
                {
                    if (MathF.Abs(off) < 0.5f)
                    {
                        // Close enough: settle on the edge, or the spring and the coasting keep nudging each other.
                        p += off;
                        v = 0f;
                    }
                    else
                    {
                        // The spring starts from the current velocity, so a fling that crosses the
                        // edge slows and turns back smoothly. The lower limit keeps a zero
                        // Elasticity from dividing by zero.
                        p = SmoothDamp(p, p + off, ref v, MathF.Max(0.01f, Elasticity), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 is about 819 after 0.1 s and 135 after a full second, in however many
                    // steps.
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementKind.Clamped)
            {
                // Checks the planned position before it is written, so the content is not shown
                // past the edge; the speed on a blocked axis is dropped.
                var o = Offset(position - c.AnchoredPosition);
                position += o;
                if (o.X != 0f) _velocity.X = 0f;
                if (o.Y != 0f) _velocity.Y = 0f;
            }
            SetContentPosition(position);
        }

        if (_dragging && Inertia && _hasPrevious)
        {
            var now = (c.AnchoredPosition - _previousPosition) / dt;
            // Smooths uneven pointer events: at 60 frames a second each frame contributes about
            // 17%, and from 0.1 s upward the newest sample replaces the rest. Holding still before
            // release therefore lets the speed fade.
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
        }
        // Stored while idle too, so the first frame of a drag has a position to compare with.
        _previousPosition = c.AnchoredPosition;
        _hasPrevious = true;
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below the view size: in a view of 1000,
    /// an overshoot of 100 shows as about 52 and one of 1000 as about 355.
    /// </summary>
    private static float Rubber(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring step that updates the velocity in place. From rest, 100 units out,
    /// with smoothTime 0.1 and dt 0.016, omega is 20 and exp about 0.726, leaving (100 + 32) *
    /// 0.726, or about 95.9 units.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or crossed the target from either side; it then stops there
        // with zero velocity instead of swinging past.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
