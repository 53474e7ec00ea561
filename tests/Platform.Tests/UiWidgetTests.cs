/*
 * Checks the ready-made widgets: scroll views, toggles, sliders, dropdowns and progress bars.
 * Tests set values in code or drive the widget with pointer helpers, then compare its value, its
 * notifications and the layout that shows it. A frame runs after building so that sizes and screen
 * rectangles are valid before they are read. The expected numbers follow from the layout: pointer
 * steps are in window pixels, while content positions are in units, two to the pixel.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// Sits on the same entity as the scroll view, to show that the scroll view does not keep drag
    /// events from other handlers there.
    /// </summary>
    private sealed class DragSpy : Component, IDragHandler, IEndDragHandler
    {
        public int Drags, Ends;
        public void OnDrag(PointerEventData e) => Drags++;
        public void OnEndDrag(PointerEventData e) => Ends++;
    }

    /// <summary>A 600-unit viewport over a strip of three 600-unit pages.</summary>
    private static (ScrollRect Scroll, RectTransform Content) Pages(UiTestScene s, ScrollRect.MovementKind movement)
    {
        var scroll = Ui.ScrollView(s.Root, vertical: false, out var content, spacing: 0f);
        scroll.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 400f));
        scroll.MovementType = movement;
        // With no spacing the pages add up to 1800 units. Less the 600-unit viewport, that leaves
        // 1200 units to scroll, the range behind the normalized positions in the tests below.
        for (int i = 0; i < 3; i++) Ui.Node("page" + i, content.Transform).SizeDelta = new Vector2(600f, 0f);
        // The content takes its width from its children during layout, so a frame must run before
        // callers read or set a position.
        s.Frame();
        return (scroll, content);
    }

    [Fact]
    public void Normalized_positions_map_onto_the_content_and_clamp_when_clamped()
    {
        using var s = new UiTestScene();
        var (scroll, content) = Pages(s, ScrollRect.MovementKind.Clamped);
        Assert.Equal(1800f, content.Size.X, 2);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);

        scroll.HorizontalNormalizedPosition = 0.5f;
        // Scrolling right moves the content left: 0.5 × 1200 = 600, with a negative sign.
        Assert.Equal(-600f, content.AnchoredPosition.X, 2);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);

        // A value past the end is cut to 1, which puts the content at -1200 and not at -2040.
        scroll.HorizontalNormalizedPosition = 1.7f;
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(-1200f, content.AnchoredPosition.X, 2);

        // Dragging further left at the end stays at the end.
        var p = s.CenterOf(scroll);
        s.Press(p);
        s.Move(p + new Vector2(-100f, 0f));
        s.Move(p + new Vector2(-200f, 0f));
        s.Release(p + new Vector2(-200f, 0f));
        s.World.Seconds(1f);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_vertical_list_starts_at_the_top_which_reads_one()
    {
        using var s = new UiTestScene();
        var scroll = Ui.ScrollView(s.Root, vertical: true, out var content, spacing: 0f);
        scroll.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 500f));
        for (int i = 0; i < 4; i++) Ui.Node("row" + i, content.Transform).SizeDelta = new Vector2(0f, 250f);
        s.Frame();
        Assert.Equal(1000f, content.Size.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Four rows of 250 units make 1000 in a 500-unit viewport. At 1 the top edges meet, and at
        // 0 the bottom edges do.
        Assert.Equal(scroll.Rect().WorldRect.YMax, content.WorldRect.YMax, 2);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(scroll.Rect().WorldRect.Y, content.WorldRect.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_forwards_drag_events_and_elastic_ends_spring_back()
    {
        using var s = new UiTestScene(); // half scale: 1 px = 2 units
        var (scroll, content) = Pages(s, ScrollRect.MovementKind.Elastic);
        var spy = scroll.Entity.AddComponent<DragSpy>();
        var p = s.CenterOf(scroll);

        s.Press(p);
        // 30 px is 60 units, past the drag threshold, so this move starts the drag and fixes the
        // point that the content is measured from.
        s.Move(p + new Vector2(-30f, 0f));
        s.Move(p + new Vector2(-150f, 0f));
        // The content follows the finger from where the drag began (past the threshold, at 30 px).
        Assert.Equal(-240f, content.AnchoredPosition.X, 1);
        // From 30 px to 150 px is 120 px, or 240 units, and 240 / 1200 = 0.2.
        Assert.Equal(0.2f, scroll.HorizontalNormalizedPosition, 3);
        s.Release(p + new Vector2(-150f, 0f));
        // One drag event for each of the two moves; the release at the same point adds none.
        Assert.Equal(2, spy.Drags);
        Assert.Equal(1, spy.Ends);

        // Pulled past the left end, it gives way less than the finger and comes back once let go.
        scroll.HorizontalNormalizedPosition = 0f;
        s.Press(p);
        s.Move(p + new Vector2(100f, 0f));
        s.Move(p + new Vector2(200f, 0f));
        float stretched = content.AnchoredPosition.X;
        // The pointer travels 200 px, or 400 units, so a value below 399 shows resistance and one
        // above 1 shows that the end does give way.
        Assert.InRange(stretched, 1f, 399f);
        s.Release(p + new Vector2(200f, 0f));
        s.World.Seconds(1.5f);
        // Zero decimals: the spring only needs to bring the content back to within rounding of the
        // edge.
        Assert.Equal(0f, content.AnchoredPosition.X, 0);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void A_flick_coasts_on_after_release_and_slows_down()
    {
        using var s = new UiTestScene();
        var (scroll, content) = Pages(s, ScrollRect.MovementKind.Elastic);
        var p = s.CenterOf(scroll);
        s.Press(p);
        // Four even steps of 20 px, one per frame, give the scroll view a steady speed to carry on
        // with. The drag covers at most 160 of the 1200 units, so there is room to coast without
        // reaching the end.
        for (int i = 1; i <= 4; i++) s.Move(p + new Vector2(-20f * i, 0f));
        s.Release(p + new Vector2(-80f, 0f));
        float atRelease = content.AnchoredPosition.X;
        s.World.Seconds(0.2f);
        float coasted = content.AnchoredPosition.X;
        Assert.True(coasted < atRelease - 20f, $"{atRelease} -> {coasted}");
        float later = content.AnchoredPosition.X;
        Assert.True(atRelease - coasted > coasted - later, "it slows down");
        s.World.Seconds(5f);
        // The speed must reach exactly zero and not just become small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Toggles_flip_on_tap_notify_on_change_and_keep_one_on_in_a_group()
    {
        using var s = new UiTestScene();
        var a = Ui.Switch(s.Root, isOn: false, name: "a");
        a.Rect().AnchoredPosition = new Vector2(0f, 300f);
        var seen = new List<bool>();
        a.OnValueChanged.AddListener(seen.Add);
        s.Frame();

        s.Tap(s.CenterOf(a));
        s.Tap(s.CenterOf(a));
        a.IsOn = false;            // unchanged: no notice
        // Turns the switch on without adding to the log, which also leaves it on for the group
        // test that follows.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(a.IsOn);

        var group = s.Root.Entity.AddComponent<ToggleGroup>();
        var b = Ui.Switch(s.Root, isOn: false, name: "b");
        // Switch a joins the group while it is on, so turning b on has to switch it off.
        a.Group = group;
        b.Group = group;
        s.Frame();
        s.Tap(s.CenterOf(b));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        s.Tap(s.CenterOf(b));       // the only one on stays on
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Slider_clamps_rounds_notifies_changes_only_and_follows_the_pointer()
    {
        using var s = new UiTestScene();
        var slider = Ui.Slider(s.Root, 0f, 90f, 0f);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        s.Frame();

        slider.Value = 45f;
        slider.Value = 45f;
        slider.Value = 500f;
        // Three assignments give two notices: the repeated 45 changes nothing, and 500 is cut to
        // 90.
        Assert.Equal(new[] { 45f, 90f }, seen);
        slider.WholeNumbers = true;
        slider.Value = 10.4f;
        Assert.Equal(10f, slider.Value);
        slider.MaxValue = 5f;        // the value is pulled into the new range, with a notice
        Assert.Equal(5f, slider.Value);
        Assert.Equal(5f, seen[^1]);

        // Rounding goes off and the range becomes 0 to 1, so that value and track fraction are the
        // same number; with whole numbers on, 0.75 could not be held.
        slider.WholeNumbers = false;
        slider.MaxValue = 1f;
        var track = slider.TrackRect!.ScreenRect;
        var at = new Vector2(track.X + track.Width * 0.75f, track.Center.Y);
        // The press alone moves the value to the pointer, before any drag.
        s.Press(at);
        Assert.Equal(0.75f, slider.Value, 2);
        // The pointer is 40 px off the track's centre line here; only its horizontal position
        // counts.
        s.Move(new Vector2(track.X + track.Width * 0.25f, track.Center.Y + 40f));
        Assert.Equal(0.25f, slider.Value, 2);
        s.Release(new Vector2(track.X + track.Width * 0.25f, track.Center.Y + 40f));
        Assert.Equal(0.25f, slider.NormalizedValue, 2);
        // The handle sits at the value.
        Assert.Equal(track.X + track.Width * 0.25f, slider.HandleRect!.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void Dropdown_opens_a_list_picks_an_option_and_closes_on_a_tap_outside()
    {
        using var s = new UiTestScene();
        var dd = Ui.Dropdown(s.Root, new[] { "Low", "Medium", "High" });
        dd.Rect().AnchoredPosition = new Vector2(0f, 400f);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        s.Frame();
        Assert.Equal("Low", dd.CaptionText!.Content);

        s.Tap(s.CenterOf(dd));
        Assert.True(dd.IsExpanded);
        s.Frame();
        // Option names count from zero, so the third entry, High, is Option 2. Single also fails
        // the test if the open list is missing or has the entry twice.
        var high = s.Root.Entity.GetComponentsInChildren<Button>().Single(b => b.Entity.Name == "Option 2");
        s.Tap(s.CenterOf(high));
        s.Frame();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("High", dd.CaptionText.Content);
        Assert.Equal(new[] { 2 }, seen);

        s.Tap(s.CenterOf(dd));
        Assert.True(dd.IsExpanded);
        // A point near the window's corner, away from the dropdown and its list. Closing this way
        // must keep the value and send no notice.
        s.Tap(new Vector2(20f, 940f));
        s.Frame();
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, seen);
        // Closing has to take the option buttons out of the tree, or they would pile up with each
        // opening.
        Assert.DoesNotContain(s.Root.Entity.GetComponentsInChildren<Button>(), b => b.Entity.Name.StartsWith("Option"));
    }

    [Fact]
    public void Progress_indicator_clamps_and_shows_the_value_in_its_fill_and_label()
    {
        using var s = new UiTestScene();
        var bar = Ui.ProgressBar(s.Root, label: true);
        // No frame runs before the checks: without a smooth time the fill and label follow the
        // value at once. The label shows whole percent, so 0.374 reads 37%.
        bar.Value = 0.374f;
        Assert.Equal(0.374f, bar.Fill!.FillAmount, 3);
        Assert.Equal("37%", bar.Label!.Content);
        bar.Value = 7f;
        Assert.Equal(1f, bar.Fill.FillAmount);
        // NaN is treated as 0, which also gives the smoothing below a known start.
        bar.Value = float.NaN;
        Assert.Equal(0f, bar.Value);

        bar.SmoothTime = 0.5f;
        bar.Value = 1f;
        s.World.Seconds(0.25f);
        // Halfway through the 0.5 s the shown value should be near the middle between 0 and 1.
        // After 0.65 s in all it must have arrived exactly.
        Assert.InRange(bar.DisplayedValue, 0.4f, 0.6f);
        s.World.Seconds(0.4f);
        Assert.Equal(1f, bar.Fill.FillAmount);
    }
}
