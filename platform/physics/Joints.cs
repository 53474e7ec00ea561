using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Platform.Core;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Platform.Physics;

/// <summary>
/// Ties the rigidbody on this entity to <see cref="ConnectedBody"/> (or to the world when it is null).
/// The joint is built from the bodies' poses at the moment it enters the simulation: its angles are
/// measured from that pose, and with <see cref="AutoConfigureConnectedAnchor"/> both anchors start
/// at the same point. Joined bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigure = true;
    private bool _enableCollision;
    private float _breakForce = float.PositiveInfinity;

    internal bool Registered;
    internal bool ParamsDirty;
    internal bool WarnedNoBody;
    /// <summary>A failed build was reported; the same failure on the next tries is not.</summary>
    internal bool ReportedBuildFailure;
    internal readonly List<JConstraint> Native = new(3);
    internal BallSocket? Socket;
    internal PhysicsBody? Body1;
    internal PhysicsBody? Body2;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (!ReferenceEquals(_connectedBody, value)) { _connectedBody = value; Changed(); } }
    }

    /// <summary>The joint point in this entity's own axes (scale applied).</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; Changed(); } }
    }

    /// <summary>
    /// The joint point in the connected entity's axes (or in world space without a connected body);
    /// used only when <see cref="AutoConfigureConnectedAnchor"/> is off.
    /// </summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { if (_connectedAnchor != value) { _connectedAnchor = value; Changed(); } }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigure;
        set { if (_autoConfigure != value) { _autoConfigure = value; Changed(); } }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision != value) { _enableCollision = value; Changed(); } }
    }

    /// <summary>Force in newtons above which the joint breaks; infinite by default.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = float.IsNaN(value) || value <= 0f ? float.PositiveInfinity : value;
    }

    /// <summary>The force the joint carried in the last step, in newtons.</summary>
    public float CurrentForce { get; internal set; }

    public bool IsBroken { get; internal set; }

    /// <summary>True while the joint is part of the simulation.</summary>
    public bool IsSimulated => Native.Count > 0;

    /// <summary>Raised once when the joint breaks; the joint component is then destroyed.</summary>
    public event Action<Joint>? Broken;

    internal void RaiseBroken() => Broken?.Invoke(this);

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(Entity.Engine).Register(this);

    protected internal sealed override void OnDisable() => PhysicsWorld.Of(Entity.Engine).Unregister(this);

    protected void Changed()
    {
        ParamsDirty = true;
        if (Registered) PhysicsWorld.Of(Entity.Engine).MarkDirty();
    }

    /// <summary>Creates the native constraints; the world point and axes come from the current poses.</summary>
    internal abstract void Build(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Quaternion rotation);
}

/// <summary>Holds the two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Quaternion rotation)
    {
        var weld = new WeldJoint(world, body1, body2, worldAnchor);
        foreach (var c in weld.Constraints) Native.Add(c);
        Socket = weld.BallSocket;
    }
}

/// <summary>Lets the bodies turn about one axis through the anchor, within optional limits.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _minAngle = -45f;
    private float _maxAngle = 45f;
    private HingeAngle? _hinge;

    /// <summary>The hinge axis in this entity's own axes.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; Changed(); } }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits != value) { _useLimits = value; Changed(); } }
    }

    /// <summary>Lower limit in degrees, measured from the pose at which the joint was built.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { if (_minAngle != value) { _minAngle = value; Changed(); } }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { if (_maxAngle != value) { _maxAngle = value; Changed(); } }
    }

    /// <summary>
    /// The current hinge angle in degrees: how far this body has turned about the axis, relative to
    /// the connected body, since the joint was built (0 while not simulated).
    /// </summary>
    // The native angle measures the connected body against this one: the opposite sense.
    public float Angle => _hinge is { IsValid: true } h ? -(float)h.Angle.Degree : 0f;

    internal override void Build(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Quaternion rotation)
    {
        var axis = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Transform(_axis, rotation)) : Vector3.UnitY;
        float min = MathF.Min(_minAngle, _maxAngle), max = MathF.Max(_minAngle, _maxAngle);
        var limit = _useLimits ? AngularLimit.FromDegree(-max, -min) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, worldAnchor, axis, limit);
        // A soft limit lets a heavy trailer swing through it.
        hinge.HingeAngle.LimitSoftness = 0f;
        foreach (var c in hinge.Constraints) Native.Add(c);
        Socket = hinge.BallSocket;
        _hinge = hinge.HingeAngle;
    }
}

/// <summary>
/// Lets the bodies turn freely about the anchor, optionally within a cone around <see cref="Axis"/>
/// (<see cref="SwingLimit"/>) and a twist range about it.
/// </summary>
public class BallSocketJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit;
    private bool _useTwistLimit;
    private float _minTwist = -30f;
    private float _maxTwist = 30f;

    /// <summary>The cone and twist axis in this entity's own axes.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; Changed(); } }
    }

    /// <summary>Half-angle of the allowed cone in degrees; 0 or 180 and above leave the swing free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { if (_swingLimit != value) { _swingLimit = value; Changed(); } }
    }

    public bool UseTwistLimit
    {
        get => _useTwistLimit;
        set { if (_useTwistLimit != value) { _useTwistLimit = value; Changed(); } }
    }

    public float MinTwist
    {
        get => _minTwist;
        set { if (_minTwist != value) { _minTwist = value; Changed(); } }
    }

    public float MaxTwist
    {
        get => _maxTwist;
        set { if (_maxTwist != value) { _maxTwist = value; Changed(); } }
    }

    internal override void Build(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Quaternion rotation)
    {
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(worldAnchor);
        Native.Add(socket);
        Socket = socket;
        var axis = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Transform(_axis, rotation)) : Vector3.UnitY;
        if (_swingLimit > 0f && _swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
            cone.Softness = 0f;
            Native.Add(cone);
        }
        if (_useTwistLimit)
        {
            var twist = world.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-MathF.Max(_minTwist, _maxTwist), -MathF.Min(_minTwist, _maxTwist)));
            twist.Softness = 0f;
            Native.Add(twist);
        }
    }
}

/// <summary>A ball socket set up for ragdoll limbs: a 45° swing cone and a ±20° twist.</summary>
public sealed class CharacterJoint : BallSocketJoint
{
    public CharacterJoint()
    {
        SwingLimit = 45f;
        UseTwistLimit = true;
        MinTwist = -20f;
        MaxTwist = 20f;
    }
}
