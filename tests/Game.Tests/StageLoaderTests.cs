/*
 * Stage JSON goes into StageLoader here, and the tests check the StageData or the error that comes
 * out. The text gets in through a shipped id, through a file written into a private assets folder,
 * or straight through Parse. Load and LoadAsync give null for a bad file and write one error to
 * the world's log, while Parse throws a FormatException, so a test looks for failure in the place
 * that fits its entry point. The log belongs to the TestWorld and keeps growing through a test, so
 * error counts are totals since the world was made. AssertRoadAheadIsClear is the geometry check
 * shared by the shipped stages and the built-in arena.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class StageLoaderTests
{
    /// <summary>
    /// xUnit calls this to collect the theory cases, before a test body has made its TestWorld, so
    /// the catalogue must load without one. StagePhysicsTests draws its cases from here too, so a
    /// stage added to the catalogue is covered by both classes.
    /// </summary>
    public static TheoryData<string> ShippedIds()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelCatalogueLoader.Load().Packs.SelectMany(p => p.Levels)) data.Add(level.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void Every_stage_of_the_catalogue_loads_and_is_playable(string id)
    {
        using var world = new TestWorld();

        var stage = StageLoader.Load(StageLoader.ReferenceOf(id));

        Assert.Empty(world.Log.Errors);
        Assert.NotNull(stage);
        // The name has to match the id the reference was made from.
        Assert.Equal(id, stage.Name);
        Assert.False(string.IsNullOrWhiteSpace(stage.Title));
        // Stages with a spawner and stages without one have separate limits: the first keep
        // sending zombies, the second hold just those the file places.
        if (stage.Spawner is { } horde)
        {
            // Room for zombies to come from beyond the view, and more to kill than stand there at the start.
            Assert.InRange(stage.Width, 80f, 120f);
            Assert.InRange(stage.Depth, 110f, 160f);
            // Both ends are allowed. With 100 kills, 1 to 99 zombies may stand at the start, so
            // clearing the opening crowd alone can't reach the goal.
            Assert.InRange(stage.ZombieSpawns().Count, 1, horde.Kills - 1);
        }
        else
        {
            Assert.InRange(stage.Width, 20f, 44f);
            Assert.InRange(stage.Depth, 30f, 64f);
            Assert.InRange(stage.ZombieSpawns().Count, 8, 30);
        }
        // This comes before the road check, which reads stage.Spawn without testing it for null.
        Assert.True(stage.HasSpawn, "a shipped stage says where the car starts");
        AssertRoadAheadIsClear(stage);
    }

    [Fact]
    public void A_stage_read_ahead_is_taken_over_once_by_its_own_load_and_not_by_another()
    {
        using var world = new TestWorld();
        // While this folder is in use, relative references such as stages/first.json are looked up
        // inside it, so the test can rewrite a stage between loads without touching the shipped
        // files.
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "ahead-assets"));
        string Stage(string title) => $$"""{ "title": "{{title}}", "size": [20, 30], "spawn": { "position": [0, -8] }, "zombies": [ { "position": [0, 5] } ] }""";
        var first = new AssetReference("stages/first.json");
        var other = new AssetReference("stages/other.json");
        assets.Write(first.Path, Stage("First"));
        assets.Write(other.Path, Stage("Other"));
        TemplateLoad Load(AssetReference reference)
        {
            var load = StageLoader.LoadAsync(reference);
            // Up to ten seconds for the worker: the test suite keeps the machine busy.
            for (int i = 0; i < 2000 && !load.IsDone; i++)
            {
                // Frames go on running during the wait, as they would in play. The sleep alone
                // makes up the ten seconds: 2000 rounds of 5 ms.
                world.Frame();
                Thread.Sleep(5);
            }
            // A load that ran out of time fails here, so the callers can take a null Result to
            // mean a bad file and not a slow one.
            Assert.True(load.IsDone);
            return load;
        }

        // Read ahead, then the file goes bad: the load uses what was read before.
        Assert.True(StageLoader.PrepareAhead(first).Wait(TimeSpan.FromSeconds(10)));
        // The wait above has to end before this write, or the worker could read the broken text.
        // The JSON is cut off in the middle of the size list, so a fresh read can't succeed.
        assets.Write(first.Path, """{ "title": "Broken", "size": [20, """);
        // The file on disk is already broken, so a result can only come from the text read ahead.
        Assert.NotNull(Load(first).Result);
        Assert.Empty(world.Log.Errors);
        // Taken once: the next load reads the file as it is now.
        Assert.Null(Load(first).Result);
        // This error belongs to the second load. The first was checked to have logged nothing.
        Assert.Single(world.Log.Errors);

        // A load of another file reads that file, and drops what was read ahead.
        assets.Write(first.Path, Stage("First"));
        // The good version is held ready again, which sets up the question of whether a load of
        // another file leaves it in place.
        Assert.True(StageLoader.PrepareAhead(first).Wait(TimeSpan.FromSeconds(10)));
        // This load must succeed from its own file. Its other effect, dropping what was held for
        // the first file, shows in the next load of that file.
        Assert.NotNull(Load(other).Result);
        assets.Write(first.Path, """{ "title": "Broken", "size": [20, """);
        // Had the good text survived the load of the other file, this would give a stage. Null
        // shows that the broken file was read afresh.
        Assert.Null(Load(first).Result);
        // The log was not cleared in between: one error from each of the two failed loads of the
        // first file, and none from the other file.
        Assert.Equal(2, world.Log.Errors.Count());
    }

    [Fact]
    public void The_built_in_arena_is_a_playable_stage_the_loader_gives_without_a_file()
    {
        using var world = new TestWorld();
        // The folder gets no files, so a stage that loads here can't have come from disk.
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "empty-assets"));

        var stage = StageBuiltIn.Data();
        // The reserved reference takes the place of a path, so callers can ask for the arena
        // through the same call as for a stage file.
        var load = StageLoader.LoadAsync(new AssetReference(StageBuiltIn.REFERENCE));

        Assert.InRange(stage.ZombieSpawns().Count, 8, 30);
        AssertRoadAheadIsClear(stage);
        // No frame has run since the call, so the load must be complete when LoadAsync returns.
        // There is no waiting loop here to hide a delay.
        Assert.True(load.IsDone);
        Assert.NotNull(load.Result);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Later_stages_need_more_kills_than_earlier_ones()
    {
        using var world = new TestWorld();
        // Each pack becomes one number, the kills needed to win all its stages together. The order
        // is therefore checked between packs, and stages within a pack may go up and down.
        var packs = LevelCatalogueLoader.Load().Packs
            .Select(p => p.Levels.Sum(l => KillsToWin(StageLoader.Load(l.LevelReference)!))).ToList();

        // Comparing with a sorted copy allows equal neighbours: 40, 40, 90 passes, while 40, 90,
        // 60 fails because its sorted form is 40, 60, 90.
        Assert.Equal(packs.OrderBy(n => n), packs);
        Assert.True(packs[^1] > packs[0] * 2, $"the last level ({packs[^1]}) is well above the first ({packs[0]})");

        // A spawner sets its own goal, which is larger than the crowd at the start. Without one,
        // the goal is to kill each zombie the file places.
        static int KillsToWin(StageData s) => s.Spawner?.Kills ?? s.ZombieSpawns().Count;
    }

    [Fact]
    public void The_stages_differ_in_size_ground_and_walls_and_some_have_doors_breakables_and_water()
    {
        using var world = new TestWorld();
        var stages = StageLoader.LoadAll();

        // An exact count, so adding or removing a shipped stage means changing this number. The
        // checks below are lower limits and leave room for new stages.
        Assert.Equal(18, stages.Count);
        // Width and depth are compared as a pair: 20 by 30 and 30 by 20 count as two sizes, and a
        // repeated size counts once.
        Assert.True(stages.Select(s => (s.Width, s.Depth)).Distinct().Count() >= 10);
        Assert.True(stages.Select(s => s.Ground.Style).Distinct().Count() >= 6);
        Assert.True(stages.Select(s => s.Ground.Color).Distinct().Count() >= 12);
        Assert.True(stages.SelectMany(s => s.AllWalls()).Select(w => w.Style).Distinct().Count() >= 6);
        Assert.True(stages.Count(s => s.Doors.Length > 0) >= 3);
        Assert.True(stages.Count(s => s.Breakables.Length > 0) >= 5);
        Assert.True(stages.Count(s => s.Water.Length > 0) >= 3);
        Assert.True(stages.Count(s => s.Walls.Length > 0) >= 12, "most stages have walls inside the arena");
    }

    /// <summary>The car drives off by itself: the first 10 m in front of it must be free.</summary>
    private static void AssertRoadAheadIsClear(StageData stage)
    {
        // The road follows the way the car faces, so the sample points are turned by the spawn's
        // yaw before they are placed.
        var rot = MathUtil.Euler(0f, stage.Spawn!.Yaw, 0f);
        var obstacles = stage.AllWalls().Select(w => (w.Base, w.Size, w.Yaw)).ToList();
        foreach (var p in stage.Props)
        {
            // A prop's size in the file is optional. Null leaves the footprint to its kind and
            // scale.
            var shape = StageProps.Footprint(p.Kind!.Value, p.Scale, p.Size is { } s ? new Vector3(s[0], s[1], s[2]) : null);
            // Props that are not solid are left out, since they can't block the car.
            if (shape.Solid) obstacles.Add((StageData.Point(p.Position), shape.Size, p.Yaw));
        }
        // The samples form a strip 2.4 m wide: 21 rows from 0 to 10 m ahead, with five points
        // across from -1.2 to 1.2. The sideways limit is 1.21 because repeated float addition of
        // 0.6 can land just above 1.2 and lose the last column.
        for (float along = 0f; along <= 10f; along += 0.5f)
            for (float side = -1.2f; side <= 1.21f; side += 0.6f)
            {
                // Side is local X and along is local Z. With yaw 0 and a spawn at (0, -8), side
                // 0.6 and along 2 give the point (0.6, -6).
                var at = stage.SpawnPosition + Vector3.Transform(new Vector3(side, 0f, along), rot);
                // The floor is centred on the origin, so a 20 by 30 stage reaches 10 m in X and 15
                // m in Z each way. A point exactly on the edge counts as off it.
                Assert.True(MathF.Abs(at.X) < stage.Width / 2f && MathF.Abs(at.Z) < stage.Depth / 2f,
                    $"{stage.Name}: the road ahead leaves the floor at ({at.X}, {at.Z})");
                foreach (var (b, size, yaw) in obstacles)
                {
                    // Undoing the obstacle's yaw turns the test into a plain box check. Take a
                    // wall 4 long and 1 thick at yaw 90, with a point 1.5 m away along world Z:
                    // turned back, the point lies 1.5 along the wall's length, under the half
                    // length of 2, so it is inside. Unturned, it would look clear of the half
                    // thickness of 0.5.
                    var local = Vector3.Transform(at - b, Quaternion.Conjugate(MathUtil.Euler(0f, yaw, 0f)));
                    // Only X and Z are compared, so an obstacle blocks the road whatever its
                    // height. A point exactly on its edge is still free.
                    Assert.False(MathF.Abs(local.X) < size.X / 2f && MathF.Abs(local.Z) < size.Z / 2f,
                        $"{stage.Name}: an obstacle at ({b.X}, {b.Z}) stands {along} m ahead of the spawn");
                }
            }
    }

    /// <summary>
    /// Valid fields that end in a comma, so a case can add its one bad field after them and nothing
    /// else is wrong. The floor runs to 10 m in X and 15 m in Z from the centre, which the
    /// positions in the cases depend on.
    /// </summary>
    private const string OK_HEAD = """
        "title": "Test", "size": [20, 30], "spawn": { "position": [0, -8] },
        """;
    /// <summary>
    /// This has no comma at its end, so it goes last before the closing brace. A case that puts a
    /// wall on (0, 5) relies on this zombie standing there.
    /// </summary>
    private const string ONE_ZOMBIE = """ "zombies": [ { "position": [0, 5] } ] """;

    /// <summary>
    /// Each case pairs a faulty file with a part of the error it must give. Values that can't be
    /// read as their type, such as an unknown style, are named by a JSON path like $.ground.style.
    /// Values that can be read but break a rule get a quoted name like "ground.color". Some cases
    /// sit close to a limit: four zombies from x 0 to 9.9 stand at 0, 3.3, 6.6 and 9.9, and the
    /// last is refused though the edge is at 10, so a margin is kept. The yaw 1e39 is too large for
    /// a float.
    /// </summary>
    [Theory]
    [InlineData("""{ "title": "Test", "size": [20, 30], """, "malformed at")]
    [InlineData("""{ "title": "Test", "size": [20, 30], "zombeis": [] }""", "zombeis")]
    [InlineData("""{ "size": [20, 30], """ + ONE_ZOMBIE + "}", "field \"title\" must be a non-empty text")]
    [InlineData("""{ "title": "Test", """ + ONE_ZOMBIE + "}", "field \"size\" is missing")]
    [InlineData("""{ "title": "Test", "size": [20], """ + ONE_ZOMBIE + "}", "field \"size\" must be two numbers")]
    [InlineData("""{ "title": "Test", "size": [5, 30], """ + ONE_ZOMBIE + "}", "field \"size\" width 5 is out of range")]
    [InlineData("""{ "title": "Test", "size": "big", """ + ONE_ZOMBIE + "}", "field $.size")]
    [InlineData("{" + OK_HEAD + """ "ground": { "style": "lava" }, """ + ONE_ZOMBIE + "}", "field $.ground.style")]
    [InlineData("{" + OK_HEAD + """ "ground": { "color": "mud" }, """ + ONE_ZOMBIE + "}", "field \"ground.color\" \"mud\" is not a colour")]
    [InlineData("{" + OK_HEAD + """ "fallHeight": 3, """ + ONE_ZOMBIE + "}", "field \"fallHeight\" value 3 is out of range")]
    [InlineData("{" + OK_HEAD + """ "walls": [ { "position": [0, 0], "size": [4, 2] } ], """ + ONE_ZOMBIE + "}", "field \"walls[0].size\" must be three numbers")]
    [InlineData("{" + OK_HEAD + """ "walls": [ { "size": [4, 2, 1] } ], """ + ONE_ZOMBIE + "}", "field \"walls[0].position\" is missing")]
    [InlineData("{" + OK_HEAD + """ "walls": [ { "position": [0, 0], "size": [4, -2, 1] } ], """ + ONE_ZOMBIE + "}", "field \"walls[0].size\" must be three sizes above 0")]
    [InlineData("{" + OK_HEAD + """ "props": [ { "kind": "spaceship", "position": [3, 3] } ], """ + ONE_ZOMBIE + "}", "field $.props[0].kind")]
    [InlineData("{" + OK_HEAD + """ "props": [ { "position": [3, 3] } ], """ + ONE_ZOMBIE + "}", "field \"props[0].kind\" is missing")]
    [InlineData("{" + OK_HEAD + """ "props": [ { "kind": "crate", "position": [3, 3], "scale": 0 } ], """ + ONE_ZOMBIE + "}", "field \"props[0].scale\" value 0 is out of range")]
    [InlineData("{" + OK_HEAD + """ "props": [ { "kind": "crate", "position": [300, 3] } ], """ + ONE_ZOMBIE + "}", "field \"props[0].position\" (300, 3) is more than 60 m outside")]
    [InlineData("{" + OK_HEAD + """ "zombies": [] }""", "field \"zombies\" must list at least one zombie")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [30, 5] } ] }""", "field \"zombies[0].position\" (30, 5) is off the floor")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [0, 5], "count": 3 } ] }""", "field \"zombies[0].count\" above 1 needs \"to\"")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [0, 5], "count": 3, "to": [2, 5], "radius": 2 } ] }""", "field \"zombies[0].to\" and \"radius\" cannot both")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [0, 5], "count": 0 } ] }""", "field \"zombies[0].count\" must be 1")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [0, 5], "to": [9.9, 5], "count": 4 } ] }""", "field \"zombies[0].position\" puts zombie 4 of 4 off the floor")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [0, 5], "variant": "ghost" } ] }""", "field $.zombies[0].variant")]
    [InlineData("{" + OK_HEAD + """ "zombies": [ { "position": [0, 5], "size": 9 } ] }""", "field \"zombies[0].size\" value 9 is out of range")]
    [InlineData("{" + OK_HEAD + """ "walls": [ { "position": [0, 5], "size": [4, 2, 1] } ], """ + ONE_ZOMBIE + "}", "field \"zombies[0].position\" puts the zombie inside walls[0]")]
    [InlineData("{" + OK_HEAD + """ "props": [ { "kind": "crate", "position": [0, -6] } ], """ + ONE_ZOMBIE + "}", "field \"spawn.position\" puts the car or its trailer inside props[0]")]
    [InlineData("""{ "title": "Test", "size": [20, 30], "spawn": { "position": [0, -14.5] }, """ + ONE_ZOMBIE + "}", "field \"spawn.position\"")]
    [InlineData("{" + OK_HEAD + """ "doors": [ { "position": [0, 0], "width": 40 } ], """ + ONE_ZOMBIE + "}", "field \"doors[0].width\" value 40 is out of range")]
    [InlineData("{" + OK_HEAD + """ "breakables": [ { "kind": "crate" } ], """ + ONE_ZOMBIE + "}", "field \"breakables[0].position\" is missing")]
    [InlineData("{" + OK_HEAD + """ "water": [ { "position": [0, 0], "size": [3] } ], """ + ONE_ZOMBIE + "}", "field \"water[0].size\" must be two numbers")]
    [InlineData("{" + OK_HEAD + """ "perimeter": { "sides": ["up"] }, """ + ONE_ZOMBIE + "}", "field $.perimeter.sides[0]")]
    [InlineData("{" + OK_HEAD + """ "scenery": { "band": [10, 5] }, """ + ONE_ZOMBIE + "}", "field \"scenery.band\" must be two distances")]
    [InlineData("{" + OK_HEAD + """ "spawner": { "frequency": 0 }, """ + ONE_ZOMBIE + "}", "field \"spawner.frequency\" value 0 is out of range")]
    [InlineData("{" + OK_HEAD + """ "spawner": { "kills": 0 }, """ + ONE_ZOMBIE + "}", "field \"spawner.kills\" must be 1")]
    [InlineData("{" + OK_HEAD + """ "spawner": { "prespawn": { "radius": [30, 20] } }, """ + ONE_ZOMBIE + "}", "field \"spawner.prespawn.radius\" must be two radii")]
    [InlineData("{" + OK_HEAD + """ "spawner": { "zombie": { "variant": "ghost" } }, """ + ONE_ZOMBIE + "}", "field $.spawner.zombie.variant")]
    [InlineData("{" + OK_HEAD + """ "spawner": { "anchor": "car" }, """ + ONE_ZOMBIE + "}", "anchor")]
    [InlineData("{" + OK_HEAD + """ "walls": null, """ + ONE_ZOMBIE + "}", "field \"walls\" must be a list")]
    [InlineData("{" + OK_HEAD + """ "props": [ null ], """ + ONE_ZOMBIE + "}", "field \"props[0]\" must be an object")]
    [InlineData("{" + OK_HEAD + """ "ground": null, """ + ONE_ZOMBIE + "}", "field \"ground\" must be an object")]
    [InlineData("{" + OK_HEAD + """ "doors": [ { "position": [0, 0], "yaw": 1e39 } ], """ + ONE_ZOMBIE + "}", "doors[0].yaw")]
    public void A_broken_file_gives_one_error_naming_the_file_and_field_and_no_stage(string json, string problem)
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        // Write returns the file's path, which serves both to load the file and to find it in the
        // message.
        var path = assets.Write("stages/broken.json", json);

        var stage = StageLoader.Load(path);

        Assert.Null(stage);
        // One fault must not set off further errors, and Single hands back the message for the two
        // checks below.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void A_missing_file_gives_one_error_and_no_stage()
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));

        // A missing file ends like a broken one, with null and a logged error, and no exception
        // reaches the caller.
        Assert.Null(StageLoader.Load(StageLoader.ReferenceOf("nowhere")));
        Assert.Contains("nowhere.json", Assert.Single(world.Log.Errors));
    }

    [Fact]
    public void Groups_spread_into_lines_and_clusters_that_face_the_car_unless_told_otherwise()
    {
        // Parse takes the text itself, so this test needs neither a world nor a folder. The second
        // argument is the name for the stage.
        var stage = StageLoader.Parse("""
            { "title": "Groups", "size": [30, 40], "spawn": { "position": [0, -10] },
              "zombies": [
                { "position": [-6, 10], "to": [6, 10], "count": 4, "yaw": 90 },
                { "position": [0, 0], "radius": 3, "count": 7, "variant": "runner", "size": 1.2, "color": "#FF00FF" },
                { "position": [5, -10] } ] }
            """, "groups");

        var spawns = stage.ZombieSpawns();

        // 4 in the line, 7 in the cluster and 1 alone. The groups come out in file order, which
        // the Take and Skip calls below rely on.
        Assert.Equal(12, spawns.Count);
        // Both ends are included, so four zombies over 12 m stand 12 / 3 = 4 m apart. Rounding
        // takes away the float error of the steps.
        Assert.Equal(new[] { -6f, -2f, 2f, 6f }, spawns.Take(4).Select(z => MathF.Round(z.Position.X, 3)));
        Assert.All(spawns.Take(4), z => Assert.Equal((10f, 90f), (z.Position.Z, z.Yaw)));
        var cluster = spawns.Skip(4).Take(7).ToList();
        // The group's centre is (0, 0), so the length of the position is the distance from it. The
        // lower limit keeps the centre itself empty.
        Assert.All(cluster, z => Assert.InRange(new Vector2(z.Position.X, z.Position.Z).Length(), 0.5f, 3f));
        Assert.All(cluster, z => Assert.Equal((StageData.ZombieVariant.Runner, 1.2f, Color.FromHex("#FF00FF")), (z.Variant, z.Size, z.Color!.Value)));
        // Starting j after i checks each of the 21 pairs once and never a zombie against itself.
        for (int i = 0; i < cluster.Count; i++)
            for (int j = i + 1; j < cluster.Count; j++)
                Assert.True(Vector3.Distance(cluster[i].Position, cluster[j].Position) > 0.9f, "cluster members keep apart");
        // No yaw is given, so it is worked out from the spawn. The zombie at (5, -10) has the car
        // at (0, -10), straight towards -X, which is yaw -90 when yaw 0 looks along +Z.
        Assert.Equal(-90f, spawns[^1].Yaw, 3);
        // A colour left out stays null, so later code can tell it from one that was set.
        Assert.Null(spawns[^1].Color);
    }

    [Fact]
    public void Parse_names_the_field_of_a_bad_value_for_the_background_loader()
    {
        // A depth of 30 ends the floor at z = 15, so z = 40 is off it. The exception carries the
        // field name, so a caller on another thread can pass the message on.
        var e = Assert.Throws<FormatException>(() => StageLoader.Parse("""{ "title": "T", "size": [20, 30], "zombies": [ { "position": [0, 40] } ] }""", "t"));
        Assert.Contains("field \"zombies[0].position\"", e.Message);
    }
}
