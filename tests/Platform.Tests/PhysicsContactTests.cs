/*
 * Tests contact and trigger callbacks, ignored layer pairs, and colliders that vanish while
 * touching. Small scenes are stepped in a TestWorld while ContactLog records enter and exit events
 * as text and StayLog counts the stay calls; comparing the event lists exposes repeated or missing
 * events. Layer rules are set through the static Physics class. A step lasts 0.02 s, and step
 * counts give bodies time to land, settle or leave.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

public sealed class PhysicsContactTests
{
    /// <summary>
    /// Complements ContactLog, which the tests read for enter and exit events, by counting the
    /// calls an entity receives while a pair keeps touching. LastImpulse holds only the latest
    /// call's value, since each call overwrites it.
    /// </summary>
    private sealed class StayLog : Component, ICollisionStayHandler, ITriggerStayHandler
    {
        public int CollisionStays;
        public int TriggerStays;
        public Vector3 LastImpulse;

        public void OnCollisionStay(Collision collision)
        {
            CollisionStays++;
            LastImpulse = collision.Impulse;
        }

        public void OnTriggerStay(Collider other) => TriggerStays++;
    }

    /// <summary>A crate: the rigidbody on the root, its collider on a child.</summary>
    private static (Rigidbody Body, ContactLog Log, Entity Shape) Crate(Vector3 position)
    {
        // The layer is set on the root and the tag on the child, so a test can tell which of the
        // two entities a Collision takes each from.
        var root = new Entity("Crate") { LayerName = "Props" };
        root.Transform.Position = position;
        var shape = new Entity("CrateShape", root.Transform) { Tag = "Crate" };
        shape.AddComponent<BoxCollider>();
        var body = root.AddComponent<Rigidbody>();
        return (body, root.AddComponent<ContactLog>(), shape);
    }

    [Fact]
    public void A_pair_enters_once_however_many_points_touch_and_exits_after_parting()
    {
        using var world = new TestWorld();
        var ground = PhysicsTestKit.Ground();
        ground.LayerName = "Floor";
        var groundLog = ground.AddComponent<ContactLog>();
        var (crate, crateLog, _) = Crate(new Vector3(0f, 1.5f, 0f));
        var stay = crate.Entity.AddComponent<StayLog>();

        world.Steps(40);
        // Resting flat: four corners touch, the solver carries its weight each step.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        Assert.True(stay.CollisionStays > 5);
        // At rest the solver cancels one step of gravity: 1 kg · 9.81 · 0.02 ≈ 0.196 N·s. The
        // crate relies on the default mass being 1.
        Assert.Equal(9.81f * PhysicsTestKit.STEP, stay.LastImpulse.Y, 0.03f);

        // Sliding breaks and remakes contact points many times: still one pair.
        for (int i = 0; i < 60; i++)
        {
            crate.AddForce(new Vector3(15f, 0f, 0f));
            world.Steps(1);
        }
        Assert.True(crate.Transform.Position.X > 1f, "it slid");

        // Teleporting up to 5 parts the pair, and two steps are too few to land again, so exactly
        // one exit is due.
        crate.Position = new Vector3(0f, 5f, 0f);
        world.Steps(2);
        Assert.Equal(new[] { "enter Ground", "exit Ground" }, crateLog.Events);
        Assert.Equal(new[] { "enter CrateShape", "exit CrateShape" }, groundLog.Events);

        var hitGround = crateLog.Enters[0];
        Assert.Equal("Ground", hitGround.Tag);
        Assert.Equal(Layers.Get("Floor"), hitGround.Layer);
        Assert.Null(hitGround.Rigidbody);
        Assert.Equal("CrateShape", hitGround.ThisCollider.Name);
        Assert.True(hitGround.ContactCount >= 1);
        foreach (var c in hitGround.Contacts)
        {
            Assert.True(c.Normal.Y > 0.99f, $"normals point at the receiver: {c.Normal}");
            Assert.Equal(0f, c.Point.Y, 0.05f);
        }
        Assert.True(hitGround.RelativeVelocity.Y > 2f, "the ground comes up at the falling crate");

        // The same contact seen from the ground: normal and relative velocity flip sign, and
        // Rigidbody and Entity lead to the crate's root.
        var hitCrate = groundLog.Enters[0];
        Assert.Equal("Crate", hitCrate.Tag);                  // the collider's entity
        Assert.Equal(Layers.Get("Props"), hitCrate.Layer);    // the rigidbody's entity
        Assert.Same(crate, hitCrate.Rigidbody);
        Assert.Same(crate.Entity, hitCrate.Entity);
        Assert.True(hitCrate.GetContact(0).Normal.Y < -0.99f);
        Assert.True(hitCrate.RelativeVelocity.Y < -2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_reports_enter_and_exit_and_keeps_a_body_that_sleeps_inside(bool kinematicVisitor)
    {
        using var world = new TestWorld();
        PhysicsTestKit.Ground();
        // The volume spans x from -2 to 2, so a unit box overlaps it while its centre is within
        // 2.5 of the middle.
        var volume = PhysicsTestKit.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Volume");
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        var volumeStay = volume.AddComponent<StayLog>();
        var visitor = PhysicsTestKit.Box(kinematicVisitor ? new Vector3(-6f, 0.5f, 0f) : new Vector3(0f, 5f, 0f), name: "Visitor");
        var visitorLog = visitor.Entity.AddComponent<ContactLog>();

        if (kinematicVisitor)
        {
            // The native world skips pairs without a dynamic body; a moving kinematic one still counts.
            visitor.IsKinematic = true;
            // 60 moves of 0.1 carry the visitor from -6 to 0; the same again later takes it to 6,
            // well outside.
            for (int i = 0; i < 60; i++)
            {
                visitor.MovePosition(visitor.Position + new Vector3(0.1f, 0f, 0f));
                world.Steps(1);
            }
            Assert.Equal(0f, visitor.Position.X, 0.01f);
        }
        world.Steps(200);
        Assert.True(visitor.IsSleeping, "resting inside the volume, it sleeps");
        int staysBefore = volumeStay.TriggerStays;
        world.Steps(20);
        // Exactly one stay per step, though the visitor sleeps: the pair must survive without
        // fresh contacts from a moving body.
        Assert.Equal(staysBefore + 20, volumeStay.TriggerStays); // still inside while asleep
        Assert.Equal(new[] { "trigger-enter Visitor" }, volumeLog.Events);
        Assert.Contains("trigger-enter Volume", visitorLog.Events);

        if (kinematicVisitor)
        {
            for (int i = 0; i < 60; i++)
            {
                visitor.MovePosition(visitor.Position + new Vector3(0.1f, 0f, 0f));
                world.Steps(1);
            }
        }
        else
        {
            // The dynamic visitor leaves by teleport, so the exit must come without it sliding
            // across the boundary.
            visitor.Transform.Position = new Vector3(10f, 0.5f, 0f);
            world.Steps(1);
        }
        world.Steps(1);
        Assert.Equal(new[] { "trigger-enter Visitor", "trigger-exit Visitor" }, volumeLog.Events);
        Assert.Equal(new[] { "trigger-enter Volume", "trigger-exit Volume" }, visitorLog.Events.Where(e => e.StartsWith("trigger")));
        Assert.DoesNotContain(visitorLog.Events, e => e.Contains("enter Volume") && !e.StartsWith("trigger"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_layer_pairs_pass_through_each_other(bool ignore)
    {
        using var world = new TestWorld();
        var ground = PhysicsTestKit.Ground();
        ground.LayerName = "Floor";
        var ghost = PhysicsTestKit.Box(new Vector3(0f, 2f, 0f), name: "Ghost");
        ghost.Entity.LayerName = "Ghost";
        var log = ghost.Entity.AddComponent<ContactLog>();
        int floor = Layers.Get("Floor"), ghosts = Layers.Get("Ghost");

        // Set as (floor, ghosts) but queried the other way round below, so the rule must be
        // symmetric.
        Physics.IgnoreLayerCollision(floor, ghosts, ignore);
        world.Steps(60);

        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(ghosts, floor));
        Assert.False(Physics.GetIgnoreLayerCollision(floor, floor));
        if (ignore)
        {
            // 60 steps are 1.2 s, a free fall of about 7.2, so the ghost ends near -5.2.
            Assert.True(ghost.Transform.Position.Y < -3f, "it falls through the floor");
            Assert.Empty(log.Events);
        }
        else
        {
            Assert.Equal(0.5f, ghost.Transform.Position.Y, 0.02f);
            Assert.Equal(new[] { "enter Ground" }, log.Events);

            // Ignoring the pair later drops the contact it rests on.
            Physics.IgnoreLayerCollision(floor, ghosts);
            // From 0.5 the same fall ends near -6.7. The call above omits the third argument,
            // which then means ignore.
            world.Steps(60);
            Assert.True(ghost.Transform.Position.Y < -3f, $"it falls through: {ghost.Transform.Position}");
            Assert.Equal(new[] { "enter Ground", "exit Ground" }, log.Events);
        }
    }

    [Fact]
    public void A_layer_outside_the_table_is_reported_not_thrown()
    {
        using var world = new TestWorld();
        // Layer 40 lies beyond 31: the call must log one error and return, and the pair then reads
        // as not ignored.
        Physics.IgnoreLayerCollision(3, 40);
        Assert.Single(world.Log.Errors, e => e.Contains("0 … 31"));
        Assert.False(Physics.GetIgnoreLayerCollision(3, 40));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate entity")]
    [InlineData("destroy entity")]
    public void A_collider_that_leaves_mid_contact_ends_its_pairs_with_exit(string how)
    {
        using var world = new TestWorld();
        var ground = PhysicsTestKit.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var volume = PhysicsTestKit.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Volume");
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        // Starting at 0.6, the box falls only 0.1 and already lies inside the volume, so both
        // pairs are open before it leaves.
        var box = PhysicsTestKit.Box(new Vector3(0f, 0.6f, 0f));
        var collider = box.Entity.GetComponent<BoxCollider>()!;
        world.Steps(20);
        Assert.Equal(new[] { "enter Box" }, groundLog.Events);
        Assert.Equal(new[] { "trigger-enter Box" }, volumeLog.Events);

        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate entity": box.Entity.SetActive(false); break;
            case "destroy entity": EngineObject.Destroy(box.Entity); break;
        }
        world.Steps(5);

        Assert.Equal(new[] { "enter Box", "exit Box" }, groundLog.Events);
        Assert.Equal(new[] { "trigger-enter Box", "trigger-exit Box" }, volumeLog.Events);
        // ReferenceEquals compares the raw references; after Destroy, == null can be true for an
        // object still referenced, as the crusher test relies on.
        Assert.True(ReferenceEquals(collider, groundLog.Exits[0].Collider));
        // Disabling the collider leaves the Rigidbody in the world, so one body remains; the other
        // two ways remove it. The static ground and volume are not counted.
        Assert.Equal(how == "disable collider" ? 1 : 0, Physics.World.BodyCount);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>Destroys the entity of whatever it touches, from inside the callback.</summary>
    private sealed class Crusher : Component, ICollisionHandler
    {
        /// <summary>
        /// collision.Entity is the entity of the body that landed, so the whole box is destroyed
        /// while its contact is still being reported.
        /// </summary>
        public void OnCollisionEnter(Collision collision) => EngineObject.Destroy(collision.Entity);
    }

    [Fact]
    public void Destroying_the_other_party_inside_its_enter_callback_is_safe()
    {
        using var world = new TestWorld();
        var ground = PhysicsTestKit.Ground();
        ground.AddComponent<Crusher>();
        var groundLog = ground.AddComponent<ContactLog>();
        // ToList builds the boxes once; a lazy query would create new ones at each enumeration.
        // Heights 1, 2 and 3 make them land at different steps, and a spacing of 2 keeps them
        // apart.
        var boxes = Enumerable.Range(0, 3).Select(i => PhysicsTestKit.Box(new Vector3(i * 2f, 1f + i, 0f), name: $"Box{i}")).ToList();

        world.Steps(80);

        Assert.All(boxes, b => Assert.True(b == null));
        Assert.Equal(3, groundLog.Enters.Count);
        Assert.Equal(3, groundLog.Exits.Count);
        Assert.Empty(world.Log.Errors);
        Assert.Equal(0, Physics.World.BodyCount);
    }
}
