/*
 * Checks how annotated component members turn into panel widgets. Scan puts one Annotated and one
 * Plain component into the world before the tool is built, so the tool finds them as it starts.
 * The tests then read the widgets in list order, move their controls and look at the component to
 * see what arrived. Members that cannot take a value are checked through the error log.
 */
using Platform.Core;

namespace Brimlo.DebugTool.Tests;

public class AttributesLoaderTests
{
    /// <summary>
    /// Builds the entities in the panel's callback, which runs before the tool exists, and hands
    /// back the same instance that the scan binds to. The caller must dispose the panel.
    /// </summary>
    private static (Panel Panel, Annotated Target) Scan()
    {
        Annotated? target = null;
        var panel = new Panel(() =>
        {
            target = new Entity("Annotated").AddComponent<Annotated>();
            new Entity("Plain").AddComponent<Plain>();
        });
        return (panel, target!);
    }

    [Fact]
    public void Attribute_defaults_leave_the_label_empty_on_the_strip_a_toggle_off_and_a_range_zero_to_one()
    {
        var b = new DTButton();
        var t = new DTToggle();
        var r = new DTRange();
        Assert.Equal(("", true), (b.Description, b.IsOnMain));
        Assert.Equal(("", true, false), (t.Description, t.IsOnMain, t.DefaultValue));
        Assert.Equal(("", true, 0f, 1f, 0f), (r.Description, r.IsOnMain, r.Min, r.Max, r.DefaultValue));
    }

    [Fact]
    public void Annotated_members_become_widgets_in_order_buttons_then_ranges_then_toggles_with_the_members_names_for_empty_labels()
    {
        var (panel, _) = Scan();
        // A deconstructed variable cannot be declared with using, so a second one takes over the
        // disposal.
        using var _p = panel;
        Assert.Equal(new[]
        {
            "Secret", "Named",                                  // methods with DTButton; the static one and the one with an argument are left out
            "Turn", "Speed", "Count", "Upside down", "Scale", "Fixed", // ranges: methods, fields, properties
            "Flip", "Shield", "Wrong", "Armed",                 // toggles: methods, fields, properties
        }, panel.Labels());
        // Named passes false for the strip in its attribute, while Secret keeps the attribute's
        // default of true.
        Assert.False(panel.Full.Wrappers[1].IsOnMain);
        Assert.True(panel.Full.Wrappers[0].IsOnMain);
    }

    [Fact]
    public void Widgets_drive_the_members_of_the_instance_found_at_the_scan_private_ones_included()
    {
        var (panel, target) = Scan();
        using var _p = panel;
        panel.Widget<ButtonWidget>("Secret").Control!.OnClick.Invoke();
        Assert.Equal(1, target.Pressed);

        // Defaults were pushed at creation: the range's when it changed the slider, the toggle's always.
        Assert.Equal(3f, target.Speed);
        Assert.True(target.Shield);
        // Armed began as true, so false here proves that the toggle's default was written over the
        // initial value.
        Assert.False(target.Armed);
        Assert.Contains("Turn 10", target.Calls);
        Assert.Contains("Flip False", target.Calls);

        panel.Widget<RangeWidget>("Speed").Control!.Value = 4.5f;
        Assert.Equal(4.5f, target.Speed);
        panel.Widget<RangeWidget>("Scale").Control!.Value = 0.25f;
        Assert.Equal(0.25f, target.Scale);
        panel.Widget<ToggleWidget>("Armed").Control!.IsOn = true;
        Assert.True(target.Armed);
    }

    [Fact]
    public void Members_that_cannot_take_the_value_are_reported_once_each_and_the_scan_goes_on()
    {
        var (panel, target) = Scan();
        using var _p = panel;
        // ToList takes a snapshot, so errors logged by the slider move further down do not enter
        // the count.
        var errors = panel.Errors.Where(e => e.StartsWith("[Brimlo.DebugTool.DebugToolAttributesLoader] ")).ToList();
        Assert.Contains(errors, e => e.Contains("Exception in method: 'WithArgument' of 'Annotated. "));
        Assert.Contains(errors, e => e.Contains("Exception in field: 'Count' of 'Annotated'. "));
        Assert.Contains(errors, e => e.Contains("Exception in property: 'Fixed' of 'Annotated'. "));
        Assert.Contains(errors, e => e.Contains("Exception in field: 'NotABool' of 'Annotated'. "));
        // One each for WithArgument, Count, Fixed and NotABool; a fifth would mean a repeated
        // report or another member failing.
        Assert.Equal(4, errors.Count);
        // The widgets of the bad fields stay on the panel; moving the slider later fails the same way, safely.
        var count = panel.Widget<RangeWidget>("Count");
        count.Control!.Value = 4f;
        // Neither the default 2 nor the 4 reached the int field, which still holds its initial 0.
        Assert.Equal(0, target.Count);
        Assert.DoesNotContain("arg", target.Calls);
    }

    [Fact]
    public void A_range_whose_bounds_are_the_wrong_way_round_still_keeps_its_member_between_them()
    {
        var (panel, target) = Scan();
        using var _p = panel;
        var r = panel.Widget<RangeWidget>("Upside down");
        // The labels show the bounds as the attribute gave them, 10 as the minimum and 0 as the
        // maximum, without swapping them.
        Assert.Equal(("10.00", "0.00"), (r.MinText!.Content, r.MaxText!.Content));
        Assert.Equal(5f, target.Reversed);
        // 50 lies beyond both bounds, so the member stays in range only if the value is limited
        // despite their order.
        r.Control!.Value = 50f;
        Assert.InRange(target.Reversed, 0f, 10f);
    }
}
