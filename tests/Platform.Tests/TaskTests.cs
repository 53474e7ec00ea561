/*
 * Checks when tasks started on a component run, wait, resume and stop. Runner.Steps writes a name,
 * a step number and the frame count to a log before its first wait and after each one, so "d1@2"
 * means d passed its first wait in frame 2. Comparing the whole log fixes the order within a frame
 * as well as the frame itself. NewRunner steps one frame first, which is why tasks started
 * straight after it log step 0 at frame 1.
 */
using System.Collections;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class TaskTests
{
    /// <summary>A component that runs the sequences the tests give it and notes what they reached.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public Func<Runner, IEnumerator>? StartInUpdate;
        public TaskHandle? FromUpdate;

        protected internal override void Update()
        {
            if (StartInUpdate is null) return;
            // Starts the sequence from inside Update, then clears the request so that it happens
            // in one frame only.
            FromUpdate = StartTask(StartInUpdate(this));
            StartInUpdate = null;
        }

        public IEnumerator Steps(string name, params object?[] waits)
        {
            Log.Add($"{name}0@{Time.FrameCount}");
            for (int i = 0; i < waits.Length; i++)
            {
                yield return waits[i];
                Log.Add($"{name}{i + 1}@{Time.FrameCount}");
            }
        }
    }

    /// <summary>Yielded to wait one frame (a bare null would be taken as the whole argument list).</summary>
    private static readonly object? Next = null;

    private static Runner NewRunner(TestWorld world)
    {
        var r = new Entity("runner").AddComponent<Runner>();
        world.Frame();
        return r;
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_and_resumes_a_frame_later()
    {
        using var world = new TestWorld();
        var r = NewRunner(world);
        r.StartInUpdate = self => self.Steps("u", null, null);
        r.StartTask(r.Steps("d", Next));
        Assert.Equal(new[] { "d0@1" }, r.Log);

        world.Frames(3);
        // In frame 2 Update runs before waiting tasks resume, so u0 precedes d1. A task begun in
        // Update does not resume in that same frame: u1 comes at 3.
        Assert.Equal(new[] { "d0@1", "u0@2", "d1@2", "u1@3", "u2@4" }, r.Log);
        Assert.False(r.FromUpdate!.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_time_waits_go_on()
    {
        using var world = new TestWorld();
        var r = NewRunner(world);
        Time.Scale = 0f;
        r.StartTask(r.Steps("scaled", new WaitForSeconds(0.5f)));
        r.StartTask(r.Steps("real", new WaitForSecondsRealtime(0.5f)));

        world.Seconds(1f);
        Assert.Contains(r.Log, l => l.StartsWith("real1"));
        Assert.DoesNotContain(r.Log, l => l.StartsWith("scaled1"));

        Time.Scale = 1f;
        world.Seconds(0.6f);
        // The scaled wait still had its full 0.5 seconds to go, since none of the first second
        // counted, and 0.6 covers it.
        Assert.Contains(r.Log, l => l.StartsWith("scaled1"));
    }

    [Fact]
    public void Conditions_end_of_frame_nested_sequences_and_other_tasks_are_waited_for()
    {
        using var world = new TestWorld();
        var r = NewRunner(world);
        bool open = false, busy = true;
        int renderedFrame = -1;
        world.Engine.Register(FrameStage.Render, () => renderedFrame = Time.FrameCount);

        r.StartTask(r.Steps("until", new WaitUntil(() => open)));
        r.StartTask(r.Steps("while", new WaitWhile(() => busy)));
        var inner = r.StartTask(r.Steps("inner", null, null));
        // Yielding a handle waits for that task to finish. The task after resumes in the very
        // frame inner ends, here 3, with no extra frame in between.
        r.StartTask(r.Steps("after", inner));
        // A yielded sequence runs at once up to its own first wait, and outer goes on in the same
        // frame that nest ends.
        r.StartTask(r.Steps("outer", r.Steps("nest", Next), null));
        r.StartTask(EndOfFrame(r, () => renderedFrame));

        world.Frames(3);
        Assert.Equal(new[] { "until0@1", "while0@1", "inner0@1", "after0@1", "outer0@1", "nest0@1",
                             "inner1@2", "nest1@2", "outer1@2", "inner2@3", "after1@3", "outer2@3" },
            r.Log.Where(l => !l.StartsWith("eof")));
        // The render callback stores the frame count, so reading 2 in frame 2 proves the task
        // resumed after rendering; before it, the value would still be -1.
        Assert.Equal(new[] { "eof@2 rendered 2" }, r.Log.Where(l => l.StartsWith("eof")));

        // Four frames have passed by now, so the conditions are seen in frames 5 and 6.
        open = true;
        world.Frame();
        busy = false;
        world.Frame();
        Assert.Contains("until1@5", r.Log);
        Assert.Contains("while1@6", r.Log);
    }

    private static IEnumerator EndOfFrame(Runner r, Func<int> rendered)
    {
        yield return WaitForEndOfFrame.Instance;
        r.Log.Add($"eof@{Time.FrameCount} rendered {rendered()}");
    }

    [Fact]
    public void Tasks_stop_by_handle_and_with_their_owner()
    {
        using var world = new TestWorld();
        var r = NewRunner(world);
        var a = r.StartTask(r.Steps("a", null, null));
        var b = r.StartTask(r.Steps("b", null, null));
        var c = r.StartTask(r.Steps("c", null, null));
        r.StopTask(a);
        world.Frame();
        // Disabling ends the tasks for good and does not pause them: enabling again below brings
        // back neither b nor c.
        r.Enabled = false;
        world.Frames(2);
        Assert.Equal(new[] { "a0@1", "b0@1", "c0@1", "b1@2", "c1@2" }, r.Log);
        Assert.False(b.IsRunning || c.IsRunning);

        r.Enabled = true;
        var d = r.StartTask(r.Steps("d", Next, Next));
        EngineObject.Destroy(r.Entity);
        world.Frames(2);
        Assert.False(d.IsRunning);
        Assert.Contains("d1@5", r.Log); // the owner lives until the end of that frame
        Assert.DoesNotContain("d2@6", r.Log);
        Assert.Equal(0, world.Engine.RunningTaskCount);
    }

    [Fact]
    public void A_task_cannot_start_on_a_disabled_component()
    {
        using var world = new TestWorld();
        var r = NewRunner(world);
        r.Entity.SetActive(false);
        // The null is taken as the whole waits array. That does not matter here, because an
        // iterator's body does not run until it is first advanced, and the refused start leaves
        // the log empty.
        var h = r.StartTask(r.Steps("x", null));
        Assert.False(h.IsRunning);
        Assert.Empty(r.Log);
        Assert.Single(world.Log.Warnings);
    }
}
