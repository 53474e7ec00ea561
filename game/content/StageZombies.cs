using Platform.Core;

/// <summary>
/// Brings a stage's markers to life as it is created: the zombie counter and the prop list on the
/// stage's root, a zombie on every zombie marker, swinging doors, breakable props and splashing
/// water. Pass <see cref="Populate"/> as the stage factory's hook.
/// </summary>
public static class StageZombies
{
    private static readonly Prefab s_splash = new("Splash", e => WaterSplash.Build(e));

    /// <summary>Runs on each new stage instance, inside its creation batch.</summary>
    public static void Populate(Entity stage)
    {
        var counter = stage.AddComponent<ZombieProgressHandler>();
        stage.AddComponent<CrushableTargetProgressHandler>();
        if (stage.GetComponentInChildren<StageSpawnerMarker>(includeInactive: true) is { } spawner) HordeSpawner.Install(spawner, counter);

        // The same stage dresses its zombies the same way every time.
        int seed = StableHash(stage.GetComponent<StageBounds>()?.Id ?? stage.Name);
        var markers = stage.GetComponentsInChildren<StageZombieMarker>(includeInactive: true);
        for (int i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            var zombie = new Entity("Zombie", marker.Transform);
            ZombieAssembler.Assemble(zombie, new ZombieAssembler.Look(marker.Variant, marker.Size, marker.Color, seed + i * 7919));
        }

        foreach (var door in stage.GetComponentsInChildren<StageDoorMarker>(includeInactive: true))
            door.Entity.AddComponent<DoorKiller>();

        foreach (var prop in stage.GetComponentsInChildren<StageBreakableMarker>(includeInactive: true))
        {
            var crushable = prop.Entity.AddComponent<Crushable>();
            crushable.Visual = prop.Visual;
            crushable.BrokenVisual = prop.Broken;
        }

        foreach (var water in stage.GetComponentsInChildren<StageWaterMarker>(includeInactive: true))
            water.Entity.AddComponent<WaterSplashHandler>().SplashTemplate = s_splash;
    }

    private static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }
}
