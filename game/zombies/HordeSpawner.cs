using Platform.Core;
using Platform.Injection;
using Platform.Physics;

/// <summary>
/// Puts a stage's zombie spawner into play: the car is its anchor (from every rebuild on), each
/// spawned zombie that dies is taken off its count so new ones keep coming up to the limit, and
/// spots in water, on breakable props and in doorways are refused besides walls. The stage is then
/// won at the file's kill count (see <see cref="ZombieProgressHandler.KillGoal"/>).
/// </summary>
public class HordeSpawner : Component
{
    [Inject] private PlayerHolder _playerHolder = null!;

    private ZombiePopulator? _populator;

    /// <summary>Turns the stage's spawner marker into a spawner; runs inside the stage's creation batch.</summary>
    public static ZombiePopulator Install(StageSpawnerMarker marker, ZombieProgressHandler counter)
    {
        var info = marker.Info;
        var look = new ZombieAssembler.Look(info.Zombie.Variant, info.Zombie.Size, StageData.ParseColor(info.Zombie.Color));
        var populator = new ZombiePopulator
        {
            // Each clone draws its own clothes and face.
            ZombieTemplate = new Prefab($"Spawned zombie ({look.Variant})",
                root => ZombieAssembler.Assemble(root, look with { Seed = Rng.Range(0, int.MaxValue) })),
            SpawnRadius = info.Radius,
            SpawnFrequency = info.Frequency,
            MaxZombiesCount = info.Limit,
            PrespawnAmount = info.Prespawn.Amount,
            PrespawnRadiusMin = info.Prespawn.Radius[0],
            PrespawnRadiusMax = info.Prespawn.Radius[1],
            Size = marker.Entity.GetComponentInParent<StageBounds>()?.Size ?? default,
            SpawnBlocker = IsKeptFree,
        };
        marker.Entity.AddComponent(populator);
        marker.Entity.AddComponent<HordeSpawner>();
        counter.KillGoal = info.Kills;
        return populator;
    }

    /// <summary>Water, breakable props and doorways are no place to appear in.</summary>
    public static bool IsKeptFree(Collider c) =>
        c.Entity.GetComponent<StageWaterMarker>() is not null
        || c.Entity.GetComponent<StageBreakableMarker>() is not null
        || c.Entity.GetComponent<StageDoorMarker>() is not null;

    protected override void Awake()
    {
        _populator = GetComponent<ZombiePopulator>();
        if (_populator is not null) _populator.ZombieSpawned += OnZombieSpawned;
    }

    protected override void Start()
    {
        if (_playerHolder is null || _populator is null) return;
        _playerHolder.PlayerChanged += OnPlayerChanged;
        if (_playerHolder.Player is { } player && player.Entity) _populator.SetAnchor(player);
    }

    protected override void OnDestroy()
    {
        if (_populator is not null) _populator.ZombieSpawned -= OnZombieSpawned;
        if (_playerHolder is not null) _playerHolder.PlayerChanged -= OnPlayerChanged;
    }

    private void OnPlayerChanged(Transform player) => _populator?.SetAnchor(player);

    private void OnZombieSpawned(Zombie zombie)
    {
        var populator = _populator!;
        zombie.Died += populator.DecreaseZombieAmount;
    }
}
