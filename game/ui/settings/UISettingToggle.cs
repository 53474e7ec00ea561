using Platform.Core;

/// <summary>One settings switch: shows its "on" object or its "off" object.</summary>
public class UISettingToggle : Component
{
    private Entity? _onToggle;
    private Entity? _offToggle;
    private UISettings? _settings;

    public Entity? OnToggle { get => _onToggle; set => _onToggle = value; }
    public Entity? OffToggle { get => _offToggle; set => _offToggle = value; }

    protected override void Awake() => _settings = GetComponentInParent<UISettings>();

    protected override void OnEnable() => _settings?.RequestUpdate();

    public void SetToggle(bool toggle)
    {
        _onToggle?.SetActive(toggle);
        _offToggle?.SetActive(!toggle);
    }
}
