using Platform.Core;
using Platform.Render;

/// <summary>The game's shared flat colours; shared materials keep draw state changes few.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.FromHex("#8FD3F4");
    public static readonly Color Ground = Color.FromHex("#C9B48A");
    public static readonly Color GroundDark = Color.FromHex("#B89F73");
    public static readonly Color Asphalt = Color.FromHex("#6E7480");
    public static readonly Color Stripe = Color.FromHex("#F2F2EC");
    public static readonly Color Wall = Color.FromHex("#E8683F");
    public static readonly Color WallCap = Color.FromHex("#F7F1E3");
    public static readonly Color Crate = Color.FromHex("#C98B4B");
    public static readonly Color CrateDark = Color.FromHex("#9C6535");
    public static readonly Color Barrel = Color.FromHex("#3FA7D6");
    public static readonly Color Cone = Color.FromHex("#FF8C2B");
    public static readonly Color Tyre = Color.FromHex("#2D2F36");
    public static readonly Color Grass = Color.FromHex("#7CC36A");
    public static readonly Color Leaves = Color.FromHex("#4FA65B");
    public static readonly Color Trunk = Color.FromHex("#8A5A3B");

    private static readonly Dictionary<Color, Material> s_lit = new();

    /// <summary>One shared lit material per colour.</summary>
    public static Material Lit(Color color)
    {
        if (!s_lit.TryGetValue(color, out var m))
        {
            m = new Material(color, true, $"Lit {color}");
            s_lit[color] = m;
        }
        return m;
    }
}
