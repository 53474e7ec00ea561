using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Physics;
using Platform.Tween;

/// <summary>
/// At the zombie's death the walk stops and the body goes limp as a ragdoll, flung along the hit;
/// once it has come to rest (or after a while anyway) it sinks into the ground and the zombie is
/// removed.
/// </summary>
public class RagdollActivator : Component
{
    private const float REST_SPEED = 0.01f;
    private const float SINK_HEIGHT = -5f;
    private const float SINK_DURATION = 4f;
    // Share of the killer's velocity the body is thrown with, and the little hop that goes with it.
    private const float FLING = 0.8f;
    private const float HOP = 2.5f;

    private Rigidbody? _body;
    private Collider? _bodyCollider;
    private float _destroyDelay = 3f;
    private float _destroyAnywayAfter = 5f;
    private Animator? _animator;
    private Ragdoll? _ragdoll;
    private Zombie? _zombie;
    private TaskHandle? _delayedDestroy;

    /// <summary>The main physics body of the ragdoll (its pelvis).</summary>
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
        _animator = GetComponent<Animator>();
        _ragdoll = GetComponent<Ragdoll>();
        if (_zombie is not null) _zombie.Died += OnDied;
        SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_zombie) _zombie!.Died -= OnDied;
        Tweens.Kill(Transform);
        StopAllTasks();
    }

    /// <summary>True: the walk stops and physics takes over the limbs. False: the animation drives the body, which stands still.</summary>
    public void SetActive(bool toggle)
    {
        IsActive = toggle;
        // Limp before the animator stops, so the body keeps the pace it walked at.
        if (toggle && _ragdoll is not null)
        {
            var hit = GetComponent<ZombieDeathHandler>()?.LastHit ?? default;
            var fling = hit.Velocity == Vector3.Zero ? Vector3.Zero : hit.Velocity * FLING + new Vector3(0f, HOP, 0f);
            _ragdoll.Activate(fling * _ragdoll.TotalMass, hit.Point);
        }
        if (_animator is not null) _animator.Enabled = !toggle;
        if (!toggle && _body is not null) _body.Velocity = Vector3.Zero;
    }

    // A sleeping body keeps the velocity it fell asleep with, though it no longer moves.
    private bool IsAtRest => _ragdoll is { IsActive: true }
        ? _ragdoll.Speed < REST_SPEED
        : _body is null || !_body.IsActiveAndEnabled || _body.IsSleeping || _body.Velocity.Length() < REST_SPEED;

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
        // The other limbs let go too, so the whole body goes down with the object.
        _ragdoll?.BeginSink();
        IsSinking = true;
        yield return Transform.DoMoveY(SINK_HEIGHT, SINK_DURATION).WaitForCompletion();
        Destroy(Entity);
    }
}
