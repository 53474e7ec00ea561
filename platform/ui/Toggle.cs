using System.Numerics;
using Platform.Core;
using Platform.Tween;

namespace Platform.UI;

/// <summary>
/// An on/off switch: a tap flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>. Shows
/// its state through a checkmark that fades in, a knob that slides across, and a background
/// colour, whichever are set. In a <see cref="ToggleGroup"/> only one toggle is on at a time.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private const float SWITCH_SECONDS = 0.16f;

    private bool _isOn;
    private ToggleGroup? _group;
    private float _shown = -1f;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shown while on (faded out while off).</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>A knob that sits at the left end while off and the right end while on.</summary>
    public RectTransform? Knob { get; set; }
    public float KnobInset { get; set; } = 8f;

    /// <summary>Background whose colour follows the state (when both colours are set).</summary>
    public Image? Background { get; set; }
    public Color? OnColor { get; set; }
    public Color? OffColor { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    /// <summary>Setting it notifies the listeners when the state changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        Set(!_isOn, true, animated: true);
    }

    protected internal override void Start()
    {
        base.Start();
        Show(false);
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify, bool animated = false)
    {
        if (_isOn == value) { Show(animated); return; }
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        Show(animated && IsActiveAndEnabled);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show(bool animated)
    {
        float target = _isOn ? 1f : 0f;
        if (!animated || Entity is null)
        {
            Tweens.Kill((this, "switch"));
            Apply(target);
            return;
        }
        Tweens.Kill((this, "switch"));
        Tweens.To(() => _shown < 0f ? 1f - target : _shown, Apply, target, SWITCH_SECONDS)
            .SetEase(Ease.OutCubic).SetUpdate(true).SetId((this, "switch")).SetTarget(Entity);
    }

    private void Apply(float t)
    {
        _shown = t;
        if (Checkmark is not null) Checkmark.Alpha = t;
        if (Knob is not null)
        {
            Knob.AnchorMin = new Vector2(t, 0.5f);
            Knob.AnchorMax = new Vector2(t, 0.5f);
            Knob.Pivot = new Vector2(t, 0.5f);
            Knob.AnchoredPosition = new Vector2(KnobInset * (1f - 2f * t), 0f);
        }
        if (Background is not null && OnColor is { } on && OffColor is { } off)
            Background.Color = Color.Lerp(off, on, t);
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false a tap cannot turn the one on off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
}
