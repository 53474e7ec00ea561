using System.Numerics;
using Platform.Core;
using Platform.Physics;

/// <summary>
/// The trailer: hooked to the car's tow point by a joint, placed behind it at start, with tyres
/// that grip sideways so it follows in the car's track instead of sliding like a puck.
/// </summary>
public class Trailer : Component
{
    private Joint? _joint;
    private Vector3 _spawnOffset;
    private Vector3 _axle;
    private float _sideGrip = 0.85f;
    private Rigidbody? _rb;

    public Joint? Joint { get => _joint; set => _joint = value; }

    /// <summary>Placement relative to the car's tow point, in the trailer's own axes.</summary>
    public Vector3 SpawnOffset { get => _spawnOffset; set => _spawnOffset = value; }

    /// <summary>Where the tyres touch, in the trailer's own space; the grip acts there.</summary>
    public Vector3 Axle { get => _axle; set => _axle = value; }

    /// <summary>Share of the axle's sideways speed the tyres take away each physics step (0 … 1).</summary>
    public float SideGrip { get => _sideGrip; set => _sideGrip = Math.Clamp(value, 0f, 1f); }

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    public void Attach(Entity car)
    {
        var carComponent = car.GetComponent<Car>();
        var h = (carComponent?.Hitch ?? car.Transform).Position;
        var t = Transform;
        var p = new Vector3(h.X, 0f, h.Z) + t.Forward * _spawnOffset.Z + t.Right * _spawnOffset.X + t.Up * _spawnOffset.Y;
        t.Position = p;
        if (_joint is not null) _joint.ConnectedBody = car.GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (_rb is null || _rb.IsKinematic) return;
        var axle = Transform.TransformPoint(_axle);
        var right = Transform.Right;
        float side = Vector3.Dot(_rb.GetPointVelocity(axle), right);
        // An impulse that cancels most of the sideways slip at the axle, like a tyre's grip.
        _rb.AddForceAtPosition(-right * (side * _sideGrip * _rb.Mass * 0.5f), axle, ForceMode.Impulse);
    }
}
