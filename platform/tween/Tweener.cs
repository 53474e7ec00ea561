using System.Numerics;
using Platform.Core;

namespace Platform.Tween;

/// <summary>
/// A tween of one value, read through a getter when it starts (after its delay) and written
/// through a setter every step.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Interpolator<T> _interpolator;
    private readonly float _duration;
    private readonly T _endGiven;
    private T _start;
    private T _end;
    private bool _relative;
    private bool _captured;

    internal Tweener(TweenManager manager, Func<T>? getter, Action<T> setter, T end, float duration,
        Interpolator<T> interpolator) : base(manager)
    {
        _getter = getter;
        _setter = setter;
        _endGiven = end;
        _end = end;
        _duration = duration;
        _interpolator = interpolator;
    }

    /// <summary>A tween with a fixed start value instead of a getter (counters).</summary>
    internal Tweener(TweenManager manager, T start, Action<T> setter, T end, float duration,
        Interpolator<T> interpolator) : this(manager, null, setter, end, duration, interpolator)
    {
        _start = start;
    }

    public override float Duration => _duration;

    /// <summary>The value the tween starts from; known once it started (or after From).</summary>
    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>The end value is an offset from the value found when the tween starts.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (_captured) Log.Warning(typeof(TweenManager), "SetRelative after the tween captured its values is ignored.");
        else _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: from the given end value (an offset from the current value when
    /// <paramref name="relative"/>) to the current value. The value jumps to its start at once.
    /// </summary>
    public Tweener<T> From(bool relative = false)
    {
        if (_captured || Started)
        {
            Log.Warning(typeof(TweenManager), "From() after the tween started is ignored.");
            return this;
        }
        var current = _getter is null ? _start : _getter();
        _end = current;
        _start = relative ? _interpolator.Add(current, _endGiven) : _endGiven;
        _captured = true;
        _setter(_start);
        return this;
    }

    internal override void GotoTime(double time, bool withCallbacks)
    {
        if (IsKilled) return;
        time = ClampTime(time);
        if (Started && time == Time) return;
        Time = time;
        if (TargetGone) { KillInternal(); return; }
        if (!Started)
        {
            if (time < DelaySeconds) return;
            Capture();
            Started = true;
        }

        float progress;
        int loop;
        int loops = EffectiveLoops;
        double play = Math.Max(0.0, time - DelaySeconds);
        if (_duration <= 0f)
        {
            loop = loops < 0 ? 0 : loops - 1;
            progress = 1f;
        }
        else
        {
            double loopsDone = Math.Floor(play / _duration);
            double local = play - loopsDone * _duration;
            if (loops >= 0 && loopsDone >= loops)
            {
                loopsDone = loops - 1;
                local = _duration;
            }
            loop = (int)(loopsDone % 2.0);
            progress = (float)(local / _duration);
        }
        if (Looping == LoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;

        Apply(progress);
        if (IsKilled) return;
        SetComplete(time >= FullSpan);
    }

    internal override void JumpToEnd(bool withCallbacks)
    {
        if (EffectiveLoops >= 0)
        {
            GotoTime(FullSpan, withCallbacks);
            return;
        }
        if (TargetGone) { KillInternal(); return; }
        if (!Started)
        {
            Capture();
            Started = true;
        }
        Apply(1f);
        if (!IsKilled) SetComplete(true);
    }

    private void Apply(float progress)
    {
        _setter(_interpolator.Evaluate(_start, _end, Easing.Evaluate(EaseType, progress)));
        Invoke(UpdateAction);
    }

    private void Capture()
    {
        if (_captured) return;
        var current = _getter is null ? _start : _getter();
        _start = current;
        _end = _relative ? _interpolator.Add(current, _endGiven) : _endGiven;
        _captured = true;
    }
}

/// <summary>How values of one type blend; one shared instance per type, or per shape for punches.</summary>
internal abstract class Interpolator<T>
{
    /// <summary>The value at eased progress <paramref name="t"/>; exactly <paramref name="b"/> at 1.</summary>
    public abstract T Evaluate(T a, T b, float t);
    public abstract T Add(T a, T offset);
}

internal sealed class FloatInterpolator : Interpolator<float>
{
    public static readonly FloatInterpolator Instance = new();
    public override float Evaluate(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;
    public override float Add(float a, float offset) => a + offset;
}

internal sealed class Vector2Interpolator : Interpolator<Vector2>
{
    public static readonly Vector2Interpolator Instance = new();
    public override Vector2 Evaluate(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 offset) => a + offset;
}

internal sealed class Vector3Interpolator : Interpolator<Vector3>
{
    public static readonly Vector3Interpolator Instance = new();
    public override Vector3 Evaluate(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 offset) => a + offset;
}

/// <summary>Shortest-path rotation; a relative end turns about the start's own axes.</summary>
internal sealed class QuaternionInterpolator : Interpolator<Quaternion>
{
    public static readonly QuaternionInterpolator Instance = new();
    public override Quaternion Evaluate(Quaternion a, Quaternion b, float t) =>
        t == 1f ? b : t == 0f ? a : Quaternion.Slerp(a, b, t);
    public override Quaternion Add(Quaternion a, Quaternion offset) => Quaternion.Normalize(a * offset);
}

internal sealed class ColorInterpolator : Interpolator<Color>
{
    public static readonly ColorInterpolator Instance = new();
    public override Color Evaluate(Color a, Color b, float t) => t == 1f
        ? b
        : new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public override Color Add(Color a, Color offset) => new(a.R + offset.R, a.G + offset.G, a.B + offset.B, a.A + offset.A);
}

/// <summary>
/// A decaying shake around the start value: <c>b</c> is the punch, the value swings
/// <see cref="_swings"/> times and settles exactly on the start.
/// </summary>
internal sealed class PunchInterpolator : Interpolator<Vector3>
{
    private readonly float _swings;
    private readonly float _elasticity;

    public PunchInterpolator(int vibrato, float elasticity)
    {
        _swings = Math.Max(1, vibrato);
        _elasticity = MathUtil.Clamp01(elasticity);
    }

    public override Vector3 Evaluate(Vector3 a, Vector3 punch, float t)
    {
        if (t >= 1f || t <= 0f) return a;
        float wave = MathF.Sin(t * _swings * MathF.PI) * (1f - t);
        if (wave < 0f) wave *= _elasticity;
        return a + punch * wave;
    }

    public override Vector3 Add(Vector3 a, Vector3 offset) => offset;
}
