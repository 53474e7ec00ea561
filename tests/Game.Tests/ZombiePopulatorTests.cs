/*
 * Tests the spawner that places zombies in a ring around an anchor, both the batch made at session
 * start and the timed attempts after it. The nested Rig loads an arena, configures and injects the
 * spawner, may give it the anchor, and runs one frame. A test then starts a session through the
 * arena's controller, advances the world in STEP-sized frames and compares two figures: the
 * zombies found under the spawner's entity and the spawner's own counter. The two can differ,
 * because the counter can be lowered or reset while the zombies stay.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

public class ZombiePopulatorTests
{
    private const float STEP = ZombieArena.STEP;

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly ZombieArena Arena;
        public readonly ZombiePopulator Populator;
        public readonly Entity Anchor;

        public Rig(Action<ZombiePopulator>? setup = null, bool anchored = true, float anchorHeight = 0f)
        {
            Arena = ZombieArena.Load(World);
            // A plain floor: the arena's own one is tagged as a wall.
            Arena.Ground!.Tag = "Untagged";
            var populator = new ZombiePopulator { ZombieTemplate = ZombieAssembler.Template(new ZombieAssembler.Look()) };
            // Settings are applied before AddComponent, so the spawner already has them when it
            // joins the entity and when SetAnchor is called.
            setup?.Invoke(populator);
            var holder = new Entity("Spawner");
            Arena.Container.InjectEntity(holder);
            holder.AddComponent(populator);
            Arena.Container.Inject(populator);
            Populator = populator;
            // The anchor is made even when it is not handed over, so a test can set it later. It
            // stands off the origin, so a ring wrongly centred on the origin would fail the
            // distance checks.
            Anchor = new Entity("Anchor");
            Anchor.Transform.Position = new Vector3(3f, anchorHeight, -2f);
            if (anchored) Populator.SetAnchor(Anchor.Transform);
            World.Frame(STEP);
        }

        public List<Zombie> Spawned => Populator.Entity.GetComponentsInChildren<Zombie>().ToList();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Each_session_start_prespawns_one_more_than_the_amount_in_the_ring_at_ground_height_facing_the_anchor()
    {
        // One attempt per thousand seconds keeps timed spawning out of the count. The anchor is
        // raised to 4 to show that zombies take the ground's height and not the anchor's.
        using var rig = new Rig(p => p.SpawnFrequency = 0.001f, anchorHeight: 4f);
        rig.Arena.Controller.OnRunClick();
        var zombies = rig.Spawned;
        Assert.Equal(21, zombies.Count);
        Assert.Equal(21, rig.Populator.ZombieCounter);
        var anchor = rig.Anchor.Transform.Position;
        foreach (var z in zombies)
        {
            var p = z.Transform.Position;
            Assert.Equal(0f, p.Y, 4);
            // Measured flat, since the anchor hangs 4 above the ground: a zombie 40 away on the
            // floor would be about 40.2 away in space.
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(anchor.X, anchor.Z));
            Assert.InRange(d, 20f - 1e-3f, 40f + 1e-3f);
            var towards = Vector3.Normalize(new Vector3(anchor.X - p.X, 0f, anchor.Z - p.Z));
            Assert.True(Vector3.Dot(z.Transform.Forward, towards) > 0.999f, $"a zombie at {p} does not face the anchor");
        }

        // Stopping a session does not reset the counter, so the second start adds another 21 to
        // the first 21.
        rig.Arena.Controller.StopGame();
        rig.Arena.Controller.OnRunClick();
        Assert.Equal(42, rig.Populator.ZombieCounter);
    }

    /// <summary>
    /// An amount of -1 gives -1 + 1 = 0 zombies, which is how the tests below turn the prespawn off
    /// and watch the timed attempts alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    public void The_prespawn_makes_the_amount_plus_one(int amount, int expected)
    {
        using var rig = new Rig(p => { p.PrespawnAmount = amount; p.SpawnFrequency = 0.001f; });
        rig.Arena.Controller.OnRunClick();
        Assert.Equal(expected, rig.Spawned.Count);
    }

    public enum Ground { Floor, Nothing, Wall, Water }

    [Theory]
    [InlineData(Ground.Floor, true, true)]
    [InlineData(Ground.Floor, false, false)]   // in the menu the routine ticks but makes nothing
    [InlineData(Ground.Nothing, true, false)]  // off the arena: the sphere touches nothing
    [InlineData(Ground.Wall, true, false)]     // inside a wall
    [InlineData(Ground.Water, true, false)]    // refused by the scene's blocker
    public void A_spawn_attempt_is_used_only_on_clear_ground_during_a_session(Ground ground, bool started, bool used)
    {
        using var rig = new Rig(p =>
        {
            p.PrespawnAmount = -1;
            p.SpawnRadius = 5f;
            // The blocker goes by name, so it refuses the pond but not the wall block, which has
            // to be refused by the spawner's own check.
            p.SpawnBlocker = c => c.Entity.Name == "Pond";
        });
        switch (ground)
        {
            case Ground.Nothing: rig.Arena.Ground!.SetActive(false); break;
            case Ground.Wall: Box("Wall block", "Wall"); break;
            case Ground.Water: Box("Pond", "Untagged", trigger: true); break;
        }
        rig.World.Frame(STEP);
        var spots = new List<Vector3>();
        // Positions are noted at the moment of spawning, because zombies walk during a session and
        // would have left the ring by the end.
        rig.Populator.ZombieSpawned += z => spots.Add(z.Transform.Position);
        if (started) rig.Arena.Controller.OnRunClick();

        // One attempt a second with the defaults: five and a half seconds, five attempts.
        rig.World.Seconds(5.5f, STEP);
        // The spare half second keeps the fifth attempt clear of the end of the run and the sixth
        // well outside it.
        Assert.Equal(used ? 5 : 0, rig.Spawned.Count);
        foreach (var spot in spots)
            Assert.Equal(5f, Vector3.Distance(spot, new Vector3(3f, 0f, -2f)), 3);

        void Box(string name, string tag, bool trigger = false)
        {
            // A ring's worth of block around the anchor, the floor still under it.
            var e = new Entity(name) { Tag = tag };
            // With a height of 1 and its centre at 0.5, the block fills 0 to 1 above the floor. It
            // reaches 7 to each side of the anchor, so the whole ring of radius 5 lies inside it.
            e.Transform.Position = new Vector3(3f, 0.5f, -2f);
            var box = e.AddComponent<BoxCollider>();
            box.Size = new Vector3(14f, 1f, 14f);
            box.IsTrigger = trigger;
        }
    }

    [Fact]
    public void The_limit_holds_until_a_zombie_is_taken_off_the_count_or_the_menu_resets_it()
    {
        // Ten attempts a second give about ten chances in the first second, so it is the limit of
        // 3 that stops the count.
        using var rig = new Rig(p => { p.PrespawnAmount = -1; p.SpawnRadius = 4f; p.SpawnFrequency = 10f; p.MaxZombiesCount = 3; });
        rig.Arena.Controller.OnRunClick();
        rig.World.Seconds(1f, STEP);
        Assert.Equal(3, rig.Spawned.Count);

        // This lowers the counter from 3 to 2 without removing a zombie. The next attempt makes a
        // fourth one, and the counter is back at the limit.
        rig.Populator.DecreaseZombieAmount();
        rig.World.Seconds(1f, STEP);
        Assert.Equal(4, rig.Spawned.Count);
        Assert.Equal(3, rig.Populator.ZombieCounter);

        rig.Arena.Controller.MoveToMenu();
        Assert.Equal(0, rig.Populator.ZombieCounter);
        Assert.Equal(4, rig.Spawned.Count);  // zombies already made stay
        // The counter starts from 0 again, so three more join the four still standing.
        rig.Arena.Controller.OnRunClick();
        rig.World.Seconds(1f, STEP);
        Assert.Equal(7, rig.Spawned.Count);
    }

    [Fact]
    public void Without_an_anchor_nothing_spawns()
    {
        using var rig = new Rig(p => { p.PrespawnAmount = -1; p.SpawnRadius = 4f; p.SpawnFrequency = 10f; }, anchored: false);
        rig.Arena.Controller.OnRunClick();
        rig.World.Seconds(2f, STEP);
        Assert.Empty(rig.Spawned);
    }

    [Fact]
    public void The_first_attempt_comes_one_full_delay_after_the_anchor_is_set()
    {
        // Two attempts a second mean a delay of 0.5 s. The three seconds without an anchor must
        // not be saved up: after SetAnchor, 0.4 s is too early, and 0.6 s holds one attempt but
        // not the second, due at 1 s.
        using var rig = new Rig(p => { p.PrespawnAmount = -1; p.SpawnRadius = 4f; p.SpawnFrequency = 2f; }, anchored: false);
        rig.Arena.Controller.OnRunClick();
        rig.World.Seconds(3f, STEP);
        rig.Populator.SetAnchor(rig.Anchor.Transform);
        rig.World.Seconds(0.4f, STEP);
        Assert.Empty(rig.Spawned);
        rig.World.Seconds(0.2f, STEP);
        Assert.Single(rig.Spawned);
    }
}
