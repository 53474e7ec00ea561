using Platform.Core;
using Platform.Injection;

/// <summary>Feeds the steering into the car with full throttle while a session runs and the car lives.</summary>
public class PlayerInput : Component
{
    /// <summary>After the steering reads the pointer, before the car (default order) drives by it.</summary>
    public const int UPDATE_ORDER = -100;

    [Inject] private ScreenWidthController _screenWidthController = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private DeathHandler _deathHandler = null!;
    // The player's choice between dragging and the on-screen stick; without one, the drag steers.
    [Inject(Optional = true)] private SteeringChoice? _steeringChoice;

    private Car? _car;
    private bool _keySteering;
    private float _keySteerYaw;
    private float _keySteerStart;
    private float _keySteerSide;

    public PlayerInput() => UpdateOrder = UPDATE_ORDER;

    protected override void Awake() => _car = GetComponent<Car>();

    protected override void Update() => GrabInput();

    public void GrabInput()
    {
        if (_car is null) return;
        bool driving = _gameController.IsGameStarted && !_deathHandler.IsDead;
        if (driving)
        {
            _car.HorizontalInput = _steeringChoice?.Horizontal ?? _screenWidthController.Input;
            _car.VerticalInput = 1f;
        }
        else
        {
            _car.HorizontalInput = 0f;
            _car.VerticalInput = 0f;
        }
        ReportKeySteering(driving && _screenWidthController.IsKeySteering);
    }

    /// <summary>One line per key hold: which way, how long, and how far the car turned.</summary>
    private void ReportKeySteering(bool steering)
    {
        if (steering && _car!.HorizontalInput != 0f) _keySteerSide = _car.HorizontalInput;
        if (steering == _keySteering) return;
        _keySteering = steering;
        float yaw = Yaw(Transform.Rotation);
        if (steering)
        {
            _keySteerYaw = yaw;
            _keySteerStart = Time.Now;
            _keySteerSide = 0f;
            return;
        }
        float turned = MathF.Abs(MathUtil.DeltaAngle(_keySteerYaw, yaw));
        string side = _keySteerSide > 0f ? "right" : _keySteerSide < 0f ? "left" : "nowhere";
        Log.Info(this, $"Keys steered the car {side} for {Time.Now - _keySteerStart:0.00} s: it turned {turned:0}°.");
    }

    private static float Yaw(System.Numerics.Quaternion q)
    {
        var f = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}
