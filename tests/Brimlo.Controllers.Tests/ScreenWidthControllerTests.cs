/*
 * Checks how ScreenWidthController turns a horizontal drag, held keys or a gamepad stick into a
 * steering value from -1 to 1. Rig attaches a headless 1080-pixel-wide screen, configures the
 * controller, records its events as text and runs a first frame. Its pointer helpers send one
 * action, run one frame and return the value after it. Distances are in half screen widths, so d =
 * 1 is 540 pixels.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using TestSupport;

namespace Brimlo.Controllers.Tests;

public class ScreenWidthControllerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly HeadlessBackend Screen = new(1080, 1920);
        public readonly ScreenWidthController Controller;
        public readonly List<string> Events = new();

        /// <summary>
        /// The defaults suit the drag tests: a value outside the dead zone is doubled, and the
        /// centre is the point of the press. A test overrides just the settings it is about.
        /// </summary>
        public Rig(float sensitivity = 0.5f, float deadZone = 0.1f, bool centerOnTap = true, bool frontier = false)
        {
            Screen.Attach(World.Engine);
            Controller = new Entity("steering").AddComponent<ScreenWidthController>();
            Controller.Sensitivity = sensitivity;
            Controller.DeadZonePercent = deadZone;
            Controller.IsCenterOnTap = centerOnTap;
            Controller.UseOnlyFrontierValues = frontier;
            Controller.Begin += () => Events.Add("begin");
            // At most three decimals are written, so tiny float errors do not disturb the
            // comparison of event texts.
            Controller.Changed += v => Events.Add($"changed {v:0.###}");
            Controller.Ended += () => Events.Add("ended");
            World.Frame();
        }

        public float Press(float x) { Screen.PointerPress(new Vector2(x, 900)); World.Frame(); return Controller.Input; }
        public float Move(float x) { Screen.PointerMove(new Vector2(x, 900)); World.Frame(); return Controller.Input; }
        public float Release(float x) { Screen.PointerRelease(new Vector2(x, 900)); World.Frame(); return Controller.Input; }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// From a press at 500, x = 392 gives d = -108 / 540 = -0.2, which doubles to -0.4. At x =
    /// 1080, d is about 1.07 and the doubled value is cut to 1. The dead zone is compared with d
    /// before doubling, and its border belongs to it.
    /// </summary>
    [Theory]
    [InlineData(770f, 1f)]     // d = 0.5, doubled by sensitivity 0.5
    [InlineData(527f, 0f)]     // d = 0.05, inside the dead zone
    [InlineData(392f, -0.4f)]  // d = -0.2
    [InlineData(554f, 0f)]     // d = 0.1 exactly: still the dead zone
    [InlineData(1080f, 1f)]    // beyond full deflection: clamped
    public void A_drag_is_measured_from_where_the_press_began(float x, float expected)
    {
        using var rig = new Rig();
        Assert.Equal(0f, rig.Press(500f));
        Assert.Equal(expected, rig.Move(x), 4);
    }

    [Fact]
    public void Events_follow_the_pointer_and_the_value_is_zero_when_not_held()
    {
        using var rig = new Rig();
        rig.World.Frame();
        Assert.Empty(rig.Events);
        Assert.Equal(0f, rig.Controller.Input);

        rig.Press(500f);
        rig.Move(770f);
        Assert.Equal(0f, rig.Release(770f));
        rig.World.Frame();
        // The press raises a change even though the value is 0. The release drops the value to
        // zero but is announced by the end event alone, without a further change, and the idle
        // frame after it adds nothing.
        Assert.Equal(new[] { "begin", "changed 0", "changed 1", "ended" }, rig.Events);
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(270f, -0.5f)]
    [InlineData(1080f, 1f)]
    public void Centred_on_the_screen_without_sensitivity_the_edges_are_full_deflection(float x, float expected)
    {
        using var rig = new Rig(sensitivity: 0f, deadZone: 0f, centerOnTap: false);
        // The centre is now the fixed pixel 540, so the press alone already steers: x = 270 gives
        // (270 - 540) / 540 = -0.5. With sensitivity 0 the value is not enlarged.
        Assert.Equal(expected, rig.Press(x), 4);
    }

    /// <summary>
    /// The dead zone still decides what counts as zero: 20 / 540 is about 0.04 and gives 0, while
    /// 100 / 540 is about 0.19 and goes straight to 1.
    /// </summary>
    [Theory]
    [InlineData(600f, 1f)]
    [InlineData(380f, -1f)]
    [InlineData(520f, 0f)]
    public void Frontier_mode_gives_only_minus_one_zero_or_one(float x, float expected)
    {
        using var rig = new Rig(frontier: true);
        rig.Press(500f);
        Assert.Equal(expected, rig.Move(x));
    }

    [Fact]
    public void A_sensitivity_of_one_is_refused()
    {
        using var rig = new Rig(sensitivity: 0.25f);
        // The setter keeps the earlier value and logs a warning instead of throwing. Since the
        // whole log holds one warning, the 0.25 set by the rig was accepted silently.
        rig.Controller.Sensitivity = 1f;
        Assert.Equal(0.25f, rig.Controller.Sensitivity);
        Assert.Single(rig.World.Log.Warnings);
    }

    [Theory]
    [InlineData(Platform.Input.Key.Right, 1f)]
    [InlineData(Platform.Input.Key.D, 1f)]
    [InlineData(Platform.Input.Key.PadLeft, -1f)]
    [InlineData(Platform.Input.Key.A, -1f)]
    public void A_held_key_steers_as_a_finger_sliding_away_at_a_drags_pace_and_letting_go_gives_zero(Platform.Input.Key key, float side)
    {
        using var rig = new Rig(sensitivity: 0.5f, deadZone: 0.1f);
        rig.Screen.KeyPress(key);
        var values = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            rig.World.Frame(0.01f);
            values.Add(rig.Controller.Input);
        }
        // After t seconds the virtual finger is KEY_DRAG_SPEED × t half widths away: the value a
        // drag that far gives (dead zone 0.1, doubled by the sensitivity, clamped at full lock).
        for (int i = 0; i < values.Count; i++)
        {
            float d = ScreenWidthController.KEY_DRAG_SPEED * 0.01f * (i + 1);
            float drag = d > 0.1f ? MathF.Min(1f, d * 2f) : 0f;
            Assert.Equal(side * drag, values[i], 4);
        }
        // Twenty frames of 0.01 s make 0.2 s, so full lock is reached only if KEY_DRAG_SPEED × 0.2
        // × 2 is at least 1, that is, at a speed of 2.5 or more. Lowering the constant below that
        // needs a longer loop here.
        Assert.Equal(side, values[^1]);
        Assert.True(rig.Controller.IsKeySteering);
        // Key steering changes the value without raising the pointer events, so a listener to
        // those events does not hear of it.
        Assert.Empty(rig.Events);

        rig.Screen.KeyRelease(key);
        rig.World.Frame(0.01f);
        Assert.Equal(0f, rig.Controller.Input);
        Assert.False(rig.Controller.IsKeySteering);
    }

    [Fact]
    public void The_stick_puts_the_finger_at_its_deflection_and_a_held_pointer_wins_over_keys()
    {
        using var rig = new Rig(sensitivity: 0.5f, deadZone: 0.1f);
        rig.Screen.Stick(new Vector2(0.5f, 0f));
        rig.World.Frame();
        // Half deflection gives 0.5, not the 1 that a drag of d = 0.5 would give: the sensitivity
        // does not enlarge the stick's value.
        Assert.Equal(0.5f, rig.Controller.Input, 4);
        rig.Screen.Stick(Vector2.Zero);
        rig.Screen.KeyPress(Platform.Input.Key.Right);
        rig.World.Frames(30);
        Assert.Equal(1f, rig.Controller.Input);
        // A finger on the screen steers, whatever the keys say.
        Assert.Equal(0f, rig.Press(500f));
        // The right key is still down, yet the value is negative, so the pointer replaces the key
        // value and is not added to it.
        Assert.Equal(-0.4f, rig.Move(392f), 4);
    }
}
