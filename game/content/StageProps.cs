using System.Numerics;
using Platform.Core;
using static StageData;

/// <summary>
/// The stage's props and breakable props: how each kind looks (built from low-poly shapes in the
/// game's palette) and the box it takes up on the floor, which becomes its collider.
/// Every kind faces +z before its yaw; sizes are metres at scale 1.
/// </summary>
internal static class StageProps
{
    public readonly record struct Shape(Vector3 Size, bool Solid);

    private static readonly Vector3 DEFAULT_BUILDING = new(8f, 4f, 6f);
    private static readonly Vector3 DEFAULT_FENCE = new(4f, 1.2f, 0.3f);
    private static readonly Vector3 DEFAULT_SHELF = new(6f, 3f, 1.2f);
    private static readonly Vector3 DEFAULT_RUG = new(3f, 0.04f, 2f);
    private static readonly Vector3 DEFAULT_CONTAINER = new(6f, 2.6f, 2.4f);

    /// <summary>The box a prop takes up (world metres, its foot on the ground) and whether it blocks.</summary>
    public static Shape Footprint(PropKind kind, float scale, Vector3? size)
    {
        var (box, solid) = kind switch
        {
            PropKind.Crate => (V(1.4f, 1.4f, 1.4f), true),
            PropKind.CrateStack => (V(2.9f, 2.6f, 1.5f), true),
            PropKind.Barrel => (V(1.15f, 1.3f, 1.15f), true),
            PropKind.BarrelGroup => (V(2.3f, 1.3f, 2.1f), true),
            PropKind.Tyres => (V(1.25f, 1.1f, 1.25f), true),
            PropKind.Cone => (V(0.9f, 1.1f, 0.9f), true),
            PropKind.Pallet => (V(1.4f, 0.6f, 1.4f), true),
            PropKind.Sandbags => (V(3f, 0.9f, 1f), true),
            PropKind.Bollard => (V(0.45f, 1f, 0.45f), true),
            PropKind.Tree or PropKind.AppleTree => (V(1.2f, 5f, 1.2f), true),
            PropKind.Pine => (V(1.2f, 6f, 1.2f), true),
            PropKind.DeadTree => (V(1f, 4f, 1f), true),
            PropKind.Palm => (V(1f, 5.5f, 1f), true),
            PropKind.Bush => (V(2f, 1.1f, 1.8f), true),
            PropKind.Rock => (V(2.2f, 1.3f, 1.8f), true),
            PropKind.Flowers => (V(1.6f, 0.4f, 1.6f), false),
            PropKind.Grass => (V(1.2f, 0.4f, 1.2f), false),
            PropKind.Pumpkins => (V(2.2f, 0.8f, 1.8f), true),
            PropKind.Crops => (size ?? V(5f, 0.4f, 4f), false),
            PropKind.Fence => (size ?? DEFAULT_FENCE, true),
            PropKind.Building => (size is { } b ? b with { Y = b.Y + RoofHeight(b) } : DEFAULT_BUILDING with { Y = DEFAULT_BUILDING.Y + RoofHeight(DEFAULT_BUILDING) }, true),
            PropKind.Container => (size ?? DEFAULT_CONTAINER, true),
            PropKind.Block => (size ?? V(2f, 1f, 2f), true),
            PropKind.Shelf => (size ?? DEFAULT_SHELF, true),
            PropKind.Forklift => (V(1.4f, 2.6f, 3f), true),
            PropKind.CarWreck => (V(2f, 1.5f, 4.2f), true),
            PropKind.Boat => (V(2.6f, 2f, 7f), true),
            PropKind.Crane => (V(6f, 14f, 5f), true),
            PropKind.Tractor => (V(2.2f, 2.6f, 3.6f), true),
            PropKind.Bench => (V(2f, 0.9f, 0.7f), true),
            PropKind.Lamp => (V(0.5f, 4f, 0.5f), true),
            PropKind.Stall => (V(3.2f, 2.7f, 2.2f), true),
            PropKind.Parasol => (V(1.4f, 2.4f, 1.4f), true),
            PropKind.Fountain => (V(5f, 2.2f, 5f), true),
            PropKind.Well => (V(2.2f, 2.6f, 2.2f), true),
            PropKind.HayBale => (V(1.5f, 1.5f, 1.6f), true),
            PropKind.Cart => (V(1.8f, 1.4f, 3.4f), true),
            PropKind.Scarecrow => (V(0.6f, 2.4f, 0.6f), true),
            PropKind.Gravestone => (V(1f, 1.2f, 0.35f), true),
            PropKind.Cross => (V(0.9f, 1.9f, 0.25f), true),
            PropKind.Tomb => (V(1.4f, 1.4f, 2.6f), true),
            PropKind.Statue => (V(1.4f, 3.4f, 1.4f), true),
            PropKind.Column => (V(1.1f, 4.5f, 1.1f), true),
            PropKind.Coffin => (V(1f, 0.7f, 2.2f), true),
            PropKind.Candles => (V(0.8f, 0.4f, 0.8f), false),
            PropKind.Rug => (size ?? DEFAULT_RUG, false),
            PropKind.Path => (size ?? V(3f, 0.02f, 10f), false),
            _ => (V(1f, 1f, 1f), true),
        };
        return new Shape(box * scale, solid);
    }

    /// <summary>The box a breakable prop takes up; its trigger volume.</summary>
    public static Vector3 Footprint(BreakableKind kind) => kind switch
    {
        BreakableKind.Crate => V(1.2f, 1.2f, 1.2f),
        BreakableKind.Barrel => V(1f, 1.2f, 1f),
        BreakableKind.Boxes => V(1.4f, 1.3f, 1.2f),
        BreakableKind.Pots => V(1.4f, 1f, 1.2f),
        BreakableKind.Pumpkin => V(1f, 0.8f, 1f),
        BreakableKind.Melons => V(1.5f, 0.9f, 1.3f),
        BreakableKind.HayBale => V(1.6f, 1f, 1f),
        BreakableKind.Fence => V(3f, 1.1f, 0.3f),
        BreakableKind.Gravestone => V(0.9f, 1.1f, 0.35f),
        BreakableKind.Cone => V(0.8f, 1f, 0.8f),
        _ => V(1f, 1f, 1f),
    };

    private static float RoofHeight(Vector3 building) => MathF.Min(building.Z, building.X) * 0.35f;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Quaternion Q(float x, float y, float z) => MathUtil.Euler(x, y, z);

    /// <summary>Adds a prop's shapes at the mesh's current frame.</summary>
    public static void Build(StageMesh m, PropKind kind, Color? tint, Vector3? size)
    {
        switch (kind)
        {
            case PropKind.Crate: Crate(m, Vector3.Zero, 1.4f, tint ?? Palette.Crate); break;
            case PropKind.CrateStack:
                Crate(m, V(-0.72f, 0f, 0f), 1.4f, tint ?? Palette.Crate);
                Crate(m, V(0.75f, 0f, 0.05f), 1.35f, tint ?? Palette.Crate, 8f);
                Crate(m, V(-0.1f, 1.4f, 0f), 1.2f, tint ?? Palette.WoodLight, -12f);
                break;
            case PropKind.Barrel: Barrel(m, Vector3.Zero, tint ?? Palette.Barrel); break;
            case PropKind.BarrelGroup:
                Barrel(m, V(-0.58f, 0f, -0.45f), tint ?? Palette.Barrel);
                Barrel(m, V(0.58f, 0f, -0.45f), tint ?? Palette.Barrel);
                Barrel(m, V(0f, 0f, 0.5f), tint ?? Palette.ContainerRed);
                break;
            case PropKind.Tyres:
                for (int k = 0; k < 3; k++)
                {
                    m.Cylinder(V(0.03f * (k - 1), 0.18f + k * 0.36f, 0f), 0.6f, 0.34f, Palette.Tyre, 12);
                    m.Cylinder(V(0.03f * (k - 1), 0.19f + k * 0.36f, 0f), 0.3f, 0.345f, k == 2 ? (tint ?? Palette.Metal) : Palette.Iron, 12);
                }
                break;
            case PropKind.Cone: Cone(m, Vector3.Zero, 1f, tint ?? Palette.Cone); break;
            case PropKind.Pallet:
                for (int k = -1; k <= 1; k++) m.Block(V(k * 0.55f, 0f, 0f), V(0.2f, 0.15f, 1.3f), Palette.WoodDark);
                for (int k = -2; k <= 2; k++) m.Block(V(0f, 0.15f, k * 0.29f), V(1.35f, 0.06f, 0.2f), tint ?? Palette.WoodLight);
                m.Block(V(0.05f, 0.21f, 0f), V(1.1f, 0.35f, 1f), Palette.Cardboard, 5f);
                break;
            case PropKind.Sandbags:
                for (int row = 0; row < 2; row++)
                    for (int k = 0; k < 4 - row; k++)
                        m.Sphere(V(-1.1f + k * 0.72f + row * 0.36f, 0.22f + row * 0.4f, 0f), V(0.8f, 0.42f, 0.8f), tint ?? Palette.Sandbag, 7);
                break;
            case PropKind.Bollard:
                m.Cylinder(V(0f, 0.45f, 0f), 0.2f, 0.9f, tint ?? Palette.Machine, 8);
                m.Cylinder(V(0f, 0.65f, 0f), 0.21f, 0.14f, Palette.Iron, 8);
                m.Cylinder(V(0f, 0.35f, 0f), 0.21f, 0.14f, Palette.Iron, 8);
                break;
            case PropKind.Tree: Tree(m, tint ?? Palette.Leaves, false); break;
            case PropKind.AppleTree: Tree(m, tint ?? Palette.HedgeLight, true); break;
            case PropKind.Pine:
                m.Cylinder(V(0f, 0.8f, 0f), 0.3f, 1.6f, Palette.Trunk, 7);
                m.Cone(V(0f, 2.5f, 0f), 1.6f, 2.6f, tint ?? Palette.Leaves, 8);
                m.Cone(V(0f, 3.7f, 0f), 1.2f, 2.2f, tint ?? Palette.Leaves, 8);
                m.Cone(V(0f, 4.8f, 0f), 0.8f, 1.6f, tint ?? Palette.Leaves, 8);
                break;
            case PropKind.DeadTree:
                m.Cylinder(V(0f, 1.5f, 0f), 0.28f, 3f, tint ?? Palette.DeadWood, 6);
                m.Box(V(0.55f, 2.4f, 0f), V(1.3f, 0.18f, 0.18f), tint ?? Palette.DeadWood, Q(0f, 0f, 35f));
                m.Box(V(-0.45f, 2.9f, 0.1f), V(1.1f, 0.16f, 0.16f), tint ?? Palette.DeadWood, Q(0f, 20f, -40f));
                m.Box(V(0.1f, 3.3f, -0.4f), V(0.14f, 0.9f, 0.14f), tint ?? Palette.DeadWood, Q(25f, 0f, 0f));
                break;
            case PropKind.Palm:
                for (int k = 0; k < 6; k++)
                    m.Cylinder(V(0.07f * k, 0.45f + k * 0.8f, 0f), 0.26f - 0.015f * k, 0.82f, k % 2 == 0 ? Palette.Trunk : Palette.WoodLight, 7, Q(0f, 0f, -4f));
                for (int k = 0; k < 7; k++)
                {
                    float a = k * 360f / 7f;
                    var dir = Vector3.Transform(V(0f, 0f, 1.2f), Q(0f, a, 0f));
                    m.Box(V(0.4f, 4.95f, 0f) + dir, V(0.55f, 0.08f, 2.6f), tint ?? Palette.HedgeLight, Q(18f, a, 0f));
                }
                m.Sphere(V(0.4f, 5f, 0f), 0.4f, Palette.Leaves, 6);
                break;
            case PropKind.Bush:
                m.Sphere(V(-0.45f, 0.5f, 0f), V(1.2f, 1f, 1.2f), tint ?? Palette.Hedge, 7);
                m.Sphere(V(0.45f, 0.45f, 0.15f), V(1.1f, 0.9f, 1.1f), tint ?? Palette.HedgeLight, 7);
                m.Sphere(V(0f, 0.6f, -0.3f), V(1f, 1f, 1f), tint ?? Palette.Leaves, 7);
                break;
            case PropKind.Rock:
                m.Sphere(V(0f, 0.45f, 0f), V(2f, 1.3f, 1.7f), tint ?? Palette.Rock, 6);
                m.Sphere(V(0.7f, 0.3f, 0.5f), V(0.9f, 0.7f, 0.8f), Palette.StoneDark, 5);
                break;
            case PropKind.Flowers:
                m.Block(Vector3.Zero, V(1.6f, 0.03f, 1.6f), Palette.HedgeLight);
                for (int k = 0; k < 9; k++)
                {
                    float a = k * 2.4f, r = 0.25f + 0.06f * k;
                    var c = k % 3 == 0 ? Palette.PetalYellow : k % 3 == 1 ? (tint ?? Palette.Petal) : Palette.Stripe;
                    m.Sphere(V(MathF.Cos(a) * r, 0.22f, MathF.Sin(a) * r), 0.14f, c, 6);
                }
                break;
            case PropKind.Grass:
                for (int k = 0; k < 6; k++)
                {
                    float a = k * 1.9f, r = 0.1f + 0.08f * k;
                    m.Cone(V(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r), 0.12f, 0.4f, tint ?? Palette.Hedge, 4);
                }
                break;
            case PropKind.Pumpkins:
                m.Block(Vector3.Zero, V(2.2f, 0.04f, 1.8f), Palette.Soil);
                Pumpkin(m, V(-0.5f, 0f, -0.3f), 0.5f);
                Pumpkin(m, V(0.55f, 0f, 0.2f), 0.42f);
                Pumpkin(m, V(-0.2f, 0f, 0.55f), 0.34f);
                break;
            case PropKind.Crops:
                var bed = size ?? V(5f, 0.4f, 4f);
                m.Block(Vector3.Zero, V(bed.X, 0.03f, bed.Z), Palette.Soil);
                int rows = Math.Max(1, (int)(bed.X / 1f));
                for (int r = 0; r < rows; r++)
                {
                    float x = -bed.X / 2f + (r + 0.5f) * bed.X / rows;
                    m.Block(V(x, 0.03f, 0f), V(0.45f, 0.08f, bed.Z - 0.3f), StageGround.Shade(Palette.Soil, 0.85f));
                    for (float z = -bed.Z / 2f + 0.45f; z < bed.Z / 2f - 0.3f; z += 0.6f)
                        m.Sphere(V(x, 0.2f, z), V(0.42f, bed.Y * 0.6f + 0.1f, 0.42f), r % 3 == 2 ? Palette.Stem : (tint ?? Palette.HedgeLight), 5);
                }
                break;
            case PropKind.Fence: Fence(m, size ?? DEFAULT_FENCE, tint ?? Palette.WoodLight); break;
            case PropKind.Building: Building(m, size ?? DEFAULT_BUILDING, tint ?? Palette.Plaster); break;
            case PropKind.Block:
                var block = size ?? V(2f, 1f, 2f);
                m.Block(Vector3.Zero, block, tint ?? Palette.Concrete);
                break;
            case PropKind.Container: Container(m, size ?? DEFAULT_CONTAINER, tint ?? Palette.ContainerRed); break;
            case PropKind.Shelf: Shelf(m, size ?? DEFAULT_SHELF, tint ?? Palette.ContainerBlue); break;
            case PropKind.Forklift:
                m.Block(V(0f, 0.3f, -0.3f), V(1.3f, 0.9f, 2f), tint ?? Palette.Machine);
                m.Block(V(0f, 1.2f, -0.6f), V(1.2f, 0.08f, 1.2f), Palette.Iron);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.55f, 1.2f, -0.05f), V(0.08f, 1f, 0.08f), Palette.Iron);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.55f, 1.2f, -1.15f), V(0.08f, 1f, 0.08f), Palette.Iron);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.35f, 0f, 0.8f), V(0.12f, 2.5f, 0.12f), Palette.Iron);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.3f, 0.05f, 1.25f), V(0.14f, 0.08f, 1f), Palette.Metal);
                m.Block(V(0f, 0.2f, 0.85f), V(0.9f, 0.5f, 0.1f), Palette.Iron);
                Wheels(m, 0.7f, 0.35f, 0.28f, 0.55f, -0.95f);
                break;
            case PropKind.CarWreck:
                m.Block(V(0f, 0.3f, 0f), V(1.9f, 0.65f, 4f), tint ?? Palette.ContainerBlue, 0f);
                m.Block(V(0f, 0.95f, -0.3f), V(1.6f, 0.55f, 2f), tint ?? Palette.ContainerBlue);
                m.Block(V(0f, 1f, 0.72f), V(1.45f, 0.42f, 0.05f), Palette.Window);
                m.Block(V(0f, 1f, -1.32f), V(1.45f, 0.42f, 0.05f), Palette.Window);
                m.Block(V(0f, 0.62f, 2.0f), V(1.7f, 0.14f, 0.12f), Palette.Metal);
                Wheels(m, 1f, 0.4f, 0.3f, 1.3f, -1.3f);
                break;
            case PropKind.Boat:
                m.Wedge(V(0f, 0.7f, 2.6f), V(2.4f, 1.4f, 1.8f), tint ?? Palette.Stripe, Q(0f, 180f, 0f));
                m.Box(V(0f, 0.7f, -0.4f), V(2.4f, 1.4f, 4.2f), tint ?? Palette.Stripe);
                m.Box(V(0f, 0.25f, 0.4f), V(2.45f, 0.3f, 5.9f), Palette.ContainerRed);
                m.Block(V(0f, 1.4f, -1f), V(1.6f, 1f, 1.8f), Palette.ContainerBlue);
                m.Block(V(0f, 2.4f, -1f), V(1.8f, 0.12f, 2f), Palette.Stripe);
                break;
            case PropKind.Crane:
                for (int sx = -1; sx <= 1; sx += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                        m.Block(V(sx * 2.6f, 0f, sz * 2.1f), V(0.5f, 10f, 0.5f), tint ?? Palette.Machine);
                m.Block(V(0f, 10f, 0f), V(6f, 1.2f, 5f), tint ?? Palette.Machine);
                m.Block(V(0f, 11.2f, 0f), V(2f, 1.6f, 2.2f), Palette.ContainerRed);
                m.Box(V(0f, 10.6f, 7f), V(1f, 0.8f, 14f), tint ?? Palette.Machine);
                m.Box(V(0f, 8f, 10f), V(0.08f, 5f, 0.08f), Palette.Iron);
                for (int sx = -1; sx <= 1; sx += 2) m.Block(V(sx * 2.6f, 4f, 0f), V(0.3f, 0.3f, 4.6f), Palette.Iron);
                break;
            case PropKind.Tractor:
                m.Block(V(0f, 0.6f, 0.5f), V(1.1f, 0.9f, 2f), tint ?? Palette.Tractor);
                m.Block(V(0f, 0.6f, -0.9f), V(1.4f, 1.6f, 1.2f), tint ?? Palette.Tractor);
                m.Block(V(0f, 2.2f, -0.9f), V(1.5f, 0.12f, 1.4f), Palette.Stripe);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.65f, 1.6f, -0.9f), V(0.08f, 0.6f, 0.08f), Palette.Iron);
                m.Cylinder(V(0.35f, 1.8f, 1.1f), 0.08f, 0.9f, Palette.Iron, 6);
                for (int s = -1; s <= 1; s += 2)
                {
                    m.Cylinder(V(s * 0.85f, 0.75f, -1f), 0.75f, 0.5f, Palette.Tyre, 12, Q(0f, 0f, 90f));
                    m.Cylinder(V(s * 0.86f, 0.75f, -1f), 0.35f, 0.52f, Palette.Machine, 10, Q(0f, 0f, 90f));
                    m.Cylinder(V(s * 0.65f, 0.42f, 1.2f), 0.42f, 0.35f, Palette.Tyre, 10, Q(0f, 0f, 90f));
                }
                break;
            case PropKind.Bench:
                m.Block(V(0f, 0.45f, 0f), V(2f, 0.1f, 0.6f), tint ?? Palette.Wood);
                m.Block(V(0f, 0.6f, -0.27f), V(2f, 0.35f, 0.08f), tint ?? Palette.Wood);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.85f, 0f, 0f), V(0.1f, 0.45f, 0.55f), Palette.Iron);
                break;
            case PropKind.Lamp:
                m.Cylinder(V(0f, 0.15f, 0f), 0.25f, 0.3f, Palette.Iron, 8);
                m.Cylinder(V(0f, 2f, 0f), 0.08f, 3.8f, Palette.Iron, 6);
                m.Box(V(0f, 3.95f, 0f), V(0.45f, 0.5f, 0.45f), Palette.Candle);
                m.Cone(V(0f, 4.35f, 0f), 0.38f, 0.35f, Palette.Iron, 4);
                break;
            case PropKind.Stall: Stall(m, tint ?? Palette.Awning); break;
            case PropKind.Parasol:
                m.Cylinder(V(0f, 0.02f, 0f), 0.6f, 0.04f, Palette.Iron, 10);
                m.Cylinder(V(0f, 0.72f, 0f), 0.6f, 0.06f, Palette.Stripe, 10);
                m.Cylinder(V(0f, 1.2f, 0f), 0.05f, 2.4f, Palette.Stripe, 6);
                m.Cone(V(0f, 2.25f, 0f), 1.4f, 0.5f, tint ?? Palette.Awning, 8);
                break;
            case PropKind.Fountain:
                m.Cylinder(V(0f, 0.35f, 0f), 2.5f, 0.7f, Palette.Stone, 12);
                m.Cylinder(V(0f, 0.72f, 0f), 2.2f, 0.06f, Palette.Water, 12);
                m.Cylinder(V(0f, 1.2f, 0f), 0.3f, 1.6f, Palette.Stone, 8);
                m.Cylinder(V(0f, 1.9f, 0f), 0.9f, 0.25f, Palette.Stone, 10);
                m.Sphere(V(0f, 2.15f, 0f), V(0.5f, 0.35f, 0.5f), Palette.Foam, 6);
                break;
            case PropKind.Well:
                m.Cylinder(V(0f, 0.45f, 0f), 1.1f, 0.9f, Palette.Stone, 10);
                m.Cylinder(V(0f, 0.91f, 0f), 0.8f, 0.04f, Palette.WaterDeep, 10);
                for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.9f, 0.9f, 0f), V(0.14f, 1.3f, 0.14f), Palette.WoodDark);
                m.Gable(V(0f, 2.2f, 0f), 2.4f, 1.6f, 0.5f, tint ?? Palette.Roof);
                m.Cylinder(V(0f, 1.8f, 0f), 0.08f, 1.8f, Palette.Wood, 6, Q(0f, 0f, 90f));
                break;
            case PropKind.HayBale:
                m.Cylinder(V(0f, 0.75f, 0f), 0.75f, 1.5f, tint ?? Palette.Hay, 10, Q(90f, 0f, 0f));
                m.Cylinder(V(0f, 0.75f, 0f), 0.55f, 1.52f, Palette.HayDark, 10, Q(90f, 0f, 0f));
                break;
            case PropKind.Cart:
                m.Block(V(0f, 0.6f, 0f), V(1.5f, 0.6f, 2.2f), tint ?? Palette.Wood);
                m.Block(V(0f, 1.2f, 0f), V(1.3f, 0.25f, 2f), Palette.Hay);
                for (int s = -1; s <= 1; s += 2)
                {
                    m.Cylinder(V(s * 0.82f, 0.5f, -0.2f), 0.5f, 0.12f, Palette.WoodDark, 10, Q(0f, 0f, 90f));
                    m.Box(V(s * 0.4f, 0.55f, 1.7f), V(0.08f, 0.08f, 1.6f), Palette.WoodDark);
                }
                break;
            case PropKind.Scarecrow:
                m.Block(Vector3.Zero, V(0.12f, 2f, 0.12f), Palette.WoodDark);
                m.Box(V(0f, 1.55f, 0f), V(1.6f, 0.1f, 0.1f), Palette.WoodDark);
                m.Block(V(0f, 1.05f, 0f), V(0.6f, 0.7f, 0.35f), tint ?? Palette.ContainerBlue);
                m.Box(V(0f, 1.55f, 0f), V(1.2f, 0.22f, 0.3f), tint ?? Palette.ContainerBlue);
                m.Sphere(V(0f, 2f, 0f), 0.25f, Palette.Hay, 6);
                m.Cylinder(V(0f, 2.2f, 0f), 0.4f, 0.04f, Palette.HayDark, 8);
                m.Cone(V(0f, 2.35f, 0f), 0.22f, 0.3f, Palette.HayDark, 8);
                break;
            case PropKind.Gravestone: Gravestone(m, Vector3.Zero, tint ?? Palette.Grave); break;
            case PropKind.Cross:
                m.Block(V(0f, 0f, 0f), V(0.5f, 0.15f, 0.3f), Palette.StoneDark);
                m.Block(V(0f, 0.15f, 0f), V(0.2f, 1.7f, 0.2f), tint ?? Palette.Grave);
                m.Box(V(0f, 1.35f, 0f), V(0.9f, 0.2f, 0.2f), tint ?? Palette.Grave);
                break;
            case PropKind.Tomb:
                m.Block(Vector3.Zero, V(1.4f, 0.9f, 2.6f), tint ?? Palette.Stone);
                m.Block(V(0f, 0.9f, 0f), V(1.55f, 0.15f, 2.75f), Palette.StoneDark);
                m.Block(V(0f, 1.05f, 0.5f), V(0.12f, 0.4f, 0.12f), Palette.Grave);
                m.Box(V(0f, 1.32f, 0.5f), V(0.4f, 0.1f, 0.1f), Palette.Grave);
                break;
            case PropKind.Statue:
                m.Block(Vector3.Zero, V(1.4f, 1f, 1.4f), Palette.StoneDark);
                m.Cylinder(V(0f, 1.7f, 0f), 0.35f, 1.4f, tint ?? Palette.Grave, 8);
                m.Cone(V(0f, 1.55f, 0f), 0.55f, 1.1f, tint ?? Palette.Grave, 8);
                m.Sphere(V(0f, 2.65f, 0f), 0.28f, tint ?? Palette.Grave, 8);
                for (int s = -1; s <= 1; s += 2)
                    m.Box(V(s * 0.45f, 2.2f, -0.3f), V(0.12f, 1.1f, 0.6f), tint ?? Palette.Grave, Q(0f, s * 25f, s * -15f));
                break;
            case PropKind.Column:
                m.Block(Vector3.Zero, V(1.1f, 0.4f, 1.1f), Palette.StoneDark);
                m.Cylinder(V(0f, 2.2f, 0f), 0.38f, 3.6f, tint ?? Palette.Stone, 8);
                m.Block(V(0f, 4f, 0f), V(1f, 0.35f, 1f), Palette.StoneDark);
                break;
            case PropKind.Coffin:
                m.Block(Vector3.Zero, V(0.9f, 0.5f, 2.1f), tint ?? Palette.Coffin);
                m.Block(V(0f, 0.5f, 0f), V(0.95f, 0.12f, 2.15f), Palette.WoodDark);
                m.Block(V(0f, 0.62f, 0.4f), V(0.1f, 0.03f, 0.6f), Palette.Machine);
                m.Block(V(0f, 0.62f, 0.5f), V(0.35f, 0.03f, 0.1f), Palette.Machine);
                break;
            case PropKind.Candles:
                for (int k = 0; k < 5; k++)
                {
                    float a = k * 1.26f, r = k == 0 ? 0f : 0.28f;
                    float h = 0.18f + 0.05f * (k % 3);
                    var p = V(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                    m.Cylinder(p + V(0f, h / 2f, 0f), 0.06f, h, tint ?? Palette.Candle, 6);
                    m.Sphere(p + V(0f, h + 0.05f, 0f), V(0.07f, 0.12f, 0.07f), Palette.Flame, 4);
                }
                break;
            case PropKind.Path:
                var path = size ?? V(3f, 0.02f, 10f);
                var gravel = tint ?? Palette.Sandbag;
                m.Block(V(0f, 0.004f, 0f), V(path.X, 0.024f, path.Z), gravel);
                bool alongZ = path.Z >= path.X;
                float length = alongZ ? path.Z : path.X, width = alongZ ? path.X : path.Z;
                for (float t = -length / 2f + 0.6f; t < length / 2f - 0.3f; t += 1.3f)
                    for (int side = -1; side <= 1; side += 2)
                    {
                        var at = alongZ ? V(side * (width / 2f - 0.15f), 0.01f, t) : V(t, 0.01f, side * (width / 2f - 0.15f));
                        m.Block(at, V(0.45f, 0.04f, 0.45f), StageGround.Shade(gravel, 0.85f), t * 37f);
                    }
                break;
            case PropKind.Rug:
                var rug = size ?? DEFAULT_RUG;
                m.Block(Vector3.Zero, V(rug.X, 0.03f, rug.Z), Palette.PetalYellow);
                m.Block(V(0f, 0.005f, 0f), V(rug.X - 0.3f, 0.03f, rug.Z - 0.3f), tint ?? Palette.Rug);
                // Long runners repeat the centre motif along their length.
                int motifs = Math.Max(1, (int)MathF.Round(rug.Z / (rug.X * 2f)));
                float motif = MathF.Min(rug.X, rug.Z) * 0.4f;
                for (int k = 0; k < motifs; k++)
                    m.Box(V(0f, 0.025f, -rug.Z / 2f + (k + 0.5f) * rug.Z / motifs), V(motif, 0.03f, motif), Palette.PetalYellow, Q(0f, 45f, 0f));
                break;
        }
    }

    /// <summary>A breakable prop's intact look, at the mesh's current frame.</summary>
    public static void BuildIntact(StageMesh m, BreakableKind kind)
    {
        switch (kind)
        {
            case BreakableKind.Crate: Crate(m, Vector3.Zero, 1.2f, Palette.WoodLight); break;
            case BreakableKind.Barrel: Barrel(m, Vector3.Zero, Palette.ContainerRed, 0.9f); break;
            case BreakableKind.Boxes:
                m.Block(V(-0.35f, 0f, 0f), V(0.7f, 0.65f, 0.8f), Palette.Cardboard, 4f);
                m.Block(V(0.35f, 0f, 0.05f), V(0.65f, 0.6f, 0.75f), Palette.Cardboard, -6f);
                m.Block(V(0f, 0.63f, 0f), V(0.7f, 0.6f, 0.7f), Palette.Crate, 14f);
                m.Block(V(0f, 1.23f, 0f), V(0.3f, 0.02f, 0.72f), Palette.Stripe, 14f);
                break;
            case BreakableKind.Pots:
                Pot(m, V(-0.4f, 0f, -0.2f), 0.9f);
                Pot(m, V(0.35f, 0f, -0.15f), 0.75f);
                Pot(m, V(0f, 0f, 0.35f), 0.65f);
                break;
            case BreakableKind.Pumpkin: Pumpkin(m, Vector3.Zero, 0.5f); break;
            case BreakableKind.Melons:
                m.Sphere(V(-0.4f, 0.32f, -0.2f), V(0.7f, 0.6f, 0.6f), Palette.Melon, 8);
                m.Sphere(V(0.35f, 0.3f, -0.25f), V(0.65f, 0.55f, 0.55f), Palette.Melon, 8);
                m.Sphere(V(0f, 0.3f, 0.3f), V(0.65f, 0.55f, 0.55f), Palette.Melon, 8);
                m.Sphere(V(0f, 0.7f, -0.05f), V(0.6f, 0.5f, 0.5f), Palette.HedgeLight, 8);
                break;
            case BreakableKind.HayBale:
                m.Block(Vector3.Zero, V(1.5f, 0.9f, 0.9f), Palette.Hay);
                m.Block(V(0.4f, 0f, 0f), V(0.06f, 0.92f, 0.92f), Palette.HayDark);
                m.Block(V(-0.4f, 0f, 0f), V(0.06f, 0.92f, 0.92f), Palette.HayDark);
                break;
            case BreakableKind.Fence: Fence(m, V(3f, 1f, 0.2f), Palette.Stripe); break;
            case BreakableKind.Gravestone: Gravestone(m, Vector3.Zero, Palette.Grave, 0.9f); break;
            case BreakableKind.Cone: Cone(m, Vector3.Zero, 0.9f, Palette.Cone); break;
        }
    }

    /// <summary>The same prop once the car went through it: pieces on the ground.</summary>
    public static void BuildBroken(StageMesh m, BreakableKind kind)
    {
        var (a, b) = kind switch
        {
            BreakableKind.Crate => (Palette.WoodLight, Palette.CrateDark),
            BreakableKind.Barrel => (Palette.ContainerRed, Palette.WallCap),
            BreakableKind.Boxes => (Palette.Cardboard, Palette.Crate),
            BreakableKind.Pots => (Palette.Clay, Palette.Cardboard),
            BreakableKind.Pumpkin => (Palette.Pumpkin, Palette.PetalYellow),
            BreakableKind.Melons => (Palette.MelonFlesh, Palette.Melon),
            BreakableKind.HayBale => (Palette.Hay, Palette.HayDark),
            BreakableKind.Fence => (Palette.Stripe, Palette.WallCap),
            BreakableKind.Gravestone => (Palette.Grave, Palette.StoneDark),
            _ => (Palette.Cone, Palette.Stripe),
        };
        bool flat = kind is BreakableKind.Crate or BreakableKind.Fence or BreakableKind.Boxes or BreakableKind.HayBale;
        for (int k = 0; k < 7; k++)
        {
            float ang = k * 2.1f, r = 0.25f + 0.12f * k;
            var p = V(MathF.Cos(ang) * r, 0.05f, MathF.Sin(ang) * r);
            var c = k % 2 == 0 ? a : b;
            if (flat) m.Box(p, V(0.9f - 0.06f * k, 0.08f, 0.16f), c, Q(0f, k * 47f, k % 3 * 6f));
            else m.Box(p + V(0f, 0.04f, 0f), V(0.28f, 0.14f, 0.22f), c, Q(k * 20f, k * 53f, k * 31f));
        }
    }

    private static void Crate(StageMesh m, Vector3 foot, float s, Color color, float yaw = 0f)
    {
        var dark = Palette.CrateDark;
        m.Block(foot, V(s, s, s), color, yaw);
        var rot = MathUtil.Euler(0f, yaw, 0f);
        float e = s * 0.5f, t = 0.12f * s;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                m.Box(foot + Vector3.Transform(V(sx * (e - t / 2f + 0.02f), s / 2f, sz * (e - t / 2f + 0.02f)), rot), V(t, s + 0.02f, t), dark, rot);
        m.Box(foot + V(0f, s - t / 2f + 0.01f, 0f), V(s + 0.04f, t, s + 0.04f), dark, rot);
        m.Box(foot + V(0f, t / 2f, 0f), V(s + 0.04f, t, s + 0.04f), dark, rot);
        m.Box(foot + V(0f, s / 2f, 0f), V(s + 0.03f, 0.1f * s, s + 0.03f), dark, rot);
    }

    private static void Barrel(StageMesh m, Vector3 foot, Color color, float s = 1f)
    {
        m.Cylinder(foot + V(0f, 0.65f * s, 0f), 0.55f * s, 1.3f * s, color, 12);
        m.Cylinder(foot + V(0f, 0.3f * s, 0f), 0.575f * s, 0.1f * s, Palette.WallCap, 12);
        m.Cylinder(foot + V(0f, 1f * s, 0f), 0.575f * s, 0.1f * s, Palette.WallCap, 12);
        m.Cylinder(foot + V(0f, 1.31f * s, 0f), 0.4f * s, 0.02f, Palette.Iron, 10);
    }

    private static void Cone(StageMesh m, Vector3 foot, float s, Color color)
    {
        m.Block(foot, V(0.9f * s, 0.1f * s, 0.9f * s), color);
        m.Cone(foot + V(0f, 0.6f * s, 0f), 0.38f * s, 1f * s, color, 10);
        m.Cylinder(foot + V(0f, 0.5f * s, 0f), 0.27f * s, 0.15f * s, Palette.Stripe, 10);
    }

    private static void Pumpkin(StageMesh m, Vector3 foot, float r)
    {
        m.Sphere(foot + V(0f, r * 0.75f, 0f), V(r * 2f, r * 1.5f, r * 2f), Palette.Pumpkin, 10);
        m.Sphere(foot + V(0f, r * 0.75f, 0f), V(r * 1.5f, r * 1.6f, r * 2.06f), Palette.Cone, 8);
        m.Cylinder(foot + V(0f, r * 1.6f, 0f), r * 0.12f, r * 0.4f, Palette.Stem, 6);
    }

    private static void Pot(StageMesh m, Vector3 foot, float h)
    {
        m.Sphere(foot + V(0f, h * 0.45f, 0f), V(h * 0.75f, h * 0.9f, h * 0.75f), Palette.Clay, 8);
        m.Cylinder(foot + V(0f, h * 0.92f, 0f), h * 0.2f, h * 0.2f, Palette.Clay, 8);
        m.Cylinder(foot + V(0f, h * 0.5f, 0f), h * 0.39f, h * 0.08f, Palette.WallCap, 8);
    }

    private static void Gravestone(StageMesh m, Vector3 foot, Color color, float s = 1f)
    {
        m.Block(foot, V(1f * s, 0.12f, 0.45f * s), Palette.StoneDark);
        m.Block(foot + V(0f, 0.1f, 0f), V(0.8f * s, 0.75f * s, 0.22f * s), color);
        m.Cylinder(foot + V(0f, 0.1f + 0.75f * s, 0f), 0.4f * s, 0.22f * s, color, 10, Q(90f, 0f, 0f));
        m.Box(foot + V(0f, 0.6f * s, 0.115f * s), V(0.45f * s, 0.06f, 0.02f), Palette.StoneDark);
        m.Box(foot + V(0f, 0.45f * s, 0.115f * s), V(0.35f * s, 0.06f, 0.02f), Palette.StoneDark);
    }

    private static void Tree(StageMesh m, Color leaves, bool apples)
    {
        m.Cylinder(V(0f, 1f, 0f), 0.3f, 2f, Palette.Trunk, 7);
        m.Sphere(V(0f, 2.9f, 0f), V(2.8f, 2.4f, 2.8f), leaves, 7);
        m.Sphere(V(0.7f, 3.5f, 0.3f), V(1.8f, 1.6f, 1.8f), leaves, 7);
        m.Sphere(V(-0.6f, 3.4f, -0.4f), V(1.7f, 1.5f, 1.7f), leaves, 7);
        if (!apples) return;
        for (int k = 0; k < 8; k++)
        {
            float a = k * 0.8f;
            float r = 1.25f + 0.1f * (k % 2);
            m.Sphere(V(MathF.Cos(a) * r, 2.6f + 0.35f * (k % 3), MathF.Sin(a) * r), 0.18f, Palette.Apple, 6);
        }
    }

    private static void Fence(StageMesh m, Vector3 size, Color color)
    {
        int posts = Math.Max(2, (int)MathF.Round(size.X / 1.3f) + 1);
        for (int k = 0; k < posts; k++)
        {
            float x = -size.X / 2f + 0.08f + k * (size.X - 0.16f) / (posts - 1);
            m.Block(V(x, 0f, 0f), V(0.16f, size.Y, 0.16f), color);
            m.Block(V(x, size.Y, 0f), V(0.2f, 0.06f, 0.2f), Palette.WoodDark);
        }
        m.Box(V(0f, size.Y * 0.72f, 0f), V(size.X, 0.14f, size.Z * 0.5f), color);
        m.Box(V(0f, size.Y * 0.35f, 0f), V(size.X, 0.14f, size.Z * 0.5f), color);
    }

    private static void Building(StageMesh m, Vector3 s, Color wall)
    {
        float roof = RoofHeight(s);
        m.Block(Vector3.Zero, V(s.X, 0.3f, s.Z), Palette.StoneDark);
        m.Block(V(0f, 0.3f, 0f), V(s.X - 0.1f, s.Y - 0.3f, s.Z - 0.1f), wall);
        bool ridgeAlongX = s.X >= s.Z;
        var roofColor = wall == Palette.Plaster ? Palette.Roof : Palette.RoofSlate;
        if (ridgeAlongX)
        {
            m.Block(V(0f, s.Y, 0f), V(s.X + 0.4f, 0.12f, s.Z + 0.6f), Palette.WoodDark);
            m.Gable(V(0f, s.Y + 0.1f, 0f), s.X + 0.4f, s.Z + 0.6f, roof, roofColor);
        }
        else
        {
            m.Block(V(0f, s.Y, 0f), V(s.X + 0.6f, 0.12f, s.Z + 0.4f), Palette.WoodDark);
            RotatedGable(m, s, roof, roofColor);
        }
        // Door and windows on the front (+z), windows on the back.
        float front = s.Z / 2f;
        m.Block(V(0f, 0.3f, front), V(1.2f, 2.1f, 0.12f), Palette.WoodDark);
        int windows = Math.Max(1, (int)(s.X / 3f));
        for (int k = 0; k < windows; k++)
        {
            float x = -s.X / 2f + (k + 0.5f) * s.X / windows;
            if (MathF.Abs(x) < 1.2f) x += x >= 0 ? 1.6f : -1.6f;
            if (MathF.Abs(x) > s.X / 2f - 0.6f) continue;
            Window(m, V(x, s.Y * 0.55f, front));
            Window(m, V(x, s.Y * 0.55f, -front));
        }
        m.Block(V(s.X * 0.25f, s.Y + roof * 0.4f, -s.Z * 0.15f), V(0.6f, roof * 0.9f, 0.6f), Palette.Wall);
    }

    private static void RotatedGable(StageMesh m, Vector3 s, float roof, Color color)
    {
        float half = (s.X + 0.6f) / 2f;
        m.Wedge(V(-half / 2f, s.Y + 0.1f + roof / 2f, 0f), V(s.Z + 0.4f, roof, half), color, Q(0f, 90f, 0f));
        m.Wedge(V(half / 2f, s.Y + 0.1f + roof / 2f, 0f), V(s.Z + 0.4f, roof, half), color, Q(0f, -90f, 0f));
    }

    private static void Window(StageMesh m, Vector3 at)
    {
        m.Box(at, V(1.1f, 1.1f, 0.14f), Palette.WallCap);
        m.Box(at, V(0.85f, 0.85f, 0.16f), Palette.Window);
        m.Box(at, V(0.08f, 0.85f, 0.18f), Palette.WallCap);
    }

    private static void Container(StageMesh m, Vector3 s, Color color)
    {
        m.Block(Vector3.Zero, s, color);
        var dark = StageGround.Shade(color, 0.8f);
        int ribs = Math.Max(2, (int)(s.X / 0.6f));
        for (int k = 0; k <= ribs; k++)
        {
            float x = -s.X / 2f + 0.1f + k * (s.X - 0.2f) / ribs;
            m.Block(V(x, 0.05f, 0f), V(0.1f, s.Y - 0.1f, s.Z + 0.06f), dark);
        }
        m.Block(V(0f, s.Y - 0.04f, 0f), V(s.X + 0.04f, 0.1f, s.Z + 0.04f), dark);
        m.Block(V(0f, 0f, 0f), V(s.X + 0.04f, 0.12f, s.Z + 0.04f), dark);
        m.Block(V(s.X / 2f, 0.1f, 0f), V(0.06f, s.Y - 0.2f, 0.05f), Palette.Iron);
    }

    private static void Shelf(StageMesh m, Vector3 s, Color frame)
    {
        int bays = Math.Max(1, (int)MathF.Round(s.X / 2f));
        for (int k = 0; k <= bays; k++)
        {
            float x = -s.X / 2f + 0.06f + k * (s.X - 0.12f) / bays;
            for (int sz = -1; sz <= 1; sz += 2) m.Block(V(x, 0f, sz * (s.Z / 2f - 0.06f)), V(0.12f, s.Y, 0.12f), frame);
        }
        int levels = Math.Max(2, (int)(s.Y / 1f));
        for (int l = 0; l < levels; l++)
        {
            float y = 0.15f + l * (s.Y - 0.2f) / (levels - 1) * 0.95f;
            m.Block(V(0f, y, 0f), V(s.X, 0.08f, s.Z), Palette.Machine);
            if (l == levels - 1) break;
            for (int k = 0; k < bays; k++)
            {
                float x = -s.X / 2f + (k + 0.5f) * s.X / bays;
                var c = (k + l) % 3 == 0 ? Palette.Cardboard : (k + l) % 3 == 1 ? Palette.Crate : Palette.WoodLight;
                m.Block(V(x - 0.35f, y + 0.08f, 0f), V(0.75f, 0.55f, s.Z * 0.8f), c);
                m.Block(V(x + 0.45f, y + 0.08f, 0f), V(0.6f, 0.45f, s.Z * 0.7f), Palette.Cardboard);
            }
        }
    }

    private static void Stall(StageMesh m, Color awning)
    {
        m.Block(V(0f, 0f, 0.2f), V(3f, 0.9f, 1.4f), Palette.Wood);
        m.Block(V(0f, 0.9f, 0.2f), V(3.1f, 0.08f, 1.5f), Palette.WoodLight);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                m.Block(V(sx * 1.45f, 0f, sz * 0.95f), V(0.1f, 2.4f, 0.1f), Palette.WoodDark);
        for (int k = 0; k < 6; k++)
            m.Box(V(-1.33f + k * 0.533f, 2.5f, 0f), V(0.533f, 0.12f, 2.3f), k % 2 == 0 ? awning : Palette.Stripe, Q(-8f, 0f, 0f));
        for (int k = 0; k < 6; k++)
        {
            var c = k % 3 == 0 ? Palette.Apple : k % 3 == 1 ? Palette.PetalYellow : Palette.HedgeLight;
            m.Sphere(V(-1.1f + k * 0.44f, 1.12f, 0.25f + (k % 2) * 0.3f), 0.22f, c, 6);
        }
    }

    private static void Wheels(StageMesh m, float track, float radius, float width, float front, float back)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            m.Cylinder(V(s * track, radius, front), radius, width, Palette.Tyre, 10, Q(0f, 0f, 90f));
            m.Cylinder(V(s * track, radius, back), radius, width, Palette.Tyre, 10, Q(0f, 0f, 90f));
        }
    }
}
