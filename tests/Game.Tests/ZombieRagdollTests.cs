using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class ZombieRagdollTests
{
    private const float STEP = ZombieArena.STEP;

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 8f)]
    public void A_dead_zombie_sinks_once_at_rest_or_after_eight_seconds_anyway_and_is_gone_four_seconds_later(bool keepsMoving, float sinksAt)
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombie = arena.AddZombie(new Vector3(0f, 0f, 5f));
        var ragdoll = zombie.GetComponent<RagdollActivator>()!;
        var body = zombie.GetComponent<Rigidbody>()!;
        world.Frames(25, STEP);

        zombie.Die();
        zombie.Die();
        float died = Time.Now;
        if (keepsMoving)
        {
            // Drifting for ever: it never comes to rest.
            body.UseGravity = false;
            body.Drag = 0f;
            body.Velocity = new Vector3(0.5f, 0.2f, 0f);
        }
        float sinking = float.NaN;
        while (float.IsNaN(sinking) && Time.Now - died < 10f)
        {
            world.Frame(STEP);
            if (ragdoll.IsSinking) sinking = Time.Now - died;
        }

        Assert.InRange(sinking, sinksAt - 1e-3f, sinksAt + STEP + 1e-3f);
        Assert.True(body.IsKinematic);
        Assert.False(ragdoll.BodyCollider!.Enabled);
        world.Seconds(3.9f, STEP);
        Assert.True(zombie.Entity);
        Assert.InRange(zombie.Transform.Position.Y, -5f, -4f);
        world.Seconds(0.2f, STEP);
        Assert.False(zombie.Entity);
    }

    [Fact]
    public void Death_frees_the_body_to_topple_and_greys_the_skin_within_a_tenth_of_a_second()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombie = arena.AddZombie(new Vector3(0f, 0f, 5f));
        var skin = zombie.GetComponent<ColorChangerOnDeath>()!.MeshRenderer!;
        var alive = skin.Material.GetColor(Material.BASE_COLOR);
        world.Frames(5, STEP);
        Assert.Equal(Rigidbody.Freeze.Rotation, zombie.GetComponent<Rigidbody>()!.Constraints);

        var killer = ZombieArena.Killer(new Vector3(0f, 0.9f, 3f), new Vector3(1f, 1f, 1f));
        killer.Velocity = new Vector3(0f, 0f, 10f);
        world.Frames(10, STEP);
        Assert.False(zombie.IsAlive);
        Assert.Equal(Rigidbody.Freeze.None, zombie.GetComponent<Rigidbody>()!.Constraints);
        world.Seconds(0.1f, STEP);

        Assert.NotEqual(alive, new Color(0.5f, 0.5f, 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), skin.Material.GetColor(Material.BASE_COLOR));
        world.Seconds(0.5f, STEP);
        Assert.True(zombie.Transform.Up.Y < 0.9f, "the hit throws it over");
    }
}
