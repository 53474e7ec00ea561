/*
 * Checks the life cycle of a view: its states, the order of its events, and whether its entity is
 * active, for instant and animated changes. Every test gets a view and its event log from one
 * helper, then calls show or hide and lets simulated time pass. The timings are chosen so that 0.1
 * s falls in the middle of an animation and 0.25 s or more is past its end.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class UiViewTests
{
    private static (View View, List<string> Events) Make(UiTestScene s, bool startHidden)
    {
        var panel = Ui.Panel(s.Root, "panel");
        panel.Rect().SizeDelta = new Vector2(600f, 600f);
        var view = Ui.AddView(panel.Rect(), startHidden);
        var events = new List<string>();
        // The handlers are added after the view is created, so the log covers only what the tests
        // trigger and not the setup.
        view.ShowStarted += () => events.Add("showing");
        view.Shown += () => events.Add("shown");
        view.HideStarted += () => events.Add("hiding");
        view.Hidden += () => events.Add("hidden");
        return (view, events);
    }

    [Fact]
    public void Instant_show_and_hide_switch_state_and_activation_at_once()
    {
        using var s = new UiTestScene();
        var (view, events) = Make(s, startHidden: true);
        Assert.False(view.IsVisible);
        Assert.False(view.Entity.ActiveSelf);

        // Passing false skips the animation. No frame runs in this test, so state, activation and
        // events must all change within the call.
        view.Show(false);
        Assert.Equal(View.ViewState.Visible, view.State);
        Assert.True(view.Entity.ActiveSelf);
        Assert.Equal(1f, view.Group.Alpha);
        view.Show(false);   // already shown: nothing
        view.Hide(false);
        Assert.Equal(View.ViewState.Hidden, view.State);
        Assert.False(view.Entity.ActiveSelf);
        // The repeated show must leave no trace: a second pair of showing and shown here would
        // mean it was not ignored.
        Assert.Equal(new[] { "showing", "shown", "hiding", "hidden" }, events);
    }

    [Fact]
    public void Animated_show_grows_in_then_is_visible_and_hide_stays_visible_until_done()
    {
        using var s = new UiTestScene();
        var (view, events) = Make(s, startHidden: true);
        view.Show();
        Assert.True(view.IsShowing && view.IsVisible);
        s.World.Seconds(0.1f);
        Assert.InRange(view.Group.Alpha, 0.05f, 0.999f);
        s.World.Seconds(0.2f);
        Assert.Equal(View.ViewState.Visible, view.State);
        Assert.Equal(Vector3.One, view.Transform.LocalScale);

        view.Hide();
        Assert.True(view.IsHiding && view.IsVisible);
        Assert.False(view.Group.BlocksRaycasts); // taps go to what the hide reveals
        s.World.Seconds(0.1f);
        // The entity has to stay active while the hide plays and is switched off only at its end.
        Assert.True(view.Entity.ActiveSelf);
        s.World.Seconds(0.15f);
        Assert.False(view.IsVisible);
        Assert.False(view.Entity.ActiveSelf);
        Assert.Equal(Vector3.One, view.Transform.LocalScale); // rests at full size for the next show
        Assert.Equal(new[] { "showing", "shown", "hiding", "hidden" }, events);
    }

    [Fact]
    public void Hiding_during_a_show_turns_around_without_reporting_shown()
    {
        using var s = new UiTestScene();
        var (view, events) = Make(s, startHidden: true);
        view.Show();
        s.World.Seconds(0.1f);
        float midway = view.Group.Alpha;
        view.Hide();
        // Read before any time passes, so a hide that restarted from full alpha would show up as a
        // jump.
        Assert.Equal(midway, view.Group.Alpha);   // the hide starts where the show was
        s.World.Seconds(0.3f);
        Assert.Equal(View.ViewState.Hidden, view.State);
        // The interrupted show never reached its end, so no shown event may appear, not even late.
        Assert.Equal(new[] { "showing", "hiding", "hidden" }, events);

        view.Show();
        s.World.Seconds(0.1f);
        view.Hide();
        s.World.Seconds(0.05f);
        view.Show();                              // turning back during a hide
        Assert.True(view.IsShowing);
        s.World.Seconds(0.3f);
        Assert.Equal(View.ViewState.Visible, view.State);
        Assert.Equal(1f, view.Group.Alpha);
        view.Hide(false);
        view.Show();
        view.Hide(false);                         // instant hide during a show
        Assert.Equal(View.ViewState.Hidden, view.State);
        // Waits longer than a full animation, to prove that the cancelled show does not carry on
        // and bring the view back.
        s.World.Seconds(0.4f);
        Assert.Equal(View.ViewState.Hidden, view.State);
    }

    [Fact]
    public void Views_animate_while_the_game_is_paused_and_start_in_their_entitys_state()
    {
        using var s = new UiTestScene();
        var (view, _) = Make(s, startHidden: false);
        Assert.Equal(View.ViewState.Visible, view.State);
        // At scale 0 game time stands still while World.Seconds goes on running frames, so the
        // hide can finish only if it uses unscaled time. The scale is set back to 1 at the end so
        // that the pause does not outlast the test.
        Time.Scale = 0f;
        view.Hide();
        s.World.Seconds(0.3f);
        Assert.Equal(View.ViewState.Hidden, view.State);
        Time.Scale = 1f;
    }
}
