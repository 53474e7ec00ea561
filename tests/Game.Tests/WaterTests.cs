/*
 * Drops a ball into a stage's pond and follows the splash that appears as a child of the water.
 * The stage comes from text through ZombieArena, so the water is built by the stage factory. The
 * test steps frame by frame until the child shows up, then checks its place, rotation and
 * lifetime.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

public class WaterTests
{
    private const float STEP = ZombieArena.STEP;

    /// <summary>
    /// The water is turned by 30°, so a splash that took over its rotation would fail the identity
    /// check.
    /// </summary>
    private const string STAGE = """
        { "title": "Pond", "size": [20, 30],
          "spawn": { "position": [0, -8] },
          "zombies": [ { "position": [-8, 12] } ],
          "water": [ { "position": [0, 4], "size": [6, 4], "yaw": 30 } ] }
        """;

    [Fact]
    public void What_enters_the_water_splashes_where_it_is_unturned_and_the_splash_is_gone_three_seconds_later()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, STAGE);
        var water = arena.Stage.GetComponentInChildren<WaterSplashHandler>()!;
        Assert.Equal(0, water.Transform.ChildCount);

        // Dropped in from above, off the water's centre.
        var ball = new Entity("Ball");
        ball.Transform.Position = new Vector3(1.5f, 3f, 4.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        Vector3? entered = null;
        Transform? splash = null;
        // The time limit ends the loop if no splash ever comes; the null check after it then
        // fails.
        while (splash is null && Time.Now < 3f)
        {
            world.Frame(STEP);
            if (water.Transform.ChildCount > 0)
            {
                splash = water.Transform.GetChild(0);
                // Read in the same frame as the splash appears, because the ball goes on falling.
                entered = ball.Transform.Position;
            }
        }

        Assert.NotNull(splash);
        // At the body as it came in (still above the surface), not on the water.
        Assert.True(Vector3.Distance(entered!.Value, splash!.Position) < 1e-4f);
        Assert.True(splash.Position.Y > 0.3f);
        Assert.Equal(Quaternion.Identity, splash.Rotation);

        // Still there after 2.9 s and gone by 3.1 s, which brackets the three seconds.
        world.Seconds(2.9f, STEP);
        Assert.True(splash.Entity);
        world.Seconds(0.2f, STEP);
        Assert.False(splash.Entity);
    }
}
