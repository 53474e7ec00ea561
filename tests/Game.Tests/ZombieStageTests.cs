/*
 * Loads the shipped stages one by one and checks that what was built matches the stage's data:
 * zombies, doors, breakable props and water. The ids come from the stage loader's tests, so a
 * stage added there is covered here too. After three frames the test also requires living zombies
 * and an empty error log.
 */
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class ZombieStageTests
{
    [Theory]
    [MemberData(nameof(StageLoaderTests.ShippedIds), MemberType = typeof(StageLoaderTests))]
    public void A_shipped_stage_comes_to_life_with_every_zombie_counted_and_its_doors_props_and_water_working(string id)
    {
        using var world = new TestWorld();
        // The file is used twice: parsed here for the expected counts, and as raw text below to
        // build the arena.
        var data = StageLoader.Load(StageLoader.ReferenceOf(id))!;
        var json = File.ReadAllText(StageLoader.ReferenceOf(id).FullPath);
        var arena = ZombieArena.Load(world, json);
        world.Frames(3, ZombieArena.STEP);

        int expected = data.ZombieSpawns().Count;
        var zombies = arena.Stage.GetComponentsInChildren<Zombie>();
        Assert.Equal(expected, zombies.Count);
        // The lists are compared in order, so a missing, doubled or reordered zombie fails.
        Assert.Equal(zombies, arena.Counter.Zombies);
        // A stage with a spawner is won at its kill count.
        Assert.Equal((0f, (float)(data.Spawner?.Kills ?? expected)), (arena.Progress.Current, arena.Progress.Max));
        Assert.All(zombies, z =>
        {
            Assert.Equal(Zombie.TAG, z.Entity.Tag);
            Assert.NotNull(z.Transform.Parent!.Entity.GetComponent<StageZombieMarker>());
            Assert.True(z.IsAlive, $"{id}: {z.Transform.Parent.Entity.Name} died on arrival at {z.Transform.Position}");
        });

        var doors = arena.Stage.GetComponentsInChildren<DoorKiller>();
        Assert.Equal(data.Doors.Length, doors.Count);
        Assert.All(doors, d => Assert.Equal(StageFactory.DOOR_LEAF, d.Door!.Entity.Name));
        var props = arena.Stage.GetComponentsInChildren<Crushable>();
        Assert.Equal(data.Breakables.Length, props.Count);
        Assert.Equal(props, arena.Stage.GetComponent<CrushableTargetProgressHandler>()!.Crushables);
        Assert.Equal(data.Water.Length, arena.Stage.GetComponentsInChildren<WaterSplashHandler>().Count);
        Assert.Empty(world.Log.Errors);
    }
}
