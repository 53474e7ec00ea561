using System.Numerics;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// The stage's zombie counter: every zombie below it registers when it starts and unregisters
/// when it dies; the progress is the number killed of the number registered. After
/// <see cref="ARROW_SHOWING_DELAY"/> seconds without a kill it asks the arrow to point at the
/// nearest living zombie, and re-aims it every <see cref="RecalculationDelay"/> seconds.
/// </summary>
public class ZombieProgressHandler : Component
{
    public const float ARROW_SHOWING_DELAY = 5f;

    [Inject] private ProgressHandler _progressHandler = null!;
    [Inject] private PlayerHolder _playerHolder = null!;
    [Inject] private GameController _gameController = null!;

    private float _recalculationDelay = 2f;
    private float _lastKillingTimestamp;
    private float _recalculationTimestamp;
    private readonly List<Zombie> _crushables = new();
    private int _killGoal;
    private int _kills;
    private bool _goalSet;

    /// <summary>Least seconds between two choices of the arrow's target.</summary>
    public float RecalculationDelay { get => _recalculationDelay; set => _recalculationDelay = value; }

    /// <summary>Living registered zombies, in registration order.</summary>
    public IReadOnlyList<Zombie> Zombies => _crushables;

    protected override void Start() => _gameController.Started += OnGameStarted;

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.Started -= OnGameStarted;
    }

    private void OnGameStarted() => _lastKillingTimestamp = Time.Now;

    /// <summary>
    /// Above 0, the stage is won at this many kills however many zombies register (a stage whose
    /// spawner keeps adding them): the bar reads kills of the goal. 0: every registered zombie must die.
    /// </summary>
    public int KillGoal { get => _killGoal; set => _killGoal = value; }

    /// <summary>Zombies of this stage killed so far.</summary>
    public int Kills => _kills;

    public void Register(Zombie zombie)
    {
        _crushables.Add(zombie);
        if (_killGoal > 0)
        {
            // Newcomers do not restart a goal's count.
            if (!_goalSet) _progressHandler.SetupLevel(_killGoal);
            _goalSet = true;
            return;
        }
        // Every registration restarts the bar at 0 of the new count.
        _progressHandler.SetupLevel(_crushables.Count);
    }

    public void Unregister(Zombie zombie)
    {
        _progressHandler.HideArrow();
        _lastKillingTimestamp = Time.Now;
        _crushables.Remove(zombie);
        _kills++;
        _progressHandler.SetAmount(_killGoal > 0 ? _kills : _progressHandler.Max - _crushables.Count);
    }

    protected override void Update()
    {
        if (!_gameController.IsGameStarted || _crushables.Count == 0) return;
        float now = Time.Now;
        if (now - _lastKillingTimestamp <= ARROW_SHOWING_DELAY || now - _recalculationTimestamp <= _recalculationDelay) return;
        if (Nearest() is not { } target) return;
        Log.Debug($"[{nameof(ZombieProgressHandler)}] No kill for a while: the arrow points at '{target.Entity.Name}'.");
        _progressHandler.ShowArrowTo(target.Transform);
        _recalculationTimestamp = now;
    }

    /// <summary>The zombie closest to the car; on a tie the one that registered first.</summary>
    private Zombie? Nearest()
    {
        if (_playerHolder.Player is not { } player || !player.Entity) return null;
        var from = player.Position;
        Zombie? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var zombie in _crushables)
        {
            // One destroyed without dying (its stage went away) is no target.
            if (!zombie) continue;
            float d = Vector3.DistanceSquared(zombie.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = zombie;
            }
        }
        return best;
    }
}
