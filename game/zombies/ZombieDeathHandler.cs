using System.Numerics;
using Platform.Core;
using Platform.Physics;

/// <summary>Tells the zombie it has been run over (a contact with a killer body) or has fallen below the ground.</summary>
public class ZombieDeathHandler : Component, ICollisionHandler
{
    public const string KILLER_LAYER = "Killer";

    private int _collisionLayer;

    /// <summary>A lethal hit; may come again, the zombie dies only once.</summary>
    public event Action? Collision;

    /// <summary>The last killer contact: where it touched and how hard it pushed (zero impulse for a fall).</summary>
    public Hit LastHit { get; private set; }

    protected override void Awake() => _collisionLayer = Layers.Get(KILLER_LAYER);

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.Layer != _collisionLayer) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        // The body that ran us over pushes along its own motion; the solver's impulse alone is often tiny on first touch.
        var push = collision.Rigidbody is { } body ? body.Velocity : -collision.RelativeVelocity;
        LastHit = new Hit(point, push);
        Collision?.Invoke();
    }

    protected override void Update()
    {
        if (Transform.Position.Y >= 0f) return;
        LastHit = new Hit(Transform.Position, Vector3.Zero);
        Collision?.Invoke();
    }

    /// <summary>Where a lethal hit touched the zombie and the velocity of what hit it.</summary>
    public readonly record struct Hit(Vector3 Point, Vector3 Velocity);
}
