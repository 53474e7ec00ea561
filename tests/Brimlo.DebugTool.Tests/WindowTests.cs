/*
 * Checks the debug window's modes and edges: which view is shown, where the strips slide, what is
 * stored, and which gestures and buttons cause a change. A test usually builds a Panel, sets a
 * mode or placing, lets frames pass for the slide to finish and compares the window with the
 * preferences. Tests of a restored state write those preferences before the tool is built, because
 * they are read as it starts. The rest covers the snapping arithmetic, the tabs of the full view
 * and the wipe of stored data.
 */
using System.Numerics;
using Platform.Core;
using Platform.Prefs;
using Mode = Brimlo.DebugTool.Window.ScreenMode;
using Place = Brimlo.DebugTool.Window.ScreenPlacing;

namespace Brimlo.DebugTool.Tests;

public class WindowTests
{
    [Fact]
    public void A_first_run_shows_the_top_strip_slid_in_with_its_widgets_and_stores_mode_and_placing()
    {
        using var panel = new Panel();
        DebugTool.CreateButton(() => { }, "on strip", true);
        panel.Window.SwitchMode(Mode.Minimal);
        // Gives the slide time to end, because the strip's position is compared exactly.
        panel.World.Frames(12);
        var up = panel.Strip(Place.Up);
        Assert.Equal((Mode.Minimal, Place.Up), (panel.Window.CurrentScreenMode, panel.Window.CurrentScreenPlacing));
        Assert.True(up.IsShown);
        Assert.Equal(Vector2.Zero, up.SlidingPart!.AnchoredPosition);
        Assert.Same(up.Content, panel.Full.GetActiveOnMainWidgets()[0].Transform.Parent);
        Assert.False(panel.Strip(Place.Down).IsShown);
        Assert.False(panel.Full.IsShown);
        // Stored as enum numbers: 1 is Minimal and 0 is Up. The fallback of -1 keeps a missing key
        // from passing as Up.
        Assert.Equal((1, 0), (Prefs.GetInt(Window.LAST_SCREEN_MODE_STR, -1), Prefs.GetInt(Window.LAST_SCREEN_PLACE_STR, -1)));
    }

    /// <summary>
    /// x and y are a direction that is multiplied by the sliding part's size: a top strip moves by
    /// (0, height) and a left one by (-width, 0).
    /// </summary>
    [Theory]
    [InlineData(Place.Up, 0f, 1f)]
    [InlineData(Place.Down, 0f, -1f)]
    [InlineData(Place.Left, -1f, 0f)]
    [InlineData(Place.Right, 1f, 0f)]
    public void Collapsing_slides_each_strip_off_its_own_edge_by_its_depth_and_is_stored(Place place, float x, float y)
    {
        using var panel = new Panel();
        panel.Window.SwitchPlacing(place);
        panel.Window.SwitchMode(Mode.Hided);
        panel.World.Frames(12);
        var strip = panel.Strip(place);
        var size = strip.SlidingPart!.Size;
        // A collapsed strip still counts as shown, since it has only slid away; the strips of the
        // other edges are not shown at all.
        Assert.True(strip.IsShown);
        Assert.Equal(new Vector2(x * size.X, y * size.Y), strip.SlidingPart.AnchoredPosition);
        Assert.Equal(((int)place, 0), (Prefs.GetInt(Window.LAST_SCREEN_PLACE_STR), Prefs.GetInt(Window.LAST_SCREEN_MODE_STR)));
        foreach (var other in new[] { Place.Up, Place.Down, Place.Left, Place.Right }.Where(p => p != place))
            Assert.False(panel.Strip(other).IsShown);
    }

    [Theory]
    [InlineData(2, 3, Mode.Full, Place.Right)]
    [InlineData(7, 1, Mode.Minimal, Place.Down)]    // no such mode
    [InlineData(0, -3, Mode.Hided, Place.Up)]       // no such edge
    public void Stored_mode_and_placing_come_back_and_a_value_that_names_nothing_falls_back_to_the_default(int mode, int place, Mode wantMode, Place wantPlace)
    {
        using var panel = new Panel(() =>
        {
            Prefs.SetInt(Window.LAST_SCREEN_MODE_STR, mode);
            Prefs.SetInt(Window.LAST_SCREEN_PLACE_STR, place);
        });
        panel.World.Frames(12);
        Assert.Equal((wantMode, wantPlace), (panel.Window.CurrentScreenMode, panel.Window.CurrentScreenPlacing));
        // Counts the values outside the enums, 0 to 2 for modes and 0 to 3 for edges. The pair 7
        // and 1 gives one error, 0 and -3 also one, 2 and 3 none, so a bad value must not disturb
        // the good one beside it.
        int bad = (mode is < 0 or > 2 ? 1 : 0) + (place is < 0 or > 3 ? 1 : 0);
        Assert.Equal(bad, panel.Errors.Count(e => e.StartsWith("[Brimlo.DebugTool.Window] Stored ")));
        // The fallback is also written back, so the next start does not meet the same bad number.
        Assert.Equal(((int)wantMode, (int)wantPlace), (Prefs.GetInt(Window.LAST_SCREEN_MODE_STR), Prefs.GetInt(Window.LAST_SCREEN_PLACE_STR)));
        if (wantMode == Mode.Full)
        {
            // A run that ended in the full view closes it to the strip.
            Assert.True(panel.Full.IsShown);
            Assert.Equal(Mode.Minimal, panel.Window.SavedScreenMode);
        }
    }

    [Fact]
    public void A_stored_text_in_place_of_a_number_falls_back_to_the_defaults()
    {
        using var panel = new Panel(() => Prefs.SetString(Window.LAST_SCREEN_MODE_STR, "Full"));
        Assert.Equal(Mode.Minimal, panel.Window.CurrentScreenMode);
    }

    [Fact]
    public void A_mode_that_is_not_defined_is_refused_with_its_line_and_nothing_changes()
    {
        using var panel = new Panel();
        panel.Window.SwitchMode((Mode)5);
        Assert.Contains("[Brimlo.DebugTool.Window] 5 not defined", panel.Errors);
        Assert.Equal(Mode.Minimal, panel.Window.CurrentScreenMode);
        // The refused 5 must not reach the preferences either; the key keeps the 1 from the start.
        Assert.Equal(1, Prefs.GetInt(Window.LAST_SCREEN_MODE_STR));
    }

    /// <summary>
    /// Takes the tab on the current edge's strip, so fetch it again after a change of placing.
    /// </summary>
    private static SwitchScreenModeButton Tab(Panel panel) =>
        panel.Strip(panel.Window.CurrentScreenPlacing).GetComponentInChildren<SwitchScreenModeButton>(true)!;

    [Fact]
    public void A_tap_on_the_tab_toggles_the_strip_a_long_press_opens_the_full_view_before_release_and_close_goes_back()
    {
        using var panel = new Panel();
        var tab = Tab(panel);
        var w = panel.Window;
        tab.OnPointerDown(null!);
        // Three frames are well short of a long press, so the release counts as a tap.
        panel.World.Frames(3);
        tab.OnPointerUp(null!);
        Assert.Equal(Mode.Hided, w.CurrentScreenMode);
        tab.OnPointerDown(null!);
        tab.OnPointerUp(null!);
        Assert.Equal(Mode.Minimal, w.CurrentScreenMode);

        tab.OnPointerDown(null!);
        // The two waits enclose the long-press limit: nothing has happened after 0.45 seconds, and
        // the full view is open after about 0.55.
        panel.World.Seconds(0.45f);
        Assert.Equal(Mode.Minimal, w.CurrentScreenMode);
        panel.World.Seconds(0.1f);
        Assert.Equal(Mode.Full, w.CurrentScreenMode);
        // The release that ends a long press must not count as a tap as well, or it would act on
        // the mode just opened.
        tab.OnPointerUp(null!);
        Assert.Equal(Mode.Full, w.CurrentScreenMode);

        // A tap in the full view does nothing; the close button returns to the mode before it.
        tab.OnPointerDown(null!);
        tab.OnPointerUp(null!);
        Assert.Equal(Mode.Full, w.CurrentScreenMode);
        // The full view was entered from Minimal, and that is the mode the close button brings
        // back.
        panel.Full.GetComponentInChildren<CloseFullScreenButton>(true)!.OnClick();
        Assert.Equal(Mode.Minimal, w.CurrentScreenMode);
        panel.World.Frames(12);
        Assert.False(panel.Full.IsShown);
        Assert.True(panel.Strip(Place.Up).IsShown);
    }

    [Theory]
    [InlineData(Place.Up, 0f, 5f, Mode.Hided)]      // top strip: up collapses
    [InlineData(Place.Up, 0f, -5f, Mode.Minimal)]
    [InlineData(Place.Down, 0f, -5f, Mode.Hided)]   // reversed: down collapses
    [InlineData(Place.Down, 0f, 5f, Mode.Minimal)]
    [InlineData(Place.Left, 5f, 0f, Mode.Hided)]
    [InlineData(Place.Right, -5f, 0f, Mode.Hided)]
    [InlineData(Place.Right, 5f, 0f, Mode.Minimal)]
    [InlineData(Place.Up, 5f, 0.2f, Mode.Minimal)]  // sideways along a top strip: scrolling, not a collapse
    public void A_drag_across_a_strip_collapses_or_expands_it(Place place, float dx, float dy, Mode after)
    {
        using var panel = new Panel();
        panel.Window.SwitchPlacing(place);
        panel.Window.SwitchMode(Mode.Minimal);
        var drag = panel.Strip(place).GetComponentInChildren<DragHandler>(true)!;
        // Positive y points up. The larger component decides: (5, 0.2) on a top strip runs along
        // it and changes nothing, while (0, 5) points off its edge and collapses it.
        drag.Drag(new Vector2(dx, dy));
        Assert.Equal(after, panel.Window.CurrentScreenMode);
        if (after == Mode.Hided)
        {
            // The opposite drag has to undo the collapse: (0, -5) reopens a top strip that (0, 5)
            // closed.
            drag.Drag(-new Vector2(dx, dy));
            Assert.Equal(Mode.Minimal, panel.Window.CurrentScreenMode);
        }
    }

    /// <summary>
    /// The nearest snap point wins. With three widgets, 0.6 is 0.4 away from 1 and 0.6 away from 0,
    /// so it goes to 1; with four, 0.3 is nearer to 0.5 than to 0.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 3, true, 1f)]     // three on a side: snap points 0 and 1
    [InlineData(0.4f, 3, true, 0f)]
    [InlineData(0.5f, 3, true, 0f)]     // a tie takes the smaller
    [InlineData(0.9f, 2, true, 0f)]     // two or fewer: always the start
    [InlineData(0.3f, 4, true, 0.5f)]
    public void Strip_snap_points(float position, int widgets, bool vertical, float target) =>
        Assert.Equal(target, ScrollRectSnapping.SnapTarget(position, ScrollRectSnapping.Count(widgets, vertical)));

    /// <summary>
    /// Half of 5 is 2.5 and gives 2, half of 7 is 3.5 and gives 4. Rounding halves up would fail
    /// the first and cutting them off would fail the second.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(7, 4)]
    [InlineData(6, 3)]
    public void Along_the_top_or_bottom_half_the_widgets_count_rounded_to_even(int widgets, int count) =>
        Assert.Equal(count, ScrollRectSnapping.Count(widgets, false));

    [Fact]
    public void Placing_switches_in_the_full_view_move_the_strip_and_restore_goes_back_to_the_defaults()
    {
        using var panel = new Panel();
        panel.Window.SwitchMode(Mode.Full);
        panel.Full.SwitchPanel(DebugPanel.PLACING_PANEL);
        var toggles = panel.Full.GetComponentsInChildren<PlacingSwitcherToggle>(true);
        Assert.True(toggles.Single(t => t.PlacingType == Place.Up).GetComponent<Platform.UI.Toggle>()!.IsOn);
        // Turning on one placing switch is all it takes; the window changes its edge while the
        // full view is still open.
        toggles.Single(t => t.PlacingType == Place.Left).GetComponent<Platform.UI.Toggle>()!.IsOn = true;
        Assert.Equal(Place.Left, panel.Window.CurrentScreenPlacing);
        Assert.Equal(2, Prefs.GetInt(Window.LAST_SCREEN_PLACE_STR));
        panel.Full.GetComponentInChildren<CloseFullScreenButton>(true)!.OnClick();
        panel.World.Frames(12);
        // The new edge takes effect for the strip after closing: the left one appears and the top
        // one, shown before, stays away.
        Assert.True(panel.Strip(Place.Left).IsShown);
        Assert.False(panel.Strip(Place.Up).IsShown);

        // The mode is already Minimal, so the return from Left to Up is the visible part of the
        // restore.
        panel.Window.RestoreView();
        Assert.Equal((Mode.Minimal, Place.Up), (panel.Window.CurrentScreenMode, panel.Window.CurrentScreenPlacing));
    }

    [Fact]
    public void Panel_tabs_open_one_panel_and_disable_its_own_tab()
    {
        using var panel = new Panel();
        panel.Window.SwitchMode(Mode.Full);
        // Goes through the tabs in one run, so a panel left open by the previous step would be
        // caught.
        foreach (var name in new[] { DebugPanel.OVERLAY_PANEL, DebugPanel.DATA_PANEL, DebugPanel.WIDGETS_PANEL })
        {
            panel.Full.GetComponentsInChildren<SwitchPanelButton>(true).Single(b => b.PanelName == name).OnClick();
            foreach (var sub in panel.Full.Panels)
            {
                Assert.Equal(sub.Panel.Name == name, sub.Panel.ActiveSelf);
                // The open panel's own tab is disabled, and the others must be usable again after
                // the switch.
                Assert.Equal(sub.Panel.Name != name, sub.Button.Interactable);
            }
        }
    }

    [Fact]
    public void The_wipe_deletes_every_stored_value_and_its_backup_and_quits()
    {
        using var panel = new Panel();
        Prefs.SetInt("level", 4);
        Prefs.SetString("skin", "pickup");
        Prefs.Save();
        // A changed value and a second save produce the backup file. Its existence is asserted
        // before the wipe, so that its absence afterwards means it was deleted.
        Prefs.SetInt("coins", 100);
        Prefs.Save();
        Assert.True(File.Exists(Prefs.Store.BackupPath));

        panel.Full.GetComponentInChildren<WipeAllDataAndQuit>(true)!.OnButtonClick();
        Assert.True(App.QuitRequested);
        // This covers the values held in memory; reopening the folder at the end shows that the
        // file does not bring them back.
        Assert.Empty(Prefs.Store.Keys);
        Assert.False(File.Exists(Prefs.Store.BackupPath));
        // What the next start reads.
        Prefs.Open(panel.World.DataDir);
        Assert.Empty(Prefs.Store.Keys);
    }
}
