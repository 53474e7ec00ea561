using System.Diagnostics;
using System.Numerics;
using static System.FormattableString;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// When the simulation breaks. A body whose state stops being a number (or flies off absurdly
/// far or fast) is taken out before it spreads to everything it touches; a body whose shapes
/// cannot be built is left out; a step the native world cannot finish is skipped. Each is one
/// error line, the first time: a broken body would otherwise fail every step after.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Past these a body's floats have lost all precision and the next steps turn them into NaN.
    internal const float MAX_SANE_DISTANCE = 1e6f;
    internal const float MAX_SANE_SPEED = 1e5f;
    // Failures differ by kind and place; a world that keeps finding new ones stops listing them.
    private const int MAX_REPORTED_FAILURES = 64;

    private readonly HashSet<string> _reportedFailures = new();
    private readonly List<(PhysicsBody Body, string Why)> _culprits = new();

    /// <summary>Steps the native world could not finish.</summary>
    public int FailedStepCount { get; private set; }

    /// <summary>Bodies taken out of the simulation since the world began.</summary>
    public int TakenOutCount { get; private set; }

    /// <summary>The native step threw: take out the bodies that broke it, or say once that it fails.</summary>
    private void OnStepFailed(Exception e)
    {
        FailedStepCount++;
        _culprits.Clear();
        foreach (var pb in _bodies)
            if (!pb.Frozen && (BrokenState(pb.Native) ?? BrokenShape(pb)) is { } why) _culprits.Add((pb, why));
        foreach (var pb in _staticBodies)
            if (!pb.Frozen && BrokenShape(pb) is { } why) _culprits.Add((pb, why));

        if (_culprits.Count == 0)
        {
            ReportOnce(e, "Physics step failed", "the step is skipped; this failure is not reported again");
            return;
        }
        Log.Debug(Log.Format(this, $"The failed step: {e}"));
        TakeOutCulprits($"when the step failed ({Describe(e)})");
    }

    /// <summary>Takes out the bodies gathered in <see cref="_culprits"/> with one line naming them.</summary>
    private void TakeOutCulprits(string when)
    {
        if (_culprits.Count == 0) return;
        if (_culprits.Count == 1)
        {
            TakeOut(_culprits[0].Body, _culprits[0].Why, when);
        }
        else
        {
            var names = string.Join(", ", _culprits.Take(3).Select(c => $"'{NameOf(c.Body)}' {c.Why}"));
            if (_culprits.Count > 3) names += $" and {_culprits.Count - 3} more";
            Log.Error(this, $"Physics bodies {names} {when}; they are taken out of the simulation.");
            foreach (var (pb, _) in _culprits) TakeOut(pb, why: null, when: null);
        }
        _culprits.Clear();
    }

    /// <summary>A failure of the world's own upkeep: one line per distinct kind and place, the full trace for developers.</summary>
    private void ReportOnce(Exception e, string what, string? then = null)
    {
        string key = $"{what}|{e.GetType().FullName}|{SiteOf(e)}|{FirstLine(e.Message)}";
        if (_reportedFailures.Count >= MAX_REPORTED_FAILURES || !_reportedFailures.Add(key)) return;
        Log.Error(this, $"{what}: {Describe(e)}{(then is null ? "" : $"; {then}")}."
                        + (_reportedFailures.Count == MAX_REPORTED_FAILURES ? " Further physics failures are not reported." : ""));
        Log.Debug(Log.Format(this, $"{what}: {e}"));
    }

    /// <summary>Builds a body's shapes; a body that cannot be built is left out with one line.</summary>
    private void TryRebuildShapes(PhysicsBody pb)
    {
        if (pb.Frozen)
        {
            pb.ShapesDirty = false;
            return;
        }
        try
        {
            RebuildShapes(pb);
        }
        catch (Exception e) when (e is ArgumentException or ArithmeticException or InvalidOperationException)
        {
            TakeOut(pb, $"cannot be built ({Describe(e)})", when: null);
        }
    }

    /// <summary>
    /// Takes a body out of the simulation: its shapes and joints go, it stops and stays where it
    /// last was sane, and its rigidbody answers from stored values until it leaves the world.
    /// Logs one line naming it unless the caller already did.
    /// </summary>
    private void TakeOut(PhysicsBody pb, string? why, string? when)
    {
        if (pb.Frozen) return;
        pb.Frozen = true;
        TakenOutCount++;
        if (why is not null)
            Log.Error(this, $"Physics body '{NameOf(pb)}' {why}{(when is null ? "" : $" {when}")}; it is taken out of the simulation.");

        var n = pb.Native;
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is not { } shape) continue;
            _shapes.Remove(shape.ShapeId);
            EndPairsOf(c);
            // A failed build may have left shapes the native body never took.
            if (n.Shapes.Contains(shape)) n.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }
        foreach (var j in _joints)
            if (j.Body1 == pb || j.Body2 == pb) RemoveNative(j);
        pb.HasTarget = pb.HasExtra = pb.MassLocked = false;

        // Parked: still, at a finite pose, moved by nothing. The transform keeps the last sane pose.
        if (!pb.IsStatic)
        {
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
        }
        if (!IsFinite(n.Position) || MaxAbs(n.Position) > MAX_SANE_DISTANCE)
            n.Position = MathUtil.IsFinite(pb.Transform.Position) ? pb.Transform.Position : Vector3.Zero;
        if (!IsFinite(n.Orientation)) n.Orientation = JQuaternion.Identity;
        pb.WrittenPosition = n.Position;
        pb.WrittenOrientation = n.Orientation;
        if (!pb.IsStatic)
        {
            n.MotionType = MotionType.Static;
            pb.Rigidbody!.StoreVelocities(Vector3.Zero, Vector3.Zero);
        }
    }

    /// <summary>What is wrong with a body's state, or null when it can be stepped.</summary>
    private static string? BrokenState(RigidBody n)
    {
        JVector p = n.Position, v = n.Velocity, w = n.AngularVelocity;
        if (!IsFinite(p)) return $"has a position that is not a number ({Show(p)})";
        if (!IsFinite(n.Orientation)) return "has a rotation that is not a number";
        if (!IsFinite(v)) return $"has a velocity that is not a number ({Show(v)})";
        if (!IsFinite(w)) return $"has an angular velocity that is not a number ({Show(w)})";
        if (MaxAbs(p) > MAX_SANE_DISTANCE) return Invariant($"is {MaxAbs(p):0.##E+0} m from the origin");
        if (MaxAbs(v) > MAX_SANE_SPEED) return Invariant($"moves at {MaxAbs(v):0.##E+0} m/s");
        if (MaxAbs(w) > MAX_SANE_SPEED) return Invariant($"turns at {MaxAbs(w):0.##E+0} rad/s");
        return null;
    }

    /// <summary>A shape whose box in the world is not a number, or null.</summary>
    private static string? BrokenShape(PhysicsBody pb)
    {
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            if (!IsFinite(box.Min) || !IsFinite(box.Max)) return $"has a collider '{c.Name}' whose bounds are not numbers";
        }
        return null;
    }

    /// <summary>The body's entity with its parents, root first: "Walker 3/Hips".</summary>
    private static string NameOf(PhysicsBody pb)
    {
        var names = new List<string>();
        for (var t = pb.Transform; t is not null; t = t.Parent) names.Add(t.Entity.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The exception's kind, first line and where in the code it was thrown.</summary>
    private static string Describe(Exception e) => $"{e.GetType().Name}: {FirstLine(e.Message)} in {SiteOf(e)}";

    /// <summary>The innermost method outside the runtime's own library (a NaN check in Math says little).</summary>
    private static string SiteOf(Exception e)
    {
        foreach (var frame in new StackTrace(e).GetFrames())
            if (frame.GetMethod() is { DeclaringType: { } type } method && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                return $"{type.Name}.{method.Name}";
        return e.TargetSite is { } m ? $"{m.DeclaringType?.Name}.{m.Name}" : "an unknown place";
    }

    private static string FirstLine(string message)
    {
        int i = message.IndexOfAny(['\n', '\r']);
        return (i < 0 ? message : message[..i]).TrimEnd();
    }

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static float MaxAbs(in JVector v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static string Show(in JVector v) => Invariant($"{v.X}, {v.Y}, {v.Z}");
}
