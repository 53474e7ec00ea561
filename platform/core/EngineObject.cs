namespace Platform.Core;

/// <summary>
/// Base of everything the engine owns (entities and components). A destroyed object compares
/// equal to null once its destruction has been carried out at the end of the frame, so game code
/// can keep references and test them with <c>== null</c> or as a bool.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>True once the end-of-frame destruction of this object has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an entity or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineOf(obj).Destroy(obj);

    /// <summary>Marks a root entity (or the entity of a component) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => EngineOf(obj).Scenes.DontDestroyOnLoad(obj);

    /// <summary>The engine an object lives in; the current one for a component not attached yet.</summary>
    private static Engine EngineOf(EngineObject? obj) => obj switch
    {
        Entity e => e.Engine,
        Component { Entity: { } e } => e.Engine,
        _ => Engine.Current,
    };
}
