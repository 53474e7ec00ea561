using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Input;
using Platform.UI;

/// <summary>
/// A simple player for tests and demos (<c>--autopilot</c>): with the same pointer a player has,
/// it taps to play, steers towards the nearest living zombie and away from walls, and goes
/// through the screens between sessions.
/// </summary>
public class Autopilot : Component
{
    // The buttons it presses, by the names the screens give them.
    private const string AD_CLOSE = "Close";
    private const string PRIZE_SELECT = "Select";
    private const string PRIZE = "Get new skin";
    private const string CONTINUE = "Continue";
    private const string SECOND_CHANCE = "Second chance";
    private const string DECLINE = "No thanks";
    private const string RESTART = "Tap to restart";
    // Real seconds between taps, and before trying a prize whose ad did not come again.
    private const float TAP_PAUSE = 0.6f;
    private const float PRIZE_RETRY = 8f;

    private readonly AutopilotDriver _driver = new();

    [Inject] private GameController _gameController = null!;
    [Inject] private DeathHandler _deathHandler = null!;
    [Inject] private PlayerHolder _playerHolder = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private ScreenWidthController _steering = null!;

    private readonly AutopilotEyes _eyes = new();
    private UITutorAndRun? _tutor;
    private UIPauseView? _pause;
    private bool _held;
    private bool _tapPending;
    private Vector2 _tapAt;
    private float _pressX;
    private float _nextTapTime;
    private float _nextPrizeTry;
    // Each death may bring an offer: the first is taken, the next declined, and so on.
    private bool _offerPending;
    private bool _takeNextOffer = true;
    private bool _declineOffer;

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
        _offerPending = true;
        if (_playerHolder.Player is { } car)
            Log.Info(this, FormattableString.Invariant($"Crashed at ({car.Position.X:0.0}, {car.Position.Z:0.0}), heading {car.EulerAngles.Y:0}°, steering {Steering:0.0}."));
    }

    protected override void Update()
    {
        if (_tapPending)
        {
            InputFeed.Enqueue(InputEvent.Up(_tapAt));
            _tapPending = false;
            return;
        }
        if (_gameController.IsGameStarted)
        {
            // A run paused behind its back (the window went away) is resumed as a player would.
            _pause ??= Engine.FindAnyObjectByType<UIPauseView>();
            if (_pause is { IsPaused: true })
            {
                Release();
                if (Time.Real >= _nextTapTime && _eyes.TryFind(PauseScreen.RESUME, out var resume)) Tap(resume);
                return;
            }
            Drive();
            return;
        }
        Release();
        if (Time.Real >= _nextTapTime) PlayScreens();
    }

    /// <summary>
    /// Between sessions, does what a player would on whatever shows: watches an ad to its end,
    /// takes a prize, takes a second chance on one death and declines it on the next, restarts,
    /// goes on, and taps to play.
    /// </summary>
    private void PlayScreens()
    {
        if (Time.Real >= _nextPrizeTry && _eyes.TryFind(PRIZE, out var at))
        {
            _nextPrizeTry = Time.Real + PRIZE_RETRY;
            Tap(at);
            return;
        }
        if (_eyes.TryFind(AD_CLOSE, out at) || _eyes.TryFind(PRIZE_SELECT, out at) || _eyes.TryFind(CONTINUE, out at))
        {
            Tap(at);
            return;
        }
        if (_eyes.TryFind(SECOND_CHANCE, out at))
        {
            if (_offerPending)
            {
                // A fresh offer: alternate between taking and declining.
                _offerPending = false;
                _declineOffer = !_takeNextOffer;
                _takeNextOffer = !_takeNextOffer;
            }
            if (!_declineOffer)
            {
                Tap(at);
                return;
            }
        }
        if (_eyes.TryFind(DECLINE, out at) || _eyes.TryFind(RESTART, out at))
        {
            Tap(at);
            return;
        }
        _tutor ??= Engine.FindAnyObjectByType<UITutorAndRun>();
        var prompt = _tutor?.GetComponent<View>();
        bool promptUp = prompt is null ? !_deathHandler.IsDead : prompt.State == View.ViewState.Visible;
        var open = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f);
        if (promptUp && _playerHolder.Player is not null && !EventSystem.Current.IsPointOverUI(open)) Tap(open);
    }

    private void Tap(Vector2 at)
    {
        _tapAt = at;
        InputFeed.Enqueue(InputEvent.Down(at));
        _tapPending = true;
        _nextTapTime = Time.Real + TAP_PAUSE;
        _eyes.Blink();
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
