/*
 * Runs the car through a small stage parsed from text, with car, session, zombie and progress
 * working together. The first test drives a whole winning run. The second wrecks the car on the
 * way, checks that its later contact does not count as a kill, then rebuilds it and kills the same
 * zombie. Both bind the progress handler into the session's container before the first frame is
 * run.
 */
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class ZombieRunOverTests
{
    /// <summary>
    /// Everything lies on one line along z: the car starts at -10, the crate is 6 units ahead and
    /// the zombie 16. With one zombie, progress runs from 0 to 1 and a single kill wins.
    /// </summary>
    private const string STAGE = """
        { "title": "Lane", "size": [14, 40],
          "spawn": { "position": [0, -10] },
          "perimeter": { "height": 1.6 },
          "zombies": [ { "position": [0, 6] } ],
          "breakables": [ { "kind": "crate", "position": [0, -4] } ] }
        """;

    [Fact]
    public void The_shipped_car_breaks_the_crate_in_its_way_runs_the_zombie_over_and_wins_the_stage()
    {
        using var world = new TestWorld();
        var stage = StageFactory.Build(StageLoader.Parse(STAGE, "lane"), StageZombies.Populate);
        // The first frame is held back, so that the progress handler is injected and bound before
        // anything in the stage runs.
        var kit = PlayerHolderTestKit.Load(world, stage, firstFrame: false);
        var session = kit.Cars.Session;
        var progress = new Entity("Progress").AddComponent<ProgressHandler>();
        session.Container.Inject(progress);
        session.Container.Bind(progress);
        int reached = 0;
        // Counted rather than flagged, so that a win announced twice would show.
        progress.ProgressReached += () => reached++;
        world.Frames(3);

        var zombie = Engine.FindAnyObjectByType<Zombie>()!;
        var crate = Engine.FindAnyObjectByType<Crushable>()!;
        var arrow = kit.Car.GetComponentInChildren<DirectionArrow>()!;
        Assert.Equal((0f, 1f), (progress.Current, progress.Max));
        Assert.Equal(0f, arrow.Alpha);

        session.Controller.OnRunClick();
        CarTestKit.Until(world, () => reached > 0, seconds: 6f);

        Assert.True(crate.IsCrushed);
        Assert.False(zombie.IsAlive);
        Assert.Equal(1, reached);
        // The win ends the session by itself, and the car has come through both collisions without
        // a death.
        Assert.False(session.Controller.IsGameStarted);
        Assert.Equal(0, kit.Cars.Deaths);
        Assert.Equal(1, session.Playing(Zombie.HIT_SOUND));
    }

    [Fact]
    public void A_wrecked_car_rolling_on_kills_nobody_and_the_rebuilt_one_kills_again()
    {
        using var world = new TestWorld();
        var stage = StageFactory.Build(StageLoader.Parse(STAGE, "lane"), StageZombies.Populate);
        var kit = PlayerHolderTestKit.Load(world, stage, firstFrame: false);
        var session = kit.Cars.Session;
        var progress = new Entity("Progress").AddComponent<ProgressHandler>();
        session.Container.Inject(progress);
        session.Container.Bind(progress);
        int died = 0;
        void Count(Transform _) => died++;
        // The event is static and outlives this test's world, so the handler is a named function
        // that the finally block can remove. Left in place, it would go on counting deaths in
        // other tests.
        Zombie.ZombieDied += Count;
        try
        {
            world.Frames(3);
            var zombie = Engine.FindAnyObjectByType<Zombie>()!;
            session.Controller.OnRunClick();
            world.Seconds(0.3f);

            // Wrecked on the way, the car slides on into the zombie at speed and shoves it along.
            kit.Cars.Death.Die();
            var body = kit.Car.GetComponent<Platform.Physics.Rigidbody>()!;
            float start = zombie.Transform.Position.Z;
            // The condition also does work: whenever it is checked, it sets the wreck's speed back
            // to 12, so drag or the contact cannot stop it. It is met once the zombie has been
            // pushed 6 units from where it stood.
            CarTestKit.Until(world, () =>
            {
                body.Velocity = kit.Car.Transform.Forward * 12f;
                return zombie.Transform.Position.Z > start + 6f;
            }, seconds: 4f);

            // This shows that the contact took place. Without it, the checks for no kill would
            // also pass for a car that never arrived.
            Assert.True(zombie.Transform.Position.Z > start + 6f, $"the wreck never reached the zombie: car {kit.Car.Transform.Position}");
            Assert.True(zombie.IsAlive);
            Assert.Equal((0, 0f), (died, progress.Current));
            Assert.Equal(0, session.Playing(Zombie.HIT_SOUND));

            // A second chance: the rebuilt car at the spawn runs it over as usual.
            kit.Holder.Reload();
            world.Frame();
            session.Controller.OnRunClick();
            CarTestKit.Until(world, () => !zombie.IsAlive, seconds: 6f);
            Assert.False(zombie.IsAlive);
            // Both counts go from 0 to 1, so the earlier shove left nothing behind in either.
            Assert.Equal((1, 1f), (died, progress.Current));
        }
        finally
        {
            Zombie.ZombieDied -= Count;
        }
    }
}
