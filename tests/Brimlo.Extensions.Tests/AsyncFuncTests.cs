/*
 * Drives AsyncFunc, which runs an iterator as a task on an owner component, through starts,
 * restarts, stops and owner deactivation. A test opens a TestWorld before making the owner entity,
 * builds the func, then moves time on by hand with Frame or Seconds. Where a trace list is kept,
 * its order shows which runs began, ended or were cut off, while IsProcessing shows what the func
 * itself reports.
 */
using System.Collections;
using Brimlo.Extensions;
using Platform.Core;
using TestSupport;

namespace Brimlo.Extensions.Tests;

public class AsyncFuncTests
{
    private sealed class Owner : Component { }

    private static Owner NewOwner() => new Entity("owner").AddComponent<Owner>();

    /// <summary>
    /// An iterator body runs only when advanced, so a begin entry proves a run was really started
    /// and an end entry that its wait was not cut short.
    /// </summary>
    private static IEnumerator Steps(List<string> trace, string tag, float wait)
    {
        trace.Add($"{tag} begin");
        yield return new WaitForSeconds(wait);
        trace.Add($"{tag} end");
    }

    [Fact]
    public void A_restart_runs_a_fresh_inner_sequence_and_only_the_last_run_finishes()
    {
        using var world = new TestWorld();
        var trace = new List<string>();
        int run = 0;
        // The counter rises inside the factory lambda, so run2 in the trace shows that the second
        // Start asked for a new iterator instead of resuming the first.
        var func = new AsyncFunc(NewOwner(), () => Steps(trace, $"run{++run}", 0.1f));
        func.Finished = () => trace.Add("finished");

        Assert.False(func.IsProcessing);
        func.Start();
        Assert.True(func.IsProcessing);
        world.Frame();
        func.Start();
        // Longer than the 0.1 s wait, so a first run left alive would have added "run1 end" by
        // now.
        world.Seconds(0.3f);

        Assert.Equal(new[] { "run1 begin", "run2 begin", "run2 end", "finished" }, trace);
        Assert.False(func.IsProcessing);
        Assert.Null(func.TaskHandle);
    }

    [Fact]
    public void Stop_clears_processing_at_once_and_never_finishes()
    {
        using var world = new TestWorld();
        var trace = new List<string>();
        var func = new AsyncFunc(NewOwner(), () => Steps(trace, "run", 0.1f));
        func.Finished = () => trace.Add("finished");

        func.Stop();
        Assert.False(func.IsProcessing);

        func.Start();
        func.Stop();
        Assert.False(func.IsProcessing);
        world.Seconds(0.3f);
        // No frame passed between Start and Stop, so "run begin" shows that Start itself advances
        // the routine to its first yield.
        Assert.Equal(new[] { "run begin" }, trace);
    }

    [Fact]
    public void The_argument_reaches_the_routine_and_a_replaced_routine_is_used_on_the_next_start()
    {
        using var world = new TestWorld();
        var trace = new List<string>();
        int finished = 0;
        var func = new AsyncFunc<string>(NewOwner(), tag => Steps(trace, tag, 0.05f)) { Finished = () => finished++ };

        func.Start("a");
        world.Seconds(0.1f);
        func.Routine = tag => Steps(trace, tag.ToUpperInvariant(), 0.05f);
        func.Start("b");
        world.Seconds(0.1f);

        Assert.Equal(new[] { "a begin", "a end", "B begin", "B end" }, trace);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_sequence_without_waits_finishes_inside_start_and_leaves_nothing_running()
    {
        using var world = new TestWorld();
        int finished = 0;
        var func = new AsyncFunc(NewOwner(), Empty) { Finished = () => finished++ };

        func.Start();
        Assert.Equal(1, finished);
        Assert.False(func.IsProcessing);

        static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void A_deactivated_owner_stops_the_task_but_it_still_counts_as_processing_until_stopped()
    {
        using var world = new TestWorld();
        var trace = new List<string>();
        var owner = NewOwner();
        var func = new AsyncFunc(owner, () => Steps(trace, "run", 0.05f));
        func.Finished = () => trace.Add("finished");

        func.Start();
        owner.Entity.SetActive(false);
        world.Seconds(0.2f);
        Assert.Equal(new[] { "run begin" }, trace);
        // The cut-off run never reached Finished, and only Stop clears the flag here.
        Assert.True(func.IsProcessing);

        func.Stop();
        Assert.False(func.IsProcessing);
    }
}
