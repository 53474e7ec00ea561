using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// One settings switch: shows its "on" object or its "off" object, slides its knob to the side
/// of the state and marks its icon as crossed out while off. The first state it is given is shown
/// at once; every change after that slides.
/// </summary>
public class UISettingToggle : Component
{
    public const float SLIDE_SECONDS = 0.22f;

    private Entity? _onToggle;
    private Entity? _offToggle;
    private RectTransform? _knob;
    private Vector2 _knobOn;
    private Vector2 _knobOff;
    private Graphic? _icon;
    private Color _iconOnColor = Color.White;
    private Color _iconOffColor = Color.White;
    private Entity? _offMark;
    private UISettings? _settings;
    private bool? _shown;

    public Entity? OnToggle { get => _onToggle; set => _onToggle = value; }
    public Entity? OffToggle { get => _offToggle; set => _offToggle = value; }

    /// <summary>The knob that slides between <see cref="KnobOn"/> and <see cref="KnobOff"/> (anchored positions).</summary>
    public RectTransform? Knob { get => _knob; set => _knob = value; }
    public Vector2 KnobOn { get => _knobOn; set => _knobOn = value; }
    public Vector2 KnobOff { get => _knobOff; set => _knobOff = value; }

    /// <summary>The row's icon, dimmed to <see cref="IconOffColor"/> while off.</summary>
    public Graphic? Icon { get => _icon; set => _icon = value; }
    public Color IconOnColor { get => _iconOnColor; set => _iconOnColor = value; }
    public Color IconOffColor { get => _iconOffColor; set => _iconOffColor = value; }

    /// <summary>The stroke across the icon, shown while off.</summary>
    public Entity? OffMark { get => _offMark; set => _offMark = value; }

    /// <summary>The state shown, or null before the first one.</summary>
    public bool? Shown => _shown;

    protected override void Awake() => _settings = GetComponentInParent<UISettings>();

    protected override void OnEnable() => _settings?.RequestUpdate();

    protected override void OnDestroy() => Tweens.Kill(this);

    public void SetToggle(bool toggle)
    {
        bool animate = _shown is { } was && was != toggle;
        _shown = toggle;
        _onToggle?.SetActive(toggle);
        _offToggle?.SetActive(!toggle);
        _offMark?.SetActive(!toggle);
        if (_icon is not null) _icon.Color = toggle ? _iconOnColor : _iconOffColor;
        if (_knob is null) return;
        var target = toggle ? _knobOn : _knobOff;
        Tweens.Kill(this);
        if (!animate || !Entity.ActiveInHierarchy)
        {
            _knob.AnchoredPosition = target;
            return;
        }
        // Real time: the panel also opens over a paused game.
        _knob.DoAnchorPos(target, SLIDE_SECONDS).SetEase(Ease.OutBack).SetUpdate(true).SetId(this);
    }
}
