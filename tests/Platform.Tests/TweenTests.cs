/*
 * Checks tweens by advancing a test world frame by frame and comparing values, callbacks and
 * active counts with fixed results. Apart from the easing curves, which are evaluated directly, a
 * test opens its own TestWorld, starts tweens through the Tweens factories or the transform
 * shortcuts, runs frames and then reads what the setters wrote. Tweens move only as frames are
 * run, so the length of a step decides on which frame something ends. Most timings go through Run
 * and its steps of 1/16 second, which makes exact comparisons possible.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

// Inside a Platform.* namespace the using goes here, or "Tween" would name the namespace.
using Platform.Tween;

public class TweenTests
{
    // A binary fraction, so positions on the timeline add up exactly.
    private const float STEP = 0.0625f;

    /// <summary>
    /// Turns seconds into a whole number of frames: 1.25 becomes 20 steps of 0.0625. A time that is
    /// not a multiple of STEP is rounded to the nearest frame, so exact expectations should use
    /// multiples only.
    /// </summary>
    private static void Run(TestWorld world, float seconds) => world.Frames((int)MathF.Round(seconds / STEP), STEP);

    /// <summary>
    /// The middle values follow from the curve formulas. InOutQuad at 0.25 is 2 * 0.25 * 0.25 =
    /// 0.125, and OutCubic at 0.5 is 1 - 0.5 * 0.5 * 0.5 = 0.875. The Back and Elastic rows leave
    /// the range 0 to 1, so a clamped result would fail.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    public void Eases_follow_the_standard_curves_and_hit_both_ends_exactly(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // Both ends are compared without a tolerance, unlike the middle value, because a curve
        // that ends near 1 would leave a tween near its end value instead of on it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void A_move_lands_exactly_on_its_end_with_out_quad_by_default_and_completes_once()
    {
        using var world = new TestWorld();
        var e = new Entity("mover");
        var end = new Vector3(3.3f, -2.1f, 7.7f);
        int completed = 0;
        var tween = e.Transform.DoMove(end, 1f).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        world.Frames(30); // half way on 60 fps frames
        Assert.Equal(end.X * 0.75f, e.Transform.Position.X, 3);
        // Frame 59 of 60 must still be short of the end, with no callback yet. Frame 60 then has
        // to land on the end vector exactly, which a sum of small moves would miss by rounding.
        world.Frames(29);
        Assert.NotEqual(end, e.Transform.Position);
        Assert.Equal(0, completed);

        world.Frames(1);
        Assert.Equal(end, e.Transform.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        // Ten more frames would raise the count above one if a finished tween were still being
        // stepped.
        world.Frames(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Each loop lasts one second, so 1.25 is a quarter into the second loop. Restart gives 2.5
    /// there, while Yoyo is on its way back and gives 10 - 2.5 = 7.5. At 2.25 Yoyo runs forward
    /// again and gives 2.5. Two Yoyo loops finish where they began, at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 2.5f, false)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 7.5f, false)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 2.5f, false)]
    [InlineData(LoopType.Restart, 3, 3f, 10f, true)]
    [InlineData(LoopType.Yoyo, 3, 3f, 10f, true)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, true)]
    public void Loops_restart_or_go_back_and_forth_and_complete_after_the_last(LoopType type, int loops, float at,
        float expected, bool complete)
    {
        using var world = new TestWorld();
        float value = 0f;
        int completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completed++);
        Assert.Equal(loops, tween.FullDuration);

        Run(world, at);
        Assert.Equal(expected, value, 4);
        Assert.Equal(complete, tween.IsComplete);
        Assert.Equal(complete ? 1 : 0, completed);
        // The earliest stop is at 1.25 seconds, so two more bring each case past its last loop.
        // Cases that were already complete must not call back a second time.
        Run(world, 2f);
        Assert.Equal(1, completed);
        Assert.Equal(loops % 2 == 1 || type == LoopType.Restart ? 10f : 0f, value);
    }

    [Fact]
    public void An_endless_loop_never_completes_until_killed()
    {
        using var world = new TestWorld();
        float value = 0f;
        int completed = 0, killed = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed++).OnKill(() => killed++);

        // 2000 frames of 0.05 seconds are 100 seconds, or 200 loops of half a second, and none of
        // those loop ends may count as completion.
        world.Frames(2000, 0.05f);
        Assert.True(tween.IsPlaying);
        Assert.InRange(value, 0f, 1f);
        Assert.Equal(0, completed);

        tween.Kill();
        // Read after Kill, so the later comparison shows that no frame writes the value again.
        // Killing runs OnKill but not OnComplete, hence the pair (0, 1).
        float frozen = value;
        world.Frames(5);
        Assert.False(tween.IsActive);
        Assert.Equal(frozen, value);
        Assert.Equal((0, 1), (completed, killed));
    }

    [Fact]
    public void Relative_ends_and_From_start_from_values_read_when_the_tween_begins()
    {
        using var world = new TestWorld();
        var a = new Entity("a");
        var b = new Entity("b");
        a.Transform.Position = new Vector3(1f, 0f, 0f);
        b.Transform.LocalScale = new Vector3(2f);

        // The delay ends at 0.25, after the position is changed at 0.125. The offset is therefore
        // added to (4, 0, 0) and not to the position held at creation, ending on (4, 5, 0).
        a.Transform.DoMove(new Vector3(0f, 5f, 0f), 0.5f).SetRelative().SetDelay(0.25f);
        // From swaps the roles: the given 0 becomes the start and the scale of 2 held by the
        // transform becomes the end.
        var from = b.Transform.DoScale(0f, 0.5f).From();
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale); // From jumps to its start at once

        Run(world, 0.125f);
        a.Transform.Position = new Vector3(4f, 0f, 0f); // moved during the delay: that is the start
        Run(world, 1f);
        Assert.Equal(new Vector3(4f, 5f, 0f), a.Transform.Position);
        Assert.Equal(new Vector3(2f), b.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, from.StartValue);
    }

    [Fact]
    public void Transform_shortcuts_target_the_transform_and_end_on_their_values()
    {
        using var world = new TestWorld();
        var parent = new Entity("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new Entity("child", parent.Transform);
        var spinner = new Entity("spinner");
        var puncher = new Entity("puncher");
        puncher.Transform.LocalScale = new Vector3(1.5f);

        var tweens = new Tween[]
        {
            child.Transform.DoLocalMove(new Vector3(0f, 2f, 0f), 0.5f),
            child.Transform.DoScale(3f, 0.5f),
            spinner.Transform.DoRotate(new Vector3(0f, 90f, 0f), 0.5f),
            spinner.Transform.DoMoveY(-5f, 0.5f),
            puncher.Transform.DoPunchScale(new Vector3(0.5f), 0.5f),
        };
        Assert.Equal(new object[] { child.Transform, child.Transform, spinner.Transform, spinner.Transform, puncher.Transform },
            tweens.Select(t => t.Target));

        // A quarter of the way in, the punch must have pushed the scale away from 1.5. Without
        // this check a punch that did nothing would pass, since it ends where it started.
        Run(world, 0.125f);
        Assert.NotEqual(new Vector3(1.5f), puncher.Transform.LocalScale);
        Run(world, 0.5f);
        // The local end (0, 2, 0) is seen from the parent at (10, 0, 0), so the world position is
        // (10, 2, 0).
        Assert.Equal(new Vector3(10f, 2f, 0f), child.Transform.Position);
        Assert.Equal(new Vector3(3f), child.Transform.LocalScale);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 3);
        Assert.Equal(-5f, spinner.Transform.Position.Y);
        Assert.Equal(new Vector3(1.5f), puncher.Transform.LocalScale);
        Assert.All(tweens, t => Assert.True(t.IsComplete));
    }

    [Fact]
    public void Scaled_tweens_stand_still_at_time_scale_zero_but_real_time_tweens_run()
    {
        using var world = new TestWorld();
        float scaled = 0f, real = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        var realTween = Tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true);

        // SetUpdate(true) makes a tween ignore the time scale. The frames still pass real time, so
        // one second finishes the half-second real tween while the scaled one has not moved at
        // all.
        Time.Scale = 0f;
        Run(world, 1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
        Assert.True(realTween.IsComplete);

        Time.Scale = 1f;
        Run(world, 0.5f);
        Assert.Equal(1f, scaled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Complete_jumps_to_the_end_of_the_last_loop_and_runs_OnComplete_once(bool endless)
    {
        using var world = new TestWorld();
        float value = 0f;
        int completed = 0;
        // Three Yoyo loops end on 10 because the last one runs forward. At 1.5 seconds the value
        // is on its way back, and the endless case must jump to 10 as well although it has no last
        // loop.
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetLoops(endless ? -1 : 3, LoopType.Yoyo)
            .OnComplete(() => completed++);
        Run(world, 1.5f);

        tween.Complete();
        tween.Complete();
        Run(world, 0.5f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays null until the task gets past its wait, which tells "still waiting" apart from any
        /// real time.
        /// </summary>
        public float? ResumedAt;

        public IEnumerator WaitFor(Tween tween)
        {
            yield return tween.WaitForCompletion();
            ResumedAt = Time.Now;
        }
    }

    /// <summary>
    /// The tween ends at 0.5 and the task resumes one step later, at 0.5625. When killed after 0.25
    /// the wait ends early, at 0.3125.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5625f)]
    [InlineData(true, 0.3125f)]
    public void A_task_waiting_for_a_tween_resumes_after_it_ends_or_is_killed(bool kill, float resumedAt)
    {
        using var world = new TestWorld();
        var waiter = (Waiter)new Entity("waiter").AddComponent(new Waiter());
        float value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.5f);
        waiter.StartTask(waiter.WaitFor(tween));

        Run(world, 0.25f);
        Assert.Null(waiter.ResumedAt);
        if (kill) tween.Kill();
        Run(world, 0.5f);
        // Tasks run before the tween step, so they resume on the frame after.
        Assert.Equal(resumedAt, waiter.ResumedAt);
    }

    [Fact]
    public void A_destroyed_target_or_a_failing_setter_stops_only_its_own_tween()
    {
        using var world = new TestWorld();
        var doomed = new Entity("doomed");
        int killed = 0, completed = 0;
        var move = doomed.Transform.DoMove(new Vector3(5f), 1f).OnKill(() => killed++).OnComplete(() => completed++);
        float count = 0f;
        var scale = doomed.Transform.DoScale(2f, 0.5f);
        // Join starts the counter together with the scale, so the sequence lasts one second.
        // Placed after it, the counter would need 1.5 seconds and would not be done after the
        // 1.375 run here.
        var sequence = Tweens.Sequence()
            .Append(scale)
            .Join(Tweens.Float(0f, 100f, 1f, v => count = v));
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);

        Run(world, 0.25f);
        EngineObject.Destroy(doomed);
        Run(world, 0.125f);
        Assert.False(scale.IsActive); // dropped from its sequence, which goes on
        Assert.True(sequence.IsPlaying);
        Run(world, 1f);

        Assert.False(move.IsActive);
        Assert.Equal((1, 0), (killed, completed));
        Assert.False(Tweens.IsTweening(doomed.Transform));
        Assert.True(sequence.IsComplete);
        Assert.Equal(100f, count);
        Assert.False(broken.IsActive);
        // Exactly one error is expected: the throwing setter is logged once and not on each frame,
        // and the destroyed target logs nothing.
        var error = Assert.Single(world.Log.Errors);
        Assert.StartsWith("[Platform.Tween.TweenManager] A tween failed and was stopped", error);
    }

    [Fact]
    public void Stepping_two_hundred_running_tweens_allocates_nothing()
    {
        using var world = new TestWorld();
        var things = new List<Entity>();
        float sink = 0f;
        Color colour = Color.White;
        // Each round adds a move, a rotation, a colour tween and a sequence, so 50 rounds make
        // 200. The two tweens inside a sequence are not counted on their own.
        for (int i = 0; i < 50; i++)
        {
            var e = new Entity($"e{i}");
            things.Add(e);
            e.Transform.DoMove(new Vector3(i, 1f, 0f), 1f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
            e.Transform.DoRotate(new Vector3(0f, 90f, 0f), 0.7f).SetLoops(-1);
            Tweens.To(() => colour, c => colour = c, Color.Red, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBounce)
                .OnUpdate(() => sink += 1f);
            Tweens.Sequence()
                .Append(e.Transform.DoScale(2f, 0.2f))
                .AppendCallback(() => sink -= 1f)
                .Append(Tweens.Float(0f, 1f, 0.3f, v => sink += v))
                .SetLoops(-1, LoopType.Yoyo);
        }
        Assert.Equal(200, Tweens.ActiveCount);
        // Two seconds of warm-up take even the longest move, 1.49 seconds, past its first loop
        // end, so one-time allocations fall outside the measured 300 frames.
        world.Frames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(200, Tweens.ActiveCount);
    }
}
