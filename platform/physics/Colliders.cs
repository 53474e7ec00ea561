using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// A collision shape on an entity. It belongs to the nearest enabled <see cref="Rigidbody"/> on the
/// entity or above it; without one it is a static collider. The entity's scale sizes the shape.
/// Friction combines as the average of the two colliders, restitution as the larger.
/// </summary>
public abstract class Collider : Component
{
    private const float MIN_SIZE = 0.001f;

    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.5f;
    private float _restitution;

    internal bool Registered;
    internal PhysicsBody? Body;
    internal ColliderShape? Shape;
    internal bool ParamsDirty;
    /// <summary>This transform's version less its body's when the shape was placed.</summary>
    internal int RelativeVersion;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerHandler"/>) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Offset of the shape in the entity's own axes, before scale.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Bounciness, 0 … 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set => _restitution = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The rigidbody that moves this collider, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered) PhysicsWorld.Of(Entity.Engine).SyncIfDirty();
            return Body?.Rigidbody;
        }
    }

    public int Layer => Entity.Layer;

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(Entity.Engine).Register(this);

    protected internal sealed override void OnDisable() => PhysicsWorld.Of(Entity.Engine).Unregister(this);

    /// <summary>The shape at unit position in the collider's axes, sized by the absolute scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation);

    /// <summary>Where the primitive's centre sits in the collider's axes (scale applied).</summary>
    internal virtual Vector3 ShapeOffset(Vector3 scale) => _center * scale;

    protected void Changed()
    {
        ParamsDirty = true;
        if (Registered) PhysicsWorld.Of(Entity.Engine).MarkDirty();
    }

    protected float Positive(float value, string what)
    {
        if (float.IsFinite(value) && value >= MIN_SIZE) return value;
        Log.Warning(this, $"{what} {value} on '{Name}' is not a positive size; using {MIN_SIZE}.");
        return MIN_SIZE;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the entity's own axes, before scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var s = _size * scale;
        return new BoxShape(Positive(s.X, "Size.X"), Positive(s.Y, "Size.Y"), Positive(s.Z, "Size.Z"));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(Positive(_radius * s, "Radius"));
    }
}

public sealed class CapsuleCollider : Collider
{
    public enum Axis { X, Y, Z }

    private float _radius = 0.5f;
    private float _height = 2f;
    private Axis _direction = Axis.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }

    /// <summary>Full height including both caps; a height below two radii gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Changed(); } }
    }

    public Axis Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        float along, across;
        switch (_direction)
        {
            case Axis.X:
                along = scale.X; across = MathF.Max(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case Axis.Z:
                along = scale.Z; across = MathF.Max(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = scale.Y; across = MathF.Max(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float r = Positive(_radius * across, "Radius");
        float length = (float.IsFinite(_height) ? _height * along : 0f) - 2f * r;
        // The native capsule is a segment along y swept by the radius.
        return length > 0.001f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}

/// <summary>
/// A flat static ground: a slab whose top face is the entity's xz plane (at <see cref="Collider.Center"/>)
/// and which reaches one unit below it, so fast bodies do not tunnel through.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private const float THICKNESS = 1f;

    private Vector2 _size = new(10f, 10f);

    /// <summary>Extent along x and z, before scale.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        return new BoxShape(Positive(_size.X * scale.X, "Size.X"), THICKNESS, Positive(_size.Y * scale.Z, "Size.Y"));
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => Center * scale - new Vector3(0f, THICKNESS / 2f, 0f);
}
