using System.Numerics;
using Brimlo.Audio;
using Platform.Animation;
using Platform.Core;
using Platform.Injection;
using Platform.Render;

/// <summary>
/// A zombie of the stage: faces the car and, while a session runs, walks at it (the walk
/// animation moves it, faster for a larger "Speed"). A killer hit or a fall below the ground kills it once: sound, vibration,
/// a splat, <see cref="Died"/>, <see cref="ZombieDied"/>, and one step of the stage's progress.
/// </summary>
public class Zombie : Component
{
    public const string TAG = "Zombie";
    public const string SPEED_PARAMETER = ProceduralWalk.SPEED;
    public const string HIT_SOUND = "Hit";
    private const float MIN_SPEED = 1f;
    private const float MAX_SPEED = 3f;

    [Inject] private AudioManager _audioManager = null!;
    [Inject] private PlayerHolder _playerHolder = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private VibrationManager _vibrationManager = null!;

    private ParticleSystem? _deathEffect;
    private ZombieDeathHandler? _zombieDeathHandler;
    private Animator? _animator;
    private ZombieProgressHandler? _zombieProgressHandler;
    private bool _isAlive = true;
    private float _speed;
    private bool _subscribed;

    /// <summary>Once, when this zombie dies.</summary>
    public event Action? Died;

    /// <summary>Once per dying zombie, with its transform; shared by all zombies of the engine.</summary>
    public static event Action<Transform>? ZombieDied
    {
        add => s_zombieDied.Value += value;
        remove => s_zombieDied.Value -= value;
    }

    private static readonly EngineLocal<Action<Transform>> s_zombieDied = new();

    /// <summary>The splat played at death; a child effect that does not play by itself.</summary>
    public ParticleSystem? DeathEffect { get => _deathEffect; set => _deathEffect = value; }

    public bool IsAlive => _isAlive;

    /// <summary>This zombie's own walking pace, drawn once when it is created.</summary>
    public float Speed => _speed;

    protected override void Awake()
    {
        _zombieDeathHandler = GetComponent<ZombieDeathHandler>();
        _animator = GetComponent<Animator>();
        _speed = Rng.Range(MIN_SPEED, MAX_SPEED);
        SetAnimatorSpeed(0f);
        _zombieProgressHandler = GetComponentInParent<ZombieProgressHandler>();
        if (_zombieDeathHandler is not null) _zombieDeathHandler.Collision += OnZombieDeath;
    }

    protected override void Start()
    {
        if (_gameController is not null)
        {
            _gameController.Started += OnGameStarted;
            _gameController.Stopped += OnGameStopped;
            _subscribed = true;
        }
        // A spawned zombie is placed under its stage only after it is created.
        _zombieProgressHandler ??= GetComponentInParent<ZombieProgressHandler>();
        _zombieProgressHandler?.Register(this);
    }

    protected override void OnDestroy()
    {
        if (_zombieDeathHandler is not null) _zombieDeathHandler.Collision -= OnZombieDeath;
        if (_subscribed && _gameController is not null)
        {
            _gameController.Started -= OnGameStarted;
            _gameController.Stopped -= OnGameStopped;
        }
    }

    private void OnGameStarted() => SetAnimatorSpeed(_speed);

    private void OnGameStopped() => SetAnimatorSpeed(0f);

    protected override void Update()
    {
        if (!_isAlive || _playerHolder?.Player is not { } player || !player.Entity) return;
        var p = player.Position;
        Transform.LookAt(new Vector3(p.X, 0f, p.Z));
    }

    private void OnZombieDeath() => Die();

    internal void Die()
    {
        if (!_isAlive) return;
        _vibrationManager?.VibratePeek();
        _audioManager?.PlayOnce(HIT_SOUND);
        _isAlive = false;
        _deathEffect?.Play();
        Raise(Died);
        RaiseZombieDied();
        _zombieProgressHandler?.Unregister(this);
    }

    private void SetAnimatorSpeed(float speed) => _animator?.SetFloat(SPEED_PARAMETER, speed);

    // A subscriber that throws must not keep the zombie on the stage's counter.
    private void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error(this, $"A {nameof(Died)} subscriber failed: {e}"); }
        }
    }

    private void RaiseZombieDied()
    {
        if (s_zombieDied.Value is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Transform>)h)(Transform); }
            catch (Exception e) { Log.Error(this, $"A {nameof(ZombieDied)} subscriber failed: {e}"); }
        }
    }
}
