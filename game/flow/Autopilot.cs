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
    private const float LOOK_AHEAD = 13f;
    private const float FULL_STEER_ANGLE = 30f;
    private const float WALL_MARGIN = 4.5f;
    // Feelers fan out ahead; the middle one is straight on.
    private static readonly float[] s_feelers = { -55f, -28f, 0f, 28f, 55f };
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

    private float ChooseSteering(Transform car)
    {
        var forward = car.Forward with { Y = 0f };
        float steer = 0f;
        var target = NearestZombie(car.Position, out bool byWall);
        // A zombie by a wall walks out to the car: wait for it in the open middle of the stage.
        var goal = target is null ? (Vector3?)null : byWall ? StageCentre() : target.Position;
        if (goal is { } g) steer = Math.Clamp(SignedAngle(forward, g - car.Position) / FULL_STEER_ANGLE, -1f, 1f);

        // Walls close ahead win over the chase: turn to the side with more room. "Ahead" is where
        // the car is actually going, which in a drift is not where its nose points.
        var velocity = car.Entity.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        velocity.Y = 0f;
        var heading = velocity.LengthSquared() > 4f ? velocity : forward;
        var eye = car.Position + Vector3.UnitY * 0.6f;
        Span<float> room = stackalloc float[s_feelers.Length];
        float closest = LOOK_AHEAD;
        for (int i = 0; i < s_feelers.Length; i++)
        {
            var dir = Vector3.Transform(Vector3.Normalize(heading), MathUtil.Euler(0f, s_feelers[i], 0f));
            room[i] = WallDistance(eye, dir);
            // Side feelers matter less: a wall beside the car is only a threat when close.
            float weight = 1f - MathF.Abs(s_feelers[i]) / 110f;
            closest = MathF.Min(closest, room[i] / weight);
        }
        if (closest < LOOK_AHEAD)
        {
            float left = room[0] + room[1];
            float right = room[3] + room[4];
            float away = right >= left ? 1f : -1f;
            float urgency = MathUtil.Clamp01(1.25f - closest / LOOK_AHEAD);
            steer = Math.Clamp(steer * (1f - urgency) + away * urgency * 2f, -1f, 1f);
        }
        return steer;
    }

    /// <summary>Every layer but the car's and trailer's own.</summary>
    private static int NotOurselves => ~(1 << Layers.Get(VehicleAssembler.KILLER_LAYER));

    /// <summary>Distance to the first wall along a ray, looking past zombies and loose props.</summary>
    private static float WallDistance(Vector3 origin, Vector3 dir)
    {
        float travelled = 0f;
        for (int i = 0; i < 4 && travelled < LOOK_AHEAD; i++)
        {
            if (!Physics.Raycast(origin, dir, LOOK_AHEAD - travelled, out var hit, NotOurselves, includeTriggers: false)) break;
            if (hit.Collider.Entity.Tag == WALL_TAG && hit.Collider.AttachedRigidbody is null) return travelled + hit.Distance;
            float step = hit.Distance + 0.05f;
            origin += dir * step;
            travelled += step;
        }
        return LOOK_AHEAD;
    }

    /// <summary>Whether a wall stands so close to a point that chasing it means a crash.</summary>
    private bool HugsWall(Vector3 point)
    {
        int n = Physics.OverlapSphere(point + Vector3.UnitY * 0.6f, WALL_MARGIN, _near, NotOurselves, includeTriggers: false);
        for (int i = 0; i < n; i++)
            if (_near[i].Entity.Tag == WALL_TAG && _near[i].AttachedRigidbody is null && !IsGround(_near[i])) return true;
        return false;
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
