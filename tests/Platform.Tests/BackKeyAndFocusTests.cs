/*
 * Checks who answers the back key, how keys move the focus between buttons, and how a canvas
 * scales in landscape windows. The input tests queue a key tap on the scene's backend and run a
 * frame, which is when it reaches BackKey or FocusNavigator; Press asks BackKey directly and
 * reports whether somebody answered. The layout tests change a scale mode or an inset, run frames
 * so that the layout settles, and compare rectangles in screen pixels.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.UI;

namespace Platform.Tests;

/// <summary>The back key answered by the topmost open panel, and buttons chosen with the keys.</summary>
public class BackKeyAndFocusTests
{
    /// <summary>
    /// The view fills the root. Pass visible: false when the order of opening matters, so that the
    /// test itself decides when Show is called.
    /// </summary>
    private static View Panel(UiTestScene s, string name, bool visible = true)
    {
        var rt = Ui.Node(name, s.Root);
        rt.Stretch();
        return Ui.AddView(rt, startHidden: !visible);
    }

    [Fact]
    public void The_panel_opened_last_answers_back_then_the_one_under_it_then_the_fallback()
    {
        using var s = new UiTestScene();
        var back = BackKey.Of(s.World.Engine);
        var answers = new List<string>();
        var lower = Panel(s, "Lower", visible: false);
        var upper = Panel(s, "Upper", visible: false);
        // Joined in the other order: what counts is which opened last.
        back.Join(upper);
        // The action closes the panel itself, and at once. By the next press no panel is open and
        // the fallback gets its turn.
        back.Join(lower, () => { answers.Add("lower"); lower.Hide(false); });
        bool fallbackOn = true;
        // The fallback returns whether it dealt with the press, and that result decides what Press
        // returns when no panel answers.
        back.JoinFallback(() => { if (fallbackOn) answers.Add("fallback"); return fallbackOn; });

        lower.Show(false);
        upper.Show(false);
        s.Backend.KeyTap(Key.Escape);
        s.Frame();
        // Upper joined without an action, so the press hides it. It is still on its way out here,
        // and lower has not been touched by the same press.
        Assert.Equal(View.ViewState.Hiding, upper.State);
        Assert.True(lower.IsVisible);

        s.Backend.KeyTap(Key.PadB);
        s.Frame();
        Assert.Equal(["lower"], answers);

        s.Backend.KeyTap(Key.Escape);
        s.Frame();
        Assert.Equal(["lower", "fallback"], answers);

        // Reopened, a panel is on top again; a hiding one no longer answers.
        lower.Show(false);
        upper.Show(false);
        upper.Hide();
        Assert.True(upper.IsHiding);
        // Upper was shown last but is already hiding, so it is passed over and lower answers.
        // Press works straight away, with no frame in between.
        Assert.True(back.Press());
        Assert.Equal(["lower", "fallback", "lower"], answers);

        fallbackOn = false;
        // Lower was closed by its own action and the fallback declines, so the press goes
        // unanswered.
        Assert.False(back.Press());
    }

    [Fact]
    public void A_panel_that_left_or_was_destroyed_no_longer_answers()
    {
        using var s = new UiTestScene();
        var back = BackKey.Of(s.World.Engine);
        var a = Panel(s, "A");
        var b = Panel(s, "B");
        int bAnswers = 0;
        // Join returns a handle, and disposing it takes the panel out of the running. The action
        // fails the test if it is still called afterwards.
        var leave = back.Join(a, () => Assert.Fail("A left"));
        back.Join(b, () => bAnswers++);
        leave.Dispose();
        Assert.True(back.Press());
        Assert.Equal(1, bAnswers);
        s.World.Engine.Destroy(b.Entity);
        s.Frame();
        // Panel A is still visible at this point. The press finds no one because A's handle was
        // disposed and B was destroyed.
        Assert.False(back.Press());
    }

    /// <summary>
    /// A click adds the button's name to the pressed list, so that list shows both which buttons
    /// were pressed and in what order. Positions are offsets from the centre of the parent, with y
    /// pointing up.
    /// </summary>
    private static Button Button(UiTestScene s, Transform parent, string name, Vector2 position, List<string> pressed)
    {
        var b = Ui.Button(parent, name, size: new Vector2(300f, 150f), onClick: () => pressed.Add(name), name: name);
        b.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 150f), position);
        return b;
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_and_confirm_presses_it()
    {
        using var s = new UiTestScene();
        var nav = FocusNavigator.Of(s.World.Engine);
        var pressed = new List<string>();
        //   top-left   top-right
        //        middle
        //        bottom
        var tl = Button(s, s.Root, "TL", new Vector2(-250f, 500f), pressed);
        var tr = Button(s, s.Root, "TR", new Vector2(250f, 500f), pressed);
        var mid = Button(s, s.Root, "Mid", new Vector2(0f, 0f), pressed);
        var bottom = Button(s, s.Root, "Bottom", new Vector2(0f, -500f), pressed);
        s.Frame();
        // Candidates come in reading order: the top row from left to right, then downwards. The
        // frame before this gives the buttons their places.
        Assert.Equal([tl, tr, mid, bottom], nav.Candidates());

        // The first key shows the focus on the first button in reading order.
        var steps = new (Key Key, Button Then)[]
        {
            (Key.Down, tl), (Key.Right, tr), (Key.Down, mid), (Key.PadDown, bottom), (Key.Down, bottom),
            (Key.Up, mid), (Key.Left, mid), (Key.PadUp, tl), (Key.Tab, tr),
        };
        // Down from Bottom stays, as nothing lies below. Left from Mid stays too: TL is 250 to the
        // left but 500 up, so it does not count as being that way. Up from Mid finds TL and TR
        // equally far and takes the first; Tab then goes on in reading order.
        foreach (var (key, then) in steps)
        {
            s.Backend.KeyTap(key);
            s.Frame();
            Assert.True(then == nav.Focused, $"after {key}: {nav.Focused?.Name} instead of {then.Name}");
        }
        s.Backend.KeyTap(Key.Enter);
        s.Frame();
        s.Backend.KeyTap(Key.PadA);
        s.Frame();
        // TR had the focus for both confirms, and Enter and the pad's A button press it alike.
        Assert.Equal(["TR", "TR"], pressed);

        // A pointer press hides the focus.
        s.Press(new Vector2(5f, 5f));
        Assert.Null(nav.Focused);
    }

    [Fact]
    public void A_panel_over_buttons_keeps_the_focus_inside_it_and_a_tap_area_takes_confirm_when_nothing_is_focused()
    {
        using var s = new UiTestScene();
        var nav = FocusNavigator.Of(s.World.Engine);
        var pressed = new List<string>();
        var under = Button(s, s.Root, "Under", new Vector2(0f, 600f), pressed);
        var panel = Panel(s, "Panel");
        var dim = Ui.Dim(panel.Transform);
        var dimButton = dim.Entity.AddComponent<Button>();
        // Keeps the dim area out of arrow navigation, while AnswersTap lets it receive a confirm
        // as long as no button has the focus.
        dimButton.Navigable = false;
        dimButton.AnswersTap = true;
        dimButton.OnClick.AddListener(() => pressed.Add("dim"));
        var ok = Button(s, panel.Transform, "OK", new Vector2(0f, 0f), pressed);
        var no = Button(s, panel.Transform, "Disabled", new Vector2(0f, -300f), pressed);
        no.Interactable = false;
        s.Frame();
        // Only OK is left: Under lies behind the panel, the dim area is not navigable and the
        // third button is not interactable.
        Assert.Equal([ok], nav.Candidates());

        s.Backend.KeyTap(Key.Space);
        s.Frame();
        Assert.True(nav.Tapped);
        // The confirm went to the dim area and not to OK, because the focus had not been shown
        // yet.
        Assert.Equal(["dim"], pressed);

        panel.Hide(false);
        s.Frame();
        Assert.Equal([under], nav.Candidates());
        // With no tap area and no listener, confirm shows the focus on the first button.
        s.Backend.KeyTap(Key.Space);
        s.Frame();
        Assert.Equal(under, nav.Focused);
        // The confirm that brings up the focus does not press the button as well, so the list is
        // unchanged.
        Assert.Equal(["dim"], pressed);
    }
}

/// <summary>A landscape window reads by its shorter side; portrait screens keep their shape under a reference fit.</summary>
public class LandscapeScaleTests
{
    /// <summary>
    /// The rows agree with the smaller of shorter side / 1080 and longer side / 1920. For 1280 x
    /// 1024 these are 0.948 and 0.667, so the longer side decides; for 1920 x 720 they are 0.667
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]      // portrait: as Expand
    [InlineData(720, 1280, 2f / 3f)]
    [InlineData(1280, 720, 2f / 3f)]  // landscape: the same as the portrait of its shorter side
    [InlineData(1920, 720, 2f / 3f)]
    [InlineData(1280, 1024, 2f / 3f)] // nearly square: the longer side limits it
    public void The_canvas_scales_by_the_shorter_side_against_the_reference_shorter_side(int w, int h, float scale)
    {
        using var s = new UiTestScene(w, h);
        s.Canvas.ScaleMode = CanvasScaleMode.ShorterSide;
        Assert.Equal(scale, s.Canvas.ScaleFor(new Vector2(w, h)), 3);
    }

    [Fact]
    public void Under_a_reference_fit_a_screen_is_drawn_as_an_expand_canvas_would_draw_it()
    {
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            using var s = new UiTestScene(w, h);
            // Measured first, under the scene's initial scale mode, to serve as the reference. The
            // fitted box below has the same anchor, size and position, so only the scaling can
            // make a difference.
            var expandBox = s.Box(s.Root, "Expand", new Vector2(0.5f, 1f), new Vector2(400f, 200f), new Vector2(0f, -300f));
            s.Frame();
            var expected = expandBox.Rect().ScreenRect;

            s.Canvas.ScaleMode = CanvasScaleMode.ShorterSide;
            var fit = Ui.ReferenceFit(s.Root);
            var box = s.Box(fit.Transform, "Fitted", new Vector2(0.5f, 1f), new Vector2(400f, 200f), new Vector2(0f, -300f));
            s.Frames(2);
            var got = box.Rect().ScreenRect;
            // The last argument is the number of decimals: the rectangles must agree to a tenth of
            // a pixel.
            Assert.Equal(expected.X, got.X, 1);
            Assert.Equal(expected.Y, got.Y, 1);
            Assert.Equal(expected.Width, got.Width, 1);
            Assert.Equal(expected.Height, got.Height, 1);

            // Room kept at the top for a HUD: only in a landscape window, and the screen goes under it.
            fit.Entity.GetComponent<ReferenceFit>()!.LandscapeTopInset = 300f;
            s.Frames(2);
            var under = box.Rect().ScreenRect;
            // Portrait ignores the inset, so the box stays exactly where it was. At 1280 x 720 the
            // scale is 2/3, so 300 units keep the top 200 pixels free; screen y grows downwards.
            if (w < h) Assert.Equal(got, under);
            else Assert.True(under.Y >= 300f * s.Canvas.ScaleFactor, $"{under} is not under the HUD's room");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_canvas_scaled_corner_inside_a_fit_reads_by_the_shorter_side_at_the_window_corner(int w, int h)
    {
        using var s = new UiTestScene(w, h);
        s.Canvas.ScaleMode = CanvasScaleMode.ShorterSide;
        var fit = Ui.ReferenceFit(s.Root);
        fit.Entity.GetComponent<ReferenceFit>()!.LandscapeTopInset = 380f;
        var screen = Ui.Node("Screen", fit.Transform);
        screen.Stretch();
        var corners = Ui.Node("Corners", screen.Transform);
        // Takes its children out of the fit's scaling and inset, so they are sized and placed as
        // if they hung directly on the canvas.
        corners.Entity.AddComponent<CanvasScaled>();
        var button = s.Box(corners.Transform, "Button", Vector2.Zero, new Vector2(170f, 170f), new Vector2(150f, 170f));
        s.Frames(3);
        float scale = s.Canvas.ScaleFactor;
        var r = button.Rect().ScreenRect;
        // Expected values count from the window's lower left corner. At 540 x 960 the scale is
        // 0.5: the button is 85 pixels wide, starts at x = 75 and its lower edge is at 960 - 85 =
        // 875.
        Assert.Equal(170f * scale, r.Width, 1);
        Assert.Equal(150f * scale, r.X, 1);
        Assert.Equal(h - 170f * scale, r.YMax, 1);
    }
}
