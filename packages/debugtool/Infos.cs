using Platform.UI;

namespace Brimlo.DebugTool;

public record struct ButtonInfo(string Description);

public record struct ToggleInfo(string Description, bool DefaultValue);

public record struct RangeInfo(string Description, float DefaultValue, float MinValue, float MaxValue);

/// <summary>A scene-wired button: the click event, its label, whether it sits on the main strip.</summary>
public record struct ButtonBinderInfo(UiEvent Events, ButtonInfo Info, bool IsOnMain);

public record struct ToggleBinderInfo(UiEvent<bool> Events, ToggleInfo Info, bool IsOnMain);

public record struct RangeBinderInfo(UiEvent<float> Events, RangeInfo Info, bool IsOnMain);
