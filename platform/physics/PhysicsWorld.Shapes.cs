using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>A body's native shapes built from its colliders, and its mass and inertia from them.</summary>
public sealed partial class PhysicsWorld
{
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
}
