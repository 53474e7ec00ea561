/*
 * Keeps one registered tool in a static field and routes widget creation through it, so callers
 * can add a button, toggle or slider without holding a reference. Awake registers the instance;
 * Start then fills the panel from the components on the same entity. The static Create operations
 * look up that instance, pack their arguments into an info value and call the matching Add
 * overload, which copies a template, passes the copy to FullView and sets up its callback. With no
 * live instance they only log a warning.
 */
using Platform.Core;

namespace Brimlo.DebugTool;

/// <summary>
/// The debug panel's service: one live instance, reached through the static operations from
/// anywhere. At its start it adds the annotated members' widgets, then the scene-wired ones, then
/// restores the window's last mode and placing.
/// </summary>
public sealed class DebugTool : DebugToolBehaviour
{
    private const string PREFIX = "[DebugTool] ";

    private static DebugTool? _instance;

    private Window? _window;
    private DebugToolAttributesLoader? _loader;
    private CommonBinder? _binder;

    public Prefab? ToggleTemplate { get; set; }
    public Prefab? RangeTemplate { get; set; }
    public Prefab? ButtonTemplate { get; set; }
    public FullView? FullView { get; set; }

    /// <summary>The registered instance, or null when none is alive.</summary>
    public static DebugTool? Instance => _instance ? _instance : null;

    protected override void Awake()
    {
        // A second tool destroys its own entity and leaves the first registered. Returning before
        // the assignments keeps its component fields null, and the check in Start stops it from
        // binding widgets if Start still runs.
        if (Instance is not null && Instance != this)
        {
            // base.Err is the instance version that logs with this component; a bare Err would
            // pick the static one below, which adds PREFIX instead.
            base.Err("Debug tool already exist! This one will be destroyed");
            Destroy(Entity);
            return;
        }
        _instance = this;
        _loader = GetComponent<DebugToolAttributesLoader>();
        _window = GetComponent<Window>();
        _binder = GetComponent<CommonBinder>();
    }

    protected override void Start()
    {
        if (_instance != this) return;
        // Widgets from both sources come before the window, since MainView picks up its widgets
        // only when it is shown.
        _loader?.BindTools();
        _binder?.Initialize();
        _window?.Initialize();
    }

    protected override void OnDestroy()
    {
        // Destroying a rejected duplicate must not clear the registration of the live tool;
        // ReferenceEquals tests identity alone, whatever == means for components.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static void CreateButton(Action callback, string description, bool isOnMain)
    {
        if (Instance is not { } tool) { Warn(); return; }
        tool.AddButton(callback, new ButtonInfo(description), isOnMain);
    }

    public static void CreateToggle(Action<bool> callback, string description, bool defaultValue, bool isOnMain)
    {
        if (Instance is not { } tool) { Warn(); return; }
        tool.AddToggle(callback, new ToggleInfo(description, defaultValue), isOnMain);
    }

    public static void CreateRange(Action<float> callback, string description, float defaultValue, float min, float max, bool isOnMain)
    {
        if (Instance is not { } tool) { Warn(); return; }
        tool.AddRange(callback, new RangeInfo(description, defaultValue, min, max), isOnMain);
    }

    private static void Warn() => Warn("Not initialized");

    public static new void Log(string msg) => Platform.Core.Log.Info(PREFIX + msg);
    public static new void Warn(string msg) => Platform.Core.Log.Warning(PREFIX + msg);
    public static new void Err(string msg) => Platform.Core.Log.Error(PREFIX + msg);

    public void AddButton(Action callback, ButtonInfo info, bool isOnMain) =>
        Make<ButtonWidget>(ButtonTemplate, isOnMain)?.Setup(callback, info);

    public void AddButton(Platform.UI.UiEvent callbacks, ButtonInfo info, bool isOnMain) =>
        Make<ButtonWidget>(ButtonTemplate, isOnMain)?.Setup(callbacks, info);

    public void AddToggle(Action<bool> callback, ToggleInfo info, bool isOnMain) =>
        Make<ToggleWidget>(ToggleTemplate, isOnMain)?.Setup(callback, info);

    public void AddToggle(Platform.UI.UiEvent<bool> callbacks, ToggleInfo info, bool isOnMain) =>
        Make<ToggleWidget>(ToggleTemplate, isOnMain)?.Setup(callbacks, info);

    public void AddRange(Action<float> callback, RangeInfo info, bool isOnMain) =>
        Make<RangeWidget>(RangeTemplate, isOnMain)?.Setup(callback, info);

    public void AddRange(Platform.UI.UiEvent<float> callbacks, RangeInfo info, bool isOnMain) =>
        Make<RangeWidget>(RangeTemplate, isOnMain)?.Setup(callbacks, info);

    /// <summary>A copy of the template, handed to the full view.</summary>
    public Widget? CreateWidget(Prefab template, bool isOnMain)
    {
        var widget = template.Instantiate().GetComponent<Widget>();
        if (widget is null)
        {
            base.Err($"Template '{template.Name}' has no widget");
            return null;
        }
        // Without a FullView the widget is still returned, only not listed.
        FullView?.AddWidget(widget, isOnMain);
        return widget;
    }

    private T? Make<T>(Prefab? template, bool isOnMain) where T : Widget
    {
        if (template is null)
        {
            base.Err($"No template for {typeof(T).Name}");
            return null;
        }
        // The cast gives null when the template carries another widget class, and the callers' ?.
        // then skips Setup.
        return CreateWidget(template, isOnMain) as T;
    }
}
