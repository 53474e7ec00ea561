using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class AutopilotDriverTests
{
    // A 20 × 30 yard walled on its north side, with a long wall turned a quarter round standing
    // east of the middle, and a short one across the way north.
    private const string STAGE = """
        { "title": "Test yard", "size": [20, 30], "perimeter": { "sides": ["north"] },
          "spawn": { "position": [0, -8] },
          "walls": [ { "position": [5, 0], "size": [10, 1.2, 0.4], "yaw": 90 },
                     { "position": [-5, 8], "size": [6, 1.2, 0.4] } ],
          "zombies": [ { "position": [-8, -12] } ] }
        """;

    [Theory]
    // Beside the turned wall (its long side runs north–south at x = 5).
    [InlineData(4.4f, 3f, 0.5f, true)]
    [InlineData(4.2f, 3f, 0.5f, false)]
    // Past its end, which a wall not turned would still cover.
    [InlineData(5.0f, 5.8f, 0.5f, false)]
    [InlineData(5.0f, 5.4f, 0.5f, true)]
    // The perimeter's inner face (the yard's half-depth is 15).
    [InlineData(0f, 14.6f, 0.5f, true)]
    [InlineData(0f, 14.4f, 0.5f, false)]
    [InlineData(-5f, -12f, 1f, false)]
    public void The_map_sees_turned_walls_and_the_perimeter_from_above(float x, float z, float radius, bool hits)
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, STAGE);
        var map = new AutopilotMap();
        map.Refresh(arena.Stage);

        Assert.Equal(hits, map.Hits(new Vector2(x, z), radius));
        // The wall's west face stands at x = 4.8.
        Assert.Equal(1.8f, map.Clearance(new Vector2(3f, 0f)), 0.01f);
    }

    [Fact]
    public void The_driver_heads_for_a_zombie_in_the_open_and_turns_off_a_wall_ahead()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, STAGE);
        var car = new Entity("Model car").Transform;
        var driver = new AutopilotDriver();
        var zombies = arena.Counter.Zombies;
        var zombie = Assert.Single(zombies).Transform;

        // Heading north from the south-west, the zombie ahead and to the right in open ground: steer right.
        car.Position = new Vector3(-6f, 0f, -10f);
        zombie.Position = new Vector3(0f, 0f, -4f);
        Assert.True(driver.Steer(car, arena.Stage, zombies) > 0f);

        // Heading east straight at the turned wall with the zombie beyond it: it must not hold straight on.
        car.Position = new Vector3(-3f, 0f, 0f);
        car.Rotation = MathUtil.Euler(0f, 90f, 0f);
        zombie.Position = new Vector3(8f, 0f, 0f);
        Assert.NotEqual(0f, driver.Steer(car, arena.Stage, zombies));
    }

    // A 20 × 30 walled yard split by a hedge across its middle that leaves a gap on the east side only.
    private const string HEDGED = """
        { "title": "Hedged yard", "size": [20, 30], "perimeter": { "height": 1.6 },
          "spawn": { "position": [0, -8] },
          "walls": [ { "position": [-2, 0], "size": [16, 1.2, 1] } ],
          "zombies": [ { "position": [-4, 1] } ] }
        """;

    [Fact]
    public void A_way_round_a_hedge_goes_through_the_gap_and_keeps_the_car_off_every_wall()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, HEDGED);
        var map = new AutopilotMap();
        map.Refresh(arena.Stage);
        var routes = new AutopilotRoutes();
        const float RADIUS = 1.5f;

        Assert.True(routes.Find(map, new Vector2(-4f, -8f), new Vector2(-4f, 8f), RADIUS));
        var path = routes.Path;
        // The hedge ends at x = 6, the east wall stands at x = 10: the way crosses z = 0 between them.
        Assert.Contains(path, p => MathF.Abs(p.Y) < 1f && p.X > 6f && p.X < 10f);
        Assert.All(path, p => Assert.True(map.Clearance(p) >= RADIUS, $"{p} is too close to a wall"));
        Assert.True(Vector2.Distance(path[0], new Vector2(-4f, -8f)) < 1f);
        Assert.True(Vector2.Distance(path[^1], new Vector2(-4f, 8f)) < 1f);

        // A car wider than the gap has no way at all.
        Assert.False(routes.Find(map, new Vector2(-4f, -8f), new Vector2(-4f, 8f), 2.5f));
    }

    [Fact]
    public void The_driver_goes_round_a_hedge_for_a_zombie_beyond_it()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, HEDGED);
        var car = new Entity("Model car").Transform;
        var driver = new AutopilotDriver();
        var zombies = arena.Counter.Zombies;
        // Ahead and a little to the left beyond the hedge: heading at it would mean the hedge; the gap is to the right.
        Assert.Single(zombies).Transform.Position = new Vector3(-5f, 0f, 6f);
        car.Position = new Vector3(-2f, 0f, -12f);

        Assert.True(driver.Steer(car, arena.Stage, zombies) > 0f);
    }
}
