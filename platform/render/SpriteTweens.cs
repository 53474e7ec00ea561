using Platform.Core;
using Platform.Tween;

namespace Platform.Render;

/// <summary>Tweens of a world sprite's colour; each has the sprite as target (stop them with <c>Tweens.Kill(sprite)</c>).</summary>
public static class SpriteTweens
{
    public static Tweener<float> DoFade(this SpriteRenderer s, float to, float duration) =>
        Tweens.To(() => s.Alpha, a => s.Alpha = a, Math.Clamp(to, 0f, 1f), duration).SetTarget(s);

    public static Tweener<Color> DoColor(this SpriteRenderer s, Color to, float duration) =>
        Tweens.To(() => s.Color, c => s.Color = c, to, duration).SetTarget(s);
}
