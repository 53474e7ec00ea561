using System.Numerics;
using Jitter2;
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
        engine.App.Quitting += Dispose;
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
