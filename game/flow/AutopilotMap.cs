using System.Numerics;
using Platform.Core;
using Platform.Physics;

/// <summary>
/// The autopilot's picture of a stage: every solid wall and prop seen from above as a turned
/// rectangle. Static boxes are read once per stage; moving ones (door leaves) at each refresh.
/// </summary>
public sealed class AutopilotMap
{
    private readonly List<Obstacle> _static = new(64);
    private readonly List<BoxCollider> _moving = new(8);
    private readonly List<Obstacle> _movingNow = new(8);
    private Entity? _stage;

    private readonly record struct Obstacle(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, Vector2 Half);

    /// <summary>Reads the stage's boxes when it changed, and where the moving ones stand now.</summary>
    public void Refresh(Entity? stage)
    {
        if (stage != _stage)
        {
            _stage = stage;
            _static.Clear();
            _moving.Clear();
            if (stage is not null)
            {
                foreach (var box in stage.GetComponentsInChildren<BoxCollider>())
                {
                    if (box.IsTrigger || box.Entity.Tag != StageFactory.WALL_TAG || box.Entity.Name == StageFactory.GROUND) continue;
                    if (box.AttachedRigidbody is null) _static.Add(Of(box));
                    else _moving.Add(box);
                }
            }
            Bounds = Span(_static);
            Version++;
        }
        _movingNow.Clear();
        foreach (var box in _moving)
            if (box != null && box.Entity.ActiveInHierarchy) _movingNow.Add(Of(box));
    }

    /// <summary>Whether a circle on the ground touches any obstacle.</summary>
    public bool Hits(Vector2 point, float radius)
    {
        float r2 = radius * radius;
        foreach (var o in _static) if (Touches(o, point, r2)) return true;
        foreach (var o in _movingNow) if (Touches(o, point, r2)) return true;
        return false;
    }

    /// <summary>Whether a circle moved along the segment from <paramref name="a"/> to <paramref name="b"/> stays off every obstacle.</summary>
    public bool Clear(Vector2 a, Vector2 b, float radius)
    {
        const float STEP = 0.5f;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / STEP));
        for (int i = 0; i <= steps; i++)
            if (Hits(Vector2.Lerp(a, b, i / (float)steps), radius)) return false;
        return true;
    }

    /// <summary>Counts the stages read, so what is worked out from one can tell when it changed.</summary>
    public int Version { get; private set; }

    /// <summary>Distance from a point to the nearest wall or prop that does not move.</summary>
    public float StaticClearance(Vector2 point)
    {
        float best = float.MaxValue;
        foreach (var o in _static) best = MathF.Min(best, Distance(o, point));
        return best;
    }

    /// <summary>The ground the static obstacles span: the stage and its perimeter walls (and props outside them).</summary>
    public (Vector2 Min, Vector2 Max) Bounds { get; private set; }

    /// <summary>Distance from a point to the nearest obstacle's edge (0 inside one).</summary>
    public float Clearance(Vector2 point)
    {
        float best = StaticClearance(point);
        foreach (var o in _movingNow) best = MathF.Min(best, Distance(o, point));
        return best;
    }

    private static bool Touches(in Obstacle o, Vector2 p, float r2) => DistanceSquared(o, p) < r2;

    private static float Distance(in Obstacle o, Vector2 p) => MathF.Sqrt(DistanceSquared(o, p));

    private static float DistanceSquared(in Obstacle o, Vector2 p)
    {
        var d = p - o.Centre;
        float qx = MathF.Max(MathF.Abs(Vector2.Dot(d, o.AxisX)) - o.Half.X, 0f);
        float qz = MathF.Max(MathF.Abs(Vector2.Dot(d, o.AxisZ)) - o.Half.Y, 0f);
        return qx * qx + qz * qz;
    }

    private static (Vector2, Vector2) Span(List<Obstacle> obstacles)
    {
        if (obstacles.Count == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var o in obstacles)
        {
            // The box's reach along x and z, whatever way it is turned.
            var reach = new Vector2(
                MathF.Abs(o.AxisX.X) * o.Half.X + MathF.Abs(o.AxisZ.X) * o.Half.Y,
                MathF.Abs(o.AxisX.Y) * o.Half.X + MathF.Abs(o.AxisZ.Y) * o.Half.Y);
            min = Vector2.Min(min, o.Centre - reach);
            max = Vector2.Max(max, o.Centre + reach);
        }
        return (min, max);
    }

    private static Obstacle Of(BoxCollider box)
    {
        var t = box.Transform;
        var centre = Vector3.Transform(box.Center, t.LocalToWorld);
        var right = t.Right;
        var forward = t.Forward;
        var scale = t.LossyScale;
        var ax = Flat(right);
        var az = Flat(forward);
        return new Obstacle(new Vector2(centre.X, centre.Z), ax, az,
            new Vector2(box.Size.X * scale.X / 2f, box.Size.Z * scale.Z / 2f));
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(f);
    }
}
