using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Input;
using Platform.Physics;

/// <summary>
/// A simple driver for tests and demos (<c>--autopilot</c>): it taps to play and steers with the
/// same pointer a player has, towards the nearest living zombie and away from walls.
/// </summary>
public class Autopilot : Component
{
    private const string WALL_TAG = "Wall";
    private const float PREDICTION = 1.5f;
    private const float CAR_CLEARANCE = 2.5f;
    // How fast the car's velocity turns to its nose: its drag, per second.
    private const float VELOCITY_FOLLOW = 3f;
    private const float WALL_MARGIN = 4.5f;
    private static readonly float[] s_candidates = { -1f, -0.6f, -0.3f, 0f, 0.3f, 0.6f, 1f };
    private readonly List<Collider> _near = new(16);

    [Inject] private GameController _gameController = null!;
    [Inject] private DeathHandler _deathHandler = null!;
    [Inject] private PlayerHolder _playerHolder = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private ScreenWidthController _steering = null!;

    private bool _held;
    private bool _tapPending;
    private float _pressX;
    private float _nextTapTime;
    private Transform? _car;
    private Rigidbody? _body;
    private float _turnRate;

    /// <summary>The steering the driver chose last frame (−1 … +1), for tests and the log.</summary>
    public float Steering { get; private set; }

    private InputSystem InputFeed => InputSystem.Of(Engine.Current);

    protected override void Update()
    {
        if (_tapPending)
        {
            InputFeed.Enqueue(InputEvent.Up(new Vector2(_pressX, Screen.Height * 0.62f)));
            _tapPending = false;
            return;
        }
        if (!_gameController.IsGameStarted)
        {
            Release();
            // Tap to play once the car exists and the previous tap had time to land.
            if (!_deathHandler.IsDead && _playerHolder.Player is not null && Time.Real >= _nextTapTime)
            {
                _pressX = Screen.Width * 0.5f;
                InputFeed.Enqueue(InputEvent.Down(new Vector2(_pressX, Screen.Height * 0.62f)));
                _tapPending = true;
                _nextTapTime = Time.Real + 1f;
            }
            return;
        }
        Drive();
    }

    private void Drive()
    {
        var car = _playerHolder.Player;
        if (car is null) return;
        float y = Screen.Height * 0.7f;
        if (!_held)
        {
            _pressX = Screen.Width * 0.5f;
            InputFeed.Enqueue(InputEvent.Down(new Vector2(_pressX, y)));
            _held = true;
            return;
        }
        Steering = ChooseSteering(car);
        // The controller's full deflection is at (1 − sensitivity) of half the screen from the press.
        float reach = Screen.Width * 0.5f * (1f - _steering.Sensitivity);
        InputFeed.Enqueue(InputEvent.Move(new Vector2(_pressX + Steering * reach, y)));
    }

    /// <summary>
    /// Tries a few steering values on a simple model of the car (constant speed, turn rate from the
    /// steering) and keeps the one that heads best at the goal without meeting a wall soon.
    /// </summary>
    private float ChooseSteering(Transform car)
    {
        var forward = car.Forward with { Y = 0f };
        if (forward.LengthSquared() < 1e-6f) return 0f;
        forward = Vector3.Normalize(forward);
        var target = NearestZombie(car.Position, out bool byWall);
        // A zombie by a wall walks out to the car: wait for it in the open middle of the stage.
        var goal = target is null ? StageCentre() : byWall ? StageCentre() : target.Position;

        if (car != _car)
        {
            // A rebuilt car: look its parts up once, not every frame.
            _car = car;
            _body = car.Entity.GetComponent<Rigidbody>();
            _turnRate = (car.Entity.GetComponent<Car>()?.RotationSpeed ?? 150f) * MathUtil.Deg2Rad;
        }
        var body = _body;
        float speed = MathF.Max(8f, (body?.Velocity ?? Vector3.Zero).Length());
        float turnRate = _turnRate;
        float heading = MathF.Atan2(forward.X, forward.Z);
        // A goal inside the turning circle cannot be reached by turning: run on to make room first.
        var toGoal = goal - car.Position;
        toGoal.Y = 0f;
        float radius = speed / turnRate;
        if (toGoal.Length() < radius * 2.2f && MathF.Abs(SignedAngle(forward, toGoal)) > 50f)
            goal = car.Position + forward * 20f;

        float best = 0f, bestScore = float.MaxValue;
        foreach (float steer in s_candidates)
        {
            float clearTime = TimeToWall(car.Position, body?.Velocity ?? forward * speed, heading, steer * turnRate, speed);
            // Where the nose points after a short while, against where the goal is.
            float endHeading = heading + steer * turnRate * 0.35f;
            var endDir = new Vector3(MathF.Sin(endHeading), 0f, MathF.Cos(endHeading));
            float aim = MathF.Abs(SignedAngle(endDir, goal - car.Position)) / 180f;
            float danger = clearTime >= PREDICTION ? 0f : 10f * (1f - clearTime / PREDICTION);
            float score = aim + danger + MathF.Abs(steer) * 0.02f;
            if (score < bestScore) (best, bestScore) = (steer, score);
        }
        return best;
    }

    /// <summary>
    /// Seconds along the predicted path until the car would touch a wall (the horizon if never). The
    /// velocity swings towards the nose as drag does it, so a drift is part of the path.
    /// </summary>
    private float TimeToWall(Vector3 start, Vector3 velocity, float heading, float yawRate, float speed)
    {
        var p = start + Vector3.UnitY * 0.7f;
        velocity.Y = 0f;
        const int steps = 12;
        float dt = PREDICTION / steps;
        float follow = 1f - MathF.Exp(-VELOCITY_FOLLOW * dt);
        for (int i = 1; i <= steps; i++)
        {
            heading += yawRate * dt;
            var nose = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            velocity += (nose * speed - velocity) * follow;
            p += velocity * dt;
            if (WallWithin(p, CAR_CLEARANCE)) return i * dt;
        }
        return PREDICTION;
    }

    private bool WallWithin(Vector3 point, float radius)
    {
        int n = Physics.OverlapSphere(point, radius, _near, NotOurselves, includeTriggers: false);
        for (int i = 0; i < n; i++)
            if (_near[i].Entity.Tag == WALL_TAG && _near[i].AttachedRigidbody is null && !IsGround(_near[i])) return true;
        return false;
    }

    /// <summary>Every layer but the car's and trailer's own.</summary>
    private static int NotOurselves => ~(1 << Layers.Get(VehicleAssembler.KILLER_LAYER));

    /// <summary>Whether a wall stands so close to a point that chasing it means a crash.</summary>
    private bool HugsWall(Vector3 point)
    {
        return WallWithin(point + Vector3.UnitY * 0.6f, WALL_MARGIN);
    }

    private static bool IsGround(Collider c) => c.Entity.Name == "Ground";

    private Vector3 StageCentre() => _levelController.CurrentLevel?.Transform.Position ?? Vector3.Zero;

    private Transform? NearestZombie(Vector3 from, out bool byWall)
    {
        byWall = false;
        var counter = _levelController.CurrentLevel?.GetComponent<ZombieProgressHandler>();
        if (counter is null) return null;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var z in counter.Zombies)
        {
            if (z == null || !z.IsAlive) continue;
            float d = Vector3.DistanceSquared(from, z.Transform.Position);
            // Zombies by a wall are left for last: they come out on their own.
            if (HugsWall(z.Transform.Position)) d += 900f;
            if (d < bestDistance) (best, bestDistance) = (z.Transform, d);
        }
        byWall = bestDistance >= 900f;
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

    private void Release()
    {
        if (!_held) return;
        InputFeed.Enqueue(InputEvent.Up(new Vector2(_pressX, Screen.Height * 0.7f)));
        _held = false;
    }
}
