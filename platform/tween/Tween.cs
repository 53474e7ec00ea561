using Platform.Core;

namespace Platform.Tween;

/// <summary>
/// Handle of a running tween or sequence. Root tweens advance on the engine's tween step and are
/// killed once complete; tweens inside a sequence are driven by it and die with it. A killed
/// handle stays safe to use: its controls do nothing and <see cref="IsActive"/> is false.
/// Options are set with the fluent methods of <see cref="TweenOptions"/>, before the tween starts.
/// </summary>
public abstract class Tween
{
    // Frame deltas arrive as floats; this lets 60 frames of 1/60 s finish a one-second tween.
    internal const double END_EPSILON = 1e-6;

    internal readonly TweenManager Manager;
    internal Sequence? Parent;
    internal Ease EaseType = Ease.OutQuad;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Looping = LoopType.Restart;
    internal bool IgnoreTimeScale;
    internal object? IdValue;
    internal object? TargetValue;
    internal Action? CompleteAction;
    internal Action? UpdateAction;
    internal Action? KillAction;
    internal bool Paused;

    /// <summary>Position on the tween's own timeline in seconds, delay included.</summary>
    internal double Time;
    internal bool Started;
    private bool _complete;
    private bool _killed;
    private CompletionWait? _wait;

    private protected Tween(TweenManager manager)
    {
        Manager = manager;
        manager.Register(this);
    }

    public object? Id => IdValue;
    public object? Target => TargetValue;
    public Ease Ease => EaseType;
    public float Delay => DelaySeconds;
    /// <summary>Loop count; −1 repeats until killed.</summary>
    public int Loops => LoopCount;
    public LoopType LoopType => Looping;
    public bool IgnoresTimeScale => IgnoreTimeScale;

    /// <summary>Seconds of one loop (for a sequence: the span of its children, callbacks and intervals).</summary>
    public abstract float Duration { get; }

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => (float)FullSpan;

    /// <summary>False once killed (a completed root tween is killed at once).</summary>
    public bool IsActive => !_killed;
    public bool IsComplete => _complete;
    /// <summary>Active, not complete, and neither it nor its sequence paused (true during the delay).</summary>
    public bool IsPlaying => !_killed && !_complete && !Paused && (Parent is null || Parent.IsPlaying);
    /// <summary>Seconds played after the delay, all loops together.</summary>
    public float Elapsed => (float)Math.Max(0.0, Time - DelaySeconds);

    internal int EffectiveLoops => LoopCount < 0 && Duration <= 0f ? 1 : LoopCount;

    internal double FullSpan => EffectiveLoops < 0 ? double.PositiveInfinity : DelaySeconds + (double)Duration * EffectiveLoops;

    /// <summary>The target was an engine object (or a transform of one) that has been destroyed since.</summary>
    internal bool TargetGone => TargetValue switch
    {
        EngineObject o => o.IsDestroyed,
        Transform t => t.Entity.IsDestroyed,
        _ => false,
    };

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end first).</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_complete && Parent is null) Complete();
        KillInternal();
    }

    /// <summary>
    /// Jumps to the end of the last loop (an endless tween to its end value, an endless sequence to
    /// the end of its current loop), runs OnComplete once and kills the tween. Callbacks placed in a
    /// sequence are jumped over unless <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (_killed || _complete) return;
        if (Parent is not null)
        {
            Log.Warning(typeof(TweenManager), "Complete() on a tween inside a sequence is ignored; complete the sequence.");
            return;
        }
        try
        {
            JumpToEnd(withCallbacks);
        }
        catch (Exception e)
        {
            Manager.ReportFailure(e);
        }
        KillInternal();
    }

    public void Pause()
    {
        if (Parent is not null) { WarnChildControl(); return; }
        Paused = true;
    }

    public void Play()
    {
        if (Parent is not null) { WarnChildControl(); return; }
        Paused = false;
    }

    /// <summary>A wait for tasks: ends when the tween completes or is killed.</summary>
    public IWait WaitForCompletion() => _wait ??= new CompletionWait(this);

    /// <summary>Moves to <paramref name="time"/> on the own timeline (delay included), applying values and callbacks.</summary>
    internal abstract void GotoTime(double time, bool withCallbacks);

    internal abstract void JumpToEnd(bool withCallbacks);

    private protected virtual void OnKilled() { }

    internal bool IsKilled => _killed;

    internal void KillInternal()
    {
        if (_killed) return;
        _killed = true;
        OnKilled();
        Invoke(KillAction);
    }

    private protected void SetComplete(bool reached)
    {
        if (!reached) { _complete = false; return; }
        if (_complete) return;
        _complete = true;
        Invoke(CompleteAction);
    }

    private protected double ClampTime(double time)
    {
        double full = FullSpan;
        if (time >= full - END_EPSILON) return full;
        return time < 0.0 ? 0.0 : time;
    }

    /// <summary>Runs a user callback; a throwing one is logged and does not break the tween.</summary>
    internal static void Invoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(typeof(TweenManager), $"A tween callback failed: {e}");
        }
    }

    private static void WarnChildControl() =>
        Log.Warning(typeof(TweenManager), "Pause() and Play() on a tween inside a sequence are ignored; control the sequence.");

    private sealed class CompletionWait(Tween tween) : IWait
    {
        public bool KeepWaiting => !tween._killed && !tween._complete;
    }
}
