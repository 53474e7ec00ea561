/*
 * Checks that a pooled object returns to its pool once it is too far from the player's car, and
 * when that check is made. Spawn creates a pickup from a prefab and injects it with the arena's
 * container, and the tests then place it relative to the car and run frames.
 */
using System.Numerics;
using Platform.Core;
using Platform.Pool;
using TestSupport;

namespace Game.Tests;

public class DistanceDestroyerTests
{
    private static (Entity Pickup, Prefab Template) Spawn(ZombieArena arena, Vector3 at, int framesForCheck = 1)
    {
        var template = new Prefab("Pickup", e => e.AddComponent<DistanceDestroyer>().FramesForCheck = framesForCheck);
        var pickup = ObjectPool.Spawn(template, null, at);
        arena.Container.InjectEntity(pickup);
        return (pickup, template);
    }

    /// <summary>
    /// The pickup is offset from the car along x only, so x is the whole distance: 50 stays, 50.01
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.01f, true)]
    public void An_object_exactly_at_the_distance_stays_and_one_a_little_further_goes_back_to_the_pool(float x, bool returned)
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        arena.Car.Transform.Position = new Vector3(1f, 0f, 2f);
        var (pickup, template) = Spawn(arena, new Vector3(1f + x, 0f, 2f));
        var seen = new List<bool>();
        pickup.GetComponent<DistanceDestroyer>()!.ObjectDestroyed += () => seen.Add(pickup.ActiveSelf);

        world.Frames(3);

        // Raised once, after the object is already back in the pool.
        Assert.Equal(returned ? new[] { false } : Array.Empty<bool>(), seen);
        Assert.Equal(!returned, pickup.ActiveSelf);
        Assert.Equal(returned ? 1 : 0, ObjectPool.Current.FreeCount(template));
    }

    [Fact]
    public void Nothing_is_checked_without_a_car_and_a_far_object_goes_at_the_first_check_it_is_due()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        // With no player there is nothing to measure from, so even an object 500 units out stays.
        arena.Holder.Player = null;
        var (alone, _) = Spawn(arena, new Vector3(500f, 0f, 0f));
        world.Frames(10);
        Assert.True(alone.ActiveSelf);

        arena.Holder.Player = arena.Car.Transform;
        // Checked on every fourth frame, it survives three frames and goes on the next.
        var (far, _) = Spawn(arena, new Vector3(0f, 0f, 90f), framesForCheck: 4);
        world.Frames(3);
        Assert.True(far.ActiveSelf);
        world.Frame();
        Assert.False(far.ActiveSelf);
        Assert.False(alone.ActiveSelf);
    }
}
