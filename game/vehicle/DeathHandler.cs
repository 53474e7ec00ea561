using Platform.Core;
using Platform.Injection;

/// <summary>The car's dead or alive state, shared by the car, the steering and the death screen.</summary>
public class DeathHandler : Component
{
    [Inject] private GameController _gameController = null!;
    [Inject] private VibrationManager _vibrationManager = null!;

    /// <summary>Once per death.</summary>
    public event Action? Dead;

    /// <summary>True from a death until the next session starts.</summary>
    public bool IsDead { get; set; }

    /// <summary>A development switch: the car survives walls and falls.</summary>
    [Brimlo.DebugTool.DTToggle("God mode")]
    public bool IsGodMode { get; set; }

    protected override void Start() => _gameController.Started += OnStarted;

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.Started -= OnStarted;
    }

    private void OnStarted() => IsDead = false;

    /// <summary>Ends the running session as a death; outside a session it does nothing.</summary>
    public void Die()
    {
        if (!_gameController.IsGameStarted || IsGodMode) return;
        IsDead = true;
        Log.Info(this, "The car is wrecked.");
        _vibrationManager.VibratePop();
        _gameController.StopGame();
        Dead?.Invoke();
    }
}
