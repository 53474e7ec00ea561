using Platform.Audio;
using Platform.Core;
using Platform.Injection;
using Platform.Input;
using Platform.UI;

/// <summary>
/// The pause panel of a run: the back key, the pad's Start or the window going away (unfocused,
/// minimised) pause the run; game time, music and sounds stand still until the player resumes,
/// opens the settings or goes back to the menu (the stage starts again from its beginning).
/// Outside a run the window going away only holds the sounds.
/// </summary>
public sealed class UIPauseView : Component
{
    [Inject] private GameController _gameController = null!;
    [Inject] private LevelSystem _levelSystem = null!;

    private readonly List<IDisposable> _joined = new();
    private Action<bool>? _pauseHook;
    private bool _windowAway;
    private float _scaleBefore = 1f;

    /// <summary>The panel's view.</summary>
    public View? SelfView { get; set; }

    /// <summary>The settings panel the settings button opens (over this one).</summary>
    public View? SettingsView { get; set; }

    /// <summary>The resume button, focused when the panel opens from the keys or the pad.</summary>
    public Button? ResumeButton { get; set; }

    public bool IsPaused { get; private set; }

    protected override void Start()
    {
        var back = BackKey.Current;
        if (SelfView is not null) _joined.Add(back.Join(SelfView, Resume));
        _joined.Add(back.JoinFallback(TryPause));
        _gameController.Stopped += OnSessionOver;
        _gameController.MovedToMenu += OnSessionOver;
        // After the social network's hide handler has set the time going again.
        _pauseHook = _ => HoldTime();
        Engine.Current.Register(PauseStage.Game, _pauseHook);
    }

    protected override void OnDestroy()
    {
        foreach (var j in _joined) j.Dispose();
        _joined.Clear();
        if (_pauseHook is not null) Engine.Current.Unregister(PauseStage.Game, _pauseHook);
        if (_gameController is not null)
        {
            _gameController.Stopped -= OnSessionOver;
            _gameController.MovedToMenu -= OnSessionOver;
        }
        if (IsPaused || _windowAway) AudioListener.Pause = false;
    }

    protected override void Update()
    {
        if (Input.PausePressed)
        {
            if (IsPaused) Resume();
            else TryPause();
        }
        HoldTime();
    }

    protected override void OnApplicationPause(bool paused)
    {
        _windowAway = paused;
        if (paused) TryPause();
        HoldSound();
    }

    /// <summary>Pauses the run, if one is going; returns whether it did.</summary>
    public bool TryPause()
    {
        if (IsPaused || !_gameController.IsGameStarted) return false;
        IsPaused = true;
        // Whatever the game ran at (a slow motion) comes back on resume.
        _scaleBefore = Time.Scale > 0f ? Time.Scale : 1f;
        Time.Scale = 0f;
        HoldSound();
        SelfView?.Show();
        if (ResumeButton is not null && !Input.PointerHeld) FocusNavigator.Current.Focus(ResumeButton);
        Log.Info(this, "The run is paused.");
        return true;
    }

    /// <summary>Back to the run.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        Unpause();
        SelfView?.Hide();
        Log.Info(this, "The run goes on.");
    }

    public void OpenSettings() => SettingsView?.Show();

    /// <summary>Leaves the run for the menu; the stage starts again from its beginning.</summary>
    public void ToMenu()
    {
        if (!IsPaused) return;
        Unpause();
        SelfView?.Hide();
        Log.Info(this, "Left the run for the menu.");
        _gameController.MoveToMenu();
        _levelSystem.ReloadCurrent();
    }

    private void Unpause()
    {
        IsPaused = false;
        // While the window is away its return sets the time going.
        if (!_windowAway) Time.Scale = _scaleBefore;
        HoldSound();
    }

    private void OnSessionOver()
    {
        if (!IsPaused) return;
        Unpause();
        SelfView?.Hide(false);
    }

    private void HoldTime()
    {
        if (IsPaused) Time.Scale = 0f;
    }

    private void HoldSound() => AudioListener.Pause = IsPaused || _windowAway;
}
