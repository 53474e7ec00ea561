using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// One simulated body: a rigidbody component with the colliders below it, or a single static
/// collider. The native body sits at the centre of mass; the entity origin is offset from it.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody native, Transform transform, Rigidbody? rigidbody)
    {
        Native = native;
        Transform = transform;
        Rigidbody = rigidbody;
    }

    public readonly RigidBody Native;
    public readonly Transform Transform;
    /// <summary>Null for a static collider's body.</summary>
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new(2);

    public bool IsStatic => Rigidbody is null;

    /// <summary>Centre of mass in the entity's rotation frame (world units, no scale).</summary>
    public Vector3 CenterOfMass;
    public bool ShapesDirty = true;
    /// <summary>Shapes were built once: from then on the simulated pose, not the transform, places the body.</summary>
    public bool Built;
    /// <summary>Set when a rebuild moved the centre of mass: joints on this body must be rebuilt.</summary>
    public bool ComMoved;
    public Vector3 CachedScale;
    public Transform? CachedParent;
    public int Depth;

    /// <summary>Transform version after our last write or read; a difference means game code moved it.</summary>
    public int SyncedVersion;
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;

    // A pose the body must reach over the next step (a transform write on a jointed body, a kinematic move).
    public bool HasTarget;
    public Vector3 TargetCom;
    public Quaternion TargetRotation;
    public bool TargetRotates;
    public Vector3 ExtraVelocity;
    public Vector3 ExtraAngularVelocity;
    public bool HasExtra;
    /// <summary>Mass or inertia made infinite for one step so that a written pose is reached.</summary>
    public bool MassLocked;

    /// <summary>
    /// Taken out of the simulation after its state or shapes broke: no shapes, no joints, no motion;
    /// its rigidbody answers from stored values until it leaves the world.
    /// </summary>
    public bool Frozen;

    /// <summary>Moved by a write this step (static bodies): triggers on it are checked by hand.</summary>
    public bool MovedThisStep;

    public int JointCount;
    /// <summary>Bodies joined to this one with collision between them switched off.</summary>
    public readonly List<PhysicsBody> NoCollide = new(0);

    public Vector3 EntityPosition(in JVector comPosition, in JQuaternion orientation)
    {
        Quaternion q = orientation;
        return (Vector3)comPosition - Vector3.Transform(CenterOfMass, q);
    }

    public Vector3 ComFromEntity(Vector3 position, Quaternion rotation) =>
        position + Vector3.Transform(CenterOfMass, rotation);
}

/// <summary>The native shape of one collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, Collider collider, PhysicsBody body)
        : base(primitive, translation, rotation)
    {
        Collider = collider;
        Body = body;
    }

    public readonly Collider Collider;
    public readonly PhysicsBody Body;
    /// <summary>Pose in the body frame before the centre-of-mass shift.</summary>
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
    /// <summary>Turn of the primitive inside the collider (a capsule along x or z).</summary>
    public Quaternion PrimitiveRotation = Quaternion.Identity;
    /// <summary>The collider's scale when the shape was made.</summary>
    public Vector3 Scale;
}
