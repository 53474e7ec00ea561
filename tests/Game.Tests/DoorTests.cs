/*
 * Checks that a door opens for a zombie, ignores other bodies and swings shut about a second after
 * the zombie has gone. The test places kinematic bodies in the opening, steps the world at the
 * arena's fixed step and reads the angle of the leaf.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

public class DoorTests
{
    private const float STEP = ZombieArena.STEP;

    private const string STAGE = """
        { "title": "Doorway", "size": [20, 30],
          "spawn": { "position": [0, -8] },
          "zombies": [ { "position": [-8, -12] } ],
          "doors": [ { "position": [0, 6], "width": 3 } ] }
        """;

    /// <summary>
    /// Gives the leaf's turn as a signed angle, so that an opening to 320 degrees reads as -40.
    /// </summary>
    private static float Yaw(Transform leaf)
    {
        float y = MathUtil.ToEuler(leaf.LocalRotation).Y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void A_door_swings_open_while_a_zombie_stands_in_it_and_closes_a_second_after_it_left()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, STAGE);
        var door = arena.Stage.GetComponentInChildren<DoorKiller>()!;
        var leaf = door.Door!;
        Assert.Equal(StageFactory.DOOR_LEAF, leaf.Entity.Name);

        // Something that is not a zombie walking through leaves it shut.
        var ball = new Entity("Ball");
        ball.Transform.Position = new Vector3(0.8f, 0.5f, 6.6f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        world.Seconds(1f, STEP);
        Assert.Equal(0f, Yaw(leaf), 0.01f);
        EngineObject.Destroy(ball);

        // In front of the leaf, inside the volume across the opening; held still.
        var zombie = arena.AddZombie(new Vector3(0.8f, 0f, 6.6f));
        zombie.GetComponent<Rigidbody>()!.IsKinematic = true;
        world.Seconds(1f, STEP);
        Assert.Equal(-40f, Yaw(leaf), 0.5f);

        zombie.Transform.Position = new Vector3(8f, 0f, -8f);
        // One step lets the door notice that the zombie has been moved out, so the second is timed
        // from here.
        world.Frame(STEP);
        float left = Time.Now;
        world.Seconds(0.9f, STEP);
        Assert.Equal(-40f, Yaw(leaf), 0.5f);

        // Now 1.1 s have passed since the zombie left, just over the delay.
        world.Seconds(0.2f, STEP);
        Assert.True(Yaw(leaf) > -40f, "it swings back once the second is up");
        world.Seconds(1f, STEP);
        Assert.Equal(0f, Yaw(leaf), 0.5f);
        Assert.True(Time.Now - left > 2f);
    }
}
