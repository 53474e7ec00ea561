using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Physics;
using Platform.Pool;

/// <summary>
/// Makes zombies around a moving anchor (the car): a batch in a ring at every session start, and
/// one attempt per tick on a circle around the anchor while the count is under its limit. A spot
/// whose radius-1 sphere touches a wall (or anything <see cref="SpawnBlocker"/> refuses), or touches
/// nothing at all (off the ground), is dropped. Waits for <see cref="SetAnchor"/> before it ticks.
/// </summary>
public class ZombiePopulator : Component
{
    public const string WALL_TAG = "Wall";
    public const float CHECK_RADIUS = 1f;

    [Inject] private Container _diContainer = null!;
    [Inject] private GameController _gameController = null!;

    private Vector2 _size;
    private Prefab? _zombieTemplate;
    private float _spawnRadius = 1f;
    private float _spawnFrequency = 1f;
    private int _maxZombiesCount = 100;
    private int _prespawnAmount = 20;
    private float _prespawnRadiusMin = 20f;
    private float _prespawnRadiusMax = 40f;
    private int _zombieCounter;
    private Transform? _spawnAnchor;
    private WaitForSeconds? _delay;
    private readonly List<Collider> _overlaps = new();

    /// <summary>Width and depth of the play area shown in development views; no effect on spawning.</summary>
    public Vector2 Size { get => _size; set => _size = value; }
    public Prefab? ZombieTemplate { get => _zombieTemplate; set => _zombieTemplate = value; }
    public float SpawnRadius { get => _spawnRadius; set => _spawnRadius = value; }
    /// <summary>Attempts per second, above 0; read once, when the component is created.</summary>
    public float SpawnFrequency { get => _spawnFrequency; set => _spawnFrequency = value; }
    public int MaxZombiesCount { get => _maxZombiesCount; set => _maxZombiesCount = value; }
    /// <summary>Each session start makes this many plus one.</summary>
    public int PrespawnAmount { get => _prespawnAmount; set => _prespawnAmount = value; }
    public float PrespawnRadiusMin { get => _prespawnRadiusMin; set => _prespawnRadiusMin = value; }
    public float PrespawnRadiusMax { get => _prespawnRadiusMax; set => _prespawnRadiusMax = value; }

    /// <summary>Besides walls, colliders that keep a spot free (water, props the car smashes); none by default.</summary>
    public Func<Collider, bool>? SpawnBlocker { get; set; }

    /// <summary>After each zombie is made and injected.</summary>
    public event Action<Zombie>? ZombieSpawned;

    /// <summary>Zombies made since creation or the last return to the menu, less <see cref="DecreaseZombieAmount"/> calls.</summary>
    public int ZombieCounter => _zombieCounter;
    public Transform? SpawnAnchor => _spawnAnchor;

    protected override void Awake()
    {
        if (!(_spawnFrequency > 0f) || !float.IsFinite(_spawnFrequency))
        {
            Log.Warning(this, $"Spawn frequency {_spawnFrequency} must be above 0; one attempt a second instead.");
            _spawnFrequency = 1f;
        }
        _delay = new WaitForSeconds(1f / _spawnFrequency);
    }

    protected override void Start()
    {
        _gameController.MovedToMenu += OnRestarted;
        _gameController.Started += OnStarted;
        StartTask(Starting());
    }

    protected override void OnDestroy()
    {
        if (_gameController is null) return;
        _gameController.MovedToMenu -= OnRestarted;
        _gameController.Started -= OnStarted;
    }

    /// <summary>The centre of all spawning; the first call lets the spawn routine begin.</summary>
    public void SetAnchor(Transform player) => _spawnAnchor = player;

    public void DecreaseZombieAmount() => _zombieCounter--;

    internal void OnStarted() => Prespawn();

    internal void OnRestarted() => _zombieCounter = 0;

    private IEnumerator Starting()
    {
        while (!HasAnchor) yield return null;
        StartTask(SpawnRoutine());
    }

    private bool HasAnchor => _spawnAnchor is not null && _spawnAnchor.Entity;

    internal void Prespawn()
    {
        if (!HasAnchor) return;
        for (int i = 0; i <= _prespawnAmount; i++) SpawnZombie(GetSpawnPos(_prespawnRadiusMin, _prespawnRadiusMax));
    }

    private IEnumerator SpawnRoutine()
    {
        while (true)
        {
            yield return _delay;
            if (_zombieCounter < _maxZombiesCount && HasAnchor) TrySpawn();
        }
    }

    /// <summary>One attempt: a spot on the spawn circle, used only if it is on clear ground during a session.</summary>
    internal bool TrySpawn()
    {
        var candidate = GetSpawnPos(_spawnRadius);
        Physics.OverlapSphere(candidate, CHECK_RADIUS, _overlaps);
        bool blocked = false;
        foreach (var c in _overlaps)
        {
            if (c.Entity.Tag == WALL_TAG || (SpawnBlocker?.Invoke(c) ?? false))
            {
                blocked = true;
                break;
            }
        }
        bool used = !blocked && _overlaps.Count > 0 && _gameController.IsGameStarted;
        _overlaps.Clear();
        if (used) SpawnZombie(candidate);
        return used;
    }

    internal Zombie? SpawnZombie(Vector3 pos)
    {
        if (_zombieTemplate is null || !HasAnchor)
        {
            if (_zombieTemplate is null) Log.Warning(this, "No zombie template to spawn.");
            return null;
        }
        var look = _spawnAnchor!.Position - pos;
        look.Y = 0f;
        var rotation = look.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : Quaternion.Identity;
        var clone = ObjectPool.Spawn(_zombieTemplate, null, pos, rotation);
        clone.Transform.SetParent(Transform, worldPositionStays: true);
        _diContainer.InjectEntity(clone);
        _zombieCounter++;
        var zombie = clone.GetComponent<Zombie>();
        if (zombie is not null) ZombieSpawned?.Invoke(zombie);
        return zombie;
    }

    /// <summary>A random point on the circle of <paramref name="radius"/> around the anchor, at height 0.</summary>
    internal Vector3 GetSpawnPos(float radius)
    {
        var d = Direction();
        var p = _spawnAnchor!.Position + new Vector3(d.X * radius, 0f, d.Y * radius);
        p.Y = 0f;
        return p;
    }

    /// <summary>A random point of the ring between the radii (the radius, not the area, uniform), at height 0.</summary>
    internal Vector3 GetSpawnPos(float minRadius, float maxRadius)
    {
        var d = Direction();
        float r = Rng.Range(minRadius, maxRadius);
        var p = _spawnAnchor!.Position + new Vector3(d.X * r, 0f, d.Y * r);
        p.Y = 0f;
        return p;
    }

    private static Vector2 Direction()
    {
        var v = Rng.InsideUnitCircle;
        // A draw of the very centre has no direction: take one along x.
        return v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitX;
    }
}
