using System.Text.RegularExpressions;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// The per-frame lists run components by update order, ties in the order they were enabled.
/// Cases are written as steps: "a-1" adds a with order −1, "-a" disables a, "+a" enables it,
/// "a=5" sets its order; the expected runs list the ids in the order they were called.
/// </summary>
public partial class UpdateOrderTests
{
    private sealed class Probe : Component
    {
        public string Id = "";
        public List<string> Calls = null!;
        public string? OnNextUpdate;
        public Rig? Rig;

        protected internal override void Update()
        {
            Calls.Add("U" + Id);
            if (OnNextUpdate is { } steps)
            {
                OnNextUpdate = null;
                Rig!.Do(steps);
            }
        }

        protected internal override void FixedUpdate() => Calls.Add("F" + Id);
        protected internal override void LateUpdate() => Calls.Add("L" + Id);
    }

    private sealed partial class Rig
    {
        public readonly Dictionary<string, Probe> Probes = new();
        public readonly List<string> Calls = new();

        public void Do(string steps)
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (AddStep().Match(step) is { Success: true } add)
                {
                    var id = add.Groups[1].Value;
                    // The order is set before the component is enabled, as a constructor would.
                    var probe = new Probe { Id = id, Calls = Calls, Rig = this, UpdateOrder = int.Parse(add.Groups[2].Value) };
                    Probes[id] = (Probe)new Entity(id).AddComponent(probe);
                }
                else if (OrderStep().Match(step) is { Success: true } order)
                    Probes[order.Groups[1].Value].UpdateOrder = int.Parse(order.Groups[2].Value);
                else if (step[0] is '-' or '+')
                    Probes[step[1..]].Enabled = step[0] == '+';
                else
                    throw new ArgumentException($"unknown step '{step}'");
            }
        }

        /// <summary>Ids called by the given callback kind (U, F or L) since the last take.</summary>
        public string Runs(char kind) =>
            string.Join(" ", Calls.Where(c => c[0] == kind).Select(c => c[1..]));

        public int Enabled => Probes.Values.Count(p => p.IsActiveAndEnabled);

        [GeneratedRegex(@"^([a-z])(-?\d+)$")]
        private static partial Regex AddStep();

        [GeneratedRegex(@"^([a-z])=(-?\d+)$")]
        private static partial Regex OrderStep();
    }

    [Theory]
    // By order, whatever the enabling order; ties keep it.
    [InlineData("a0 b0 c0", "", "a b c")]
    [InlineData("a0 b-1 c1 d-1", "", "b d a c")]
    [InlineData("a5 b-100 c0 d5 e-100", "", "b e c a d")]
    // Enabled again, it goes behind the others of its order.
    [InlineData("a0 b0 c0", "-a +a", "b c a")]
    [InlineData("a-1 b0 c-1", "-a +a", "c a b")]
    // A new order while enabled moves it at once, behind those of equal order.
    [InlineData("a0 b0 c0", "c=-1", "c a b")]
    [InlineData("a0 b1 c1", "a=1", "b c a")]
    [InlineData("a0 b1 c2", "c=0", "a c b")]
    // The same order again leaves it where it is.
    [InlineData("a0 b0 c0", "a=0", "a b c")]
    // A new order while disabled counts when it is enabled again.
    [InlineData("a0 b0 c0", "-c c=-3 +c", "c a b")]
    [InlineData("a0 b0 c0", "-a a=7 b=9 +a", "c a b")]
    public void Updates_run_by_order_and_then_in_the_order_components_were_enabled(string setup, string change, string expected)
    {
        using var world = new TestWorld();
        var rig = new Rig();
        rig.Do(setup);
        world.Frame(0.02f);
        rig.Do(change);
        rig.Calls.Clear();

        world.Frame(0.02f);

        // One step of each kind: the fixed and late lists keep the same order.
        Assert.Equal((expected, expected, expected), (rig.Runs('F'), rig.Runs('U'), rig.Runs('L')));
        Assert.Equal(rig.Enabled, world.Engine.UpdatingComponentCount);
    }

    [Theory]
    // Disabled ahead of the runner: skipped from this frame on; behind it: it already ran.
    [InlineData("a0 b1 c2", "b", "-c", "a b", "a b")]
    [InlineData("a0 b1 c2", "b", "-a", "a b c", "b c")]
    [InlineData("a0 b1 c2", "b", "-b", "a b c", "a c")]
    [InlineData("a0 b1 c2", "a", "-b -c", "a", "a")]
    // A new order keeps its place for the rest of this frame: none runs twice or is skipped.
    [InlineData("a0 b1 c2", "b", "c=-1", "a b c", "c a b")]
    [InlineData("a0 b1 c2", "b", "a=5", "a b c", "b c a")]
    [InlineData("a0 b1 c2", "b", "b=-1 b=9", "a b c", "a c b")]
    // Enabled again or anew during the run: from the next frame, in its place (one made new
    // waits for its start anyway).
    [InlineData("a0 b1 c2 d-1", "b", "-d +d", "d a b c", "d a b c")]
    [InlineData("a0 b1 c2", "b", "-c +c", "a b", "a b c")]
    [InlineData("a0 b0 c0", "b", "-a +a", "a b c", "b c a")]
    [InlineData("a0 b1 c2", "b", "d-1 e1", "a b c", "d a b e c")]
    [InlineData("a0 b1 c2", "b", "d-1 d=3", "a b c", "a b c d")]
    // Enabled and disabled again before the run ends: never placed.
    [InlineData("a0 b1 c2", "b", "d-1 -d", "a b c", "a b c")]
    [InlineData("a0 b1 c2", "c", "-a +a -a", "a b c", "b c")]
    public void Changes_made_during_an_update_take_effect_by_the_next_frame_and_a_new_order_skips_no_one(
        string setup, string runner, string change, string thisFrame, string nextFrame)
    {
        using var world = new TestWorld();
        var rig = new Rig();
        rig.Do(setup);
        world.Frame(0.02f);
        rig.Probes[runner].OnNextUpdate = change;
        rig.Calls.Clear();

        world.Frame(0.02f);
        Assert.Equal(thisFrame, rig.Runs('U'));
        Assert.Equal(rig.Enabled, world.Engine.UpdatingComponentCount);
        rig.Calls.Clear();

        world.Frame(0.02f);
        Assert.Equal((nextFrame, nextFrame, nextFrame), (rig.Runs('F'), rig.Runs('U'), rig.Runs('L')));
        Assert.Equal(rig.Enabled, world.Engine.UpdatingComponentCount);
    }
}
