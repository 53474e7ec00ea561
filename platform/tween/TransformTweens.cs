using System.Numerics;
using Platform.Core;

namespace Platform.Tween;

/// <summary>Tweens of a transform; each has the transform as target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<float> DoMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> DoMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> DoMoveZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) =>
        t.DoScale(new Vector3(end), duration);

    /// <summary>World rotation to the Euler angles (degrees), along the shortest arc.</summary>
    public static Tweener<Quaternion> DoRotate(this Transform t, Vector3 euler, float duration) =>
        Tweens.To(() => t.Rotation, q => t.Rotation = q, MathUtil.Euler(euler), duration).SetTarget(t);

    public static Tweener<Quaternion> DoLocalRotate(this Transform t, Vector3 euler, float duration) =>
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathUtil.Euler(euler), duration).SetTarget(t);

    /// <summary>
    /// Shakes the scale by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings fading
    /// out, ending exactly on the starting scale; <paramref name="elasticity"/> 0 … 1 is how far it
    /// swings past the start the other way.
    /// </summary>
    public static Tweener<Vector3> DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Tweens.Create(() => t.LocalScale, v => t.LocalScale = v, punch, duration, new PunchInterpolator(vibrato, elasticity))
            .SetTarget(t);
}
