/*
 * Checks how pointer input is routed to UI elements: which one a point hits, when a press turns
 * into a drag or a click, and how a button reacts while held. Each test builds its own
 * UiTestScene, adds elements, runs a frame so that they are laid out, then sends input through the
 * scene's helpers, which run a frame per step. Sizes are in reference units and pointer positions
 * in window pixels; at the default window size one pixel is two units.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class UiPointerTests
{
    /// <summary>Records every pointer event it receives, in order.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Holds callback names in call order, so one comparison checks both which callbacks ran
        /// and their sequence.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly List<Vector2> Deltas = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) { Events.Add("drag"); Deltas.Add(e.Delta); }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void The_topmost_target_wins_and_groups_that_do_not_block_let_the_pointer_through()
    {
        using var s = new UiTestScene();
        // At half scale this box covers 300 px, the child 100 px and the sibling 50 px, all
        // centred on (270, 480), so the centre point lies on all three and only their order
        // decides the hit.
        var back = s.Box(s.Root, "back", new Vector2(0.5f, 0.5f), new Vector2(600f, 600f), Vector2.Zero);
        var child = s.Box(back.Transform, "child", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), Vector2.Zero);
        var sibling = s.Box(s.Root, "sibling", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero);
        var overlay = Ui.Canvas("Overlay", sortingOrder: 10);
        // The 250-unit offset is 125 px, so the popup's centre still lies over the back box and
        // the hit there is a real contest between the canvases.
        var popup = s.Box(overlay.Transform, "popup", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(250f, 0f));
        s.Frame();
        var center = new Vector2(270f, 480f);

        Assert.Same(sibling, s.Events.Raycast(center));          // later sibling over the earlier one's child
        sibling.RaycastTarget = false;
        Assert.Same(child, s.Events.Raycast(center));            // a child over its parent
        // 100 px off centre is outside the child, which reaches 50 px, but inside the back box,
        // which reaches 150 px.
        Assert.Same(back, s.Events.Raycast(center + new Vector2(0f, 100f)));
        Assert.Same(popup, s.Events.Raycast(popup.Rect().ScreenRect.Center)); // the higher canvas first

        // The group sits on the parent, yet the child must let the pointer through too. The
        // sibling stopped being a target above, so nothing is left to hit at the centre.
        var group = back.Entity.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Null(s.Events.Raycast(center));
        group.BlocksRaycasts = true;
        back.Entity.SetActive(false);
        Assert.Null(s.Events.Raycast(center));
        Assert.Null(s.Events.Raycast(new Vector2(10f, 10f)));
    }

    [Fact]
    public void A_mask_keeps_the_pointer_off_clipped_content_and_over_UI_is_reported()
    {
        using var s = new UiTestScene();
        var view = s.Box(s.Root, "viewport", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), Vector2.Zero);
        view.Entity.AddComponent<RectMask>();
        // The spill is 500 px wide, from x = 20 to 520, while the masked viewport shows only x =
        // 170 to 370.
        var inside = s.Box(view.Transform, "spill", new Vector2(0.5f, 0.5f), new Vector2(1000f, 100f), Vector2.Zero);
        s.Frame();
        Assert.Same(inside, s.Events.Raycast(new Vector2(270f, 480f)));
        Assert.Null(s.Events.Raycast(new Vector2(20f, 480f))); // on the spilled part, outside the viewport

        // The pointer only hovers here; no press is needed for IsPointerOverUI to be set, but a
        // frame must run after the move.
        s.Backend.PointerMove(new Vector2(270f, 480f));
        s.Frame();
        Assert.True(s.Events.IsPointerOverUI);
        s.Backend.PointerMove(new Vector2(20f, 900f));
        s.Frame();
        Assert.False(s.Events.IsPointerOverUI);
    }

    [Theory]
    [InlineData(5f, false)]   // 10 reference units at half scale: under the 24-unit threshold
    [InlineData(11f, false)]
    [InlineData(13f, true)]   // 26 units: a drag
    [InlineData(80f, true)]
    public void A_press_becomes_a_drag_past_the_threshold_and_then_does_not_click(float pixels, bool drags)
    {
        using var s = new UiTestScene(); // scale 0.5
        var list = s.Box(s.Root, "list", new Vector2(0.5f, 0.5f), new Vector2(800f, 800f), Vector2.Zero);
        // The recorder sits on the button's parent, which shows that drag events reach an ancestor
        // when the drag starts on the button. The expected lists hold no down, up or click,
        // because those stay with the button.
        var dragRecorder = list.Entity.AddComponent<Recorder>();
        var button = Ui.Button(list.Transform, "OK");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Frame();
        var p = s.CenterOf(button);

        s.Press(p);
        // One move past the threshold gives both the begin and the first drag event within its
        // frame. The release is at the same point and so adds no further drag.
        s.Move(p + new Vector2(0f, pixels));
        s.Release(p + new Vector2(0f, pixels));

        Assert.Equal(drags ? 0 : 1, clicks);
        Assert.Equal(drags ? new[] { "begin", "drag", "end" } : Array.Empty<string>(), dragRecorder.Events);
        // The button must let go of its pressed state in both cases, whether the gesture ended as
        // a click or as a drag.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Drag_events_carry_the_movement_and_end_on_release_in_order()
    {
        using var s = new UiTestScene();
        var pad = s.Box(s.Root, "pad", new Vector2(0.5f, 0.5f), new Vector2(800f, 800f), Vector2.Zero);
        var r = pad.Entity.AddComponent<Recorder>();
        s.Frame();
        var p = new Vector2(270f, 480f);
        s.Press(p);
        s.Move(p + new Vector2(30f, 0f));
        s.Frame();                               // no movement: no drag event
        s.Move(p + new Vector2(30f, -20f));
        s.Release(p + new Vector2(30f, -20f));
        // The up event comes before the end of the drag, and there is no click because the gesture
        // became a drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, r.Events);
        // Deltas are in window pixels and relative to the previous position, not to the press: the
        // second is (0, -20), not (30, -20). The first holds the whole 30 px since the press,
        // including the part spent reaching the threshold.
        Assert.Equal(new[] { new Vector2(30f, 0f), new Vector2(0f, -20f) }, r.Deltas);
    }

    [Fact]
    public void Click_needs_the_release_on_the_pressed_element_and_an_interactable_button()
    {
        using var s = new UiTestScene();
        var a = Ui.Button(s.Root, "A");
        // 300 units up and 300 down put the buttons 300 px apart in the window.
        a.Rect().AnchoredPosition = new Vector2(0f, 300f);
        var b = Ui.Button(s.Root, "B");
        b.Rect().AnchoredPosition = new Vector2(0f, -300f);
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);
        s.Frame();

        s.Press(s.CenterOf(a));
        s.Release(s.CenterOf(b));
        Assert.Equal((0, 0), (clicksA, clicksB));

        s.Tap(s.CenterOf(a));
        Assert.Equal(1, clicksA);

        a.Interactable = false;
        s.Tap(s.CenterOf(a));
        Assert.Equal(1, clicksA);

        // The group is on the canvas root, so button B is blocked by an ancestor while its own
        // Interactable stays untouched.
        var group = s.Root.Entity.AddComponent<CanvasGroup>();
        group.Interactable = false;
        s.Tap(s.CenterOf(b));
        Assert.Equal(0, clicksB);
        group.Interactable = true;
        s.Tap(s.CenterOf(b));
        Assert.Equal(1, clicksB);
    }

    [Fact]
    public void Pressing_shrinks_the_button_and_releasing_springs_it_back()
    {
        using var s = new UiTestScene();
        var button = Ui.Button(s.Root, "GO");
        s.Frame();
        s.Press(s.CenterOf(button));
        // The pointer stays down while time passes, so the press animation can run towards its end
        // before it is measured.
        s.World.Seconds(0.1f);
        Assert.True(button.Transform.LocalScale.X < 0.95f);
        Assert.True(((Image)button.TargetGraphic!).Press > 0.9f);
        s.Release(s.CenterOf(button));
        s.World.Seconds(0.4f);
        // Compared to three decimals, since the scale is read after an animation; the same holds
        // for the image's press amount.
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(0f, ((Image)button.TargetGraphic!).Press, 3);
    }
}
