/*
 * Assembles the debug panel's entity tree in code and wires its components to each other. Build
 * makes the root first, then the full view, because each strip is handed a reference to it, then
 * the four strips and last the overlay's bridge. BuildFullView passes the overlay tab and form
 * controls back through out parameters, so that Build can connect them to the bridge. The widget
 * templates are prefabs given to the DebugTool, and the wrapper template goes to the FullView.
 * Many controls find their Window, MainView or FullView by searching upwards, so moving a node out
 * of its parent breaks them without a compile error.
 */
using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Brimlo.DebugTool;

/// <summary>
/// Builds the debug panel on its own canvas over everything (1080×1920 reference): the tool's
/// root with its window, loader and binder; a strip on each edge with its mode tab, drag handler
/// and snapping list; the full view with its panels (widgets, placing, overlay, data); the
/// overlay's form and the overlay itself; and the widget and wrapper templates.
/// </summary>
public static class DebugPanel
{
    /// <summary>
    /// Other canvases need a lower order than this to stay beneath the panel.
    /// </summary>
    public const int SORTING_ORDER = 900;
    /// <summary>
    /// Each panel name serves three times: as the name of the panel's node, as the tab's caption in
    /// upper case, and as the key the tab passes to FullView.SwitchPanel.
    /// </summary>
    public const string WIDGETS_PANEL = "Widgets";
    public const string PLACING_PANEL = "Placing";
    public const string OVERLAY_PANEL = "Overlay";
    public const string DATA_PANEL = "Data";
    /// <summary>The mode tab's name on every strip.</summary>
    public const string MODE_TAB = "Debug Tab";

    /// <summary>
    /// Height of the top and bottom strips in canvas units; their width follows the parent.
    /// </summary>
    private const float STRIP_DEPTH = 240f;
    /// <summary>
    /// Width of the left and right strips in canvas units; their height follows the parent.
    /// </summary>
    private const float SIDE_WIDTH = 460f;
    private static readonly Color StripColor = new(0.08f, 0.1f, 0.2f, 0.82f);
    private static readonly Color FullColor = new(0.09f, 0.11f, 0.22f, 0.96f);

    /// <summary>The whole panel; <paramref name="useOverlay"/> connects the overlay form.</summary>
    public static DebugTool Build(bool useOverlay = true, Window.ScreenMode defaultMode = Window.ScreenMode.Minimal,
        Window.ScreenPlacing defaultPlacing = Window.ScreenPlacing.Up)
    {
        // Held until the method returns, so the whole build, including the property assignments
        // after each AddComponent, takes place inside one batch.
        using var batch = Engine.Current.Batch();
        var canvas = Ui.Canvas("Debug Tool Canvas", SORTING_ORDER);
        var root = Ui.Node("Debug Tool", canvas.Transform);
        root.Stretch();
        // The window goes on the root before any child is made, because the mode tabs, drag
        // handlers, close button and placing switches search for it among their parents.
        var window = root.Entity.AddComponent<Window>();
        root.Entity.AddComponent<DebugToolAttributesLoader>();
        root.Entity.AddComponent<CommonBinder>();
        var tool = root.Entity.AddComponent<DebugTool>();
        window.ScreenModeByDefault = defaultMode;
        window.PlacingByDefault = defaultPlacing;

        // Built before the strips, which each keep a reference to it. The two out values are used
        // only at the end, when the overlay's bridge is connected.
        var full = BuildFullView(root.Transform, window, out var overlayTab, out var form);
        tool.FullView = full;
        window.FullView = full;
        tool.ButtonTemplate = ButtonTemplate();
        tool.ToggleTemplate = ToggleTemplate();
        tool.RangeTemplate = RangeTemplate();

        window.UpMainView = BuildStrip(root.Transform, full, Window.ScreenPlacing.Up);
        window.DownMainView = BuildStrip(root.Transform, full, Window.ScreenPlacing.Down);
        window.LeftMainView = BuildStrip(root.Transform, full, Window.ScreenPlacing.Left);
        window.RightMainView = BuildStrip(root.Transform, full, Window.ScreenPlacing.Right);
        // The full view draws over the strips.
        full.Transform.SetParent(root.Transform, false);

        // Created after the full view has been moved to the end of the root's children, so this
        // node comes after it.
        var bridgeNode = Ui.Node("Overlay Settings", root.Transform);
        var bridge = bridgeNode.Entity.AddComponent<PerfOverlayBridge>();
        new Entity("Performance Overlay", bridgeNode.Transform).AddComponent<PerfOverlay>();
        bridge.UseOverlay = useOverlay;
        // The bridge receives the tab of the Overlay panel itself, not the panel's body.
        bridge.OverlayIcon = overlayTab.Entity;
        bridge.FpsDropDown = form.Fps;
        bridge.RamDropDown = form.Ram;
        bridge.AudioDropDown = form.Audio;
        bridge.AdvanceDropDown = form.Advance;
        bridge.ModulePosDropDown = form.ModulePos;
        bridge.AdvancePosDropDown = form.AdvancePos;
        bridge.EnableMode = form.Enable;
        bridge.BackgroundMode = form.Back;
        return tool;
    }

    /// <summary>
    /// Carries the overlay controls from BuildOverlayForm through BuildFullView to Build. The six
    /// dropdowns share one type, so swapping two arguments still compiles but connects them to the
    /// wrong setting.
    /// </summary>
    private sealed record OverlayForm(Dropdown Fps, Dropdown Ram, Dropdown Audio, Dropdown Advance, Dropdown ModulePos,
        Dropdown AdvancePos, Toggle Enable, Toggle Back);

    /// <summary>
    /// Makes two nested nodes: an outer one fixed to the screen edge, which carries the MainView,
    /// and an inner Strip holding all that is visible. Up and Down give horizontal lists, Left and
    /// Right vertical ones.
    /// </summary>
    private static MainView BuildStrip(Transform root, FullView full, Window.ScreenPlacing placing)
    {
        bool vertical = placing is Window.ScreenPlacing.Left or Window.ScreenPlacing.Right;
        var node = Ui.Node("Main " + placing, root);
        switch (placing)
        {
            case Window.ScreenPlacing.Up:
                // Both anchors lie on the top edge and span its width, so the 0 in SizeDelta means
                // as wide as the parent, and the pivot at the top makes the depth extend
                // downwards. The Down case mirrors this.
                node.AnchorMin = new Vector2(0f, 1f); node.AnchorMax = Vector2.One; node.Pivot = new Vector2(0.5f, 1f);
                node.SizeDelta = new Vector2(0f, STRIP_DEPTH);
                break;
            case Window.ScreenPlacing.Down:
                node.AnchorMin = Vector2.Zero; node.AnchorMax = new Vector2(1f, 0f); node.Pivot = new Vector2(0.5f, 0f);
                node.SizeDelta = new Vector2(0f, STRIP_DEPTH);
                break;
            case Window.ScreenPlacing.Left:
                // The side strips span from 12% to 88% of the parent's height, which is 76% of it:
                // at a height of 1920 that is about 1459 units, with some 230 left free at each
                // end.
                node.AnchorMin = new Vector2(0f, 0.12f); node.AnchorMax = new Vector2(0f, 0.88f); node.Pivot = new Vector2(0f, 0.5f);
                node.SizeDelta = new Vector2(SIDE_WIDTH, 0f);
                break;
            default:
                node.AnchorMin = new Vector2(1f, 0.12f); node.AnchorMax = new Vector2(1f, 0.88f); node.Pivot = new Vector2(1f, 0.5f);
                node.SizeDelta = new Vector2(SIDE_WIDTH, 0f);
                break;
        }

        // The sliding part: the strip's face, its list and its mode tab, which sticks out on the inner side.
        var strip = Ui.Node("Strip", node.Transform);
        strip.Stretch();
        var face = strip.Entity.AddComponent<Image>();
        face.Color = StripColor;
        face.CornerRadius = 0f;

        // The list runs along the strip, and the kind of layout group fetched below depends on the
        // same vertical flag, so the two must agree or the lookup gives null.
        var scroll = Ui.ScrollView(strip.Transform, vertical, out var content, spacing: 18f, padding: 18f);
        scroll.Rect().Stretch();
        scroll.MovementType = ScrollRect.MovementKind.Clamped;
        if (vertical)
        {
            var g = content.Entity.GetComponent<VerticalLayoutGroup>()!;
            // Lets the group set each widget's height from its LayoutElement, which WidgetRoot
            // puts on every widget template. The horizontal branch does the same for the width.
            g.ChildControlHeight = true;
        }
        else
        {
            var g = content.Entity.GetComponent<HorizontalLayoutGroup>()!;
            g.ChildControlWidth = true;
        }
        // Both helpers sit on the scroll rect's entity, as ScrollRectSnapping looks for the
        // ScrollRect there. They also fetch the MainView only in Awake, while it is added to the
        // outer node further down, so their Awake has to run after that.
        scroll.Entity.AddComponent<DragHandler>();
        scroll.Entity.AddComponent<ScrollRectSnapping>();

        // A child of the strip, so it moves with the strip when that slides.
        var tab = Ui.Node(MODE_TAB, strip.Transform);
        var size = vertical ? new Vector2(96f, 260f) : new Vector2(280f, 96f);
        switch (placing)
        {
            // The anchor is on the strip's inner edge and the pivot on the tab's opposite side, so
            // the whole tab hangs outside the strip. For Up, the tab's top centre meets the
            // strip's bottom centre and the tab reaches 96 units below it.
            case Window.ScreenPlacing.Up: tab.Place(new Vector2(0.5f, 0f), size, null, new Vector2(0.5f, 1f)); break;
            case Window.ScreenPlacing.Down: tab.Place(new Vector2(0.5f, 1f), size, null, new Vector2(0.5f, 0f)); break;
            case Window.ScreenPlacing.Left: tab.Place(new Vector2(1f, 0.5f), size, null, new Vector2(0f, 0.5f)); break;
            default: tab.Place(new Vector2(0f, 0.5f), size, null, new Vector2(1f, 0.5f)); break;
        }
        var tabFace = tab.Entity.AddComponent<Image>();
        tabFace.Color = UiTheme.Purple;
        tabFace.CornerRadius = 30f;
        tabFace.DropShadow = Shadow.Small;
        tab.Entity.AddComponent<SwitchScreenModeButton>();
        // The side tabs are only 96 units wide, so their caption is stacked one letter to a line.
        var tabLabel = Ui.Label(tab.Transform, vertical ? "D\nB\nG" : "DEBUG", 44f, Color.White, TextAnchor.MiddleCenter, UiFont.Heavy);
        tabLabel.RectTransform.Stretch();

        var view = node.Entity.AddComponent<MainView>();
        view.Content = content.Transform;
        view.Orientation = vertical ? MainView.OrientationMode.Vert : MainView.OrientationMode.Hor;
        view.FullView = full;
        // Each strip collapses off its own edge.
        view.IsReversed = placing is Window.ScreenPlacing.Down or Window.ScreenPlacing.Left;
        view.ScrollRect = scroll;
        // Only the inner part is switched off; the outer node with the MainView stays active.
        strip.Entity.SetActive(false);
        return view;
    }

    /// <summary>
    /// Like a strip, this has an active outer node with the FullView component and an inner node
    /// holding everything visible. The panels are listed in the order of the Panel calls below.
    /// </summary>
    private static FullView BuildFullView(Transform root, Window window, out Button overlayTab, out OverlayForm form)
    {
        var node = Ui.Node("Full View", root);
        node.Stretch();
        var child = Ui.Node("Full", node.Transform);
        child.Stretch();
        var bg = child.Entity.AddComponent<Image>();
        bg.Color = FullColor;

        var title = Ui.Title(child.Transform, "DEBUG", 90f);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(600f, 140f), new Vector2(50f, -40f));
        title.Alignment = TextAnchor.MiddleLeft;
        var close = Ui.CloseButton(child.Transform, 120f);
        close.Rect().Place(new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-40f, -50f));
        close.Entity.AddComponent<CloseFullScreenButton>();

        var tabs = Ui.Node("Tabs", child.Transform);
        tabs.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 120f), new Vector2(0f, -210f));
        // The group sets the tabs' sizes and shares the row among them, so the width given to each
        // button below is not final.
        var tabLayout = tabs.Entity.AddComponent<HorizontalLayoutGroup>();
        tabLayout.Spacing = 16f;
        tabLayout.ChildControlWidth = true;
        tabLayout.ChildControlHeight = true;
        tabLayout.ChildForceExpandWidth = true;
        tabLayout.ChildForceExpandHeight = true;

        var panels = new List<FullView.SubView>();
        // Makes a tab and its body together and records them as a pair, so that the two cannot get
        // out of step. The top inset of 360 leaves room for the title and the row of tabs.
        Entity Panel(string name, out Button tab)
        {
            tab = Ui.Button(tabs.Transform, name.ToUpperInvariant(), UiTheme.ButtonStyle.Blue, new Vector2(230f, 120f), null, 44f, "Tab " + name);
            // The button searches for the FullView among its parents in Awake, and that component
            // is added to the outer node only near the end of this method, so Awake has to run
            // after that.
            tab.Entity.AddComponent<SwitchPanelButton>().PanelName = name;
            var panel = Ui.Node(name, child.Transform);
            panel.Stretch(top: 360f, left: 30f, right: 30f, bottom: 40f);
            panels.Add(new FullView.SubView(panel.Entity, tab));
            return panel.Entity;
        }

        var widgets = Panel(WIDGETS_PANEL, out _);
        var list = Ui.ScrollView(widgets.Transform, true, out var listContent, spacing: 16f, padding: 10f);
        list.Rect().Stretch();
        // Has to be on the list's own entity, because the loader looks for the ScrollRect there.
        list.Entity.AddComponent<ScrollViewLoader>();

        var placingPanel = Panel(PLACING_PANEL, out _);
        BuildPlacing(placingPanel.Transform, window);

        var overlayPanel = Panel(OVERLAY_PANEL, out overlayTab);
        form = BuildOverlayForm(overlayPanel.Transform);

        var data = Panel(DATA_PANEL, out _);
        var warn = Ui.Label(data.Transform, "Deletes every saved value (progress, coins, skins, settings) and quits.", 48f, Color.White);
        warn.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 200f), new Vector2(0f, -40f));
        warn.WordWrap = true;
        var wipe = Ui.Button(data.Transform, "WIPE ALL AND QUIT", UiTheme.ButtonStyle.Red, new Vector2(760f, 170f), null, 56f, "Wipe");
        wipe.Rect().Place(new Vector2(0.5f, 1f), new Vector2(760f, 170f), new Vector2(0f, -300f));
        // The button was made without a click handler; this component adds its own listener, and
        // the wipe then runs without asking for confirmation.
        wipe.Entity.AddComponent<WipeAllDataAndQuit>();

        var full = node.Entity.AddComponent<FullView>();
        full.WrapperTemplate = WrapperTemplate();
        // The content node inside the scroll view, not the scroll view itself, so what is put
        // there scrolls and is laid out.
        full.Content = listContent.Transform;
        full.Panels = panels.ToArray();
        // The hidden state is both a zero scale in x and y and an inactive node, so making the
        // view visible takes undoing both.
        child.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        child.Entity.SetActive(false);
        return full;
    }

    /// <summary>
    /// Adds one row with a switch for each edge, then the restore button beneath them. The shared
    /// group ties the four switches together as one choice.
    /// </summary>
    private static void BuildPlacing(Transform panel, Window window)
    {
        var group = panel.Entity.AddComponent<ToggleGroup>();
        int i = 0;
        foreach (var placing in new[] { Window.ScreenPlacing.Up, Window.ScreenPlacing.Down, Window.ScreenPlacing.Left, Window.ScreenPlacing.Right })
        {
            // The index goes up after use, so the rows get 0 to 3 and i is left at 4 for placing
            // the button below.
            var row = Row(panel, placing.ToString(), i++);
            var sw = Ui.Switch(row, false, new Vector2(200f, 104f), "Placing " + placing);
            sw.Rect().Place(new Vector2(1f, 0.5f), new Vector2(200f, 104f), new Vector2(-30f, 0f));
            sw.Group = group;
            sw.Entity.AddComponent<PlacingSwitcherToggle>().PlacingType = placing;
        }
        var restore = Ui.Button(panel, "RESTORE VIEW", UiTheme.ButtonStyle.Yellow, new Vector2(600f, 150f), window.RestoreView, 52f, "Restore");
        // With i at 4 the offset is -20 - 680 - 40 = -740, while the last row starts at -510 and
        // ends at -660. Another edge in the array moves the button down by 170.
        restore.Rect().Place(new Vector2(0.5f, 1f), new Vector2(600f, 150f), new Vector2(0f, -20f - i * 170f - 40f));
    }

    /// <summary>
    /// Fills rows 0 to 7 from the top: the two switches first, then the six dropdowns.
    /// </summary>
    private static OverlayForm BuildOverlayForm(Transform panel)
    {
        var enable = Ui.Switch(Row(panel, "Overlay on", 0), false, null, "Enable");
        enable.Rect().Place(new Vector2(1f, 0.5f), new Vector2(200f, 104f), new Vector2(-30f, 0f));
        var back = Ui.Switch(Row(panel, "Background", 1), true, null, "Background");
        back.Rect().Place(new Vector2(1f, 0.5f), new Vector2(200f, 104f), new Vector2(-30f, 0f));
        // The list of choices is empty here, so the dropdown offers nothing until options are
        // given to it elsewhere. A long caption stays on one line and shrinks, down to size 30.
        Dropdown List(string name, int index)
        {
            var dd = Ui.Dropdown(Row(panel, name, index), Array.Empty<string>(), 0, new Vector2(480f, 120f), name);
            dd.Rect().Place(new Vector2(1f, 0.5f), new Vector2(480f, 120f), new Vector2(-20f, 0f));
            dd.ItemHeight = 100f;
            dd.CaptionText!.WordWrap = false;
            dd.CaptionText.AutoSize = true;
            dd.CaptionText.MinFontSize = 30f;
            return dd;
        }
        // The numbers are row positions, while the order of the arguments decides which record
        // field gets the control; the two switches are on the first rows but come last here.
        return new OverlayForm(List("Frame rate", 2), List("Memory", 3), List("Audio", 4), List("Device", 5),
            List("Graphs at", 6), List("Device at", 7), enable, back);
    }

    /// <summary>
    /// Adds a labelled bar across the panel's top and returns its transform as the parent for a
    /// control on the right. Rows are 150 high and 170 apart, which leaves gaps of 20: index 2 sits
    /// at -340.
    /// </summary>
    private static Transform Row(Transform panel, string label, int index)
    {
        var row = Ui.Node(label, panel);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(0f, 150f);
        row.AnchoredPosition = new Vector2(0f, -index * 170f);
        var bg = row.Entity.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.1f);
        bg.CornerRadius = 30f;
        // The bar is decoration only and must not take pointer events.
        bg.RaycastTarget = false;
        var text = Ui.Label(row.Transform, label, 50f, Color.White, TextAnchor.MiddleLeft, UiFont.Heavy);
        // Ends 500 units before the right edge, the room taken by a dropdown 480 wide set 20 in
        // from that edge.
        text.RectTransform.Stretch(left: 40f, right: 500f);
        return row.Transform;
    }

    /// <summary>
    /// Gives a template the same size twice: as its own rectangle, for when it is placed freely,
    /// and as the preferred size that a layout group reads.
    /// </summary>
    private static RectTransform WidgetRoot(Entity root, Vector2 size)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var le = root.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
        return rt;
    }

    public static Prefab ButtonTemplate() => new("Button Widget", root =>
    {
        WidgetRoot(root, new Vector2(400f, 170f));
        var widget = root.AddComponent<ButtonWidget>();
        // Made with an empty caption and then stretched over the root, so the widget's size comes
        // from WidgetRoot, not from the size passed here.
        var button = Ui.Button(root.Transform, "", UiTheme.ButtonStyle.Green, new Vector2(400f, 170f), null, 46f, "Button");
        button.Rect().Stretch();
        // The description is the button's own caption, found as the first Text beneath it, so
        // another Text placed before it would be picked up instead.
        widget.DescriptionText = button.Entity.GetComponentInChildren<Text>();
    });

    public static Prefab ToggleTemplate() => new("Toggle Widget", root =>
    {
        WidgetRoot(root, new Vector2(400f, 170f));
        var widget = root.AddComponent<ToggleWidget>();
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.14f);
        bg.CornerRadius = 30f;
        bg.RaycastTarget = false;
        var label = Ui.Label(root.Transform, "", 40f, Color.White, TextAnchor.MiddleLeft, UiFont.Heavy, "Description");
        // The 170 units kept free on the right hold the switch: 140 wide and 18 in from the edge
        // makes 158, which leaves 12 between the two.
        label.RectTransform.Stretch(left: 24f, right: 170f);
        label.AutoSize = true;
        label.WordWrap = false;
        label.MinFontSize = 24f;
        widget.DescriptionText = label;
        // Only the label is assigned to the widget in this template; the switch is simply a child
        // of the root.
        var sw = Ui.Switch(root.Transform, false, new Vector2(140f, 76f));
        sw.Rect().Place(new Vector2(1f, 0.5f), new Vector2(140f, 76f), new Vector2(-18f, 0f));
    });

    public static Prefab RangeTemplate() => new("Range Widget", root =>
    {
        WidgetRoot(root, new Vector2(520f, 190f));
        var widget = root.AddComponent<RangeWidget>();
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.14f);
        bg.CornerRadius = 30f;
        bg.RaycastTarget = false;
        // Here a is the anchor, at the offset from it and box the size. Text shrinks to fit, to no
        // less than half its size: 32 can go down to 16.
        Text Label(string name, TextAnchor anchor, float size, Vector2 a, Vector2 at, Vector2 box)
        {
            var t = Ui.Label(root.Transform, "", size, Color.White, anchor, UiFont.Bold, name);
            t.RectTransform.Place(a, box, at);
            t.AutoSize = true;
            t.WordWrap = false;
            t.MinFontSize = size * 0.5f;
            return t;
        }
        // The description and the value share the top line: 20 + 310 on the left and 130 + 20 on
        // the right use 480 of the 520 units, so they do not overlap.
        widget.DescriptionText = Label("Description", TextAnchor.MiddleLeft, 32f, new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(310f, 60f));
        widget.ValueText = Label("Value", TextAnchor.MiddleRight, 40f, new Vector2(1f, 1f), new Vector2(-20f, -10f), new Vector2(130f, 60f));
        // Uses the widget's own formatting for 0, which matches the slider's starting value below.
        widget.ValueText.Content = RangeWidget.Format(0f);
        widget.ValueText.Color = UiTheme.Yellow;
        widget.MinText = Label("Min", TextAnchor.MiddleLeft, 28f, Vector2.Zero, new Vector2(20f, 6f), new Vector2(200f, 40f));
        widget.MaxText = Label("Max", TextAnchor.MiddleRight, 28f, new Vector2(1f, 0f), new Vector2(-20f, 6f), new Vector2(200f, 40f));
        var slider = Ui.Slider(root.Transform, 0f, 1f, 0f, new Vector2(480f, 76f));
        // The insets leave 190 - 72 - 44 = 74 units of height, starting just under the top line of
        // text, which ends at 70.
        slider.Rect().Stretch(left: 10f, right: 10f, top: 72f, bottom: 44f);
    });

    public static Prefab WrapperTemplate() => new("Widget Wrapper", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        // Only the height is fixed here; the width is left to the list that holds the wrapper.
        rt.SizeDelta = new Vector2(0f, 210f);
        var wrapper = root.AddComponent<WidgetWrapper>();
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.06f);
        bg.CornerRadius = 34f;
        bg.RaycastTarget = false;
        var slot = Ui.Node("Slot", root.Transform);
        // With insets of 10 the slot is 190 high, exactly the height of a range widget, the
        // tallest of the three templates. The 250 units on the right are kept for the caption and
        // the switch.
        slot.Stretch(left: 10f, right: 250f, top: 10f, bottom: 10f);
        wrapper.Parent = slot;
        var caption = Ui.Label(root.Transform, "STRIP", 30f, UiTheme.InkSoft, TextAnchor.MiddleCenter, UiFont.Heavy, "Caption");
        caption.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(200f, 40f), new Vector2(-30f, 60f));
        var sw = Ui.Switch(root.Transform, false, new Vector2(180f, 96f), "On Strip");
        sw.Rect().Place(new Vector2(1f, 0.5f), new Vector2(180f, 96f), new Vector2(-30f, -14f));
        // Assigned as well as listened to, so the wrapper can reach the switch itself and is also
        // told when it changes.
        wrapper.Toggle = sw;
        sw.OnValueChanged.AddListener(wrapper.OnToggleClick);
    });
}
