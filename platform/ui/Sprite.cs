using Platform.Render;
using Rect = Platform.Render.Rect;

namespace Platform.UI;

/// <summary>A picture for images: a texture, or a part of one (pixels from its top-left corner).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? source = null, string? name = null)
    {
        Texture = texture;
        Source = source ?? texture.Bounds;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Source { get; }
    public string Name { get; }

    /// <summary>Width over height of the picture (1 when empty).</summary>
    public float Aspect => Source.Height > 0f ? Source.Width / Source.Height : 1f;

    public override string ToString() => $"Sprite {Name}";
}
