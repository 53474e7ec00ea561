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

    public PlayerInput() => UpdateOrder = UPDATE_ORDER;

    protected override void Awake() => _car = GetComponent<Car>();

    protected override void Update() => GrabInput();

    public void GrabInput()
    {
        if (_car is null) return;
        if (_gameController.IsGameStarted && !_deathHandler.IsDead)
        {
            _car.HorizontalInput = _steeringChoice?.Horizontal ?? _screenWidthController.Input;
            _car.VerticalInput = 1f;
        }
        else
        {
            _car.HorizontalInput = 0f;
            _car.VerticalInput = 0f;
        }
    }
}
