/*
 * Checks when a zombie dies and that one death is reported once, however many contacts cause it.
 * The tests load a ZombieArena, add zombies, let the scene run some frames and then bring in
 * bodies on the killer layer or leave a zombie without floor. Results are read from the zombie's
 * own events, the static ZombieDied event, the stage progress and the zombie counter.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Game.Tests;

public class ZombieDeathTests
{
    private const float STEP = ZombieArena.STEP;

    [Fact]
    public void Two_killer_contacts_in_one_frame_make_one_death_one_sound_one_tick_and_one_progress_step()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombie = arena.AddZombie(new Vector3(0f, 0f, 5f));
        arena.AddZombie(new Vector3(10f, 0f, 5f), "Bystander");
        world.Frames(10, STEP);
        // Both zombies count towards the maximum before anything has died.
        Assert.Equal((0f, 2f), (arena.Progress.Current, arena.Progress.Max));

        int hits = 0, died = 0, zombieDied = 0, changed = 0;
        // Counts raw contacts, while the other counters follow the death itself; the two must
        // differ below.
        zombie.GetComponent<ZombieDeathHandler>()!.Collision += () => hits++;
        zombie.Died += () => died++;
        // The static event reports any zombie, so the handler filters by transform. It is kept in
        // a variable because the finally block needs the same delegate to unsubscribe.
        Action<Transform> onAnyDeath = t => { if (t == zombie.Transform) zombieDied++; };
        Zombie.ZombieDied += onAnyDeath;
        arena.Progress.ProgressChanged += () => changed++;
        try
        {
            // Leaves only what the hit itself logs for the count below.
            world.Log.Clear();
            // The car and its trailer both touch the zombie in the same physics step.
            ZombieArena.Killer(new Vector3(-0.5f, 0.9f, 5f), new Vector3(0.6f, 1f, 1f), "Car body");
            // The boxes span x from −0.8 to −0.2 and from 0.2 to 0.8, so they reach the zombie
            // from both sides without touching each other.
            ZombieArena.Killer(new Vector3(0.5f, 0.9f, 5f), new Vector3(0.6f, 1f, 1f), "Trailer body");
            world.Frame(STEP);

            Assert.Equal(2, hits);
            Assert.Equal((1, 1, 1), (died, zombieDied, changed));
            Assert.False(zombie.IsAlive);
            Assert.Equal(1, arena.Session.Playing(Zombie.HIT_SOUND));
            Assert.Single(world.Log.Lines, l => l.Message.Contains("Peek"));
            Assert.Equal((1f, 2f), (arena.Progress.Current, arena.Progress.Max));

            // Further contacts while the body tumbles change nothing.
            world.Frames(30, STEP);
            Assert.Equal((1, 1, 1), (died, zombieDied, changed));
            // Of the two zombies only the bystander is still listed.
            Assert.Single(arena.Counter.Zombies);
        }
        finally
        {
            Zombie.ZombieDied -= onAnyDeath;
        }
    }

    [Fact]
    public void A_death_is_heard_only_in_the_engine_of_the_zombie()
    {
        // Order matters: the first handler is added while this world is the latest one, the second
        // after the other world has been created. Though the event is static, each handler hears
        // only its own engine.
        using var other = new TestWorld();
        int heardElsewhere = 0;
        Zombie.ZombieDied += _ => heardElsewhere++;

        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombie = arena.AddZombie(new Vector3(0f, 0f, 5f));
        int heardHere = 0;
        Zombie.ZombieDied += _ => heardHere++;
        world.Frames(10, STEP);
        ZombieArena.Killer(new Vector3(-0.5f, 0.9f, 5f), new Vector3(0.6f, 1f, 1f), "Car body");
        world.Frames(2, STEP);

        Assert.False(zombie.IsAlive);
        Assert.Equal((1, 0), (heardHere, heardElsewhere));
    }

    [Fact]
    public void Only_the_killer_layer_kills_and_a_zombie_that_falls_below_the_ground_dies_once_without_a_contact()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var bumped = arena.AddZombie(new Vector3(0f, 0f, 5f));
        // Past the floor's edge: nothing holds it up.
        var faller = arena.AddZombie(new Vector3(150f, 0f, 5f), "Faller");
        int falls = 0;
        faller.Died += () => falls++;

        // Same place and size as the killer box in the other tests but without its layer, so the
        // layer alone decides that the zombie lives.
        var crate = new Entity("Crate");
        crate.Transform.Position = new Vector3(-0.5f, 0.9f, 5f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 1f);
        crate.AddComponent<Rigidbody>().UseGravity = false;
        // 60 steps of 0.02 s make 1.2 s, enough for the faller to die and for its body to drop
        // further.
        world.Frames(60, STEP);

        Assert.True(bumped.IsAlive);
        Assert.False(faller.IsAlive);
        Assert.True(faller.GetComponent<RagdollActivator>()!.Body!.Position.Y < -1f, "its limp body goes on falling");
        // The body stays below the ground for the remaining frames, yet the death is not raised
        // again.
        Assert.Equal(1, falls);
        Assert.Equal((1f, 2f), (arena.Progress.Current, arena.Progress.Max));
    }
}
