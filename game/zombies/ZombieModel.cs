using Platform.Animation;
using Platform.Core;
using Platform.Render;

/// <summary>
/// How one zombie looks: its build, size and colours, and what it wears on its head. Looks are
/// values: zombies that share parts of a look share those parts' meshes.
/// </summary>
public sealed record ZombieLook
{
    public enum HairStyle { Bald, Tuft, Mohawk, Messy, Cap, Beanie }

    public enum OutfitStyle { Tee, Torn, Tie, Overalls }

    public StageData.ZombieVariant Variant { get; init; } = StageData.ZombieVariant.Walker;
    /// <summary>Scale of the body as drawn, 1 for a grown man (random looks are drawn at <see cref="DRAWN_SCALE"/> of it).</summary>
    public float Size { get; init; } = 1f;
    public Color Skin { get; init; } = ZombiePalette.Skins[0];
    public Color Shirt { get; init; } = ZombiePalette.Shirts[0];
    public Color Pants { get; init; } = ZombiePalette.Pants[0];
    public Color Shoes { get; init; } = ZombiePalette.Shoes[0];
    /// <summary>Hair, or the hat's colour.</summary>
    public Color HairColor { get; init; } = ZombiePalette.Hair[0];
    public HairStyle Hair { get; init; } = HairStyle.Tuft;
    public OutfitStyle Outfit { get; init; } = OutfitStyle.Tee;
    /// <summary>Which of the faces (eye sizes, gaze, teeth), 0 … 3.</summary>
    public int Face { get; init; }
    /// <summary>Seeds the walk's quirks (limp side, head tilt, stride phase).</summary>
    public int Seed { get; init; }

    /// <summary>
    /// Cartoon scale over a grown man: the camera looks down from far above, and a zombie of real
    /// size is a speck there. Its weight stays a grown man's.
    /// </summary>
    public const float DRAWN_SCALE = 1.4f;

    // Mostly the green scalp shows from above: few caps and beanies.
    private static readonly HairStyle[] s_hairs =
    {
        HairStyle.Bald, HairStyle.Bald, HairStyle.Tuft, HairStyle.Tuft, HairStyle.Tuft, HairStyle.Mohawk, HairStyle.Messy, HairStyle.Cap,
    };

    // Most clothes hang in rags.
    private static readonly OutfitStyle[] s_outfits =
    {
        OutfitStyle.Torn, OutfitStyle.Torn, OutfitStyle.Torn, OutfitStyle.Tee, OutfitStyle.Tie, OutfitStyle.Overalls,
    };

    /// <summary>A random look of the variant, from the zombie palette; <paramref name="skin"/> fixes the skin colour.</summary>
    public static ZombieLook Random(Random random, StageData.ZombieVariant variant = StageData.ZombieVariant.Walker,
        float size = 1f, Color? skin = null)
    {
        T Pick<T>(IReadOnlyList<T> list) => list[random.Next(list.Count)];
        var hair = Pick(s_hairs);
        return new ZombieLook
        {
            Variant = variant,
            Size = (float.IsFinite(size) && size > 0f ? size : 1f) * DRAWN_SCALE,
            Skin = skin ?? Pick(ZombiePalette.Skins),
            Shirt = Pick(ZombiePalette.Shirts),
            Pants = Pick(ZombiePalette.Pants),
            Shoes = Pick(ZombiePalette.Shoes),
            HairColor = hair is HairStyle.Cap or HairStyle.Beanie ? Pick(ZombiePalette.Hats) : Pick(ZombiePalette.Hair),
            Hair = hair,
            Outfit = Pick(s_outfits),
            Face = random.Next(4),
            Seed = random.Next(),
        };
    }
}

/// <summary>
/// The zombies' flat colours: sickly greens for skin, so a zombie reads as one even a few pixels
/// tall, and faded, grimy clothes that leave the skin the brightest thing about it.
/// </summary>
public static class ZombiePalette
{
    public static readonly Color[] Skins =
    {
        Color.FromHex("#8CC43F"), Color.FromHex("#7BB547"), Color.FromHex("#9CCB52"),
        Color.FromHex("#6FAE5A"), Color.FromHex("#A6C957"), Color.FromHex("#79B07C"),
    };

    public static readonly Color[] Shirts =
    {
        Color.FromHex("#A8574E"), Color.FromHex("#5F7C9C"), Color.FromHex("#B58E52"), Color.FromHex("#7D6A96"),
        Color.FromHex("#4F8580"), Color.FromHex("#A86A82"), Color.FromHex("#C2B48A"), Color.FromHex("#CFC8B6"),
    };

    public static readonly Color[] Pants =
    {
        Color.FromHex("#3B4E7E"), Color.FromHex("#5A4536"), Color.FromHex("#4B5360"), Color.FromHex("#2D3444"),
        Color.FromHex("#6E624C"),
    };

    public static readonly Color[] Shoes = { Color.FromHex("#3A2E2A"), Color.FromHex("#5A4334"), Color.FromHex("#2B2D33") };

    public static readonly Color[] Hair =
    {
        Color.FromHex("#4A3328"), Color.FromHex("#2A2626"), Color.FromHex("#7A5A3A"), Color.FromHex("#5C5F52"),
        Color.FromHex("#8A8F98"),
    };

    public static readonly Color[] Hats =
    {
        Color.FromHex("#9C3F38"), Color.FromHex("#3F5F8C"), Color.FromHex("#A88A3D"), Color.FromHex("#4F7F52"),
    };

    /// <summary>Old blood and grime on torn clothes.</summary>
    public static readonly Color Gore = Color.FromHex("#7A2622");
    public static readonly Color Eye = Color.FromHex("#FFFDF2");
    public static readonly Color Pupil = Color.FromHex("#1E1B1F");
    public static readonly Color Mouth = Color.FromHex("#5A2330");
    public static readonly Color Tooth = Color.FromHex("#FFF6D8");
    public static readonly Color Tie = Color.FromHex("#B8322F");
    public static readonly Color Stitch = Color.FromHex("#3D3035");
}

/// <summary>
/// On a zombie's root: its look and the parts the zombie code drives. The animator (parameter
/// "Speed", metres per second; 0 stands) walks the root forward on its own; the ragdoll waits
/// switched off until <see cref="Ragdoll.Activate"/>.
/// </summary>
public sealed class ZombieModel : Component
{
    public ZombieLook Look { get; internal set; } = new();
    /// <summary>Everything drawn, scaled by the look's size; what previews show.</summary>
    public Transform Visual { get; internal set; } = null!;
    public HumanoidRig Rig { get; internal set; } = null!;
    public Animator Animator { get; internal set; } = null!;
    public ProceduralWalk Walk { get; internal set; } = null!;
    public Ragdoll Ragdoll { get; internal set; } = null!;
    public IReadOnlyList<MeshRenderer> Renderers { get; internal set; } = Array.Empty<MeshRenderer>();
    public int TriangleCount { get; internal set; }
    /// <summary>Height of the top of the head above the feet, in world units.</summary>
    public float Height { get; internal set; }
}
