/*
 * Checks how tween sequences place their children on a timeline, loop, complete and get killed by
 * target, by id or all together. Tweens advance only as Run steps the world in fixed frames, so a
 * callback is logged at the first frame that reaches its time. Every test creates its TestWorld
 * before any tween.
 */
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

using Platform.Tween;

public class TweenSequenceTests
{
    /// <summary>
    /// One sixteenth is exact in binary, so summed frame times carry no rounding error and can be
    /// compared for equality.
    /// </summary>
    private const float STEP = 0.0625f;

    private static void Run(TestWorld world, float seconds) => world.Frames((int)MathF.Round(seconds / STEP), STEP);

    [Fact]
    public void Intervals_joins_and_callbacks_fire_in_order_at_their_times()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{Time.Now}");
        float a = 0f, b = 0f;

        // Before the prepend, a spans 0 to 0.5, b 0 to 0.25, c sits at 0.75, d spans 0.75 to 1 and
        // mid is at 0.375. PrependInterval moves all of these by 0.25, while zero, inserted
        // afterwards, stays at 0. Call order therefore matters.
        var sequence = Tweens.Sequence()
            .Append(Tweens.Float(0f, 1f, 0.5f, v => a = v).OnComplete(() => Mark("a")))
            .Join(Tweens.Float(0f, 1f, 0.25f, v => b = v).OnComplete(() => Mark("b")))
            .AppendInterval(0.25f)
            .AppendCallback(() => Mark("c"))
            .Append(Tweens.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => Mark("d")))
            .InsertCallback(0.375f, () => Mark("mid"))
            .PrependInterval(0.25f)
            .InsertCallback(0f, () => Mark("zero"))
            .OnComplete(() => Mark("done"));
        Assert.Equal(1.25f, sequence.Duration);

        Run(world, 0.25f);
        Assert.Equal((0f, 0f), (a, b)); // children wait for their place on the timeline
        Run(world, 1.5f);
        // The callback at 0 fires on the first step, at 0.0625. Where d and the sequence end
        // together, the child reports first.
        Assert.Equal(new[] { "zero@0.0625", "b@0.5", "mid@0.625", "a@0.75", "c@1", "d@1.25", "done@1.25" }, log);
        Assert.Equal((1f, 1f), (a, b));
        Assert.False(sequence.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 0f, 3)]
    [InlineData(LoopType.Yoyo, 10f, 7.5f, 2)]
    public void Looping_sequences_replay_their_children_from_the_values_they_started_with(LoopType type,
        float x, float y, int callbacks)
    {
        using var world = new TestWorld();
        float a = 0f, b = 0f;
        int calls = 0;
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 10f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => b, v => b = v, 10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3, type);

        Run(world, 1.125f); // an eighth into the second loop
        // One loop lasts 1 second. Restart is 0.125 into the loop: a = 10 × 0.125 / 0.5 = 2.5 and
        // b is back at 0. Yoyo runs backwards from 1 to 0.875: a is still 10 and b = 10 × 0.375 /
        // 0.5 = 7.5.
        Assert.Equal((x, y), (a, b));
        Run(world, 2f);
        Assert.Equal((10f, 10f), (a, b));
        // Yoyo expects 2 calls for 3 loops: the callback fires on the forward passes, the first
        // and third, and not on the way back.
        Assert.Equal(callbacks, calls);
        Assert.True(sequence.IsComplete);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Kill_by_target_or_id_stops_only_the_matching_tweens(bool byId, bool complete)
    {
        using var world = new TestWorld();
        var mover = new Entity("mover");
        var other = new Entity("other");
        int completed = 0, killed = 0;
        var end = new Vector3(8f, 0f, 0f);
        var tween = mover.Transform.DoMove(end, 1f).SetId("slide").OnComplete(() => completed++).OnKill(() => killed++);
        var untouched = other.Transform.DoMove(end, 1f).SetId("other");
        Run(world, 0.5f);

        int stopped = Tweens.Kill(byId ? "slide" : mover.Transform, complete);
        // Read after the kill, so the later comparison shows that nothing moves the entity any
        // further.
        var at = mover.Transform.Position;
        Run(world, 0.25f);

        Assert.Equal(1, stopped);
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(mover.Transform));
        Assert.Equal(complete ? end : at, mover.Transform.Position);
        // OnKill fires either way, OnComplete only when the kill is asked to complete.
        Assert.Equal((complete ? 1 : 0, 1), (completed, killed));
        Assert.True(untouched.IsPlaying);
        Assert.True(Tweens.IsTweening("other"));
    }

    [Fact]
    public void Completing_a_sequence_by_id_lands_every_child_on_its_end()
    {
        using var world = new TestWorld();
        var label = new Entity("label");
        float shown = 0f;
        int completed = 0;
        Tweens.Sequence()
            .Append(label.Transform.DoScale(1.5f, 0.1f))
            .Append(Tweens.Float(0f, 250f, 0.5f, v => shown = v))
            .Append(label.Transform.DoScale(1f, 0.1f))
            .SetId("counter")
            .OnComplete(() => completed++);
        Run(world, 0.125f);

        // The result counts the sequence as one, not its three children. At 0.125 the last scale
        // tween has not begun, yet it must be applied after the first, or the scale would end at
        // 1.5.
        Assert.Equal(1, Tweens.Complete("counter"));
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.Equal(250f, shown);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening("counter"));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children()
    {
        using var world = new TestWorld();
        float x = 0f;
        int childKilled = 0;
        var child = Tweens.To(() => x, v => x = v, 1f, 1f).OnKill(() => childKilled++);
        var sequence = Tweens.Sequence().Append(child).AppendInterval(1f);
        Run(world, 0.5f);

        Tweens.KillAll();
        float frozen = x;
        Run(world, 0.5f);
        Assert.False(sequence.IsActive);
        Assert.False(child.IsActive);
        // The child must report its kill once, although both KillAll and its sequence could reach
        // it.
        Assert.Equal(1, childKilled);
        Assert.Equal(frozen, x);
    }
}
