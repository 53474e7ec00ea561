using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>
/// The gold coin labels show with <c>&lt;sprite=0&gt;</c>: rim, face, embossed ring and mark, and
/// a glint, in the unit square (y up), in its own colours.
/// </summary>
public static class CoinIcon
{
    /// <summary>The coin's index in the labels' default sprite set.</summary>
    public const int SPRITE = 0;

    public static readonly Color Rim = Color.FromBytes(0xD9, 0x7E, 0x0A);
    public static readonly Color Face = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color Emboss = Color.FromBytes(0xF2, 0xA2, 0x12);
    public static readonly Color Light = Color.FromBytes(0xFF, 0xE7, 0x8A);

    public static readonly ShapeIcon Icon = new ShapeIcon()
        .Circle(new(0.5f, 0.465f), 0.49f, Rim)
        .Circle(new(0.5f, 0.515f), 0.43f, Face)
        .Circle(new(0.5f, 0.515f), 0.32f, Emboss)
        .Circle(new(0.515f, 0.5f), 0.28f, Face)
        // The mark: an upright bar with a light edge.
        .Box(new(0.44f, 0.33f), new(0.56f, 0.7f), 0.06f, Emboss)
        .Box(new(0.44f, 0.36f), new(0.506f, 0.68f), 0.035f, Light.WithAlpha(0.9f))
        .Circle(new(0.29f, 0.71f), 0.07f, new Color(1f, 1f, 1f, 0.75f));

    /// <summary>Puts the coin at its index of <paramref name="set"/> (the labels' default set at boot), unless it is there already.</summary>
    public static void Register(SpriteSet set)
    {
        if (set.Get(SPRITE) == Icon) return;
        if (set.Count != SPRITE)
        {
            Log.Error(typeof(CoinIcon), $"The sprite set already holds {set.Count} icons; the coin cannot be sprite {SPRITE}.");
            return;
        }
        set.Add(Icon);
    }
}
