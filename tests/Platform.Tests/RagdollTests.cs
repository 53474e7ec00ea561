/*
 * Checks that a walking character can go limp as a set of jointed bodies, fall or fly as the hit
 * demands, and be sunk away or stood up again. Walker builds the living character; each test runs
 * the world briefly so the animation has posed the bones, then triggers Activate with an impulse
 * and a point and reads bones, bodies and joints over the following frames. Physics and time are
 * read through static members, so each test creates its own world before anything else. Two small
 * private components stage a car crash, where activation comes from a collision callback rather
 * than from the test.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

public sealed class RagdollTests
{
    /// <summary>
    /// One frame at 60 a second, so frame counts convert directly: 360 frames are 6 seconds.
    /// </summary>
    private const float DT = 1f / 60f;

    /// <summary>A walker that goes limp: a kinematic body and capsule on its root while alive, as a zombie has, and a ragdoll.</summary>
    private static (Entity Root, HumanoidRig Rig, Animator Animator, Ragdoll Ragdoll, CapsuleCollider Alive) Walker(
        Vector3? at = null, float speed = 1.5f)
    {
        var (root, rig, animator, _) = AnimationTestRig.Walker(at);
        var alive = root.AddComponent<CapsuleCollider>();
        alive.Radius = 0.3f;
        alive.Height = 1.8f;
        // Half the height, so the capsule spans 0 to 1.8 above the root and the root's origin lies
        // at the feet.
        alive.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.BuildHumanoid(rig, 45f);
        animator.SetFloat("Speed", speed);
        return (root, rig, animator, ragdoll, alive);
    }

    /// <summary>
    /// Works before activation too, since BuildHumanoid has already run in Walker; tests use it to
    /// note where the body started.
    /// </summary>
    private static Vector3 Pelvis(Ragdoll r) => r.MainBody!.Transform.Position;

    [Fact]
    public void Activation_hands_the_posed_bones_to_jointed_bodies_that_ignore_each_other()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var (root, rig, animator, ragdoll, alive) = Walker();
        world.Seconds(0.7f, DT);
        var physics = Physics.World;
        // The one body is the root's kinematic one. The ground and the disabled limb bodies do not
        // count.
        Assert.Equal(1, physics.BodyCount);
        Assert.All(ragdoll.Limbs, l => Assert.False(l.Body.Enabled));

        // ToArray takes the snapshot now. A lazy query would read the bones after Activate and
        // compare them with themselves.
        var before = ragdoll.Limbs.Select(l => l.Bone.Position).ToArray();
        var rotations = ragdoll.Limbs.Select(l => l.Bone.Rotation).ToArray();
        // A zero impulse, so whatever velocity the body has afterwards comes from the walk.
        ragdoll.Activate(Vector3.Zero, rig[HumanoidRig.Bone.Spine]!.Position);

        Assert.True(ragdoll.IsActive);
        Assert.False(animator.Enabled);
        Assert.False(alive.Enabled);
        Assert.False(root.GetComponent<Rigidbody>()!.Enabled);
        Assert.Equal(9, ragdoll.Limbs.Count);
        Assert.Equal(ragdoll.Limbs.Count, physics.BodyCount);
        // The limbs form a tree: nine limbs need eight joints, and the main body has none.
        Assert.Equal(ragdoll.Limbs.Count - 1, ragdoll.Limbs.Count(l => l.Joint is { IsSimulated: true }));
        int layer = Layers.Get(Ragdoll.LAYER);
        Assert.All(ragdoll.Limbs, l => Assert.Equal(layer, l.Bone.Entity.Layer));
        // Neighbouring limbs overlap at their joints, so without this rule contacts would push
        // them apart against the joints.
        Assert.True(Physics.GetIgnoreLayerCollision(layer, layer));
        // The body goes limp in the pose the walk left it in: nothing jumps.
        for (int i = 0; i < before.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i], ragdoll.Limbs[i].Bone.Position) < 1e-3f, $"{ragdoll.Limbs[i].Bone.Entity.Name} jumped");
            // Abs is needed because q and -q are the same rotation. The dot is the cosine of half
            // the angle between them, so 0.99999 allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(rotations[i], ragdoll.Limbs[i].Bone.Rotation)) > 0.99999f,
                $"{ragdoll.Limbs[i].Bone.Entity.Name} turned");
        }
        // It keeps the walk's momentum; a second hit does nothing.
        Assert.Equal(1.5f, Vector3.Dot(ragdoll.MainBody!.Velocity, Vector3.UnitZ), 0.1f);
        // No frame runs between the two velocity checks, so a change could come only from this
        // call.
        ragdoll.Activate(new Vector3(0f, 0f, 1000f), Pelvis(ragdoll));
        Assert.Equal(1.5f, Vector3.Dot(ragdoll.MainBody.Velocity, Vector3.UnitZ), 0.1f);
    }

    [Fact]
    public void A_flung_body_falls_settles_within_a_few_seconds_and_its_joints_hold()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var (_, rig, _, ragdoll, _) = Walker();
        world.Seconds(0.5f, DT);
        ragdoll.Activate(new Vector3(15f, 25f, 70f), rig[HumanoidRig.Bone.Spine]!.Position);

        // Where each joint sits on its parent limb, to see that the limbs stay joined.
        var anchors = ragdoll.Limbs.Where(l => l.Parent is not null)
            .Select(l => (Limb: l, Local: l.Parent!.Bone.InverseTransformPoint(l.Bone.Position))).ToList();
        // Minus one means not at rest. It lies outside the range asserted below, so a body that is
        // still moving at the end fails.
        float worstGap = 0f, settledAt = -1f;
        for (int i = 0; i < 360; i++)
        {
            world.Frame(DT);
            // The anchor was stored in the parent's space at activation, so carrying it through
            // the parent's present pose gives the place where the child should be; the distance is
            // how far the joint has opened.
            foreach (var (limb, local) in anchors)
                worstGap = MathF.Max(worstGap, Vector3.Distance(limb.Parent!.Bone.TransformPoint(local), limb.Bone.Position));
            bool still = ragdoll.IsAsleep || ragdoll.Limbs.All(l => l.Body.Velocity.Length() < 0.05f);
            // Keeps the start of the current still stretch, and the next line drops it if the body
            // moves again. Still at frame 100, moving at 110 and still from 180 on gives 3
            // seconds, not 1.67.
            if (still && settledAt < 0f) settledAt = i * DT;
            if (!still) settledAt = -1f;
        }

        Assert.True(Pelvis(ragdoll).Y < 0.35f, $"the body is still up at {Pelvis(ragdoll).Y}");
        // The loop lasts 6 seconds, so rest by 5 also means about a second of staying at rest.
        Assert.InRange(settledAt, 0.5f, 5f);
        Assert.True(worstGap < 0.03f, $"a joint opened by {worstGap} m");
        Assert.True(rig[HumanoidRig.Bone.Head]!.Position.Y > -0.05f, "the head went through the floor");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.7f, -0.7f)]
    public void The_hit_flings_the_body_along_its_impulse(float x, float z)
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        // Standing still, so the distance moved comes from the hit and not from the walk.
        var (_, rig, _, ragdoll, _) = Walker(speed: 0f);
        world.Seconds(0.3f, DT);
        var start = Pelvis(ragdoll);
        var direction = Vector3.Normalize(new Vector3(x, 0f, z));
        ragdoll.Activate(direction * 90f + Vector3.UnitY * 30f, rig[HumanoidRig.Bone.Spine]!.Position);
        world.Seconds(0.4f, DT);

        var moved = Pelvis(ragdoll) - start;
        float along = Vector3.Dot(moved, direction);
        // The direction has length one, so the cross product's length is the distance off the
        // line. Height is dropped so that rising or falling does not count: for a hit along +x, a
        // move of 2 in x and 0.3 in z gives 0.3, under the limit of 0.6.
        float across = Vector3.Cross(direction, moved with { Y = 0f }).Length();
        Assert.True(along > 0.6f, $"flung only {along} m along the hit");
        Assert.True(across < 0.3f * along, $"flung {across} m sideways for {along} m along");
    }

    [Theory]
    // At rest from the start: it sinks as soon as the first wait ends.
    [InlineData(1000f, 3f, 3f)]
    // Never at rest: it sinks after the longest wait.
    [InlineData(-1f, 8f, 8f)]
    // Settling: it sinks once the flung body comes to rest, before the longest wait runs out.
    [InlineData(0.01f, 3f, 7.5f)]
    public void The_remover_sinks_the_body_after_it_rests_then_destroys_it(float restSpeed, float earliest, float latest)
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var (root, rig, _, ragdoll, _) = Walker();
        var remover = root.AddComponent<RagdollRemover>();
        // Speeds are not negative, so a limit of -1 is never met, while 1000 is met at once.
        remover.RestSpeed = restSpeed;
        float sankAt = -1f;
        remover.SinkStarted += () => sankAt = Time.Now;
        world.Seconds(0.5f, DT);
        float diedAt = Time.Now;
        ragdoll.Activate(new Vector3(0f, 20f, 40f), rig[HumanoidRig.Bone.Spine]!.Position);

        float lowest = float.MaxValue;
        bool limbsReleased = false;
        // Runs for at most 14 seconds. An entity tests false once destroyed, which ends the loop
        // early.
        for (int i = 0; i < 60 * 14 && root; i++)
        {
            world.Frame(DT);
            // The root is tested again because the frame just run may have destroyed it.
            if (sankAt >= 0f && root)
            {
                lowest = MathF.Min(lowest, root.Transform.Position.Y);
                // One frame with all the limb bodies and colliders off is enough; the flag then
                // stays set.
                limbsReleased |= ragdoll.Limbs.All(l => !l.Body.Enabled && !l.Collider.Enabled);
            }
        }

        // The slack of 0.05 seconds is three frames.
        Assert.InRange(sankAt - diedAt, earliest - 0.05f, latest + 0.05f);
        Assert.True(root == null, "the body was not removed");
        Assert.True(limbsReleased, "the limbs kept colliding while the body sank");
        Assert.True(lowest < -4.5f, $"the body sank only to {lowest}");
    }

    /// <summary>Goes limp when something hits it, as the game's zombies do.</summary>
    private sealed class DiesOnHit : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision collision)
        {
            var ragdoll = GetComponent<Ragdoll>()!;
            var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
            // The strength comes from the closing speed and the direction from the striking body's
            // travel, so that body must be moving. A car at 10 m/s gives 80 along its path plus 20
            // upwards.
            ragdoll.Activate(collision.RelativeVelocity.Length() * 8f * Vector3.Normalize(collision.Rigidbody!.Velocity) + Vector3.UnitY * 20f, point);
        }

        public void OnCollisionExit(Collision collision) { }
    }

    /// <summary>Drives a body straight ahead at a steady speed, whatever it hits.</summary>
    private sealed class SteadyDrive : Component
    {
        public Rigidbody Rigidbody = null!;

        /// <summary>
        /// Set anew at each physics step, so the impact cannot slow the car down for longer than a
        /// step.
        /// </summary>
        protected internal override void FixedUpdate() => Rigidbody.Velocity = new Vector3(0f, 0f, 10f);
    }

    [Fact]
    public void A_car_hitting_it_sets_it_flying_from_inside_the_contact_callback()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        // The car's front starts at z 1.5 and the capsule's near side at 3.7. At 10 m/s they meet
        // after about 0.22 seconds, leaving over a third of a second of flight.
        var (root, _, _, ragdoll, _) = Walker(new Vector3(0f, 0f, 4f), speed: 0f);
        root.AddComponent<DiesOnHit>();
        var car = PhysicsTestKit.Box(new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 1.2f, 3f), mass: 900f, name: "Car");
        car.Entity.AddComponent<SteadyDrive>().Rigidbody = car;
        world.Seconds(0.6f, DT);

        Assert.True(ragdoll.IsActive, "the hit did not kill it");
        // The car's front is 1.5 ahead of its centre, so the body must be beyond the bumper, not
        // carried on top.
        Assert.True(Pelvis(ragdoll).Z > car.Transform.Position.Z + 1.5f, $"the body is at {Pelvis(ragdoll)}, not flung ahead of the car at {car.Transform.Position}");
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Deactivating_brings_back_the_walking_character_in_its_rest_pose()
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        var (root, rig, animator, ragdoll, alive) = Walker();
        world.Seconds(0.5f, DT);
        ragdoll.Activate(new Vector3(0f, 10f, 30f), Pelvis(ragdoll));
        world.Seconds(0.5f, DT);
        ragdoll.Deactivate();

        Assert.False(ragdoll.IsActive);
        Assert.True(animator.Enabled && alive.Enabled && root.GetComponent<Rigidbody>()!.Enabled);
        // The main limb has no joint, which counts as a disabled one.
        Assert.All(ragdoll.Limbs, l => Assert.False(l.Body.Enabled || l.Collider.Enabled || (l.Joint?.Enabled ?? false)));
        var thigh = rig[HumanoidRig.Bone.UpperLegL]!;
        // Compared before another frame runs, because the animator is on again and would move the
        // thigh out of its rest pose.
        Assert.Equal(rig.RestPosition(HumanoidRig.Bone.UpperLegL), thigh.LocalPosition);
        Assert.Equal(0, thigh.Entity.Layer);
        world.Steps(1);
        Assert.Equal(1, Physics.World.BodyCount);

        // And it can fall again.
        ragdoll.Activate(Vector3.Zero, Pelvis(ragdoll));
        // The same count as a first fall: no limb is missing and the root's own body is out again.
        Assert.Equal(ragdoll.Limbs.Count, Physics.World.BodyCount);
    }
}
