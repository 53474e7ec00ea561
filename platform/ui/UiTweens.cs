/*
 * Builds tweens that animate one property of a widget from getter and setter lambdas, an end value
 * and a duration. Each method passes these to Tweens.To, tags the result with its widget through
 * SetTarget and returns the tweener for further chaining. The lambdas capture the widget itself,
 * so each step reads and writes its live property.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;

namespace Platform.UI;

/// <summary>Tweens of UI values; each has its widget as target (stop them with <c>Tweens.Kill(widget)</c>).</summary>
public static class UiTweens
{
    /// <summary>
    /// DrawNode multiplies an enabled group's alpha into its whole subtree, so this fades the
    /// children too.
    /// </summary>
    public static Tweener<float> DoFade(this CanvasGroup g, float to, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, to, duration).SetTarget(g);

    public static Tweener<float> DoFade(this Graphic g, float to, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, to, duration).SetTarget(g);

    public static Tweener<Color> DoColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    /// <summary>
    /// The end value is clamped to 0..1, so 1.4 animates to 1.
    /// </summary>
    public static Tweener<float> DoFillAmount(this Image image, float to, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, Math.Clamp(to, 0f, 1f), duration).SetTarget(image);

    public static Tweener<Vector2> DoAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, duration).SetTarget(rt);

    /// <summary>
    /// The setter rereads the position on each step and replaces X alone: at (10, 20), a step to 50
    /// writes (50, 20). That lets it run beside DoAnchorPosY, whereas DoAnchorPos writes both axes
    /// and would compete with either.
    /// </summary>
    public static Tweener<float> DoAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, to, duration).SetTarget(rt);

    public static Tweener<float> DoAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, to, duration).SetTarget(rt);

    public static Tweener<Vector2> DoSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.SizeDelta, s => rt.SizeDelta = s, to, duration).SetTarget(rt);

    /// <summary>Scale about the pivot (the transform's local scale, z kept at 1).</summary>
    public static Tweener<Vector2> DoScale(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.LocalScale, s => rt.LocalScale = s, to, duration).SetTarget(rt);

    /// <summary>
    /// Steps go through the Value property, so whatever its setter does happens on each step, not
    /// just at the end.
    /// </summary>
    public static Tweener<float> DoValue(this Slider s, float to, float duration) =>
        Tweens.To(() => s.Value, v => s.Value = v, to, duration).SetTarget(s);

    public static Tweener<float> DoValue(this ProgressIndicator p, float to, float duration) =>
        Tweens.To(() => p.Value, v => p.Value = v, to, duration).SetTarget(p);

    /// <summary>
    /// The axis is chosen once, when the tween is built. Horizontal is the default, so a vertical
    /// list must pass false.
    /// </summary>
    public static Tweener<float> DoNormalizedPosition(this ScrollRect s, float to, float duration, bool horizontal = true) =>
        horizontal
            ? Tweens.To(() => s.HorizontalNormalizedPosition, v => s.HorizontalNormalizedPosition = v, to, duration).SetTarget(s)
            : Tweens.To(() => s.VerticalNormalizedPosition, v => s.VerticalNormalizedPosition = v, to, duration).SetTarget(s);
}
