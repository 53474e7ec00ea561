/*
 * Drives a Joystick with queued touch events and checks its input vector, knob and base positions,
 * visibility, owning finger and change reports. A nested Rig builds the world, the UI and the
 * stick, then runs one frame so that a test begins with a stick that has already started. Down,
 * Move and Up each queue one event and run one frame, so an assertion straight after them sees the
 * result of that event. Touches are given in screen pixels with y pointing down, while anchored
 * positions and stick values have y pointing up.
 */
using System.Numerics;
using Brimlo.Controllers;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Input;
using Platform.UI;
using TestSupport;

namespace Brimlo.Controllers.Tests;

public class JoystickTests
{
    private const float RADIUS = 100f;

    /// <summary>A 1080×1920 window (one UI unit a pixel) with a full-screen scope, a base and its knob.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly HeadlessBackend Screen = new(1080, 1920);
        public readonly Joystick Stick;
        public readonly RectTransform Back, Knob;
        public readonly List<Vector2> Reports = new();
        public Image? Button;

        public Rig(bool fixedPosition = false, bool frontier = false, bool alwaysVisible = false)
        {
            Screen.Attach(World.Engine);
            var canvas = Ui.Canvas("UI");
            var scope = Ui.Node("Scope", canvas.Transform);
            scope.Stretch();
            Back = Ui.Node("Base", scope.Transform);
            // Anchored to the middle of the window, the centre lands at screen point (540, 960 +
            // 500) = (540, 1460), the point that the fixed-stick test presses.
            Back.Place(new Vector2(0.5f), new Vector2(300f, 300f), new Vector2(0f, -500f));
            // Base and knob must not catch touches themselves, because a touch that starts on the
            // interface does not take the stick.
            Back.Entity.AddComponent<Image>().RaycastTarget = false;
            Knob = Ui.Node("Knob", Back.Transform);
            Knob.Place(new Vector2(0.5f), new Vector2(120f, 120f));
            Knob.Entity.AddComponent<Image>().RaycastTarget = false;
            Stick = new Entity("Joystick").AddComponent<Joystick>();
            Stick.JoystickScope = scope;
            Stick.JoystickBack = Back;
            Stick.Stick = Knob;
            Stick.StickRadius = RADIUS;
            Stick.IsFixedPosition = fixedPosition;
            Stick.IsOnlyFrontierValues = frontier;
            Stick.IsAlwaysVisible = alwaysVisible;
            Stick.InputChanged += Reports.Add;
            // The first frame runs after all settings are assigned, so the stick starts with its
            // complete setup and has its initial visibility before a test looks at it.
            World.Frame();
        }

        /// <summary>A button in the top-left corner.</summary>
        public void AddButton()
        {
            // With its anchor in the corner and its pivot in the middle, the 200-unit square
            // covers screen x and y from 0 to 200. Its image keeps the default raycast setting,
            // unlike those of the base and knob.
            var rt = Ui.Node("Button", Back.Canvas!.Transform);
            rt.Place(new Vector2(0f, 1f), new Vector2(200f, 200f), new Vector2(100f, -100f), new Vector2(0.5f));
            Button = rt.Entity.AddComponent<Image>();
            World.Frame();
        }

        private void Send(InputEvent e)
        {
            // Queuing alone changes nothing a test can see; the frame that follows lets the stick
            // process the event. One event per frame also keeps the intermediate states
            // observable.
            InputSystem.Of(World.Engine).Enqueue(e);
            World.Frame();
        }

        public void Down(float x, float y, int finger = 1) => Send(InputEvent.Down(new Vector2(x, y), finger));
        public void Move(float x, float y, int finger = 1) => Send(InputEvent.Move(new Vector2(x, y), finger));
        public void Up(float x, float y, int finger = 1) => Send(InputEvent.Up(new Vector2(x, y), finger));

        /// <summary>
        /// Hiding is judged by the Image components, not by whether the entities exist: both images
        /// have to be enabled for this to be true.
        /// </summary>
        public bool Shown => Back.Entity.GetComponent<Image>()!.Enabled && Knob.Entity.GetComponent<Image>()!.Enabled;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The dead zone silences the reported value but not the knob: a pull of (7, -7) is about 9.9
    /// long, gives zero input and still moves the knob to (7, 7). A pull of (30, 40) is 50 long,
    /// half the radius, so it reports (0.3, -0.4).
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, false, 1f, 0f, 100f, 0f)]              // pulled twice the radius: knob stops at the radius, length 1
    [InlineData(0f, -300f, false, 0f, 1f, 0f, 100f)]             // screen y down is stick y up
    [InlineData(9f, 0f, false, 0f, 0f, 9f, 0f)]                  // within the dead zone
    [InlineData(7f, -7f, true, 0f, 0f, 7f, 7f)]                  // the dead zone holds in frontier mode too
    [InlineData(35.3553f, -35.3553f, true, 0.7071f, 0.7071f, 35.3553f, 35.3553f)] // half the radius up-right: the unit vector
    [InlineData(30f, 40f, false, 0.3f, -0.4f, 30f, -40f)]        // inside the radius: proportional
    public void The_knob_follows_the_finger_within_its_radius(float dx, float dy, bool frontier,
        float ox, float oy, float knobX, float knobY)
    {
        using var rig = new Rig(frontier: frontier);
        rig.Down(400f, 1200f);
        rig.Move(400f + dx, 1200f + dy);
        Assert.Equal(ox, rig.Stick.Input.X, 3);
        Assert.Equal(oy, rig.Stick.Input.Y, 3);
        Assert.Equal(knobX, rig.Knob.AnchoredPosition.X, 2);
        Assert.Equal(knobY, rig.Knob.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_floating_stick_appears_where_the_touch_starts_and_resets_on_release()
    {
        using var rig = new Rig();
        Assert.False(rig.Shown);
        rig.Down(300f, 400f);
        Assert.True(rig.Shown);
        // Screen (300, 400) relative to the middle (540, 960) is 240 to the left and 560 up.
        Assert.Equal(new Vector2(-240f, 560f), rig.Back.AnchoredPosition);
        rig.Move(500f, 400f);
        Assert.Equal(new Vector2(1f, 0f), rig.Stick.Input);
        rig.Up(500f, 400f);
        Assert.False(rig.Shown);
        Assert.Equal(Vector2.Zero, rig.Stick.Input);
        Assert.Equal(Vector2.Zero, rig.Knob.AnchoredPosition);
        Assert.Equal(-1, rig.Stick.CurrentFingerId);
        // The press itself reports nothing; the move and the return to zero on release give one
        // report each.
        Assert.Equal(new[] { new Vector2(1f, 0f), Vector2.Zero }, rig.Reports);
    }

    [Theory]
    [InlineData(540f, 1460f, true)]   // on the base (its centre 500 below the middle)
    [InlineData(540f, 400f, false)]   // elsewhere in the scope
    public void A_fixed_stick_is_taken_only_on_its_base(float x, float y, bool taken)
    {
        using var rig = new Rig(fixedPosition: true);
        var before = rig.Back.AnchoredPosition;
        rig.Down(x, y);
        // A CurrentFingerId of -1 means that no finger holds the stick.
        Assert.Equal(taken ? 1 : -1, rig.Stick.CurrentFingerId);
        Assert.Equal(before, rig.Back.AnchoredPosition);
    }

    [Fact]
    public void A_touch_that_starts_on_the_interface_never_takes_the_stick()
    {
        using var rig = new Rig();
        rig.AddButton();
        rig.Down(100f, 100f);
        // The finger slides off the button here and still gets no hold, so what counts is where
        // the touch began.
        rig.Move(300f, 100f);
        Assert.Equal(-1, rig.Stick.CurrentFingerId);
        Assert.Empty(rig.Reports);
    }

    [Fact]
    public void A_second_finger_takes_over_and_the_first_is_ignored_from_then_on()
    {
        using var rig = new Rig();
        rig.Down(300f, 1000f, finger: 1);
        rig.Move(340f, 1000f, finger: 1);
        rig.Down(700f, 600f, finger: 2);
        Assert.Equal(2, rig.Stick.CurrentFingerId);
        // Taking this count after the second press separates reports caused by the takeover from
        // those the first finger might cause later, of which there must be none.
        int reports = rig.Reports.Count;
        rig.Move(100f, 1000f, finger: 1);
        rig.Up(100f, 1000f, finger: 1);
        Assert.Equal(reports, rig.Reports.Count);
        Assert.Equal(2, rig.Stick.CurrentFingerId);
        // The new centre is where the knob stood when the second touch began (40 right of the base).
        rig.Move(740f, 500f, finger: 2);
        // The second touch began at (700, 600) with the knob 40 to the right, so the centre is
        // (740, 600). A finger at (740, 500) is then exactly one radius straight up.
        Assert.Equal(new Vector2(0f, 1f), rig.Stick.Input);
    }

    [Fact]
    public void An_always_visible_stick_stays_drawn_while_idle()
    {
        using var rig = new Rig(alwaysVisible: true);
        Assert.True(rig.Shown);
        rig.Down(300f, 400f);
        rig.Up(300f, 400f);
        Assert.True(rig.Shown);
    }
}
