using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The inline icons a label can show with <c>&lt;sprite=N&gt;</c>: pictures, or icons drawn from
/// shapes. The default set starts empty; the game adds its own icons when it boots.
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

    /// <summary>The set labels use unless given their own; the game fills it. One per engine: a set added to shows only in its own engine.</summary>
    public static SpriteSet Default => UiState.Current.Sprites ??= new SpriteSet();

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
}
