/*
 * Follows the choice between drag and stick steering from the stored preference to the input the
 * car receives. Rig loads a scene on a headless 540 × 960 screen, binds a SteeringChoice wired to
 * a joystick, spawns a car and starts a run. The tests then select a mode or pull a finger
 * sideways, and compare what the stick, the drag steering and the car each report.
 */
using System.Numerics;
using Brimlo.Controllers;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Prefs;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

public class SteeringChoiceTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly HeadlessBackend Screen = new(540, 960);
        public readonly CarTestKit Kit;
        /// <summary>
        /// Choice and Stick are filled by the callback handed to CarTestKit.Load, so they are
        /// usable once the constructor has run.
        /// </summary>
        public SteeringChoice Choice = null!;
        public Joystick Stick = null!;
        public readonly Car Car;

        public Rig(string? stored = null)
        {
            Screen.Attach(World.Engine);
            // Must be written before the scene loads, because the choice is read at start. Null
            // leaves the key unset, which is how the default is tested.
            if (stored is not null) Prefs.SetString(SteeringChoice.PREFS_KEY, stored);
            Kit = CarTestKit.Load(World, c =>
            {
                Stick = StickHud.Build(Ui.Canvas("HUD").Transform);
                Choice = new Entity("Steering choice").AddComponent<SteeringChoice>();
                Choice.Joystick = Stick;
                c.Bind(Choice);
            });
            Kit.Steering.IsCenterOnTap = false;
            Car = Kit.Spawn(World, CarTestKit.CarTemplate(more: (root, _) => root.AddComponent<PlayerInput>()));
            Kit.Session.Controller.OnRunClick();
        }

        /// <summary>A finger down at the middle and pulled 110 px (half the window's width is 270) to the right.</summary>
        public void PullRight()
        {
            Screen.PointerPress(new Vector2(270f, 700f));
            // This frame lets the press register at its own position before the finger moves, so
            // the move counts as a drag.
            World.Frame();
            Screen.PointerMove(new Vector2(380f, 700f));
            World.Frames(2);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(null, SteeringChoice.Mode.Drag)]
    [InlineData("Stick", SteeringChoice.Mode.Stick)]
    [InlineData("Wheel", SteeringChoice.Mode.Drag)]   // not a choice: one warning, the default
    public void The_stored_choice_is_taken_at_start(string? stored, SteeringChoice.Mode expected)
    {
        using var rig = new Rig(stored);
        Assert.Equal(expected, rig.Choice.Current);
        Assert.Equal(expected == SteeringChoice.Mode.Stick, rig.Stick.Enabled);
        Assert.Equal(stored == "Wheel" ? 1 : 0, rig.World.Log.Warnings.Count(w => w.Contains("steering")));
    }

    [Fact]
    public void With_the_stick_its_sideways_pull_steers_the_car_and_the_choice_is_stored()
    {
        using var rig = new Rig();
        rig.Choice.Select(SteeringChoice.Mode.Stick);
        Assert.Equal("Stick", Prefs.GetString(SteeringChoice.PREFS_KEY));
        rig.PullRight();
        // 110 px on a 540 px window is 220 reference units: past the stick's radius, so full right.
        Assert.Equal(1f, rig.Stick.Input.X, 3);
        Assert.Equal(1f, rig.Car.HorizontalInput, 3);
        // The drag alone would have given less: (380 − 270) / 270 of full lock.
        Assert.Equal(110f / 270f, rig.Kit.Steering.Input, 3);
    }

    [Fact]
    public void Back_to_drag_the_stick_lets_go_and_the_finger_steers_again()
    {
        using var rig = new Rig("Stick");
        rig.PullRight();
        rig.Choice.Select(SteeringChoice.Mode.Drag);
        // Checked before another frame runs: Select itself has to zero the stick and drop its
        // finger. The finger is never lifted, so one frame later the drag takes over at 110 / 270.
        Assert.Equal(Vector2.Zero, rig.Stick.Input);
        Assert.Equal(-1, rig.Stick.CurrentFingerId);
        rig.World.Frame();
        Assert.Equal(110f / 270f, rig.Car.HorizontalInput, 3);
    }
}
