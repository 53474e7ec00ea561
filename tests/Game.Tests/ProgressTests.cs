/*
 * Checks how zombie kills become level progress and how full progress ends the session. The arena
 * supplies the zombies, their counter, the bar, the progress handler and the game controller,
 * wired together. Some tests drive that chain from the zombies' deaths, while others call the
 * handler directly or let a timed checker feed it. Zombies are added first and a frame is run
 * before the bar is read.
 */
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class ProgressTests
{
    private const float STEP = ZombieArena.STEP;

    [Fact]
    public void The_counter_reads_killed_of_registered_and_the_last_kill_stops_the_session_and_completes_once()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombies = Enumerable.Range(0, 12).Select(i => arena.AddZombie(new Vector3(i * 3f - 16f, 0f, 12f))).ToList();
        world.Frame(STEP);
        Assert.Equal("0 / 12", arena.Bar.Text!.Content);
        Assert.Equal(zombies, arena.Counter.Zombies);

        var trace = new List<string>();
        // Recording the flag inside the handler shows that the session is already marked as ended
        // when Stopped is raised, and the list order shows that Stopped comes before
        // ProgressReached.
        arena.Controller.Stopped += () => trace.Add($"Stopped started={arena.Controller.IsGameStarted}");
        arena.Progress.ProgressReached += () => trace.Add("Reached");
        arena.Controller.OnRunClick();

        zombies[0].Die();
        Assert.Equal("1 / 12", arena.Bar.Text.Content);
        Assert.Equal(1f / 12f, arena.Bar.Bar!.Value, 1e-5f);
        // Kills indexes 1 to 10, which makes 11 of 12 dead and leaves the last zombie to complete
        // the level.
        foreach (var z in zombies.Skip(1).Take(10)) z.Die();
        Assert.Empty(trace);
        Assert.True(arena.Controller.IsGameStarted);

        zombies[11].Die();
        Assert.Equal(new[] { "Stopped started=False", "Reached" }, trace);
        Assert.Equal("12 / 12", arena.Bar.Text.Content);
        Assert.Equal(1f, arena.Progress.Percent);
    }

    [Fact]
    public void A_zombie_that_registers_after_a_kill_starts_the_bar_again_at_zero_of_the_new_count()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var first = arena.AddZombie(new Vector3(-4f, 0f, 10f));
        arena.AddZombie(new Vector3(4f, 0f, 10f));
        world.Frame(STEP);
        first.Die();
        Assert.Equal("1 / 2", arena.Bar.Text!.Content);

        arena.AddZombie(new Vector3(0f, 0f, 14f), "Latecomer");
        world.Frame(STEP);
        // Three zombies were added and one is dead, so the new maximum is the two still alive and
        // the earlier kill no longer counts.
        Assert.Equal("0 / 2", arena.Bar.Text.Content);
    }

    [Fact]
    public void The_handler_completes_on_every_amount_at_its_maximum_but_never_without_one()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var progress = arena.Progress;
        int reached = 0, stopped = 0;
        progress.ProgressReached += () => reached++;
        arena.Controller.Stopped += () => stopped++;

        // No maximum has been set yet, so the amount neither completes the level nor gives a
        // percentage.
        progress.SetAmount(5f);
        Assert.Equal((0, 0f), (reached, progress.Percent));

        progress.SetupLevel(12f);
        Assert.Equal("0 / 12", arena.Bar.Text!.Content);
        progress.SetAmount(1f);
        Assert.Equal("1 / 12", arena.Bar.Text.Content);
        arena.Controller.OnRunClick();
        progress.SetAmount(12f);
        Assert.Equal((1, 1), (reached, stopped));
        Assert.False(arena.Controller.IsGameStarted);
        // An amount above the maximum raises the event again, while Percent stays capped at 1.
        progress.SetAmount(13f);
        Assert.Equal((2, 1f), (reached, progress.Percent));
    }

    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(1f, true, false)]
    [InlineData(2f, false, false)]
    public void The_timed_checker_wins_a_stage_of_maximum_one_ten_seconds_into_a_session(float max, bool stopEarly, bool completes)
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        arena.Container.Instantiate(new Prefab("Checker", e => e.AddComponent<DummyTimeProgressChecker>()));
        world.Frame(STEP);
        arena.Progress.SetupLevel(max);
        int reached = 0;
        arena.Progress.ProgressReached += () => reached++;

        arena.Controller.OnRunClick();
        // Stops just short of ten seconds, so the 0.2 seconds below carry an unstopped session to
        // 10.1.
        world.Seconds(stopEarly ? 9.5f : 9.9f, STEP);
        Assert.Equal(0, reached);
        if (stopEarly) arena.Controller.StopGame();
        world.Seconds(0.2f, STEP);
        Assert.Equal(completes ? 1 : 0, reached);
        // The checker sets the amount to 1, which fills a maximum of 1 but is only half of a
        // maximum of 2.
        Assert.Equal(stopEarly ? 0f : 1f, arena.Progress.Current);

        // A new session counts the ten seconds from its own start.
        if (!stopEarly) return;
        // A countdown surviving from the stopped session would have 0.3 seconds left here (9.5 and
        // 0.2 have passed) and would fail the zero check after 9.9 seconds.
        arena.Controller.OnRunClick();
        world.Seconds(9.9f, STEP);
        Assert.Equal(0, reached);
        world.Seconds(0.2f, STEP);
        Assert.Equal(1, reached);
    }
}
