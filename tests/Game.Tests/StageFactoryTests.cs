/*
 * Checks how stage JSON becomes an entity tree. StageLoader.Parse turns text into StageData,
 * StageFactory.Build makes a template from it, and Instantiate yields the root with its LevelInfo,
 * StageBounds, walls, props and markers for zombies, doors, breakables and water. Most tests build
 * the FULL stage below and compare the tree with numbers worked out from its text; others run the
 * shipped stages or load in the background. Background loads only finish while the test keeps
 * running frames.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class StageFactoryTests
{
    /// <summary>
    /// One stage that uses every section, and whose numbers the tests repeat, so change both
    /// together. Its zombie groups hold 3, 4 and 1, which makes 8; the east side of the perimeter
    /// is left open; flowers are the one prop that is mere decoration.
    /// </summary>
    private const string FULL = """
        { "title": "Everything", "size": [30, 40],
          "spawn": { "position": [3, -8], "yaw": 30 },
          "perimeter": { "sides": ["north", "south", "west"] },
          "walls": [ { "position": [8, 10], "size": [6, 2, 0.6], "yaw": 90, "style": "hedge" } ],
          "props": [
            { "kind": "crate", "position": [-10, 10] },
            { "kind": "flowers", "position": [-10, 0] },
            { "kind": "building", "position": [0, 30], "size": [8, 4, 6] } ],
          "zombies": [
            { "position": [-5, 5], "to": [5, 5], "count": 3, "variant": "brute", "size": 1.3, "color": "#112233", "yaw": 180 },
            { "position": [0, 14], "radius": 2, "count": 4 },
            { "position": [10, -5] } ],
          "doors": [ { "position": [0, 18], "yaw": 180, "width": 3.2, "height": 2.5 } ],
          "breakables": [ { "kind": "crate", "position": [4, 0] }, { "kind": "melons", "position": [-4, 0] } ],
          "water": [ { "position": [-8, -12], "size": [5, 3] } ],
          "scenery": { "count": 12 } }
        """;

    /// <summary>
    /// Parses, builds and instantiates in one step. The name becomes the stage's id, and populate,
    /// if given, is handed on to Build.
    /// </summary>
    private static Entity Instantiate(string json, string name = "full", Action<Entity>? populate = null) =>
        StageFactory.Build(StageLoader.Parse(json, name), populate).Instantiate();

    /// <summary>
    /// Lists the direct children of a named group only; a missing group ends the test with a null
    /// reference.
    /// </summary>
    private static List<Entity> Children(Entity root, string group) =>
        root.Transform.Find(group)!.Children.Select(t => t.Entity).ToList();

    /// <summary>
    /// File positions are [x, z] on the ground, so [3, -8] becomes (3, 0, -8). Yaw turns from +Z
    /// towards +X: at 30° forward is (sin 30°, 0, cos 30°), about (0.5, 0, 0.866).
    /// </summary>
    [Fact]
    public void The_root_gives_the_spawn_pose_and_the_stage_extent()
    {
        using var world = new TestWorld();
        var root = Instantiate(FULL);

        var info = root.GetComponent<LevelInfo>()!;
        Assert.Equal(new Vector3(3f, 0f, -8f), info.SpawnPos);
        var forward = Vector3.Transform(Vector3.UnitZ, info.SpawnRot);
        Assert.Equal(MathF.Sin(MathF.PI / 6f), forward.X, 4);
        Assert.Equal(MathF.Cos(MathF.PI / 6f), forward.Z, 4);
        var bounds = root.GetComponent<StageBounds>()!;
        Assert.Equal(("full", "Everything", new Vector2(30f, 40f), -2f), (bounds.Id, bounds.Title, bounds.Size, bounds.FallHeight));
        // The floor is centred on the origin, so a size of 30 × 40 reaches 15 in x and 20 in z:
        // 14.9 and -19.9 are still over it, 15.1 is not.
        Assert.True(bounds.IsOverFloor(new Vector3(14.9f, 0f, -19.9f)));
        Assert.False(bounds.IsOverFloor(new Vector3(15.1f, 0f, 0f)));
    }

    [Fact]
    public void The_spawn_pose_is_in_world_space_where_the_stage_is_placed()
    {
        using var world = new TestWorld();
        var stage = StageFactory.Build(StageLoader.Parse(FULL, "full"));
        var root = stage.Instantiate(position: new Vector3(100f, 0f, 0f), rotation: MathUtil.Euler(0f, 90f, 0f));

        var info = root.GetComponent<LevelInfo>()!;
        // Turned right by 90°, the local (3, -8) lands at (-8, -3) from the stage's origin.
        Assert.Equal(100f - 8f, info.SpawnPos.X, 4);
        Assert.Equal(-3f, info.SpawnPos.Z, 4);
        // The stage's 90° and the spawn point's own 30° add up to 120°; wrapping makes the
        // comparison independent of the angle's sign.
        Assert.Equal(120f, MathUtil.Wrap360(MathUtil.ToEuler(info.SpawnRot).Y), 3);
    }

    /// <summary>
    /// Names carry the index from the file's list. Flowers at index 1 get no entity, so the props
    /// are crate 0 and building 2, with a gap rather than a new count.
    /// </summary>
    [Fact]
    public void Every_wall_and_solid_prop_is_tagged_Wall_and_decoration_has_no_entity()
    {
        using var world = new TestWorld();
        var root = Instantiate(FULL);

        var walls = Children(root, StageFactory.WALLS);
        Assert.Equal(new[] { "Perimeter north", "Perimeter south", "Perimeter west", "Wall 0" }, walls.Select(w => w.Name));
        Assert.All(walls, w => Assert.Equal("Wall", w.Tag));
        var hedge = walls[3].Transform;
        // The wall stands on the ground, so with a height of 2 its centre is at y = 1.
        Assert.Equal(new Vector3(8f, 1f, 10f), hedge.Position);
        // A yaw of 90° turns the wall's right side from +X to -Z; rounding removes the tiny
        // remainders of the rotation.
        Assert.Equal(new Vector3(0f, 0f, -1f), Vector3.Round(hedge.Right));

        var props = Children(root, StageFactory.PROPS);
        Assert.Equal(new[] { "crate 0", "building 2" }, props.Select(p => p.Name));
        Assert.All(props, p => Assert.Equal("Wall", p.Tag));
    }

    /// <summary>
    /// Markers must come in the order of the file, group by group, because they are compared with
    /// ZombieSpawns() position by position.
    /// </summary>
    [Fact]
    public void The_markers_match_the_file_with_their_data()
    {
        using var world = new TestWorld();
        var data = StageLoader.Parse(FULL, "full");
        var root = StageFactory.Build(data).Instantiate();

        var zombies = root.Transform.Find(StageFactory.ZOMBIES)!.Entity.GetComponentsInChildren<StageZombieMarker>();
        Assert.Equal(8, zombies.Count);
        Assert.Equal(data.ZombieSpawns().Select(z => z.Position), zombies.Select(z => z.Transform.Position));
        // Indexes 0 to 2 belong to the first group, so this is its middle brute. The last marker
        // comes from the entry that gives only a position and shows the defaults: no colour and
        // the walker variant.
        var brute = zombies[1];
        Assert.Equal((StageData.ZombieVariant.Brute, 1.3f, Color.FromHex("#112233")), (brute.Variant, brute.Size, brute.Color!.Value));
        Assert.Equal(new Vector3(0f, 0f, -1f), Vector3.Round(brute.Transform.Forward));
        Assert.Null(zombies[^1].Color);
        Assert.Equal(StageData.ZombieVariant.Walker, zombies[^1].Variant);

        var door = Assert.Single(root.GetComponentsInChildren<StageDoorMarker>());
        Assert.Equal((3.2f, 2.5f), (door.Width, door.Height));
        var leaf = door.Transform.GetChild(0);
        Assert.Equal(StageFactory.DOOR_LEAF, leaf.Entity.Name);
        // The leaf starts half the door's width to the side, -3.2 / 2 = -1.6, which puts its
        // origin at the edge of the opening instead of the middle.
        Assert.Equal(new Vector3(-1.6f, 0f, 0f), leaf.LocalPosition);
        Assert.NotNull(leaf.Entity.GetComponent<MeshRenderer>());

        var breakables = root.GetComponentsInChildren<StageBreakableMarker>();
        Assert.Equal(new[] { StageData.BreakableKind.Crate, StageData.BreakableKind.Melons }, breakables.Select(b => b.Kind));
        // Each breakable carries both looks as direct children, the intact one shown and the
        // broken one hidden.
        Assert.All(breakables, b =>
        {
            Assert.True(b.Visual!.ActiveSelf);
            Assert.False(b.Broken!.ActiveSelf);
            Assert.Same(b.Entity, b.Visual.Transform.Parent!.Entity);
            Assert.Same(b.Entity, b.Broken.Transform.Parent!.Entity);
        });
        Assert.Equal(new Vector3(4f, 0f, 0f), breakables[0].Transform.Position);

        var water = Assert.Single(root.GetComponentsInChildren<StageWaterMarker>());
        Assert.Equal((new Vector3(-8f, 0f, -12f), new Vector2(5f, 3f)), (water.Transform.Position, water.Size));
    }

    /// <summary>
    /// Runs for each id listed by StageLoaderTests. The data is loaded separately from the
    /// template, so the counts in the tree are compared with the file and not with numbers kept
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageLoaderTests.ShippedIds), MemberType = typeof(StageLoaderTests))]
    public void A_shipped_stage_builds_with_its_markers_and_few_draw_calls(string id)
    {
        using var world = new TestWorld();
        var data = StageLoader.Load(StageLoader.ReferenceOf(id))!;
        var template = StageLoader.LoadTemplate(StageLoader.ReferenceOf(id))!;
        var root = template.Instantiate();
        world.Frame();

        Assert.Empty(world.Log.Errors);
        Assert.Equal(id, root.Name);
        Assert.Equal(data.SpawnPosition, root.GetComponent<LevelInfo>()!.SpawnPos);
        Assert.Equal(data.ZombieSpawns().Count, root.GetComponentsInChildren<StageZombieMarker>().Count);
        Assert.Equal(data.Doors.Length, root.GetComponentsInChildren<StageDoorMarker>().Count);
        Assert.Equal(data.Breakables.Length, root.GetComponentsInChildren<StageBreakableMarker>().Count);
        Assert.Equal(data.Water.Length, root.GetComponentsInChildren<StageWaterMarker>().Count);
        var walls = Children(root, StageFactory.WALLS);
        Assert.Equal(data.AllWalls().Count, walls.Count);
        Assert.All(walls.Concat(Children(root, StageFactory.PROPS)), e => Assert.Equal("Wall", e.Tag));
        // The static arena and its dressing are merged and cut into ground tiles (so what is out
        // of view is skipped); besides those only doors and breakables draw on their own.
        var tiles = Children(root, StageFactory.STATIC).Append(root.Transform.Find(StageFactory.STATIC)!.Entity)
            .SelectMany(e => e.GetComponents<MeshRenderer>()).ToList();
        // At least one tile proves the arena is drawn at all; the upper bound keeps the number of
        // draws in check when a stage grows.
        Assert.InRange(tiles.Count, 1, 400);
        int renderers = root.GetComponentsInChildren<MeshRenderer>().Count;
        // Counts active renderers only, so the hidden broken looks are left out and each breakable
        // adds one. Water adds none: a renderer of its own on a water marker would break this sum.
        Assert.Equal(tiles.Count + data.Doors.Length + data.Breakables.Length, renderers);
    }

    /// <summary>
    /// Both instances must refer to the very same mesh objects, so instantiating again costs no new
    /// geometry, and changing a mesh through one instance would show in the other. Inactive
    /// renderers are included to cover the broken looks as well.
    /// </summary>
    [Fact]
    public void Instances_of_a_template_share_its_meshes()
    {
        using var world = new TestWorld();
        var template = StageFactory.Build(StageLoader.Parse(FULL, "full"));

        var a = template.Instantiate();
        var b = template.Instantiate();

        var meshesA = a.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).ToList();
        var meshesB = b.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).ToList();
        Assert.Equal(meshesA.Count, meshesB.Count);
        Assert.All(meshesA.Zip(meshesB), pair => Assert.Same(pair.First, pair.Second));
        // Keeps the comparison above from passing on empty lists or trivial meshes.
        Assert.True(meshesA.Sum(m => m!.TriangleCount) > 1000, "the arena's meshes are merged");
    }

    /// <summary>
    /// Without a spawn section no spawn entity is made, and LevelInfo answers with the origin and
    /// no rotation instead of failing.
    /// </summary>
    [Fact]
    public void A_stage_without_a_spawn_point_puts_the_vehicle_at_the_origin_facing_forward()
    {
        using var world = new TestWorld();
        var root = Instantiate("""{ "title": "Bare", "size": [20, 20], "zombies": [ { "position": [4, 4] } ] }""", "bare");

        var info = root.GetComponent<LevelInfo>()!;
        Assert.Null(info.SpawnPoint);
        Assert.Null(root.Transform.Find(StageFactory.SPAWN_POINT));
        Assert.Equal(Vector3.Zero, info.SpawnPos);
        Assert.Equal(Quaternion.Identity, info.SpawnRot);
    }

    /// <summary>
    /// Destroys the spawn entity and runs a frame so that the destruction takes effect. LevelInfo
    /// must then fall back to the same values as a stage without a spawn point.
    /// </summary>
    [Fact]
    public void A_spawn_point_destroyed_with_its_entity_counts_as_unset()
    {
        using var world = new TestWorld();
        var root = Instantiate(FULL);
        var info = root.GetComponent<LevelInfo>()!;

        EngineObject.Destroy(info.SpawnPoint!.Entity);
        world.Frame();

        Assert.Equal((Vector3.Zero, Quaternion.Identity), (info.SpawnPos, info.SpawnRot));
    }

    [Fact]
    public void The_populate_hook_sees_the_markers_before_any_component_of_the_stage_wakes()
    {
        using var world = new TestWorld();
        // Starts at -1 to tell a counter that never woke from one that woke and found no markers.
        int seenAtAwake = -1;
        Instantiate(FULL, populate: root =>
        {
            // OnAwake is assigned only after AddComponent returns. Had Awake already run by then,
            // it would have found null and the count would still be -1, so a result of 8 also
            // proves that waking waits for the hook.
            var counter = root.Transform.Find(StageFactory.ZOMBIES)!.Entity.AddComponent<MarkerCounter>();
            counter.OnAwake = c => seenAtAwake = c.Entity.GetComponentsInChildren<StageZombieMarker>().Count;
        });

        Assert.Equal(8, seenAtAwake);
    }

    /// <summary>
    /// Reports the moment it wakes through a callback, so the test can look at the tree at exactly
    /// that point.
    /// </summary>
    private sealed class MarkerCounter : Component
    {
        public Action<MarkerCounter>? OnAwake;

        protected override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void A_background_load_builds_the_template_on_the_main_thread()
    {
        using var world = new TestWorld();
        var load = StageLoader.LoadAsync(StageLoader.ReferenceOf("garage"));

        // Frames must keep running, since the template is built on the main thread; waiting
        // without them would never finish. The short sleep leaves the background work time, and
        // the 20 second limit makes a stuck load fail instead of hanging.
        for (var until = DateTime.UtcNow.AddSeconds(20); !load.IsDone && DateTime.UtcNow < until;)
        {
            Thread.Sleep(2);
            world.Frame();
        }

        Assert.True(load.IsDone);
        Assert.Empty(world.Log.Errors);
        Assert.Equal("garage", load.Result!.Name);
        Assert.NotNull(load.Result.Instantiate().GetComponent<LevelInfo>());
    }

    /// <summary>
    /// The stage is 20 wide and so reaches 10 from the centre, which puts a zombie at x = 40
    /// outside it. A failed load must still become done, with a null result, or code waiting on
    /// IsDone would wait for ever.
    /// </summary>
    [Fact]
    public void A_background_load_of_a_broken_file_ends_with_no_template_and_one_error_naming_the_field()
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        var path = assets.Write("stages/broken.json", """{ "title": "B", "size": [20, 20], "zombies": [ { "position": [40, 0] } ] }""");

        var load = StageLoader.LoadAsync(new AssetReference("stages/broken.json"));
        for (var until = DateTime.UtcNow.AddSeconds(20); !load.IsDone && DateTime.UtcNow < until;)
        {
            Thread.Sleep(2);
            world.Frame();
        }

        Assert.True(load.IsDone);
        Assert.Null(load.Result);
        var error = Assert.Single(world.Log.Errors);
        // The error has to name the full path that Write returned as well as the field, so the
        // faulty file can be found from the log alone.
        Assert.Contains(path, error);
        Assert.Contains("field \"zombies[0].position\"", error);
    }
}
