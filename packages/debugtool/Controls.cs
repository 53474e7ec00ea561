/*
 * Turns taps, drags and switches into calls on the Window, MainView or FullView above the control.
 * Those parents are looked up once, in Awake, so a control has to sit under its view by then; the
 * mode, edge and panel controls do nothing when the lookup fails. The scroll helpers instead move
 * a list by its normalized position, in tasks that run over several frames. The wipe button needs
 * no parent and works on the stored values.
 */
using System.Collections;
using Platform.Core;
using Platform.Prefs;
using Platform.UI;

namespace Brimlo.DebugTool;

/// <summary>The mode tab: a tap shows or collapses the strip; holding it opens the full view.</summary>
public sealed class SwitchScreenModeButton : DebugToolBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private Window? _window;
    /// <summary>
    /// True from the press until the release or until the hold has fired, whichever comes first.
    /// </summary>
    private bool _wasDown;
    /// <summary>
    /// Set once a hold has opened the full view, so that the release ending it is not taken for a
    /// tap.
    /// </summary>
    private bool _wasLongDown;
    private float _downTimestamp;

    public float LongTapThreshold { get; set; } = 0.5f;

    protected override void Awake() => _window = GetComponentInParent<Window>();

    public void OnPointerDown(PointerEventData e)
    {
        _wasDown = true;
        _wasLongDown = false;
        _downTimestamp = Time.Real;
    }

    protected override void Update()
    {
        // With the default threshold, a press at 10.0 fires in the first frame later than 10.5.
        // Clearing _wasDown below keeps it from firing again while the pointer stays down.
        if (!_wasDown || Time.Real - _downTimestamp <= LongTapThreshold) return;
        _window?.SwitchMode(Window.ScreenMode.Full);
        _downTimestamp = 0f;
        _wasDown = false;
        _wasLongDown = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        _wasDown = false;
        if (_wasLongDown)
        {
            _wasLongDown = false;
            return;
        }
        if (_window is null) return;
        // Other modes, Full among them, have no case, so a tap leaves them as they are.
        switch (_window.CurrentScreenMode)
        {
            case Window.ScreenMode.Hided: _window.SwitchMode(Window.ScreenMode.Minimal); break;
            case Window.ScreenMode.Minimal: _window.SwitchMode(Window.ScreenMode.Hided); break;
        }
    }
}

/// <summary>A drag across a strip collapses or expands it.</summary>
public sealed class DragHandler : DebugToolBehaviour, IDragHandler
{
    private MainView? _view;
    private Window? _window;

    /// <summary>
    /// The movement one drag event must exceed; steps are not summed over the gesture, so a very
    /// slow drag has no effect.
    /// </summary>
    public float Threshold { get; set; } = 0.3f;

    protected override void Awake()
    {
        _view = GetComponentInParent<MainView>();
        _window = GetComponentInParent<Window>();
    }

    public void OnDrag(PointerEventData e) => Drag(e.DeltaUp);

    /// <summary>One drag step; <paramref name="delta"/> in screen units, x to the right, y upwards.</summary>
    public void Drag(System.Numerics.Vector2 delta)
    {
        if (_view is null || _window is null) return;
        float d;
        bool ruleA;
        // Only movement across the strip counts, so scrolling along it does not change the mode.
        // ruleA means that a positive step collapses: on the top strip (Hor, not reversed) a Y of
        // 5 collapses and -5 expands, and on the bottom one (Hor, reversed) the signs swap.
        if (MathF.Abs(delta.Y) > Threshold && _view.Orientation == MainView.OrientationMode.Hor)
        {
            d = delta.Y;
            ruleA = !_view.IsReversed;
        }
        else if (MathF.Abs(delta.X) > Threshold && _view.Orientation == MainView.OrientationMode.Vert)
        {
            d = delta.X;
            ruleA = _view.IsReversed;
        }
        else return;

        bool collapse = ruleA ? d > 0f : d < 0f;
        if (collapse) _window.SwitchModeUp();
        else _window.SwitchModeDown();
    }
}

/// <summary>Closes the full view back to the mode before it.</summary>
public sealed class CloseFullScreenButton : DebugToolBehaviour
{
    private Window? _window;

    protected override void Awake()
    {
        _window = GetComponentInParent<Window>();
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        // The saved mode is read at the click; outside Full the call changes nothing.
        if (_window is { CurrentScreenMode: Window.ScreenMode.Full }) _window.SwitchMode(_window.SavedScreenMode);
    }
}

/// <summary>A tab of the full view.</summary>
public sealed class SwitchPanelButton : DebugToolBehaviour
{
    private FullView? _fullView;

    /// <summary>
    /// Read at the click, so it may be set after the component has been added.
    /// </summary>
    public string PanelName { get; set; } = "";

    protected override void Awake()
    {
        _fullView = GetComponentInParent<FullView>();
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void OnClick() => _fullView?.SwitchPanel(PanelName);
}

/// <summary>A switch that puts the strip on one edge.</summary>
public sealed class PlacingSwitcherToggle : DebugToolBehaviour
{
    private Window? _window;
    private Toggle? _toggle;

    public Window.ScreenPlacing PlacingType { get; set; }

    protected override void Awake()
    {
        _window = GetComponentInParent<Window>();
        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnEnable()
    {
        // Marks the current edge each time the control is enabled; the switches of the other edges
        // are not turned off here.
        if (_toggle is not null && _window is not null && PlacingType == _window.CurrentScreenPlacing) _toggle.IsOn = true;
    }

    private void OnValueChanged(bool on)
    {
        // When the choice moves, the switch going off reports false and is ignored, so only the
        // newly chosen edge is applied.
        if (on) _window?.SwitchPlacing(PlacingType);
    }
}

/// <summary>Settles a strip's scroll list on the nearest of its snap points after a drag.</summary>
public sealed class ScrollRectSnapping : DebugToolBehaviour, IEndDragHandler
{
    private ScrollRect? _scrollRect;
    private MainView? _mainView;
    private TaskHandle? _snappingRoutine;

    public float SnappingDuration { get; set; } = 0.1f;

    protected override void Awake()
    {
        _scrollRect = GetComponent<ScrollRect>();
        _mainView = GetComponentInParent<MainView>();
    }

    protected override void OnEnable() => Snap();

    protected override void Start() => StartTask(AfterStart());

    public void OnEndDrag(PointerEventData e) => Snap();

    private bool Vertical => _mainView?.Orientation == MainView.OrientationMode.Vert;

    /// <summary>
    /// Reads and writes the list's own axis, so the snapping code need not know the direction;
    /// without a scroll rect it reads 0 and ignores writes.
    /// </summary>
    private float Position
    {
        get => _scrollRect is null ? 0f : Vertical ? _scrollRect.VerticalNormalizedPosition : _scrollRect.HorizontalNormalizedPosition;
        set
        {
            if (_scrollRect is null) return;
            if (Vertical) _scrollRect.VerticalNormalizedPosition = value;
            else _scrollRect.HorizontalNormalizedPosition = value;
        }
    }

    /// <summary>The snap point nearest <paramref name="position"/> for <paramref name="count"/> points' worth of widgets.</summary>
    public static float SnapTarget(float position, int count)
    {
        // A count of 5 makes 3 steps and the points 0, 1/3, 2/3 and 1, so 0.4 settles on 1/3. A
        // count of 2 would make 0 steps and divide by zero, hence the fixed 0 below 3.
        if (count < 3) return 0f;
        int steps = count - 2;
        float best = 0f, bestDistance = float.MaxValue;
        for (int i = 0; i <= steps; i++)
        {
            float c = (float)i / steps;
            float d = MathF.Abs(c - position);
            // The strict comparison keeps the lower point on a tie: with a count of 3 the points
            // are 0 and 1, and 0.5 goes to 0.
            if (d < bestDistance) { best = c; bestDistance = d; }
        }
        return best;
    }

    /// <summary>How many snap points' worth a strip holds: every widget along a side, half of them (to even) along the top or bottom.</summary>
    public static int Count(int widgets, bool vertical) =>
        vertical ? widgets : (int)Math.Round(widgets / 2.0, MidpointRounding.ToEven);

    private void Snap()
    {
        if (_scrollRect is null || _mainView is null) return;
        // The earlier move is stopped first, or two tasks would write Position towards different
        // targets in the same frames.
        StopTask(_snappingRoutine);
        float target = SnapTarget(Position, Count(_mainView.WidgetsLen, Vertical));
        _snappingRoutine = StartTask(MoveTo(target));
    }

    private IEnumerator MoveTo(float target)
    {
        float start = Position, t0 = Time.Now;
        while (true)
        {
            float elapsed = Time.Now - t0;
            // A duration of zero or less gives 1 at once, which jumps to the target in one step
            // and avoids dividing by zero.
            float t = SnappingDuration <= 0f ? 1f : Math.Clamp(elapsed / SnappingDuration, 0f, 1f);
            Position = start + (target - start) * t;
            if (t >= 1f) break;
            yield return null;
        }
        _snappingRoutine = null;
    }

    private IEnumerator AfterStart()
    {
        // Runs later than the snap that OnEnable starts, and puts the list at its beginning: 1 is
        // the top of a vertical list, 0 the left end of a horizontal one.
        yield return new WaitForSeconds(0.2f);
        Position = Vertical ? 1f : 0f;
    }
}

/// <summary>Scrolls a list to its top shortly after it starts.</summary>
public sealed class ScrollViewLoader : DebugToolBehaviour
{
    protected override void Start() => StartTask(ToTop());

    private IEnumerator ToTop()
    {
        yield return new WaitForSeconds(0.1f);
        var scroll = GetComponent<ScrollRect>();
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1f;
    }
}

/// <summary>Deletes every stored value of the game and quits.</summary>
public sealed class WipeAllDataAndQuit : DebugToolBehaviour
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnButtonClick);

    public void OnButtonClick() => Execute();

    public static void Execute()
    {
        // Saving right after the deletion stores the emptied state before the game quits.
        Prefs.DeleteAll();
        Prefs.Save();
        // The backup would bring the wiped progress back if the file were ever damaged.
        try { File.Delete(Prefs.Store.BackupPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed delete is only logged; the quit below still follows.
            Platform.Core.Log.Warning(typeof(WipeAllDataAndQuit), $"Could not delete '{Prefs.Store.BackupPath}': {e.Message}");
        }
        App.Quit();
    }
}
