using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Tween;

/// <summary>
/// At the zombie's death the body goes limp; once it has come to rest (or after a while anyway)
/// it sinks into the ground and the zombie is removed.
/// </summary>
public class RagdollActivator : Component
{
    private const float REST_SPEED = 0.01f;
    private const float SINK_HEIGHT = -5f;
    private const float SINK_DURATION = 4f;

    private Rigidbody? _body;
    private Collider? _bodyCollider;
    private float _destroyDelay = 3f;
    private float _destroyAnywayAfter = 5f;
    private Zombie? _zombie;
    private TaskHandle? _delayedDestroy;

    /// <summary>The main physics body of the ragdoll.</summary>
    public Rigidbody? Body { get => _body; set => _body = value; }
    public Collider? BodyCollider { get => _bodyCollider; set => _bodyCollider = value; }
    /// <summary>Seconds after death before the body is watched for rest.</summary>
    public float DestroyDelay { get => _destroyDelay; set => _destroyDelay = value; }
    /// <summary>Longest wait for the body to come to rest.</summary>
    public float DestroyAnywayAfter { get => _destroyAnywayAfter; set => _destroyAnywayAfter = value; }

    /// <summary>True from death until the zombie is gone.</summary>
    public bool IsActive { get; private set; }

    /// <summary>True while the body sinks into the ground.</summary>
    public bool IsSinking { get; private set; }

    protected override void Awake()
    {
        _zombie = GetComponent<Zombie>();
        if (_zombie is not null) _zombie.Died += OnDied;
        SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_zombie) _zombie!.Died -= OnDied;
        Tweens.Kill(Transform);
        StopAllTasks();
    }

    public void SetActive(bool toggle)
    {
        IsActive = toggle;
        if (_body is null) return;
        if (!toggle)
        {
            _body.Velocity = Vector3.Zero;
            return;
        }
        // Physics takes over: the body may tip and roll now, thrown along the hit.
        _body.Constraints = Rigidbody.Freeze.None;
        var hit = GetComponent<ZombieDeathHandler>()?.LastHit;
        if (hit is { } h && h.Velocity != Vector3.Zero)
            _body.AddForceAtPosition(h.Velocity * _body.Mass * 0.6f, h.Point, ForceMode.Impulse);
    }

    // A sleeping body keeps the velocity it fell asleep with, though it no longer moves.
    private bool IsAtRest => _body is null || _body.IsSleeping || _body.Velocity.Length() < REST_SPEED;

    private void OnDied()
    {
        SetActive(true);
        _delayedDestroy ??= StartTask(DelayedDestroy());
    }

    private IEnumerator DelayedDestroy()
    {
        yield return new WaitForSeconds(_destroyDelay);
        float t0 = Time.Now;
        while (!IsAtRest && Time.Now - t0 < _destroyAnywayAfter) yield return null;

        if (_body is not null) _body.IsKinematic = true;
        if (_bodyCollider is not null) _bodyCollider.Enabled = false;
        IsSinking = true;
        yield return Transform.DoMoveY(SINK_HEIGHT, SINK_DURATION).WaitForCompletion();
        Destroy(Entity);
    }
}
