/*
 * Turns a zombie's look into the six kinds of mesh its bones draw, and fixes the body measures
 * those meshes share with the skeleton. Get is the way in: it cuts the look down to a cache key
 * and, when no live mesh answers to that key, has Make pick the part's method, which stacks
 * coloured boxes, balls and cones into one MeshBuilder. Build supplies both the part sizes and the
 * joint pivots that ZombieModelFactory gives the bones, so a changed length has to suit both or
 * seams open at the joints. The unit shapes, the mesh cache and its counter are static and shared
 * by all callers.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Platform.Core;
using Platform.Render;

/// <summary>
/// The zombie's proportions and the meshes of its parts, each in its bone's space (origin at the
/// joint, limbs hanging along −y, facing +z) with the colours as vertex colours. Meshes are made
/// once per distinct part of a look and shared while any zombie wears them. The cache holds them
/// weakly: a run meets thousands of colour combinations over time, and keeping every one made
/// memory creep up stage after stage.
/// </summary>
internal static class ZombieModelMeshes
{
    /// <summary>
    /// Six pieces serve nine bones: the left and right limbs ask for the same piece and so get the
    /// same unmirrored mesh. KeyOf and Make both treat Head as their fallback, so a new piece needs
    /// a case in each or it comes out as a head.
    /// </summary>
    public enum Piece { Hips, UpperLeg, LowerLeg, Torso, Head, Arm }

    /// <summary>
    /// The unit shapes are about one unit across and centred on the origin, so the size handed to
    /// Add becomes the finished size directly. Lazy builds each on first use and only once, even
    /// with several threads asking.
    /// </summary>
    private static readonly Lazy<Mesh> s_cube = new(() => Primitives.Box(Vector3.One).MakeReadOnly());
    private static readonly Lazy<Mesh> s_ball = new(() => Primitives.Sphere(0.5f, 6).MakeReadOnly());
    private static readonly Lazy<Mesh> s_cone = new(() => Primitives.Cone(0.5f, 1f, 5).MakeReadOnly());
    private static readonly Lazy<Mesh> s_rounded = new(() => RoundedCube(0.2f).MakeReadOnly());
    /// <summary>
    /// The look in the key is the trimmed one from KeyOf. Records compare by value, so two
    /// separately created looks with equal fields find the same entry.
    /// </summary>
    private static readonly ConcurrentDictionary<(Piece, ZombieLook), WeakReference<Mesh>> s_meshes = new();
    private const int PRUNE_EVERY = 256;
    /// <summary>
    /// Counts meshes made, not entries held: it goes up on every cache miss, including a remake
    /// after collection, and each 256th miss sweeps the cache.
    /// </summary>
    private static int s_made;

    /// <summary>
    /// Both leg lengths are the same for every variant; together they put the hips 0.72 above the
    /// ground.
    /// </summary>
    public const float UPPER_LEG = 0.36f;
    public const float LOWER_LEG = 0.36f;
    public const float UPPER_ARM = 0.26f;
    public const float FOREARM = 0.34f;
    /// <summary>
    /// Degrees about x, baked into the arm mesh, because the arm is one bone and has no elbow joint
    /// to turn.
    /// </summary>
    public const float ELBOW_BEND = -15f;
    /// <summary>
    /// Covers the head's 0.035 lift above the neck joint and its 0.41 skull, with 0.015 to spare.
    /// Hair and hats are not counted.
    /// </summary>
    public const float HEAD_HEIGHT = 0.46f;

    /// <summary>Widths of a build, relative to the plain walker.</summary>
    public readonly record struct Build(float Width, float Girth, float Chest, float Arm, float Head, float Torso)
    {
        /// <summary>
        /// Each factor touches its own measures: Width only the distance between the legs, Girth
        /// the leg thickness and body depth, Chest both the hips and the shoulders. A brute's
        /// shoulders are thus 0.22 * 1.38 = 0.304 to each side.
        /// </summary>
        public static Build Of(StageData.ZombieVariant v) => v switch
        {
            StageData.ZombieVariant.Runner => new(0.88f, 0.88f, 0.9f, 0.88f, 1f, 1.02f),
            StageData.ZombieVariant.Brute => new(1.3f, 1.3f, 1.38f, 1.4f, 0.9f, 1.1f),
            _ => new(1f, 1f, 1f, 1f, 1f, 1f),
        };

        public float TorsoHeight => 0.44f * Torso;
        public float HipHalfWidth => 0.19f * Chest;
        public float ShoulderHalfWidth => 0.22f * Chest;
        public float HalfDepth => 0.13f * Girth;
        public float LegX => 0.095f * Width;
        public float LegThickness => 0.15f * Girth;
        public float ArmThickness => 0.125f * Arm;

        // Joint positions, each in its parent bone's space.
        public Vector3 HipsPivot => new(0f, UPPER_LEG + LOWER_LEG, 0f);
        /// <summary>
        /// The hips box reaches up to 0.11, so the torso starting here at 0.1 overlaps it slightly
        /// and no gap shows at the waist.
        /// </summary>
        public Vector3 SpinePivot => new(0f, 0.1f, 0f);
        /// <summary>
        /// Side is -1 for left and 1 for right, here and in ShoulderPivot.
        /// </summary>
        public Vector3 LegPivot(float side) => new(side * LegX, 0f, 0f);
        public Vector3 KneePivot => new(0f, -UPPER_LEG, 0f);
        public Vector3 NeckPivot => new(0f, TorsoHeight + 0.015f, 0.01f);
        /// <summary>
        /// The joint lies a little outside the chest, yet the sleeve still sinks into it. For a
        /// walker it is at 0.22 + 0.125 * 0.45 = 0.276, and the sleeve, 0.169 wide, reaches back in
        /// to about 0.192.
        /// </summary>
        public Vector3 ShoulderPivot(float side) => new(side * (ShoulderHalfWidth + ArmThickness * 0.45f), TorsoHeight - 0.07f, 0f);

        /// <summary>
        /// Adds up the pivots from the ground to the neck, then the head. A walker gives 0.72 + 0.1
        /// + 0.455 + 0.46 = 1.735, before the look's size, which the factory multiplies in.
        /// </summary>
        public float TotalHeight => HipsPivot.Y + SpinePivot.Y + NeckPivot.Y + HEAD_HEIGHT * Head;
    }

    /// <summary>
    /// Returns a read-only mesh that other zombies may be wearing too. The caller must keep a
    /// reference to it, since the cache alone does not keep it alive.
    /// </summary>
    public static Mesh Get(Piece part, ZombieLook look)
    {
        var key = (part, KeyOf(part, look));
        // An entry may outlive its mesh. TryGetTarget then fails and the part is made again under
        // the same key.
        if (s_meshes.TryGetValue(key, out var cached) && cached.TryGetTarget(out var mesh)) return mesh;
        // Two threads making the same part at once only make one spare copy.
        mesh = Make(key.Item1, key.Item2);
        // Overwrites a dead entry, or one another thread has just stored. In that case the earlier
        // mesh lives on with its own zombie, and later callers share this one.
        s_meshes[key] = new WeakReference<Mesh>(mesh);
        if (Interlocked.Increment(ref s_made) % PRUNE_EVERY == 0) Prune();
        return mesh;
    }

    // Entries whose mesh was collected: only their keys are left.
    private static void Prune()
    {
        // A ConcurrentDictionary may be changed while it is enumerated. Removing the key and value
        // as a pair matters: if another thread has put a fresh reference under this key meanwhile,
        // the pair no longer matches and the new entry stays.
        foreach (var entry in s_meshes)
            if (!entry.Value.TryGetTarget(out _)) s_meshes.TryRemove(entry);
    }

    /// <summary>The look with only what the part shows, so parts that look alike share one mesh.</summary>
    private static ZombieLook KeyOf(Piece part, ZombieLook l)
    {
        // Everything starts blank and each part adds back what it draws. Make sees only this
        // trimmed look, so a part method that begins to read another field must have it added
        // here, or it will always get the default. Size is left out because the factory scales the
        // whole body through the Visual transform.
        var plain = new ZombieLook
        {
            Variant = l.Variant, Size = 1f, Seed = 0, Face = 0, Skin = default, Shirt = default, Pants = default, Shoes = default,
            HairColor = default, Hair = default, Outfit = default,
        };
        // The lower leg only asks whether the clothes are torn, so the other outfits fold into the
        // default and share a mesh. The arm does the same with Tee and Overalls.
        bool torn = l.Outfit == ZombieLook.OutfitStyle.Torn;
        return part switch
        {
            Piece.Hips or Piece.UpperLeg => plain with { Pants = l.Pants },
            Piece.LowerLeg => plain with { Pants = l.Pants, Skin = l.Skin, Shoes = l.Shoes, Outfit = torn ? l.Outfit : default },
            Piece.Torso => plain with { Skin = l.Skin, Shirt = l.Shirt, Pants = l.Pants, Outfit = l.Outfit },
            Piece.Arm => plain with { Skin = l.Skin, Shirt = l.Shirt, Outfit = l.Outfit is ZombieLook.OutfitStyle.Tie or ZombieLook.OutfitStyle.Torn ? l.Outfit : default },
            _ => plain with { Skin = l.Skin, Hair = l.Hair, HairColor = l.HairColor, Face = l.Face },
        };
    }

    /// <summary>
    /// Builds from the trimmed look, never the caller's, so the mesh depends on nothing outside its
    /// key. It is made read-only because an edit through one zombie would show on each zombie
    /// sharing it.
    /// </summary>
    private static Mesh Make(Piece part, ZombieLook look)
    {
        var b = new MeshBuilder();
        var build = Build.Of(look.Variant);
        switch (part)
        {
            case Piece.Hips: Hips(b, build, look); break;
            case Piece.UpperLeg: UpperLeg(b, build, look); break;
            case Piece.LowerLeg: LowerLeg(b, build, look); break;
            case Piece.Torso: Torso(b, build, look); break;
            case Piece.Arm: Arm(b, build, look); break;
            default: Head(b, build, look); break;
        }
        return b.Build($"Zombie {part}").MakeReadOnly();
    }

    private static void Hips(MeshBuilder b, Build s, ZombieLook l)
    {
        // The extra 0.01 makes the trousers a touch wider than the shirt's bottom edge, so the two
        // side faces do not coincide.
        float w = s.HipHalfWidth * 2f + 0.01f, d = s.HalfDepth * 2f;
        Box(b, new(0f, 0.03f, 0f), new(w, 0.16f, d), l.Pants);
    }

    private static void UpperLeg(MeshBuilder b, Build s, ZombieLook l)
    {
        float t = s.LegThickness;
        // Runs from 0.04 above the hip joint, inside the hips box, down to -0.36, exactly the
        // knee. The overlap keeps the joint closed while the leg swings.
        Box(b, new(0f, -UPPER_LEG * 0.5f + 0.02f, 0f), new(t, UPPER_LEG + 0.04f, t * 1.1f), l.Pants);
    }

    private static void LowerLeg(MeshBuilder b, Build s, ZombieLook l)
    {
        float t = s.LegThickness * 0.93f;
        bool torn = l.Outfit == ZombieLook.OutfitStyle.Torn;
        // Length of trouser below the knee. The shin fills what is left above the shoe: 0.36 -
        // 0.08 - 0.22 = 0.06 of skin normally, 0.16 when torn.
        float cuff = torn ? 0.12f : 0.22f;
        // Starts 0.02 above the knee and is slimmer than the thigh, so its top hides inside the
        // thigh.
        Box(b, new(0f, -cuff * 0.5f + 0.01f, 0f), new(t, cuff + 0.02f, t * 1.08f), l.Pants);
        // Skin shows below the trouser cuff.
        float shin = LOWER_LEG - 0.08f - cuff;
        // The extra 0.02 pushes the shin 0.01 up into the cuff and 0.01 further down into the
        // shoe, whose top is at -0.27.
        Box(b, new(0f, -cuff - shin * 0.5f, 0f), new(t * 0.68f, shin + 0.02f, t * 0.68f), l.Skin);
        if (torn) Box(b, new(0f, -cuff + 0.005f, 0f), new(t * 1.06f, 0.03f, t * 1.14f), Darker(l.Pants, 0.8f));
        // The sole ends at -0.36, the full lower leg length, which puts it on the ground when the
        // leg is straight. The forward shift makes the toes stick out further than the heel.
        Box(b, new(0f, -LOWER_LEG + 0.045f, 0.035f), new(t * 1.08f, 0.09f, 0.25f), l.Shoes);
    }

    private static void Torso(MeshBuilder b, Build s, ZombieLook l)
    {
        float h = s.TorsoHeight, d = s.HalfDepth;
        float bottom = s.HipHalfWidth, top = s.ShoulderHalfWidth;
        // Widens from the hips to the shoulders. The patches below are placed by height and front,
        // so they follow a variant's torso height and depth, while many sideways offsets are
        // fixed.
        Tapered(b, new(0f, 0f, 0f), new(bottom, d * 0.95f), new(top, d), h, l.Shirt);
        // Patches are thin boxes half sunk into the cloth, and small offsets from this plane
        // decide which lies on top. The rip's face ends 0.009 beyond the chest depth and the
        // stitch across it 0.015 beyond, so the stitch shows.
        float front = d + 0.004f;
        switch (l.Outfit)
        {
            case ZombieLook.OutfitStyle.Torn:
                // Rags: skin through big rips front and back, a bared shoulder, old blood, a hem in tatters.
                Box(b, new(0.07f, h * 0.35f, front - 0.005f), new(0.15f, 0.12f, 0.02f), l.Skin);
                Box(b, new(-0.09f, h * 0.72f, front - 0.005f), new(0.1f, 0.08f, 0.02f), l.Skin);
                Box(b, new(0.07f, h * 0.35f, front + 0.006f), new(0.13f, 0.014f, 0.01f), ZombiePalette.Stitch);
                Box(b, new(-0.06f, h * 0.5f, -front + 0.005f), new(0.14f, 0.12f, 0.02f), l.Skin);
                // The bared shoulder is on the +x side and the blood on the -x side, both lying on
                // top of the torso where the high camera sees them.
                Box(b, new(top * 0.55f, h + 0.004f, 0f), new(top * 0.7f, 0.02f, d * 1.7f), l.Skin);
                Box(b, new(-0.1f, h * 0.45f, front + 0.002f), new(0.08f, 0.1f, 0.012f), ZombiePalette.Gore);
                Box(b, new(-top * 0.5f, h + 0.006f, 0.02f), new(0.09f, 0.014f, 0.08f), ZombiePalette.Gore);
                Hem(b, bottom, d, Darker(l.Shirt, 0.78f));
                break;
            case ZombieLook.OutfitStyle.Tie:
                Box(b, new(0f, h * 0.55f, front), new(0.05f, h * 0.55f, 0.02f), ZombiePalette.Tie);
                // A square turned by 45 degrees makes the tie's pointed end. Its upper corner
                // overlaps the strip, which stops at about 0.275 of the torso height.
                Box(b, new(0f, h * 0.2f, front), new(0.07f, 0.07f, 0.02f), ZombiePalette.Tie, MathUtil.Euler(0f, 0f, 45f));
                Box(b, new(-0.05f, h - 0.025f, front - 0.01f), new(0.06f, 0.04f, 0.03f), Lighter(l.Shirt, 1.15f), MathUtil.Euler(0f, 0f, -25f));
                Box(b, new(0.05f, h - 0.025f, front - 0.01f), new(0.06f, 0.04f, 0.03f), Lighter(l.Shirt, 1.15f), MathUtil.Euler(0f, 0f, 25f));
                break;
            case ZombieLook.OutfitStyle.Overalls:
                Box(b, new(0f, h * 0.27f, front - 0.004f), new(bottom * 1.6f, h * 0.54f, 0.02f), l.Pants);
                // Each strap is one box deeper than the torso, so it shows on the chest and on the
                // back at once. It starts at half the height, just under the bib's upper edge at
                // 0.54.
                Box(b, new(-bottom * 0.55f, h * 0.75f, 0f), new(0.045f, h * 0.5f, d * 2f + 0.02f), l.Pants);
                Box(b, new(bottom * 0.55f, h * 0.75f, 0f), new(0.045f, h * 0.5f, d * 2f + 0.02f), l.Pants);
                Box(b, new(-bottom * 0.55f, h * 0.52f, front + 0.01f), new(0.03f, 0.03f, 0.01f), ZombiePalette.Tooth);
                Box(b, new(bottom * 0.55f, h * 0.52f, front + 0.01f), new(0.03f, 0.03f, 0.01f), ZombiePalette.Tooth);
                break;
            default:
                // Two turned squares in the shirt's colour poke out below the hem and break its
                // straight line.
                Box(b, new(-0.05f, 0.015f, front - 0.003f), new(0.07f, 0.05f, 0.02f), l.Shirt, MathUtil.Euler(0f, 0f, 45f));
                Box(b, new(0.09f, 0.01f, front - 0.003f), new(0.06f, 0.06f, 0.02f), l.Shirt, MathUtil.Euler(0f, 0f, 45f));
                Box(b, new(0.06f, h * 0.6f, front + 0.002f), new(0.09f, 0.07f, 0.012f), ZombiePalette.Gore);
                Box(b, new(-top * 0.5f, h + 0.004f, -0.01f), new(0.1f, 0.014f, 0.09f), Darker(l.Shirt, 0.7f));
                break;
        }
    }

    /// <summary>Tatters hanging from a shirt's bottom edge all round.</summary>
    private static void Hem(MeshBuilder b, float halfWidth, float halfDepth, Color color)
    {
        for (int i = 0; i < 4; i++)
        {
            // Four rags at -0.75, -0.25, 0.25 and 0.75 of the half width, each 0.34 of it wide,
            // which leaves gaps between them.
            float x = -halfWidth * 0.75f + i * halfWidth * 0.5f;
            float drop = i % 2 == 0 ? 0.07f : 0.04f;
            // Tops sit 0.01 above the shirt's edge whatever the drop, so long and short rags both
            // join the cloth. At 0.97 of the depth their outer face stands just clear of the hips
            // box: 0.136 against 0.13 for a walker.
            Box(b, new(x, -drop * 0.5f + 0.01f, halfDepth * 0.97f), new(halfWidth * 0.34f, drop, 0.02f), color);
            // The back row is mirrored in x and a fifth shorter, so long rags at the front have
            // short ones behind them.
            Box(b, new(-x, -drop * 0.4f + 0.01f, -halfDepth * 0.97f), new(halfWidth * 0.34f, drop * 0.8f, 0.02f), color);
        }
    }

    private static void Arm(MeshBuilder b, Build s, ZombieLook l)
    {
        float t = s.ArmThickness;
        bool longSleeve = l.Outfit == ZombieLook.OutfitStyle.Tie;
        Box(b, new(0f, -0.07f, 0f), new(t * 1.35f, 0.17f, t * 1.35f), l.Shirt);
        // Spans -0.06 to -0.28: the top hides in the sleeve, and the bottom passes the elbow at
        // -0.26 to fill the bend.
        Box(b, new(0f, -UPPER_ARM * 0.5f - 0.04f, 0f), new(t, UPPER_ARM - 0.04f, t), longSleeve ? l.Shirt : l.Skin);
        // The forearm reaches on from a slightly bent elbow.
        var elbow = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(ELBOW_BEND, 0f, 0f)) * Matrix4x4.CreateTranslation(0f, -UPPER_ARM, 0f);
        // Forearm pieces are placed in elbow space, measured down from the elbow. Box turns a
        // shape only about its own centre, so the centre goes through the elbow matrix and the
        // same angle is passed again as the rotation; with just one of the two the pieces would
        // not line up.
        Box(b, Vector3.Transform(new Vector3(0f, -0.1f, 0f), elbow), new(t * 0.92f, 0.21f, t * 0.92f),
            longSleeve ? l.Shirt : l.Skin, MathUtil.Euler(ELBOW_BEND, 0f, 0f));
        if (longSleeve)
            Box(b, Vector3.Transform(new Vector3(0f, -0.2f, 0f), elbow), new(t * 1.05f, 0.03f, t * 1.05f), Lighter(l.Shirt, 1.15f),
                MathUtil.Euler(ELBOW_BEND, 0f, 0f));
        // A big clawed hand: the reaching hands are what reads from above.
        Box(b, Vector3.Transform(new Vector3(0f, -0.275f, 0.005f), elbow), new(t * 1.35f, 0.13f, t * 0.85f), l.Skin,
            MathUtil.Euler(ELBOW_BEND, 0f, 0f));
        if (l.Outfit == ZombieLook.OutfitStyle.Torn)
        {
            // The sleeve torn to a rag at the shoulder, with a dark scratch on the bare arm.
            Box(b, new(0f, -0.165f, 0.01f), new(t * 1.2f, 0.05f, t * 0.9f), Darker(l.Shirt, 0.78f), MathUtil.Euler(0f, 0f, 12f));
            // Pushed out by half the arm's thickness so that it lies on the front of the bare
            // upper arm.
            Box(b, new(0f, -UPPER_ARM * 0.6f, t * 0.5f), new(t * 0.5f, 0.06f, 0.012f), ZombiePalette.Gore);
        }
    }

    private static void Head(MeshBuilder b, Build s, ZombieLook l)
    {
        float k = s.Head;
        var size = new Vector3(0.46f, 0.41f, 0.41f) * k;
        // Lifting by half the height keeps the chin 0.035 above the neck joint for any head scale,
        // so a brute's smaller head shrinks from the top.
        var centre = new Vector3(0f, 0.035f + size.Y * 0.5f, 0.01f);
        Rounded(b, centre, size, l.Skin);
        float front = centre.Z + size.Z * 0.5f;
        float eyeY = centre.Y + size.Y * 0.08f;

        float bigEye = 0.17f * k, smallEye = 0.125f * k, even = 0.145f * k;
        // Gives eye sizes and pupil offsets, with left meaning the -x side. Face 0 and any number
        // outside 1 to 3 take the last line.
        var (left, right, gazeLeft, gazeRight) = l.Face switch
        {
            1 => (even, even, new Vector2(0.02f, 0f), new Vector2(-0.02f, 0f)),
            2 => (smallEye, bigEye, new Vector2(0f, -0.01f), new Vector2(0.015f, 0.01f)),
            3 => (bigEye * 0.95f, bigEye * 0.95f, new Vector2(-0.01f, 0.02f), new Vector2(0.01f, 0.02f)),
            _ => (bigEye, smallEye, new Vector2(-0.015f, 0.005f), new Vector2(0.01f, -0.01f)),
        };
        Eye(b, new(-0.1f * k, eyeY, front - 0.025f), left, gazeLeft, l.Face == 2, l.Skin);
        Eye(b, new(0.1f * k, eyeY + 0.005f, front - 0.025f), right, gazeRight, false, l.Skin);

        float mouthY = centre.Y - size.Y * 0.25f;
        switch (l.Face)
        {
            case 1:
                Box(b, new(0f, mouthY, front), new(0.2f * k, 0.045f, 0.02f), ZombiePalette.Mouth);
                Box(b, new(-0.05f, mouthY + 0.012f, front + 0.006f), new(0.035f, 0.03f, 0.015f), ZombiePalette.Tooth);
                Box(b, new(0.04f, mouthY + 0.012f, front + 0.006f), new(0.035f, 0.03f, 0.015f), ZombiePalette.Tooth);
                break;
            case 3:
                Box(b, new(0.01f, mouthY, front), new(0.07f, 0.06f, 0.02f), ZombiePalette.Mouth);
                Box(b, new(-0.14f * k, mouthY + 0.03f, front), new(0.012f, 0.07f, 0.012f), ZombiePalette.Stitch);
                // Crosses the upright stitch 0.002 further forward, so that the front faces of the
                // two bars do not lie in one plane and flicker.
                Box(b, new(-0.14f * k, mouthY + 0.03f, front + 0.002f), new(0.05f, 0.01f, 0.012f), ZombiePalette.Stitch);
                break;
            default:
                Box(b, new(0.02f, mouthY, front), new(0.17f * k, 0.04f, 0.02f), ZombiePalette.Mouth, MathUtil.Euler(0f, 0f, l.Face == 2 ? 6f : -5f));
                Box(b, new(-0.02f, mouthY + 0.01f, front + 0.006f), new(0.035f, 0.035f, 0.015f), ZombiePalette.Tooth);
                break;
        }

        float top = centre.Y + size.Y * 0.5f;
        var hair = l.HairColor;
        switch (l.Hair)
        {
            case ZombieLook.HairStyle.Tuft:
                // The feet of the cones sit 0.02 to 0.03 below the crown, so their tilted bases
                // stay buried in the skull.
                Cone(b, new(-0.05f, top - 0.02f, 0.03f), 0.085f, 0.15f, hair, MathUtil.Euler(15f, 0f, 20f));
                Cone(b, new(0.03f, top - 0.02f, -0.01f), 0.09f, 0.18f, hair, MathUtil.Euler(-5f, 0f, -10f));
                Cone(b, new(0.09f, top - 0.03f, 0.06f), 0.07f, 0.12f, hair, MathUtil.Euler(20f, 0f, -35f));
                break;
            case ZombieLook.HairStyle.Mohawk:
                for (int i = 0; i < 4; i++)
                {
                    float z = 0.14f - i * 0.1f;
                    // Each block further back is 0.02 taller and its centre 0.01 higher, so before
                    // the tilt all four start 0.03 below the crown and only their tops rise, from
                    // 0.07 to 0.13 above it.
                    Box(b, new(0f, top + 0.02f + 0.01f * i, z), new(0.06f, 0.1f + 0.02f * i, 0.085f), hair, MathUtil.Euler(-12f, 0f, 0f));
                }
                break;
            case ZombieLook.HairStyle.Messy:
                // Uncombed: a thin cover and tufts sticking out every way.
                Box(b, new(0f, top - 0.005f, -0.02f), new(size.X * 0.92f, 0.045f, size.Z * 0.85f), hair);
                Box(b, new(-0.1f, top + 0.03f, 0.06f), new(0.09f, 0.09f, 0.09f), hair, MathUtil.Euler(25f, 20f, 35f));
                Box(b, new(0.08f, top + 0.035f, -0.02f), new(0.1f, 0.1f, 0.1f), hair, MathUtil.Euler(-20f, 40f, -30f));
                Box(b, new(-0.02f, top + 0.02f, -0.13f), new(0.1f, 0.08f, 0.1f), hair, MathUtil.Euler(-35f, 10f, 15f));
                Box(b, new(0.0f, top - 0.06f, front - 0.015f), new(0.2f, 0.05f, 0.04f), hair, MathUtil.Euler(0f, 0f, -12f));
                break;
            case ZombieLook.HairStyle.Cap:
                // Slightly larger than the skull all round, so no skin pokes through. The shape's
                // bevel is scaled with it: broad sideways and shallow in height, which gives a low
                // dome.
                Rounded(b, new(0f, top - 0.02f, 0f), new(size.X + 0.03f, 0.13f, size.Z + 0.03f), hair);
                // Begins 0.015 behind the face and reaches 0.155 in front of it, so the peak has
                // no gap to the crown.
                Box(b, new(0f, top - 0.07f, front + 0.07f), new(size.X * 0.7f, 0.025f, 0.17f), Darker(hair, 0.8f), MathUtil.Euler(-8f, 0f, 0f));
                Box(b, new(0f, top + 0.045f, 0f), new(0.04f, 0.02f, 0.04f), Darker(hair, 0.8f));
                break;
            case ZombieLook.HairStyle.Beanie:
                Rounded(b, new(0f, top, -0.005f), new(size.X + 0.025f, 0.17f, size.Z + 0.025f), hair);
                Box(b, new(0f, top - 0.075f, -0.005f), new(size.X + 0.04f, 0.055f, size.Z + 0.04f), Darker(hair, 0.82f));
                Ball(b, new(0f, top + 0.1f, -0.01f), new(0.09f, 0.09f, 0.09f), Lighter(hair, 1.3f));
                break;
            default:
                // A comb-over of three hairs and a stitched scar.
                Box(b, new(-0.03f, top + 0.005f, 0.02f), new(0.2f, 0.015f, 0.02f), hair, MathUtil.Euler(0f, 0f, -8f));
                Box(b, new(-0.02f, top + 0.005f, -0.04f), new(0.22f, 0.015f, 0.02f), hair, MathUtil.Euler(0f, 0f, -4f));
                Box(b, new(0.1f, top - 0.04f, front - 0.06f), new(0.012f, 0.1f, 0.03f), ZombiePalette.Stitch, MathUtil.Euler(-40f, 0f, 0f));
                Box(b, new(0.1f, top - 0.04f, front - 0.06f), new(0.06f, 0.012f, 0.03f), ZombiePalette.Stitch, MathUtil.Euler(-40f, 0f, 0f));
                break;
        }
    }

    private static void Eye(MeshBuilder b, Vector3 centre, float size, Vector2 gaze, bool droopy, Color skin)
    {
        Ball(b, centre, new(size, size, size * 0.55f), ZombiePalette.Eye);
        float pupil = size * 0.36f;
        // Placed near the front of the flattened ball so that it stands out from the white. For an
        // eye of 0.17 the ball ends at 0.047 and the pupil at 0.054.
        Box(b, centre + new Vector3(gaze.X, gaze.Y, size * 0.26f), new(pupil, pupil, 0.02f), ZombiePalette.Pupil);
        // The lid is a box in darkened skin over the upper part of the eye, a little wider and
        // deeper than the ball so that it encloses it.
        if (droopy)
            Box(b, centre + new Vector3(0f, size * 0.3f, 0.005f), new(size * 1.1f, size * 0.45f, size * 0.6f), Darker(skin, 0.9f),
                MathUtil.Euler(0f, 0f, -8f));
    }

    // ---- shapes ----

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(b, s_cube.Value, centre, size, color, rotation);

    private static void Rounded(MeshBuilder b, Vector3 centre, Vector3 size, Color color) =>
        Add(b, s_rounded.Value, centre, size, color, null);

    private static void Ball(MeshBuilder b, Vector3 centre, Vector3 size, Color color) => Add(b, s_ball.Value, centre, size, color, null);

    /// <summary>A cone standing on <paramref name="foot"/>, tilted by <paramref name="rotation"/>.</summary>
    private static void Cone(MeshBuilder b, Vector3 foot, float diameter, float height, Color color, Quaternion rotation)
    {
        // Order matters: the scaled cone is first raised by half its height to bring its base to
        // the origin, then turned, then moved. The tilt therefore swings the tip and leaves the
        // middle of the base on the foot point.
        var m = Matrix4x4.CreateScale(diameter, height, diameter) * Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f)
                * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(foot);
        b.VertexColor = color;
        b.AddMesh(s_cone.Value, m);
    }

    private static void Add(MeshBuilder b, Mesh unit, Vector3 centre, Vector3 size, Color color, Quaternion? rotation)
    {
        // Scale comes first, along the shape's own axes, then rotation, then the move; swapping
        // the first two would skew turned boxes.
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                * Matrix4x4.CreateTranslation(centre);
        // The colour is builder state that applies to what is added next, so it is set before each
        // shape.
        b.VertexColor = color;
        b.AddMesh(unit, m);
    }

    /// <summary>A box narrowing from the bottom half-size to the top half-size (x, z), standing on <paramref name="foot"/>.</summary>
    private static void Tapered(MeshBuilder b, Vector3 foot, Vector2 bottom, Vector2 top, float height, Color color)
    {
        b.VertexColor = color;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of the index picks the x side and bit 1 the z side; adding 4 gives the corner
            // above. The Y of the Vector2 sizes is a half depth along z.
            float sx = (i & 1) == 0 ? -1f : 1f, sz = (i & 2) == 0 ? -1f : 1f;
            c[i] = foot + new Vector3(sx * bottom.X, 0f, sz * bottom.Y);
            c[i + 4] = foot + new Vector3(sx * top.X, height, sz * top.Y);
        }
        var mid = foot + new Vector3(0f, height * 0.5f, 0f);
        // Corners go round the edge, hence 0, 1, 3, 2: in counting order the quad would cross
        // itself. Face sorts out the winding, so only the ring order matters here.
        Face(b, c[0], c[1], c[3], c[2], mid);
        Face(b, c[4], c[5], c[7], c[6], mid);
        Face(b, c[0], c[1], c[5], c[4], mid);
        Face(b, c[2], c[3], c[7], c[6], mid);
        Face(b, c[0], c[2], c[6], c[4], mid);
        Face(b, c[1], c[3], c[7], c[5], mid);
    }

    /// <summary>A flat quad, wound so that it faces away from <paramref name="inside"/>.</summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside)
    {
        // The normal is checked against the direction from the inside point to the quad's centre,
        // and the corner order is reversed if they disagree. In Tapered, the bottom 0, 1, 3, 2 has
        // its normal down and is kept; the top in the same pattern also points down and is
        // flipped. The corners must lie in one plane.
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, (p0 + p1 + p2 + p3) * 0.25f - inside) >= 0f) b.AddQuad(p0, p1, p2, p3);
        else b.AddQuad(p0, p3, p2, p1);
    }

    private static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) >= 0f) b.AddTriangle(p0, p1, p2);
        else b.AddTriangle(p0, p2, p1);
    }

    /// <summary>A unit cube with its edges and corners cut off by <paramref name="bevel"/>: faceted, but round enough for a head.</summary>
    private static Mesh RoundedCube(float bevel)
    {
        var b = new MeshBuilder();
        // Here h is the distance to a face and i is where the bevel starts: 0.5 and 0.3 for a
        // bevel of 0.2. The bevel must stay between 0 and 0.5, since at 0.5 the flat faces shrink
        // to points.
        float h = 0.5f, i = 0.5f - bevel;
        // Faces.
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // Places a point on the face across this axis, with u and v along the other two.
                Vector3 P(float u, float v) => Axes(axis, sign * h, u, v);
                Face(b, P(-i, -i), P(i, -i), P(i, i), P(-i, i), Vector3.Zero);
            }
        // Edges between two faces.
        for (int a = 0; a < 3; a++)
        {
            // The edge runs along k, between the faces across a and c. Stepping a through 0, 1, 2
            // meets each pair of axes once, and the four sign pairs make 12 edges.
            int c = (a + 1) % 3, k = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
                for (int sc = -1; sc <= 1; sc += 2)
                {
                    var p0 = Point(a, sa * h, c, sc * i, k, -i);
                    var p1 = Point(a, sa * h, c, sc * i, k, i);
                    // The a and c distances change places here, which slants the strip from one
                    // face to the other. The run along k goes back the other way to keep ring
                    // order.
                    var p2 = Point(a, sa * i, c, sc * h, k, i);
                    var p3 = Point(a, sa * i, c, sc * h, k, -i);
                    Face(b, p0, p1, p2, p3, Vector3.Zero);
                }
        }
        // Corners.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    Tri(b, new(sx * h, sy * i, sz * i), new(sx * i, sy * h, sz * i), new(sx * i, sy * i, sz * h), Vector3.Zero);
        return b.Build("Rounded cube");

        static Vector3 Axes(int axis, float d, float u, float v) => axis switch
        {
            0 => new(d, u, v),
            1 => new(u, d, v),
            _ => new(u, v, d),
        };
    }

    private static Vector3 Point(int a, float va, int c, float vc, int k, float vk)
    {
        // The three axis numbers must be 0, 1 and 2 in some order, so that every coordinate is set
        // exactly once.
        Span<float> p = stackalloc float[3];
        p[a] = va;
        p[c] = vc;
        p[k] = vk;
        return new Vector3(p[0], p[1], p[2]);
    }

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// The added 0.04 lifts even black, which scaling alone would leave unchanged. Channels stop at
    /// 1: 0.9 at a factor of 1.15 would be 1.075.
    /// </summary>
    private static Color Lighter(Color c, float k) =>
        new(MathF.Min(1f, c.R * k + 0.04f), MathF.Min(1f, c.G * k + 0.04f), MathF.Min(1f, c.B * k + 0.04f), c.A);
}
