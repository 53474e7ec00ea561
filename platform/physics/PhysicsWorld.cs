using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// The engine's physics: a native world stepped on every fixed step (in the frame's physics
/// stage, before the fixed updates), whose contacts and triggers are reported after the fixed
/// updates. Changes to components are gathered and applied before the next step or query.
/// The step runs on the calling thread unless <see cref="MultiThreaded"/> is set. Under a
/// lockstep engine (fixed-step runs) it always does, and the native solver works through
/// contacts in a fixed order, so the step repeats exactly from run to run.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Beyond these, a write to a jointed or kinematic body's transform is a teleport, not a move.
    private const float SMOOTH_MAX_DISTANCE = 2f;
    private const float SMOOTH_MAX_ANGLE = MathF.PI / 3f;
    private const float POSE_EPSILON = 1e-6f;
    // A rebuilt shape needs a step or two before the native world reports its contacts again.
    private const int REBUILD_GRACE_STEPS = 2;

    private readonly Engine _engine;
    private readonly World _world;
    private bool _disposed;
    private bool _dirty;
    private bool _syncing;

    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<ConstantForce> _constantForces = new();
    private readonly List<Collider> _detachQueue = new();
    private readonly List<Joint> _jointDetachQueue = new();
    private readonly List<Joint> _brokenJoints = new();
    /// <summary>Bodies of rigidbodies, parents before children so writes of poses do not fight.</summary>
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _staticBodies = new();
    private readonly Dictionary<ulong, ColliderShape> _shapes = new();
    /// <summary>Bit b of entry a: layers a and b collide.</summary>
    private readonly uint[] _collides = new uint[32];

    private static readonly Comparison<PhysicsBody> s_byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            // Two substeps halve the error of joints such as the trailer hitch.
            SubstepCount = 2,
            // The regular solver's order of contacts follows the native pair table, whose hashing
            // is seeded anew in every process.
            SolveMode = engine.Lockstep ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        Array.Fill(_collides, uint.MaxValue);
        _rayPre = RayPreFilter;
        engine.Register(FrameStage.Physics, Step);
        engine.Register(FrameStage.Contacts, DispatchContacts);
        App.Quitting += Dispose;
    }

    /// <summary>The engine's physics world.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) _world.Gravity = value; }
    }

    /// <summary>Steps on worker threads: a little faster, but not repeatable from run to run, so a lockstep engine ignores it.</summary>
    public bool MultiThreaded { get; set; }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Simulated rigidbodies (not static colliders).</summary>
    public int BodyCount => _bodies.Count;

    public int StaticColliderCount => _staticBodies.Count;

    /// <summary>Milliseconds the native world spent in its last step.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>
    /// Turns transform writes on jointed and kinematic bodies into moves over the next step. Off,
    /// every write teleports; only for comparing the two in tests.
    /// </summary>
    internal bool SmoothTransformWrites { get; set; } = true;

    internal World Native => _world;

    internal bool IsDisposed => _disposed;

    /// <summary>Bytes the native world allocated inside its steps (it grows its contact pools to the largest crowd seen).</summary>
    internal long NativeAllocatedBytes;

    // ---- the layer matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            Log.Error(this, $"Layers {a} and {b} must both be within 0 … 31.");
            return;
        }
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
            DropIgnoredContacts();
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (_collides[a] & (1u << b)) == 0;

    /// <summary>Whether two shapes may touch: different bodies, colliding layers, not joined without collision.</summary>
    internal bool ShouldCollide(ColliderShape a, ColliderShape b)
    {
        if (a.Body == b.Body) return false;
        int la = a.Collider.Entity.Layer & 31, lb = b.Collider.Entity.Layer & 31;
        if ((_collides[la] & (1u << lb)) == 0) return false;
        var skip = a.Body.NoCollide;
        for (int i = 0; i < skip.Count; i++)
            if (skip[i] == b.Body) return false;
        return true;
    }

    /// <summary>Contacts already made between layers that no longer collide would hold on: drop them.</summary>
    private void DropIgnoredContacts()
    {
        if (_disposed) return;
        foreach (var pair in _contactPairs.Values)
        {
            if (pair.Arbiter is null || pair.A.Shape is not { } a || pair.B.Shape is not { } b || ShouldCollide(a, b)) continue;
            _world.Remove(pair.Arbiter);
            pair.Arbiter = null;
            pair.Live = 0;
            a.Body.Native.SetActivationState(true);
            b.Body.Native.SetActivationState(true);
        }
    }

    // ---- registration (from component callbacks; applied lazily) ----

    internal void MarkDirty() => _dirty = true;

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.Registered) return;
        rb.Registered = true;
        _rigidbodies.Add(rb);
        _dirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        _rigidbodies.Remove(rb);
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (_disposed || c.Registered) return;
        c.Registered = true;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        EndPairsOf(c);
        _detachQueue.Add(c);
        _dirty = true;
    }

    internal void Register(Joint j)
    {
        if (_disposed || j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
        _dirty = true;
    }

    internal void Unregister(Joint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        _joints.Remove(j);
        _jointDetachQueue.Add(j);
        _dirty = true;
    }

    internal void Register(ConstantForce f)
    {
        if (_disposed || f.Registered) return;
        f.Registered = true;
        _constantForces.Add(f);
    }

    internal void Unregister(ConstantForce f)
    {
        if (!f.Registered) return;
        f.Registered = false;
        _constantForces.Remove(f);
    }

    // ---- the step ----

    private void Step()
    {
        if (_disposed) return;
        float dt = _engine.Clock.FixedDeltaTime;
        if (!(dt > 0f)) return;
        try
        {
            SyncIfDirty();
            DetectTransformChanges();
            SyncIfDirty();
            for (int i = 0; i < _constantForces.Count; i++) _constantForces[i].Apply();
            PrepareBodies(dt);
            lock (_triggerRecords) _triggerRecords.Clear();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            Exception? failure = null;
            try
            {
                _world.Step(dt, MultiThreaded && !_engine.Lockstep);
            }
            catch (Exception e)
            {
                failure = e;
            }
            NativeAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (failure is not null) OnStepFailed(failure);
            // Even after a failed step the step's own velocities and masses are taken back.
            FinishBodies();
            if (failure is null)
            {
                CheckJointBreaks(dt);
                CollectTriggers();
            }
        }
        catch (Exception e)
        {
            ReportOnce(e, "Physics step failed");
        }
        RaiseBrokenJoints();
    }

    /// <summary>Picks up game writes to transforms since the last step.</summary>
    private void DetectTransformChanges()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Frozen) continue;
            var t = pb.Transform;
            if (t.Parent != pb.CachedParent) { pb.CachedParent = t.Parent; _dirty = true; }
            int version = t.Version;
            if (version != pb.SyncedVersion)
            {
                pb.SyncedVersion = version;
                if (t.LossyScale != pb.CachedScale) { pb.ShapesDirty = true; _dirty = true; }
                OnTransformWritten(pb);
            }
            var colliders = pb.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.Shape is null || c.Transform == t) continue;
                int relative = c.Transform.Version - version;
                if (relative == c.RelativeVersion) continue;
                c.RelativeVersion = relative;
                if (FindOwner(c) != pb.Rigidbody || c.Transform.LossyScale != c.Shape.Scale)
                {
                    pb.ShapesDirty = true;
                    _dirty = true;
                }
                else
                {
                    PlaceChildShape(pb, c.Shape);
                }
            }
        }

        for (int i = 0; i < _staticBodies.Count; i++)
        {
            var pb = _staticBodies[i];
            if (pb.Frozen) continue;
            var t = pb.Transform;
            int version = t.Version;
            if (version == pb.SyncedVersion) continue;
            pb.SyncedVersion = version;
            var c = pb.Colliders[0];
            if (FindOwner(c) is not null || t.LossyScale != pb.CachedScale)
            {
                pb.ShapesDirty = true;
                _dirty = true;
                continue;
            }
            pb.Native.Position = t.Position;
            pb.Native.Orientation = Quaternion.Normalize(t.Rotation);
            pb.MovedThisStep = true;
        }
    }

    private void OnTransformWritten(PhysicsBody pb)
    {
        var t = pb.Transform;
        var n = pb.Native;
        var rotation = Quaternion.Normalize(t.Rotation);
        var targetCom = pb.ComFromEntity(t.Position, rotation);
        var delta = targetCom - (Vector3)n.Position;
        float angle = AngleBetween(n.Orientation, rotation);
        if (delta.LengthSquared() < POSE_EPSILON * POSE_EPSILON && angle < POSE_EPSILON) return;

        bool smooth = SmoothTransformWrites
                      && (pb.Rigidbody!.IsKinematic || pb.JointCount > 0)
                      && delta.Length() <= SMOOTH_MAX_DISTANCE && angle <= SMOOTH_MAX_ANGLE;
        if (smooth)
        {
            // Joints hold only if the body gets there by moving: a teleport tears them apart.
            pb.HasTarget = true;
            pb.TargetCom = targetCom;
            pb.TargetRotation = rotation;
        }
        else
        {
            n.Position = targetCom;
            n.Orientation = rotation;
            n.SetActivationState(true);
        }
    }

    /// <summary>Forces, drag and pose targets become velocities for the coming step.</summary>
    private void PrepareBodies(float dt)
    {
        _culprits.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var rb = pb.Rigidbody!;
            var n = pb.Native;
            if (pb.Frozen)
            {
                rb.HasMovePosition = rb.HasMoveRotation = false;
                rb.ClearPending();
                continue;
            }

            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                var position = rb.HasMovePosition ? rb.MovePositionTarget : pb.EntityPosition(n.Position, n.Orientation);
                var rotation = rb.HasMoveRotation ? rb.MoveRotationTarget : (Quaternion)n.Orientation;
                pb.HasTarget = true;
                pb.TargetCom = pb.ComFromEntity(position, rotation);
                pb.TargetRotation = rotation;
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }

            if (!rb.IsKinematic)
            {
                if (rb.HasPending)
                {
                    var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
                    var dw = (ApplyInverseInertia(n, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
                    if (dv != Vector3.Zero) n.Velocity = (Vector3)n.Velocity + dv;
                    if (dw != Vector3.Zero) n.AngularVelocity = (Vector3)n.AngularVelocity + dw;
                }
                if (n.IsActive && (rb.Drag > 0f || rb.AngularDrag > 0f))
                {
                    ref var data = ref n.Data;
                    data.Velocity = data.Velocity * (1f / (1f + rb.Drag * dt));
                    data.AngularVelocity = data.AngularVelocity * (1f / (1f + rb.AngularDrag * dt));
                }
            }
            rb.ClearPending();

            if (pb.HasTarget)
            {
                pb.HasTarget = false;
                var ev = (pb.TargetCom - (Vector3)n.Position) / dt;
                var ew = AngularVelocityTowards(n.Orientation, pb.TargetRotation, dt);
                n.Velocity = (Vector3)n.Velocity + ev;
                n.AngularVelocity = (Vector3)n.AngularVelocity + ew;
                pb.ExtraVelocity = ev;
                pb.ExtraAngularVelocity = ew;
                pb.HasExtra = true;
                n.SetActivationState(true);
                if (!rb.IsKinematic)
                {
                    // The written pose is the game's decision: for this step nothing may push the body
                    // off it (a trailer would otherwise hold the car's turn back), but it still drags
                    // its joints and pushes what it meets.
                    // Turning about the entity's origin shifts the centre of mass as well; only a new
                    // position (beyond rounding) pins the body, so a car that is just turned still rests on the ground.
                    var shift = pb.EntityPosition(pb.TargetCom, pb.TargetRotation) - pb.EntityPosition(n.Position, n.Orientation);
                    bool turns = ew != Vector3.Zero, moves = shift.LengthSquared() > 1e-8f;
                    var inverseInertia = turns ? JSymmetricMatrix.Zero : InverseInertiaWorldless(pb);
                    n.SetMassInertia(in inverseInertia, moves ? 0f : 1f / rb.Mass, setAsInverse: true);
                    pb.MassLocked = true;
                }
            }
            // What the game or the last step left must not reach the step: it would spread to all it touches.
            if (BrokenState(n) is { } broken) _culprits.Add((pb, broken));
        }
        TakeOutCulprits("before the step");
    }

    /// <summary>Takes back the velocities that only served to reach a pose, and writes poses to transforms.</summary>
    private void FinishBodies()
    {
        _culprits.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Frozen) continue;
            var n = pb.Native;
            if (pb.HasExtra)
            {
                pb.HasExtra = false;
                n.Velocity = (Vector3)n.Velocity - pb.ExtraVelocity;
                n.AngularVelocity = (Vector3)n.AngularVelocity - pb.ExtraAngularVelocity;
            }
            if (pb.MassLocked)
            {
                pb.MassLocked = false;
                ApplyMass(pb);
            }
            // The transform keeps the last sane pose.
            if (pb.Frozen) continue;
            if (BrokenState(n) is { } broken)
            {
                _culprits.Add((pb, broken));
                continue;
            }

            var t = pb.Transform;
            var p = n.Position;
            var q = n.Orientation;
            // An ancestor's write moves this transform too: put it back where its body is.
            if (p == pb.WrittenPosition && q == pb.WrittenOrientation && t.Version == pb.SyncedVersion) continue;
            t.SetPositionAndRotation(pb.EntityPosition(p, q), Quaternion.Normalize(q));
            pb.WrittenPosition = p;
            pb.WrittenOrientation = q;
            pb.SyncedVersion = t.Version;
        }
        // Bodies that touched each other in the step can break together: one line for them all.
        TakeOutCulprits("after the step");
    }

    private void CheckJointBreaks(float dt)
    {
        float perSecond = _world.SubstepCount / dt;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Socket is not { IsValid: true } socket) continue;
            j.CurrentForce = ((Vector3)socket.Impulse).Length() * perSecond;
            if (j.CurrentForce > j.BreakForce && !j.IsBroken)
            {
                j.IsBroken = true;
                RemoveNative(j);
                _brokenJoints.Add(j);
                _dirty = true;
            }
        }
    }

    private void RaiseBrokenJoints()
    {
        for (int i = 0; i < _brokenJoints.Count; i++)
        {
            var j = _brokenJoints[i];
            try { j.RaiseBroken(); }
            catch (Exception e) { Log.Error(this, $"Joint break handler on '{j.Name}' failed: {e}"); }
            EngineObject.Destroy(j);
        }
        _brokenJoints.Clear();
    }

    // ---- bringing the native world up to date ----

    /// <summary>Applies component changes (added, removed, re-parented, resized) to the native world.</summary>
    internal void SyncIfDirty()
    {
        if (!_dirty || _disposed || _syncing) return;
        _syncing = true;
        try
        {
            _dirty = false;
            Reconcile();
        }
        catch (Exception e)
        {
            ReportOnce(e, "Updating the physics world failed");
        }
        finally
        {
            _syncing = false;
        }
    }

    private void Reconcile()
    {
        foreach (var c in _detachQueue) Detach(c, keepPairs: false);
        _detachQueue.Clear();

        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (!_bodies[i].Rigidbody!.Registered) DestroyBody(_bodies[i]);

        foreach (var rb in _rigidbodies)
            if (rb.Body is null) CreateBody(rb);

        foreach (var c in _colliders)
        {
            var owner = FindOwner(c);
            var body = c.Body;
            bool placed = body is not null && (owner is null ? body.IsStatic : body.Rigidbody == owner);
            if (!placed)
            {
                if (body is not null) Detach(c, keepPairs: true);
                Attach(c, owner);
            }
            else if (c.ParamsDirty)
            {
                body!.ShapesDirty = true;
            }
            c.ParamsDirty = false;
        }

        foreach (var pb in _bodies)
        {
            pb.Depth = DepthOf(pb.Transform);
            pb.CachedParent = pb.Transform.Parent;
            if (pb.ShapesDirty) TryRebuildShapes(pb);
        }
        foreach (var pb in _staticBodies)
            if (pb.ShapesDirty) TryRebuildShapes(pb);
        _bodies.Sort(s_byDepth);

        foreach (var j in _jointDetachQueue) RemoveNative(j);
        _jointDetachQueue.Clear();
        foreach (var j in _joints) ReconcileJoint(j);
        foreach (var pb in _bodies) pb.ComMoved = false;

        // Joint bookkeeping: which bodies are joined, and which pairs must not collide.
        foreach (var pb in _bodies) { pb.JointCount = 0; pb.NoCollide.Clear(); }
        foreach (var j in _joints)
        {
            if (j.Native.Count == 0 || j.Body1 is null) continue;
            j.Body1.JointCount++;
            if (j.Body2 is null) continue;
            j.Body2.JointCount++;
            if (!j.EnableCollision)
            {
                j.Body1.NoCollide.Add(j.Body2);
                j.Body2.NoCollide.Add(j.Body1);
            }
        }
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The nearest enabled rigidbody on the collider's entity or above it.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.Entity.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { Registered: true } rb) return rb;
        }
        return null;
    }

    private void CreateBody(Rigidbody rb)
    {
        var n = _world.CreateRigidBody();
        var pb = new PhysicsBody(n, rb.Transform, rb);
        n.Tag = pb;
        n.Damping = (0f, 0f);
        n.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.AffectedByGravity = rb.UseGravity;
        n.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        var rotation = Quaternion.Normalize(rb.Transform.Rotation);
        n.Position = rb.Transform.Position;
        n.Orientation = rotation;
        var (v, w) = rb.StoredVelocities;
        if (v != Vector3.Zero) n.Velocity = v;
        if (w != Vector3.Zero) n.AngularVelocity = w;
        SubscribeContacts(pb);
        rb.Body = pb;
        _bodies.Add(pb);
    }

    private void DestroyBody(PhysicsBody pb)
    {
        var rb = pb.Rigidbody!;
        var n = pb.Native;
        rb.StoreVelocities(n.Velocity, n.AngularVelocity);
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is not null)
            {
                _shapes.Remove(c.Shape.ShapeId);
                ResetPairs(c);
            }
            c.Shape = null;
            c.Body = null;
        }
        pb.Colliders.Clear();
        foreach (var j in _joints)
            if (j.Body1 == pb || j.Body2 == pb) RemoveNative(j);
        foreach (var j in _jointDetachQueue)
            if (j.Body1 == pb || j.Body2 == pb) RemoveNative(j);
        _world.Remove(n);
        if (rb.Body == pb) rb.Body = null;
        _bodies.Remove(pb);
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        PhysicsBody pb;
        if (owner is null)
        {
            var n = _world.CreateRigidBody();
            n.MotionType = MotionType.Static;
            pb = new PhysicsBody(n, c.Transform, null);
            n.Tag = pb;
            SubscribeContacts(pb);
            _staticBodies.Add(pb);
        }
        else
        {
            pb = owner.Body!;
        }
        pb.Colliders.Add(c);
        pb.ShapesDirty = true;
        c.Body = pb;
    }

    private void Detach(Collider c, bool keepPairs)
    {
        var pb = c.Body;
        if (pb is null) return;
        if (c.Shape is not null)
        {
            _shapes.Remove(c.Shape.ShapeId);
            if (!pb.IsStatic) pb.Native.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            if (keepPairs) ResetPairs(c);
        }
        c.Shape = null;
        c.Body = null;
        pb.Colliders.Remove(c);
        if (pb.IsStatic)
        {
            _world.Remove(pb.Native);
            _staticBodies.Remove(pb);
        }
        else
        {
            pb.ShapesDirty = true;
        }
    }

    /// <summary>Makes the native shapes of a body anew from its colliders.</summary>
    private void RebuildShapes(PhysicsBody pb)
    {
        pb.ShapesDirty = false;
        var n = pb.Native;
        var t = pb.Transform;
        bool fresh = !pb.Built;

        foreach (var c in pb.Colliders)
        {
            if (c.Shape is null) continue;
            _shapes.Remove(c.Shape.ShapeId);
            n.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            ResetPairs(c);
            c.Shape = null;
        }

        // The body keeps its simulated pose; a new or static body takes its transform's.
        Vector3 framePosition;
        Quaternion frameRotation;
        if (pb.IsStatic || fresh)
        {
            framePosition = t.Position;
            frameRotation = Quaternion.Normalize(t.Rotation);
        }
        else
        {
            framePosition = pb.EntityPosition(n.Position, n.Orientation);
            frameRotation = Quaternion.Normalize(n.Orientation);
        }

        var inverse = Quaternion.Conjugate(Quaternion.Normalize(t.Rotation));
        var tPosition = t.Position;
        int version = t.Version;
        float solidVolume = 0f;
        var weighted = Vector3.Zero;
        float restitution = 0f;
        foreach (var c in pb.Colliders)
        {
            var ct = c.Transform;
            var scale = Vector3.Abs(ct.LossyScale);
            var primitive = c.CreatePrimitive(scale, out var primitiveRotation);
            var shape = new ColliderShape(primitive, JVector.Zero, JMatrix.Identity, c, pb)
            {
                Scale = ct.LossyScale,
                PrimitiveRotation = primitiveRotation,
            };
            PlaceShape(shape, ct, tPosition, inverse, Vector3.Zero);
            c.Shape = shape;
            c.RelativeVersion = ct.Version - version;
            restitution = MathF.Max(restitution, c.Restitution);
            if (!c.IsTrigger)
            {
                shape.CalculateMassInertia(out _, out var shapeCom, out float volume);
                solidVolume += volume;
                weighted += (Vector3)shapeCom * volume;
            }
        }

        var oldCom = pb.CenterOfMass;
        var centre = pb.IsStatic ? Vector3.Zero
            : pb.Rigidbody!.ExplicitCenterOfMass ?? (solidVolume > 0f ? weighted / solidVolume : Vector3.Zero);
        pb.CenterOfMass = centre;
        if (!fresh && centre != oldCom) pb.ComMoved = true;

        foreach (var c in pb.Colliders)
        {
            var shape = c.Shape!;
            shape.Translation = shape.LocalPosition - centre;
            n.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes[shape.ShapeId] = shape;
        }
        n.Restitution = restitution;
        ApplyMass(pb);
        if (pb.Frozen) return;

        var com = framePosition + Vector3.Transform(centre, frameRotation);
        n.Position = com;
        n.Orientation = frameRotation;
        pb.WrittenPosition = n.Position;
        pb.WrittenOrientation = n.Orientation;
        pb.CachedScale = t.LossyScale;
        // A pending game write must still be seen by the next step.
        if (pb.IsStatic || fresh) pb.SyncedVersion = version;
        pb.Built = true;
    }

    /// <summary>Sets a shape's pose in its body's frame from the collider's transform.</summary>
    private static void PlaceShape(ColliderShape shape, Transform ct, Vector3 bodyPosition, Quaternion bodyInverse, Vector3 centre)
    {
        var rotation = Quaternion.Normalize(ct.Rotation);
        var worldOffset = Vector3.Transform(shape.Collider.ShapeOffset(Vector3.Abs(ct.LossyScale)), rotation) + ct.Position - bodyPosition;
        shape.LocalPosition = Vector3.Transform(worldOffset, bodyInverse);
        shape.LocalRotation = Quaternion.Normalize(bodyInverse * rotation * shape.PrimitiveRotation);
        shape.Transformation = JMatrix.CreateFromQuaternion(shape.LocalRotation);
        shape.Translation = shape.LocalPosition - centre;
    }

    /// <summary>A child collider moved against its body: move its shape, keep the mass properties.</summary>
    private void PlaceChildShape(PhysicsBody pb, ColliderShape shape)
    {
        var t = pb.Transform;
        PlaceShape(shape, shape.Collider.Transform, t.Position, Quaternion.Conjugate(Quaternion.Normalize(t.Rotation)), pb.CenterOfMass);
        shape.UpdateWorldBoundingBox();
        pb.Native.SetActivationState(true);
    }

    /// <summary>The body's own inverse inertia (in its axes), as <see cref="ApplyMass"/> set it.</summary>
    private static JSymmetricMatrix InverseInertiaWorldless(PhysicsBody pb) => pb.Native.InverseInertia;

    /// <summary>Mass from the rigidbody, inertia from the solid shapes scaled to that mass.</summary>
    internal void ApplyMass(PhysicsBody pb)
    {
        if (pb.IsStatic || pb.Frozen || _disposed) return;
        float mass = pb.Rigidbody!.Mass;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in pb.Colliders)
        {
            if (c.IsTrigger || c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out var shapeInertia, out _, out float v);
            inertia = JSymmetricMatrix.Add(in inertia, in shapeInertia);
            volume += v;
        }
        // Without solid shapes the body turns like a unit cube.
        inertia = volume > 1e-9f
            ? JSymmetricMatrix.Multiply(in inertia, mass / volume)
            : JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        // Shapes far too big give an inertia no float holds, which the native world refuses.
        try
        {
            pb.Native.SetMassInertia(in inertia, mass);
        }
        catch (ArgumentException e)
        {
            TakeOut(pb, $"has shapes whose inertia cannot be used ({FirstLine(e.Message)})", when: null);
        }
    }

    // ---- joints ----

    private void ReconcileJoint(Joint j)
    {
        var own = j.Entity.GetComponent<Rigidbody>();
        var b1 = own is { Registered: true } ? own.Body : null;
        if (own is null && !j.WarnedNoBody)
        {
            j.WarnedNoBody = true;
            Log.Warning(this, $"Joint on '{j.Name}' needs a Rigidbody on the same entity; it does nothing.");
        }
        var connected = j.ConnectedBody;
        PhysicsBody? b2 = null;
        bool connectedReady = true;
        if (connected is not null)
        {
            b2 = connected.Registered && !connected.IsDestroyed ? connected.Body : null;
            connectedReady = b2 is not null;
        }
        bool wanted = b1 is not null && connectedReady && !j.IsBroken && b1 != b2 && !b1.Frozen && !(b2?.Frozen ?? false);

        if (j.Native.Count > 0)
        {
            bool stale = !wanted || j.Body1 != b1 || j.Body2 != b2 || j.ParamsDirty
                         || b1!.ComMoved || (b2?.ComMoved ?? false) || !j.Native[0].IsValid;
            if (stale) RemoveNative(j);
        }
        j.ParamsDirty = false;
        if (!wanted || j.Native.Count > 0) return;

        try
        {
            var n1 = b1!.Native;
            var rotation = Quaternion.Normalize(n1.Orientation);
            var entityPosition = b1.EntityPosition(n1.Position, n1.Orientation);
            var worldAnchor = entityPosition + Vector3.Transform(j.Anchor * j.Transform.LossyScale, rotation);
            j.Build(_world, n1, b2?.Native ?? _world.NullBody, worldAnchor, rotation);
            if (!j.AutoConfigureConnectedAnchor && j.Socket is not null)
            {
                Vector3 target = j.ConnectedAnchor;
                if (b2 is not null)
                {
                    var r2 = Quaternion.Normalize(b2.Native.Orientation);
                    target = b2.EntityPosition(b2.Native.Position, b2.Native.Orientation)
                             + Vector3.Transform(j.ConnectedAnchor * connected!.Transform.LossyScale, r2);
                }
                j.Socket.Anchor2 = target;
            }
            j.Body1 = b1;
            j.Body2 = b2;
            j.ReportedBuildFailure = false;
            n1.SetActivationState(true);
            b2?.Native.SetActivationState(true);
        }
        catch (Exception e)
        {
            // Tried again at every change of the world: said once until it works.
            if (!j.ReportedBuildFailure) Log.Error(this, $"Joint on '{j.Name}' could not be built: {FirstLine(e.Message)}");
            j.ReportedBuildFailure = true;
            RemoveNative(j);
        }
    }

    private void RemoveNative(Joint j)
    {
        foreach (var c in j.Native)
            if (c.IsValid) _world.Remove(c);
        j.Native.Clear();
        j.Socket = null;
        j.Body1 = null;
        j.Body2 = null;
    }

    /// <summary>Teleports a body and its transform (the rigidbody's position and rotation setters).</summary>
    internal void Teleport(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        var n = pb.Native;
        n.Position = pb.ComFromEntity(position, rotation);
        n.Orientation = rotation;
        n.SetActivationState(true);
        pb.Transform.SetPositionAndRotation(position, rotation);
        pb.WrittenPosition = n.Position;
        pb.WrittenOrientation = n.Orientation;
        pb.SyncedVersion = pb.Transform.Version;
    }

    // ---- maths ----

    internal static Vector3 ApplyInverseInertia(RigidBody n, Vector3 torque)
    {
        if (torque == Vector3.Zero) return Vector3.Zero;
        JQuaternion q = n.Orientation;
        JVector world = torque;
        var local = JVector.ConjugatedTransform(world, q);
        var inverse = n.InverseInertia;
        var scaled = JVector.Transform(local, inverse);
        return JVector.Transform(scaled, q);
    }

    private static float AngleBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        var v = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(d.W));
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in dt.</summary>
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(Quaternion.Normalize(from)));
        if (d.W < 0f) d = Quaternion.Negate(d);
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * (angle / dt);
    }

    private void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Bodies asked after this answer from what they were.
        foreach (var pb in _bodies) pb.Rigidbody!.StoreVelocities(pb.Native.Velocity, pb.Native.AngularVelocity);
        _engine.Unregister(FrameStage.Physics, Step);
        _engine.Unregister(FrameStage.Contacts, DispatchContacts);
        _world.Dispose();
    }
}
