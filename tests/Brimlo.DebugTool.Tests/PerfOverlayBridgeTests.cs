/*
 * Checks the bridge that ties the debug panel's form to the performance overlay and the
 * preferences. A change to a form control is expected to reach both the overlay and a stored key,
 * and a new start is expected to bring it back. Restart plays that new start within one world by
 * saving, destroying the tool, reopening the file and building again. The first start, a start
 * after a wipe and a panel that does not use the overlay are covered as well.
 */
using Platform.Core;
using Platform.Prefs;
using Platform.Render;
using Platform.Services;
using Kind = Platform.Services.PerfOverlay.ModuleKind;

namespace Brimlo.DebugTool.Tests;

public class PerfOverlayBridgeTests
{
    private static readonly string[] Keys =
    {
        PerfOverlayBridge.BACK_PREFS, PerfOverlayBridge.ENABLE_PREFS, PerfOverlayBridge.FPS_PREFS, PerfOverlayBridge.RAM_PREFS,
        PerfOverlayBridge.AUDIO_PREFS, PerfOverlayBridge.ADVANCE_PREFS, PerfOverlayBridge.MODULE_POS_PREFS, PerfOverlayBridge.ADVANCE_POS_PREFS,
    };

    /// <summary>
    /// Searches from the root of the tool's hierarchy and includes inactive objects, since the form
    /// may be on a panel that is not open.
    /// </summary>
    private static PerfOverlayBridge Bridge(Panel panel) => panel.Tool.Transform.Root.Entity.GetComponentInChildren<PerfOverlayBridge>(true)!;

    // A restart: the stored file read again and the panel built anew.
    private static PerfOverlayBridge Restart(Panel panel)
    {
        // Reopening reads from the data folder, so values that are only in memory have to be saved
        // first.
        Prefs.Save();
        // Goes through Instance because panel.Tool still points to the first tool, already
        // destroyed when a test restarts a second time.
        EngineObject.Destroy(DebugTool.Instance!.Transform.Root.Entity);
        // Lets the old tool go and unregister; a tool built while it is still registered would be
        // destroyed.
        panel.World.Frame();
        Prefs.Open(panel.World.DataDir);
        var tool = DebugPanel.Build();
        panel.World.Frames(2);
        return tool.Transform.Root.Entity.GetComponentInChildren<PerfOverlayBridge>(true)!;
    }

    [Fact]
    public void The_keys_are_the_stored_names()
    {
        Assert.Equal(new[] { "DT_back_prefs", "DT_enable_prefs", "DT_fps_prefs", "DT_ram_prefs", "DT_audio_prefs", "DT_advance_prefs",
            "DT_module_pos_prefs", "DT_advance_pos_prefs" }, Keys);
    }

    [Fact]
    public void A_first_start_stores_the_overlays_own_settings_switched_off_and_fills_the_form()
    {
        using var panel = new Panel();
        var bridge = Bridge(panel);
        var o = bridge.Overlay!;
        Assert.All(Keys, k => Assert.True(Prefs.HasKey(k), k));
        // The keys are known to exist by now, so this 0 is a stored value and not the fallback for
        // a missing key.
        Assert.Equal(0, Prefs.GetInt(PerfOverlayBridge.ENABLE_PREFS));
        Assert.Equal(o.Background ? 1 : 0, Prefs.GetInt(PerfOverlayBridge.BACK_PREFS));
        Assert.Equal((int)o.GetState(Kind.Advanced), Prefs.GetInt(PerfOverlayBridge.ADVANCE_PREFS));
        Assert.Equal((int)o.AdvancedPosition, Prefs.GetInt(PerfOverlayBridge.ADVANCE_POS_PREFS));
        Assert.False(o.IsOn);
        // Being off does not mean being absent: the overlay keeps its surface and its place among
        // the render layers, ready to be switched on.
        Assert.True(o.HasSurface);
        Assert.Contains(o, RenderLayers.Current.Ordered);
        Assert.Equal(PerfOverlayBridge.STATE_NAMES, bridge.FpsDropDown!.Options);
        Assert.Equal(PerfOverlayBridge.POSITION_NAMES, bridge.AdvancePosDropDown!.Options);
        Assert.Equal((int)o.GetState(Kind.Advanced), bridge.AdvanceDropDown!.Value);
    }

    [Fact]
    public void Choosing_bottom_left_moves_the_three_graph_modules_and_is_stored()
    {
        using var panel = new Panel();
        var bridge = Bridge(panel);
        var o = bridge.Overlay!;
        // Puts the advanced module in a different corner first, so that it would be noticed if the
        // shared position moved it too.
        o.SetAdvancedPosition(PerfOverlay.ModulePosition.TopRight);
        // The option's index is the value stored and applied: 3 stands for BottomLeft.
        bridge.ModulePosDropDown!.Value = 3;
        Assert.All(new[] { Kind.Fps, Kind.Ram, Kind.Audio }, k => Assert.Equal(PerfOverlay.ModulePosition.BottomLeft, o.GetPosition(k)));
        Assert.Equal(PerfOverlay.ModulePosition.TopRight, o.AdvancedPosition);
        Assert.Equal(3, Prefs.GetInt(PerfOverlayBridge.MODULE_POS_PREFS));
    }

    [Fact]
    public void Every_setting_comes_back_after_a_restart_and_off_stays_off()
    {
        using var panel = new Panel();
        var bridge = Bridge(panel);
        // The four states get different numbers, 1, 2, 4 and 3, so a value restored to the wrong
        // module shows up in the comparison.
        bridge.EnableMode!.IsOn = true;
        bridge.BackgroundMode!.IsOn = false;
        bridge.FpsDropDown!.Value = 1;
        bridge.RamDropDown!.Value = 2;
        bridge.AudioDropDown!.Value = 4;
        bridge.AdvanceDropDown!.Value = 3;
        bridge.ModulePosDropDown!.Value = 1;
        bridge.AdvancePosDropDown!.Value = 4;

        var again = Restart(panel);
        var o = again.Overlay!;
        Assert.True(o.IsOn);
        Assert.True(again.EnableMode!.IsOn);
        Assert.False(o.Background);
        Assert.Equal(new[] { 1, 2, 4, 3 }, new[] { Kind.Fps, Kind.Ram, Kind.Audio, Kind.Advanced }.Select(k => (int)o.GetState(k)));
        // Position 1 comes back as TopLeft for the graph modules and 4 as Free for the advanced
        // one, each from its own key.
        Assert.Equal((PerfOverlay.ModulePosition.TopLeft, PerfOverlay.ModulePosition.Free), (o.GraphPosition, o.AdvancedPosition));
        Assert.Equal(2, again.RamDropDown!.Value);

        // Off is saved over an earlier on, so the second restart tells a stored 0 from a stale 1.
        again.EnableMode.IsOn = false;
        var third = Restart(panel);
        Assert.False(third.Overlay!.IsOn);
        Assert.Equal(0, Prefs.GetInt(PerfOverlayBridge.ENABLE_PREFS));
    }

    [Fact]
    public void After_the_wipe_the_next_start_stores_the_overlays_own_settings_again()
    {
        using var panel = new Panel();
        // Moves the state away from 0, so finding 0 at the end shows that the wipe removed the 4.
        Bridge(panel).FpsDropDown!.Value = 4;
        WipeAllDataAndQuit.Execute();
        Assert.All(Keys, k => Assert.False(Prefs.HasKey(k)));
        var again = Restart(panel);
        // A fallback of -1 is no state, so a missing key cannot pass for a stored 0.
        Assert.Equal((int)again.Overlay!.GetState(Kind.Fps), Prefs.GetInt(PerfOverlayBridge.FPS_PREFS, -1));
        Assert.Equal(0, Prefs.GetInt(PerfOverlayBridge.FPS_PREFS, -1));
    }

    [Fact]
    public void An_unused_overlay_hides_its_tab_and_reads_and_stores_nothing()
    {
        // The stored 1 would switch the overlay on if it were read, so the overlay staying off
        // shows that it was ignored.
        using var panel = new Panel(() => Prefs.SetInt(PerfOverlayBridge.ENABLE_PREFS, 1), useOverlay: false);
        var bridge = Bridge(panel);
        Assert.False(bridge.OverlayIcon!.ActiveSelf);
        Assert.Empty(bridge.FpsDropDown!.Options);
        Assert.False(bridge.Overlay!.IsOn);
        Assert.False(bridge.Overlay.HasSurface);
        Assert.False(Prefs.HasKey(PerfOverlayBridge.BACK_PREFS));
    }
}
