/*
 * Tests how a Rigidbody and its colliders move, sleep, teleport, combine, shut down and handle bad
 * input. Each test creates a TestWorld first, builds its entities, advances time with Steps and
 * compares the outcome with a figure worked out by hand. A step lasts 0.02 s, so step counts,
 * bounds and tolerances belong together. Physics.Gravity is static; tests that need motion without
 * gravity zero it before building bodies.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

public sealed class PhysicsBodyTests
{
    [Fact]
    public void A_falling_box_lands_on_the_ground_and_goes_to_sleep()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var box = PhysicsTestKit.Box(new Vector3(0f, 5f, 0f));

        // 25 steps are 0.5 s: a fall of about 1.3 to y ≈ 3.7, at about 4.9 m/s.
        world.Steps(25);
        Assert.True(box.Transform.Position.Y < 4f, "the box falls under gravity");
        Assert.True(box.Velocity.Y < -3f);

        // The 4.5 drop takes about 48 steps; the rest let the box settle and fall asleep at half
        // its height, 0.5.
        world.Steps(250);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping, "a body at rest goes to sleep");
        Assert.True((box.Transform.Position with { Y = 0f }).Length() < 0.01f, "it lands where it fell");
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N / 2 kg · 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² · 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_by_their_own_rule(ForceMode mode, float expected)
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        // Mass 2 tells the modes apart: with mass 1, Force and Acceleration would both give 0.2.
        var body = PhysicsTestKit.Box(Vector3.Zero, mass: 2f);
        world.Steps(1);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Impulse and VelocityChange act inside AddForce; the other two wait for the next step, so
        // velocity still reads 0.
        bool immediate = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        Assert.Equal(immediate ? expected : 0f, body.Velocity.X, 1e-4f);
        world.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 1e-4f);
        world.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 1e-4f); // a force lasts one step only
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_turns_the_body_unless_that_rotation_is_frozen()
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var free = PhysicsTestKit.Box(new Vector3(-5f, 0f, 0f));
        var frozen = PhysicsTestKit.Box(new Vector3(5f, 0f, 0f));
        frozen.Constraints = Rigidbody.Freeze.RotationX | Rigidbody.Freeze.RotationZ;
        world.Steps(1);

        // The lever arm gives (0, 0.5, 0) × (0, 0, 100) = (50, 0, 0), a turn about x alone.
        // Freezing that axis must stop the spin but leave the linear velocity unchanged.
        foreach (var rb in new[] { free, frozen })
            rb.AddForceAtPosition(new Vector3(0f, 0f, 100f), rb.Position + new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);

        Assert.True(free.AngularVelocity.X > 1f, $"spins about x: {free.AngularVelocity}");
        Assert.Equal(0f, frozen.AngularVelocity.X, 1e-5f);
        Assert.Equal(free.Velocity.Z, frozen.Velocity.Z, 1e-4f);
    }

    [Fact]
    public void Drag_divides_the_velocity_by_one_plus_drag_dt_every_step()
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var dragged = PhysicsTestKit.Box(new Vector3(0f, 0f, 0f));
        var coasting = PhysicsTestKit.Box(new Vector3(0f, 10f, 0f));
        dragged.Drag = 1f;
        dragged.Velocity = coasting.Velocity = new Vector3(10f, 0f, 0f);

        world.Steps(50);
        // 50 divisions by 1 + 1 · 0.02 leave about 3.72. Exponential decay would give 10 / e ≈
        // 3.68, outside the tolerance.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), dragged.Velocity.X, 0.01f);
        Assert.Equal(10f, coasting.Velocity.X, 1e-3f);
        Assert.Equal(10f, coasting.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_kinematic_body_moved_step_by_step_pushes_a_dynamic_one_it_wakes()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var pushed = PhysicsTestKit.Box(new Vector3(0f, 0.5f, 0f));
        var pusher = PhysicsTestKit.Box(new Vector3(-3f, 0.5f, 0f), name: "Pusher");
        pusher.IsKinematic = true;
        // Three seconds let the dynamic box fall asleep, so the push must also wake it.
        world.Steps(150);
        Assert.True(pushed.IsSleeping);
        Assert.Equal(-3f, pusher.Position.X, 1e-3f); // kinematic: gravity does not move it

        // The pusher travels 100 · 0.05 = 5. The unit boxes meet when it reaches -1, after 40
        // steps; from then on the other centre stays about 1 ahead, ending near 3 or beyond.
        for (int i = 0; i < 100; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0f, 0f)); // 2.5 m/s
            world.Steps(1);
        }
        Assert.Equal(2f, pusher.Position.X, 0.01f);
        Assert.True(pushed.Transform.Position.X > 2.9f, $"pushed ahead of the kinematic body: {pushed.Transform.Position}");
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void Writing_the_transform_of_an_unjointed_body_teleports_it()
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var body = PhysicsTestKit.Box(Vector3.Zero);
        body.Velocity = new Vector3(1f, 0f, 0f);
        world.Steps(1);

        body.Transform.Position = new Vector3(20f, 3f, 0f);
        body.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // The step must take over the written pose before it integrates: 20 + 1 · 0.02 = 20.02. If
        // it ignored the write, X would be 0.04.
        world.Steps(1);

        Assert.Equal(20.02f, body.Position.X, 1e-3f);
        Assert.Equal(3f, body.Position.Y, 1e-3f);
        Assert.Equal(1f, body.Velocity.X, 1e-4f); // a teleport keeps the velocity as it was
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(90f, body.Transform.EulerAngles.Y)) < 0.01f);
    }

    [Fact]
    public void Setting_the_rigidbody_pose_moves_body_and_transform_at_once()
    {
        using var world = new TestWorld();
        var body = PhysicsTestKit.Box(Vector3.Zero);
        // No step follows, so the setter itself must update the transform and the centre of mass.
        body.Position = new Vector3(4f, 5f, 6f);
        Assert.Equal(new Vector3(4f, 5f, 6f), body.Transform.Position);
        Assert.Equal(new Vector3(4f, 5f, 6f), body.WorldCenterOfMass);
    }

    [Theory]
    [InlineData("box", 1f)]          // unit box scaled 2
    [InlineData("sphere", 1.5f)]     // radius 0.5 scaled 3
    [InlineData("capsule-y", 1f)]    // standing, height 2
    [InlineData("capsule-x", 0.5f)]  // lying, radius 0.5
    public void Shapes_take_their_size_from_the_collider_and_the_entity_scale(string kind, float restingHeight)
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var e = new Entity(kind);
        e.Transform.Position = new Vector3(0f, 4f, 0f);
        switch (kind)
        {
            case "box":
                e.AddComponent<BoxCollider>();
                e.Transform.LocalScale = new Vector3(2f);
                break;
            case "sphere":
                e.AddComponent<SphereCollider>();
                e.Transform.LocalScale = new Vector3(3f);
                break;
            // Both capsule kinds land here and rely on the collider's default radius and height,
            // so changing those defaults changes the expected heights.
            default:
                var capsule = e.AddComponent<CapsuleCollider>();
                capsule.Direction = kind == "capsule-x" ? CapsuleCollider.Axis.X : CapsuleCollider.Axis.Y;
                break;
        }
        var rb = e.AddComponent<Rigidbody>();
        rb.Constraints = Rigidbody.Freeze.Rotation; // rolling shapes stay put
        world.Steps(200);
        Assert.Equal(restingHeight, e.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Child_colliders_make_one_body_whose_centre_of_mass_is_their_middle()
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var root = new Entity("Dumbbell");
        // Equal spheres at 1 and 3 put the centre of mass at 2, away from the root's origin, so
        // turning about the wrong point would show.
        foreach (float x in new[] { 1f, 3f })
        {
            var end = new Entity("End", root.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            end.AddComponent<SphereCollider>();
        }
        var rb = root.AddComponent<Rigidbody>();
        // Without angular drag the spin keeps its rate: 2 rad/s · 20 · 0.02 s = 0.8 rad.
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0f, 2f, 0f);

        Assert.Equal(new Vector3(2f, 0f, 0f), rb.CenterOfMass);
        world.Steps(20);
        // It spins about its centre of mass, which stays where it was; the origin circles it by 0.8 rad.
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), rb.WorldCenterOfMass) < 1e-3f);
        // Turned by 0.8 rad about y, the offset (-2, 0, 0) becomes about (-1.39, 0, 1.43), so the
        // root ends near (0.61, 0, 1.43).
        var expected = new Vector3(2f, 0f, 0f) + Vector3.Transform(new Vector3(-2f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f));
        Assert.True(Vector3.Distance(expected, root.Transform.Position) < 0.01f, $"{root.Transform.Position}");
    }

    [Fact]
    public void Disabling_the_rigidbody_leaves_its_colliders_static_and_enabling_it_resumes()
    {
        using var world = new TestWorld();
        var body = PhysicsTestKit.Box(new Vector3(0f, 10f, 0f));
        world.Steps(10);
        float fallen = body.Transform.Position.Y;
        var downward = body.Velocity;

        // While disabled, the body must hold this exact height; its collider keeps a Shape but has
        // no attached body.
        body.Enabled = false;
        world.Steps(20);
        Assert.Equal(fallen, body.Transform.Position.Y);
        Assert.NotNull(body.Entity.GetComponent<BoxCollider>()!.Shape);
        Assert.Null(body.Entity.GetComponent<BoxCollider>()!.AttachedRigidbody);

        body.Enabled = true;
        Assert.Equal(downward, body.Velocity); // it comes back with the speed it had
        // Five steps from about -1.96 m/s drop the box about 0.25; from rest only about 0.06, so
        // the bound also checks the restored speed.
        world.Steps(5);
        Assert.True(body.Transform.Position.Y < fallen - 0.2f);
    }

    [Fact]
    public void A_collider_parented_under_a_body_joins_it_and_leaves_it_when_unparented()
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var body = PhysicsTestKit.Box(Vector3.Zero);
        var loose = PhysicsTestKit.StaticBox(new Vector3(3f, 0f, 0f), Vector3.One, "Loose");
        world.Steps(1);
        var collider = loose.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);

        // Reparenting alone must join the collider to the body. Equal boxes at x 0 and 3 then
        // balance at 1.5, and 50 steps at 1 m/s lift both by 1.
        loose.Transform.SetParent(body.Transform);
        body.Velocity = new Vector3(0f, 1f, 0f);
        world.Steps(50);
        Assert.Same(body, collider.AttachedRigidbody);
        Assert.Equal(1f, loose.Transform.Position.Y, 0.01f);
        Assert.Equal(1.5f, body.CenterOfMass.X, 1e-3f);

        // Detached, the box is static again and stays at height 1 while the body coasts on to
        // about 2.
        loose.Transform.SetParent(null);
        world.Steps(50);
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(1f, loose.Transform.Position.Y, 0.01f);
        Assert.True(body.Transform.Position.Y > 1.9f);
    }

    /// <summary>Touches its body while the game shuts down, after the world's memory is released.</summary>
    private sealed class LateToucher : Component
    {
        public Vector3 Seen;

        protected internal override void OnDisable()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Read before the impulse, so the test can compare it with the last simulated
            // velocity.
            Seen = rb.Velocity;
            rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
            rb.Position = Vector3.Zero;
        }
    }

    [Fact]
    public void Bodies_used_while_the_game_quits_answer_from_their_last_state()
    {
        var world = new TestWorld();
        var body = PhysicsTestKit.Box(new Vector3(0f, 5f, 0f));
        var toucher = body.Entity.AddComponent<LateToucher>();
        world.Steps(10);
        var falling = body.Velocity;

        world.Engine.Shutdown();

        // About -1.96 m/s after ten steps; without this check the next one could pass on two zero
        // vectors.
        Assert.True(falling.Y < -1f);
        Assert.Equal(falling, toucher.Seen);
        Assert.Empty(world.Log.Errors);
        world.Dispose();
    }

    [Fact]
    public void Bad_sizes_and_masses_are_reported_and_replaced()
    {
        using var world = new TestWorld();
        // Y is zero and Z is NaN, so two size warnings are due. NaN fails every ordered
        // comparison, so a plain size <= 0 check would miss it.
        var body = PhysicsTestKit.Box(new Vector3(0f, 2f, 0f), size: new Vector3(1f, 0f, float.NaN));
        // A rejected mass falls back to 1 and is logged as a warning, not an error.
        body.Mass = -3f;
        world.Steps(2);
        Assert.Equal(1f, body.Mass);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.Contains("not a positive size")));
        Assert.Single(world.Log.Warnings, w => w.Contains("Mass -3"));
        Assert.Empty(world.Log.Errors);
    }
}
