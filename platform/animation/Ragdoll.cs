using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Animation;

using Physics = Platform.Physics.Physics;

/// <summary>
/// Lets a character go limp. Its limbs (bones with a body, a collider and a joint to the parent
/// limb) are made beforehand and wait switched off; <see cref="Activate"/> stops the animator,
/// switches off the character's own colliders and bodies (the ones it had while alive), hands the
/// bones to physics in the pose they are in, and applies the hit. Limbs are on the "Ragdoll"
/// layer, which does not collide with itself, so limbs never snag on each other (nor on another
/// ragdoll); joints are ball sockets with a swing cone and a twist range (knees are hinges) and
/// the limbs are a little damped, so a fallen body comes to rest and goes to sleep.
/// </summary>
public sealed class Ragdoll : Component
{
    public const string LAYER = "Ragdoll";

    /// <summary>How a limb may turn against its parent, measured from the rest pose.</summary>
    public readonly record struct JointLimits
    {
        /// <summary>The limb's own axis that the cone is around and the twist about.</summary>
        public Vector3 Axis { get; init; }
        /// <summary>Half-angle of the cone in degrees.</summary>
        public float Swing { get; init; }
        /// <summary>Twist either way in degrees.</summary>
        public float Twist { get; init; }
        /// <summary>A hinge about <see cref="Axis"/> instead of a ball socket (knees, elbows).</summary>
        public bool IsHinge { get; init; }
        /// <summary>Hinge range in degrees from the bone's rest pose.</summary>
        public float MinAngle { get; init; }
        public float MaxAngle { get; init; }

        public static JointLimits Cone(Vector3 axis, float swing, float twist) => new() { Axis = axis, Swing = swing, Twist = twist };

        public static JointLimits Hinge(Vector3 axis, float min, float max) =>
            new() { Axis = axis, IsHinge = true, MinAngle = min, MaxAngle = max };
    }

    /// <summary>One body of the ragdoll.</summary>
    public sealed class Limb
    {
        internal Limb(Transform bone, Limb? parent, Rigidbody body, Collider collider, JointLimits limits)
        {
            Bone = bone;
            Parent = parent;
            Body = body;
            Collider = collider;
            Limits = limits;
            RestPosition = bone.LocalPosition;
            RestRotation = bone.LocalRotation;
        }

        public Transform Bone { get; }
        public Limb? Parent { get; }
        public Rigidbody Body { get; }
        public Collider Collider { get; }
        /// <summary>The joint to the parent limb; null for the first limb (the pelvis).</summary>
        public Joint? Joint { get; internal set; }
        public JointLimits Limits { get; }
        internal Vector3 RestPosition;
        internal Quaternion RestRotation;
        internal int AliveLayer;
    }

    private readonly List<Limb> _limbs = new(10);
    private readonly List<Component> _switchedOff = new(4);
    private Vector3[] _posePositions = Array.Empty<Vector3>();
    private Quaternion[] _poseRotations = Array.Empty<Quaternion>();
    private Animator? _stoppedAnimator;
    private float _linearDrag = 0.1f;
    private float _angularDrag = 1.5f;

    public IReadOnlyList<Limb> Limbs => _limbs;

    /// <summary>The pelvis: the body whose speed tells whether the ragdoll has come to rest.</summary>
    public Rigidbody? MainBody => _limbs.Count > 0 ? _limbs[0].Body : null;

    public Collider? MainCollider => _limbs.Count > 0 ? _limbs[0].Collider : null;

    public bool IsActive { get; private set; }

    /// <summary>True once <see cref="BeginSink"/> let go of the limbs.</summary>
    public bool IsSinking { get; private set; }

    public float TotalMass
    {
        get
        {
            float m = 0f;
            foreach (var l in _limbs) m += l.Body.Mass;
            return m;
        }
    }

    /// <summary>Damping of the limbs (engine-style drag); some is needed for them to come to rest.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = MathF.Max(0f, value); foreach (var l in _limbs) l.Body.Drag = _linearDrag; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); foreach (var l in _limbs) l.Body.AngularDrag = _angularDrag; }
    }

    /// <summary>Speed of the pelvis in m/s; 0 while the whole ragdoll sleeps, and before it is active.</summary>
    public float Speed
    {
        get
        {
            if (!IsActive || IsSinking || MainBody is not { } body) return 0f;
            return IsAsleep ? 0f : body.Velocity.Length();
        }
    }

    /// <summary>True while every limb sleeps (physics stopped simulating them).</summary>
    public bool IsAsleep
    {
        get
        {
            if (!IsActive || _limbs.Count == 0) return false;
            foreach (var l in _limbs)
                if (!l.Body.IsSleeping) return false;
            return true;
        }
    }

    /// <summary>Raised by <see cref="Activate"/> after the limbs took over.</summary>
    public event Action? Activated;

    public Limb AddBox(Transform bone, Limb? parent, Vector3 size, Vector3 center, float mass, JointLimits joint)
    {
        var box = AddSwitchedOff<BoxCollider>(bone.Entity);
        box.Size = size;
        box.Center = center;
        return AddLimb(bone, parent, box, mass, joint);
    }

    /// <summary>A capsule along the bone's y axis; <paramref name="height"/> includes both caps.</summary>
    public Limb AddCapsule(Transform bone, Limb? parent, float radius, float height, Vector3 center, float mass, JointLimits joint)
    {
        var capsule = AddSwitchedOff<CapsuleCollider>(bone.Entity);
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = center;
        return AddLimb(bone, parent, capsule, mass, joint);
    }

    public Limb AddSphere(Transform bone, Limb? parent, float radius, Vector3 center, float mass, JointLimits joint)
    {
        var sphere = AddSwitchedOff<SphereCollider>(bone.Entity);
        sphere.Radius = radius;
        sphere.Center = center;
        return AddLimb(bone, parent, sphere, mass, joint);
    }

    private Limb AddLimb(Transform bone, Limb? parent, Collider collider, float mass, JointLimits limits)
    {
        if (_limbs.Count == 0 && parent is not null)
            Log.Warning(this, $"The first limb of '{Name}' ({bone.Entity.Name}) is the root of the ragdoll; its parent is ignored.");
        if (_limbs.Count > 0 && parent is null)
            Log.Warning(this, $"Limb '{bone.Entity.Name}' of '{Name}' has no parent limb; it joins the first limb.");
        var body = AddSwitchedOff<Rigidbody>(bone.Entity);
        body.Mass = mass;
        body.Drag = _linearDrag;
        body.AngularDrag = _angularDrag;
        var limb = new Limb(bone, _limbs.Count == 0 ? null : parent ?? _limbs[0], body, collider, limits);
        if (limb.Parent is { } p)
        {
            Joint joint = limits.IsHinge ? AddSwitchedOff<HingeJoint>(bone.Entity) : AddSwitchedOff<BallSocketJoint>(bone.Entity);
            joint.ConnectedBody = p.Body;
            limb.Joint = joint;
        }
        _limbs.Add(limb);
        return limb;
    }

    private static T AddSwitchedOff<T>(Entity e) where T : Component, new()
    {
        var c = e.AddComponent<T>();
        c.Enabled = false;
        return c;
    }

    /// <summary>
    /// Goes limp: the limbs take over with the walk's velocity, and <paramref name="impulse"/>
    /// (newton-seconds, at the world <paramref name="point"/>) flings them: most of it moves the
    /// whole body (by impulse / <see cref="TotalMass"/>), the rest hits the limb nearest the point
    /// and sets the body tumbling. A second call does nothing.
    /// </summary>
    public void Activate(Vector3 impulse, Vector3 point)
    {
        if (IsActive) return;
        if (_limbs.Count == 0)
        {
            Log.Warning(this, $"'{Name}' has no limbs to go limp with.");
            return;
        }
        IsActive = true;
        IsSinking = false;

        var carried = Vector3.Zero;
        if (GetComponent<Animator>() is { Enabled: true } animator)
        {
            carried = animator.Velocity;
            animator.Enabled = false;
            _stoppedAnimator = animator;
        }
        SwitchOffAlivePhysics(Entity, ref carried);

        int layer = Layers.Get(LAYER);
        if (!Physics.GetIgnoreLayerCollision(layer, layer)) Physics.IgnoreLayerCollision(layer, layer);

        // Joints measure their limits from the pose they are built in: build them in the rest pose,
        // so that a body lying stretched out sits inside its limits, then put the bones back.
        if (_posePositions.Length < _limbs.Count)
        {
            _posePositions = new Vector3[_limbs.Count];
            _poseRotations = new Quaternion[_limbs.Count];
        }
        for (int i = 0; i < _limbs.Count; i++)
        {
            _posePositions[i] = _limbs[i].Bone.Position;
            _poseRotations[i] = _limbs[i].Bone.Rotation;
        }
        foreach (var l in _limbs)
        {
            l.Bone.LocalPosition = l.RestPosition;
            l.Bone.LocalRotation = l.RestRotation;
        }
        foreach (var l in _limbs)
        {
            l.AliveLayer = l.Bone.Entity.Layer;
            l.Bone.Entity.Layer = layer;
            l.Body.Velocity = Vector3.Zero;
            l.Body.AngularVelocity = Vector3.Zero;
            l.Body.Enabled = true;
            l.Collider.Enabled = true;
        }
        foreach (var l in _limbs)
        {
            if (l.Joint is null) continue;
            Configure(l);
            l.Joint.Enabled = true;
        }
        PhysicsWorld.Of(Entity.Engine).SyncIfDirty();
        // Parents first (the order limbs are added in), so a child's pose is set after its parent moved it.
        for (int i = 0; i < _limbs.Count; i++)
        {
            _limbs[i].Body.Rotation = _poseRotations[i];
            _limbs[i].Body.Position = _posePositions[i];
        }

        if (!MathUtil.IsFinite(impulse)) impulse = Vector3.Zero;
        if (!MathUtil.IsFinite(point)) point = _limbs[0].Bone.Position;
        const float TUMBLE = 0.3f;
        var shared = carried + impulse * (1f - TUMBLE) / MathF.Max(1e-3f, TotalMass);
        foreach (var l in _limbs) l.Body.Velocity = shared;
        if (impulse != Vector3.Zero) Nearest(point).Body.AddForceAtPosition(impulse * TUMBLE, point, ForceMode.Impulse);

        try { Activated?.Invoke(); }
        catch (Exception e) { Log.Error(this, $"A ragdoll activation handler failed: {e}"); }
    }

    /// <summary>Back to animation: limbs off, bones in their rest pose, the alive colliders and the animator back on.</summary>
    public void Deactivate()
    {
        if (!IsActive) return;
        IsActive = false;
        IsSinking = false;
        ReleaseLimbs();
        foreach (var l in _limbs)
        {
            l.Bone.Entity.Layer = l.AliveLayer;
            l.Bone.LocalPosition = l.RestPosition;
            l.Bone.LocalRotation = l.RestRotation;
        }
        foreach (var c in _switchedOff)
            if (c) c.Enabled = true;
        _switchedOff.Clear();
        if (_stoppedAnimator) _stoppedAnimator!.Enabled = true;
        _stoppedAnimator = null;
    }

    /// <summary>
    /// Lets go of the limbs where they lie: their bodies, colliders and joints switch off, so the
    /// body can be moved into the ground (it no longer collides) and costs physics nothing.
    /// </summary>
    public void BeginSink()
    {
        if (!IsActive || IsSinking) return;
        IsSinking = true;
        ReleaseLimbs();
    }

    private void ReleaseLimbs()
    {
        for (int i = _limbs.Count - 1; i >= 0; i--)
        {
            var l = _limbs[i];
            if (l.Joint is { } j) j.Enabled = false;
            l.Collider.Enabled = false;
            l.Body.Enabled = false;
        }
    }

    /// <summary>The character's own colliders and bodies (not the limbs') switch off; a moving body's velocity is carried on.</summary>
    private void SwitchOffAlivePhysics(Entity e, ref Vector3 carried)
    {
        foreach (var c in e.Components)
        {
            if (c is not (Collider or Rigidbody) || !c.Enabled || IsLimbPart(c)) continue;
            if (c is Rigidbody { IsKinematic: false } rb && rb.IsActiveAndEnabled) carried = rb.Velocity;
            c.Enabled = false;
            _switchedOff.Add(c);
        }
        foreach (var child in e.Transform.Children) SwitchOffAlivePhysics(child.Entity, ref carried);
    }

    private bool IsLimbPart(Component c)
    {
        foreach (var l in _limbs)
            if (ReferenceEquals(l.Body, c) || ReferenceEquals(l.Collider, c)) return true;
        return false;
    }

    private void Configure(Limb l)
    {
        var axis = l.Limits.Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(l.Limits.Axis) : Vector3.UnitY;
        switch (l.Joint)
        {
            case HingeJoint hinge:
                hinge.Axis = axis;
                hinge.UseLimits = true;
                hinge.MinAngle = l.Limits.MinAngle;
                hinge.MaxAngle = l.Limits.MaxAngle;
                break;
            case BallSocketJoint socket:
                socket.Axis = axis;
                socket.SwingLimit = l.Limits.Swing;
                socket.UseTwistLimit = l.Limits.Twist > 0f;
                socket.MinTwist = -l.Limits.Twist;
                socket.MaxTwist = l.Limits.Twist;
                break;
        }
        l.Joint!.Anchor = Vector3.Zero;
    }

    private Limb Nearest(Vector3 point)
    {
        Limb best = _limbs[0];
        float bestDistance = float.MaxValue;
        foreach (var l in _limbs)
        {
            float d = Vector3.DistanceSquared(l.Body.WorldCenterOfMass, point);
            if (d < bestDistance) { bestDistance = d; best = l; }
        }
        return best;
    }


    protected internal override void OnDestroy() => Activated = null;

    /// <summary>
    /// The usual ten limbs of a <see cref="HumanoidRig"/>: pelvis, chest, head, upper arms (the lower
    /// arm rides on it), thighs and shins, sized from the rig's measurements and weighing
    /// <paramref name="totalMass"/> kilograms together.
    /// </summary>
    public void BuildHumanoid(HumanoidRig rig, float totalMass = 45f)
    {
        if (rig[HumanoidRig.Bone.Hips] is not { } hips)
        {
            Log.Warning(this, $"The rig of '{Name}' has no hips; no ragdoll is built.");
            return;
        }
        float m = float.IsFinite(totalMass) && totalMass > 0f ? totalMass : 45f;
        float depth = rig.BodyDepth;
        float spine = rig.SpineLength;
        float hipsHeight = rig[HumanoidRig.Bone.Spine] is { } sp ? MathF.Max(0.1f, sp.LocalPosition.Y + 0.06f) : 0.2f;

        var pelvis = AddBox(hips, null, new Vector3(rig.HipWidth, hipsHeight, depth), new Vector3(0f, hipsHeight * 0.5f - 0.06f, 0f),
            m * 0.16f, default);
        var chest = pelvis;
        if (rig[HumanoidRig.Bone.Spine] is { } spineBone)
        {
            chest = AddBox(spineBone, pelvis, new Vector3(rig.ChestWidth, spine * 0.92f, depth), new Vector3(0f, spine * 0.5f, 0f),
                m * 0.24f, JointLimits.Cone(Vector3.UnitY, 25f, 15f));
        }
        if (rig[HumanoidRig.Bone.Head] is { } head)
        {
            // Boxes rather than round shapes: they lie still instead of rolling.
            float h = rig.HeadHeight;
            AddBox(head, chest, new Vector3(h, h * 0.9f, h * 0.9f), new Vector3(0f, h * 0.5f, 0f), m * 0.09f,
                JointLimits.Cone(Vector3.UnitY, 50f, 35f));
        }
        AddArm(rig, HumanoidRig.Bone.UpperArmL, chest, m);
        AddArm(rig, HumanoidRig.Bone.UpperArmR, chest, m);
        AddLeg(rig, HumanoidRig.Bone.UpperLegL, HumanoidRig.Bone.LowerLegL, pelvis, m);
        AddLeg(rig, HumanoidRig.Bone.UpperLegR, HumanoidRig.Bone.LowerLegR, pelvis, m);
    }

    private void AddArm(HumanoidRig rig, HumanoidRig.Bone bone, Limb chest, float m)
    {
        if (rig[bone] is not { } arm) return;
        float length = rig.ArmLength, t = rig.ArmThickness;
        AddBox(arm, chest, new Vector3(t, length, t), new Vector3(0f, -length * 0.5f, 0f), m * 0.05f, JointLimits.Cone(-Vector3.UnitY, 100f, 30f));
    }

    private void AddLeg(HumanoidRig rig, HumanoidRig.Bone upperBone, HumanoidRig.Bone lowerBone, Limb pelvis, float m)
    {
        if (rig[upperBone] is not { } upper) return;
        float t = rig.LegThickness;
        float thigh = rig.UpperLegLength, shin = rig.LowerLegLength;
        var limb = AddBox(upper, pelvis, new Vector3(t, thigh, t), new Vector3(0f, -thigh * 0.5f, 0f), m * 0.11f,
            JointLimits.Cone(-Vector3.UnitY, 55f, 15f));
        if (rig[lowerBone] is not { } lower) return;
        AddBox(lower, limb, new Vector3(t * 0.9f, shin, t * 0.9f), new Vector3(0f, -shin * 0.5f, 0f), m * 0.075f,
            JointLimits.Hinge(Vector3.UnitX, 0f, 120f));
    }
}
