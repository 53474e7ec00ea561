/*
 * Plays steering through pointer events on a headless screen and judges the response.
 * DegreesInFirstSecond starts a run, holds one drag and adds up how far the car turns; the curve
 * test calls it for each length in s_drags, in a fresh world every time, and compares the totals.
 * The hint test instead takes one world through three runs, so each of its steps relies on the
 * state the previous one left.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using TestSupport;
using Xunit.Abstractions;
using Kit = Game.Tests.PlayerHolderTestKit;

namespace Game.Tests;

/// <summary>The shipped car and trailer steered by a held drag, with the steering the main scene sets.</summary>
public class SteeringFeelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Order and position matter: the test compares neighbours, so the values must rise, and it
    /// reads indices 0, 2 and the last as the 5 %, 13 % and 50 % drags.
    /// </summary>
    private static readonly float[] s_drags = { 0.05f, 0.10f, 0.13f, 0.20f, 0.30f, 0.50f };

    /// <summary>Degrees the car turns in the first second of a drag of <paramref name="fraction"/> of the width, from top speed.</summary>
    internal static float DegreesInFirstSecond(float fraction)
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(540, 960);
        screen.Attach(world.Engine);
        var kit = Kit.Load(world, Kit.Stage("Open floor", Vector3.Zero));
        MainScene.TuneSteering(kit.Cars.Steering);
        kit.Session.Controller.OnRunClick();
        var press = new Vector2(270f, 700f);
        screen.PointerPress(press);
        // The finger rests where it went down, so the car gathers speed without being steered
        // before the drag begins.
        world.Seconds(1.5f);
        // A fraction of 0.13 moves the finger 70.2 px; 0.5 moves it 270 px, to the window's right
        // edge.
        screen.PointerMove(press + new Vector2(fraction * 540f, 0f));
        var car = kit.Car.Transform;
        float turned = 0f, yaw = CarTestKit.Yaw(car);
        for (int i = 0; i < 60; i++)
        {
            world.Frame();
            float now = CarTestKit.Yaw(car);
            // Yaw wraps round, so the turn is summed frame by frame: from 350° to 10° adds 20. A
            // single difference between start and end would misread a turn of more than 180°.
            turned += MathUtil.DeltaAngle(yaw, now);
            yaw = now;
        }
        return turned;
    }

    [Fact]
    public void A_small_drag_makes_a_gentle_curve_and_a_full_drag_a_tight_one()
    {
        var turned = s_drags.Select(DegreesInFirstSecond).ToArray();
        for (int i = 0; i < s_drags.Length; i++) output.WriteLine(FormattableString.Invariant($"{s_drags[i] * 100f,4:0}% of the width: {turned[i],6:0.0}°/s"));

        // Equal turns are allowed, so the response may level off, but it may not fall as the drag
        // grows.
        for (int i = 1; i < turned.Length; i++) Assert.True(turned[i] >= turned[i - 1], "a longer drag turned less");
        Assert.InRange(turned[0], 5f, 30f);
        Assert.InRange(turned[2], 20f, 60f);
        Assert.True(turned[^1] >= 100f, $"a full drag turned only {turned[^1]:0}°/s");
    }
}

public class SteerHintTests
{
    [Fact]
    public void The_steering_hint_shows_in_runs_until_the_player_has_steered_and_then_never_again()
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(540, 960);
        screen.Attach(world.Engine);
        UISteerHint hint = null!;
        var kit = CarTestKit.Load(world, c => hint = UISteerHint.Build(Platform.UI.Ui.Canvas("HUD").Transform));
        // The hint is built inside the load callback and gets its dependencies here, before its
        // first frame.
        kit.Session.Container.Inject(hint);
        world.Frame();
        Assert.False(hint.IsShown);

        // A run that ends unsteered keeps the hint for the next one.
        kit.Session.Controller.OnRunClick();
        world.Seconds(0.5f);
        Assert.True(hint.IsShown);
        var press = new Vector2(270f, 700f);
        screen.PointerPress(press);
        world.Seconds(1f);
        Assert.True(hint.IsShown, "a finger resting where it went down is no steering");
        kit.Death.Die();
        world.Seconds(0.5f);
        Assert.False(hint.IsShown);
        // Lifts the finger between runs, so the next press is a new one with its own starting
        // point.
        screen.PointerRelease(press);

        kit.Session.Controller.OnRunClick();
        world.Seconds(0.5f);
        Assert.True(hint.IsShown);
        screen.PointerPress(press);
        world.Frame();
        // 60 px is about 11 % of the width, enough to count as steering.
        screen.PointerMove(press + new Vector2(60f, 0f));
        world.Seconds(0.5f);
        Assert.False(hint.IsShown);
        Assert.True(hint.HasSteered);

        // A third run shows that having steered outlasts the run in which it happened.
        kit.Session.Controller.StopGame();
        world.Frame();
        kit.Session.Controller.OnRunClick();
        world.Seconds(0.5f);
        Assert.False(hint.IsShown);
    }
}
