/*
 * Breaks one part of a small physics world at a time (a body's state, a body's size, a joint, a
 * collider's placement or the native step itself) and checks that each distinct cause gives one
 * error line while the healthy bodies go on. Each test builds its scene with PhysicsTestKit after
 * creating a TestWorld, does the damage, steps the world so that it is noticed, and then reads
 * world.Log.Errors. Two counters on Physics.World tell the outcomes apart: TakenOutCount rises
 * when bodies are removed from the simulation, FailedStepCount when a step throws. The step counts
 * matter, because a line repeated per step would show up as extra errors.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

/// <summary>A broken body or a failing step is one error line, and the rest of the world goes on.</summary>
public sealed class PhysicsFailureTests
{
    /// <summary>
    /// Each row pairs a key for the switch in the test below with text that the resulting error
    /// line must contain, so a new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        // As a solver blow-up leaves it: numbers that are no numbers.
        { "nan velocity", "has a velocity that is not a number" },
        { "nan position", "has a position that is not a number" },
        { "nan spin", "has an angular velocity that is not a number" },
        // Finite, through the public calls, but absurd.
        { "huge velocity", "moves at 1E+30 m/s" },
        { "huge force", "moves at 6E+36 m/s" },
        { "teleport far", "is 1E+30 m from the origin" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_body_that_breaks_is_taken_out_with_one_line_and_the_rest_goes_on(string how, string cause)
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var broken = PhysicsTestKit.Box(new Vector3(0f, 0.5f, 0f), name: "Broken");
        // Rider rests on top of Broken and so touches the body that fails, while Bystander is 5 m
        // away and meets only the ground.
        var rider = PhysicsTestKit.Box(new Vector3(0f, 1.5f, 0f), name: "Rider");
        var bystander = PhysicsTestKit.Box(new Vector3(5f, 3f, 0f), name: "Bystander");
        // Thirty steps are 0.6 s: the stack settles, which makes the position read next a resting
        // one, while Bystander is still falling its 2.5 m (about 0.71 s).
        world.Steps(30);
        var rest = broken.Transform.Position;
        Assert.Equal(1.5f, rider.Transform.Position.Y, 0.05f);
        Assert.Empty(world.Log.Errors);

        // The first three cases write through this reference into the native body's own state,
        // past the Rigidbody properties. The other three go through public members.
        ref var data = ref broken.Body!.Native.Data;
        switch (how)
        {
            case "nan velocity": data.Velocity = new JVector(float.NaN, 0f, 0f); break;
            case "nan position": data.Position = new JVector(0f, float.NaN, 0f); break;
            // Infinity instead of NaN, with the same expected wording, so the check has to reject
            // any value that is not finite.
            case "nan spin": data.AngularVelocity = new JVector(0f, 0f, float.PositiveInfinity); break;
            case "huge velocity": broken.Velocity = new Vector3(1e30f, 0f, 0f); break;
            // 3e38 still fits a float (the maximum is about 3.4e38), so the force is finite. On a
            // 1 kg box over one 0.02 s step it gives 3e38 × 0.02 = 6e36 m/s, the speed quoted in
            // the error line.
            case "huge force": broken.AddForce(new Vector3(0f, 3e38f, 0f)); break;
            case "teleport far": broken.Position = new Vector3(1e30f, 0.5f, 0f); break;
        }
        // Two seconds are enough for Rider to drop 1 m and for Bystander to land, and they give a
        // repeated complaint a hundred chances to appear.
        world.Steps(100);

        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("'Broken'", error);
        Assert.Contains(cause, error);
        // It stays where it last was sane (or where the game put it) and stops; nothing of it reached the others.
        var kept = how == "teleport far" ? new Vector3(1e30f, 0.5f, 0f) : rest;
        // Near 1e30 neighbouring floats are about 7.6e22 apart, so in the teleport case this
        // tolerance accepts only the exact X that was written.
        Assert.True(Vector3.Distance(kept, broken.Transform.Position) < 0.01f, $"{broken.Transform.Position}");
        Assert.Equal(Vector3.Zero, broken.Velocity);
        Assert.True(MathUtil.IsFinite(rider.Transform.Position), $"{rider.Transform.Position}");
        Assert.Equal(0.5f, rider.Transform.Position.Y, 0.05f); // fell through to the ground
        Assert.Equal(0.5f, bystander.Transform.Position.Y, 0.05f);
        Assert.Equal(1, Physics.World.TakenOutCount);

        // The game may go on using it: no more lines, and it leaves the world cleanly.
        broken.AddForce(new Vector3(0f, 100f, 0f));
        broken.Velocity = Vector3.One;
        broken.MovePosition(new Vector3(1f, 1f, 1f));
        broken.Mass = 3f;
        broken.IsKinematic = true;
        world.Steps(20);
        // Removing the broken body and adding a new one both change the world after the failure,
        // so anything left behind by Broken would surface in the next steps.
        EngineObject.Destroy(broken.Entity);
        PhysicsTestKit.Box(new Vector3(-5f, 2f, 0f), name: "Newcomer");
        world.Steps(20);
        Assert.Single(world.Log.Errors);
        // Zero means that the bad state was dealt with without a single step throwing.
        Assert.Equal(0, Physics.World.FailedStepCount);
    }

    [Fact]
    public void Bodies_that_break_together_are_one_line()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        // Unit boxes 2 m apart leave 1 m gaps, so none touches another and each one breaks through
        // its own state.
        var crowd = Enumerable.Range(0, 5).Select(i => PhysicsTestKit.Box(new Vector3(i * 2f, 0.5f, 0f), name: $"Zombie {i}")).ToArray();
        world.Steps(10);

        foreach (var rb in crowd) rb.Body!.Native.Data.Velocity = new JVector(0f, float.NaN, 0f);
        world.Steps(50);

        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("'Zombie 0' has a velocity that is not a number", error);
        Assert.Contains("'Zombie 2'", error);
        // Three names are written out and the rest are counted: 5 − 3 = 2 more.
        Assert.Contains("and 2 more before the step; they are taken out", error);
        Assert.Equal(5, Physics.World.TakenOutCount);
    }

    [Theory]
    [InlineData(1e30f, "cannot be built")]      // the native tree refuses a box this big
    [InlineData(1e15f, "inertia cannot be used")] // it takes the box, but no float holds its inertia
    public void A_body_of_absurd_size_is_left_out_with_one_line_while_its_neighbours_are_built(float size, string cause)
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        PhysicsTestKit.Box(new Vector3(0f, 2f, 0f), new Vector3(size, 1f, 1f), name: "Giant");
        var after = PhysicsTestKit.Box(new Vector3(5f, 3f, 0f), name: "After");
        // This has a collider but no Rigidbody, so the refusal of an oversized shape is checked
        // for static geometry as well.
        PhysicsTestKit.StaticBox(new Vector3(-20f, 0f, 0f), new Vector3(1f, 1e30f, 1f), name: "Tall wall");

        world.Steps(60);
        // Every change of the world rebuilds what changed; the giant is not tried and told again.
        for (int i = 0; i < 5; i++)
        {
            var extra = PhysicsTestKit.Box(new Vector3(-5f, 2f + i, 0f), name: "Extra");
            world.Steps(5);
            EngineObject.Destroy(extra.Entity);
        }
        // The last Extra is destroyed after its round has stepped, so the world needs these steps
        // to meet that removal too.
        world.Steps(5);

        var errors = world.Log.Errors.ToArray();
        // One line each for Giant and Tall wall, although the world ran 60 + 25 + 5 = 90 steps and
        // changed ten times after the first build. The joined text shows the surplus lines on
        // failure.
        Assert.True(errors.Length == 2, string.Join("\n", errors));
        Assert.Contains(errors, e => e.Contains("'Giant'") && e.Contains(cause));
        Assert.Contains(errors, e => e.Contains("'Tall wall'") && e.Contains("cannot be built"));
        Assert.Equal(0.5f, after.Transform.Position.Y, 0.05f);
        Assert.Equal(0, Physics.World.FailedStepCount);
    }

    [Fact]
    public void A_joint_that_cannot_be_built_is_said_once_however_often_the_world_changes()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var anchor = PhysicsTestKit.Box(new Vector3(0f, 3f, 0f), name: "Post");
        // A kinematic post does not fall, so it can carry the weight once the joint works.
        anchor.IsKinematic = true;
        var weight = PhysicsTestKit.Box(new Vector3(0f, 1.5f, 0f), name: "Weight");
        var rope = weight.Entity.AddComponent<BallSocketJoint>();
        rope.ConnectedBody = anchor;
        // The NaN makes the joint impossible to build, while both bodies stay healthy and keep
        // simulating without it.
        rope.Anchor = new Vector3(0f, float.NaN, 0f);
        world.Steps(5);

        for (int i = 0; i < 5; i++)
        {
            EngineObject.Destroy(PhysicsTestKit.Box(new Vector3(5f, 1f + i, 0f), name: "Passer-by").Entity);
            world.Steps(5);
        }

        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("Joint on 'Weight' could not be built", error);
        // Fixed, it is built and holds.
        rope.Anchor = new Vector3(0f, 0.75f, 0f);
        world.Steps(50);
        // Lying on the ground the box would have its centre at 0.5 m, so a height above 1.4 m
        // shows that the joint carries it.
        Assert.True(weight.Transform.Position.Y > 1.4f, $"{weight.Transform.Position}");
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void A_step_that_a_broken_shape_makes_fail_takes_out_its_body_with_one_line()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var broken = new Entity("Broken");
        broken.Transform.Position = new Vector3(0f, 1f, 0f);
        var capsule = broken.AddComponent<CapsuleCollider>();
        broken.AddComponent<Rigidbody>();
        var bystander = PhysicsTestKit.Box(new Vector3(5f, 3f, 0f), name: "Bystander");
        world.Steps(5);

        // The body's own state is sane; only its shape's place in it is not.
        capsule.Shape!.Translation = new JVector(float.NaN, 0f, 0f);
        world.Steps(100);

        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("'Broken' has a collider 'Broken' whose bounds are not numbers when the step failed (", error);
        // Here the failed step is what exposes the shape, unlike a NaN velocity, which is caught
        // with no failed step. Once the body is out, the remaining 99 steps succeed.
        Assert.Equal(1, Physics.World.FailedStepCount);
        Assert.Equal(0.5f, bystander.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_native_step_that_keeps_failing_is_one_line_per_distinct_failure()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        // The box rests on the ground, so there is a contact for the narrow phase to pass to the
        // filter in each step.
        var box = PhysicsTestKit.Box(new Vector3(0f, 0.5f, 0f));
        world.Steps(10);
        var native = Physics.World.Native;
        // Kept so that the working filter can be put back at the end.
        var filter = native.NarrowPhaseFilter;

        native.NarrowPhaseFilter = new Failing("the contact cache is gone");
        world.Steps(50);
        native.NarrowPhaseFilter = new Failing("the solver lost a body");
        world.Steps(50);
        // The first failure returns after a different one and must still add no line, so
        // remembering just the latest message would not be enough.
        native.NarrowPhaseFilter = new Failing("the contact cache is gone");
        world.Steps(50);

        var errors = world.Log.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("Physics step failed: InvalidOperationException", e));
        Assert.Contains("the contact cache is gone in Failing.Filter; the step is skipped", errors[0]);
        Assert.Contains("the solver lost a body", errors[1]);
        Assert.DoesNotContain("\n", errors[0]);
        // Three rounds of 50 steps, each step failing: reporting is limited to distinct failures,
        // counting is not.
        Assert.Equal(150, Physics.World.FailedStepCount);
        Assert.Equal(0, Physics.World.TakenOutCount); // no body was to blame

        // Once the world can step again, it does.
        native.NarrowPhaseFilter = filter;
        box.Velocity = new Vector3(2f, 0f, 0f);
        world.Steps(10);
        Assert.True(box.Transform.Position.X > 0.1f, $"{box.Transform.Position}");
        Assert.Equal(150, Physics.World.FailedStepCount);
        Assert.Equal(2, world.Log.Errors.Count());
    }

    /// <summary>
    /// Throws from a callback in the middle of the native step, where no body is at fault. The text
    /// passed in becomes the exception message, which is what differs between the failures.
    /// </summary>
    private sealed class Failing(string why) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration) => throw new InvalidOperationException(why);
    }
}
