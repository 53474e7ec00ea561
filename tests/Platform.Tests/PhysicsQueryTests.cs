/*
 * Checks the sphere overlap and ray queries against scenes whose distances are known, including
 * layer masks, triggers, sleeping bodies and input without a usable size or direction.
 * Surroundings places shapes that just reach or just miss a unit sphere, and the overlap tests
 * compare the names of what was found. Several tests query without stepping first, so a query has
 * to see the current colliders and not those of the last step. A last concern is cost: repeated
 * queries into one list must not allocate.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;
using Xunit.Abstractions;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

public sealed class PhysicsQueryTests(ITestOutputHelper output)
{
    /// <summary>Shapes around the origin, each just inside or just outside a sphere of radius 1.</summary>
    private static void Surroundings()
    {
        PhysicsTestKit.StaticBox(new Vector3(1.45f, 0f, 0f), Vector3.One, "FaceIn");      // face at 0.95
        PhysicsTestKit.StaticBox(new Vector3(-1.55f, 0f, 0f), Vector3.One, "FaceOut");    // face at 1.05
        PhysicsTestKit.StaticBox(new Vector3(1.2f, 0f, 1.2f), Vector3.One, "CornerIn");   // corner 0.99 away
        // The near corner is at (−0.8, 0, 0.8). Each coordinate is below 1, so comparing bounds
        // would accept the box, but the true distance is 0.8 × √2 = 1.13.
        PhysicsTestKit.StaticBox(new Vector3(-1.3f, 0f, 1.3f), Vector3.One, "CornerOut"); // corner 1.13 away, box overlaps
        var ball = new Entity("BallIn");
        ball.Transform.Position = new Vector3(0f, 1.45f, 0f);
        ball.AddComponent<SphereCollider>();                                              // surface at 0.95
        var wall = PhysicsTestKit.StaticBox(new Vector3(0f, 0f, -1.4f), Vector3.One, "WallIn");
        wall.LayerName = "Walls";
        wall.Tag = "Wall";
        var zone = PhysicsTestKit.StaticBox(new Vector3(0f, -1.4f, 0f), Vector3.One, "ZoneIn");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Without gravity the free box stays where it is, its near face at 0.9, and can fall
        // asleep there.
        PhysicsTestKit.Box(new Vector3(0f, 0f, 1.4f), name: "SleeperIn").UseGravity = false;
    }

    /// <summary>
    /// Sorted, so that the comparisons do not depend on the order in which a query returns its
    /// hits.
    /// </summary>
    private static string[] Names(List<Collider> found) => found.Select(c => c.Name).Order().ToArray();

    [Fact]
    public void OverlapSphere_finds_exactly_the_shapes_that_reach_into_it()
    {
        using var world = new TestWorld();
        Surroundings();
        world.Steps(120); // the free box falls asleep: still found
        // Starts with a stale null entry: the count can match the list's size only if the query
        // clears the list first.
        var found = new List<Collider> { null! };

        int count = Physics.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Equal(count, found.Count);
        Assert.Equal(new[] { "BallIn", "CornerIn", "FaceIn", "SleeperIn", "WallIn", "ZoneIn" }, Names(found));

        // The inverted mask drops WallIn and the trigger switch drops ZoneIn, which leaves four of
        // the six.
        Physics.OverlapSphere(Vector3.Zero, 1f, found, ~Layers.Mask("Walls"), includeTriggers: false);
        Assert.Equal(new[] { "BallIn", "CornerIn", "FaceIn", "SleeperIn" }, Names(found));

        Assert.Equal(0, Physics.OverlapSphere(new Vector3(50f, 0f, 0f), 1f, found));
        // A NaN radius finds nothing instead of throwing.
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, float.NaN, found));
    }

    [Fact]
    public void OverlapSphere_sees_colliders_made_or_removed_since_the_last_step()
    {
        using var world = new TestWorld();
        var found = new List<Collider>();
        var wall = PhysicsTestKit.StaticBox(Vector3.Zero, Vector3.One, "Fresh");
        // No step has run since the wall was made, so the query itself must bring the world up to
        // date. The same goes for switching it off below.
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 0.5f, found));
        wall.SetActive(false);
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 0.5f, found));
    }

    [Fact]
    public void OverlapSphere_with_a_reused_list_allocates_nothing()
    {
        using var world = new TestWorld();
        Surroundings();
        // These stand at z = 10, out of reach of the queries below, so they enlarge the world
        // without adding hits.
        for (int i = 0; i < 20; i++) PhysicsTestKit.StaticBox(new Vector3(i * 3f, 0f, 10f), Vector3.One);
        world.Steps(2);
        var found = new List<Collider>(16);
        // The first query runs outside the measurement, so that one-time costs are not charged to
        // the loop.
        Physics.OverlapSphere(Vector3.Zero, 1f, found);

        const int QUERIES = 2000;
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The centre moves from x = 0 to 6, which mixes queries that find several shapes with ones
        // that find none.
        for (int i = 0; i < QUERIES; i++) Physics.OverlapSphere(new Vector3(i % 7, 0f, 0f), 1f, found);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();

        Assert.Equal(0, allocated);
        output.WriteLine($"OverlapSphere: {clock.Elapsed.TotalMicroseconds / QUERIES:F2} µs per query");
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_on_the_layers_asked_for()
    {
        using var world = new TestWorld();
        var near = PhysicsTestKit.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One, "Near");
        near.LayerName = "Zombies";
        PhysicsTestKit.StaticBox(new Vector3(0f, 0f, 10f), Vector3.One, "Far");
        var origin = new Vector3(0f, 0f, 0f);

        // The direction has length 3, yet the distance below is 4.5 m, the near face at 5 − 0.5.
        // Distances are thus in metres and not in multiples of the vector given.
        Assert.True(Physics.Raycast(origin, new Vector3(0f, 0f, 3f), 100f, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4.5f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), hit.Normal) < 1e-3f);

        // With Near's layer masked out the ray passes through it and meets Far's face at 10 − 0.5
        // = 9.5.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, 100f, out hit, ~Layers.Mask("Zombies")));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);

        // The range ends 0.5 m short of Near's face.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 4f));
        Assert.False(Physics.Raycast(origin, Vector3.UnitX, 100f));
        // A zero direction counts as a miss, not as an error.
        Assert.False(Physics.Raycast(origin, Vector3.Zero, 100f));
    }
}
