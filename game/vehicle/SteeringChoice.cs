using Brimlo.Controllers;
using Platform.Core;
using Platform.Injection;
using Platform.Prefs;

/// <summary>
/// The player's choice of steering, kept in the preferences under <see cref="PREFS_KEY"/>: "Drag"
/// (the default: the finger's distance from where it went down) or "Stick" (a floating on-screen
/// stick whose sideways pull steers). The car reads <see cref="Horizontal"/>.
/// </summary>
public class SteeringChoice : Component
{
    public enum Mode { Drag, Stick }

    public const string PREFS_KEY = "SteeringMode";

    [Inject] private ScreenWidthController _screenWidthController = null!;

    private Mode _mode;
    private Joystick? _joystick;

    /// <summary>After every change of <see cref="Current"/>.</summary>
    public event Action<Mode>? Changed;

    /// <summary>The stick of the "Stick" mode; switched on only in that mode.</summary>
    public Joystick? Joystick
    {
        get => _joystick;
        set
        {
            _joystick = value;
            Apply();
        }
    }

    public Mode Current => _mode;

    /// <summary>The steering value of this frame, −1 … +1.</summary>
    public float Horizontal => _mode == Mode.Stick && _joystick is not null ? _joystick.Input.X : _screenWidthController?.Input ?? 0f;

    protected override void Awake()
    {
        string stored = Prefs.GetString(PREFS_KEY, nameof(Mode.Drag));
        if (!Enum.TryParse(stored, ignoreCase: false, out _mode) || !Enum.IsDefined(_mode))
        {
            Log.Warning(this, $"Stored steering \"{stored}\" is not one of Drag, Stick; steering by drag.");
            _mode = Mode.Drag;
        }
        Apply();
    }

    /// <summary>Switches the steering and stores the choice.</summary>
    public void Select(Mode mode)
    {
        if (!Enum.IsDefined(mode)) return;
        _mode = mode;
        Prefs.SetString(PREFS_KEY, mode.ToString());
        Apply();
        Changed?.Invoke(mode);
    }

    private void Apply()
    {
        if (_joystick is not null) _joystick.Enabled = _mode == Mode.Stick;
    }
}
