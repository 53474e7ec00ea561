using Platform.Backend;
using Platform.Core;
using Platform.Input;
using Platform.Prefs;

/// <summary>
/// The window as the player left it: F11 or Alt+Enter switch between the window and borderless
/// full screen; the choice, and the window's place and size, are kept in the preferences and
/// put back at the next start (a size given on the command line wins over the kept one). The
/// kept place is only written when the player changed it, so a run that never touches the
/// window leaves the preferences as they were.
/// </summary>
public sealed class WindowKeeper : Component
{
    public const string FULLSCREEN_KEY = "window_fullscreen";
    public const string X_KEY = "window_x";
    public const string Y_KEY = "window_y";
    public const string WIDTH_KEY = "window_width";
    public const string HEIGHT_KEY = "window_height";

    /// <summary>Real seconds a moved or resized window must keep still before it is written down.</summary>
    private const float SETTLE_SECONDS = 0.5f;

    private IWindow? _window;
    private WindowPlacement _kept;
    private WindowPlacement _seen;
    private double _changedAt = -1;

    /// <summary>Puts back the kept window (before the first frame); the keeper itself lives in the loading scene.</summary>
    public static void Restore(Engine engine, bool restorePlacement)
    {
        var window = Window.Of(engine);
        if (window is null) return;
        if (restorePlacement && Prefs.HasKey(WIDTH_KEY) && Prefs.HasKey(HEIGHT_KEY))
        {
            var asked = new WindowPlacement(Prefs.GetInt(X_KEY, window.Placement.X), Prefs.GetInt(Y_KEY, window.Placement.Y),
                Prefs.GetInt(WIDTH_KEY), Prefs.GetInt(HEIGHT_KEY));
            var placed = window.Place(asked);
            if (placed != asked) Log.Warning(typeof(WindowKeeper), $"The kept window {asked} does not fit; placed at {placed}.");
        }
        if (Prefs.GetInt(FULLSCREEN_KEY) == 1) window.SetFullscreen(true);
    }

    protected override void Awake()
    {
        EngineObject.DontDestroyOnLoad(Entity);
        _window = Window.Current;
        if (_window is not null) _kept = _seen = _window.Placement;
    }

    protected override void Update()
    {
        if (_window is null) return;
        if (Input.GetKeyDown(Key.F11) || (Input.GetKeyDown(Key.Enter) && Input.GetKey(Key.Alt))) Toggle();
        WatchPlacement();
    }

    public void Toggle()
    {
        if (_window is null) return;
        bool full = !_window.IsFullscreen;
        _window.SetFullscreen(full);
        Prefs.SetInt(FULLSCREEN_KEY, _window.IsFullscreen ? 1 : 0);
    }

    private void WatchPlacement()
    {
        if (_window!.IsFullscreen) return;
        var now = _window.Placement;
        double t = Time.Real;
        if (now != _seen)
        {
            _seen = now;
            _changedAt = t;
            return;
        }
        if (_changedAt < 0 || t - _changedAt < SETTLE_SECONDS || now == _kept) return;
        _changedAt = -1;
        _kept = now;
        Prefs.SetInt(X_KEY, now.X);
        Prefs.SetInt(Y_KEY, now.Y);
        Prefs.SetInt(WIDTH_KEY, now.Width);
        Prefs.SetInt(HEIGHT_KEY, now.Height);
    }
}
