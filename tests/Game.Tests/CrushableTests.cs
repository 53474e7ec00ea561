/*
 * Checks that a stage prop breaks when a body tagged as a crusher rolls into it and stays whole
 * under an untagged one. The test loads a two-prop stage, sends one ball at each prop, steps the
 * physics world for a second and then compares the props with the stage's list of crushables.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

public class CrushableTests
{
    private const float STEP = ZombieArena.STEP;

    private const string STAGE = """
        { "title": "Yard", "size": [20, 30],
          "spawn": { "position": [0, -8] },
          "zombies": [ { "position": [-8, 12] } ],
          "breakables": [ { "kind": "crate", "position": [-4, 0] }, { "kind": "barrel", "position": [4, 0] } ] }
        """;

    private static Rigidbody Ball(float x, float z, string tag)
    {
        var e = new Entity($"Ball {tag}") { Tag = tag };
        e.Transform.Position = new Vector3(x, 0.5f, z);
        e.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = e.AddComponent<Rigidbody>();
        // From z = -3 at 8 units a second, an unhindered ball would reach z = 5 after one second,
        // so it meets a prop at z = 0 within the run.
        rb.Velocity = new Vector3(0f, 0f, 8f);
        return rb;
    }

    [Fact]
    public void A_prop_breaks_once_under_what_is_tagged_Crush_and_leaves_the_stage_list_and_other_tags_pass_through()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world, STAGE);
        var list = arena.Stage.GetComponent<CrushableTargetProgressHandler>()!;
        var props = arena.Stage.GetComponentsInChildren<Crushable>();
        // The order follows the breakables in STAGE: the crate stands at x = -4, the barrel at x =
        // 4.
        var (crate, barrel) = (props[0], props[1]);
        Assert.Equal(props, list.Crushables);

        Ball(-4f, -3f, Crushable.CRUSH_TAG);
        Ball(4f, -3f, "Untagged");
        world.Seconds(1f, STEP);
        Assert.True(crate.IsCrushed);
        Assert.False(crate.Visual!.ActiveSelf);
        Assert.True(crate.BrokenVisual!.ActiveSelf);
        Assert.False(barrel.IsCrushed);
        Assert.True(barrel.Visual!.ActiveSelf);
        Assert.Equal(new[] { barrel }, list.Crushables);

        // A second crusher through the broken one changes nothing.
        Ball(-4f, -3f, Crushable.CRUSH_TAG);
        world.Seconds(1f, STEP);
        Assert.False(crate.Visual.ActiveSelf);
        Assert.True(crate.BrokenVisual.ActiveSelf);
        Assert.Equal(new[] { barrel }, list.Crushables);
    }
}
