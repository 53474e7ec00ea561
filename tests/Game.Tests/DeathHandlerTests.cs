/*
 * Checks when a death counts: only within a running session, once per session, and not in god
 * mode. Setup binds a DeathHandler into a session scene and records the Stopped and Dead events in
 * one shared trace, so each test can compare their order as well as their number.
 */
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class DeathHandlerTests
{
    private static (SessionScene Scene, DeathHandler Death, List<string> Trace) Setup(TestWorld world)
    {
        DeathHandler death = null!;
        var scene = SessionScene.Load(world, c => c.Bind(death = new Entity("Death").AddComponent<DeathHandler>()));
        var trace = new List<string>();
        // Reading IsDead inside the handler shows that the flag is already set when the session
        // stops, before Dead is raised.
        scene.Controller.Stopped += () => trace.Add($"Stopped dead={death.IsDead}");
        death.Dead += () => trace.Add("Dead");
        return (scene, death, trace);
    }

    [Fact]
    public void Dying_in_a_session_stops_it_vibrates_and_is_announced_once()
    {
        using var world = new TestWorld();
        var (scene, death, trace) = Setup(world);
        scene.Controller.OnRunClick();
        // Drops what start-up and the run click logged, so the single "Pop" line counted below
        // comes from the death.
        world.Log.Clear();

        death.Die();
        death.Die(); // a wall contact and the fall check in one frame
        Assert.Equal(new[] { "Stopped dead=True", "Dead" }, trace);
        Assert.True(death.IsDead);
        Assert.False(scene.Controller.IsGameStarted);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("Pop"));
    }

    [Fact]
    public void Outside_a_session_nothing_dies_and_a_new_session_revives()
    {
        using var world = new TestWorld();
        var (scene, death, trace) = Setup(world);
        death.Die();
        Assert.Empty(trace);
        Assert.False(death.IsDead);

        scene.Controller.OnRunClick();
        death.Die();
        // The second run click starts a session with the car dead, and that start clears IsDead.
        scene.Controller.OnRunClick();
        Assert.False(death.IsDead);
    }

    [Fact]
    public void In_god_mode_nothing_kills_the_car_and_the_session_runs_on()
    {
        using var world = new TestWorld();
        var (scene, death, trace) = Setup(world);
        death.IsGodMode = true;
        scene.Controller.OnRunClick();
        death.Die();
        Assert.Empty(trace);
        Assert.True(scene.Controller.IsGameStarted);
        death.IsGodMode = false;
        death.Die();
        Assert.Equal(new[] { "Stopped dead=True", "Dead" }, trace);
    }
}
