using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The inline icons a label can show with <c>&lt;sprite=N&gt;</c>: pictures, or icons drawn from
/// shapes. The default set has the coin at index 0.
/// </summary>
public sealed class SpriteSet
{
    /// <summary>An inline icon: a picture or a built-in drawing.</summary>
    public abstract class Icon
    {
        /// <summary>Draws into a square (canvas units), faded by <paramref name="alpha"/>.</summary>
        internal abstract void Draw(UiDrawContext ctx, UiRect square, Color tint, float alpha);
    }

    private readonly List<Icon> _icons = new();
    private static SpriteSet? s_default;

    /// <summary>Index 0: the coin.</summary>
    public static SpriteSet Default => s_default ??= new SpriteSet().Add(new CoinIcon());

    public int Count => _icons.Count;

    public SpriteSet Add(Icon icon)
    {
        _icons.Add(icon);
        return this;
    }

    public SpriteSet Add(Sprite sprite) => Add(new PictureIcon(sprite));

    public Icon? Get(int index) => (uint)index < (uint)_icons.Count ? _icons[index] : null;

    /// <summary>A picture drawn untinted (its own colours), faded with the label.</summary>
    public sealed class PictureIcon(Sprite sprite) : Icon
    {
        public Sprite Sprite { get; } = sprite;

        internal override void Draw(UiDrawContext ctx, UiRect square, Color tint, float alpha)
        {
            if (!Sprite.Texture.IsLoaded) return;
            ctx.Painter.DrawTexture(Sprite.Texture, Sprite.Source, ctx.Px(square), new Color(1f, 1f, 1f, alpha));
        }
    }

    /// <summary>A gold coin: rim, face, embossed ring and mark, and a glint.</summary>
    public sealed class CoinIcon : Icon
    {
        public static readonly Color Rim = Color.FromBytes(0xD9, 0x7E, 0x0A);
        public static readonly Color Face = Color.FromBytes(0xFF, 0xC8, 0x2E);
        public static readonly Color Emboss = Color.FromBytes(0xF2, 0xA2, 0x12);
        public static readonly Color Light = Color.FromBytes(0xFF, 0xE7, 0x8A);

        internal override void Draw(UiDrawContext ctx, UiRect square, Color tint, float alpha)
        {
            var c = square.Center;
            float r = square.Width * 0.5f;
            ctx.FillCircle(c + new Vector2(0f, -r * 0.07f), r * 0.98f, Rim.WithAlpha(alpha));
            ctx.FillCircle(c + new Vector2(0f, r * 0.03f), r * 0.86f, Face.WithAlpha(alpha));
            ctx.FillCircle(c + new Vector2(0f, r * 0.03f), r * 0.64f, Emboss.WithAlpha(alpha));
            ctx.FillCircle(c + new Vector2(r * 0.03f, 0f), r * 0.56f, Face.WithAlpha(alpha));
            // The mark: an upright bar with a light edge.
            var bar = new UiRect(c.X - r * 0.12f, c.Y - r * 0.34f, r * 0.24f, r * 0.74f);
            ctx.FillRounded(bar, r * 0.12f, Emboss.WithAlpha(alpha));
            ctx.FillRounded(new UiRect(bar.X, bar.Y + r * 0.06f, bar.Width * 0.55f, bar.Height - r * 0.1f), r * 0.07f, Light.WithAlpha(alpha * 0.9f));
            ctx.FillCircle(c + new Vector2(-r * 0.42f, r * 0.42f), r * 0.14f, new Color(1f, 1f, 1f, 0.75f * alpha));
        }
    }
}
