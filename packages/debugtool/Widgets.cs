using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace Brimlo.DebugTool;

/// <summary>Base of the panel's widgets.</summary>
public class Widget : Component
{
}

/// <summary>A labelled button that runs an action.</summary>
public sealed class ButtonWidget : Widget
{
    private Button? _button;

    public Text? DescriptionText { get; set; }

    public Button? Control => _button;

    public void Setup(Action callback, ButtonInfo info)
    {
        _button = GetComponentInChildren<Button>(true);
        _button?.OnClick.AddListener(callback);
        SetLabel(info);
    }

    /// <summary>The scene's own click event replaces the button's.</summary>
    public void Setup(UiEvent callbacks, ButtonInfo info)
    {
        _button = GetComponentInChildren<Button>(true);
        if (_button is not null) _button.OnClick = callbacks;
        SetLabel(info);
    }

    private void SetLabel(ButtonInfo info)
    {
        if (DescriptionText is not null) DescriptionText.Content = info.Description;
    }
}

/// <summary>A labelled switch that sets a bool; its target always receives the default at creation.</summary>
public sealed class ToggleWidget : Widget
{
    private Toggle? _toggle;

    public Text? DescriptionText { get; set; }

    public Toggle? Control => _toggle;

    public void Setup(Action<bool> callback, ToggleInfo info)
    {
        _toggle = GetComponentInChildren<Toggle>(true);
        _toggle?.OnValueChanged.AddListener(callback);
        if (DescriptionText is not null) DescriptionText.Content = info.Description;
        if (_toggle is not null) _toggle.IsOn = info.DefaultValue;
        callback(info.DefaultValue);
    }

    public void Setup(UiEvent<bool> callbacks, ToggleInfo info)
    {
        _toggle = GetComponentInChildren<Toggle>(true);
        if (_toggle is not null) _toggle.OnValueChanged = callbacks;
        if (DescriptionText is not null) DescriptionText.Content = info.Description;
        if (_toggle is not null) _toggle.IsOn = info.DefaultValue;
        callbacks.Invoke(info.DefaultValue);
    }
}

/// <summary>A labelled slider with its bounds and value written with two decimals.</summary>
public sealed class RangeWidget : Widget
{
    private Slider? _slider;

    public Text? DescriptionText { get; set; }
    public Text? ValueText { get; set; }
    public Text? MinText { get; set; }
    public Text? MaxText { get; set; }

    public Slider? Control => _slider;

    public void Setup(Action<float> callback, RangeInfo info)
    {
        _slider = GetComponentInChildren<Slider>(true);
        _slider?.OnValueChanged.AddListener(callback);
        Configure(info);
    }

    public void Setup(UiEvent<float> callbacks, RangeInfo info)
    {
        _slider = GetComponentInChildren<Slider>(true);
        if (_slider is not null) _slider.OnValueChanged = callbacks;
        Configure(info);
    }

    public static string Format(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private void Configure(RangeInfo info)
    {
        if (_slider is not null)
        {
            _slider.MinValue = info.MinValue;
            _slider.MaxValue = info.MaxValue;
        }
        if (MinText is not null) MinText.Content = Format(info.MinValue);
        if (MaxText is not null) MaxText.Content = Format(info.MaxValue);
        _slider?.OnValueChanged.AddListener(v => { if (ValueText is not null) ValueText.Content = Format(v); });
        if (DescriptionText is not null) DescriptionText.Content = info.Description;
        if (_slider is not null) _slider.Value = info.DefaultValue;
    }
}

/// <summary>A row of the full list: the widget's slot and the switch that puts it on the main strip.</summary>
public sealed class WidgetWrapper : Component
{
    private Widget? _widget;
    private bool _isOnMain;

    /// <summary>Slot inside the wrapper where the widget sits.</summary>
    public RectTransform? Parent { get; set; }

    /// <summary>The switch that puts the widget on the main strip; the template wires it to <see cref="OnToggleClick"/>.</summary>
    public Toggle? Toggle { get; set; }

    public Widget? Widget
    {
        get => _widget;
        set
        {
            _widget = value;
            Set();
        }
    }

    public bool IsOnMain
    {
        get => _isOnMain;
        set => _isOnMain = value;
    }

    /// <summary>Puts the widget back into its slot.</summary>
    public void Set()
    {
        if (_widget is null || Parent is null) return;
        // Layout places it; the world placement would not survive a view scaled to nothing.
        _widget.Transform.SetParent(Parent.Transform, false);
        _widget.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var rt = _widget.GetComponent<RectTransform>();
        if (rt is not null) rt.Stretch();
        else _widget.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        _widget.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    public void Show() => Set();

    public void SetIsOnMain(bool value)
    {
        _isOnMain = value;
        if (Toggle is not null) Toggle.IsOn = value;
    }

    public void OnToggleClick(bool value) => _isOnMain = value;
}
