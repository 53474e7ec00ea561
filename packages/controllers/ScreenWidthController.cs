using Platform.Core;
using Platform.Input;

/// <summary>
/// One-finger steering: the primary pointer's horizontal distance from a centre line, scaled by
/// the screen width, as a value −1 … +1. The centre is where the press began (or the middle of
/// the screen); a dead zone around it gives 0.
/// </summary>
public class ScreenWidthController : Component
{
    /// <summary>Early in the frame, so whatever steers by <see cref="Input"/> gets this frame's value.</summary>
    public const int UPDATE_ORDER = -200;

    private bool _useOnlyFrontierValues;
    private bool _isCenterOnTap = true;
    private float _sensitivity;
    private float _deadZonePercent;
    private float _startTapPoint;

    /// <summary>Every frame the pointer is held, with the new value.</summary>
    public Action<float>? Changed;
    /// <summary>The frame the pointer goes down.</summary>
    public Action? Begin;
    /// <summary>The frame the pointer goes up.</summary>
    public Action? Ended;

    /// <summary>The steering value of this frame; 0 while the pointer is not held.</summary>
    public float Input { get; private set; }

    public bool UseOnlyFrontierValues { get => _useOnlyFrontierValues; set => _useOnlyFrontierValues = value; }
    public bool IsCenterOnTap { get => _isCenterOnTap; set => _isCenterOnTap = value; }

    /// <summary>0 … below 1: full deflection at (1 − sensitivity) of half the screen width from the centre.</summary>
    public float Sensitivity
    {
        get => _sensitivity;
        set
        {
            if (value is < 0f or >= 1f || float.IsNaN(value))
            {
                Log.Warning(this, $"Sensitivity {value} is outside 0 … below 1; kept {_sensitivity}.");
                return;
            }
            _sensitivity = value;
        }
    }

    /// <summary>Half-width of the dead zone as a fraction of half the screen width.</summary>
    public float DeadZonePercent
    {
        get => _deadZonePercent;
        set => _deadZonePercent = Math.Clamp(value, 0f, 1f);
    }

    public bool IsTouchHold => Platform.Input.Input.PointerHeld;
    internal bool IsTouchBegin => Platform.Input.Input.PointerDown;
    internal bool IsTouchEnded => Platform.Input.Input.PointerUp;
    internal float ScreenCenterPoint => Screen.Width * 0.5f;
    internal float CalculationCenter => _isCenterOnTap ? _startTapPoint : Screen.Width * 0.5f;
    internal float WidthMultiplier => 1f / (1f - _sensitivity);

    public ScreenWidthController() => UpdateOrder = UPDATE_ORDER;

    protected override void Update() => GrabInput();

    internal void GrabInput()
    {
        float x = Platform.Input.Input.PointerPosition.X;
        if (IsTouchBegin)
        {
            _startTapPoint = x;
            Begin?.Invoke();
        }
        if (IsTouchHold)
        {
            Input = CalculateDelta(x);
            Changed?.Invoke(Input);
        }
        else
        {
            Input = 0f;
        }
        if (IsTouchEnded) Ended?.Invoke();
    }

    internal float CalculateDelta(float currentPosition)
    {
        float half = Screen.Width * 0.5f;
        if (half <= 0f) return 0f;
        float d = (currentPosition - CalculationCenter) / half;
        if (!(MathF.Abs(d) > _deadZonePercent)) d = 0f;
        float v = Math.Clamp(d * WidthMultiplier, -1f, 1f);
        if (_useOnlyFrontierValues) return v > 0f ? 1f : v < 0f ? -1f : v;
        return v;
    }
}
