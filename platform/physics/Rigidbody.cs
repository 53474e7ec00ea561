using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres), spread over the next step: Δv = F / m · dt.</summary>
    Force,
    /// <summary>Metres per second², mass ignored: Δv = a · dt.</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>Metres per second, at once, mass ignored.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its entity under physics. The colliders on the entity and its children (down to the next
/// rigidbody) form its shape; the pose of the body is written to the transform after every step.
/// Writing the transform moves the body: an unjointed dynamic body is teleported, while a jointed
/// or kinematic body is driven there by a velocity over the next step so that its joints hold
/// (for that step nothing pushes it off the written pose; jumps over 2 m or 60° still teleport).
/// Drag is engine-style: every step multiplies the velocity by 1 / (1 + drag · dt).
/// Angular quantities are in radians.
/// </summary>
public sealed class Rigidbody : Component
{
    [Flags]
    public enum Freeze
    {
        None = 0,
        PositionX = 1, PositionY = 2, PositionZ = 4,
        RotationX = 8, RotationY = 16, RotationZ = 32,
        Position = PositionX | PositionY | PositionZ,
        Rotation = RotationX | RotationY | RotationZ,
        All = Position | Rotation,
    }

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Freeze _constraints;
    private Vector3? _centerOfMass;
    // Kept while the body is out of the world, handed to it when it comes back.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal bool Registered;
    internal PhysicsBody? Body;
    // Force-mode sums for the next step.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;
    internal bool HasPending;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget;

    private PhysicsWorld World => PhysicsWorld.Of(Entity.Engine);

    /// <summary>The native body, built if the world has pending changes; null while not simulated (or taken out).</summary>
    private RigidBody? Native
    {
        get
        {
            if (!Registered) return null;
            var world = World;
            // After the world is gone (quitting) the body's memory is freed: fall back to the stored values.
            if (world.IsDisposed) return null;
            world.SyncIfDirty();
            return Body is { Frozen: false } body ? body.Native : null;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning(this, $"Mass {value} on '{Name}' is not positive; keeping {_mass}.");
                return;
            }
            _mass = value;
            if (Body is not null) World.ApplyMass(Body);
        }
    }

    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>A kinematic body is moved only by its velocity and its moves; it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            var n = Native;
            if (n is null) return;
            // A body that becomes kinematic stops: it moves only when told to.
            if (value) { n.Velocity = JVector.Zero; n.AngularVelocity = JVector.Zero; }
            n.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) World.ApplyMass(Body!);
            n.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            var n = Native;
            if (n is not null) { n.AffectedByGravity = value; n.SetActivationState(true); }
        }
    }

    /// <summary>World axes along which the body may not move or turn.</summary>
    public Freeze Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            var n = Native;
            if (n is not null) n.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>
    /// Centre of mass in the entity's axes (world units, no scale). By default it is the volume
    /// centre of the solid colliders; setting it fixes it until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            var n = Native;
            return n is not null ? Body!.CenterOfMass : _centerOfMass ?? Vector3.Zero;
        }
        set
        {
            _centerOfMass = value;
            if (Body is not null) { Body.ShapesDirty = true; World.MarkDirty(); }
        }
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        if (Body is not null) { Body.ShapesDirty = true; World.MarkDirty(); }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            var n = Native;
            return n is not null ? (Vector3)n.Position : Transform.TransformPoint(Vector3.Zero);
        }
    }

    public Vector3 Velocity
    {
        get => Native is { } n ? n.Velocity : _velocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _velocity = value;
            var n = Native;
            if (n is null) return;
            n.Velocity = value;
            if (value != Vector3.Zero) n.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } n ? n.AngularVelocity : _angularVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _angularVelocity = value;
            var n = Native;
            if (n is null) return;
            n.AngularVelocity = value;
            if (value != Vector3.Zero) n.SetActivationState(true);
        }
    }

    /// <summary>The entity's world position as the physics sees it. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Native is { } n ? Body!.EntityPosition(n.Position, n.Orientation) : Transform.Position;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            if (Native is null) { Transform.Position = value; return; }
            World.Teleport(Body!, value, Rotation);
        }
    }

    /// <summary>The entity's world rotation as the physics sees it. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Native is { } n ? Quaternion.Normalize(n.Orientation) : Transform.Rotation;
        set
        {
            if (Native is null) { Transform.Rotation = value; return; }
            World.Teleport(Body!, Position, Quaternion.Normalize(value));
        }
    }

    public bool IsSleeping => Native is { } n && !n.IsActive;

    public void WakeUp() => Native?.SetActivationState(true);

    public void Sleep() => Native?.SetActivationState(false);

    /// <summary>Moves the body to the position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) return;
        HasMovePosition = true;
        MovePositionTarget = position;
    }

    /// <summary>Turns the body to the rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var n = Native;
        if (n is null || _isKinematic || !MathUtil.IsFinite(force) || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPending = true; break;
            case ForceMode.Acceleration: PendingAcceleration += force; HasPending = true; break;
            case ForceMode.Impulse: n.Velocity = (Vector3)n.Velocity + force / _mass; break;
            case ForceMode.VelocityChange: n.Velocity = (Vector3)n.Velocity + force; break;
        }
        n.SetActivationState(true);
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque about world axes (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var n = Native;
        if (n is null || _isKinematic || !MathUtil.IsFinite(torque) || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPending = true; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; HasPending = true; break;
            case ForceMode.Impulse: n.AngularVelocity = (Vector3)n.AngularVelocity + PhysicsWorld.ApplyInverseInertia(n, torque); break;
            case ForceMode.VelocityChange: n.AngularVelocity = (Vector3)n.AngularVelocity + torque; break;
        }
        n.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var n = Native;
        if (n is null || _isKinematic || !MathUtil.IsFinite(force) || !MathUtil.IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - (Vector3)n.Position, force), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var n = Native;
        if (n is null) return _velocity;
        return (Vector3)n.Velocity + Vector3.Cross(n.AngularVelocity, worldPoint - (Vector3)n.Position);
    }

    protected internal override void OnEnable() => World.Register(this);

    protected internal override void OnDisable() => World.Unregister(this);

    internal void StoreVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal (Vector3 Velocity, Vector3 Angular) StoredVelocities => (_velocity, _angularVelocity);

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
        HasPending = false;
    }

    internal static MotionAxes ToMotionAxes(Freeze f)
    {
        var axes = MotionAxes.All;
        if ((f & Freeze.PositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((f & Freeze.PositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((f & Freeze.PositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((f & Freeze.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((f & Freeze.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((f & Freeze.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

}

/// <summary>A force and torque applied to the entity's rigidbody on every physics step.</summary>
public sealed class ConstantForce : Component
{
    internal bool Registered;

    /// <summary>World-space force in newtons.</summary>
    public Vector3 Force { get; set; }
    /// <summary>Force along the body's own axes.</summary>
    public Vector3 RelativeForce { get; set; }
    public Vector3 Torque { get; set; }
    public Vector3 RelativeTorque { get; set; }

    protected internal override void OnEnable() => PhysicsWorld.Of(Entity.Engine).Register(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Entity.Engine).Unregister(this);

    internal void Apply()
    {
        var rb = Entity.GetComponent<Rigidbody>();
        if (rb is null || !rb.IsActiveAndEnabled) return;
        if (Force != Vector3.Zero) rb.AddForce(Force);
        if (RelativeForce != Vector3.Zero) rb.AddRelativeForce(RelativeForce);
        if (Torque != Vector3.Zero) rb.AddTorque(Torque);
        if (RelativeTorque != Vector3.Zero) rb.AddRelativeTorque(RelativeTorque);
    }
}
