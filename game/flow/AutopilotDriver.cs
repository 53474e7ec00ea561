using System.Numerics;
using Platform.Core;
using Platform.Physics;

/// <summary>
/// The autopilot's steering: picks a target zombie, a way round whatever stands between, and
/// tries steering values on a simple model of the car (its box seen from above as a row of
/// circles), keeping the one that heads best at the goal while leaving a way out — a value
/// counts as safe only if some steering after it keeps the car off the walls for the whole look-ahead.
/// </summary>
public sealed class AutopilotDriver
{
    // Look-ahead, and the first stretch of it with the steering being tried.
    private const float HORIZON = 2f;
    private const float FIRST_LEG = 0.3f;
    private const float STEP = 0.05f;
    // Room kept around the car's box, for what the simple model gets wrong.
    private const float MARGIN = 0.4f;
    // How fast the car's velocity turns to its nose and runs up to top speed: its drag, per second.
    private const float VELOCITY_FOLLOW = 3f;
    // Where engine force and drag balance; below the full-turn speed the car turns less.
    private const float TOP_SPEED = 12.5f;
    // Zombies closer than this to a wall are left for last: they walk out on their own.
    private const float WALL_MARGIN = 4.5f;
    private const float WALL_PENALTY = 900f;
    // Game seconds without a kill before it goes after zombies by the walls too.
    private const float PATIENCE = 6f;
    // How often the way round is found again, and how far along it the car heads.
    private const float REROUTE = 0.5f;
    private const float LOOK_AHEAD = 5f;
    // Sight is a line this thin stopping this short; a side is kept this many seconds.
    private const float SIGHT = 0.3f;
    private const float SIGHT_SHORT = 0.8f;
    private const float LURE_TIME = 8f;
    private static readonly float[] s_candidates = { -1f, -0.6f, -0.3f, 0f, 0.3f, 0.6f, 1f };
    private static readonly float[] s_escapes = { 0f, -1f, 1f, -0.5f, 0.5f };

    private readonly AutopilotMap _map = new();
    private Transform? _car;
    private Rigidbody? _body;
    private float _turnRate = 150f * MathUtil.Deg2Rad;
    private float _fullTurnSpeed = 6f;
    private int _alive = -1;
    private float _lastKillTime;
    // The car seen from above as a row of circles along its length: their radius and where they stand ahead of its origin.
    private float _circleRadius = 1.5f;
    private readonly float[] _circleOffsets = { -1.3f, 0f, 1.3f };
    private Transform? _lureTarget;
    private Vector2 _lure;
    private float _lureUntil;
    private readonly AutopilotRoutes _routes = new();
    private bool _routed;
    private float _nextRoute;

    private readonly record struct PathState(Vector2 Position, Vector2 Velocity, float Heading, float Speed);

    /// <summary>Steering from −1 (full left) to +1 (full right) for this frame.</summary>
    public float Steer(Transform car, Entity? stage, IReadOnlyList<Zombie>? zombies)
    {
        var forward = car.Forward with { Y = 0f };
        if (forward.LengthSquared() < 1e-6f) return 0f;
        forward = Vector3.Normalize(forward);
        if (car != _car)
        {
            // A rebuilt car: look its parts up once, not every frame.
            _car = car;
            _body = car.Entity.GetComponent<Rigidbody>();
            var driving = car.Entity.GetComponent<Car>();
            _turnRate = (driving?.RotationSpeed ?? 150f) * MathUtil.Deg2Rad;
            _fullTurnSpeed = MathF.Max(0.1f, driving?.MaxRotationReachedWhenForwardSpeedEquals ?? 6f);
            Footprint(car.Entity.GetComponent<BoxCollider>());
        }
        _map.Refresh(stage);

        var target = NearestZombie(car.Position, zombies, out bool byWall);
        // A zombie by a wall walks out to the car: wait for it in the open middle of the stage.
        var goal = target is null || byWall ? stage?.Transform.Position ?? Vector3.Zero : Route(car.Position, target);
        var velocity = _body?.Velocity ?? forward * 8f;
        float speed = velocity.Length();
        float heading = MathF.Atan2(forward.X, forward.Z);
        // A goal inside the turning circle cannot be reached by turning: run on to make room first.
        var toGoal = goal - car.Position;
        toGoal.Y = 0f;
        if (toGoal.Length() < MathF.Max(8f, speed) / _turnRate * 2.2f && MathF.Abs(SignedAngle(forward, toGoal)) > 50f)
            goal = car.Position + forward * 20f;

        var start = new PathState(new Vector2(car.Position.X, car.Position.Z), new Vector2(velocity.X, velocity.Z), heading, speed);
        float best = 0f, bestScore = float.MaxValue;
        foreach (float steer in s_candidates)
        {
            float safety = Safety(start, steer * _turnRate);
            // Where the nose points after a short while, against where the goal is.
            float endHeading = heading + steer * _turnRate * 0.35f;
            var endDir = new Vector3(MathF.Sin(endHeading), 0f, MathF.Cos(endHeading));
            float aim = MathF.Abs(SignedAngle(endDir, goal - car.Position)) / 180f;
            float danger = safety >= HORIZON ? 0f : 5f + 10f * (1f - safety / HORIZON);
            float score = aim + danger + MathF.Abs(steer) * 0.02f;
            if (score < bestScore) (best, bestScore) = (steer, score);
        }
        return best;
    }

    /// <summary>
    /// Seconds the car stays off the walls with this steering for a moment and then the best
    /// steering after it; the look-ahead when it never meets one.
    /// </summary>
    private float Safety(PathState start, float yawRate)
    {
        var state = start;
        float first = Advance(ref state, yawRate, FIRST_LEG);
        if (first < FIRST_LEG) return first;
        float best = 0f;
        foreach (float then in s_escapes)
        {
            var s = state;
            best = MathF.Max(best, Advance(ref s, then * _turnRate, HORIZON - FIRST_LEG));
            if (FIRST_LEG + best >= HORIZON) break;
        }
        return FIRST_LEG + best;
    }

    /// <summary>
    /// Moves the model car for up to <paramref name="seconds"/>; returns how long it ran before
    /// touching a wall. The velocity swings towards the nose as drag does it, so a drift is part of the path.
    /// </summary>
    private float Advance(ref PathState state, float yawRate, float seconds)
    {
        float follow = 1f - MathF.Exp(-VELOCITY_FOLLOW * STEP);
        var (p, v, h, speed) = state;
        float t = 0f;
        bool hit = false;
        while (t < seconds - 1e-4f)
        {
            speed += (TOP_SPEED - speed) * follow;
            h += yawRate * MathF.Min(1f, speed / _fullTurnSpeed) * STEP;
            var nose = new Vector2(MathF.Sin(h), MathF.Cos(h));
            v += (nose * speed - v) * follow;
            p += v * STEP;
            if (HitsWall(p, nose))
            {
                hit = true;
                break;
            }
            t += STEP;
        }
        state = new PathState(p, v, h, speed);
        return hit ? t : seconds;
    }

    private void Footprint(BoxCollider? box)
    {
        if (box is null) return;
        var scale = box.Transform.LossyScale;
        float halfWidth = box.Size.X * scale.X / 2f, halfLength = box.Size.Z * scale.Z / 2f;
        _circleRadius = halfWidth + MARGIN;
        // End circles flush with the bumpers plus the margin; the middle one at the box's centre.
        float reach = MathF.Max(0f, halfLength + MARGIN - _circleRadius);
        float centre = box.Center.Z * scale.Z;
        _circleOffsets[0] = centre - reach;
        _circleOffsets[1] = centre;
        _circleOffsets[2] = centre + reach;
    }

    private bool HitsWall(Vector2 position, Vector2 nose)
    {
        foreach (float offset in _circleOffsets)
            if (_map.Hits(position + nose * offset, _circleRadius)) return true;
        return false;
    }

    /// <summary>
    /// Where to head for a zombie: straight at it when the car fits the way there. Otherwise it
    /// presses against the far side of a hedge or a stall, walking at the car: head for the first
    /// spot on the way round from which it can be seen and keep to that side for a while, so it
    /// slides along and walks out there rather than back and forth.
    /// </summary>
    private Vector3 Route(Vector3 from, Transform target)
    {
        var a = new Vector2(from.X, from.Z);
        var at = new Vector2(target.Position.X, target.Position.Z);
        var aim = AimPoint(at);
        if (_map.Clear(a, aim, _circleRadius))
        {
            _lureTarget = null;
            _routed = false;
            return new Vector3(aim.X, 0f, aim.Y);
        }
        if (target != _lureTarget || Time.Now >= _lureUntil)
        {
            _lureTarget = target;
            _lureUntil = Time.Now + LURE_TIME;
            _lure = _routes.Find(_map, a, aim, _circleRadius) ? FirstInSight(at) : aim;
            _nextRoute = 0f;
        }
        if (_map.Clear(a, _lure, _circleRadius))
        {
            _routed = false;
            return new Vector3(_lure.X, 0f, _lure.Y);
        }
        if (Time.Now >= _nextRoute)
        {
            _nextRoute = Time.Now + REROUTE;
            _routed = _routes.Find(_map, a, _lure, _circleRadius);
        }
        var goal = _routed ? _routes.Ahead(LOOK_AHEAD) : _lure;
        return new Vector3(goal.X, 0f, goal.Y);
    }

    private Vector2 FirstInSight(Vector2 target)
    {
        var path = _routes.Path;
        foreach (var p in path)
            if (InSight(p, target)) return p;
        return path[^1];
    }

    // A thin line that stops short of the far end: a zombie pressed against a hedge is seen over it.
    private bool InSight(Vector2 from, Vector2 to)
    {
        var way = to - from;
        float length = way.Length();
        return length <= SIGHT_SHORT || _map.Clear(from, from + way * ((length - SIGHT_SHORT) / length), SIGHT);
    }

    // A zombie pressed against a wall is hit by driving along the wall beside it, the car's
    // width off it, not by aiming at its middle.
    private Vector2 AimPoint(Vector2 at)
    {
        float room = _map.StaticClearance(at);
        if (room >= _circleRadius) return at;
        const float PROBE = 0.25f;
        var away = new Vector2(
            _map.StaticClearance(at + new Vector2(PROBE, 0f)) - _map.StaticClearance(at - new Vector2(PROBE, 0f)),
            _map.StaticClearance(at + new Vector2(0f, PROBE)) - _map.StaticClearance(at - new Vector2(0f, PROBE)));
        if (away.LengthSquared() < 1e-8f) return at;
        return at + Vector2.Normalize(away) * (_circleRadius - room);
    }

    private Transform? NearestZombie(Vector3 from, IReadOnlyList<Zombie>? zombies, out bool byWall)
    {
        byWall = false;
        if (zombies is null) return null;
        int alive = 0;
        foreach (var z in zombies) if (z != null && z.IsAlive) alive++;
        if (alive != _alive) (_alive, _lastKillTime) = (alive, Time.Now);
        // The ones left may be stuck behind something: stop waiting for them to come out.
        bool waitForWallHuggers = Time.Now - _lastKillTime < PATIENCE;

        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var z in zombies)
        {
            if (z == null || !z.IsAlive) continue;
            var at = z.Transform.Position;
            float d = Vector3.DistanceSquared(from, at);
            if (waitForWallHuggers && _map.Clearance(new Vector2(at.X, at.Z)) < WALL_MARGIN) d += WALL_PENALTY;
            if (d < bestDistance) (best, bestDistance) = (z.Transform, d);
        }
        byWall = bestDistance >= WALL_PENALTY;
        return best;
    }

    /// <summary>Degrees from <paramref name="a"/> to <paramref name="b"/> about up; positive is to the right.</summary>
    private static float SignedAngle(Vector3 a, Vector3 b)
    {
        a.Y = 0f;
        b.Y = 0f;
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return 0f;
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathUtil.Rad2Deg;
        // With x right and z forward, b to the right of a gives a positive y in a × b.
        return Vector3.Cross(a, b).Y > 0f ? angle : -angle;
    }
}
