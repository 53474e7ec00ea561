/*
 * Stages are built into a TestWorld and probed through the physics engine, to show that what the
 * JSON describes is really solid, or really lets things through. In the arena tests, balls are
 * dropped or driven at a known object while fixed steps run, and then their positions and the
 * contacts noted by a Recorder are checked. The shipped stages are probed with rays and spheres
 * instead, without running a frame. The world has to be made before the stage and the balls, since
 * these are created in it.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

using Physics = Platform.Physics.Physics;

public class StagePhysicsTests
{
    /// <summary>
    /// Seconds per frame, so 60 frames make 1.2 s and 50 frames make 1 s. The speeds and distances
    /// in the tests are matched to these times.
    /// </summary>
    private const float STEP = 0.02f;

    /// <summary>
    /// The objects are spread out so that each ball, driven in a straight line, meets the one it is
    /// aimed at. Moving an object means checking the start positions in the tests.
    /// </summary>
    private const string ARENA = """
        { "title": "Solid", "size": [20, 30],
          "spawn": { "position": [0, -8] },
          "perimeter": { "height": 1.6 },
          "walls": [ { "position": [5, 6], "size": [6, 2, 0.6] } ],
          "props": [ { "kind": "barrel", "position": [-6, 6] }, { "kind": "flowers", "position": [-6, -4] } ],
          "zombies": [ { "position": [0, 10] } ],
          "doors": [ { "position": [-3, 12], "width": 3 } ],
          "breakables": [ { "kind": "crate", "position": [0, 2] } ],
          "water": [ { "position": [-5, -10], "size": [4, 3] } ] }
        """;

    /// <summary>
    /// Put on a ball, it tells what the ball ran into. Put on a trigger, it tells who went in.
    /// </summary>
    private sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
    {
        public readonly List<string> Hits = new();
        public readonly List<string> Entered = new();

        /// <summary>
        /// Name and tag are kept together, so a single comparison proves both which object was hit
        /// and how it is tagged.
        /// </summary>
        public void OnCollisionEnter(Collision collision) => Hits.Add($"{collision.Entity.Name}/{collision.Tag}");

        public void OnTriggerEnter(Collider other) => Entered.Add(other.Entity.Name);
    }

    private static Entity Stage(string json = ARENA) => StageFactory.Build(StageLoader.Parse(json, "solid")).Instantiate();

    /// <summary>
    /// The radius of 0.5 means a ball lying on the floor has its centre at y = 0.5, the height most
    /// tests start from. The body is returned so that a test can set its velocity.
    /// </summary>
    private static Rigidbody Ball(Vector3 at, string name = "Ball")
    {
        var e = new Entity(name) { Tag = "Crush" };
        e.Transform.Position = at;
        e.AddComponent<SphereCollider>().Radius = 0.5f;
        return e.AddComponent<Rigidbody>();
    }

    [Fact]
    public void The_floor_holds_a_body_up_at_height_zero()
    {
        using var world = new TestWorld();
        Stage();
        var ball = Ball(new Vector3(3f, 2f, -3f));

        // 1.2 s is enough to fall the 1.5 m from y = 2 and come to rest.
        world.Frames(60, STEP);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_body_driven_into_a_wall_or_a_solid_prop_hits_something_tagged_Wall()
    {
        using var world = new TestWorld();
        Stage();
        var toWall = Ball(new Vector3(5f, 0.5f, 2f), "ToWall");
        var toProp = Ball(new Vector3(-6f, 0.5f, 2f), "ToProp");
        var toEdge = Ball(new Vector3(8f, 0.5f, -12f), "ToEdge");
        // The recorders are in the order of the balls, so logs[0] belongs to the wall, logs[1] to
        // the barrel and logs[2] to the edge.
        var logs = new[] { toWall, toProp, toEdge }.Select(b => b.Entity.AddComponent<Recorder>()).ToArray();

        // At 8 m/s each ball could cover over 9 m in the time given, more than twice the way to
        // its target, so it would end up beyond anything that failed to stop it.
        toWall.Velocity = new Vector3(0f, 0f, 8f);
        toProp.Velocity = new Vector3(0f, 0f, 8f);
        toEdge.Velocity = new Vector3(8f, 0f, 0f);
        world.Frames(60, STEP);

        // Contains, and not an exact list, because a ball may touch other things on its way.
        Assert.Contains("Wall 0/Wall", logs[0].Hits);
        Assert.Contains("barrel 0/Wall", logs[1].Hits);
        Assert.Contains("Perimeter east/Wall", logs[2].Hits);
        Assert.True(toWall.Transform.Position.Z < 6f, "the wall stops it");
        Assert.True(toEdge.Transform.Position.X < 10f, "the perimeter keeps it on the floor");
    }

    [Fact]
    public void Breakables_doors_and_water_notice_what_goes_through_them_without_stopping_it()
    {
        using var world = new TestWorld();
        Recorder? crate = null, water = null, door = null;
        // The recorders are attached through Build's callback, which hands over the stage's root.
        // The marker components find the right objects without relying on their names.
        StageFactory.Build(StageLoader.Parse(ARENA, "solid"), root =>
        {
            crate = root.GetComponentInChildren<StageBreakableMarker>()!.Entity.AddComponent<Recorder>();
            water = root.GetComponentInChildren<StageWaterMarker>()!.Entity.AddComponent<Recorder>();
            door = root.GetComponentInChildren<StageDoorMarker>()!.Entity.AddComponent<Recorder>();
        }).Instantiate();
        var car = Ball(new Vector3(0f, 0.5f, -2f), "Car");
        var splasher = Ball(new Vector3(-5f, 0.5f, -14f), "Splasher");
        var walker = Ball(new Vector3(-2.5f, 0.5f, 10f), "Walker");

        for (int i = 0; i < 50; i++)
        {
            // The forward speed is set anew before each step so that friction can't stop the ball
            // short, while X and Y are left to the physics. In 1 s the car goes from z = -2 to
            // about 4, through the crate at 2.
            car.Velocity = car.Velocity with { Z = 6f };
            splasher.Velocity = splasher.Velocity with { Z = 6f };
            walker.Velocity = walker.Velocity with { Z = 2f };
            world.Frames(1, STEP);
        }

        Assert.Contains("Car", crate!.Entered);
        Assert.True(car.Transform.Position.Z > 3f, "the breakable does not stop the car");
        Assert.Contains("Splasher", water!.Entered);
        Assert.Contains("Walker", door!.Entered);
    }

    [Theory]
    [MemberData(nameof(StageLoaderTests.ShippedIds), MemberType = typeof(StageLoaderTests))]
    public void A_shipped_stage_has_ground_under_its_zombies_and_walls_where_its_file_says(string id)
    {
        using var world = new TestWorld();
        // The stage is read twice: as data, which says what to expect, and as a template, which
        // puts the real colliders into the world.
        var data = StageLoader.Load(StageLoader.ReferenceOf(id))!;
        StageLoader.LoadTemplate(StageLoader.ReferenceOf(id))!.Instantiate();
        // One list serves all the queries, which works because OverlapSphere replaces what it
        // held. The last check, for an empty list, depends on that.
        var found = new List<Collider>();

        foreach (var z in data.ZombieSpawns())
        {
            // The ray runs from 1 m above the zombie's feet to 1 m below. Triggers are skipped, so
            // water or a door can't pass for ground.
            Assert.True(Physics.Raycast(z.Position + Vector3.UnitY, -Vector3.UnitY, 2f, out var hit, includeTriggers: false),
                $"{id}: no ground under the zombie at {z.Position}");
            // The first thing hit must be the ground itself, so a zombie placed on top of a prop
            // fails too.
            Assert.Equal(StageFactory.GROUND, hit.Collider.Entity.Name);
        }

        // What a spawner sees: at the car's start ground and no wall; at every wall a wall; far out nothing.
        Physics.OverlapSphere(data.SpawnPosition, 1f, found);
        Assert.Contains(found, c => c.Entity.Name == StageFactory.GROUND);
        Assert.DoesNotContain(found, c => c.Entity.CompareTag("Wall"));
        foreach (var w in data.AllWalls())
        {
            // The sphere spans 0.3 to 0.7 m above the wall's base, clear of the floor, so a hit
            // comes from the wall's own body.
            Physics.OverlapSphere(w.Base + new Vector3(0f, 0.5f, 0f), 0.2f, found);
            Assert.Contains(found, c => c.Entity.CompareTag("Wall") && !c.IsTrigger);
        }
        // On a stage 20 m wide this is x = 69, so the sphere covers 58 to 60 m beyond the edge.
        Physics.OverlapSphere(new Vector3(data.Width / 2f + 59f, 0f, 0f), 1f, found);
        Assert.Empty(found);
    }
}
