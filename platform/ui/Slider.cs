/*
 * Keeps one number inside a range and mirrors it in the anchors of the fill and handle. Pointer
 * presses and drags go through FollowPointer, which turns a point on the track into a 0 … 1
 * fraction and assigns NormalizedValue. That, like the range, rounding and value setters, ends in
 * Set, which limits the value, stores it, redraws and only then raises the event. Visuals are
 * skipped until the component has an entity, and Start draws them then.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging
/// along the track; the fill and the handle follow it. Changing the value (by the pointer or in
/// code) raises <see cref="OnValueChanged"/>; setting the value it already has does not.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>Stretched from the track's start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value along the handle area.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>The span the pointer maps onto (default: the slider's own rectangle).</summary>
    public RectTransform? TrackRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        // The stored value is fitted to the new range at once, which can raise OnValueChanged. Set
        // the range before the value: with the default maximum of 1, assigning 50 stores 1, and
        // raising the maximum later does not bring 50 back.
        set { if (float.IsFinite(value)) { _min = value; Set(_value, true); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (float.IsFinite(value)) { _max = value; Set(_value, true); } }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>0 … 1 along the range.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: from
        // 10 down to 0, the value 7 gives -3 / -10 = 0.3.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the ends are sorted first;
        // MinValue may be the larger one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // NaN and infinity become the lower end. A stored NaN would differ from itself and make
        // every later Set count as a change.
        v = Math.Clamp(float.IsFinite(v) ? v : lo, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != _value;
        // Stored and drawn before the event, so a handler reads the new value, and one that
        // assigns the same value again does not raise it a second time.
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start()
    {
        base.Start();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e);
    }

    /// <summary>
    /// Without a threshold, small movements count as a drag straight away, so the value can be
    /// adjusted finely from the press point.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FollowPointer(e);
    }

    private void FollowPointer(PointerEventData e)
    {
        var track = TrackRect ?? GetComponent<RectTransform>();
        if (track is null || !track.ScreenPointToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal
            ? (r.Width > 0f ? (local.X - r.X) / r.Width : 0f)
            : (r.Height > 0f ? (local.Y - r.Y) / r.Height : 0f);
        // The fraction was measured from the left or bottom, so reversed directions flip it: 0.25
        // becomes 0.75.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        // A pointer beyond the track gives a fraction outside 0 … 1, such as 1.3, which the setter
        // limits, so the value rests at that end.
        NormalizedValue = t;
    }

    /// <summary>
    /// Works from the stored value, not the pointer, so with whole numbers the handle jumps between
    /// steps. Direction, FillRect and HandleRect do not call this when assigned; a change to them
    /// shows at the next Set or at Start.
    /// </summary>
    private void UpdateVisuals()
    {
        if (Entity is null) return;
        float t = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            // Only the anchors along the slider's axis change. At 0.3 the fill spans 0 to 0.3, or
            // 0.7 to 1 when reversed.
            if (axis == 0) { min.X = reverse ? 1f - t : 0f; max.X = reverse ? 1f : t; }
            else { min.Y = reverse ? 1f - t : 0f; max.Y = reverse ? 1f : t; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            float at = reverse ? 1f - t : t;
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            // Both anchors meet at one point, so the handle keeps its own size along the track
            // instead of stretching.
            if (axis == 0) { min.X = at; max.X = at; }
            else { min.Y = at; max.Y = at; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}
