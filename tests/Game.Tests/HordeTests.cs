/*
 * Loads a small stage written as JSON into a ZombieArena, starts the run and steps frames to see
 * the spawner at work. One test follows the kill count from zero to the win, through the link
 * between the populator, the zombie counter and the progress; the other checks that blocked ground
 * yields no spawned zombies. Spawning needs the run to be started and frames to pass, so both
 * click run before they count.
 */
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

/// <summary>A stage whose file carries a spawner: zombies come around the car and the stage is won at a kill count.</summary>
public class HordeTests
{
    private const float STEP = ZombieArena.STEP;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert a value. The
    /// extra text sits between two properties, so it has to bring its own trailing comma.
    /// </summary>
    private static string Stage(string extra = "", int limit = 3, int kills = 5, int prespawn = 1) => $$"""
        {
          "title": "Horde", "size": [40, 50], "spawn": { "position": [0, -15] },
          "zombies": [ { "position": [0, 15] }, { "position": [6, 15] } ],
          {{extra}}
          "spawner": { "radius": 6, "frequency": 5, "limit": {{limit}}, "kills": {{kills}},
                       "prespawn": { "amount": {{prespawn}}, "radius": [8, 10] } }
        }
        """;

    /// <summary>
    /// Looks under the spawner's entity, which leaves out the two zombies the stage file places
    /// itself.
    /// </summary>
    private static List<Zombie> Spawned(ZombieArena arena) =>
        arena.Stage.Transform.Find(StageFactory.SPAWNER)!.Entity.GetComponentsInChildren<Zombie>().ToList();

    [Fact]
    public void Spawned_zombies_join_the_count_and_the_stage_is_won_at_its_kill_count()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, Stage(prespawn: 2));
        var populator = arena.Stage.GetComponentInChildren<ZombiePopulator>()!;
        Assert.Same(arena.Car.Transform, populator.SpawnAnchor);
        Assert.Equal((0f, 5f), (arena.Progress.Current, arena.Progress.Max));

        bool won = false;
        arena.Progress.ProgressReached += () => won = true;
        arena.Controller.OnRunClick();
        world.Frame(STEP);
        var ring = Spawned(arena);
        Assert.Equal(3, ring.Count);
        Assert.All(ring, z => Assert.Contains(z, arena.Counter.Zombies));
        // Newcomers leave the goal's count as it was.
        Assert.Equal((0f, 5f), (arena.Progress.Current, arena.Progress.Max));

        // First of the five kills needed: it lowers the populator's own count from 3 to 2 and
        // raises the progress to 1.
        ring[0].Die();
        Assert.Equal(2, populator.ZombieCounter);
        Assert.Equal(1f, arena.Progress.Current);
        // Three more deaths, placed or spawned, make four of five, so the stage must still be
        // running. The list is copied first because a death may change the collection being
        // walked.
        foreach (var z in arena.Counter.Zombies.Where(z => z.IsAlive && z != ring[0]).Take(3).ToList()) z.Die();
        Assert.False(won);
        Assert.True(arena.Controller.IsGameStarted);

        // Killed spawned zombies make room under the limit: more come.
        world.Seconds(1f, STEP);
        var fresh = Spawned(arena).Where(z => z.IsAlive).ToList();
        Assert.Equal(3, fresh.Count);
        // The fifth kill, and the win must come within this call, as no frame runs before the
        // check.
        fresh[0].Die();
        Assert.True(won);
        Assert.False(arena.Controller.IsGameStarted);
        Assert.Equal((5f, 5f), (arena.Progress.Current, arena.Progress.Max));
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("\"water\": [ { \"position\": [0, 0], \"size\": [30, 30] } ],", false)]
    [InlineData("\"walls\": [ { \"position\": [0, 0], \"size\": [22, 2, 22] } ],", false)]
    public void Ticks_make_zombies_only_on_clear_ground(string extra, bool spawns)
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, Stage(extra, prespawn: -1));
        arena.Controller.OnRunClick();
        world.Seconds(2f, STEP);
        Assert.Equal(spawns ? 3 : 0, Spawned(arena).Count);
    }
}
