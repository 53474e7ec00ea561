using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Input;

/// <summary>
/// A simple driver for tests and demos (<c>--autopilot</c>): it taps to play and steers with the
/// same pointer a player has, towards the nearest living zombie and away from walls.
/// </summary>
public class Autopilot : Component
{
    private readonly AutopilotDriver _driver = new();

    [Inject] private GameController _gameController = null!;
    [Inject] private DeathHandler _deathHandler = null!;
    [Inject] private PlayerHolder _playerHolder = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private ScreenWidthController _steering = null!;

    private bool _held;
    private bool _tapPending;
    private float _pressX;
    private float _nextTapTime;

    /// <summary>The steering the driver chose last frame (−1 … +1), for tests and the log.</summary>
    public float Steering { get; private set; }

    private InputSystem InputFeed => InputSystem.Of(Engine.Current);

    protected override void Start() => _deathHandler.Dead += OnDead;

    protected override void OnDestroy()
    {
        if (_deathHandler is not null) _deathHandler.Dead -= OnDead;
    }

    // Where it went wrong, for whoever tunes the driver.
    private void OnDead()
    {
        if (_playerHolder.Player is { } car)
            Log.Info(this, FormattableString.Invariant($"Crashed at ({car.Position.X:0.0}, {car.Position.Z:0.0}), heading {car.EulerAngles.Y:0}°, steering {Steering:0.0}."));
    }

    protected override void Update()
    {
        if (_tapPending)
        {
            InputFeed.Enqueue(InputEvent.Up(new Vector2(_pressX, Screen.Height * 0.62f)));
            _tapPending = false;
            return;
        }
        if (!_gameController.IsGameStarted)
        {
            Release();
            // Tap to play once the car exists and the previous tap had time to land.
            if (!_deathHandler.IsDead && _playerHolder.Player is not null && Time.Real >= _nextTapTime)
            {
                _pressX = Screen.Width * 0.5f;
                InputFeed.Enqueue(InputEvent.Down(new Vector2(_pressX, Screen.Height * 0.62f)));
                _tapPending = true;
                _nextTapTime = Time.Real + 1f;
            }
            return;
        }
        Drive();
    }

    private void Drive()
    {
        var car = _playerHolder.Player;
        if (car is null) return;
        float y = Screen.Height * 0.7f;
        if (!_held)
        {
            _pressX = Screen.Width * 0.5f;
            InputFeed.Enqueue(InputEvent.Down(new Vector2(_pressX, y)));
            _held = true;
            return;
        }
        var stage = _levelController.CurrentLevel;
        Steering = _driver.Steer(car, stage?.Entity, stage?.GetComponent<ZombieProgressHandler>()?.Zombies);
        // The controller's full deflection is at (1 − sensitivity) of half the screen from the press.
        float reach = Screen.Width * 0.5f * (1f - _steering.Sensitivity);
        InputFeed.Enqueue(InputEvent.Move(new Vector2(_pressX + Steering * reach, y)));
    }

    private void Release()
    {
        if (!_held) return;
        InputFeed.Enqueue(InputEvent.Up(new Vector2(_pressX, Screen.Height * 0.7f)));
        _held = false;
    }
}
