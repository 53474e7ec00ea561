/*
 * Builds native constraints for joint components, measures the force on them, and removes them
 * when they break or no longer apply. Reconcile calls ReconcileJoint after bodies and shapes are
 * settled, since anchors depend on poses and centres of mass. After a native step that did not
 * fail, CheckJointBreaks puts joints past their limit in _brokenJoints. RaiseBrokenJoints then
 * tells the game and destroys them at the end of the step.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Joints: native constraints built from the components, and broken past their break force.</summary>
public sealed partial class PhysicsWorld
{
    private void CheckJointBreaks(float dt)
    {
        // An impulse divided by the length of one substep is a force: with 4 substeps and dt 0.02
        // the factor is 200, so an impulse of 0.5 reads as 100.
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
                // The handler waits for RaiseBrokenJoints, so game code cannot change _joints
                // during this loop.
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
            // No connected body means a joint to the world and counts as ready; one that is named
            // but not registered makes the joint wait.
            connectedReady = b2 is not null;
        }
        bool wanted = b1 is not null && connectedReady && !j.IsBroken && b1 != b2 && !b1.Frozen && !(b2?.Frozen ?? false);

        if (j.Native.Count > 0)
        {
            // With !wanted tested first, b1 is known to be non-null at b1!.ComMoved. A moved
            // centre of mass shifts the native frame that the anchors were built in.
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
            // The anchor is local to the entity: (0,1,0) at scale 2, unrotated, on an entity at
            // (5,0,0) gives (5,2,0).
            var worldAnchor = entityPosition + Vector3.Transform(j.Anchor * j.Transform.LossyScale, rotation);
            j.Build(_world, n1, b2?.Native ?? _world.NullBody, worldAnchor, rotation);
            if (!j.AutoConfigureConnectedAnchor && j.Socket is not null)
            {
                // Without a connected body ConnectedAnchor is a world position; with one it is
                // local to that body's entity.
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
            // Clears whatever Build left half made, so the next Reconcile starts from an empty
            // list.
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
}
