/*
 * Checks what a canvas asks a painter to draw, without a window or a graphics device. A test
 * builds a small UiTestScene, runs a frame so that layout is current, then calls Canvas.Draw with
 * a painter that writes the calls into lists. The painters differ in how much of IPainter they
 * take over: one records plain shapes and texts, one also receives decorated texts whole, and one
 * acts as a backend that keeps pictures of groups. Expected numbers are window pixels with y
 * growing downwards, while sizes and positions are set in canvas units with y growing upwards; the
 * 540 by 960 scene has two units to a pixel.
 */
using System.Numerics;
using Platform.Render;
using Platform.UI;
using Color = Platform.Core.Color;
using Font = Platform.Render.Font;
using Image = Platform.UI.Image;

namespace Platform.Tests;

public class UiDrawTests
{
    /// <summary>Keeps what the canvas asked to draw, in window pixels.</summary>
    private sealed class RecordingPainter(int width, int height) : IPainter
    {
        /// <summary>
        /// Holds shapes in the order they were drawn. The radius and thickness are dropped, a
        /// circle is kept as its bounding square, and a line keeps only its colour with an empty
        /// rectangle.
        /// </summary>
        public readonly List<(string Kind, Rect Rect, Color Color)> Shapes = new();
        public readonly List<(string Text, Vector2 Position, float Size)> Texts = new();
        public readonly List<Rect> Clips = new();
        public int Width => width;
        public int Height => height;
        public void FillRect(Rect rect, Color color) => Shapes.Add(("rect", rect, color));
        public void FillRoundedRect(Rect rect, float radius, Color color) => Shapes.Add(("round", rect, color));
        public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Shapes.Add(("stroke", rect, color));
        public void FillCircle(Vector2 center, float radius, Color color) =>
            Shapes.Add(("circle", new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Shapes.Add(("line", default, color));
        public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Shapes.Add(("texture", dest, tint));
        public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f) =>
            Texts.Add((text, position, size));
        /// <summary>
        /// Estimates the size from the text and its font size, so widths are the same on every
        /// machine and alignment can be checked against fixed numbers.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) => Font.EstimateSize(text, size, spacing);
        /// <summary>
        /// Each push is kept and PopClip removes nothing, so the list is a history of clips and not
        /// the current stack.
        /// </summary>
        public void PushClip(Rect rect) => Clips.Add(rect);
        public void PopClip() { }
    }

    /// <summary>Also hears decorated texts whole, as a backend that keeps their pictures does.</summary>
    private sealed class DecoratedPainter(int width, int height) : IPainter
    {
        /// <summary>
        /// Receives the single text draws, both plain ones and the layers of decorated ones, so a
        /// test can count and order them together.
        /// </summary>
        public readonly RecordingPainter Layers = new(width, height);
        public readonly List<(string Text, Vector2 Position, Color Color, Color Shadow, Vector2 ShadowOffset, Color Outline, float Width)> Decorated = new();
        public int Width => width;
        public int Height => height;
        public void FillRect(Rect rect, Color color) { }
        public void FillRoundedRect(Rect rect, float radius, Color color) { }
        public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) { }
        public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f) =>
            Layers.DrawText(font, text, position, size, color, spacing);
        public void DrawDecoratedText(Font font, string text, Vector2 position, float size, Color color, float spacing,
            Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth)
        {
            // Records the call as a whole and then has the shared layer routine split it into
            // plain draws on Layers. Both views of the same text can then be compared: one entry
            // here, up to ten there.
            Decorated.Add((text, position, color, shadowColor, shadowOffset, outlineColor, outlineWidth));
            IPainter.DrawDecoratedTextLayers(Layers, font, text, position, size, color, spacing, shadowColor, shadowOffset, outlineColor, outlineWidth);
        }
        public Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) => Font.EstimateSize(text, size, spacing);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// The counts add up from one shadow, eight outline copies and one face: 1 + 8 + 1 = 10, 8 + 1
    /// = 9, 1 + 1 = 2, and the face alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, 10)]
    [InlineData(false, true, 9)]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 1)]
    public void A_decorated_text_is_its_shadow_then_eight_outlines_then_its_face(bool shadow, bool outline, int layers)
    {
        using var s = new UiTestScene();
        var rt = Ui.Node("title", s.Root);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 200f), Vector2.Zero);
        var t = rt.Entity.AddComponent<Text>();
        t.Content = "HI";
        t.Color = Color.White;
        // A decoration is switched off by a clear colour, for the outline together with a width of
        // 0. The shadow offset stays set in all cases, so the colour alone must be enough to leave
        // the shadow out.
        t.OutlineColor = outline ? new Color(0f, 0f, 0.3f, 0.8f) : Color.Clear;
        t.OutlineWidth = outline ? 6f : 0f;
        t.ShadowColor = shadow ? new Color(0f, 0f, 0f, 0.5f) : Color.Clear;
        t.ShadowOffset = new Vector2(0f, -10f);
        s.Frame();
        var p = new DecoratedPainter(540, 960);
        s.Canvas.Draw(p);

        var texts = p.Layers.Texts;
        Assert.Equal(layers, texts.Count);
        Assert.All(texts, x => Assert.Equal("HI", x.Text));
        // The face is drawn last so that it covers the other layers, which makes the last text the
        // point the others are measured from.
        var face = texts[^1].Position;
        // Plain text is drawn as it is; a decorated one reaches the painter whole.
        Assert.Equal(shadow || outline ? 1 : 0, p.Decorated.Count);
        // The offset of -10 units points down in canvas space, and down on screen means a larger
        // y.
        if (shadow) Assert.True(texts[0].Position.Y > face.Y, "the shadow falls below the face");
        if (outline)
        {
            // Skips the shadow, if there is one, and takes the eight copies as offsets from the
            // face. A width of 6 units is 3 pixels at half scale, so each offset must be about 3
            // long, and all eight must differ or the ring would have gaps.
            var rings = texts.Skip(shadow ? 1 : 0).Take(8).Select(x => x.Position - face).ToList();
            Assert.All(rings, d => Assert.InRange(d.Length(), 2.5f, 3.5f));
            Assert.Equal(8, rings.Distinct().Count());
        }
    }

    /// <summary>
    /// Runs a frame before drawing so that changes made by the test are laid out, and uses a new
    /// painter each time, so the lists hold this one draw only.
    /// </summary>
    private static RecordingPainter Draw(UiTestScene s)
    {
        s.Frame();
        var p = new RecordingPainter(540, 960);
        s.Canvas.Draw(p);
        return p;
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 100f, 600f, 100f, 200f)]   // left half
    [InlineData(Image.FillMethod.Horizontal, 1, 200f, 600f, 100f, 200f)]   // right half
    [InlineData(Image.FillMethod.Vertical, 0, 100f, 700f, 200f, 100f)]     // bottom half (screen y grows down)
    [InlineData(Image.FillMethod.Vertical, 1, 100f, 600f, 200f, 100f)]     // top half
    public void A_half_fill_draws_the_half_on_the_origin_side(Image.FillMethod method, int origin, float x, float y, float w, float h)
    {
        using var s = new UiTestScene(); // half scale: the 400-unit box is 200 px, its top-left at (100, 600)
        // The corner at (200, 320) units is 100 pixels from the left and 160 from the bottom. The
        // box is 200 pixels high, so its top is at 960 - 160 - 200 = 600, and its lower half
        // starts at 700.
        var bar = s.Box(s.Root, "bar", Vector2.Zero, new Vector2(400f, 400f), new Vector2(200f, 320f));
        bar.Rect().Pivot = Vector2.Zero;
        bar.Color = Color.Red;
        bar.Method = method;
        bar.FillOrigin = origin;
        bar.FillAmount = 0.5f;
        var p = Draw(s);
        // The colour picks the bar out from anything else drawn. Single also fails if the fill
        // were drawn in several pieces.
        var drawn = Assert.Single(p.Shapes, sh => sh.Color == Color.Red);
        Assert.Equal(new Rect(x, y, w, h), drawn.Rect);
    }

    [Fact]
    public void Groups_fade_what_they_hold_and_masks_clip_it()
    {
        using var s = new UiTestScene();
        var panel = s.Box(s.Root, "panel", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), Vector2.Zero);
        panel.Color = Color.White;
        panel.Entity.AddComponent<RectMask>();
        var group = panel.Entity.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var child = s.Box(panel.Transform, "child", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero);
        child.Color = new Color(0f, 0f, 1f, 0.8f);
        var p = Draw(s);
        // The two boxes are told apart by their red channel, as both have full blue. The group
        // fades its own panel too: 1 * 0.5 = 0.5 for the panel and 0.8 * 0.5 = 0.4 for the child.
        Assert.Equal(0.5f, Assert.Single(p.Shapes, sh => sh.Color.B == 1f && sh.Color.R == 1f).Color.A, 3);
        Assert.Equal(0.4f, Assert.Single(p.Shapes, sh => sh.Color.B == 1f && sh.Color.R == 0f).Color.A, 3);
        // The panel's 400 units are 200 pixels around the window centre (270, 480), so the clip
        // starts at (170, 380).
        Assert.Equal(new Rect(170f, 380f, 200f, 200f), Assert.Single(p.Clips));

        // At zero alpha the shapes must not reach the painter at all, not even as transparent
        // ones.
        group.Alpha = 0f;
        Assert.Empty(Draw(s).Shapes);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 270f - 30f)]
    [InlineData(TextAnchor.LowerRight, 440f - 60f)]
    public void Labels_align_inside_their_rectangle(TextAnchor alignment, float x)
    {
        using var s = new UiTestScene();
        // Headless metrics: 4 characters at size 60 are 120 units (60 px) wide.
        var label = Ui.Label(s.Root, "ABCD", 60f, alignment: alignment);
        // 680 by 400 units are 340 by 200 pixels around the centre, so the label spans x 100 to
        // 440 and y 380 to 580. The 60-pixel text then starts at 100, at 270 - 30 or at 440 - 60.
        label.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(680f, 400f));
        var p = Draw(s);
        var t = Assert.Single(p.Texts);
        Assert.Equal("ABCD", t.Text);
        Assert.Equal(x, t.Position.X, 0);
        Assert.Equal(30f, t.Size, 3);
        // The vertical checks are ranges because the line height adds some space around the
        // 30-pixel text. The position is the top of the text, so a bottom-aligned line starts
        // about one line height above 580.
        if (alignment == TextAnchor.UpperLeft) Assert.InRange(t.Position.Y, 380f, 384f);
        if (alignment == TextAnchor.LowerRight) Assert.InRange(t.Position.Y, 540f, 552f);
    }

    /// <summary>Keeps every group as a backend with pictures does: the first time it is drawn, later it is not.</summary>
    private sealed class GroupPainter(int width, int height) : IPainter
    {
        public readonly RecordingPainter Inside = new(width, height);
        public readonly List<(object Owner, Color Look, int Variant, Rect Bounds)> Groups = new();
        /// <summary>
        /// Looks already painted. Entries are never removed, so going back to an earlier look
        /// counts as kept and is not painted again.
        /// </summary>
        public readonly HashSet<(object, Color, int, Rect)> Kept = new();
        public readonly List<(float Size, float Scale)> Scaled = new();
        public int Width => width;
        public int Height => height;
        public void FillRect(Rect rect, Color color) => Inside.FillRect(rect, color);
        public void FillRoundedRect(Rect rect, float radius, Color color) => Inside.FillRoundedRect(rect, radius, color);
        public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Inside.StrokeRoundedRect(rect, radius, thickness, color);
        public void FillCircle(Vector2 center, float radius, Color color) => Inside.FillCircle(center, radius, color);
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Inside.DrawLine(from, to, thickness, color);
        public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) { }
        public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f) { }
        /// <summary>
        /// Takes the variant that carries a scale and notes only the size and scale. Plain DrawText
        /// is ignored here, so a text must be decorated to show up in Scaled.
        /// </summary>
        public void DrawDecoratedText(Font font, string text, Vector2 position, float size, Color color, float spacing,
            Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth, float scale) => Scaled.Add((size, scale));
        public Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) => Font.EstimateSize(text, size, spacing);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public bool BeginGroup(object owner, Color look, int variant, Rect bounds)
        {
            Groups.Add((owner, look, variant, bounds));
            // Add returns true only for a combination not seen before, and that answer tells the
            // canvas to draw the contents. On false the canvas skips them, as a backend would
            // reuse its picture.
            return Kept.Add((owner, look, variant, bounds));
        }
    }

    [Fact]
    public void Kept_parts_and_icons_reach_the_painter_as_groups_keyed_by_everything_that_changes_their_look()
    {
        using var s = new UiTestScene();
        var backdrop = Ui.Node("backdrop", s.Root);
        backdrop.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var kept = backdrop.Entity.AddComponent<KeptPicture>();
        s.Box(backdrop.Transform, "band", new Vector2(0.5f, 0.5f), new Vector2(400f, 100f), Vector2.Zero).Color = Color.Red;
        var icon = GameIconStub(s.Root);
        var group = backdrop.Entity.AddComponent<CanvasGroup>();

        s.Frame();
        var p = new GroupPainter(540, 960);
        s.Canvas.Draw(p);
        // Drawn once into each group: the band inside the kept part, the icon's shapes.
        Assert.Equal(2, p.Groups.Count);
        // The backdrop was added to the root before the icon, so its group comes first.
        Assert.Same(kept, p.Groups[0].Owner);
        Assert.Equal(new Rect(170f, 380f, 200f, 200f), p.Groups[0].Bounds);
        Assert.Single(p.Inside.Shapes, sh => sh.Color == Color.Red);
        int first = p.Inside.Shapes.Count;
        Assert.True(first > 2, "the icon adds its shapes");

        // Unchanged: both groups come from their pictures, nothing is painted again.
        s.Canvas.Draw(p);
        Assert.Equal(first, p.Inside.Shapes.Count);

        // A change inside, a fade of the part, a new colour of the icon: each a new look, painted anew.
        foreach (var change in new Action[] { kept.Changed, () => group.Alpha = 0.5f, () => icon.Color = Color.Blue })
        {
            change();
            int before = p.Inside.Shapes.Count;
            s.Frame();
            s.Canvas.Draw(p);
            Assert.True(p.Inside.Shapes.Count > before, "a changed look is painted again");
        }
    }

    private static IconImage GameIconStub(Platform.Core.Transform parent)
    {
        var rt = Ui.Node("icon", parent);
        rt.Place(new Vector2(0.2f, 0.2f), new Vector2(100f, 100f));
        var img = rt.Entity.AddComponent<IconImage>();
        // A circle and a line give the icon at least two shapes of its own, which together with
        // the red band makes the count pass 2.
        img.Icon = new ShapeIcon().Circle(new Vector2(0.5f, 0.5f), 0.3f).Line(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), 0.1f);
        img.Color = Color.White;
        return img;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void A_pulsing_title_reaches_the_painter_at_its_own_size_with_its_scale(float pulse)
    {
        using var s = new UiTestScene();
        var holder = Ui.Node("pulse", s.Root);
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 200f));
        holder.LocalScale = new Vector2(pulse, pulse);
        var t = Ui.Label(holder.Transform, "HI", 60f);
        t.RectTransform.Stretch();
        // The outline is what sends this text through DrawDecoratedText; without a decoration the
        // painter would record nothing.
        t.OutlineColor = Color.Black;
        t.OutlineWidth = 4f;
        s.Frame();
        var p = new GroupPainter(540, 960);
        s.Canvas.Draw(p);
        var drawn = Assert.Single(p.Scaled);
        // The size is 60 units at half scale, so 30 pixels for both pulses. The 1.25 must arrive
        // separately as the scale and not be multiplied in, which would give 37.5.
        Assert.Equal(30f, drawn.Size, 3);
        Assert.Equal(pulse, drawn.Scale, 3);
    }
}
