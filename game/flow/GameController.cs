using Brimlo.Audio;
using Platform.Core;
using Platform.Injection;
using Platform.Services;

/// <summary>
/// Starts and stops play sessions and announces them; most of the game listens to its three
/// events. One per main scene; its collaborators come from the scene's container.
/// </summary>
public sealed class GameController : Component
{
    private const string MENU_THEME = "MenuTheme";
    private const string GAMEPLAY_THEME = "GameplayTheme";
    private const int TARGET_FRAME_RATE = 60;

    // Filled by the container; the initialisers only tell the compiler so.
    [Inject] private AudioManager? _audioManager = null;
    [Inject] private LevelSystem? _levelSystem = null;
    [Inject] private Analytic? _analytic = null;

    private float _startTimestamp;
    private float _endTimestamp;

    public event Action? Started;
    public event Action? Stopped;
    public event Action? MovedToMenu;

    /// <summary>True while a session runs; set before <see cref="Started"/> and cleared before <see cref="Stopped"/>.</summary>
    public bool IsGameStarted { get; set; }

    /// <summary>Game seconds of the last session; negative while one runs (previous end minus current start).</summary>
    public float SessionDuration => _endTimestamp - _startTimestamp;

    protected override void Awake() => App.TargetFrameRate = TARGET_FRAME_RATE;

    protected override void Start() => MoveToMenu();

    /// <summary>The tap that starts play.</summary>
    public void OnRunClick() => StartGame();

    public void StartGame()
    {
        _audioManager?.PlayTheme(GAMEPLAY_THEME);
        if (_levelSystem is not null)
        {
            _analytic?.Send("level_start", new EventParams
            {
                { "level", _levelSystem.LevelNumPretty },
                { "raw_level", _levelSystem.CurrentLevelNum },
                { "raw_stage", _levelSystem.CurrentStageNum },
            });
        }
        _analytic?.SendBufferForce();
        _startTimestamp = Time.Now;
        IsGameStarted = true;
        Raise(Started, nameof(Started));
    }

    public void StopGame()
    {
        IsGameStarted = false;
        _endTimestamp = Time.Now;
        Raise(Stopped, nameof(Stopped));
    }

    public void MoveToMenu()
    {
        if (IsGameStarted) StopGame();
        _audioManager?.PlayTheme(MENU_THEME);
        Raise(MovedToMenu, nameof(MovedToMenu));
    }

    protected override void OnApplicationQuit()
    {
        // A run that quits before any game time passed (or stayed paused) has no rate to speak of.
        float gameTime = Time.Now;
        float fps = gameTime > 0f ? Time.FrameCount / gameTime : 0f;
        _analytic?.Send("average_fps", new EventParams { { "fps", fps } });
        _analytic?.SendBufferForce();
    }

    /// <summary>Calls every subscriber in order; one that throws is logged and the rest still hear of it.</summary>
    private void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error(this, $"A {name} subscriber failed: {e}");
            }
        }
    }
}
