using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>The step: forces and pose targets in, the native step, velocities taken back and poses out.</summary>
public sealed partial class PhysicsWorld
{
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
}
