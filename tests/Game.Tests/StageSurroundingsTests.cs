/*
 * Checks the scenery that StageSurroundings puts round a stage. Dress builds it alone into a mesh
 * and hands back the part count and the vertices, and AssertOutsideTheFloorAndAllRound judges
 * where those lie. The shipped stages and a set of themes on the small BASE stage go through that
 * pair; the other tests cover repeatability by seed, the absence of extra colliders and the
 * refusal of bad fields while parsing.
 */
using System.Numerics;
using TestSupport;

namespace Game.Tests;

public class StageSurroundingsTests
{
    /// <summary>
    /// Has neither outer braces nor a trailing comma, so Stage can append a surroundings field and
    /// the collider test can also close it as it is. The floor reaches z = 20, which puts the
    /// building at z = 30 beyond it.
    /// </summary>
    private const string BASE = """
        "title": "T", "size": [30, 40], "spawn": { "position": [0, -10] }, "perimeter": {},
        "props": [ { "kind": "building", "position": [0, 30], "size": [10, 5, 8] } ],
        "zombies": [ { "position": [0, 5] } ]
        """;

    private static StageData Stage(string surroundings) => StageLoader.Parse("{" + BASE + ", \"surroundings\": " + surroundings + "}", "t");

    /// <summary>The surroundings alone, as the stage's static mesh would get them.</summary>
    private static (int Parts, Vector3[] Vertices) Dress(StageData stage)
    {
        var m = new StageMesh();
        StageSurroundings.Build(m, stage);
        // A null mesh becomes an empty array, which then fails the checks on the four sides
        // instead of throwing here.
        var mesh = m.Build("surroundings");
        return (m.Count, mesh?.Vertices.ToArray() ?? []);
    }

    private static void AssertOutsideTheFloorAndAllRound(StageData stage, Vector3[] vertices)
    {
        // The floor is centred on the origin, so half its size is the distance to each edge: 15
        // and 20 for the 30 × 40 BASE stage. EPS lets a vertex sit on the edge itself despite
        // rounding.
        float hw = stage.Width / 2f, hd = stage.Depth / 2f;
        const float EPS = 1e-3f;
        // Height is left out on purpose: a vertex hanging above the floor counts as inside as
        // well.
        var inside = vertices.Where(v => MathF.Abs(v.X) < hw - EPS && MathF.Abs(v.Z) < hd - EPS).ToList();
        // The message is built even when the check passes, so FirstOrDefault is needed; First
        // would throw on the empty list.
        Assert.True(inside.Count == 0, $"{stage.Name}: {inside.Count} vertices on the floor, the first at {inside.FirstOrDefault()}");
        // Dressed on every side, well past what the camera shows beyond a wall.
        Assert.Contains(vertices, v => v.Z > hd + 30f && MathF.Abs(v.X) < hw);
        // On BASE this asks for a vertex with z below -50 and x within ±15. The limit on the other
        // axis keeps a corner piece from standing in for a whole side.
        Assert.Contains(vertices, v => v.Z < -hd - 30f && MathF.Abs(v.X) < hw);
        Assert.Contains(vertices, v => v.X > hw + 30f && MathF.Abs(v.Z) < hd);
        Assert.Contains(vertices, v => v.X < -hw - 30f && MathF.Abs(v.Z) < hd);
    }

    [Theory]
    [MemberData(nameof(StageLoaderTests.ShippedIds), MemberType = typeof(StageLoaderTests))]
    public void Every_shipped_stage_is_dressed_all_round_beyond_its_walls_and_never_on_its_floor(string id)
    {
        using var world = new TestWorld();
        var stage = StageLoader.Load(StageLoader.ReferenceOf(id))!;
        Assert.NotNull(stage.Surroundings);
        var (parts, vertices) = Dress(stage);
        Assert.InRange(parts, 200, 6000);
        AssertOutsideTheFloorAndAllRound(stage, vertices);
    }

    [Theory]
    [InlineData("""{ "theme": "town" }""")]
    [InlineData("""{ "theme": "town", "road": 0, "trees": ["palm"] }""")]
    [InlineData("""{ "theme": "harbour" }""")]
    [InlineData("""{ "theme": "harbour", "quay": 0 }""")]
    [InlineData("""{ "theme": "farm", "seed": 4 }""")]
    [InlineData("""{ "theme": "graveyard" }""")]
    public void Each_theme_keeps_off_the_floor_and_off_the_props_the_stage_lists(string surroundings)
    {
        using var world = new TestWorld();
        var stage = Stage(surroundings);
        var (_, vertices) = Dress(stage);
        AssertOutsideTheFloorAndAllRound(stage, vertices);
        // The listed building stands at (0, 30), 10 × 8: nothing of the dressing rises inside it.
        Assert.DoesNotContain(vertices, v => MathF.Abs(v.X) < 4.5f && MathF.Abs(v.Z - 30f) < 3.5f && v.Y > 0.5f);
    }

    [Fact]
    public void The_same_stage_is_dressed_the_same_every_time_and_another_seed_dresses_it_differently()
    {
        using var world = new TestWorld();
        var a = Dress(Stage("""{ "theme": "town" }""")).Vertices;
        // Parsed and built afresh rather than reused, so equality shows that nothing carries over
        // from one build to the next.
        var b = Dress(Stage("""{ "theme": "town" }""")).Vertices;
        var c = Dress(Stage("""{ "theme": "town", "seed": 9 }""")).Vertices;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Surroundings_add_no_collider_to_the_stage()
    {
        using var world = new TestWorld();
        // Inactive colliders count too. Comparing BASE with and without surroundings cancels out
        // whatever colliders the stage itself brings.
        int Colliders(string json) => StageFactory.Build(StageLoader.Parse(json, "t")).Instantiate()
            .GetComponentsInChildren<Platform.Physics.Collider>(includeInactive: true).Count;
        Assert.Equal(Colliders("{" + BASE + "}"), Colliders("{" + BASE + ", \"surroundings\": { \"theme\": \"harbour\" } }"));
    }

    /// <summary>
    /// Zero is a legal road or quay, as the theme cases above show; -1, 40 and 13 are out of range
    /// for this 30 × 40 stage. An unknown field such as "houses" is reported under its parent,
    /// "surroundings".
    /// </summary>
    [Theory]
    [InlineData("""{ "theme": "moon" }""", "surroundings.theme")]
    [InlineData("""{ "theme": "town", "road": -1 }""", "surroundings.road")]
    [InlineData("""{ "theme": "town", "road": 40 }""", "surroundings.road")]
    [InlineData("""{ "theme": "harbour", "quay": 13 }""", "surroundings.quay")]
    [InlineData("""{ "theme": "town", "trees": ["spaceship"] }""", "surroundings.trees")]
    [InlineData("""{ "theme": "town", "houses": 3 }""", "surroundings")]
    public void A_bad_surroundings_field_is_refused_naming_it(string surroundings, string field)
    {
        using var world = new TestWorld();
        var e = Assert.Throws<FormatException>(() => Stage(surroundings));
        Assert.Contains(field, e.Message);
    }
}
