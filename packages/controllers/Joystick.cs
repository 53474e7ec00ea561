using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.UI;

namespace Brimlo.Controllers;

/// <summary>
/// An on-screen stick: a base with a knob that a finger pulls up to <see cref="StickRadius"/>
/// from its centre. The output is the knob's offset over the radius (length 0 … 1), zero inside
/// the dead zone, or a unit vector in frontier mode. A floating stick's base jumps to where a touch
/// starts inside the scope; a fixed one must be touched on its base.
/// </summary>
public class Joystick : Component
{
    public enum UpdateType
    {
        Frame = 0,
        PhysicsStep = 1,
    }

    private bool _isAlwaysVisible;
    private bool _isFixedPosition;
    private float _stickRadius = 30f;
    private bool _isOnlyFrontierValues;
    private float _deathZone = 0.1f;
    private UpdateType _updateType = UpdateType.Frame;
    private RectTransform? _joystickScope;
    private RectTransform? _joystickBack;
    private RectTransform? _stick;
    private Vector2 _stickCenterPosition;
    private int _currentFingerId = -1;
    private Vector2 _inputBuffer;

    /// <summary>Every time <see cref="Input"/> is set, also to the same value.</summary>
    public Action<Vector2>? InputChanged;

    /// <summary>The current output; written only by the stick.</summary>
    public Vector2 Input
    {
        get => _inputBuffer;
        private set
        {
            _inputBuffer = value;
            InputChanged?.Invoke(value);
        }
    }

    public bool IsAlwaysVisible { get => _isAlwaysVisible; set => _isAlwaysVisible = value; }
    public bool IsFixedPosition { get => _isFixedPosition; set => _isFixedPosition = value; }
    public bool IsOnlyFrontierValues { get => _isOnlyFrontierValues; set => _isOnlyFrontierValues = value; }
    public UpdateType UpdateOn { get => _updateType; set => _updateType = value; }

    /// <summary>How far the knob may leave its centre, in UI units; must be positive.</summary>
    public float StickRadius
    {
        get => _stickRadius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning(this, $"Stick radius {value} must be positive; kept {_stickRadius}.");
                return;
            }
            _stickRadius = value;
        }
    }

    /// <summary>Dead zone as a fraction of the radius, 0 … 1.</summary>
    public float DeathZone { get => _deathZone; set => _deathZone = Math.Clamp(value, 0f, 1f); }

    /// <summary>Where a floating stick may be started.</summary>
    public RectTransform? JoystickScope { get => _joystickScope; set => _joystickScope = value; }
    /// <summary>The base; the knob is its child.</summary>
    public RectTransform? JoystickBack { get => _joystickBack; set => _joystickBack = value; }
    public RectTransform? Stick { get => _stick; set => _stick = value; }

    /// <summary>The finger holding the stick, −1 for none.</summary>
    public int CurrentFingerId => _currentFingerId;

    protected override void Start() => SetVisible(_isAlwaysVisible);

    // A stick switched off lets go, so it does not come back holding an old pull.
    protected override void OnDisable()
    {
        if (_currentFingerId >= 0) CompleteTouch(_currentFingerId);
        else SetVisible(_isAlwaysVisible);
    }

    protected override void Update()
    {
        if (_updateType == UpdateType.Frame) Poll();
    }

    protected override void FixedUpdate()
    {
        if (_updateType == UpdateType.PhysicsStep) Poll();
    }

    private void Poll()
    {
        var touches = Platform.Input.Input.Touches;
        if (touches.Count == 0) return;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: BeginTouch(t.Position, t.FingerId); break;
                case TouchPhase.Moved: Drag(t.Position, t.FingerId); break;
                case TouchPhase.Ended: CompleteTouch(t.FingerId); break;
            }
        }
    }

    internal void BeginTouch(Vector2 position, int finger)
    {
        if (_joystickScope is null || _joystickBack is null || _stick is null) return;
        if (EventSystem.Current.IsFingerOverUI(finger)) return;
        if (!_joystickScope.ScreenPointToLocal(position, out var p)) return;
        var area = _isFixedPosition ? _joystickBack : _joystickScope;
        if (!area.ContainsScreenPoint(position)) return;

        SetVisible(true);
        if (!_isFixedPosition) _joystickBack.AnchoredPosition = p;
        _stickCenterPosition = _stick.AnchoredPosition;
        _currentFingerId = finger;
    }

    internal void Drag(Vector2 position, int finger)
    {
        if (finger != _currentFingerId || _joystickBack is null) return;
        if (!_joystickBack.ScreenPointToLocal(position, out var q)) return;
        Input = CalculateInput(q);
    }

    internal Vector2 CalculateInput(Vector2 q)
    {
        var offset = q - _stickCenterPosition;
        float length = offset.Length();
        var clamped = length > _stickRadius ? offset * (_stickRadius / length) : offset;
        if (_stick is not null) _stick.AnchoredPosition = clamped;
        var v = clamped / _stickRadius;
        if (v.Length() <= _deathZone) v = Vector2.Zero;
        if (_isOnlyFrontierValues && v != Vector2.Zero) v = Vector2.Normalize(v);
        return v;
    }

    internal void CompleteTouch(int finger)
    {
        if (finger != _currentFingerId) return;
        if (_stick is not null) _stick.AnchoredPosition = _stickCenterPosition;
        _currentFingerId = -1;
        SetVisible(_isAlwaysVisible);
        Input = Vector2.Zero;
    }

    /// <summary>Switches only the drawing of the base's and the knob's images.</summary>
    private void SetVisible(bool visible)
    {
        if (_joystickBack?.Entity.GetComponent<Image>() is { } back) back.Enabled = visible;
        if (_stick?.Entity.GetComponent<Image>() is { } knob) knob.Enabled = visible;
    }
}
