using System.Collections;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// How long the current stage has been played: from 0 at each session start, growing by the
/// frame time every frame, and standing still from the score's <see cref="ScoreController.LevelCompleted"/>
/// until the next start.
/// </summary>
public class GameTimer : Component
{
    [Inject] private GameController _gameController = null!;
    [Inject] private ScoreController _scoreController = null!;

    private float _timer;

    /// <summary>Play time of the current stage, in seconds.</summary>
    public float Timer => _timer;

    protected override void Start()
    {
        _gameController.Started += OnStarted;
        _scoreController.LevelCompleted += OnLevelCompleted;
    }

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.Started -= OnStarted;
        if (_scoreController is not null) _scoreController.LevelCompleted -= OnLevelCompleted;
    }

    /// <summary>Starts counting from 0, as a session start does.</summary>
    public void StartTimer() => OnStarted();

    private void OnStarted()
    {
        StopAllTasks();
        _timer = 0f;
        StartTask(Counting());
    }

    private void OnLevelCompleted(ScoreController.CompleteLevelInfo _) => StopAllTasks();

    private IEnumerator Counting()
    {
        while (true)
        {
            yield return null;
            _timer += Time.Delta;
        }
    }
}
