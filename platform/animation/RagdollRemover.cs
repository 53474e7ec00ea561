using System.Collections;
using Platform.Core;
using Platform.Tween;

namespace Platform.Animation;

/// <summary>
/// Clears a fallen body away, next to a <see cref="Ragdoll"/>: once the ragdoll activates it waits
/// <see cref="DestroyDelay"/> seconds, then until the pelvis is at rest (slower than
/// <see cref="RestSpeed"/>) or <see cref="DestroyAnywayAfter"/> more seconds have passed; then the
/// limbs let go of physics and the whole object sinks to the world height
/// <see cref="SinkHeight"/> over <see cref="SinkDuration"/> seconds and is destroyed. All times
/// are scaled game time. With the defaults a body starts sinking 3 … 8 seconds after it fell and
/// is gone 4 seconds later.
/// </summary>
public sealed class RagdollRemover : Component
{
    private Ragdoll? _ragdoll;
    private TaskHandle? _removal;

    public float DestroyDelay { get; set; } = 3f;
    public float DestroyAnywayAfter { get; set; } = 5f;
    public float RestSpeed { get; set; } = 0.01f;
    public float SinkHeight { get; set; } = -5f;
    public float SinkDuration { get; set; } = 4f;

    /// <summary>True from the ragdoll's activation until the object is destroyed.</summary>
    public bool IsRemoving => _removal is { IsRunning: true };

    /// <summary>Raised when the body starts to sink.</summary>
    public event Action? SinkStarted;

    protected internal override void Awake()
    {
        _ragdoll = GetComponent<Ragdoll>();
        if (_ragdoll is null)
        {
            Log.Warning(this, $"'{Name}' has no Ragdoll to remove.");
            return;
        }
        _ragdoll.Activated += OnActivated;
    }

    protected internal override void Start()
    {
        if (_ragdoll is { IsActive: true }) OnActivated();
    }

    private void OnActivated()
    {
        if (IsRemoving || !IsActiveAndEnabled) return;
        _removal = StartTask(Remove());
    }

    private IEnumerator Remove()
    {
        var ragdoll = _ragdoll!;
        yield return new WaitForSeconds(Safe(DestroyDelay));
        float since = Time.Now;
        float longest = Safe(DestroyAnywayAfter);
        while (ragdoll.Speed >= RestSpeed && Time.Now - since < longest) yield return null;

        ragdoll.BeginSink();
        try { SinkStarted?.Invoke(); }
        catch (Exception e) { Log.Error(this, $"A sink handler failed: {e}"); }
        var sink = Transform.DoMoveY(SinkHeight, Safe(SinkDuration));
        yield return sink.WaitForCompletion();
        Destroy(Entity);
    }

    private static float Safe(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    protected internal override void OnDestroy()
    {
        if (_ragdoll is not null) _ragdoll.Activated -= OnActivated;
        Tweens.Kill(Transform);
        SinkStarted = null;
    }
}
