using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Contact callbacks. They reach the enabled components of the collider's entity and of its
/// rigidbody's entity, once per pair of colliders: Enter when they start touching, Stay on every
/// physics step while they touch (not while both sleep), Exit on the step after they last touched,
/// or when one of them is disabled or destroyed. Callbacks run on the main thread after the fixed updates.
/// </summary>
/// <remarks>The <see cref="Collision"/> argument is reused from call to call: keep a <see cref="Collision.Copy"/>.</remarks>
public interface ICollisionHandler
{
    [MainThread] void OnCollisionEnter(Collision collision);
    [MainThread] void OnCollisionExit(Collision collision) { }
}

public interface ICollisionStayHandler
{
    [MainThread] void OnCollisionStay(Collision collision);
}

/// <summary>
/// Overlap callbacks for pairs in which at least one collider is a trigger, to both sides. Stay
/// comes on every physics step while they overlap, also while the other body sleeps.
/// </summary>
public interface ITriggerHandler
{
    [MainThread] void OnTriggerEnter(Collider other);
    [MainThread] void OnTriggerExit(Collider other) { }
}

public interface ITriggerStayHandler
{
    [MainThread] void OnTriggerStay(Collider other);
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// One side's view of a contact: everything about the other collider, plus the contact points.
/// Normals and the impulse point from the other collider towards this one. Valid during the callback.
/// </summary>
public sealed class Collision
{
    public const int MAX_CONTACTS = 4;

    private readonly ContactPoint[] _contacts = new ContactPoint[MAX_CONTACTS];

    /// <summary>The receiver's own collider that touched.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's rigidbody, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other party: its rigidbody's entity when it has one, else the collider's.</summary>
    public Entity Entity => Rigidbody is not null ? Rigidbody.Entity : Collider.Entity;

    public Transform Transform => Entity.Transform;

    /// <summary>Tag of the other collider's entity.</summary>
    public string Tag => Collider.Entity.Tag;

    /// <summary>Layer of <see cref="Entity"/>.</summary>
    public int Layer => Entity.Layer;

    /// <summary>Velocity of the other body relative to this one, taken when they met (then each step).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Impulse the solver applied to this side during the last step, in N·s.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>A copy to keep beyond the callback (the argument itself is reused).</summary>
    public Collision Copy()
    {
        var copy = new Collision
        {
            ThisCollider = ThisCollider,
            Collider = Collider,
            Rigidbody = Rigidbody,
            RelativeVelocity = RelativeVelocity,
            Impulse = Impulse,
            ContactCount = ContactCount,
        };
        Array.Copy(_contacts, copy._contacts, ContactCount);
        return copy;
    }

    internal void SetContact(int index, ContactPoint point) => _contacts[index] = point;
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
