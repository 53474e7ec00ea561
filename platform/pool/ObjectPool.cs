using System.Numerics;
using Platform.Core;

namespace Platform.Pool;

/// <summary>Told by the pool when its entity is handed out again and when it is given back.</summary>
public interface IPoolable
{
    /// <summary>After the entity is placed and active again (also on its first spawn).</summary>
    void OnSpawn();

    /// <summary>Before the entity is deactivated and kept for reuse.</summary>
    void OnDespawn();
}

/// <summary>
/// Reuses template instances: a despawned entity is deactivated and handed out again by the next
/// spawn of the same template. One pool per engine.
/// </summary>
public sealed class ObjectPool
{
    private readonly Dictionary<Prefab, Stack<Entity>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Entity, Instance> _instances = new(ReferenceEqualityComparer.Instance);
    private int _pruneAt = 64;

    internal ObjectPool() { }

    /// <summary>The current engine's pool.</summary>
    public static ObjectPool Current => Engine.Current.GetSystem<ObjectPool>();

    /// <summary>A free instance of the template, or a new one; placed, activated, then told <see cref="IPoolable.OnSpawn"/>.</summary>
    public static Entity Spawn(Prefab prefab, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Current.SpawnInstance(prefab, parent, position, rotation);

    /// <summary>Gives an instance back; anything that did not come from the pool is destroyed with a warning.</summary>
    public static void Despawn(Entity entity) => Current.DespawnInstance(entity);

    /// <summary>Instances of the template waiting to be reused.</summary>
    public int FreeCount(Prefab prefab)
    {
        if (!_free.TryGetValue(prefab, out var stack)) return 0;
        int n = 0;
        foreach (var e in stack) if (IsUsable(e)) n++;
        return n;
    }

    /// <summary>Makes instances ahead of time so the first spawns in play cost nothing.</summary>
    public void Prewarm(Prefab prefab, int count)
    {
        for (int i = FreeCount(prefab); i < count; i++)
        {
            var e = Create(prefab, null, null, null);
            var info = _instances[e];
            info.Spawned = false;
            e.SetActive(false);
            FreeStack(prefab).Push(e);
        }
    }

    private Entity SpawnInstance(Prefab prefab, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        Entity? entity = null;
        var free = FreeStack(prefab);
        while (free.Count > 0)
        {
            var candidate = free.Pop();
            if (IsUsable(candidate)) { entity = candidate; break; }
            _instances.Remove(candidate);
        }

        if (entity is null)
        {
            entity = Create(prefab, parent, position, rotation);
        }
        else
        {
            var info = _instances[entity];
            info.Spawned = true;
            var t = entity.Transform;
            if (t.Parent != parent) t.SetParent(parent, worldPositionStays: false);
            // Unplaced spawns start where a fresh instance would.
            t.LocalPosition = info.LocalPosition;
            t.LocalRotation = info.LocalRotation;
            t.LocalScale = info.LocalScale;
            if (position is { } p) t.Position = p;
            if (rotation is { } r) t.Rotation = r;
            entity.SetActive(true);
        }

        foreach (var p in entity.GetComponentsInChildren<IPoolable>(includeInactive: true)) Tell(p, spawn: true);
        return entity;
    }

    private void DespawnInstance(Entity entity)
    {
        if (entity is null || entity.IsDestroyed || entity.IsDestroyPending) return;
        if (!_instances.TryGetValue(entity, out var info))
        {
            Log.Warning(this, $"{entity.Name} did not come from the pool; destroyed it instead.");
            EngineObject.Destroy(entity);
            return;
        }
        if (!info.Spawned)
        {
            // A second despawn would let two spawns share one entity.
            Log.Warning(this, $"{entity.Name} was already back in the pool.");
            return;
        }
        info.Spawned = false;
        foreach (var p in entity.GetComponentsInChildren<IPoolable>(includeInactive: true)) Tell(p, spawn: false);
        entity.SetActive(false);
        FreeStack(info.Prefab).Push(entity);
    }

    private Entity Create(Prefab prefab, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (_instances.Count >= _pruneAt) Prune();
        // Placed before its creation callbacks, as a plain instantiation is.
        var entity = prefab.Instantiate(parent, position, rotation);
        var t = entity.Transform;
        _instances[entity] = new Instance(prefab,
            position is null ? t.LocalPosition : Vector3.Zero,
            rotation is null ? t.LocalRotation : Quaternion.Identity,
            t.LocalScale);
        return entity;
    }

    /// <summary>Forgets instances destroyed by other means (their scene unloaded, their parent destroyed).</summary>
    private void Prune()
    {
        foreach (var dead in _instances.Keys.Where(e => e.IsDestroyed).ToList()) _instances.Remove(dead);
        _pruneAt = Math.Max(64, _instances.Count * 2);
    }

    private Stack<Entity> FreeStack(Prefab prefab)
    {
        if (!_free.TryGetValue(prefab, out var stack)) _free[prefab] = stack = new Stack<Entity>();
        return stack;
    }

    private static bool IsUsable(Entity e) => !e.IsDestroyed && !e.IsDestroyPending;

    private void Tell(IPoolable target, bool spawn)
    {
        try
        {
            if (spawn) target.OnSpawn();
            else target.OnDespawn();
        }
        catch (Exception e)
        {
            Log.Error(this, $"{(spawn ? "OnSpawn" : "OnDespawn")} of {target.GetType().Name} failed: {e}");
        }
    }

    private sealed class Instance(Prefab prefab, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        public Prefab Prefab { get; } = prefab;
        public Vector3 LocalPosition { get; } = localPosition;
        public Quaternion LocalRotation { get; } = localRotation;
        public Vector3 LocalScale { get; } = localScale;
        public bool Spawned { get; set; } = true;
    }
}
