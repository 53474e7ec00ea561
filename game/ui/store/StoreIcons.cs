using Platform.UI;

/// <summary>The store's drawn icons in the unit square (y up), tinted by whatever draws them.</summary>
public static class StoreIcons
{
    /// <summary>A padlock: shackle over a body with a keyhole cut in the face colour's absence.</summary>
    public static readonly ShapeIcon Lock = new ShapeIcon()
        .Ring(new(0.5f, 0.62f), 0.22f, 0.09f)
        .Box(new(0.2f, 0.08f), new(0.8f, 0.56f), 0.08f);

    public static readonly ShapeIcon Tick = new ShapeIcon()
        .Line(new(0.12f, 0.5f), new(0.4f, 0.22f), 0.16f)
        .Line(new(0.4f, 0.22f), new(0.9f, 0.78f), 0.16f);

    /// <summary>Two dice faces, for the random unlock.</summary>
    public static readonly ShapeIcon Dice = new ShapeIcon()
        .Box(new(0.1f, 0.1f), new(0.9f, 0.9f), 0.18f)
        .Circle(new(0.3f, 0.7f), 0.08f, Platform.UI.UiTheme.YellowLip)
        .Circle(new(0.5f, 0.5f), 0.08f, Platform.UI.UiTheme.YellowLip)
        .Circle(new(0.7f, 0.3f), 0.08f, Platform.UI.UiTheme.YellowLip);
}
