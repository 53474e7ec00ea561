using System.Numerics;
using Platform.Core;
using Platform.Input;

/// <summary>
/// A horizontal swipe anywhere on the store switches one page: left to the next, right to the
/// previous. A press that begins where the page strip takes drags of its own is left to the strip.
/// </summary>
public class UIPagesSwitcher : Component
{
    private float _swipeThreshold = 40f;
    private UISkinStorePage? _skinStorePage;
    private bool _swipeBlocked;
    private Vector3 _startSwipe;

    /// <summary>Screen pixels the pointer must travel sideways.</summary>
    public float SwipeThreshold { get => _swipeThreshold; set => _swipeThreshold = value; }

    /// <summary>Where presses belong to the strip, not to the switcher.</summary>
    public Platform.UI.RectTransform? Exclude { get; set; }

    protected override void Start() =>
        _skinStorePage ??= GetComponent<UISkinStorePage>() ?? ContentSnapping.FindAbove<UISkinStorePage>(Transform);

    protected override void Update()
    {
        // Only while the store is up and not on its way out.
        if (_skinStorePage?.View is not { IsVisible: true, IsHiding: false }) return;
        var pointer = Input.PointerPosition;
        if (Input.PointerDown)
        {
            _startSwipe = new Vector3(pointer, 0f);
            _swipeBlocked = Exclude is { } strip && strip.Entity.ActiveInHierarchy && strip.ContainsScreenPoint(pointer);
        }
        if (!Input.PointerHeld) return;
        float dx = pointer.X - _startSwipe.X;
        if (MathF.Abs(dx) < _swipeThreshold) return;
        if (_swipeBlocked) return;
        _swipeBlocked = true;
        if (dx < 0f) _skinStorePage.SwitchNext();
        else _skinStorePage.SwitchPrev();
    }
}
