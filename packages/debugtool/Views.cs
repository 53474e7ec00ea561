/*
 * Implements the panel's two views and the widget list they share. FullView holds the list:
 * AddWidget wraps each new widget and records whether it belongs on the strip, and MainView pulls
 * the marked ones under its own Content each time it is shown. MainView slides its first child by
 * anchored position, FullView scales its first child; both run this as a task over
 * AnimationDuration, and a new animation stops the one before it. Awake must have found that child
 * first, or the show calls move nothing.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Brimlo.DebugTool;

/// <summary>One of the panel's views: a strip or the full list.</summary>
public abstract class View : DebugToolBehaviour
{
    public abstract int WidgetsLen { get; }
    public abstract void ShowFull();
    public abstract void ShowMinimal();
    public abstract void Hide();
}

/// <summary>
/// The strip along one edge: its first child slides in (shown) or out to its collapsed position
/// (only the mode tab stays in sight), and it holds the widgets marked for the strip.
/// </summary>
public sealed class MainView : View
{
    public enum OrientationMode
    {
        Hor = 0,
        Vert = 1,
    }

    private TaskHandle? _animationRoutine;
    private RectTransform? _view;
    private Entity? _child;

    public Transform? Content { get; set; }
    public OrientationMode Orientation { get; set; }
    public FullView? FullView { get; set; }
    public bool IsReversed { get; set; }
    public ScrollRect? ScrollRect { get; set; }
    public float AnimationDuration { get; set; } = 0.1f;

    public RectTransform? SlidingPart => _view;
    public bool IsShown => _child is not null && _child.ActiveSelf;

    public override int WidgetsLen => FullView?.WidgetsLen ?? 0;

    /// <summary>The collapsed position: the strip's own depth off its edge.</summary>
    public Vector2 HidedPos
    {
        // With a size of 200 by 60, a vertical strip hides at (200, 0) and a horizontal one at (0,
        // 60); IsReversed turns these into (-200, 0) and (0, -60).
        get
        {
            if (_view is null) return Vector2.Zero;
            var size = _view.Size;
            var p = Orientation == OrientationMode.Vert ? new Vector2(size.X, 0f) : new Vector2(0f, size.Y);
            return IsReversed ? -p : p;
        }
    }

    protected override void Awake()
    {
        if (Transform.ChildCount == 0) return;
        _child = Transform.GetChild(0).Entity;
        _view = _child.GetComponent<RectTransform>();
        if (_view is not null) _view.AnchoredPosition = HidedPos;
    }

    public override void ShowFull()
    {
        _child?.SetActive(true);
        LoadWidgets();
        Slide(Vector2.Zero);
    }

    public override void ShowMinimal()
    {
        _child?.SetActive(true);
        // Read before LoadWidgets forces a layout update, so the target uses the size the strip
        // had on entry.
        var target = HidedPos;
        LoadWidgets();
        Slide(target);
    }

    public override void Hide() => _child?.SetActive(false);

    /// <summary>
    /// Moves widgets in but not out: one whose mark was removed stays where it is until other code
    /// moves it.
    /// </summary>
    public void LoadWidgets()
    {
        if (FullView is null || Content is null) return;
        foreach (var w in FullView.GetActiveOnMainWidgets())
        {
            // Not keeping the world placement: under a view scaled to nothing it has no inverse.
            w.Transform.SetParent(Content, false);
            // Local values survive SetParent when the world placement is not kept, so whatever the
            // old parent left is reset.
            w.Transform.LocalPosition = Vector3.Zero;
            w.Transform.LocalRotation = Quaternion.Identity;
            w.Transform.LocalScale = Vector3.One;
        }
        AlignWidgets();
    }

    public void AlignWidgets()
    {
        // The layout is brought up to date first, because a normalised scroll position is relative
        // to the content's size.
        Content?.Entity.GetComponent<RectTransform>()?.ForceUpdateLayout();
        if (ScrollRect is null) return;
        if (Orientation == OrientationMode.Vert) ScrollRect.VerticalNormalizedPosition = 1f;
        else ScrollRect.HorizontalNormalizedPosition = 0f;
    }

    private void Slide(Vector2 target)
    {
        if (_view is null) return;
        // Two slides running together would both write the position each frame. The new one starts
        // from wherever the old one stopped.
        StopTask(_animationRoutine);
        _animationRoutine = StartTask(SlideTo(_view, target));
    }

    private IEnumerator SlideTo(RectTransform view, Vector2 target)
    {
        var start = view.AnchoredPosition;
        float t0 = Time.Real;
        while (true)
        {
            float elapsed = Time.Real - t0;
            // At a duration of 0.1, an elapsed 0.025 gives t = 0.25, so a slide from (0, 60) to
            // zero stands at (0, 45). Zero or negative durations skip the division and finish on
            // the first pass.
            float t = AnimationDuration <= 0f ? 1f : Math.Clamp(elapsed / AnimationDuration, 0f, 1f);
            view.AnchoredPosition = Vector2.Lerp(start, target, t);
            if (elapsed >= AnimationDuration) break;
            yield return null;
        }
        view.AnchoredPosition = target;
        _animationRoutine = null;
    }
}

/// <summary>The full list of every widget, each in its wrapper, in named panels opened by their tabs.</summary>
public sealed class FullView : View
{
    public struct SubView
    {
        public Entity Panel;
        public Button Button;

        public SubView(Entity panel, Button button)
        {
            Panel = panel;
            Button = button;
        }
    }

    private readonly List<WidgetWrapper> _widgetWrappers = new();
    private TaskHandle? _animationRoutine;
    private RectTransform? _view;
    private Entity? _child;
    private string _current = "";

    public Prefab? WrapperTemplate { get; set; }
    public Transform? Content { get; set; }
    public SubView[] Panels { get; set; } = Array.Empty<SubView>();
    public float AnimationDuration { get; set; } = 0.1f;

    public IReadOnlyList<WidgetWrapper> Wrappers => _widgetWrappers;
    public string Current => _current;
    public bool IsShown => _child is not null && _child.ActiveSelf;

    public override int WidgetsLen
    {
        get
        {
            // Counts the wrappers marked for the strip, not the whole list; MainView reports this
            // same number.
            int n = 0;
            foreach (var w in _widgetWrappers) if (w.IsOnMain) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        if (Transform.ChildCount > 0)
        {
            _child = Transform.GetChild(0).Entity;
            _view = _child.GetComponent<RectTransform>();
        }
        if (Panels.Length > 0) _current = Panels[0].Panel.Name;
    }

    protected override void OnEnable() => SwitchPanel(_current);

    /// <summary>
    /// Panels are matched by entity name, so equal names open together and an unknown name closes
    /// them all. The open panel's button is disabled.
    /// </summary>
    public void SwitchPanel(string panelName)
    {
        foreach (var p in Panels)
        {
            bool open = p.Panel.Name == panelName;
            p.Panel.SetActive(open);
            if (p.Button is not null) p.Button.Interactable = !open;
        }
        _current = panelName;
    }

    public void AddWidget(Widget widget, bool isOnMain)
    {
        if (WrapperTemplate is null || Content is null)
        {
            Err("No wrapper template or content for widgets");
            return;
        }
        var wrapper = WrapperTemplate.Instantiate(Content).GetComponent<WidgetWrapper>()!;
        wrapper.Widget = widget;
        wrapper.SetIsOnMain(isOnMain);
        // Insertion order here is the order in which the strip receives its widgets.
        _widgetWrappers.Add(wrapper);
    }

    public Widget[] GetActiveOnMainWidgets()
    {
        var list = new List<Widget>();
        foreach (var w in _widgetWrappers)
            if (w.IsOnMain && w.Widget is not null) list.Add(w.Widget);
        return list.ToArray();
    }

    public override void ShowFull()
    {
        _child?.SetActive(true);
        foreach (var w in _widgetWrappers) w.Set();
        Scale(1f, null);
    }

    /// <summary>
    /// The child is deactivated only when the shrink has ended, so the animation stays visible.
    /// </summary>
    public override void ShowMinimal() => Scale(0f, () => _child?.SetActive(false));

    public override void Hide() => Scale(0f, () => _child?.SetActive(false));

    private void Scale(float to, Action? end)
    {
        // Stopping the task also drops its end action: ShowFull during a hide cancels the pending
        // deactivation of the child.
        StopTask(_animationRoutine);
        _animationRoutine = null;
        if (_view is null) { end?.Invoke(); return; }
        _animationRoutine = StartTask(ScaleTo(_view, to, end));
    }

    private IEnumerator ScaleTo(RectTransform view, float to, Action? end)
    {
        var start = view.Transform.LocalScale;
        // Depth stays at 1; hiding goes to (0, 0, 1).
        var target = new Vector3(to, to, 1f);
        float t0 = Time.Real;
        while (true)
        {
            float elapsed = Time.Real - t0;
            float t = AnimationDuration <= 0f ? 1f : Math.Clamp(elapsed / AnimationDuration, 0f, 1f);
            view.Transform.LocalScale = Vector3.Lerp(start, target, t);
            if (elapsed >= AnimationDuration) break;
            yield return null;
        }
        view.Transform.LocalScale = target;
        end?.Invoke();
        _animationRoutine = null;
    }
}
