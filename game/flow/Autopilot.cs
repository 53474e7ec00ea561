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
    private const float LOOK_AHEAD = 9f;
    private const float FULL_STEER_ANGLE = 35f;
    private static readonly float[] s_feelers = { -35f, 0f, 35f };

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
        var target = NearestZombie(car.Position);
        if (target is not null) steer = Math.Clamp(SignedAngle(forward, target.Position - car.Position) / FULL_STEER_ANGLE, -1f, 1f);

        // Walls close ahead win over the chase: turn to the side with more room.
        var eye = car.Position + Vector3.UnitY * 0.8f;
        Span<float> room = stackalloc float[s_feelers.Length];
        for (int i = 0; i < s_feelers.Length; i++)
        {
            var dir = Vector3.Transform(Vector3.Normalize(forward), MathUtil.Euler(0f, s_feelers[i], 0f));
            room[i] = Physics.Raycast(eye, dir, LOOK_AHEAD, out var hit) && hit.Collider.Entity.Tag == WALL_TAG
                ? hit.Distance : LOOK_AHEAD;
        }
        if (room[1] < LOOK_AHEAD || room[0] < LOOK_AHEAD * 0.5f || room[2] < LOOK_AHEAD * 0.5f)
        {
            float away = room[2] >= room[0] ? 1f : -1f;
            float urgency = 1f - MathF.Min(room[1], MathF.Min(room[0], room[2]) * 2f) / LOOK_AHEAD;
            steer = Math.Clamp(steer * (1f - urgency) + away * urgency * 1.5f, -1f, 1f);
        }
        return steer;
    }

    private Transform? NearestZombie(Vector3 from)
    {
        var counter = _levelController.CurrentLevel?.GetComponent<ZombieProgressHandler>();
        if (counter is null) return null;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var z in counter.Zombies)
        {
            if (z == null || !z.IsAlive) continue;
            float d = Vector3.DistanceSquared(from, z.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (z.Transform, d);
        }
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
