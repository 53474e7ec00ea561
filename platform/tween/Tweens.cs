using System.Numerics;
using Platform.Core;

namespace Platform.Tween;

/// <summary>
/// Creating and controlling tweens on the running engine. A tween starts on the next tween step
/// (the same frame when created before late update ends), uses scaled time and out-quad easing
/// unless told otherwise.
/// </summary>
/// <remarks>
/// Shortcuts for other parts are one line on top of <see cref="To(Func{float}, Action{float}, float, float)"/>,
/// setting the owner as target so it can be stopped with <see cref="Kill"/> and is left alone
/// once destroyed:
/// <code>
/// public static Tweener&lt;float&gt; DoPitch(this AudioSource s, float to, float d) =&gt;
///     Tweens.To(() =&gt; s.Pitch, p =&gt; s.Pitch = p, to, d).SetTarget(s);
/// </code>
/// </remarks>
public static class Tweens
{
    public static TweenManager Manager => TweenManager.Of(Engine.Current);

    public static Tweener<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        Create(get, set, end, duration, FloatInterpolator.Instance);

    public static Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Create(get, set, end, duration, Vector2Interpolator.Instance);

    public static Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Create(get, set, end, duration, Vector3Interpolator.Instance);

    /// <summary>Rotation along the shortest arc (for more than half a turn, tween an angle instead).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        Create(get, set, end, duration, QuaternionInterpolator.Instance);

    public static Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Create(get, set, end, duration, ColorInterpolator.Instance);

    /// <summary>A number running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each step (counters).</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return new Tweener<float>(Manager, from, onValue, to, SafeDuration(duration), FloatInterpolator.Instance);
    }

    public static Sequence Sequence() => new(Manager);

    /// <summary>Stops every tween whose target is, or whose id equals, <paramref name="targetOrId"/>; the number stopped.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    /// <summary>Jumps every matching tween to its end (running OnComplete) and stops it.</summary>
    public static int Complete(object targetOrId) => Manager.Complete(targetOrId);

    public static bool IsTweening(object targetOrId) => Manager.IsTweening(targetOrId);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static int ActiveCount => Manager.ActiveCount;

    internal static Tweener<T> Create<T>(Func<T> get, Action<T> set, T end, float duration, Interpolator<T> interpolator)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new Tweener<T>(Manager, get, set, end, SafeDuration(duration), interpolator);
    }

    private static float SafeDuration(float duration)
    {
        if (duration >= 0f && float.IsFinite(duration)) return duration;
        Log.Warning(typeof(TweenManager), $"Tween duration {duration} is not a valid time; the tween ends at once.");
        return 0f;
    }
}
