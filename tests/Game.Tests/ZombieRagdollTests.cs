/*
 * Checks what becomes of a zombie's body after death. One test calls Die directly and times the
 * two stages that follow, sinking and removal. The other has a moving body hit the zombie and
 * checks the switch from animated walker to limp body, the throw and the change of colour. Both
 * place the zombie in a loaded arena and advance it in STEP-sized frames.
 */
using System.Numerics;
using Platform.Animation;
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
        var pelvis = ragdoll.Body!;
        world.Frames(25, STEP);

        zombie.Die();
        // A second death must change nothing: the times below are those of a single one.
        zombie.Die();
        float died = Time.Now;
        float sinking = float.NaN;
        // The ten-second cap ends the loop if sinking never starts. The value is then still NaN,
        // which fails the range check below.
        while (float.IsNaN(sinking) && Time.Now - died < 10f)
        {
            // Dragged along the floor for ever, it never comes to rest.
            if (keepsMoving) pelvis.Velocity = new Vector3(2f, 0f, 0f);
            world.Frame(STEP);
            if (ragdoll.IsSinking) sinking = Time.Now - died;
        }

        // Sinking is noticed at the end of a frame, so it may be seen up to one STEP late.
        Assert.InRange(sinking, sinksAt - 1e-3f, sinksAt + STEP + 1e-3f);
        Assert.True(pelvis.IsKinematic);
        Assert.False(ragdoll.BodyCollider!.Enabled);
        // The pelvis's height above the zombie's root is kept for later: if it is unchanged after
        // the descent, the body went down with the root and was not left on the floor.
        float lying = pelvis.Transform.Position.Y - zombie.Transform.Position.Y;
        world.Seconds(3.9f, STEP);
        Assert.True(zombie.Entity);
        Assert.InRange(zombie.Transform.Position.Y, -5f, -4.9f);
        Assert.Equal(lying, pelvis.Transform.Position.Y - zombie.Transform.Position.Y, 0.01f);
        // That makes 4.1 s since sinking was seen, just past the four seconds. The entity then
        // converts to false, which shows it was destroyed.
        world.Seconds(0.2f, STEP);
        Assert.False(zombie.Entity);
    }

    [Fact]
    public void A_hit_stops_the_walk_throws_the_limp_body_along_and_greys_every_part_within_a_tenth_of_a_second()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombie = arena.AddZombie(new Vector3(0f, 0f, 5f));
        var parts = zombie.GetComponentsInChildren<ColorChangerOnDeath>();
        // Colours are read before the hit, so the grey found later is proved to be a change.
        var alive = parts.Select(p => p.MeshRenderer!.SharedMaterial!.Color).ToList();
        var animator = zombie.GetComponent<Animator>()!;
        var pelvis = zombie.GetComponent<RagdollActivator>()!.Body!;
        world.Frames(5, STEP);
        Assert.Equal(9, parts.Count);
        Assert.True(animator.Enabled);
        Assert.False(pelvis.IsActiveAndEnabled);

        var killer = ZombieArena.Killer(new Vector3(0f, 0.9f, 3f), new Vector3(1f, 1f, 1f));
        // The killer starts 2 units short of the zombie and closes at 10 units a second, so
        // contact comes well within the one second allowed.
        killer.Velocity = new Vector3(0f, 0f, 10f);
        CarTestKit.Until(world, () => !zombie.IsAlive, seconds: 1f);
        Assert.False(zombie.IsAlive);
        Assert.False(animator.Enabled);
        Assert.False(zombie.GetComponent<CapsuleCollider>()!.IsActiveAndEnabled);
        Assert.True(pelvis.IsActiveAndEnabled);
        // Taken as soon as the death is seen. The two waits below add up to 0.5 s, in which the
        // pelvis must travel more than 1 unit.
        float hitAt = pelvis.Transform.Position.Z;
        world.Seconds(0.1f, STEP);

        Assert.All(alive, c => Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f), c));
        Assert.All(parts, p => Assert.Equal(new Color(0.5f, 0.5f, 0.5f), p.MeshRenderer!.Material.GetColor(Material.BASE_COLOR)));
        world.Seconds(0.4f, STEP);
        Assert.True(pelvis.Transform.Position.Z - hitAt > 1f, "the hit throws the body along");
    }
}
