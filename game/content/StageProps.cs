/*
 * Builds the low-poly look of stage props and works out the floor box of each, with two static
 * tables, one for props and one for breakables, as the source of both. The JSON name converters
 * accept only the keys of those tables, and a lookup that still misses throws. Footprint and Build
 * resolve the file's size through the same SizeOf, which keeps a kind's box and its mesh in step.
 * Scale is multiplied into the box by Footprint, but reaches the mesh only through the frame the
 * caller has set with At before building. The recipes keep no state of their own: they add parts
 * to the StageMesh they are given.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;
using static StageData;

/// <summary>
/// The stage's props and breakable props: how each kind looks (built from low-poly shapes in the
/// game's palette) and the box it takes up on the floor, which becomes its collider. One table
/// holds both for every kind, and stage files can name only the kinds in it.
/// Every kind faces +z before its yaw; sizes are metres at scale 1.
/// </summary>
internal static class StageProps
{
    /// <summary>
    /// Size already includes the prop's scale and any roof when Footprint returns it, so a caller
    /// must not scale it again.
    /// </summary>
    public readonly record struct Shape(Vector3 Size, bool Solid);

    /// <summary>Adds a prop's shapes at the mesh's current frame; <c>size</c> is the file's or the kind's own.</summary>
    private delegate void PropMesh(StageMesh m, Color? tint, Vector3 size);

    /// <summary>
    /// One kind of prop: the box it takes up at scale 1, whether it blocks, and its mesh. A kind
    /// built to size takes the stage's size, <see cref="Box"/> when the file gives none; the others
    /// keep <see cref="Box"/>. <see cref="Footprint"/> turns the size into the box when they differ.
    /// </summary>
    private sealed record PropLook(Vector3 Box, bool Solid, bool Sized, PropMesh Mesh)
    {
        /// <summary>
        /// Takes the resolved size before scaling and returns the box. Null means the size is the
        /// box, which holds for the kinds whose mesh is not meant to rise above the size in the
        /// file.
        /// </summary>
        public Func<Vector3, Vector3>? Footprint { get; init; }
    }

    /// <summary>One kind of breakable prop: its trigger box, its intact look and the colours and shape of its pieces.</summary>
    private sealed record BreakableLook(Vector3 Box, Action<StageMesh> Intact, (Color A, Color B) Pieces, bool FlatPieces);

    /// <summary>
    /// Sized is false here, so a size given in the file is ignored for these kinds and their
    /// recipes discard the third argument.
    /// </summary>
    private static PropLook Solid(Vector3 box, PropMesh mesh) => new(box, true, false, mesh);

    /// <summary>A kind the car drives over: it blocks nothing but keeps scenery apart.</summary>
    private static PropLook Passable(Vector3 box, PropMesh mesh) => new(box, false, false, mesh);

    /// <summary>
    /// The default doubles as the box when the file gives no size. The recipe must build from the
    /// size it is handed, because Footprint reports that same size.
    /// </summary>
    private static PropLook ToSize(Vector3 byDefault, bool solid, PropMesh mesh) => new(byDefault, solid, true, mesh);

    /// <summary>
    /// Adding an entry is enough to make a kind readable from stage files, since the converter
    /// reads these keys. The recipes run only when a prop is built, and each must keep its box in
    /// line with the shapes by hand, as nothing measures the mesh.
    /// </summary>
    private static readonly Dictionary<PropKind, PropLook> s_props = new()
    {
        [PropKind.Crate] = Solid(V(1.4f, 1.4f, 1.4f), (m, tint, _) => Crate(m, Vector3.Zero, 1.4f, tint ?? Palette.Crate)),
        [PropKind.CrateStack] = Solid(V(2.9f, 2.6f, 1.5f), (m, tint, _) =>
        {
            // The upper crate's foot is at 1.4, the top of this one, and 1.4 + 1.2 gives the 2.6
            // of the box. Changing one crate's size means moving the one above and correcting the
            // box.
            Crate(m, V(-0.72f, 0f, 0f), 1.4f, tint ?? Palette.Crate);
            Crate(m, V(0.75f, 0f, 0.05f), 1.35f, tint ?? Palette.Crate, 8f);
            Crate(m, V(-0.1f, 1.4f, 0f), 1.2f, tint ?? Palette.WoodLight, -12f);
        }),
        [PropKind.Barrel] = Solid(V(1.15f, 1.3f, 1.15f), (m, tint, _) => Barrel(m, Vector3.Zero, tint ?? Palette.Barrel)),
        [PropKind.BarrelGroup] = Solid(V(2.3f, 1.3f, 2.1f), (m, tint, _) =>
        {
            Barrel(m, V(-0.58f, 0f, -0.45f), tint ?? Palette.Barrel);
            Barrel(m, V(0.58f, 0f, -0.45f), tint ?? Palette.Barrel);
            Barrel(m, V(0f, 0f, 0.5f), tint ?? Palette.ContainerRed);
        }),
        [PropKind.Tyres] = Solid(V(1.25f, 1.1f, 1.25f), (m, tint, _) =>
        {
            for (int k = 0; k < 3; k++)
            {
                // Tyres are 0.34 tall at a 0.36 pitch, and k - 1 shifts them by -0.03, 0 and 0.03
                // so the pile leans a little. The top one ends at 0.18 + 0.72 + 0.17 = 1.07,
                // inside the 1.1 box.
                m.Cylinder(V(0.03f * (k - 1), 0.18f + k * 0.36f, 0f), 0.6f, 0.34f, Palette.Tyre, 12);
                // The disc ends 0.0125 above its tyre (0.3625 against 0.35 for the lowest), which
                // keeps it visible. Only the top disc takes the tint.
                m.Cylinder(V(0.03f * (k - 1), 0.19f + k * 0.36f, 0f), 0.3f, 0.345f, k == 2 ? (tint ?? Palette.Metal) : Palette.Iron, 12);
            }
        }),
        [PropKind.Cone] = Solid(V(0.9f, 1.1f, 0.9f), (m, tint, _) => Cone(m, Vector3.Zero, 1f, tint ?? Palette.Cone)),
        [PropKind.Pallet] = Solid(V(1.4f, 0.6f, 1.4f), (m, tint, _) =>
        {
            // The heights stack: bearers reach 0.15, the slats on them 0.21, and the carton starts
            // there and ends at 0.56.
            for (int k = -1; k <= 1; k++) m.Block(V(k * 0.55f, 0f, 0f), V(0.2f, 0.15f, 1.3f), Palette.WoodDark);
            for (int k = -2; k <= 2; k++) m.Block(V(0f, 0.15f, k * 0.29f), V(1.35f, 0.06f, 0.2f), tint ?? Palette.WoodLight);
            m.Block(V(0.05f, 0.21f, 0f), V(1.1f, 0.35f, 1f), Palette.Cardboard, 5f);
        }),
        [PropKind.Sandbags] = Solid(V(3f, 0.9f, 1f), (m, tint, _) =>
        {
            // The lower row has four bags and the upper three. The extra 0.36 per row is half the
            // 0.72 pitch, so an upper bag at -0.74 rests over the joint between those at -1.1 and
            // -0.38.
            for (int row = 0; row < 2; row++)
                for (int k = 0; k < 4 - row; k++)
                    m.Sphere(V(-1.1f + k * 0.72f + row * 0.36f, 0.22f + row * 0.4f, 0f), V(0.8f, 0.42f, 0.8f), tint ?? Palette.Sandbag, 7);
        }),
        [PropKind.Bollard] = Solid(V(0.45f, 1f, 0.45f), (m, tint, _) =>
        {
            m.Cylinder(V(0f, 0.45f, 0f), 0.2f, 0.9f, tint ?? Palette.Machine, 8);
            m.Cylinder(V(0f, 0.65f, 0f), 0.21f, 0.14f, Palette.Iron, 8);
            m.Cylinder(V(0f, 0.35f, 0f), 0.21f, 0.14f, Palette.Iron, 8);
        }),
        [PropKind.Tree] = Solid(V(1.2f, 5f, 1.2f), (m, tint, _) => Tree(m, tint ?? Palette.Leaves, false)),
        [PropKind.AppleTree] = Solid(V(1.2f, 5f, 1.2f), (m, tint, _) => Tree(m, tint ?? Palette.HedgeLight, true)),
        [PropKind.Pine] = Solid(V(1.2f, 6f, 1.2f), (m, tint, _) =>
        {
            // The box is 1.2 wide while the lowest cone is 3.2 across, so the crown overhangs the
            // collider and only the space around the trunk blocks. The cones overlap (1.2 to 3.8,
            // 2.6 to 4.8, 4.0 to 5.6) to leave no gap between tiers.
            m.Cylinder(V(0f, 0.8f, 0f), 0.3f, 1.6f, Palette.Trunk, 7);
            m.Cone(V(0f, 2.5f, 0f), 1.6f, 2.6f, tint ?? Palette.Leaves, 8);
            m.Cone(V(0f, 3.7f, 0f), 1.2f, 2.2f, tint ?? Palette.Leaves, 8);
            m.Cone(V(0f, 4.8f, 0f), 0.8f, 1.6f, tint ?? Palette.Leaves, 8);
        }),
        [PropKind.DeadTree] = Solid(V(1f, 4f, 1f), (m, tint, _) =>
        {
            m.Cylinder(V(0f, 1.5f, 0f), 0.28f, 3f, tint ?? Palette.DeadWood, 6);
            m.Box(V(0.55f, 2.4f, 0f), V(1.3f, 0.18f, 0.18f), tint ?? Palette.DeadWood, Q(0f, 0f, 35f));
            m.Box(V(-0.45f, 2.9f, 0.1f), V(1.1f, 0.16f, 0.16f), tint ?? Palette.DeadWood, Q(0f, 20f, -40f));
            m.Box(V(0.1f, 3.3f, -0.4f), V(0.14f, 0.9f, 0.14f), tint ?? Palette.DeadWood, Q(25f, 0f, 0f));
        }),
        [PropKind.Palm] = Solid(V(1f, 5.5f, 1f), (m, tint, _) =>
        {
            // Segments are 0.82 tall at a 0.8 pitch, so they overlap by 0.02. Each moves 0.07
            // along x and the tilt follows that lean, bringing the last to x = 0.35, just under
            // the crown at 0.4.
            for (int k = 0; k < 6; k++)
                m.Cylinder(V(0.07f * k, 0.45f + k * 0.8f, 0f), 0.26f - 0.015f * k, 0.82f, k % 2 == 0 ? Palette.Trunk : Palette.WoodLight, 7, Q(0f, 0f, -4f));
            for (int k = 0; k < 7; k++)
            {
                // Seven fronds sit about 51.4 degrees apart. Each centre is pushed 1.2 out along
                // its own heading, a little less than half the 2.6 length, so the inner ends meet
                // at the crown.
                float a = k * 360f / 7f;
                var dir = Vector3.Transform(V(0f, 0f, 1.2f), Q(0f, a, 0f));
                m.Box(V(0.4f, 4.95f, 0f) + dir, V(0.55f, 0.08f, 2.6f), tint ?? Palette.HedgeLight, Q(18f, a, 0f));
            }
            m.Sphere(V(0.4f, 5f, 0f), 0.4f, Palette.Leaves, 6);
        }),
        [PropKind.Bush] = Solid(V(2f, 1.1f, 1.8f), (m, tint, _) =>
        {
            m.Sphere(V(-0.45f, 0.5f, 0f), V(1.2f, 1f, 1.2f), tint ?? Palette.Hedge, 7);
            m.Sphere(V(0.45f, 0.45f, 0.15f), V(1.1f, 0.9f, 1.1f), tint ?? Palette.HedgeLight, 7);
            m.Sphere(V(0f, 0.6f, -0.3f), V(1f, 1f, 1f), tint ?? Palette.Leaves, 7);
        }),
        [PropKind.Rock] = Solid(V(2.2f, 1.3f, 1.8f), (m, tint, _) =>
        {
            m.Sphere(V(0f, 0.45f, 0f), V(2f, 1.3f, 1.7f), tint ?? Palette.Rock, 6);
            m.Sphere(V(0.7f, 0.3f, 0.5f), V(0.9f, 0.7f, 0.8f), Palette.StoneDark, 5);
        }),
        [PropKind.Flowers] = Passable(V(1.6f, 0.4f, 1.6f), (m, tint, _) =>
        {
            m.Block(Vector3.Zero, V(1.6f, 0.03f, 1.6f), Palette.HedgeLight);
            for (int k = 0; k < 9; k++)
            {
                // The angle is in radians and grows by 2.4 a flower while the radius goes from
                // 0.25 to 0.73, which gives a spiral without rows. It is computed, not random, so
                // a bed looks the same on each load.
                float a = k * 2.4f, r = 0.25f + 0.06f * k;
                // The tint replaces only the middle colour, so three of the nine flowers take it
                // and the others keep theirs.
                var c = k % 3 == 0 ? Palette.PetalYellow : k % 3 == 1 ? (tint ?? Palette.Petal) : Palette.Stripe;
                m.Sphere(V(MathF.Cos(a) * r, 0.22f, MathF.Sin(a) * r), 0.14f, c, 6);
            }
        }),
        [PropKind.Grass] = Passable(V(1.2f, 0.4f, 1.2f), (m, tint, _) =>
        {
            for (int k = 0; k < 6; k++)
            {
                // A spiral like that of the flowers, with radii from 0.1 to 0.5. The blades are
                // 0.4 tall and centred at 0.2, which puts their bases on the ground.
                float a = k * 1.9f, r = 0.1f + 0.08f * k;
                m.Cone(V(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r), 0.12f, 0.4f, tint ?? Palette.Hedge, 4);
            }
        }),
        [PropKind.Pumpkins] = Solid(V(2.2f, 0.8f, 1.8f), (m, _, _) =>
        {
            // Both the tint and the size are discarded here, so a colour in the file has no effect
            // on this kind.
            m.Block(Vector3.Zero, V(2.2f, 0.04f, 1.8f), Palette.Soil);
            Pumpkin(m, V(-0.5f, 0f, -0.3f), 0.5f);
            Pumpkin(m, V(0.55f, 0f, 0.2f), 0.42f);
            Pumpkin(m, V(-0.2f, 0f, 0.55f), 0.34f);
        }),
        [PropKind.Crops] = ToSize(V(5f, 0.4f, 4f), false, (m, tint, bed) =>
        {
            m.Block(Vector3.Zero, V(bed.X, 0.03f, bed.Z), Palette.Soil);
            // One row for each whole metre of width, and at least one, which also keeps the
            // division by rows valid. A 5 m bed gets five rows at x = -2, -1, 0, 1 and 2; a 0.8 m
            // bed gets one in the middle.
            int rows = Math.Max(1, (int)(bed.X / 1f));
            for (int r = 0; r < rows; r++)
            {
                float x = -bed.X / 2f + (r + 0.5f) * bed.X / rows;
                m.Block(V(x, 0.03f, 0f), V(0.45f, 0.08f, bed.Z - 0.3f), StageGround.Shade(Palette.Soil, 0.85f));
                // Plants start 0.45 from one end and stop short of the last 0.3. A 4 m deep bed
                // gets six per row, from -1.55 to 1.45, and a bed of 0.75 or less gets bare
                // ridges. Plant height follows the bed's y: 0.4 gives 0.34.
                for (float z = -bed.Z / 2f + 0.45f; z < bed.Z / 2f - 0.3f; z += 0.6f)
                    m.Sphere(V(x, 0.2f, z), V(0.42f, bed.Y * 0.6f + 0.1f, 0.42f), r % 3 == 2 ? Palette.Stem : (tint ?? Palette.HedgeLight), 5);
            }
        }),
        [PropKind.Fence] = ToSize(V(4f, 1.2f, 0.3f), true, (m, tint, size) => Fence(m, size, tint ?? Palette.WoodLight)),
        // The roof rises above the walls' height.
        [PropKind.Building] = ToSize(V(8f, 4f, 6f), true, (m, tint, size) => Building(m, size, tint ?? Palette.Plaster))
            with { Footprint = s => s with { Y = s.Y + RoofHeight(s) } },
        [PropKind.Block] = ToSize(V(2f, 1f, 2f), true, (m, tint, block) => m.Block(Vector3.Zero, block, tint ?? Palette.Concrete)),
        [PropKind.Container] = ToSize(V(6f, 2.6f, 2.4f), true, (m, tint, size) => Container(m, size, tint ?? Palette.ContainerRed)),
        [PropKind.Shelf] = ToSize(V(6f, 3f, 1.2f), true, (m, tint, size) => Shelf(m, size, tint ?? Palette.ContainerBlue)),
        [PropKind.Forklift] = Solid(V(1.4f, 2.6f, 3f), (m, tint, _) =>
        {
            m.Block(V(0f, 0.3f, -0.3f), V(1.3f, 0.9f, 2f), tint ?? Palette.Machine);
            m.Block(V(0f, 1.2f, -0.6f), V(1.2f, 0.08f, 1.2f), Palette.Iron);
            // Stepping by 2 visits just -1 and 1, so the body makes a left and a right part. The
            // other recipes use the same loop for mirrored pieces.
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.55f, 1.2f, -0.05f), V(0.08f, 1f, 0.08f), Palette.Iron);
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.55f, 1.2f, -1.15f), V(0.08f, 1f, 0.08f), Palette.Iron);
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.35f, 0f, 0.8f), V(0.12f, 2.5f, 0.12f), Palette.Iron);
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.3f, 0.05f, 1.25f), V(0.14f, 0.08f, 1f), Palette.Metal);
            m.Block(V(0f, 0.2f, 0.85f), V(0.9f, 0.5f, 0.1f), Palette.Iron);
            Wheels(m, 0.7f, 0.35f, 0.28f, 0.55f, -0.95f);
        }),
        [PropKind.CarWreck] = Solid(V(2f, 1.5f, 4.2f), (m, tint, _) =>
        {
            m.Block(V(0f, 0.3f, 0f), V(1.9f, 0.65f, 4f), tint ?? Palette.ContainerBlue, 0f);
            m.Block(V(0f, 0.95f, -0.3f), V(1.6f, 0.55f, 2f), tint ?? Palette.ContainerBlue);
            // The cab spans z from -1.3 to 0.7, so panes centred at 0.72 and -1.32 stand 0.045 out
            // from its faces. Flush panes would share a plane with the cab and flicker.
            m.Block(V(0f, 1f, 0.72f), V(1.45f, 0.42f, 0.05f), Palette.Window);
            m.Block(V(0f, 1f, -1.32f), V(1.45f, 0.42f, 0.05f), Palette.Window);
            m.Block(V(0f, 0.62f, 2.0f), V(1.7f, 0.14f, 0.12f), Palette.Metal);
            Wheels(m, 1f, 0.4f, 0.3f, 1.3f, -1.3f);
        }),
        [PropKind.Boat] = Solid(V(2.6f, 2f, 7f), (m, tint, _) =>
        {
            // A wedge is low at -z, so the half turn puts its high end against the hull and lets
            // the bow slope down forwards. The two meet at z = 1.7: 2.6 - 0.9 here, -0.4 + 2.1 for
            // the hull.
            m.Wedge(V(0f, 0.7f, 2.6f), V(2.4f, 1.4f, 1.8f), tint ?? Palette.Stripe, Q(0f, 180f, 0f));
            m.Box(V(0f, 0.7f, -0.4f), V(2.4f, 1.4f, 4.2f), tint ?? Palette.Stripe);
            m.Box(V(0f, 0.25f, 0.4f), V(2.45f, 0.3f, 5.9f), Palette.ContainerRed);
            m.Block(V(0f, 1.4f, -1f), V(1.6f, 1f, 1.8f), Palette.ContainerBlue);
            m.Block(V(0f, 2.4f, -1f), V(1.8f, 0.12f, 2f), Palette.Stripe);
        }),
        [PropKind.Crane] = Solid(V(6f, 14f, 5f), (m, tint, _) =>
        {
            // The four legs stand inside one box of 6 by 5, so the gap between them counts as part
            // of the prop's footprint.
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    m.Block(V(sx * 2.6f, 0f, sz * 2.1f), V(0.5f, 10f, 0.5f), tint ?? Palette.Machine);
            m.Block(V(0f, 10f, 0f), V(6f, 1.2f, 5f), tint ?? Palette.Machine);
            m.Block(V(0f, 11.2f, 0f), V(2f, 1.6f, 2.2f), Palette.ContainerRed);
            // The arm runs from z = 0 to 14, far past the box's 2.5 of half depth. It overhangs
            // its surroundings at a height of 10.2 or more, and the cable below hangs down to 5.5.
            m.Box(V(0f, 10.6f, 7f), V(1f, 0.8f, 14f), tint ?? Palette.Machine);
            m.Box(V(0f, 8f, 10f), V(0.08f, 5f, 0.08f), Palette.Iron);
            for (int sx = -1; sx <= 1; sx += 2) m.Block(V(sx * 2.6f, 4f, 0f), V(0.3f, 0.3f, 4.6f), Palette.Iron);
        }),
        [PropKind.Tractor] = Solid(V(2.2f, 2.6f, 3.6f), (m, tint, _) =>
        {
            m.Block(V(0f, 0.6f, 0.5f), V(1.1f, 0.9f, 2f), tint ?? Palette.Tractor);
            m.Block(V(0f, 0.6f, -0.9f), V(1.4f, 1.6f, 1.2f), tint ?? Palette.Tractor);
            m.Block(V(0f, 2.2f, -0.9f), V(1.5f, 0.12f, 1.4f), Palette.Stripe);
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.65f, 1.6f, -0.9f), V(0.08f, 0.6f, 0.08f), Palette.Iron);
            m.Cylinder(V(0.35f, 1.8f, 1.1f), 0.08f, 0.9f, Palette.Iron, 6);
            for (int s = -1; s <= 1; s += 2)
            {
                // Cylinders are built upright, so a 90 degree roll lays the axle along x. The
                // centre height equals the radius (0.75 at the back, 0.42 in front), which rests
                // the wheel on the ground; change both together.
                m.Cylinder(V(s * 0.85f, 0.75f, -1f), 0.75f, 0.5f, Palette.Tyre, 12, Q(0f, 0f, 90f));
                m.Cylinder(V(s * 0.86f, 0.75f, -1f), 0.35f, 0.52f, Palette.Machine, 10, Q(0f, 0f, 90f));
                m.Cylinder(V(s * 0.65f, 0.42f, 1.2f), 0.42f, 0.35f, Palette.Tyre, 10, Q(0f, 0f, 90f));
            }
        }),
        [PropKind.Bench] = Solid(V(2f, 0.9f, 0.7f), (m, tint, _) =>
        {
            m.Block(V(0f, 0.45f, 0f), V(2f, 0.1f, 0.6f), tint ?? Palette.Wood);
            m.Block(V(0f, 0.6f, -0.27f), V(2f, 0.35f, 0.08f), tint ?? Palette.Wood);
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.85f, 0f, 0f), V(0.1f, 0.45f, 0.55f), Palette.Iron);
        }),
        [PropKind.Lamp] = Solid(V(0.5f, 4f, 0.5f), (m, _, _) =>
        {
            m.Cylinder(V(0f, 0.15f, 0f), 0.25f, 0.3f, Palette.Iron, 8);
            m.Cylinder(V(0f, 2f, 0f), 0.08f, 3.8f, Palette.Iron, 6);
            m.Box(V(0f, 3.95f, 0f), V(0.45f, 0.5f, 0.45f), Palette.Candle);
            m.Cone(V(0f, 4.35f, 0f), 0.38f, 0.35f, Palette.Iron, 4);
        }),
        [PropKind.Stall] = Solid(V(3.2f, 2.7f, 2.2f), (m, tint, _) => Stall(m, tint ?? Palette.Awning)),
        [PropKind.Parasol] = Solid(V(1.4f, 2.4f, 1.4f), (m, tint, _) =>
        {
            m.Cylinder(V(0f, 0.02f, 0f), 0.6f, 0.04f, Palette.Iron, 10);
            m.Cylinder(V(0f, 0.72f, 0f), 0.6f, 0.06f, Palette.Stripe, 10);
            m.Cylinder(V(0f, 1.2f, 0f), 0.05f, 2.4f, Palette.Stripe, 6);
            // The canopy is 2.8 across but the box only 1.4, so it overhangs the blocked area by
            // 0.7 on each side.
            m.Cone(V(0f, 2.25f, 0f), 1.4f, 0.5f, tint ?? Palette.Awning, 8);
        }),
        [PropKind.Fountain] = Solid(V(5f, 2.2f, 5f), (m, _, _) =>
        {
            m.Cylinder(V(0f, 0.35f, 0f), 2.5f, 0.7f, Palette.Stone, 12);
            // The disc's top is at 0.75, just above the basin's 0.7, or the solid basin would hide
            // the water. The smaller radius leaves a 0.3 rim of stone.
            m.Cylinder(V(0f, 0.72f, 0f), 2.2f, 0.06f, Palette.Water, 12);
            m.Cylinder(V(0f, 1.2f, 0f), 0.3f, 1.6f, Palette.Stone, 8);
            m.Cylinder(V(0f, 1.9f, 0f), 0.9f, 0.25f, Palette.Stone, 10);
            m.Sphere(V(0f, 2.15f, 0f), V(0.5f, 0.35f, 0.5f), Palette.Foam, 6);
        }),
        [PropKind.Well] = Solid(V(2.2f, 2.6f, 2.2f), (m, tint, _) =>
        {
            m.Cylinder(V(0f, 0.45f, 0f), 1.1f, 0.9f, Palette.Stone, 10);
            m.Cylinder(V(0f, 0.91f, 0f), 0.8f, 0.04f, Palette.WaterDeep, 10);
            for (int s = -1; s <= 1; s += 2) m.Block(V(s * 0.9f, 0.9f, 0f), V(0.14f, 1.3f, 0.14f), Palette.WoodDark);
            // The eaves height is where the posts end, 0.9 + 1.3 = 2.2.
            m.Gable(V(0f, 2.2f, 0f), 2.4f, 1.6f, 0.5f, tint ?? Palette.Roof);
            m.Cylinder(V(0f, 1.8f, 0f), 0.08f, 1.8f, Palette.Wood, 6, Q(0f, 0f, 90f));
        }),
        [PropKind.HayBale] = Solid(V(1.5f, 1.5f, 1.6f), (m, tint, _) =>
        {
            m.Cylinder(V(0f, 0.75f, 0f), 0.75f, 1.5f, tint ?? Palette.Hay, 10, Q(90f, 0f, 0f));
            // A narrower core 0.02 longer than the bale shows as a darker disc 0.01 out from each
            // round end.
            m.Cylinder(V(0f, 0.75f, 0f), 0.55f, 1.52f, Palette.HayDark, 10, Q(90f, 0f, 0f));
        }),
        [PropKind.Cart] = Solid(V(1.8f, 1.4f, 3.4f), (m, tint, _) =>
        {
            m.Block(V(0f, 0.6f, 0f), V(1.5f, 0.6f, 2.2f), tint ?? Palette.Wood);
            m.Block(V(0f, 1.2f, 0f), V(1.3f, 0.25f, 2f), Palette.Hay);
            for (int s = -1; s <= 1; s += 2)
            {
                m.Cylinder(V(s * 0.82f, 0.5f, -0.2f), 0.5f, 0.12f, Palette.WoodDark, 10, Q(0f, 0f, 90f));
                m.Box(V(s * 0.4f, 0.55f, 1.7f), V(0.08f, 0.08f, 1.6f), Palette.WoodDark);
            }
        }),
        [PropKind.Scarecrow] = Solid(V(0.6f, 2.4f, 0.6f), (m, tint, _) =>
        {
            m.Block(Vector3.Zero, V(0.12f, 2f, 0.12f), Palette.WoodDark);
            m.Box(V(0f, 1.55f, 0f), V(1.6f, 0.1f, 0.1f), Palette.WoodDark);
            m.Block(V(0f, 1.05f, 0f), V(0.6f, 0.7f, 0.35f), tint ?? Palette.ContainerBlue);
            m.Box(V(0f, 1.55f, 0f), V(1.2f, 0.22f, 0.3f), tint ?? Palette.ContainerBlue);
            m.Sphere(V(0f, 2f, 0f), 0.25f, Palette.Hay, 6);
            m.Cylinder(V(0f, 2.2f, 0f), 0.4f, 0.04f, Palette.HayDark, 8);
            m.Cone(V(0f, 2.35f, 0f), 0.22f, 0.3f, Palette.HayDark, 8);
        }),
        [PropKind.Gravestone] = Solid(V(1f, 1.2f, 0.35f), (m, tint, _) => Gravestone(m, Vector3.Zero, tint ?? Palette.Grave)),
        [PropKind.Cross] = Solid(V(0.9f, 1.9f, 0.25f), (m, tint, _) =>
        {
            m.Block(V(0f, 0f, 0f), V(0.5f, 0.15f, 0.3f), Palette.StoneDark);
            m.Block(V(0f, 0.15f, 0f), V(0.2f, 1.7f, 0.2f), tint ?? Palette.Grave);
            m.Box(V(0f, 1.35f, 0f), V(0.9f, 0.2f, 0.2f), tint ?? Palette.Grave);
        }),
        [PropKind.Tomb] = Solid(V(1.4f, 1.4f, 2.6f), (m, tint, _) =>
        {
            m.Block(Vector3.Zero, V(1.4f, 0.9f, 2.6f), tint ?? Palette.Stone);
            m.Block(V(0f, 0.9f, 0f), V(1.55f, 0.15f, 2.75f), Palette.StoneDark);
            m.Block(V(0f, 1.05f, 0.5f), V(0.12f, 0.4f, 0.12f), Palette.Grave);
            m.Box(V(0f, 1.32f, 0.5f), V(0.4f, 0.1f, 0.1f), Palette.Grave);
        }),
        [PropKind.Statue] = Solid(V(1.4f, 3.4f, 1.4f), (m, tint, _) =>
        {
            m.Block(Vector3.Zero, V(1.4f, 1f, 1.4f), Palette.StoneDark);
            m.Cylinder(V(0f, 1.7f, 0f), 0.35f, 1.4f, tint ?? Palette.Grave, 8);
            m.Cone(V(0f, 1.55f, 0f), 0.55f, 1.1f, tint ?? Palette.Grave, 8);
            m.Sphere(V(0f, 2.65f, 0f), 0.28f, tint ?? Palette.Grave, 8);
            // Yaw and roll are multiplied by s as well as the position, so the two sides mirror
            // each other instead of both turning the same way.
            for (int s = -1; s <= 1; s += 2)
                m.Box(V(s * 0.45f, 2.2f, -0.3f), V(0.12f, 1.1f, 0.6f), tint ?? Palette.Grave, Q(0f, s * 25f, s * -15f));
        }),
        [PropKind.Column] = Solid(V(1.1f, 4.5f, 1.1f), (m, tint, _) =>
        {
            m.Block(Vector3.Zero, V(1.1f, 0.4f, 1.1f), Palette.StoneDark);
            // The shaft is centred at 2.2 with height 3.6, so it runs from 0.4, the top of the
            // base, to 4, where the capital starts.
            m.Cylinder(V(0f, 2.2f, 0f), 0.38f, 3.6f, tint ?? Palette.Stone, 8);
            m.Block(V(0f, 4f, 0f), V(1f, 0.35f, 1f), Palette.StoneDark);
        }),
        [PropKind.Coffin] = Solid(V(1f, 0.7f, 2.2f), (m, tint, _) =>
        {
            m.Block(Vector3.Zero, V(0.9f, 0.5f, 2.1f), tint ?? Palette.Coffin);
            m.Block(V(0f, 0.5f, 0f), V(0.95f, 0.12f, 2.15f), Palette.WoodDark);
            m.Block(V(0f, 0.62f, 0.4f), V(0.1f, 0.03f, 0.6f), Palette.Machine);
            m.Block(V(0f, 0.62f, 0.5f), V(0.35f, 0.03f, 0.1f), Palette.Machine);
        }),
        [PropKind.Candles] = Passable(V(0.8f, 0.4f, 0.8f), (m, tint, _) =>
        {
            for (int k = 0; k < 5; k++)
            {
                // 1.26 radians is about a fifth of a turn. The first candle has radius 0 and
                // stands in the middle; the other four sit on the ring, leaving the first one's
                // fifth of it open.
                float a = k * 1.26f, r = k == 0 ? 0f : 0.28f;
                float h = 0.18f + 0.05f * (k % 3);
                var p = V(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                m.Cylinder(p + V(0f, h / 2f, 0f), 0.06f, h, tint ?? Palette.Candle, 6);
                m.Sphere(p + V(0f, h + 0.05f, 0f), V(0.07f, 0.12f, 0.07f), Palette.Flame, 4);
            }
        }),
        [PropKind.Path] = ToSize(V(3f, 0.02f, 10f), false, (m, tint, path) =>
        {
            var gravel = tint ?? Palette.Sandbag;
            m.Block(V(0f, 0.004f, 0f), V(path.X, 0.024f, path.Z), gravel);
            // Edge stones follow the longer side, and a square path counts as running along z.
            // Length and width are swapped here so the loop below needs one version only.
            bool alongZ = path.Z >= path.X;
            float length = alongZ ? path.Z : path.X, width = alongZ ? path.X : path.Z;
            // Stones come in pairs every 1.3 m. A length of 4 gives pairs at t = -1.4, -0.1 and
            // 1.2; a length of 0.9 or less gives none.
            for (float t = -length / 2f + 0.6f; t < length / 2f - 0.3f; t += 1.3f)
                for (int side = -1; side <= 1; side += 2)
                {
                    var at = alongZ ? V(side * (width / 2f - 0.15f), 0.01f, t) : V(t, 0.01f, side * (width / 2f - 0.15f));
                    // The yaw comes from the position along the path, -51.8 degrees at t = -1.4,
                    // so stones look scattered yet come out the same on each build.
                    m.Block(at, V(0.45f, 0.04f, 0.45f), StageGround.Shade(gravel, 0.85f), t * 37f);
                }
        }),
        [PropKind.Rug] = ToSize(V(3f, 0.04f, 2f), false, (m, tint, rug) =>
        {
            m.Block(Vector3.Zero, V(rug.X, 0.03f, rug.Z), Palette.PetalYellow);
            // The field is inset by 0.15 on each side and ends at 0.035, above the border's 0.03,
            // so the border shows only as an edge.
            m.Block(V(0f, 0.005f, 0f), V(rug.X - 0.3f, 0.03f, rug.Z - 0.3f), tint ?? Palette.Rug);
            // Long runners repeat the centre motif along their length.
            int motifs = Math.Max(1, (int)MathF.Round(rug.Z / (rug.X * 2f)));
            // The shorter side limits the motif. A 2 by 12 rug gets round(12 / 4) = 3 motifs of
            // side 0.8 at z = -4, 0 and 4; the default 3 by 2 rounds to 0 and is raised to one.
            float motif = MathF.Min(rug.X, rug.Z) * 0.4f;
            for (int k = 0; k < motifs; k++)
                m.Box(V(0f, 0.025f, -rug.Z / 2f + (k + 0.5f) * rug.Z / motifs), V(motif, 0.03f, motif), Palette.PetalYellow, Q(0f, 45f, 0f));
        }),
    };

    /// <summary>
    /// Breakables come in one size and take no tint, so a look needs only the mesh. The two colours
    /// in Pieces should match the intact look, since BuildBroken draws the debris from them alone.
    /// </summary>
    private static readonly Dictionary<BreakableKind, BreakableLook> s_breakables = new()
    {
        [BreakableKind.Crate] = new(V(1.2f, 1.2f, 1.2f), m => Crate(m, Vector3.Zero, 1.2f, Palette.WoodLight),
            (Palette.WoodLight, Palette.CrateDark), FlatPieces: true),
        [BreakableKind.Barrel] = new(V(1f, 1.2f, 1f), m => Barrel(m, Vector3.Zero, Palette.ContainerRed, 0.9f),
            (Palette.ContainerRed, Palette.WallCap), FlatPieces: false),
        [BreakableKind.Boxes] = new(V(1.4f, 1.3f, 1.2f), m =>
        {
            m.Block(V(-0.35f, 0f, 0f), V(0.7f, 0.65f, 0.8f), Palette.Cardboard, 4f);
            m.Block(V(0.35f, 0f, 0.05f), V(0.65f, 0.6f, 0.75f), Palette.Cardboard, -6f);
            // The foot at 0.63 lies between the tops of the two lower boxes (0.65 and 0.6), so the
            // upper box seems to rest on both. The strip on top repeats its 14 degree yaw and
            // starts at 0.63 + 0.6.
            m.Block(V(0f, 0.63f, 0f), V(0.7f, 0.6f, 0.7f), Palette.Crate, 14f);
            m.Block(V(0f, 1.23f, 0f), V(0.3f, 0.02f, 0.72f), Palette.Stripe, 14f);
        }, (Palette.Cardboard, Palette.Crate), FlatPieces: true),
        [BreakableKind.Pots] = new(V(1.4f, 1f, 1.2f), m =>
        {
            Pot(m, V(-0.4f, 0f, -0.2f), 0.9f);
            Pot(m, V(0.35f, 0f, -0.15f), 0.75f);
            Pot(m, V(0f, 0f, 0.35f), 0.65f);
        }, (Palette.Clay, Palette.Cardboard), FlatPieces: false),
        [BreakableKind.Pumpkin] = new(V(1f, 0.8f, 1f), m => Pumpkin(m, Vector3.Zero, 0.5f),
            (Palette.Pumpkin, Palette.PetalYellow), FlatPieces: false),
        [BreakableKind.Melons] = new(V(1.5f, 0.9f, 1.3f), m =>
        {
            m.Sphere(V(-0.4f, 0.32f, -0.2f), V(0.7f, 0.6f, 0.6f), Palette.Melon, 8);
            m.Sphere(V(0.35f, 0.3f, -0.25f), V(0.65f, 0.55f, 0.55f), Palette.Melon, 8);
            m.Sphere(V(0f, 0.3f, 0.3f), V(0.65f, 0.55f, 0.55f), Palette.Melon, 8);
            // The fourth melon's underside is at 0.45, below the tops of the other three, so it
            // nestles between them instead of floating.
            m.Sphere(V(0f, 0.7f, -0.05f), V(0.6f, 0.5f, 0.5f), Palette.HedgeLight, 8);
        }, (Palette.MelonFlesh, Palette.Melon), FlatPieces: false),
        [BreakableKind.HayBale] = new(V(1.6f, 1f, 1f), m =>
        {
            m.Block(Vector3.Zero, V(1.5f, 0.9f, 0.9f), Palette.Hay);
            m.Block(V(0.4f, 0f, 0f), V(0.06f, 0.92f, 0.92f), Palette.HayDark);
            m.Block(V(-0.4f, 0f, 0f), V(0.06f, 0.92f, 0.92f), Palette.HayDark);
        }, (Palette.Hay, Palette.HayDark), FlatPieces: true),
        [BreakableKind.Fence] = new(V(3f, 1.1f, 0.3f), m => Fence(m, V(3f, 1f, 0.2f), Palette.Stripe),
            (Palette.Stripe, Palette.WallCap), FlatPieces: true),
        [BreakableKind.Gravestone] = new(V(0.9f, 1.1f, 0.35f), m => Gravestone(m, Vector3.Zero, Palette.Grave, 0.9f),
            (Palette.Grave, Palette.StoneDark), FlatPieces: false),
        [BreakableKind.Cone] = new(V(0.8f, 1f, 0.8f), m => Cone(m, Vector3.Zero, 0.9f, Palette.Cone),
            (Palette.Cone, Palette.Stripe), FlatPieces: false),
    };

    /// <summary>Whether stage files may name this kind: it has a look and a footprint.</summary>
    public static bool Knows(PropKind kind) => s_props.ContainsKey(kind);

    /// <summary>Whether stage files may name this breakable kind: it has its looks and a footprint.</summary>
    public static bool Knows(BreakableKind kind) => s_breakables.ContainsKey(kind);

    /// <summary>The box a prop takes up (world metres, its foot on the ground) and whether it blocks.</summary>
    public static Shape Footprint(PropKind kind, float scale, Vector3? size)
    {
        // The order matters: the size is chosen first, then the roof is added, then the result is
        // scaled. A default building of 8 x 4 x 6 gains a 2.1 roof and becomes 8 x 6.1 x 6, and at
        // scale 2 it is 16 x 12.2 x 12.
        var look = LookOf(kind);
        var box = SizeOf(look, size);
        if (look.Footprint is { } footprint) box = footprint(box);
        return new Shape(box * scale, look.Solid);
    }

    /// <summary>The box a breakable prop takes up; its trigger volume.</summary>
    public static Vector3 Footprint(BreakableKind kind) => LookOf(kind).Box;

    /// <summary>Adds a prop's shapes at the mesh's current frame.</summary>
    public static void Build(StageMesh m, PropKind kind, Color? tint, Vector3? size)
    {
        // Takes no scale: position, yaw and scale must already be in the mesh's frame, because a
        // part is placed by the frame in force when it is added.
        var look = LookOf(kind);
        look.Mesh(m, tint, SizeOf(look, size));
    }

    /// <summary>A breakable prop's intact look, at the mesh's current frame.</summary>
    public static void BuildIntact(StageMesh m, BreakableKind kind) => LookOf(kind).Intact(m);

    /// <summary>The same prop once the car went through it: pieces on the ground.</summary>
    public static void BuildBroken(StageMesh m, BreakableKind kind)
    {
        // Uses the same frame rule as the intact look. The layout depends on the piece index
        // alone, so two broken props of a kind differ only in the frame they were built in.
        var look = LookOf(kind);
        var (a, b) = look.Pieces;
        bool flat = look.FlatPieces;
        for (int k = 0; k < 7; k++)
        {
            // Successive pieces turn by about 120 degrees and move out from 0.25 to 0.97,
            // spreading the seven around the spot. Even indices take the first colour, so it gets
            // four pieces and the second three.
            float ang = k * 2.1f, r = 0.25f + 0.12f * k;
            var p = V(MathF.Cos(ang) * r, 0.05f, MathF.Sin(ang) * r);
            var c = k % 2 == 0 ? a : b;
            // Flat pieces are planks that shorten from 0.9 to 0.54 and tilt by 0, 6 or 12 degrees,
            // so they stay near the ground. The others are small chunks tumbled on three axes and
            // lifted 0.04 more.
            if (flat) m.Box(p, V(0.9f - 0.06f * k, 0.08f, 0.16f), c, Q(0f, k * 47f, k % 3 * 6f));
            else m.Box(p + V(0f, 0.04f, 0f), V(0.28f, 0.14f, 0.22f), c, Q(k * 20f, k * 53f, k * 31f));
        }
    }

    /// <summary>
    /// A fixed kind ignores the file's size without an error: a crate given 3 x 3 x 3 stays 1.4 on
    /// each side. Only a null size falls back to the default for a sized kind.
    /// </summary>
    private static Vector3 SizeOf(PropLook look, Vector3? size) => look.Sized ? size ?? look.Box : look.Box;

    // A kind outside the tables never gets this far: stage files cannot name it.
    private static PropLook LookOf(PropKind kind) =>
        s_props.TryGetValue(kind, out var look) ? look : throw new ArgumentOutOfRangeException(nameof(kind), kind, "a prop kind with no look");

    private static BreakableLook LookOf(BreakableKind kind) =>
        s_breakables.TryGetValue(kind, out var look) ? look : throw new ArgumentOutOfRangeException(nameof(kind), kind, "a breakable kind with no look");

    /// <summary>The kind's name in stage files ("crateStack").</summary>
    public static string NameOf<T>(T kind) where T : struct, Enum
    {
        // Only the first letter changes, so CrateStack becomes crateStack. Renaming an enum member
        // therefore changes the name that stage files must use.
        var name = kind.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>
    /// Reads a kind by its name in stage files (in any case). Only the kinds of the table read, so
    /// a file naming another is refused with one line naming it, never built as a stand-in box.
    /// </summary>
    internal abstract class KindName<T>(IEnumerable<T> known, string what) : JsonConverter<T> where T : struct, Enum
    {
        /// <summary>
        /// The reader is already on the value's token and this looks at that token only, without
        /// advancing. PropKindNames relies on that when it calls this for each element of a list.
        /// </summary>
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A token that is not a string leaves name null. It then matches no kind and reaches
            // the first of the two messages below.
            string? name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            foreach (var kind in known)
                if (string.Equals(NameOf(kind), name, StringComparison.OrdinalIgnoreCase)) return kind;
            string kinds = string.Join(", ", known.Select(NameOf));
            // Parse in StageLoader catches this exception and turns it into its own one-line
            // error, so the text must stay on one line. The plural is made by adding an s, which a
            // new value of what has to allow for.
            throw new JsonException(name is null
                ? $"a {what} is given by its name, one of {kinds}"
                : $"\"{name}\" is not a {what}; the {what}s are {kinds}");
        }

        /// <summary>
        /// Writes the same spelling that Read looks for, so a kind of the table survives being
        /// written and read again.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(NameOf(value));
    }

    /// <summary>
    /// Passes the table's own keys rather than a copied list, so names accepted in files cannot
    /// drift from the kinds that have a look. The constructor has no parameters, which lets a
    /// JsonConverter attribute name this type.
    /// </summary>
    internal sealed class PropKindName() : KindName<PropKind>(s_props.Keys, "prop kind");

    internal sealed class BreakableKindName() : KindName<BreakableKind>(s_breakables.Keys, "breakable kind");

    /// <summary>A list of prop kinds (the scenery's), each read as <see cref="PropKindName"/> reads one.</summary>
    internal sealed class PropKindNames : JsonConverter<PropKind[]>
    {
        /// <summary>
        /// One instance serves every list, which works because the converter holds only the keys
        /// and the wording and does not change them.
        /// </summary>
        private static readonly PropKindName s_one = new();

        public override PropKind[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("must be a list of prop kinds");
            var kinds = new List<PropKind>();
            // Read moves to the next element or to the closing bracket, and stopping there leaves
            // the reader on the last token of the value, as the serializer requires of a
            // converter. An empty list gives an empty array, and repeated kinds are kept.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                kinds.Add(s_one.Read(ref reader, typeof(PropKind), options));
            return kinds.ToArray();
        }

        public override void Write(Utf8JsonWriter writer, PropKind[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var kind in value) writer.WriteStringValue(NameOf(kind));
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// Takes 35% of the shorter side, because the roof slopes across it: 8 by 6 gives 2.1. The
    /// footprint and the mesh both call this, so changing it moves the collider and the visible
    /// roof together.
    /// </summary>
    private static float RoofHeight(Vector3 building) => MathF.Min(building.Z, building.X) * 0.35f;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Angles are degrees, unlike the radians that the MathF.Cos and MathF.Sin layouts use.
    /// </summary>
    private static Quaternion Q(float x, float y, float z) => MathUtil.Euler(x, y, z);

    private static void Crate(StageMesh m, Vector3 foot, float s, Color color, float yaw = 0f)
    {
        var dark = Palette.CrateDark;
        m.Block(foot, V(s, s, s), color, yaw);
        // Block takes a yaw but Box takes a quaternion, so the yaw is needed in both forms for the
        // trim to turn with the body.
        var rot = MathUtil.Euler(0f, yaw, 0f);
        float e = s * 0.5f, t = 0.12f * s;
        // Corner posts lie off centre, so their offsets are rotated as well as the posts
        // themselves. For s = 1.4 a post is 0.168 thick and centred 0.636 out, which puts its
        // outer face at 0.72, 0.02 beyond the crate.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                m.Box(foot + Vector3.Transform(V(sx * (e - t / 2f + 0.02f), s / 2f, sz * (e - t / 2f + 0.02f)), rot), V(t, s + 0.02f, t), dark, rot);
        m.Box(foot + V(0f, s - t / 2f + 0.01f, 0f), V(s + 0.04f, t, s + 0.04f), dark, rot);
        m.Box(foot + V(0f, t / 2f, 0f), V(s + 0.04f, t, s + 0.04f), dark, rot);
        // The middle band sticks out 0.015, less than the posts' 0.02, so the posts stay in front
        // where they cross.
        m.Box(foot + V(0f, s / 2f, 0f), V(s + 0.03f, 0.1f * s, s + 0.03f), dark, rot);
    }

    private static void Barrel(StageMesh m, Vector3 foot, Color color, float s = 1f)
    {
        m.Cylinder(foot + V(0f, 0.65f * s, 0f), 0.55f * s, 1.3f * s, color, 12);
        // Hoops are slightly wider than the body (0.575 against 0.55) to show around it. At scale
        // 1 they set the barrel's full width of 1.15, which is the width of its box in the table.
        m.Cylinder(foot + V(0f, 0.3f * s, 0f), 0.575f * s, 0.1f * s, Palette.WallCap, 12);
        m.Cylinder(foot + V(0f, 1f * s, 0f), 0.575f * s, 0.1f * s, Palette.WallCap, 12);
        m.Cylinder(foot + V(0f, 1.31f * s, 0f), 0.4f * s, 0.02f, Palette.Iron, 10);
    }

    private static void Cone(StageMesh m, Vector3 foot, float s, Color color)
    {
        m.Block(foot, V(0.9f * s, 0.1f * s, 0.9f * s), color);
        m.Cone(foot + V(0f, 0.6f * s, 0f), 0.38f * s, 1f * s, color, 10);
        // The cone has narrowed to about 0.257 at the stripe's lower edge, so a radius of 0.27
        // encloses it over the whole band. Moving the stripe down would need a larger radius.
        m.Cylinder(foot + V(0f, 0.5f * s, 0f), 0.27f * s, 0.15f * s, Palette.Stripe, 10);
    }

    private static void Pumpkin(StageMesh m, Vector3 foot, float r)
    {
        m.Sphere(foot + V(0f, r * 0.75f, 0f), V(r * 2f, r * 1.5f, r * 2f), Palette.Pumpkin, 10);
        // This second body is narrower in x but slightly taller and deeper than the first, so it
        // breaks through as a differently coloured rib over the top, front and back.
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
        // The cylinder is laid along z and centred on the slab's top edge. Its radius of 0.4 is
        // half the slab's 0.8 width, which gives a rounded head flush with the sides.
        m.Cylinder(foot + V(0f, 0.1f + 0.75f * s, 0f), 0.4f * s, 0.22f * s, color, 10, Q(90f, 0f, 0f));
        // The inscription lines stand 0.015 out from the +z face at scale 1, so the stone reads
        // correctly only when its yaw turns +z to the viewer.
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
            // Eight steps of 0.8 radians go about once round the crown. Radii of 1.25 and 1.35 and
            // three heights keep the 0.18 apples partly outside the main ball of leaves, 1.4 in
            // radius.
            float a = k * 0.8f;
            float r = 1.25f + 0.1f * (k % 2);
            m.Sphere(V(MathF.Cos(a) * r, 2.6f + 0.35f * (k % 3), MathF.Sin(a) * r), 0.18f, Palette.Apple, 6);
        }
    }

    private static void Fence(StageMesh m, Vector3 size, Color color)
    {
        // Aims for a post about every 1.3 m and never fewer than two, which keeps the division by
        // posts - 1 valid. A 4 m fence gets round(3.08) + 1 = 4 posts at -1.92, -0.64, 0.64 and
        // 1.92, so the end posts stay within the length.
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
        // The roof colour depends on whether the wall colour equals the default plaster, so a tint
        // of another colour also switches the roof to slate.
        var roofColor = wall == Palette.Plaster ? Palette.Roof : Palette.RoofSlate;
        if (ridgeAlongX)
        {
            m.Block(V(0f, s.Y, 0f), V(s.X + 0.4f, 0.12f, s.Z + 0.6f), Palette.WoodDark);
            m.Gable(V(0f, s.Y + 0.1f, 0f), s.X + 0.4f, s.Z + 0.6f, roof, roofColor);
        }
        else
        {
            m.Block(V(0f, s.Y, 0f), V(s.X + 0.6f, 0.12f, s.Z + 0.4f), Palette.WoodDark);
            // Gable can only run its ridge along x, so a building deeper than it is wide needs its
            // own version. A square one takes the first branch.
            RotatedGable(m, s, roof, roofColor);
        }
        // Door and windows on the front (+z), windows on the back.
        float front = s.Z / 2f;
        m.Block(V(0f, 0.3f, front), V(1.2f, 2.1f, 0.12f), Palette.WoodDark);
        // One window for each whole 3 m of width, at least one, spread evenly: 12 m gives x =
        // -4.5, -1.5, 1.5 and 4.5.
        int windows = Math.Max(1, (int)(s.X / 3f));
        for (int k = 0; k < windows; k++)
        {
            float x = -s.X / 2f + (k + 0.5f) * s.X / windows;
            // A window this close to the middle would touch the door, so it moves 1.6 to its own
            // side, and one at exactly 0 goes right. On a 9 m front the positions -3, 0, 3 become
            // -3, 1.6, 3.
            if (MathF.Abs(x) < 1.2f) x += x >= 0 ? 1.6f : -1.6f;
            // A window whose centre is within 0.6 of the corner is dropped, as its frame is 0.55
            // to each side. A 4 m front loses its only one: it moves from 0 to 1.6, past the limit
            // of 1.4.
            if (MathF.Abs(x) > s.X / 2f - 0.6f) continue;
            Window(m, V(x, s.Y * 0.55f, front));
            Window(m, V(x, s.Y * 0.55f, -front));
        }
        // The chimney starts inside the roof at 0.4 of its height and ends at 1.3 of it, which
        // brings it out above the ridge.
        m.Block(V(s.X * 0.25f, s.Y + roof * 0.4f, -s.Z * 0.15f), V(0.6f, roof * 0.9f, 0.6f), Palette.Wall);
    }

    private static void RotatedGable(StageMesh m, Vector3 s, float roof, Color color)
    {
        // Half the width including the 0.3 overhang on each side. The quarter turns swap the
        // wedge's x and z, so its first size runs along the building's depth, and opposite turns
        // bring the high edges together over the middle.
        float half = (s.X + 0.6f) / 2f;
        m.Wedge(V(-half / 2f, s.Y + 0.1f + roof / 2f, 0f), V(s.Z + 0.4f, roof, half), color, Q(0f, 90f, 0f));
        m.Wedge(V(half / 2f, s.Y + 0.1f + roof / 2f, 0f), V(s.Z + 0.4f, roof, half), color, Q(0f, -90f, 0f));
    }

    private static void Window(StageMesh m, Vector3 at)
    {
        // The three boxes share a centre and grow in depth from 0.14 to 0.18, so each layer shows
        // 0.01 in front of the last. They do so on both faces, which lets the same window serve
        // the front and back walls.
        m.Box(at, V(1.1f, 1.1f, 0.14f), Palette.WallCap);
        m.Box(at, V(0.85f, 0.85f, 0.16f), Palette.Window);
        m.Box(at, V(0.08f, 0.85f, 0.18f), Palette.WallCap);
    }

    private static void Container(StageMesh m, Vector3 s, Color color)
    {
        m.Block(Vector3.Zero, s, color);
        var dark = StageGround.Shade(color, 0.8f);
        // The loop below includes both ends, so there is one more rib than this number: a 4 m
        // container gives 6 and gets seven, from -1.9 to 1.9. Each is one block through the full
        // depth, standing 0.03 out on both long sides.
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
        // Bays are about 2 m wide, with a pair of uprights at both ends and between bays. A 6 m
        // shelf has three bays and four pairs.
        int bays = Math.Max(1, (int)MathF.Round(s.X / 2f));
        for (int k = 0; k <= bays; k++)
        {
            float x = -s.X / 2f + 0.06f + k * (s.X - 0.12f) / bays;
            for (int sz = -1; sz <= 1; sz += 2) m.Block(V(x, 0f, sz * (s.Z / 2f - 0.06f)), V(0.12f, s.Y, 0.12f), frame);
        }
        // At least two levels, because the board spacing divides by levels - 1. For a height of 3
        // there are three boards, at 0.15, 1.48 and 2.81.
        int levels = Math.Max(2, (int)(s.Y / 1f));
        for (int l = 0; l < levels; l++)
        {
            float y = 0.15f + l * (s.Y - 0.2f) / (levels - 1) * 0.95f;
            m.Block(V(0f, y, 0f), V(s.X, 0.08f, s.Z), Palette.Machine);
            // The top board stays empty, so no goods rise above the shelf's height.
            if (l == levels - 1) break;
            for (int k = 0; k < bays; k++)
            {
                float x = -s.X / 2f + (k + 0.5f) * s.X / bays;
                // Adding the level to the bay shifts the colours by one on each board, so equal
                // cartons do not line up in columns.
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
        // The strips' pitch equals their width, 0.533, so six of them make one awning of about 3.2
        // without gaps, the width of the stall's box.
        for (int k = 0; k < 6; k++)
            m.Box(V(-1.33f + k * 0.533f, 2.5f, 0f), V(0.533f, 0.12f, 2.3f), k % 2 == 0 ? awning : Palette.Stripe, Q(-8f, 0f, 0f));
        for (int k = 0; k < 6; k++)
        {
            var c = k % 3 == 0 ? Palette.Apple : k % 3 == 1 ? Palette.PetalYellow : Palette.HedgeLight;
            // Odd fruits are set 0.3 further forward to make a zigzag. Their undersides are at
            // 0.9, slightly inside the counter, whose top is at 0.98.
            m.Sphere(V(-1.1f + k * 0.44f, 1.12f, 0.25f + (k % 2) * 0.3f), 0.22f, c, 6);
        }
    }

    /// <summary>
    /// Track is the distance from the centre line to a wheel, not between the wheels, and front and
    /// back are z positions. Using the radius as the centre height keeps the tyres on the frame's
    /// ground.
    /// </summary>
    private static void Wheels(StageMesh m, float track, float radius, float width, float front, float back)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            m.Cylinder(V(s * track, radius, front), radius, width, Palette.Tyre, 10, Q(0f, 0f, 90f));
            m.Cylinder(V(s * track, radius, back), radius, width, Palette.Tyre, 10, Q(0f, 0f, 90f));
        }
    }
}
