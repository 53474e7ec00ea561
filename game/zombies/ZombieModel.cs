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
    /// <summary>Scale of the body, 1 for a grown man.</summary>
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

    /// <summary>A random look of the variant, from the zombie palette; <paramref name="skin"/> fixes the skin colour.</summary>
    public static ZombieLook Random(Random random, StageData.ZombieVariant variant = StageData.ZombieVariant.Walker,
        float size = 1f, Color? skin = null)
    {
        T Pick<T>(IReadOnlyList<T> list) => list[random.Next(list.Count)];
        var hair = Pick(Enum.GetValues<HairStyle>());
        return new ZombieLook
        {
            Variant = variant,
            Size = float.IsFinite(size) && size > 0f ? size : 1f,
            Skin = skin ?? Pick(ZombiePalette.Skins),
            Shirt = Pick(ZombiePalette.Shirts),
            Pants = Pick(ZombiePalette.Pants),
            Shoes = Pick(ZombiePalette.Shoes),
            HairColor = hair is HairStyle.Cap or HairStyle.Beanie ? Pick(ZombiePalette.Hats) : Pick(ZombiePalette.Hair),
            Hair = hair,
            Outfit = Pick(Enum.GetValues<OutfitStyle>()),
            Face = random.Next(4),
            Seed = random.Next(),
        };
    }
}

/// <summary>The zombies' flat colours: soft greens for skin, bright clothes.</summary>
public static class ZombiePalette
{
    public static readonly Color[] Skins =
    {
        Color.FromHex("#9BD468"), Color.FromHex("#86C27A"), Color.FromHex("#A8C97F"),
        Color.FromHex("#7FC4A4"), Color.FromHex("#B5D67A"), Color.FromHex("#94B8A0"),
    };

    public static readonly Color[] Shirts =
    {
        Color.FromHex("#E8625B"), Color.FromHex("#4F9DE0"), Color.FromHex("#F2A93B"), Color.FromHex("#A26BD6"),
        Color.FromHex("#3DB8A8"), Color.FromHex("#F27BAA"), Color.FromHex("#F3D64E"), Color.FromHex("#F4F1E8"),
    };

    public static readonly Color[] Pants =
    {
        Color.FromHex("#3E5BA9"), Color.FromHex("#6B4E3D"), Color.FromHex("#55606E"), Color.FromHex("#2F3A4F"),
        Color.FromHex("#8C7A5B"),
    };

    public static readonly Color[] Shoes = { Color.FromHex("#3A2E2A"), Color.FromHex("#5A4334"), Color.FromHex("#2B2D33") };

    public static readonly Color[] Hair =
    {
        Color.FromHex("#4A3328"), Color.FromHex("#2A2626"), Color.FromHex("#D9743A"), Color.FromHex("#E8C75A"),
        Color.FromHex("#8A8F98"),
    };

    public static readonly Color[] Hats =
    {
        Color.FromHex("#D9473F"), Color.FromHex("#3F7FD9"), Color.FromHex("#F2B33D"), Color.FromHex("#5BBF62"),
    };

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
