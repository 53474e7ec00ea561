/*
 * Checks where rectangles end up after anchoring, canvas scaling, nesting and the layout groups. A
 * test builds a scene of a given window size, places nodes under its root and runs a frame,
 * because layout groups and a new window size take effect there. Results are then read as
 * ScreenRect, in window pixels with y downwards, or as WorldRect, in canvas units with y upwards.
 * Expected values are written as sums of their parts, so a failing number can be traced to a
 * padding, spacing or offset.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Compares with an absolute tolerance, since most expected values are products with a scale
    /// such as 0.5625 or 0.648 and carry rounding errors.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(700, 960)]   // wider than the reference: height decides, the sides gain room
    [InlineData(540, 1200)]  // taller: width decides, top and bottom gain room
    [InlineData(1920, 1080)] // a landscape monitor still shows the whole portrait layout
    public void Anchors_and_scaling_follow_the_window(int w, int h)
    {
        using var s = new UiTestScene(w, h);
        // The smaller ratio wins, so the 1080 by 1920 layout always fits. A 700 by 960 window
        // gives min(0.648, 0.5) = 0.5 and a canvas of 1400 by 1920 units.
        float scale = MathF.Min(w / 1080f, h / 1920f);
        var corner = s.Box(s.Root, "corner", new Vector2(1f, 1f), new Vector2(200f, 100f), new Vector2(-40f, -60f));
        var center = s.Box(s.Root, "center", new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), new Vector2(0f, 100f));
        var stretched = Ui.Node("stretched", s.Root).Stretch(left: 50f, right: 50f, top: 200f, bottom: 100f);
        s.Frame();

        Near(scale, s.Canvas.ScaleFactor, 1e-5f);
        Near(w / scale, s.Canvas.Size.X, 0.05f);
        Near(h / scale, s.Canvas.Size.Y, 0.05f);

        var c = corner.Rect().ScreenRect;
        // The box's right edge lies 40 units inside the window and the box is 200 wide, so its
        // left edge is 240 units in. The -60 in y points down from the top edge and becomes +60 on
        // screen.
        Near(w - 240f * scale, c.X, 0.05f);
        Near(60f * scale, c.Y, 0.05f);
        Near(200f * scale, c.Width, 0.05f);
        Near(100f * scale, c.Height, 0.05f);

        var m = center.Rect().ScreenRect;
        Near(w * 0.5f, m.Center.X, 0.05f);
        // An offset of 100 units up is subtracted, because screen y grows downwards.
        Near(h * 0.5f - 100f * scale, m.Center.Y, 0.05f);

        var st = stretched.ScreenRect;
        Near(50f * scale, st.X, 0.05f);
        Near(200f * scale, st.Y, 0.05f);
        // A stretched node has no size of its own: it is the window less its margins, 50 + 50
        // across and 200 + 100 down.
        Near(w - 100f * scale, st.Width, 0.05f);
        Near(h - 300f * scale, st.Height, 0.05f);
        // The whole reference layout fits in the window.
        Assert.True(s.Canvas.Size.X >= 1079.9f && s.Canvas.Size.Y >= 1919.9f);
    }

    [Fact]
    public void Resizing_the_window_moves_anchored_elements_on_the_next_frame()
    {
        using var s = new UiTestScene(540, 960);
        var corner = s.Box(s.Root, "corner", new Vector2(1f, 0f), new Vector2(100f, 100f), Vector2.Zero);
        s.Frame();
        // The anchor is the lower-right corner with no offset, so the box's right and bottom edges
        // must follow the window's. The backend only reports the new size; the frame after it does
        // the layout.
        Assert.Equal(540f, corner.Rect().ScreenRect.XMax, 2);
        s.Backend.Resize(1080, 1920);
        s.Frame();
        Assert.Equal(1080f, corner.Rect().ScreenRect.XMax, 2);
        Assert.Equal(1920f, corner.Rect().ScreenRect.YMax, 2);
    }

    [Fact]
    public void Screen_points_convert_into_scaled_nested_rectangles()
    {
        using var s = new UiTestScene(540, 960); // half scale
        var parent = s.Box(s.Root, "parent", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), Vector2.Zero);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = s.Box(parent.Transform, "child", new Vector2(0f, 0f), new Vector2(100f, 50f), new Vector2(50f, 25f));
        child.Rect().Pivot = Vector2.Zero;
        s.Frame();

        // The parent spans 800 units (400 px) around the window centre; the child's corner sits
        // 50,25 units up-right of the parent's lower-left corner, scaled twice.
        var childRect = child.Rect().ScreenRect;
        Assert.Equal(270f - 200f + 50f, childRect.X, 2);
        Assert.Equal(480f + 200f - 25f - 50f, childRect.Y, 2);
        Assert.Equal(100f, childRect.Width, 2);

        // Half canvas scale times the parent's scale of 2 makes one child unit one pixel. The
        // pivot is the lower-left corner, so a point 50 pixels right and 10 above the bottom edge
        // is local (50, 10).
        Assert.True(child.Rect().ScreenPointToLocal(new Vector2(childRect.X + 50f, childRect.YMax - 10f), out var local));
        Assert.Equal(50f, local.X, 2);
        Assert.Equal(10f, local.Y, 2);
        Assert.True(child.Rect().ContainsScreenPoint(childRect.Center));
        // The upper-left corner itself counts as inside, while one pixel to the left or below the
        // bottom edge does not.
        Assert.True(child.Rect().ContainsScreenPoint(new Vector2(childRect.X, childRect.Y)));
        Assert.False(child.Rect().ContainsScreenPoint(new Vector2(childRect.X - 1f, childRect.Y)));
        Assert.False(child.Rect().ContainsScreenPoint(new Vector2(childRect.X + 10f, childRect.YMax + 1f)));
    }

    [Fact]
    public void Reparenting_that_keeps_the_world_position_keeps_the_place_on_screen()
    {
        using var s = new UiTestScene();
        var a = s.Box(s.Root, "a", new Vector2(0.2f, 0.2f), new Vector2(300f, 300f), Vector2.Zero);
        var b = s.Box(s.Root, "b", new Vector2(0.8f, 0.7f), new Vector2(300f, 300f), Vector2.Zero);
        var dot = s.Box(a.Transform, "dot", new Vector2(0.5f, 0.5f), new Vector2(40f, 40f), new Vector2(30f, -20f));
        s.Frame();
        var before = dot.Rect().ScreenRect;

        dot.Transform.SetParent(b.Transform, worldPositionStays: true);
        // No frame runs between the change of parent and this check, so the rectangle must be
        // right at once.
        Assert.Equal(before, dot.Rect().ScreenRect);
        // It now measures from its new parent, so a move to the centre lands on b's centre.
        dot.Rect().AnchoredPosition = Vector2.Zero;
        Assert.Equal(b.Rect().ScreenRect.Center, dot.Rect().ScreenRect.Center);

        // Moving the transform (a tween on its local position) is taken into the anchored position.
        dot.Transform.LocalPosition += new Vector3(10f, 5f, 0f);
        Assert.Equal(new Vector2(10f, 5f), dot.Rect().AnchoredPosition);
    }

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_and_alignment_and_skips_inactive_children()
    {
        using var s = new UiTestScene();
        var column = Ui.Node("column", s.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 1000f));
        var g = column.Entity.AddComponent<VerticalLayoutGroup>();
        // The sides are given as left, right, top, bottom. That leaves 600 - 10 - 20 = 570 units
        // of width to centre in, and the first child starts 30 below the top.
        g.Padding = new Padding(10f, 20f, 30f, 40f);
        g.Spacing = 15f;
        g.ChildAlignment = TextAnchor.UpperCenter;
        var first = Ui.Node("first", column.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
        var hidden = Ui.Node("hidden", column.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 500f));
        hidden.Entity.SetActive(false);
        var second = Ui.Node("second", column.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 50f));
        s.Frame();

        var col = column.WorldRect;
        var r1 = first.WorldRect;
        var r2 = second.WorldRect;
        Assert.Equal(col.YMax - 30f, r1.YMax, 2);
        // The hidden child lies between the two but takes neither its 500 units nor a second
        // spacing, so only 15 separates them.
        Assert.Equal(r1.Y - 15f, r2.YMax, 2);
        // Centred within the padded width (10 left, 20 right).
        Assert.Equal(col.X + 10f + (570f - 200f) / 2f, r1.X, 2);
        Assert.Equal(col.X + 10f + (570f - 400f) / 2f, r2.X, 2);
        Assert.Equal(new Vector2(400f, 50f), r2.Size);
        // Axis 1 is the vertical one. The sum holds both paddings, the two visible heights and one
        // spacing, 235 in all, whatever the column's own height of 1000.
        Assert.Equal(30f + 100f + 15f + 50f + 40f, g.GetPreferredSize(1), 2);
    }

    [Fact]
    public void Horizontal_group_shares_spare_width_among_controlled_children()
    {
        using var s = new UiTestScene();
        var row = Ui.Node("row", s.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 200f));
        var g = row.Entity.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 20f;
        g.Padding = new Padding(10f);
        // Control lets the group set the children's sizes from their preferred ones, and expand
        // hands out what is left. In height that means the full 200 - 10 - 10 = 180.
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = true;
        var a = Ui.Node("a", row.Transform);
        a.Entity.AddComponent<LayoutElement>().PreferredWidth = 100f;
        var b = Ui.Node("b", row.Transform);
        b.Entity.AddComponent<LayoutElement>().PreferredWidth = 300f;
        s.Frame();

        // 980 inner, 20 spacing: 560 spare split evenly on top of the preferred widths.
        Assert.Equal(100f + 280f, a.Size.X, 2);
        Assert.Equal(300f + 280f, b.Size.X, 2);
        Assert.Equal(180f, a.Size.Y, 2);
        Assert.Equal(a.WorldRect.XMax + 20f, b.WorldRect.X, 2);
        Assert.Equal(row.WorldRect.X + 10f, a.WorldRect.X, 2);
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_a_fitter_sizes_scroll_content()
    {
        using var s = new UiTestScene();
        var content = Ui.Node("content", s.Root);
        // Anchored across the top edge with its pivot there, the content takes its width from the
        // root and grows downwards as the fitter raises its height.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.Entity.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300f, 200f);
        grid.Spacing = new Vector2(30f, 40f);
        grid.Padding = new Padding(20f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 3;
        var fitter = content.Entity.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++) cells.Add(Ui.Node("cell" + i, content.Transform));
        s.Frame();

        // Seven cells in three columns need three rows, the last with one cell, so the height is
        // 20 + 600 + 80 + 20 = 720.
        Assert.Equal(20f + 3 * 200f + 2 * 40f + 20f, content.Size.Y, 2);
        var top = content.WorldRect;
        Assert.Equal(new Vector2(300f, 200f), cells[4].Size);
        // Cell 4 is the middle of the second row.
        Assert.Equal(top.X + 20f + 330f, cells[4].WorldRect.X, 2);
        Assert.Equal(top.YMax - 20f - 240f, cells[4].WorldRect.YMax, 2);
        // Cell 6 is alone in the third row and must start at the left padding, not be centred.
        Assert.Equal(top.X + 20f, cells[6].WorldRect.X, 2);
    }
}
