/*
 * Holds the game's colours as static readonly values, set once when the class is initialised, so
 * code that names the same field gets the same shade. Each entry except HudRim parses a six-digit
 * hex string; HudRim is built from floats because it needs an alpha of 0.9. Fields ending in Dark,
 * Light or Deep are separate literals and not computed from their base colour, so after changing a
 * base its partners must be adjusted by hand.
 */
using Platform.Core;

/// <summary>The game's shared flat colours.</summary>
public static class Palette
{
    /// <summary>
    /// Two hex digits per channel in the order red, green, blue: 8F, D3, F4 is 143, 211, 244.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#8FD3F4");
    public static readonly Color Ground = Color.FromHex("#C9B48A");
    /// <summary>
    /// Ground lowered by 17, 21 and 23 per channel, a soft step that stays in the same hue.
    /// </summary>
    public static readonly Color GroundDark = Color.FromHex("#B89F73");
    public static readonly Color Asphalt = Color.FromHex("#6E7480");
    public static readonly Color Stripe = Color.FromHex("#F2F2EC");
    public static readonly Color Wall = Color.FromHex("#E8683F");
    public static readonly Color WallCap = Color.FromHex("#F7F1E3");
    public static readonly Color Crate = Color.FromHex("#C98B4B");
    /// <summary>
    /// A stronger step than the ground pair: 45, 38 and 22 below Crate.
    /// </summary>
    public static readonly Color CrateDark = Color.FromHex("#9C6535");
    public static readonly Color Barrel = Color.FromHex("#3FA7D6");
    public static readonly Color Cone = Color.FromHex("#FF8C2B");
    public static readonly Color Tyre = Color.FromHex("#2D2F36");
    public static readonly Color Grass = Color.FromHex("#7CC36A");
    public static readonly Color Leaves = Color.FromHex("#4FA65B");
    public static readonly Color Trunk = Color.FromHex("#8A5A3B");


    // Stage dressing.
    public static readonly Color Concrete = Color.FromHex("#BFC3CA");
    public static readonly Color ConcreteDark = Color.FromHex("#979EAA");
    public static readonly Color Hedge = Color.FromHex("#3F9C52");
    /// <summary>
    /// Hedge raised by 30, 31 and 17.
    /// </summary>
    public static readonly Color HedgeLight = Color.FromHex("#5DBB63");
    /// <summary>
    /// The middle of three wood shades; by red channel they run 122 for WoodDark, 183 here and 217
    /// for WoodLight. Keep that order when retuning one.
    /// </summary>
    public static readonly Color Wood = Color.FromHex("#B7814E");
    public static readonly Color WoodLight = Color.FromHex("#D9A066");
    public static readonly Color WoodDark = Color.FromHex("#7A4E30");
    public static readonly Color Stone = Color.FromHex("#B3ADA3");
    public static readonly Color StoneDark = Color.FromHex("#8C857B");
    public static readonly Color Iron = Color.FromHex("#3B3F4A");
    public static readonly Color Metal = Color.FromHex("#8E9AA6");
    public static readonly Color ContainerRed = Color.FromHex("#D9534F");
    public static readonly Color ContainerBlue = Color.FromHex("#3C8DBC");
    public static readonly Color ContainerYellow = Color.FromHex("#F0AD4E");
    public static readonly Color ContainerGreen = Color.FromHex("#5CB85C");
    public static readonly Color Machine = Color.FromHex("#F4C430");
    public static readonly Color Tractor = Color.FromHex("#D64541");
    /// <summary>
    /// Within 3 steps of Barrel on each channel, so the two read as the same blue although they are
    /// set separately.
    /// </summary>
    public static readonly Color Water = Color.FromHex("#3DA5D9");
    /// <summary>
    /// Water lowered by 19, 38 and 33; green and blue drop more than red.
    /// </summary>
    public static readonly Color WaterDeep = Color.FromHex("#2A7FB8");
    public static readonly Color Foam = Color.FromHex("#E6F7FF");
    public static readonly Color Roof = Color.FromHex("#C0504D");
    public static readonly Color RoofSlate = Color.FromHex("#5B6C8F");
    public static readonly Color Plaster = Color.FromHex("#F2E3C6");
    public static readonly Color Window = Color.FromHex("#4A6C8C");
    public static readonly Color Awning = Color.FromHex("#E74C3C");
    public static readonly Color Hay = Color.FromHex("#E8C15A");
    /// <summary>
    /// Hay lowered by 31, 33 and 26, nearly even, so it looks shaded and not recoloured.
    /// </summary>
    public static readonly Color HayDark = Color.FromHex("#C9A040");
    public static readonly Color Pumpkin = Color.FromHex("#F28C28");
    public static readonly Color Stem = Color.FromHex("#5B8C3A");
    public static readonly Color Melon = Color.FromHex("#4E9A3A");
    /// <summary>
    /// A contrast to Melon and not a shade of it: red is 240 here against 78 there.
    /// </summary>
    public static readonly Color MelonFlesh = Color.FromHex("#F0525E");
    public static readonly Color Apple = Color.FromHex("#E03C3C");
    public static readonly Color Soil = Color.FromHex("#8A5E3B");
    public static readonly Color Grave = Color.FromHex("#A3A9B0");
    public static readonly Color Moss = Color.FromHex("#6E8B5E");
    public static readonly Color Petal = Color.FromHex("#FF6FA3");
    /// <summary>
    /// Same value as TitleYellow but a field of its own, so flowers and headlines can be recoloured
    /// apart.
    /// </summary>
    public static readonly Color PetalYellow = Color.FromHex("#FFD23F");
    /// <summary>
    /// All three channels are 147, a pure grey, unlike Stone, which leans warm.
    /// </summary>
    public static readonly Color Rock = Color.FromHex("#939393");
    public static readonly Color Candle = Color.FromHex("#FFF3C4");
    public static readonly Color Flame = Color.FromHex("#FFB13B");
    public static readonly Color Coffin = Color.FromHex("#6B4226");
    public static readonly Color Rug = Color.FromHex("#B8336A");
    public static readonly Color Cardboard = Color.FromHex("#D2A96A");
    public static readonly Color Clay = Color.FromHex("#C8693F");
    /// <summary>
    /// Greyer than WoodDark: its channels span 90 to 54, against 122 to 48.
    /// </summary>
    public static readonly Color DeadWood = Color.FromHex("#5A4636");
    public static readonly Color Sandbag = Color.FromHex("#CDB98C");

    // The screens.
    /// <summary>The title's first word and the big headlines ("STAGE CLEARED!", "NEW SKIN!").</summary>
    public static readonly Color TitleYellow = Color.FromHex("#FFD23F");
    /// <summary>The title's second word.</summary>
    public static readonly Color TitleGreen = Color.FromHex("#8BE04E");
    /// <summary>The HUD's solid dark backing (the level and coin pills, the stage markers, the bar's track): it reads on any floor.</summary>
    public static readonly Color HudShade = Color.FromHex("#232A52");
    /// <summary>The light rim round the HUD's pills and bar, so they stand off dark scenery too.</summary>
    public static readonly Color HudRim = new(1f, 1f, 1f, 0.9f);
}
