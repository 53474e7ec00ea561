/*
 * Carries game changes into the native world by two paths. Component changes set _dirty, and
 * SyncIfDirty then runs Reconcile, which brings bodies, colliders, shapes and joints into line in
 * that order. Transform writes are found by DetectTransformChanges, which compares version numbers
 * and either moves the native pose, sets a target for PrepareBodies, or marks shapes dirty. Step
 * therefore syncs both before and after the detection, so that rebuilds it asks for are done
 * before the native step.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Bringing the native world up to date with the game: component changes (bodies made, colliders
/// attached and detached), and game writes to transforms picked up before each step.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Beyond these, a write to a jointed or kinematic body's transform is a teleport, not a move.
    private const float SMOOTH_MAX_DISTANCE = 2f;
    private const float SMOOTH_MAX_ANGLE = MathF.PI / 3f;
    /// <summary>
    /// Serves as both a length and an angle in radians; smaller differences count as no write and
    /// do not wake the body.
    /// </summary>
    private const float POSE_EPSILON = 1e-6f;

    /// <summary>Picks up game writes to transforms since the last step.</summary>
    private void DetectTransformChanges()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Frozen) continue;
            var t = pb.Transform;
            // A new parent can change both the body's depth and the owner of its colliders, which
            // only Reconcile works out again.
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
                // A write to the body raises both versions alike, so only the child's own movement
                // changes the difference. Body 10 and child 14 give 4; after a body write 11 and
                // 15 still give 4; a child write to 16 gives 5.
                int relative = c.Transform.Version - version;
                if (relative == c.RelativeVersion) continue;
                c.RelativeVersion = relative;
                // A new owner or scale needs new shapes and mass. A plain move only needs the
                // existing shape placed again.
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
            // Attach makes one static body for each collider without an owner, so index 0 is its
            // only collider.
            var c = pb.Colliders[0];
            if (FindOwner(c) is not null || t.LossyScale != pb.CachedScale)
            {
                pb.ShapesDirty = true;
                _dirty = true;
                continue;
            }
            // A static body's centre of mass is kept at zero, so the entity's position is the
            // native position as it stands.
            pb.Native.Position = t.Position;
            pb.Native.Orientation = Quaternion.Normalize(t.Rotation);
            pb.MovedThisStep = true;
        }
    }

    private void OnTransformWritten(PhysicsBody pb)
    {
        // Compares in centre-of-mass terms, since that is what the native position holds. A small
        // write to a kinematic or jointed body becomes a target that PrepareBodies turns into
        // velocity; other writes set the pose at once and leave the velocity alone.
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

    /// <summary>Teleports a body and its transform (the rigidbody's position and rotation setters).</summary>
    internal void Teleport(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        var n = pb.Native;
        n.Position = pb.ComFromEntity(position, rotation);
        n.Orientation = rotation;
        n.SetActivationState(true);
        pb.Transform.SetPositionAndRotation(position, rotation);
        // Recording the pose and version marks this write as already synced, so
        // DetectTransformChanges does not take it for a new game write.
        pb.WrittenPosition = n.Position;
        pb.WrittenOrientation = n.Orientation;
        pb.SyncedVersion = pb.Transform.Version;
    }

    /// <summary>Applies component changes (added, removed, re-parented, resized) to the native world.</summary>
    internal void SyncIfDirty()
    {
        // _syncing stops a nested call from entering Reconcile while it walks its lists.
        if (!_dirty || _disposed || _syncing) return;
        _syncing = true;
        try
        {
            // Cleared before the work, so a change made during Reconcile marks the world dirty
            // again for the next call.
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

        // Runs backwards because DestroyBody removes from this list. It also frees the body's
        // colliders, which the loop below attaches elsewhere.
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (!_bodies[i].Rigidbody!.Registered) DestroyBody(_bodies[i]);

        // Bodies must exist before colliders are placed, since Attach uses owner.Body without a
        // null check.
        foreach (var rb in _rigidbodies)
            if (rb.Body is null) CreateBody(rb);

        foreach (var c in _colliders)
        {
            var owner = FindOwner(c);
            var body = c.Body;
            // Without an owner the collider belongs on a static body, otherwise on exactly its
            // owner's body. Adding a rigidbody to a parent thus moves a static collider over to
            // it.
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
        // FinishBodies writes poses in list order, and a parent's write moves its children, so a
        // child's pose has to be written after its parent's.
        _bodies.Sort(s_byDepth);

        foreach (var j in _jointDetachQueue) RemoveNative(j);
        _jointDetachQueue.Clear();
        foreach (var j in _joints) ReconcileJoint(j);
        // Cleared only now, because ReconcileJoint reads the flag to decide which joints to
        // rebuild.
        foreach (var pb in _bodies) pb.ComMoved = false;

        // Joint bookkeeping: which bodies are joined, and which pairs must not collide.
        foreach (var pb in _bodies) { pb.JointCount = 0; pb.NoCollide.Clear(); }
        // Counted from zero each time. Only joints that were really built count, and a joint to
        // the world adds to one body. OnTransformWritten uses JointCount to choose between a move
        // and a teleport.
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
        // A root has depth 0, its child 1, its grandchild 2.
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The nearest enabled rigidbody on the collider's entity or above it.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        // An unregistered rigidbody is passed over and the search goes on upwards; null means the
        // collider becomes static.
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
        // Native damping is off because PrepareBodies applies Drag and AngularDrag itself; both
        // together would slow the body twice.
        n.Damping = (0f, 0f);
        n.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.AffectedByGravity = rb.UseGravity;
        n.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        var rotation = Quaternion.Normalize(rb.Transform.Rotation);
        // The entity's origin serves for now; RebuildShapes moves the body to its centre of mass
        // once that is known.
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
        // Saved before the native body goes, so that CreateBody can give the same motion back if
        // the rigidbody returns.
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
        // Constraints are released while the body still exists, including those of joints still
        // waiting in the detach queue.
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
        // No shape is made here: Reconcile rebuilds each dirty body once, after all colliders are
        // placed.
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
            // A static body is removed whole below, so its shape needs no removal of its own.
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
}
