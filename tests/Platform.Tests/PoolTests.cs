/*
 * Exercises the object pool by spawning, despawning and respawning prefab instances and comparing
 * references, free counts and recorded lifecycle calls. The prefab puts a Coin on its root and on
 * a child, so one spawn shows whether callbacks reach the whole hierarchy. Each test opens its own
 * TestWorld, whose Frame call advances the engine; Start calls and pending destruction are checked
 * after such a frame.
 */
using System.Numerics;
using Platform.Core;
using Platform.Pool;
using TestSupport;

namespace Platform.Tests;

public class PoolTests
{
    private sealed class Coin : Component, IPoolable
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Captured inside Awake, so it shows whether the spawn position was applied before the
        /// component woke up.
        /// </summary>
        public Vector3 PositionAtAwake;
        protected internal override void Awake() { Calls.Add("Awake"); PositionAtAwake = Transform.Position; }
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        public void OnSpawn() => Calls.Add("OnSpawn");
        public void OnDespawn() => Calls.Add("OnDespawn");
    }

    private static readonly Prefab CoinPrefab = new("coin", root =>
    {
        root.AddComponent<Coin>();
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        new Entity("shine", root.Transform).AddComponent<Coin>();
    });

    [Fact]
    public void A_despawned_instance_is_deactivated_and_reused_for_its_template_only()
    {
        using var world = new TestWorld();
        var holder = new Entity("holder");
        var first = ObjectPool.Spawn(CoinPrefab, position: new Vector3(1, 0, 0));
        var coin = first.GetComponent<Coin>()!;
        Assert.Equal(new Vector3(1, 0, 0), coin.PositionAtAwake);
        world.Frame();

        // Changes the scale from the prefab's 2 to 1, so the respawn below has to restore it.
        first.Transform.LocalScale = Vector3.One;
        ObjectPool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, ObjectPool.Current.FreeCount(CoinPrefab));
        var other = new Prefab("other", r => r.AddComponent<Coin>());
        Assert.NotSame(first, ObjectPool.Spawn(other));

        var again = ObjectPool.Spawn(CoinPrefab, holder.Transform, new Vector3(0, 5, 0));
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(holder.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(0, 5, 0), again.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
        world.Frame();
        // Awake and Start appear once because reuse does not rebuild the component; a respawn adds
        // OnEnable and then OnSpawn.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawn", "Start", "OnDespawn", "OnDisable", "OnEnable", "OnSpawn" }, coin.Calls);
        Assert.Equal(coin.Calls, again.Transform.Children.Single().Entity.GetComponent<Coin>()!.Calls);
        Assert.NotSame(first, ObjectPool.Spawn(CoinPrefab));
    }

    [Fact]
    public void Despawning_twice_or_something_foreign_never_shares_or_keeps_an_entity()
    {
        using var world = new TestWorld();
        var coin = ObjectPool.Spawn(CoinPrefab);
        ObjectPool.Despawn(coin);
        ObjectPool.Despawn(coin);
        Assert.Single(world.Log.Warnings);
        // Had the second Despawn queued the coin again, these two spawns would return the same
        // entity.
        Assert.NotSame(ObjectPool.Spawn(CoinPrefab), ObjectPool.Spawn(CoinPrefab));

        var foreign = CoinPrefab.Instantiate();
        ObjectPool.Despawn(foreign);
        Assert.Equal(2, world.Log.Warnings.Count());
        world.Frame();
        // The comparison goes through the engine's equality operator, under which a destroyed
        // entity equals null although the variable still holds a reference.
        Assert.True(foreign == null);
    }

    [Fact]
    public void An_instance_destroyed_while_pooled_is_replaced_by_a_fresh_one()
    {
        using var world = new TestWorld();
        var holder = new Entity("holder");
        var coin = ObjectPool.Spawn(CoinPrefab, holder.Transform);
        ObjectPool.Despawn(coin);
        // The pooled coin was spawned under this holder and goes down with it, leaving a dead
        // entry that the next Spawn has to pass over.
        EngineObject.Destroy(holder);
        world.Frame();

        var fresh = ObjectPool.Spawn(CoinPrefab);
        Assert.NotSame(coin, fresh);
        Assert.False(fresh == null);
        Assert.Equal(0, ObjectPool.Current.FreeCount(CoinPrefab));

        ObjectPool.Current.Prewarm(CoinPrefab, 2);
        Assert.Equal(2, ObjectPool.Current.FreeCount(CoinPrefab));
        Assert.False(ObjectPool.Spawn(CoinPrefab) == null);
        Assert.Equal(1, ObjectPool.Current.FreeCount(CoinPrefab));
    }
}
