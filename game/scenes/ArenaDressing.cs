/*
 * Builds a rectangular driving arena as an entity tree, either directly through Build or wrapped
 * by Stage in a prefab that adds a spawn point. Build lays out the visible pieces through small
 * prop helpers that end in Part, bakes them, then adds the colliders, which follow the same
 * measurements. One seeded Random feeds the props and then the trees, so equal arguments give an
 * equal layout, and an extra draw anywhere shifts everything placed after it. Props stand on y =
 * 0, so the helpers lift each shape by half its height.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;

/// <summary>
/// Builds a walled arena from primitives: tiled ground, low walls with caps, crates, barrels,
/// cones and tyre stacks around the edge, trees outside. Static parts are merged into few meshes.
/// </summary>
public static class ArenaDressing
{
    public static Entity Build(Transform? parent, float width, float depth, int seed)
    {
        var root = new Entity("Arena", parent);
        var random = new Random(seed);
        float hw = width / 2f, hd = depth / 2f;

        // Grass outside, the sandy arena floor inside, a faint checker of darker tiles.
        Part(root, "Grass", Primitives.Box(width + 60f, 0.2f, depth + 60f), new Vector3(0, -0.15f, 0), Palette.Grass);
        // The slab's top is at -0.05 + 0.1 = 0.05, above the grass top at -0.05. The dark tiles
        // fill 0.05 to 0.07, so no two surfaces share a height and flicker.
        Part(root, "Floor", Primitives.Box(width, 0.2f, depth), new Vector3(0, -0.05f, 0), Palette.Ground);
        const float tile = 4f;
        // Loops run over tile centres. With width 40 the centres go from -18 to 18, ten per row,
        // and the tile index (x + hw) / 4 goes from 0 to 9. A tile is laid where the two indices
        // add up to an even number.
        for (float x = -hw + tile / 2f; x < hw; x += tile)
            for (float z = -hd + tile / 2f; z < hd; z += tile)
                if (((int)MathF.Floor((x + hw) / tile) + (int)MathF.Floor((z + hd) / tile)) % 2 == 0)
                    Part(root, "Tile", Primitives.Box(tile - 0.1f, 0.02f, tile - 0.1f), new Vector3(x, 0.06f, z), Palette.GroundDark);

        // Walls with a light cap and posts every few metres.
        const float wallHeight = 1.6f, thick = 0.8f;
        // The inner face lies exactly on the floor's edge. These two walls are longer by two
        // thicknesses so that they close the corners; the side walls span only the depth.
        Wall(root, new Vector3(0, 0, hd + thick / 2f), new Vector3(width + thick * 2f, wallHeight, thick));
        Wall(root, new Vector3(0, 0, -hd - thick / 2f), new Vector3(width + thick * 2f, wallHeight, thick));
        Wall(root, new Vector3(hw + thick / 2f, 0, 0), new Vector3(thick, wallHeight, depth));
        Wall(root, new Vector3(-hw - thick / 2f, 0, 0), new Vector3(thick, wallHeight, depth));

        // Props near the walls, leaving the middle free for driving.
        for (int i = 0; i < 14; i++)
        {
            // Each pass draws side, position, sign and yaw in that order, and yaw is drawn even
            // for kinds that ignore it. Both branches therefore use up the same number of draws,
            // whichever prop comes out.
            bool side = random.Next(2) == 0;
            float along = (float)(random.NextDouble() * 2 - 1);
            var pos = side
                ? new Vector3((random.Next(2) == 0 ? -1 : 1) * (hw - 1.6f), 0, along * (hd - 3f))
                : new Vector3(along * (hw - 3f), 0, (random.Next(2) == 0 ? -1 : 1) * (hd - 1.6f));
            float yaw = (float)random.NextDouble() * 360f;
            switch (i % 4)
            {
                case 0: Crate(root, pos, yaw); break;
                case 1: Barrel(root, pos); break;
                case 2: Cone(root, pos); break;
                default: Tyres(root, pos); break;
            }
        }

        // A ring of low-poly trees outside the walls.
        for (int i = 0; i < 18; i++)
        {
            // One tree every 20 degrees, 6 to 10 units beyond the longer half side. The x factor
            // narrows the ring for a narrow arena: hw 10 and hd 20 give 0.8, a square gives 1.3.
            float t = i / 18f * MathF.Tau;
            float r = MathF.Max(hw, hd) + 6f + (float)random.NextDouble() * 4f;
            var pos = new Vector3(MathF.Cos(t) * r * (hw / MathF.Max(hw, hd) + 0.3f), 0, MathF.Sin(t) * r);
            Tree(root, pos, 0.8f + (float)random.NextDouble() * 0.6f);
        }

        // Must come after the last Part call, because a part added later would stay out of the
        // merged meshes.
        MeshCombiner.Bake(root, "Arena static");

        // Solid ground and walls; touching a wall wrecks the car.
        var ground = new Entity("Ground collider", root.Transform);
        ground.AddComponent<PlaneCollider>().Size = new System.Numerics.Vector2(width + 60f, depth + 60f);
        // These four boxes repeat the arguments of the Wall calls above. Change both sets
        // together, or the car will hit something other than what is drawn.
        AddWallCollider(root, new Vector3(0, 0, hd + thick / 2f), new Vector3(width + thick * 2f, wallHeight, thick));
        AddWallCollider(root, new Vector3(0, 0, -hd - thick / 2f), new Vector3(width + thick * 2f, wallHeight, thick));
        AddWallCollider(root, new Vector3(hw + thick / 2f, 0, 0), new Vector3(thick, wallHeight, depth));
        AddWallCollider(root, new Vector3(-hw - thick / 2f, 0, 0), new Vector3(thick, wallHeight, depth));
        return root;
    }

    private static void AddWallCollider(Entity root, Vector3 center, Vector3 size)
    {
        var e = new Entity("Wall collider", root.Transform) { Tag = "Wall" };
        e.Transform.LocalPosition = center + new Vector3(0, size.Y / 2f, 0);
        e.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The arena as a stage template: its root tells where the car starts.</summary>
    public static Prefab Stage(float width, float depth, int seed) => new("Arena stage", root =>
    {
        var info = root.AddComponent<LevelInfo>();
        Build(root.Transform, width, depth, seed);
        var spawn = new Entity("Spawn point", root.Transform);
        // Nine units in from the wall at negative z, at the height of the floor's top: depth 60
        // puts it at z = -21.
        spawn.Transform.LocalPosition = new Vector3(0f, 0.05f, -depth / 2f + 9f);
        info.SpawnPoint = spawn.Transform;
    });

    private static void Wall(Entity root, Vector3 center, Vector3 size)
    {
        Part(root, "Wall", Primitives.Box(size), center + new Vector3(0, size.Y / 2f, 0), Palette.Wall);
        // The cap's underside is at size.Y + 0.12 - 0.125, so it sinks 0.005 into the wall and
        // leaves no gap. It overhangs by 0.1 on each side.
        Part(root, "Wall cap", Primitives.Box(size.X + 0.2f, 0.25f, size.Z + 0.2f), center + new Vector3(0, size.Y + 0.12f, 0), Palette.WallCap);
    }

    private static void Crate(Entity root, Vector3 pos, float yaw)
    {
        var rot = MathUtil.Euler(0, yaw, 0);
        Part(root, "Crate", Primitives.Box(1.4f, 1.4f, 1.4f), pos + new Vector3(0, 0.7f, 0), Palette.Crate, rot);
        Part(root, "Crate band", Primitives.Box(1.46f, 0.18f, 1.46f), pos + new Vector3(0, 0.7f, 0), Palette.CrateDark, rot);
    }

    private static void Barrel(Entity root, Vector3 pos)
    {
        Part(root, "Barrel", Primitives.Cylinder(0.55f, 1.3f, 14), pos + new Vector3(0, 0.65f, 0), Palette.Barrel);
        Part(root, "Barrel rim", Primitives.Cylinder(0.58f, 0.12f, 14), pos + new Vector3(0, 1.0f, 0), Palette.WallCap);
    }

    private static void Cone(Entity root, Vector3 pos)
    {
        Part(root, "Cone base", Primitives.Box(0.9f, 0.1f, 0.9f), pos + new Vector3(0, 0.05f, 0), Palette.Cone);
        Part(root, "Cone", Primitives.Cone(0.38f, 1.0f, 12), pos + new Vector3(0, 0.6f, 0), Palette.Cone);
        // At this height the cone's radius is 0.38 * 0.6 = 0.228, and about 0.255 at the stripe's
        // lower edge, so a radius of 0.26 keeps the whole stripe outside the cone.
        Part(root, "Cone stripe", Primitives.Cylinder(0.26f, 0.14f, 12), pos + new Vector3(0, 0.5f, 0), Palette.Stripe);
    }

    private static void Tyres(Entity root, Vector3 pos)
    {
        // Tyres are 0.35 high and spaced 0.36 apart, which leaves a thin gap that separates them
        // to the eye.
        for (int k = 0; k < 3; k++)
            Part(root, "Tyre", Primitives.Cylinder(0.6f, 0.35f, 14), pos + new Vector3(0, 0.18f + k * 0.36f, 0), Palette.Tyre);
    }

    private static void Tree(Entity root, Vector3 pos, float scale)
    {
        Part(root, "Trunk", Primitives.Cylinder(0.3f * scale, 1.6f * scale, 8), pos + new Vector3(0, 0.8f * scale, 0), Palette.Trunk);
        // At scale 1 the trunk ends at 1.6 and these leaves start at 1.2; the upper cone starts at
        // 2.6, inside the lower one, so no gap shows at any scale.
        Part(root, "Leaves", Primitives.Cone(1.5f * scale, 2.6f * scale, 8), pos + new Vector3(0, 2.5f * scale, 0), Palette.Leaves);
        Part(root, "Leaves top", Primitives.Cone(1.1f * scale, 2.0f * scale, 8), pos + new Vector3(0, 3.6f * scale, 0), Palette.Leaves);
    }

    private static void Part(Entity root, string name, Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null)
    {
        var e = new Entity(name, root.Transform);
        e.Transform.LocalPosition = position;
        if (rotation is { } r) e.Transform.LocalRotation = r;
        e.AddComponent<MeshRenderer>().Set(mesh, Palette.Lit(color));
    }
}
