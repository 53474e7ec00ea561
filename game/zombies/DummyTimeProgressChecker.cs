/*
 * Each session start launches a wait, and if the session is not stopped first, the wait ends by
 * reporting full progress. The routine is created in Awake so that it exists before Start
 * subscribes to the session events.
 */
using System.Collections;
using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;

/// <summary>For trying out stages without zombies: a session that lasts long enough counts as won.</summary>
public class DummyTimeProgressChecker : Component
{
    [Inject] private ProgressHandler _progressHandler = null!;
    [Inject] private GameController _gameController = null!;

    private float _durationToComplete = 10f;
    private AsyncFunc? _waitRoutine;

    public float DurationToComplete { get => _durationToComplete; set => _durationToComplete = value; }

    protected override void Awake() => _waitRoutine = new AsyncFunc(this, Waiting);

    protected override void Start()
    {
        _gameController.Started += OnGameStarted;
        _gameController.Stopped += OnGameStopped;
    }

    protected override void OnDestroy()
    {
        if (_gameController is null) return;
        _gameController.Started -= OnGameStarted;
        _gameController.Stopped -= OnGameStopped;
    }

    private void OnGameStarted() => _waitRoutine?.Start();

    /// <summary>
    /// Cancels the wait, so a session stopped early, say after 4 of the 10 seconds, does not report
    /// completion.
    /// </summary>
    private void OnGameStopped() => _waitRoutine?.Stop();

    private IEnumerator Waiting()
    {
        // The duration is read when the wait begins; changing it later affects only the next
        // session.
        yield return new WaitForSeconds(_durationToComplete);
        _progressHandler.SetAmount(1f);
    }
}
