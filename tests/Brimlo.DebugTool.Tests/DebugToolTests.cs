/*
 * Exercises the tool as game code and scenes use it: through the static Create calls, through the
 * binder's scene entries and through the switches that put widgets on the strip. The static calls
 * need a registered instance, which exists only once a built tool has run a frame, so the tests
 * build, step frames and then create. Most then find the widget on the panel, work its control and
 * compare what the callback received. Panel covers the usual setup, while the registration test
 * drives a bare world itself.
 */
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Brimlo.DebugTool.Tests;

public class DebugToolTests
{
    [Fact]
    public void Static_calls_before_the_tool_exists_warn_and_create_nothing_and_work_once_it_registered()
    {
        using var world = new TestWorld();
        // Shared by the callbacks, so one number shows whether any dropped call ran: it stays 0
        // until the late button is clicked.
        int calls = 0;
        DebugTool.CreateButton(() => calls++, "early", true);
        DebugTool.CreateToggle(_ => calls++, "early", true, true);
        DebugTool.CreateRange(_ => calls++, "early", 0.5f, 0f, 1f, true);
        Assert.Equal(3, world.Log.Warnings.Count(w => w == "[DebugTool] Not initialized"));
        Assert.Equal(0, calls);

        var tool = DebugPanel.Build();
        // The tool registers itself during this frame; the static call below relies on that.
        world.Frame();
        DebugTool.CreateButton(() => calls++, "late", true);
        // Single also proves that the three early requests were not queued and replayed on
        // registration.
        var wrapper = Assert.Single(tool.FullView!.Wrappers);
        var button = Assert.IsType<ButtonWidget>(wrapper.Widget);
        Assert.Equal("late", button.DescriptionText!.Content);
        button.Control!.OnClick.Invoke();
        Assert.Equal(1, calls);

        // Gone with its object: the calls are dropped again.
        EngineObject.Destroy(tool.Entity);
        world.Frame();
        DebugTool.CreateButton(() => calls++, "after", true);
        // The three early warnings plus this one make four, so the late call in between logged
        // nothing.
        Assert.Equal(4, world.Log.Warnings.Count(w => w == "[DebugTool] Not initialized"));
    }

    [Fact]
    public void A_second_tool_is_destroyed_with_its_message_and_the_first_stays_registered()
    {
        using var panel = new Panel();
        // The panel's own tool is already registered by now, so this one must give way when it
        // starts in the next frame.
        var second = DebugPanel.Build();
        panel.World.Frame();
        Assert.Contains("[Brimlo.DebugTool.DebugTool] Debug tool already exist! This one will be destroyed", panel.Errors);
        Assert.True(second.IsDestroyed);
        Assert.Same(panel.Tool, DebugTool.Instance);
    }

    [Theory]
    [InlineData(true, new[] { true })]
    [InlineData(false, new[] { false })]
    public void A_toggle_pushes_its_default_into_its_target_at_creation(bool byDefault, bool[] expected)
    {
        using var panel = new Panel();
        var got = new List<bool>();
        DebugTool.CreateToggle(got.Add, "t", byDefault, true);
        // With default on the switch also notifies as it turns on; the direct call comes last.
        Assert.Equal(expected[^1], got[^1]);
        if (!byDefault) Assert.Equal(expected, got);
        else Assert.All(got, v => Assert.True(v));
        Assert.Equal(byDefault, panel.Widget<ToggleWidget>("t").Control!.IsOn);
    }

    [Fact]
    public void A_range_shows_its_bounds_and_value_with_two_decimals_and_reports_each_change()
    {
        using var panel = new Panel();
        var got = new List<float>();
        DebugTool.CreateRange(got.Add, "angle", 45f, 0f, 90f, true);
        var r = panel.Widget<RangeWidget>("angle");
        Assert.Equal(("0.00", "90.00", "45.00"), (r.MinText!.Content, r.MaxText!.Content, r.ValueText!.Content));
        // Comparing the whole list shows that the default was reported once, not once by the
        // slider and again directly.
        Assert.Equal(new[] { 45f }, got);

        r.Control!.Value = 12.345f;
        Assert.Equal("12.35", r.ValueText.Content);
        // Rounding affects the shown text only: the label reads 12.35 while the callback gets
        // 12.345.
        Assert.Equal(12.345f, got[^1]);

        // A default the template already holds changes nothing, so nothing is called.
        var quiet = new List<float>();
        DebugTool.CreateRange(quiet.Add, "zero", 0f, 0f, 1f, true);
        Assert.Empty(quiet);
    }

    [Fact]
    public void Scene_bindings_come_after_the_annotated_widgets_buttons_then_ranges_then_toggles_and_use_the_scenes_events()
    {
        // The events get their listeners before the panel exists, so values pushed while the
        // widgets are created are recorded too.
        var clicks = new UiEvent();
        int clicked = 0;
        clicks.AddListener(() => clicked++);
        var values = new UiEvent<float>();
        var got = new List<float>();
        values.AddListener(got.Add);
        var flags = new UiEvent<bool>();
        var states = new List<bool>();
        flags.AddListener(states.Add);

        using var panel = new Panel(() =>
        {
            // This entity is separate from the tool's, so it outlives the first tool and is
            // scanned again by the second.
            var host = new Entity("Annotated");
            host.AddComponent<Annotated>();
        });
        // The tool started in the constructor's frames; a fresh one binds the scene's entries.
        EngineObject.Destroy(panel.Tool.Entity.Transform.Root.Entity);
        // The first tool must be gone before the next is built, or the new one would be destroyed
        // as a duplicate.
        panel.World.Frame();
        var tool = DebugPanel.Build();
        var binder = tool.GetComponent<CommonBinder>()!;
        // The entries are set between Build and the next frames, because the binder reads them as
        // the tool starts. They are assigned toggles first, so the expected order cannot come from
        // the order of assignment.
        binder.Toggles = new[] { new ToggleBinderInfo(flags, new ToggleInfo("flag", true), true) };
        binder.Ranges = new[] { new RangeBinderInfo(values, new RangeInfo("value", 0.25f, 0f, 1f), false) };
        binder.Buttons = new[] { new ButtonBinderInfo(clicks, new ButtonInfo("click"), true) };
        panel.World.Frames(2);

        var labels = tool.FullView!.Wrappers.Select(w => Panel.Label(w.Widget!)).ToList();
        // The annotated component fills the front of the list with its own twelve widgets, so the
        // scene's three are taken from the end.
        Assert.Equal(new[] { "click", "value", "flag" }, labels.TakeLast(3));
        Assert.True(labels.Count > 3, "the annotated component's widgets come first");

        // Round trip: each control carries the scene's own event.
        var button = (ButtonWidget)tool.FullView.Wrappers[^3].Widget!;
        Assert.Same(clicks, button.Control!.OnClick);
        button.Control.OnClick.Invoke();
        Assert.Equal(1, clicked);
        var range = (RangeWidget)tool.FullView.Wrappers[^2].Widget!;
        Assert.Same(values, range.Control!.OnValueChanged);
        // The default of 0.25 differs from the slider's initial value, so it was reported once to
        // the scene's listener.
        Assert.Equal(new[] { 0.25f }, got);
        range.Control.Value = 0.75f;
        Assert.Equal(new[] { 0.25f, 0.75f }, got);
        Assert.Equal("0.75", range.ValueText!.Content);
        // The range entry passed false for the strip; the button and toggle entries passed true.
        Assert.False(tool.FullView.Wrappers[^2].IsOnMain);
        var toggle = (ToggleWidget)tool.FullView.Wrappers[^1].Widget!;
        Assert.Same(flags, toggle.Control!.OnValueChanged);
        Assert.True(states[^1]);
        toggle.Control.IsOn = false;
        Assert.False(states[^1]);
    }

    [Fact]
    public void A_wrapper_switch_moves_its_widget_on_and_off_the_strip()
    {
        using var panel = new Panel();
        DebugTool.CreateButton(() => { }, "a", true);
        DebugTool.CreateButton(() => { }, "b", false);
        // Both widgets are in the full list, but only \"a\" counts as being on the strip.
        Assert.Equal(1, panel.Full.WidgetsLen);
        var b = panel.Full.Wrappers[1];
        b.Toggle!.IsOn = true;
        Assert.True(b.IsOnMain);
        Assert.Equal(new[] { "a", "b" }, panel.Full.GetActiveOnMainWidgets().Select(Panel.Label));

        // Changing modes moves the widget objects themselves: the strip's content becomes their
        // parent, and the full view puts them back under their wrappers.
        panel.Window.SwitchMode(Window.ScreenMode.Minimal);
        var strip = panel.Strip(Window.ScreenPlacing.Up);
        Assert.All(panel.Full.GetActiveOnMainWidgets(), w => Assert.Same(strip.Content, w.Transform.Parent));
        panel.Window.SwitchMode(Window.ScreenMode.Full);
        Assert.All(panel.Full.Wrappers, w => Assert.Same(w.Parent!.Transform, w.Widget!.Transform.Parent));
    }
}
