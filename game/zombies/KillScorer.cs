using Platform.Core;
using Platform.Injection;

/// <summary>
/// Feeds the score in play: every zombie killed while a session runs brings <see cref="PointsPerKill"/>
/// points (multiplied by the combo), and each selected stage takes its level's target from the
/// catalogue. The stage still ends when its zombies are dead; the score only rates the run.
/// </summary>
public class KillScorer : Component
{
    /// <summary>The target of a level whose catalogue entry names none.</summary>
    public const int DEFAULT_TARGET = 300;

    [Inject] private ScoreController _scoreController = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private LevelSystem _levelSystem = null!;

    private int _pointsPerKill = 10;

    public int PointsPerKill { get => _pointsPerKill; set => _pointsPerKill = Math.Max(0, value); }

    protected override void Start()
    {
        Zombie.ZombieDied += OnZombieDied;
        _levelSystem.LevelLoaded += OnLevelLoaded;
        SetupTarget();
    }

    protected override void OnDestroy()
    {
        Zombie.ZombieDied -= OnZombieDied;
        if (_levelSystem is not null) _levelSystem.LevelLoaded -= OnLevelLoaded;
    }

    private void OnLevelLoaded(Level _) => SetupTarget();

    private void SetupTarget()
    {
        _scoreController.TargetScores = _levelSystem.Levels.Select(p => p.ScoreTarget > 0 ? p.ScoreTarget : DEFAULT_TARGET).ToArray();
        _scoreController.SetupLevel(_levelSystem.CurrentLevelNum);
    }

    // Raised before the stage's counter hears of the kill, so the last kill scores before the session stops.
    private void OnZombieDied(Transform _)
    {
        if (_gameController.IsGameStarted) _scoreController.IncreaseScore(_pointsPerKill);
    }
}
