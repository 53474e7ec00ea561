using System.Numerics;
using Brimlo.Currency;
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
    [Inject(Optional = true)] private CurrencyManager? _currencyManager;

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
    // One store visit each time the menu comes back: buy if the coins are there, else one coins video.
    private UISkinStorePage? _store;
    private View? _menu;
    private bool _storeVisited;
    private bool _storeBought;
    private bool _storeVideoWatched;
    private int _storePagesTried;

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
            _storeVisited = false;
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
        if (VisitStore(out var storeAt))
        {
            if (storeAt is { } where) Tap(where);
            return;
        }
        _tutor ??= Engine.FindAnyObjectByType<UITutorAndRun>();
        var prompt = _tutor?.GetComponent<View>();
        bool promptUp = prompt is null ? !_deathHandler.IsDead : prompt.State == View.ViewState.Visible;
        var open = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f);
        if (promptUp && _playerHolder.Player is not null && !EventSystem.Current.IsPointOverUI(open)) Tap(open);
    }

    /// <summary>
    /// In the menu, opens the store once per visit; there buys a random skin of the first page that
    /// has one locked when the coins are enough, or else watches the coins video once, then closes.
    /// </summary>
    /// <returns>Whether the store has this turn (the menu waits for it); <paramref name="tapAt"/> is where to tap, if anywhere.</returns>
    private bool VisitStore(out Vector2? tapAt)
    {
        tapAt = null;
        _store ??= Engine.FindAnyObjectByType<UISkinStorePage>();
        _menu ??= Engine.FindAnyObjectByType<UIMenuView>()?.GetComponent<View>();
        if (_store?.View is not { } view) return false;
        if (view.IsVisible && view.State != View.ViewState.Visible) return true;
        if (!view.IsVisible)
        {
            if (_storeVisited || _menu?.State != View.ViewState.Visible) return false;
            if (!_eyes.TryFind(MenuScreen.STORE, out var cart)) return true;
            tapAt = cart;
            _storeVisited = true;
            _storeBought = _storeVideoWatched = false;
            _storePagesTried = 0;
            Log.Info(this, "Visiting the store.");
            return true;
        }
        if (_store.IsUnlocking) return true;
        Vector2 at;
        float coins = _currencyManager?.GetCurrency(CurrencyController.SOFT)?.Amount ?? 0f;
        bool anyLocked = _store.RandomButton is { ActiveSelf: true };
        if (!_storeBought && anyLocked && coins >= _store.Price)
        {
            if (!_eyes.TryFind(StoreScreen.RANDOM, out at)) return true;
            tapAt = at;
            _storeBought = true;
            Log.Info(this, FormattableString.Invariant($"Buying a random skin for {_store.Price} of {coins:0} coins."));
            return true;
        }
        if (!_storeBought && !anyLocked && _storePagesTried + 1 < _store.Pages.Length)
        {
            // Everything here is owned: look at the next page, by its tab.
            int next = Math.Min(_store.CurrentPageIndex + 1, StoreScreen.PAGES.Length - 1);
            if (!_eyes.TryFind(StoreScreen.TAB_PREFIX + StoreScreen.PAGES[next].Title, out at)) return true;
            tapAt = at;
            _storePagesTried++;
            return true;
        }
        if (!_storeBought && !_storeVideoWatched && anyLocked)
        {
            if (!_eyes.TryFind(StoreScreen.ADD_COINS, out at)) return true;
            tapAt = at;
            _storeVideoWatched = true;
            Log.Info(this, "Watching the coins video.");
            return true;
        }
        if (_eyes.TryFind(StoreScreen.CLOSE, out at)) tapAt = at;
        return true;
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
