/*
 * Assembles ready-styled UI elements from entities and components. A typical factory makes a node
 * under the parent, adds and styles its graphics, adds the control, wires the child parts to it
 * and returns the main component for the caller to adjust. Larger pieces build on smaller ones:
 * CloseButton calls RoundButton, which calls Button, which calls Label. The class keeps no state,
 * but order matters inside the factories: parts and ranges are wired before the starting value is
 * set. Decorative children give up pointer input so that the control beneath them receives it.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Builds UI in code with the house look: canvases, panels, labels, buttons, switches, sliders,
/// drop-downs, scroll views and bars. Every element gets a rectangle transform; positions and
/// sizes are reference units (1080×1920 portrait), y up.
/// </summary>
public static class Ui
{
    /// <summary>An empty element (a rectangle transform on a new entity).</summary>
    public static RectTransform Node(string name, Transform? parent)
    {
        // A null parent makes a root entity.
        var e = new Entity(name, parent);
        return e.AddComponent<RectTransform>();
    }

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>();
        // The type argument means the component although this method has the same name, because C#
        // looks up only types in that position. The same holds for Button, Slider, Dropdown and
        // ReferenceFit below.
        var c = e.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A card: white, rounded, with a soft shadow.</summary>
    public static Image Panel(Transform parent, string name = "Panel", Color? color = null, float radius = UiTheme.PANEL_RADIUS,
        Shadow? shadow = null, bool withShadow = true)
    {
        var rt = Node(name, parent);
        var img = rt.Entity.AddComponent<Image>();
        img.Color = color ?? UiTheme.Panel;
        img.CornerRadius = radius;
        // withShadow decides first: when it is false, a shadow passed in is ignored.
        if (withShadow) img.DropShadow = shadow ?? Shadow.Soft;
        return img;
    }

    /// <summary>A full-screen translucent dim behind a popup (catches taps so nothing behind reacts).</summary>
    public static Image Dim(Transform parent, string name = "Dim")
    {
        var rt = Node(name, parent);
        // Fills the parent's rectangle, so the dim covers the screen only under a full-screen
        // parent. RaycastTarget is left alone here, unlike in Disc, because the dim has to receive
        // the taps.
        rt.Stretch();
        var img = rt.Entity.AddComponent<Image>();
        img.Color = UiTheme.Dim;
        return img;
    }

    /// <summary>A filled circle <paramref name="size"/> across, centred on <paramref name="anchor"/> of its parent; decoration, not a pointer target.</summary>
    public static Image Disc(Transform parent, Vector2 anchor, float size, Color color, string name = "Disc")
    {
        var rt = Node(name, parent);
        rt.Place(anchor, new Vector2(size, size));
        var img = rt.Entity.AddComponent<Image>();
        img.Shape = Image.ShapeKind.Circle;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string content, float size = 56f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, UiFont? font = null, string name = "Label")
    {
        var rt = Node(name, parent);
        var t = rt.Entity.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color ?? UiTheme.Ink;
        t.Alignment = alignment;
        // Without a font argument the Text component keeps the font it starts with.
        if (font is not null) t.Font = font;
        // Labels often lie on top of controls, as in Button; as a pointer target the text would
        // take the tap meant for the control.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A title in the heavy face with a dark outline and drop shadow (on colour or over the game).</summary>
    public static Text Title(Transform parent, string content, float size = 110f, Color? color = null, string name = "Title")
    {
        var t = Label(parent, content, size, color ?? Color.White, TextAnchor.MiddleCenter, UiFont.Heavy, name);
        t.OutlineColor = new Color(0.10f, 0.12f, 0.28f, 0.85f);
        // The outline grows with the text but is at least 3 units: size 110 gives 4.95, and sizes
        // below about 67 get the minimum.
        t.OutlineWidth = MathF.Max(3f, size * 0.045f);
        t.ShadowColor = new Color(0.05f, 0.06f, 0.18f, 0.45f);
        // Negative y is down, so the shadow falls below the letters, by 7.7 units at size 110.
        t.ShadowOffset = new Vector2(0f, -size * 0.07f);
        return t;
    }

    /// <summary>A raised, rounded button with a bold label; <paramref name="onClick"/> runs on a tap.</summary>
    public static Button Button(Transform parent, string label, UiTheme.ButtonStyle style = UiTheme.ButtonStyle.Green,
        Vector2? size = null, Action? onClick = null, float fontSize = 64f, string? name = null)
    {
        // The entity is named after its label unless a name is given, so two buttons with the same
        // label share a name.
        var rt = Node(name ?? "Button " + label, parent);
        rt.SizeDelta = size ?? UiTheme.ButtonSize;
        var (face, lip, ink) = UiTheme.Colors(style);
        var img = rt.Entity.AddComponent<Image>();
        img.Color = face;
        img.LipColor = lip;
        img.Lip = UiTheme.BUTTON_LIP;
        img.CornerRadius = UiTheme.BUTTON_RADIUS;
        img.Gloss = style == UiTheme.ButtonStyle.White ? 0f : 0.12f;
        img.DropShadow = Shadow.Small;
        var button = rt.Entity.AddComponent<Button>();
        // RoundButton casts this graphic back to Image, so it must stay an Image.
        button.TargetGraphic = img;
        if (onClick is not null) button.OnClick.AddListener(onClick);

        var text = Label(rt.Transform, label, fontSize, ink, TextAnchor.MiddleCenter, UiFont.Heavy, "Text");
        // The label rides on the face, above the lip.
        text.RectTransform.Stretch(left: 24f, right: 24f, top: 4f, bottom: UiTheme.BUTTON_LIP + 4f);
        button.PressContent = text.RectTransform;
        // Works together with the wrapping turned off below: a long label stays on one line and
        // has to shrink to fit, down to half the requested size, so 64 can go to 32.
        text.AutoSize = true;
        text.MinFontSize = fontSize * 0.5f;
        text.WordWrap = false;
        // The dark text shadow is meant for coloured faces; a white button gets neither it nor the
        // gloss.
        if (style != UiTheme.ButtonStyle.White)
        {
            text.ShadowColor = new Color(0.05f, 0.08f, 0.2f, 0.28f);
            text.ShadowOffset = new Vector2(0f, -5f);
        }
        return button;
    }

    /// <summary>A round close button with a drawn cross.</summary>
    public static Button CloseButton(Transform parent, float diameter = 120f, Action? onClick = null)
    {
        // The symbol is empty because the cross is drawn as a separate image; the button still has
        // its text child, with nothing in it.
        var b = RoundButton(parent, "", UiTheme.ButtonStyle.Red, diameter, onClick, "Close");
        // The cross is raised by half of RoundButton's lip (0.035 against 0.07 of the diameter) so
        // that it is centred on the face, not on the whole button. At 120 across, the lip is 8.4
        // and the lift 4.2. Change the two factors together.
        var cross = Node("Cross", b.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.36f, diameter * 0.36f),
            new Vector2(0f, diameter * 0.035f));
        var img = cross.Entity.AddComponent<Image>();
        img.Shape = Image.ShapeKind.Cross;
        img.Color = Color.White;
        img.IconStroke = 0.26f;
        img.RaycastTarget = false;
        return b;
    }

    /// <summary>A round icon-sized button (close, settings) showing a short label or symbol.</summary>
    public static Button RoundButton(Transform parent, string symbol, UiTheme.ButtonStyle style = UiTheme.ButtonStyle.White,
        float diameter = 140f, Action? onClick = null, string? name = null)
    {
        // The symbol's font size follows the diameter: 140 gives 63, which may then shrink to half
        // like other button text.
        var b = Button(parent, symbol, style, new Vector2(diameter, diameter), onClick, diameter * 0.45f, name ?? "Round " + symbol);
        // Relies on Button having set an Image as its target graphic; anything else would make
        // this cast or the next line throw.
        var img = (Image)b.TargetGraphic!;
        // Half the side as radius turns the square into a circle. This and the lip replace the
        // fixed theme values that Button has just set, so they must come after that call.
        img.CornerRadius = diameter * 0.5f;
        img.Lip = diameter * 0.07f;
        return b;
    }

    /// <summary>A pill switch: green with the knob at the right while on, grey with it at the left while off.</summary>
    public static Toggle Switch(Transform parent, bool isOn = true, Vector2? size = null, string name = "Switch")
    {
        var s = size ?? new Vector2(200f, 104f);
        var rt = Node(name, parent);
        rt.SizeDelta = s;
        var bg = rt.Entity.AddComponent<Image>();
        // Half the height as corner radius gives fully round ends, whatever size is asked for.
        bg.CornerRadius = s.Y * 0.5f;
        bg.DropShadow = new Shadow(new Color(0.05f, 0.07f, 0.16f, 0.18f), new Vector2(0f, -4f), 8f);
        var toggle = rt.Entity.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.PressScale = 0.96f;
        toggle.Background = bg;
        // The toggle blends the background between these two colours and leaves it alone unless
        // both are set, so bg needs no colour of its own here.
        toggle.OnColor = UiTheme.Green;
        toggle.OffColor = Color.FromBytes(0xC4, 0xCA, 0xDB);

        // Leaves 8 units above and below the knob: a height of 104 gives a knob of 88. KnobInset
        // below repeats that 8 for the ends, so the gap is even all round; change them together.
        float knobSize = s.Y - 16f;
        var knob = Node("Knob", rt.Transform);
        knob.SizeDelta = new Vector2(knobSize, knobSize);
        var k = knob.Entity.AddComponent<Image>();
        k.Shape = Image.ShapeKind.Circle;
        k.Color = Color.White;
        k.DropShadow = new Shadow(new Color(0f, 0f, 0f, 0.25f), new Vector2(0f, -4f), 6f);
        k.RaycastTarget = false;
        toggle.Knob = knob;
        toggle.KnobInset = 8f;
        // Comes last because the toggle redraws at once, even when the state is unchanged, and
        // that places the knob and colours the background. Set before the knob and colours, it
        // would leave them unplaced until the toggle starts.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a rounded track, a coloured fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float min = 0f, float max = 1f, float value = 0.5f, Vector2? size = null,
        string name = "Slider")
    {
        var s = size ?? new Vector2(640f, 96f);
        var rt = Node(name, parent);
        rt.SizeDelta = s;
        // An invisible image over the whole rectangle, so that a touch anywhere on it can reach
        // the slider and not just one on the thin track. The visible parts below all switch off
        // their own pointer input.
        var hit = rt.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;

        float trackH = s.Y * 0.36f;
        var track = Node("Track", rt.Transform);
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        // The anchors span the full width, so the negative delta shortens the track by one handle
        // width, half at each end: 640 - 96 = 544.
        track.SizeDelta = new Vector2(-s.Y, trackH);
        var trackImg = track.Entity.AddComponent<Image>();
        trackImg.Color = UiTheme.Track;
        trackImg.CornerRadius = trackH * 0.5f;
        trackImg.RaycastTarget = false;

        var fill = Node("Fill", track.Transform);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.5f, 1f);
        fill.SizeDelta = new Vector2(trackH, 0f);
        fill.AnchoredPosition = new Vector2(-trackH * 0.5f, 0f);
        var fillImg = fill.Entity.AddComponent<Image>();
        fillImg.Color = UiTheme.Blue;
        fillImg.CornerRadius = trackH * 0.5f;
        fillImg.RaycastTarget = false;

        var handleArea = Node("Handle Area", rt.Transform);
        // The same half-handle inset as the track. The handle's centre travels within this area,
        // so at either end its edge meets the slider's edge and does not stick out.
        handleArea.Stretch(left: s.Y * 0.5f, right: s.Y * 0.5f);
        var handle = Node("Handle", handleArea.Transform);
        handle.AnchorMin = new Vector2(0.5f, 0.5f);
        handle.AnchorMax = new Vector2(0.5f, 0.5f);
        handle.SizeDelta = new Vector2(s.Y, s.Y);
        var h = handle.Entity.AddComponent<Image>();
        h.Shape = Image.ShapeKind.Circle;
        h.Color = Color.White;
        h.DropShadow = new Shadow(new Color(0.05f, 0.07f, 0.16f, 0.3f), new Vector2(0f, -5f), 8f);
        h.OutlineColor = UiTheme.Blue;
        h.OutlineWidth = 6f;
        h.RaycastTarget = false;

        var slider = rt.Entity.AddComponent<Slider>();
        // Press feedback is tied to the handle, as the slider's own image is invisible.
        slider.TargetGraphic = h;
        slider.PressScale = 1f;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The handle area stands in for the visible track here; both are equally wide, so
        // positions along one match the other. Keep their insets equal.
        slider.TrackRect = handleArea;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range goes in before the value, so the value is read against the final bounds, and
        // no listener is told about the starting value.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down: a white chip with the chosen option and a chevron.</summary>
    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, int value = 0, Vector2? size = null,
        string name = "Dropdown")
    {
        var s = size ?? new Vector2(560f, 130f);
        var rt = Node(name, parent);
        rt.SizeDelta = s;
        var img = rt.Entity.AddComponent<Image>();
        img.Color = UiTheme.Panel;
        img.CornerRadius = UiTheme.CHIP_RADIUS;
        img.Lip = 8f;
        img.LipColor = UiTheme.PanelLip;
        img.DropShadow = Shadow.Small;
        var dd = rt.Entity.AddComponent<Dropdown>();
        dd.TargetGraphic = img;
        dd.PressScale = 0.97f;
        var caption = Label(rt.Transform, "", 50f, UiTheme.Ink, TextAnchor.MiddleLeft, null, "Caption");
        // The right inset keeps long captions clear of the arrow, and the bottom inset equals the
        // lip of 8, so the text is centred on the face.
        caption.RectTransform.Stretch(left: 40f, right: 110f, bottom: 8f);
        dd.CaptionText = caption;
        // Lifted by 4, half the lip, to line up with the caption on the face.
        var chevron = Node("Arrow", rt.Transform).Place(new Vector2(1f, 0.5f), new Vector2(44f, 44f), new Vector2(-48f, 4f));
        var arrow = chevron.Entity.AddComponent<Image>();
        arrow.Shape = Image.ShapeKind.Chevron;
        arrow.Color = UiTheme.InkSoft;
        arrow.RaycastTarget = false;
        dd.AddOptions(options);
        // The value is an index into the options, so they have to be added first.
        dd.SetValueWithoutNotify(value);
        return dd;
    }

    /// <summary>
    /// A scroll view: this element is the viewport (clipped), <paramref name="content"/> a list
    /// that grows with its children (a vertical list, or a horizontal strip).
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, bool vertical, out RectTransform content, float spacing = 24f,
        float padding = 0f, string name = "Scroll View")
    {
        var rt = Node(name, parent);
        // Invisible, but it gives the viewport a surface of its own, so a drag that starts in a
        // gap between items can still be picked up.
        var hit = rt.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;
        rt.Entity.AddComponent<RectMask>();
        var scroll = rt.Entity.AddComponent<ScrollRect>();
        // Exactly one axis scrolls, chosen by the vertical flag.
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;

        // Items belong under this node, not under the returned viewport; the layout group and the
        // fitter sit here.
        content = Node("Content", rt.Transform);
        var fitter = content.Entity.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            // Pinned to the top edge with the pivot there too, so the list grows downwards as
            // items are added. The zero size delta makes it as wide as the viewport.
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = Vector2.Zero;
            var g = content.Entity.AddComponent<VerticalLayoutGroup>();
            g.Spacing = spacing;
            g.Padding = new Padding(padding);
            g.ChildControlWidth = true;
            g.ChildForceExpandWidth = true;
            g.ChildAlignment = TextAnchor.UpperCenter;
            // Only the scrolling axis is fitted to the children; the other already follows the
            // viewport through the anchors.
            fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            // The strip is the same arrangement turned on its side: pinned to the left edge, as
            // tall as the viewport and growing to the right.
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = Vector2.Zero;
            var g = content.Entity.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = spacing;
            g.Padding = new Padding(padding);
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = true;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A rounded progress bar (track and fill), optionally with a percentage label.</summary>
    public static ProgressIndicator ProgressBar(Transform parent, Vector2? size = null, Color? fill = null, bool label = false,
        string name = "Progress")
    {
        var s = size ?? new Vector2(720f, 64f);
        var rt = Node(name, parent);
        rt.SizeDelta = s;
        var bg = rt.Entity.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.1f, 0.22f, 0.35f);
        bg.CornerRadius = s.Y * 0.5f;
        // The bar only displays, so neither it nor its fill blocks taps on what lies behind.
        bg.RaycastTarget = false;
        var f = Node("Fill", rt.Transform);
        f.Stretch(6f, 6f, 6f, 6f);
        var fillImg = f.Entity.AddComponent<Image>();
        fillImg.Color = fill ?? UiTheme.Yellow;
        // The height less the 6-unit inset on both sides, halved, keeps the fill's ends parallel
        // to the track's: at 64 high the radii are 26 and 32.
        fillImg.CornerRadius = (s.Y - 12f) * 0.5f;
        fillImg.Gloss = 0.22f;
        fillImg.RaycastTarget = false;
        var p = rt.Entity.AddComponent<ProgressIndicator>();
        p.Fill = fillImg;
        if (label)
        {
            var t = Label(rt.Transform, "0%", s.Y * 0.62f, Color.White, TextAnchor.MiddleCenter, UiFont.Heavy, "Percent");
            t.RectTransform.Stretch();
            t.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
            t.ShadowOffset = new Vector2(0f, -3f);
            p.Label = t;
        }
        // Set last, when the fill and the optional label are already wired. The label's starting
        // text of 0% agrees with it.
        p.Value = 0f;
        return p;
    }

    /// <summary>Makes an element a view (fade and scale show and hide), starting hidden when asked.</summary>
    /// <summary>A node under which a portrait screen keeps its reference shape in any window (see <see cref="UI.ReferenceFit"/>).</summary>
    public static RectTransform ReferenceFit(Transform parent, string name = "Reference fit")
    {
        // Only what is placed under the returned node is fitted; siblings are not affected.
        var rt = Node(name, parent);
        rt.Entity.AddComponent<ReferenceFit>();
        return rt;
    }

    /// <summary>
    /// Can be called again on the same element: an existing View is reused, so there is no second
    /// one. With startHidden false the view is left as it is, which means a hidden one is not shown
    /// again.
    /// </summary>
    public static View AddView(RectTransform rt, bool startHidden = false)
    {
        var v = rt.Entity.GetComponent<View>() ?? rt.Entity.AddComponent<View>();
        if (startHidden) v.Hide(false);
        return v;
    }
}

/// <summary>
/// Lets code that holds a component reach its layout rectangle. The first call may change the
/// entity by adding the transform; later calls return that same one.
/// </summary>
public static class UiExtensions
{
    /// <summary>The rectangle transform of a widget's entity (added when missing).</summary>
    public static RectTransform Rect(this Component c) =>
        c.Entity.GetComponent<RectTransform>() ?? c.Entity.AddComponent<RectTransform>();
}
