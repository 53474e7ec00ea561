/*
 * Checks the random, math and transform helpers of Brimlo.Extensions at their edge cases. Tests
 * that need repeatable draws seed Rng after opening a TestWorld, then either demand one outcome
 * from all draws or gather many outcomes in a set. Remap is plain arithmetic and runs without a
 * world, while the child removal test needs frames to pass.
 */
using Brimlo.Extensions;
using Platform.Core;
using TestSupport;

namespace Brimlo.Extensions.Tests;

public class HelperTests
{
    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(-0.01f, false)]
    [InlineData(-1f, false)]
    public void TryChance_at_the_ends_is_always_or_never(float chance, bool expected)
    {
        using var world = new TestWorld();
        Rng.Seed(11);
        for (int i = 0; i < 1000; i++) Assert.Equal(expected, RandomExtensions.TryChance(chance));
    }

    /// <summary>
    /// Shuffle always yields a single cycle, so two elements can only swap: { 1, 2 } gives { 2, 1 }
    /// under all twenty seeds.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 7 }, new[] { 7 })]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 })]
    public void Shuffle_of_short_sequences_is_fixed(int[] input, int[] expected)
    {
        using var world = new TestWorld();
        for (int seed = 0; seed < 20; seed++)
        {
            Rng.Seed(seed);
            Assert.Equal(expected, RandomExtensions.Shuffle(input));
        }
    }

    [Fact]
    public void Shuffle_is_always_one_cycle_over_all_positions_and_leaves_the_input_alone()
    {
        using var world = new TestWorld();
        var input = Enumerable.Range(0, 6).ToList();
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 300; seed++)
        {
            Rng.Seed(seed);
            var result = RandomExtensions.Shuffle(input);
            seen.Add(string.Join(",", result));

            // Equal sorted copies prove a permutation of 0 to 5, so values can serve as indices
            // below and the walk must return to 0.
            Assert.Equal(input.Order(), result.Order());
            // Follow the cycle that starts at 0: a single cycle visits every position before returning.
            int length = 0, at = 0;
            do { at = result[at]; length++; } while (at != 0);
            Assert.Equal(input.Count, length);
        }
        Assert.Equal(Enumerable.Range(0, 6).ToList(), input);
        // Six positions allow 5! = 120 single cycles, so 300 seeds can well pass 50 distinct
        // orders, while a shuffle stuck on a few would not.
        Assert.True(seen.Count > 50, $"only {seen.Count} distinct orders");
    }

    [Fact]
    public void RandomElement_of_an_empty_sequence_is_the_default_and_otherwise_reaches_every_element()
    {
        using var world = new TestWorld();
        Assert.Null(Array.Empty<string>().RandomElement());
        Assert.Equal(0, Enumerable.Empty<int>().RandomElement());

        Rng.Seed(3);
        var picks = new HashSet<string?>();
        // An iterator offers no count or indexer, unlike the array picked from beside it.
        IEnumerable<string> Lazy() { yield return "a"; yield return "b"; yield return "c"; }
        for (int i = 0; i < 200; i++)
        {
            picks.Add(Lazy().RandomElement());
            picks.Add(new[] { "x", "y" }.RandomElement());
        }
        Assert.Equal(new[] { "a", "b", "c", "x", "y" }, picks.Order());
    }

    /// <summary>
    /// The source range gives a fraction that is applied to the target: 20 in 0..10 is 2, and 2.5
    /// onto 1..0 is 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 100f, 200f, 150f)]
    [InlineData(20f, 0f, 10f, 0f, 1f, 2f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, -0.5f)]
    [InlineData(2.5f, 0f, 10f, 1f, 0f, 0.75f)]
    [InlineData(15f, 10f, 20f, -1f, 1f, 0f)]
    public void Remap_is_linear_and_unclamped(float value, float fromMin, float fromMax, float toMin, float toMax, float expected)
    {
        Assert.Equal(expected, MathExtensions.Remap(value, fromMin, fromMax, toMin, toMax), 5);
    }

    [Fact]
    public void DestroyAllChildren_removes_every_child_tree_at_the_end_of_the_frame_and_keeps_the_parent()
    {
        using var world = new TestWorld();
        var parent = new Entity("parent");
        var a = new Entity("a", parent.Transform);
        var grandchild = new Entity("a.1", a.Transform);
        var b = new Entity("b", parent.Transform);

        parent.Transform.DestroyAllChildren();
        // Both children are still counted, since removal waits for the end of the frame.
        Assert.Equal(2, parent.Transform.ChildCount);
        world.Frame();

        Assert.Equal(0, parent.Transform.ChildCount);
        // The locals still hold their references, so these comparisons are true only because a
        // destroyed entity equals null.
        Assert.True(a == null && b == null && grandchild == null);
        Assert.False(parent == null);

        parent.Transform.DestroyAllChildren();
        world.Frame();
        Assert.False(parent == null);
    }
}
