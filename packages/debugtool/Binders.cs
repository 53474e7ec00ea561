/*
 * Feeds widget descriptions set in the scene to the DebugTool on the CommonBinder's own entity.
 * Initialize binds the three arrays in one go, while a ButtonBinder, ToggleBinder or RangeBinder
 * on any entity looks up the CommonBinder in Start and passes its single entry to the matching
 * Bind method. A scene with one of those needs a CommonBinder, or that Start throws.
 */
using Platform.Core;

namespace Brimlo.DebugTool;

/// <summary>Widgets wired in the scene: buttons, then ranges, then toggles, each in array order.</summary>
public sealed class CommonBinder : DebugToolBehaviour
{
    private DebugTool? _debugTool;

    public ButtonBinderInfo[]? Buttons { get; set; }
    public ToggleBinderInfo[]? Toggles { get; set; }
    public RangeBinderInfo[]? Ranges { get; set; }

    /// <summary>
    /// Looks again while the field is null, so a DebugTool added to the entity after Awake is still
    /// found; with none there, the Bind methods throw.
    /// </summary>
    private DebugTool? Tool => _debugTool ??= GetComponent<DebugTool>();

    protected override void Awake() => _debugTool = GetComponent<DebugTool>();

    /// <summary>
    /// Each call adds the widgets again, since nothing here records what was already bound.
    /// </summary>
    public void Initialize()
    {
        CreateButtons();
        CreateRanges();
        CreateToggles();
    }

    public void BindButton(ButtonBinderInfo info) => Tool!.AddButton(info.Events, info.Info, info.IsOnMain);
    public void BindToggle(ToggleBinderInfo info) => Tool!.AddToggle(info.Events, info.Info, info.IsOnMain);
    public void BindRange(RangeBinderInfo info) => Tool!.AddRange(info.Events, info.Info, info.IsOnMain);

    public void CreateButtons()
    {
        if (Buttons is null) return;
        foreach (var b in Buttons) BindButton(b);
    }

    public void CreateToggles()
    {
        if (Toggles is null) return;
        foreach (var t in Toggles) BindToggle(t);
    }

    public void CreateRanges()
    {
        if (Ranges is null) return;
        foreach (var r in Ranges) BindRange(r);
    }
}

/// <summary>One scene-wired button on any object, bound through the scene's <see cref="CommonBinder"/> when it starts.</summary>
public sealed class ButtonBinder : DebugToolBehaviour
{
    public ButtonBinderInfo Button { get; set; }

    protected override void Start() => Engine.FindAnyObjectByType<CommonBinder>()!.BindButton(Button);
}

public sealed class ToggleBinder : DebugToolBehaviour
{
    public ToggleBinderInfo Toggle { get; set; }

    protected override void Start() => Engine.FindAnyObjectByType<CommonBinder>()!.BindToggle(Toggle);
}

public sealed class RangeBinder : DebugToolBehaviour
{
    public RangeBinderInfo Range { get; set; }

    protected override void Start() => Engine.FindAnyObjectByType<CommonBinder>()!.BindRange(Range);
}
