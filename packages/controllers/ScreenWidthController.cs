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
    private float _keyOffset;

    /// <summary>How fast a held key slides the virtual finger, in half screen widths per second.</summary>
    public const float KEY_DRAG_SPEED = 2.5f;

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

    /// <summary>The keys or the stick steer this frame (no pointer is held).</summary>
    public bool IsKeySteering { get; private set; }

    protected override void Update() => GrabInput();

    internal void GrabInput()
    {
        IsKeySteering = false;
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
            Input = KeyInput();
        }
        if (IsTouchEnded) Ended?.Invoke();
    }

    /// <summary>The keys' and the stick's value through the drag's mapping; 0 when none is pushed.</summary>
    private float KeyInput()
    {
        var sys = Platform.Input.Input.System;
        int dir = (sys.GetKey(Key.Right) || sys.GetKey(Key.D) || sys.GetKey(Key.PadRight) ? 1 : 0)
                  - (sys.GetKey(Key.Left) || sys.GetKey(Key.A) || sys.GetKey(Key.PadLeft) ? 1 : 0);
        if (dir == 0 || MathF.Sign(_keyOffset) == -dir) _keyOffset = 0f;
        if (dir != 0) _keyOffset = Math.Clamp(_keyOffset + dir * KEY_DRAG_SPEED * Time.Delta, -2f, 2f);
        float d = _keyOffset;
        // The stick is where the finger would be: full deflection at the stick's edge.
        float stick = sys.Stick.X;
        if (dir == 0 && stick != 0f) d = stick * (1f - _sensitivity);
        IsKeySteering = dir != 0 || stick != 0f;
        return IsKeySteering ? Map(d) : 0f;
    }

    internal float CalculateDelta(float currentPosition)
    {
        float half = Screen.Width * 0.5f;
        if (half <= 0f) return 0f;
        float d = (currentPosition - CalculationCenter) / half;
        return Map(d);
    }

    /// <summary>A finger's distance from the centre, in half screen widths, as a steering value.</summary>
    private float Map(float d)
    {
        if (!(MathF.Abs(d) > _deadZonePercent)) d = 0f;
        float v = Math.Clamp(d * WidthMultiplier, -1f, 1f);
        if (_useOnlyFrontierValues) return v > 0f ? 1f : v < 0f ? -1f : v;
        return v;
    }
}
