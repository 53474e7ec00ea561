/*
 * Checks the renderer without a screen: where cameras put points, what a frame draws and in which
 * order, and what materials, meshes, merged stages and welded vertices contain. Tests that need a
 * frame follow one path: create the world, attach a headless backend to its engine, add a camera
 * and renderers, run a frame, then read the counts and lists the backend recorded. The backend has
 * to be attached before the frame whose records are read. The current main camera, render world
 * and overlay layers are reached through static members, which is why such tests start with a
 * fresh TestWorld. The mesh and weld tests work on plain vertex data and need no world.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Platform.Tests;

public class RenderCameraTests
{
    /// <summary>
    /// The camera is left untagged. Angles are degrees, pitch about x first and yaw about y second.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false)
    {
        var cam = new Entity("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        cam.Orthographic = ortho;
        return cam;
    }

    // Which side of the picture a point lands on, for cameras placed the way the game places them.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0f, 5f, 1, 0)]       // looking along +z: +x is right
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 5f, 0, -1)]      // +y is up (smaller pixel y)
    [InlineData(0f, 0f, 0f, 0f, 90f, 5f, 0f, -1f, 1, 0)]     // turned right to face +x: -z is on the right
    [InlineData(0f, 20f, -14f, 55f, 0f, 3f, 0f, 0f, 1, 0)]   // high above looking down: +x still right
    [InlineData(0f, 20f, -14f, 55f, 0f, 0f, 0f, 6f, 0, -1)]  // and farther along +z is higher on screen
    public void World_points_land_on_the_expected_side_of_the_screen(
        float cx, float cy, float cz, float pitch, float yaw, float px, float py, float pz, int sideX, int sideY)
    {
        using var world = new TestWorld();
        var cam = MakeCamera(new Vector3(cx, cy, cz), new Vector3(pitch, yaw, 0f));
        // A point on the view axis must land in the middle of the 540 by 960 picture, at (270,
        // 480), and serves as the reference for the sides. For the high camera the axis meets the
        // ground near the world's origin: 20 / tan 55° is about 14, which cancels the z of -14, so
        // a point at z 6 lies beyond the centre.
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10f, 540, 960);
        var p = cam.WorldToScreenPoint(new Vector3(px, py, pz), 540, 960);

        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        // A zero in the row means that this axis is not checked.
        if (sideX != 0) Assert.Equal(sideX, Math.Sign(p.X - centre.X));
        // Pixel y grows downwards, so a point higher in the picture gives -1.
        if (sideY != 0) Assert.Equal(sideY, Math.Sign(p.Y - centre.Y));
        Assert.True(p.Z > 0f, "the point is in front of the camera");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range(bool ortho)
    {
        using var world = new TestWorld();
        var cam = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(10f, 40f, 0f), ortho);
        cam.Near = 0.5f;
        cam.Far = 200f;
        // The aspect is width over height: 540 / 960 = 0.5625.
        var vp = cam.ViewProjection(0.5625f);
        // Depth runs from -1 at the near plane to +1 at the far plane, for both kinds of
        // projection.
        foreach (var (distance, expected) in new[] { (0.5f, -1f), (200f, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(cam.Transform.Position + cam.Transform.Forward * distance, 1f), vp);
            // The divide by W matters for the perspective camera, whose W changes with distance;
            // for the orthographic one W stays 1.
            Assert.Equal(expected, clip.Z / clip.W, 3);
        }
    }

    [Theory]
    [InlineData(false, 3f, 0.5f, 7f)]
    [InlineData(false, -8f, 0f, 20f)]
    [InlineData(true, 3f, 0.5f, 7f)]
    [InlineData(true, -2f, 4f, 1f)]
    public void A_ray_through_a_projected_point_passes_through_the_point(bool ortho, float x, float y, float z)
    {
        using var world = new TestWorld();
        var cam = MakeCamera(new Vector3(0f, 20f, -14f), new Vector3(55f, 15f, 0f), ortho);
        var point = new Vector3(x, y, z);
        // Projects the point and then turns the pixel back into a ray. Both calls must be given
        // the same picture size, or the pixel would mean a different direction.
        var screen = cam.WorldToScreenPoint(point, 540, 960);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), 540, 960);

        var toPoint = point - ray.Origin;
        // The direction has length one, as checked below, so the dot product is the distance along
        // the ray to the place nearest the point.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        // The tolerance grows with distance, as float error does: at 25 units along the ray it is
        // 0.025.
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f * MathF.Max(1f, along));
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_camera()
    {
        using var world = new TestWorld();
        // Created before the tagged camera, so a lookup that simply took the first camera would
        // fail.
        var plain = new Entity("plain").AddComponent<Camera>();
        var tagged = new Entity("main") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // With the tagged camera disabled the lookup falls back to an untagged one. An inactive
        // entity rules its camera out as well, and with none left the result is null.
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.Entity.SetActive(false);
        Assert.Null(Camera.Main);
    }
}

public class RenderFrameTests
{
    private static MeshRenderer Box(Vector3 position, Material? material = null, Transform? parent = null)
    {
        var r = new Entity("box", parent).AddComponent<MeshRenderer>();
        r.Set(Primitives.UnitCube, material ?? new Material(Color.Grey));
        // Set after parenting and in world space, so a box at x 100 under a parent at x 100 ends
        // with a local offset of zero.
        r.Transform.Position = position;
        return r;
    }

    [Fact]
    public void A_headless_frame_draws_only_enabled_visible_renderers_and_sorts_transparent_far_to_near()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend(540, 960);
        backend.Attach(world.Engine);
        // Left at the origin looking along +z, so boxes with a positive z are in front of it.
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();

        Box(new Vector3(0f, 0f, 10f));
        Box(new Vector3(0f, 0f, -10f));                      // behind the camera
        Box(new Vector3(0f, 0f, 12f)).Enabled = false;
        Box(new Vector3(1f, 0f, 12f)).Entity.SetActive(false);
        var hidden = Box(new Vector3(0f, 1f, 10f));
        hidden.Entity.LayerName = "Hidden";
        // Clears the bit of the hidden layer and leaves the other layers visible.
        cam.CullingMask = ~Layers.Mask("Hidden");
        // An alpha below one puts the material in the transparent list.
        var glass = new Material(new Color(1f, 1f, 1f, 0.5f));
        var near = Box(new Vector3(0f, 0f, 5f), glass);
        var far = Box(new Vector3(0f, 0f, 30f), glass);

        world.Frame();

        var stats = backend.LastFrame;
        // The grey box at z 10 and the two glass ones. Only the box behind the camera counts as
        // culled; the disabled, inactive and masked ones are in neither number.
        Assert.Equal(3, stats.Drawn);
        Assert.Equal(1, stats.Culled);
        // Blending needs what lies behind to be there already, so the farther glass comes first
        // although it was created last.
        Assert.Equal(new[] { far, near }, backend.LastList.Transparent.Select(i => i.Renderer));
        Assert.Equal(stats, RenderWorld.Current.LastFrame);
    }

    [Fact]
    public void An_off_screen_render_draws_a_hidden_model_but_not_its_hidden_parts()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var model = new Entity("car");
        model.Transform.Position = new Vector3(100f, 0f, 0f);
        var body = Box(new Vector3(100f, 0f, 0f), parent: model.Transform);
        var wheel = Box(new Vector3(101f, 0f, 0f), parent: model.Transform);
        var spoiler = Box(new Vector3(100f, 1f, 0f), parent: model.Transform);
        // Switched off itself, unlike the body and wheel, which are hidden just by their inactive
        // parent. The off-screen render looks past the model's own state but respects this one.
        spoiler.Entity.SetActive(false);
        model.SetActive(false);
        var cam = new Entity("icon camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100f, 2f, -5f);
        cam.Transform.LookAt(model.Transform.Position);
        cam.ClearColor = Color.Clear;

        // Draws straight away, without a world frame, and is recorded in a list apart from that of
        // the normal frames.
        var image = Graphics.Device!.RenderToImage(cam, new[] { model }, 64, 32);

        Assert.Equal((64, 32), (image.Width, image.Height));
        Assert.Equal(new[] { body, wheel }, backend.LastOffscreenList.Opaque.Select(i => i.Renderer));
    }

    [Fact]
    public void Overlay_layers_draw_in_order_and_a_failing_layer_does_not_stop_the_others()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var drawn = new List<string>();
        // Added out of order on purpose, so the result shows sorting by Order and not by
        // insertion.
        RenderLayers.Current.Add(new Layer(10, "top", drawn));
        RenderLayers.Current.Add(new Layer(-5, "bottom", drawn));
        // The nameless layer throws when drawn. It shares its order with the middle layer and is
        // added before it, so the middle one shows that drawing goes on after the failure.
        RenderLayers.Current.Add(new Layer(0, null, drawn));
        RenderLayers.Current.Add(new Layer(0, "middle", drawn));

        world.Frame();

        Assert.Equal(new[] { "bottom", "middle", "top" }, drawn);
        Assert.Equal(new[] { "bottom", "middle", "top" }, backend.DrawnTexts);
        // The exception is not swallowed silently: it leaves exactly one error in the log.
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void A_layer_that_covers_the_screen_hides_the_layers_beneath_it_while_it_covers()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var drawn = new List<string>();
        var card = new Layer(5, "card", drawn) { Covers = true };
        RenderLayers.Current.Add(new Layer(0, "screen", drawn));
        RenderLayers.Current.Add(card);
        RenderLayers.Current.Add(new Layer(9, "above", drawn));

        world.Frame();
        // The layer below the card is skipped, while the one above it still draws over the card.
        Assert.Equal(new[] { "card", "above" }, drawn);

        // The list gathers names across frames, so it is emptied before the second one.
        drawn.Clear();
        // The flag is read again in the next frame; the layer does not have to be added anew.
        card.Covers = false;
        world.Frame();
        Assert.Equal(new[] { "screen", "card", "above" }, drawn);
    }

    private sealed class Layer(int order, string? name, List<string> drawn) : IOverlayLayer
    {
        public bool Covers { get; set; }
        public bool CoversAll => Covers;
        public int Order => order;

        public void Draw(IPainter painter)
        {
            // Thrown before anything is recorded, so a broken layer leaves no trace in the lists.
            if (name is null) throw new InvalidOperationException("broken layer");
            drawn.Add(name);
            painter.DrawText(Font.Default, name, Vector2.Zero, 20f, Color.White);
        }
    }
}

public class RenderMaterialTests
{
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        using var world = new TestWorld();
        var shared = new Material(Color.White, name: "Paint");
        shared.SetColor("_RimColor", Color.Blue);
        var a = new Entity("a").AddComponent<MeshRenderer>().Set(Primitives.UnitCube, shared);
        var b = new Entity("b").AddComponent<MeshRenderer>().Set(Primitives.UnitCube, shared);

        // Merely reading Material swaps the shared material for a copy that belongs to this
        // renderer; the colour is then set on the copy.
        a.Material.Color = Color.Red;
        // A second read returns the same copy, so both changes land on one material. Were a new
        // copy made each time, the red would be lost.
        a.Material.SetColor("_RimColor", Color.Green);

        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, shared.GetColor("_RimColor"));
        Assert.Equal(Color.Red, a.Material.Color);
        Assert.Same(a.Material, a.Material);
        // After the copy is made, SharedMaterial returns it too, so code that wants the common
        // material must read SharedMaterial before Material.
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);

        // Assigning a shared material again drops the copy.
        a.SharedMaterial = shared;
        Assert.Equal(Color.White, a.SharedMaterial.Color);
    }

    [Fact]
    public void Colour_properties_by_name()
    {
        var m = new Material(Color.Yellow);
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_Unknown"));
        // An unknown name reads as clear instead of throwing, so HasProperty is the way to tell it
        // from a colour that really is clear.
        Assert.Equal(Color.Clear, m.GetColor("_Unknown"));

        m.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 0.5f));
        // Both names reach the same colour: written through one, read through the other.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.GetColor("_BaseColor"));
        // Transparency follows from the alpha of 0.5; nothing else was set.
        Assert.True(m.IsTransparent);
        m.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.Red, m.EmissionColor);
    }
}

public class RenderMeshTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new()
    {
        "cube", "box", "plane", "cylinder", "smooth cylinder", "cone", "sphere", "smooth sphere", "capsule", "smooth capsule", "wedge",
    };

    /// <summary>
    /// Gives the mesh, its expected full extents and whether it is convex. Radii count twice: a
    /// cylinder of radius 0.5 and height 2 measures 1 by 2 by 1, and a capsule's height includes
    /// its round ends. Round shapes here use side counts divisible by four, so a ring that starts
    /// on an axis reaches its full radius on both; other counts could measure short.
    /// </summary>
    private static (Mesh Mesh, Vector3 Size, bool Convex) Make(string shape) => shape switch
    {
        "cube" => (Primitives.UnitCube, Vector3.One, true),
        "box" => (Primitives.Box(2f, 3f, 4f), new Vector3(2f, 3f, 4f), true),
        "plane" => (Primitives.Plane(10f, 6f, 3), new Vector3(10f, 0f, 6f), false),
        "cylinder" => (Primitives.Cylinder(0.5f, 2f, 16), new Vector3(1f, 2f, 1f), true),
        "smooth cylinder" => (Primitives.Cylinder(1f, 1f, 12, smooth: true), new Vector3(2f, 1f, 2f), true),
        "cone" => (Primitives.Cone(0.5f, 1.5f, 8), new Vector3(1f, 1.5f, 1f), true),
        "sphere" => (Primitives.UnitSphere, Vector3.One, true),
        "smooth sphere" => (Primitives.Sphere(2f, 20, smooth: true), new Vector3(4f), true),
        "capsule" => (Primitives.UnitCapsule, new Vector3(1f, 2f, 1f), true),
        "smooth capsule" => (Primitives.Capsule(0.25f, 3f, 12, smooth: true), new Vector3(0.5f, 3f, 0.5f), true),
        "wedge" => (Primitives.Wedge(new Vector3(2f, 1f, 3f)), new Vector3(2f, 1f, 3f), true),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_their_size_and_outward_normals_that_agree_with_the_winding(string shape)
    {
        var (mesh, size, convex) = Make(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;

        Assert.True(mesh.TriangleCount > 0);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f, $"centre {mesh.Bounds.Center}");
        var inside = Vector3.Zero;
        // The mean of the vertices, a point that lies inside any convex shape with volume.
        foreach (var p in v) inside += p / v.Length;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            // The cross product points to the side from which the corners run in winding order,
            // and its length is twice the triangle's area, so near zero means a degenerate
            // triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"degenerate triangle {t / 3}");
            var centroid = (a + b + c) / 3f;
            for (int k = 0; k < 3; k++)
            {
                var normal = n[idx[t + k]];
                Assert.Equal(1f, normal.Length(), 3);
                // Only the side is compared, not the exact direction, because smooth shapes have
                // normals that lean away from the flat face.
                Assert.True(Vector3.Dot(normal, face) > 0f, $"triangle {t / 3} winds against its normal");
            }
            // In a convex shape each face looks away from the inner point. For the flat plane that
            // product would be zero, so it is checked for facing up instead.
            if (convex) Assert.True(Vector3.Dot(face, centroid - inside) > 0f, $"triangle {t / 3} faces inwards");
            else Assert.True(face.Y > 0f);
        }
    }

    [Fact]
    public void Shared_primitives_refuse_changes_and_clones_are_writable()
    {
        // The unit cube is one shared object, so a change to it would show up wherever it is used.
        Assert.Throws<InvalidOperationException>(() => Primitives.UnitCube.SetColors(null));
        var copy = Primitives.UnitCube.Clone();
        // One colour is needed for each vertex.
        copy.SetColors(Enumerable.Repeat(Color.Red, copy.VertexCount).ToArray());
        Assert.True(copy.HasColors);
        Assert.False(Primitives.UnitCube.HasColors);
    }

    [Fact]
    public void Mesh_data_is_checked()
    {
        var m = new Mesh("bad");
        var three = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Each call breaks one rule: an index of 3 with vertices 0 to 2, an index count that is
        // not a multiple of three, and one normal for three vertices.
        Assert.Throws<ArgumentException>(() => m.SetData(three, three, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetData(three, three, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetData(three, new[] { Vector3.UnitZ }, new[] { 0, 1, 2 }));
    }
}

public class RenderMeshCombinerTests
{
    [Fact]
    public void Splitting_into_tiles_keeps_every_triangle_once_and_cuts_dense_places_finer()
    {
        // A dense block of small cubes in one corner, a sparse scatter over the rest.
        var parts = new List<MeshCombiner.Part>();
        // A hundred cubes 1.5 apart, with centres from 0 to 13.5. At 12 triangles a cube that is
        // 1200 triangles, far over the budget of 200.
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                parts.Add(new(Primitives.UnitCube, Matrix4x4.CreateTranslation(x * 1.5f, 0f, z * 1.5f), new Color(x * 0.1f, z * 0.1f, 0f)));
        // Twenty-five cubes 14 apart, from 20 to 76, beyond the line at 15 that later tells dense
        // tiles from open ones.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++)
                parts.Add(new(Primitives.UnitCube, Matrix4x4.CreateTranslation(20f + x * 14f, 0f, 20f + z * 14f), new Color(0f, 0f, x * 0.2f)));
        var mesh = MeshCombiner.Combine(parts);

        var tiles = MeshCombiner.SplitIntoTiles(mesh, 8f, "Tile", maxTriangles: 200);

        Assert.True(tiles.Count > 1);
        // Counts how often each triangle occurs, so a lost triangle and a doubled one both show
        // up, whatever order the tiles come in.
        var source = Triangles(mesh).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        var cut = Triangles(tiles.ToArray()).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(source, cut);
        // A piece over the triangle budget is one that could not be halved any more.
        Assert.All(tiles.Where(t => t.TriangleCount > 200), t => Assert.True(Spread(t) < 16f, t.Name));
        // The dense corner is cut finer than the open ground.
        var dense = tiles.Where(t => t.Bounds.Center.X < 15f && t.Bounds.Center.Z < 15f).ToList();
        var open = tiles.Except(dense).ToList();
        Assert.True(dense.Count >= 2 && open.Count >= 1);
        // Compares the widest tile of each group, as single open tiles may hold one cube and be
        // narrow.
        Assert.True(dense.Max(Spread) < open.Max(Spread));

        // The larger of the x and z extents of the triangles' centres; height is ignored. Centres
        // are used because a triangle may reach over its tile's edge. The mesh must have at least
        // one triangle, since Max and Min throw on an empty list.
        static float Spread(Mesh m)
        {
            var c = Enumerable.Range(0, m.TriangleCount)
                .Select(t => (m.Vertices[m.Indices[t * 3]] + m.Vertices[m.Indices[t * 3 + 1]] + m.Vertices[m.Indices[t * 3 + 2]]) / 3f).ToList();
            return MathF.Max(c.Max(p => p.X) - c.Min(p => p.X), c.Max(p => p.Z) - c.Min(p => p.Z));
        }

        // A mesh no wider than a tile stays whole even where it crosses the grid's lines.
        var small = MeshCombiner.Combine(new[] { new MeshCombiner.Part(Primitives.UnitCube, Matrix4x4.CreateScale(15f, 1f, 15f), Color.Red) });
        // The very same mesh comes back, not a copy. It is 15 wide, under the tile size of 16, and
        // runs from -7.5 to 7.5, so it straddles zero.
        Assert.Same(small, Assert.Single(MeshCombiner.SplitIntoTiles(small, 16f)));

        // Turns each triangle into text made of its corners' places, normals and colours. The
        // corners stay in index order, so a flipped or turned triangle gets a different key.
        static IEnumerable<string> Triangles(params Mesh[] meshes) =>
            meshes.SelectMany(m => Enumerable.Range(0, m.TriangleCount).Select(t => string.Join(";", Enumerable.Range(0, 3).Select(k =>
            {
                int v = m.Indices[t * 3 + k];
                return $"{m.Vertices[v]}|{m.Normals[v]}|{m.Colors[v]}";
            }))));
    }

    [Fact]
    public void Combining_bakes_transforms_and_colours_into_the_vertices()
    {
        var cube = Primitives.UnitCube;
        // With row vectors the leftmost matrix acts first: stretch, turn, then move. The cube
        // becomes 2 long in x, the quarter turn lays that length along z, and the move puts it at
        // x 9.5 to 10.5 and z -1 to 1.
        var moved = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        // A negative scale mirrors the cube, which reverses its winding unless the combiner turns
        // the triangles round.
        var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 5f, 0f);
        var mesh = MeshCombiner.Combine(new[]
        {
            new MeshCombiner.Part(cube, Matrix4x4.Identity, Color.Red),
            new MeshCombiner.Part(cube, moved, Color.Green),
            new MeshCombiner.Part(cube, mirrored, Color.Blue),
        });

        int n = cube.VertexCount;
        Assert.Equal(3 * n, mesh.VertexCount);
        Assert.Equal(3 * cube.TriangleCount, mesh.TriangleCount);
        // The first cube gives the minimum in x and y, the turned one the z range and the largest
        // x, and the mirrored one at height 5 the top of 5.5.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, -0.5f, -1f), new Vector3(10.5f, 5.5f, 1f)), mesh.Bounds);

        // Parts are laid out one after another in the order given, so vertex i of the second cube
        // is at n + i.
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(Color.Red, mesh.Colors[i]);
            Assert.Equal(Color.Green, mesh.Colors[n + i]);
            var expected = Vector3.Transform(cube.Vertices[i], moved);
            Assert.True(Vector3.Distance(expected, mesh.Vertices[n + i]) < 1e-4f);
            // Directions do not move, and stretching a cube along its own axis leaves its normals'
            // directions as they were, so the rotation alone gives the expected value.
            var normal = Vector3.Normalize(Vector3.TransformNormal(cube.Normals[i], Matrix4x4.CreateRotationY(MathF.PI / 2f)));
            Assert.True(Vector3.Distance(normal, mesh.Normals[n + i]) < 1e-4f);
        }

        // Every triangle still winds with its normal, the mirrored copy included.
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(mesh.Vertices[idx[t + 1]] - mesh.Vertices[idx[t]], mesh.Vertices[idx[t + 2]] - mesh.Vertices[idx[t]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[idx[t]]) > 0f, $"triangle {t / 3}");
        }
    }

    [Fact]
    public void Baking_a_stage_replaces_its_opaque_renderers_by_one_and_keeps_the_rest()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        // Untagged, yet used for the frame, as the main camera falls back to it when no tagged one
        // exists.
        var cam = new Entity("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        cam.Transform.LookAt(Vector3.Zero);

        var stage = new Entity("stage");
        // Moved off the origin, so a bake that mixed up local and world space would put the merged
        // walls in the wrong place.
        stage.Transform.Position = new Vector3(0f, 0f, 3f);
        var walls = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            var r = new Entity($"wall {i}", stage.Transform).AddComponent<MeshRenderer>();
            // Each wall gets its own material and colour, so merging cannot rely on a shared one.
            r.Set(Primitives.UnitCube, new Material(Color.FromBytes((byte)(i * 40), 100, 100)));
            r.Transform.LocalPosition = new Vector3(i - 2f, 0f, 0f);
            walls.Add(r);
        }
        var water = new Entity("water", stage.Transform).AddComponent<MeshRenderer>();
        // The alpha of 0.6 makes it transparent, which keeps it out of the bake.
        water.Set(Primitives.UnitQuad, new Material(new Color(0f, 0.4f, 1f, 0.6f)));

        world.Frame();
        // Five walls and the water, counted before baking so that the later drop to two means
        // something.
        Assert.Equal(6, backend.LastFrame.Drawn);

        var baked = MeshCombiner.Bake(stage);
        world.Frame();

        var combined = Assert.Single(baked);
        Assert.Equal(2, backend.LastFrame.Drawn);
        Assert.All(walls, w => Assert.False(w.Enabled));
        Assert.True(water.Enabled);
        // The walls stand side by side from x -2.5 to 2.5, so the first and last together span all
        // five.
        Assert.Equal(walls[0].WorldBounds.Encapsulate(walls[4].WorldBounds), combined.WorldBounds);
    }
}

public class DrawOrderTests
{
    [Fact]
    public void Opaque_things_draw_nearest_first_and_a_floor_under_them_last()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend(540, 960);
        backend.Attach(world.Engine);
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 20f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        MeshRenderer At(string name, Vector3 p, Vector3 scale)
        {
            var r = new Entity(name).AddComponent<MeshRenderer>().Set(Primitives.UnitCube, new Material(Color.Grey));
            r.Transform.Position = p;
            r.Transform.LocalScale = scale;
            return r;
        }
        // The top lies at height 0, right under the cubes. Measured to its centre the floor is
        // about 22.8 from the camera, between near at 20.4 and middle at 23.5, so sorting by
        // centres alone would not put it last.
        var floor = At("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 60f));
        var far = At("far", new Vector3(0f, 0.5f, 12f), Vector3.One);
        var near = At("near", new Vector3(0f, 0.5f, -4f), Vector3.One);
        var middle = At("middle", new Vector3(1f, 0.5f, 3f), Vector3.One);

        world.Frame();

        // Near things first lets the depth test reject hidden pixels behind them, and the floor
        // has the most to hide. The boxes were created in another order, so this one comes from
        // sorting.
        Assert.Equal(new[] { near, middle, far, floor }, backend.LastList.Opaque.Select(i => i.Renderer));
    }

    [Fact]
    public void A_merged_arena_orders_its_triangles_from_the_highest_down_and_keeps_them_whole()
    {
        var parts = new[]
        {
            new MeshCombiner.Part(Primitives.UnitCube, Matrix4x4.CreateScale(10f, 0.2f, 10f), Color.Grey),
            new MeshCombiner.Part(Primitives.UnitCube, Matrix4x4.CreateTranslation(0f, 1f, 0f), Color.Red),
            new MeshCombiner.Part(Primitives.UnitCube, Matrix4x4.CreateTranslation(2f, 3f, 0f), Color.Blue),
        };
        // The parts are listed from lowest to highest, with tops at 0.1, 1.5 and 3.5, so the plain
        // merge would fail the order check below.
        var plain = MeshCombiner.Combine(parts);
        var ordered = MeshCombiner.Combine(parts, highestFirst: true);

        // A triangle ranks by its highest corner.
        float Top(Mesh m, int t) => MathF.Max(m.Vertices[m.Indices[t * 3]].Y,
            MathF.Max(m.Vertices[m.Indices[t * 3 + 1]].Y, m.Vertices[m.Indices[t * 3 + 2]].Y));
        var tops = Enumerable.Range(0, ordered.TriangleCount).Select(t => Top(ordered, t)).ToArray();
        // Equal to its own descending sort means that no top is higher than the one before it;
        // ties are allowed.
        Assert.Equal(tops.OrderByDescending(y => y).ToArray(), tops);
        // The same triangles, each with its corners in the same winding.
        string Key(Mesh m, int t) => string.Join("|", Enumerable.Range(0, 3).Select(k => m.Vertices[m.Indices[t * 3 + k]]));
        // Both lists of keys are sorted, so the triangles' order does not matter here, but a
        // missing, doubled or flipped one does.
        Assert.Equal(Enumerable.Range(0, plain.TriangleCount).Select(t => Key(plain, t)).Order(),
            Enumerable.Range(0, ordered.TriangleCount).Select(t => Key(ordered, t)).Order());
        // Colours belong to vertices, so equal arrays mean that sorting left them in place and
        // rearranged just the indices.
        Assert.Equal(plain.Colors.ToArray(), ordered.Colors.ToArray());
    }
}

public class SceneCoverTests
{
    [Fact]
    public void The_world_is_not_drawn_while_an_ad_card_covers_it()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend(540, 960);
        backend.Attach(world.Engine);
        new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        var box = new Entity("box").AddComponent<MeshRenderer>().Set(Primitives.UnitCube, new Material(Color.Grey));
        box.Transform.Position = new Vector3(0f, 0f, 10f);
        world.Frame();
        // Shows that the box is drawn without the card, so the zero below is the card's doing.
        Assert.Equal(1, backend.LastFrame.Drawn);

        var card = Platform.Services.AdCard.Open(2f, 1f, _ => { });
        world.Frame();
        Assert.True(RenderWorld.Current.SceneCovered);
        Assert.Equal(0, backend.LastFrame.Drawn);
        // The overlays still draw while the scene is skipped; otherwise the card itself would
        // vanish.
        Assert.True(backend.LastFrame.Overlays > 0);

        world.Seconds(2.5f);
        card.CloseWatched();
        // The card goes at the end of the frame it closed in; the next one shows the world.
        world.Frame();
        world.Frame();
        Assert.False(RenderWorld.Current.SceneCovered);
        Assert.Equal(1, backend.LastFrame.Drawn);
    }
}

public class RenderFlatWeldTests
{
    // Each triangle of the welded form, drawn flat: its corners' places in order, and the face it
    // shows (the last corner's normal, colour and part).
    private static List<string> Drawn(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Color> c, ReadOnlySpan<byte> p, IReadOnlyList<int> idx)
    {
        var list = new List<string>();
        for (int t = 0; t < idx.Count / 3; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], last = idx[t * 3 + 2];
            // Winding starts from the lowest corner so a turned triangle compares equal.
            var corners = new[] { v[a], v[b], v[last] };
            // Picks the corner with the smallest x, then y, then z. Reading on from it with a wrap
            // keeps the winding: a start of 2 gives corners 2, 0, 1.
            int start = Array.IndexOf(corners, corners.OrderBy(x => x.X).ThenBy(x => x.Y).ThenBy(x => x.Z).First());
            var turned = string.Join(" ", Enumerable.Range(0, 3).Select(k => corners[(start + k) % 3]));
            // The face is read from the last index as stored, not from the turned corners, because
            // that corner decides how a flat triangle looks. Without part data the part counts as
            // 0.
            list.Add($"{turned} | {n[last]} {c[last]} {(p.IsEmpty ? 0 : p[last])}");
        }
        return list;
    }

    [Fact]
    public void A_welded_mesh_draws_the_same_faces_in_the_same_order_from_fewer_vertices()
    {
        // Two cubes of different colours, one a part of its own, merged as a posed body is.
        var parts = new List<MeshCombiner.Part>
        {
            new(Primitives.UnitCube, Matrix4x4.Identity, Color.Red),
            new(Primitives.UnitCube, Matrix4x4.CreateTranslation(0.5f, 0f, 0f), Color.Blue),
        };
        var mesh = MeshCombiner.Combine(parts);
        // Combine keeps the parts in order, so the first 24 vertices belong to cube 0 and the
        // other 24 to cube 1.
        var partIndex = Enumerable.Range(0, mesh.VertexCount).Select(i => (byte)(i < mesh.VertexCount / 2 ? 0 : 1)).ToArray();

        var weld = FlatWeld.TryWeld(mesh.Vertices, mesh.Normals, mesh.Colors, partIndex, mesh.Indices);

        Assert.NotNull(weld);
        var w = weld!;
        // The lists are compared in order, so the weld may turn a triangle's corners but not
        // reorder the triangles, which would change what is drawn over what.
        Assert.Equal(Drawn(mesh.Vertices, mesh.Normals, mesh.Colors, partIndex, mesh.Indices.ToArray()),
            Drawn(w.Vertices, w.Normals, w.Colors, w.Parts, w.Indices.Select(i => (int)i).ToArray()));
        // 8 corners a cube; the cubes overlap in place but not in part, so nothing is shared across them.
        Assert.InRange(w.Vertices.Length, 16, 20);
        // Unwelded, a cube has four vertices on each of its six faces, so two cubes make 48.
        Assert.Equal(mesh.VertexCount, 48);
    }

    [Fact]
    public void A_mesh_with_a_triangle_that_is_not_flat_is_left_as_it_is()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var up = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        // This order makes the triangle face up, in line with the normals.
        var idx = new[] { 0, 2, 1 };
        var shaded = new[] { Color.White, Color.White, Color.Red };
        var bent = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitX };

        // The control case: flat, with colours and parts left empty, which is allowed. Each case
        // after it changes one thing, a colour, a normal or a part that differs at one corner, and
        // null tells the caller to keep the mesh as it was.
        Assert.NotNull(FlatWeld.TryWeld(v, up, default, default, idx));
        Assert.Null(FlatWeld.TryWeld(v, up, shaded, default, idx));
        Assert.Null(FlatWeld.TryWeld(v, bent, default, default, idx));
        Assert.Null(FlatWeld.TryWeld(v, up, default, new byte[] { 0, 0, 1 }, idx));
        // Corners with no triangles have nothing to share.
        Assert.Null(FlatWeld.TryWeld(v, up, default, default, Array.Empty<int>()));
    }
}
