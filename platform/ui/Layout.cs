/*
 * Sizes and places the elements of a canvas from the top of the tree down. Layout.ArrangeChildren
 * starts from an element whose rectangle is current: an enabled group on it writes its children's
 * rectangles through Place, then each child is fitted to its content, refreshed against its parent
 * and laid out in turn. Measuring runs on demand through Layout.PreferredSize, which a row or
 * column calls for children whose size it controls and which may ask a nested group to measure its
 * own children. Groups and layout elements hold only settings; the working lists are static, one
 * set per thread.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>What a layout group asks of a child: preferred and flexible sizes along an axis (0 x, 1 y).</summary>
public interface ILayoutElement
{
    /// <summary>Preferred size along the axis, or a negative value to leave it to others.</summary>
    float GetPreferredSize(int axis);
}

/// <summary>Overrides a child's sizes for the layout group above it, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>Negative: not set (the child's content or current size is used).</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>Share of the spare room this child takes when its group controls the size.</summary>
    public float FlexibleWidth { get; set; }
    /// <summary>
    /// Weighs the child's share along the group's main axis only. The slot grows even when the
    /// group does not control heights; the child then keeps its size and is aligned inside the
    /// larger slot.
    /// </summary>
    public float FlexibleHeight { get; set; }
    public bool IgnoreLayout { get; set; }

    public float GetPreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
}

/// <summary>Sizes its element to the preferred size of its content (a layout group or a text).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode
    {
        Unconstrained,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>Places the active children of its element; they keep their pivots and their scales are ignored.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Expects the list filtered by LayoutChildren and a current ComputedSize on the element, since
    /// positions are worked out from both.
    /// </summary>
    internal abstract void Arrange(RectTransform rt, List<RectTransform> children);

    public abstract float GetPreferredSize(int axis);

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top-left corner (y down), with a size.</summary>
    internal static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        // Both anchors sit at the parent's top-left corner, so the size is absolute and y counts
        // upwards, hence the minus sign. The position is that of the pivot: a 100 by 40 child with
        // a centred pivot at x 10, 20 from the top, gets (60, -40).
        var pivot = child.Pivot;
        child.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(w, h),
            new Vector2(x + w * pivot.X, -(yFromTop + h * (1f - pivot.Y))));
    }

    internal List<RectTransform> LayoutChildren(List<RectTransform> into)
    {
        into.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var e = children[i].Entity;
            if (!e.ActiveSelf) continue;
            var rt = e.GetComponent<RectTransform>();
            if (rt is null) continue;
            var le = e.GetComponent<LayoutElement>();
            // A disabled LayoutElement counts as absent, so its IgnoreLayout has no effect and the
            // child is placed as usual.
            if (le is not null && le.Enabled && le.IgnoreLayout) continue;
            into.Add(rt);
        }
        return into;
    }
}

/// <summary>A row or a column of children with spacing, padding and alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [ThreadStatic] private static List<RectTransform>? s_children;

    /// <summary>
    /// Main axis of the group, 0 for x and 1 for y; Arrange takes the cross axis as 1 - Axis, so no
    /// other value works.
    /// </summary>
    private protected abstract int Axis { get; }

    public float Spacing { get; set; }
    /// <summary>The group sets its children's widths (to their preferred width, plus spare room when expanding).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Spare room is shared out among the children (their slots grow; controlled children grow with them).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A child whose axis is not controlled is measured by its own size, so preferred sizes on its
    /// LayoutElement count only once the group controls that axis.
    /// </summary>
    private float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? Layout.PreferredSize(c, axis) : (axis == 0 ? c.OwnSize().X : c.OwnSize().Y);

    private float Flexible(RectTransform c, int axis)
    {
        var le = c.Entity.GetComponent<LayoutElement>();
        float f = le is not null && le.Enabled ? (axis == 0 ? le.FlexibleWidth : le.FlexibleHeight) : 0f;
        // Expanding gives each child a weight of at least 1, so weights 0 and 3 become 1 and 3,
        // while a larger weight of its own is kept.
        return Expands(axis) ? MathF.Max(f, 1f) : f;
    }

    public override float GetPreferredSize(int axis)
    {
        var list = LayoutChildren(s_children ??= new List<RectTransform>());
        float total = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (axis == Axis)
        {
            for (int i = 0; i < list.Count; i++) total += ChildSize(list[i], axis);
            // There is one gap fewer than there are children; the check keeps an empty group from
            // subtracting a spacing.
            if (list.Count > 1) total += Spacing * (list.Count - 1);
            return total;
        }
        // Across the main axis children lie side by side, so the largest one decides and spacing
        // plays no part.
        float max = 0f;
        for (int i = 0; i < list.Count; i++) max = MathF.Max(max, ChildSize(list[i], axis));
        return total + max;
    }

    internal override void Arrange(RectTransform rt, List<RectTransform> children)
    {
        int main = Axis, cross = 1 - Axis;
        var size = rt.ComputedSize;
        float innerMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        int n = children.Count;
        if (n == 0) return;

        float total = Spacing * (n - 1), flexTotal = 0f;
        for (int i = 0; i < n; i++)
        {
            total += ChildSize(children[i], main);
            flexTotal += Flexible(children[i], main);
        }
        // With 500 inside, two children of 100 and a spacing of 20, the spare room is 280. Weights
        // 1 and 3 split it into 70 and 210, so the slots are 170 and 310 and fill the 500 together
        // with the gap.
        float spare = innerMain - total;
        float alignMain = main == 0 ? Anchors.Horizontal(ChildAlignment) : Anchors.FromTop(ChildAlignment);
        float alignCross = cross == 0 ? Anchors.Horizontal(ChildAlignment) : Anchors.FromTop(ChildAlignment);
        bool share = spare > 0f && flexTotal > 0f;
        // Alignment shifts the whole run only when spare room is left unshared. When it is shared
        // the slots already fill the length, and when children overflow they start at the padding
        // and run out at the far end.
        float pos = (main == 0 ? Padding.Left : Padding.Top) + (share || spare <= 0f ? 0f : spare * alignMain);

        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float preferred = ChildSize(c, main);
            float slot = preferred + (share ? spare * Flexible(c, main) / flexTotal : 0f);
            // An uncontrolled child keeps its size, and the next line aligns it within its grown
            // slot.
            float mainSize = Controls(main) ? slot : preferred;
            float mainPos = pos + (slot - mainSize) * alignMain;

            float crossPref = ChildSize(c, cross);
            // Filling the cross axis needs both control and expansion; with control alone the
            // child gets its preferred size, and without control its own.
            float crossSize = Controls(cross) && Expands(cross) ? innerCross : crossPref;
            float crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (innerCross - crossSize) * alignCross;

            if (main == 0) Place(c, mainPos, crossPos, mainSize, crossSize);
            else Place(c, crossPos, mainPos, crossSize, mainSize);
            pos += slot + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int Axis => 1;
}

/// <summary>Cells of one size in rows (or columns), filling from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis
    {
        /// <summary>Fill a row, then the next row.</summary>
        Horizontal,
        Vertical,
    }

    public enum ConstraintKind
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    [ThreadStatic] private static List<RectTransform>? s_children;

    public Vector2 CellSize { get; set; } = new(200f);
    public Vector2 Spacing { get; set; }
    public Axis StartAxis { get; set; }
    public ConstraintKind Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    private (int Columns, int Rows) Shape(int n, float width)
    {
        if (n == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case ConstraintKind.FixedRowCount:
                int fixedRows = Math.Max(1, ConstraintCount);
                // Rounds up so that no child is left over: 5 children in 3 fixed rows need (5 + 2)
                // / 3 = 2 columns.
                cols = (n + fixedRows - 1) / fixedRows;
                break;
            default:
                float inner = width - Padding.Horizontal;
                // A row has one gap fewer than cells, so one spacing is added to the width before
                // dividing: 640 inside with cells of 200 and gaps of 20 gives 660 / 220 = 3. The
                // small addend keeps an exact fit from being rounded down, and the inner maximum
                // prevents division by zero.
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / MathF.Max(1f, CellSize.X + Spacing.X)));
                break;
        }
        // Columns beyond the number of children are dropped, so the block that gets aligned is no
        // wider than its cells. The early return for no children keeps this from becoming a
        // division by zero below.
        cols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        return (cols, rows);
    }

    public override float GetPreferredSize(int axis)
    {
        var list = LayoutChildren(s_children ??= new List<RectTransform>());
        var rt = GetComponent<RectTransform>();
        // The width matters only to the flexible constraint; without a RectTransform it counts as
        // 0.
        var (cols, rows) = Shape(list.Count, rt?.ComputedSize.X ?? 0f);
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(RectTransform rt, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        var size = rt.ComputedSize;
        var (cols, rows) = Shape(n, size.X);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Alignment moves the block as a whole, so a short last row still starts at the block's
        // left edge.
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * Anchors.Horizontal(ChildAlignment);
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * Anchors.FromTop(ChildAlignment);
        for (int i = 0; i < n; i++)
        {
            int col, row;
            // With 5 children in 3 columns and 2 rows, child 3 goes to column 0, row 1 when
            // filling rows, and to column 1, row 1 when filling columns.
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>The canvas pass's recursion and the preferred-size rules.</summary>
internal static class Layout
{
    [ThreadStatic] private static Stack<List<RectTransform>>? s_lists;

    /// <summary>Preferred size: a layout element's override, else a group's or a text's content, else the current size.</summary>
    public static float PreferredSize(RectTransform rt, int axis)
    {
        var comps = rt.Entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Overrides are searched first, wherever they stand among the components. A negative
            // value falls through for that axis alone: a width of 120 with the height unset still
            // takes its height from the content.
            if (comps[i] is LayoutElement le && le.Enabled)
            {
                float v = le.GetPreferredSize(axis);
                if (v >= 0f) return v;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutElement || !comps[i].Enabled) continue;
            if (comps[i] is ILayoutElement e)
            {
                float v = e.GetPreferredSize(axis);
                if (v >= 0f) return v;
            }
        }
        var s = rt.OwnSize();
        return axis == 0 ? s.X : s.Y;
    }

    /// <summary>Lays out the children of an element whose own rectangle is already current.</summary>
    public static void ArrangeChildren(RectTransform rt)
    {
        var group = rt.Entity.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            var lists = s_lists ??= new Stack<List<RectTransform>>();
            // The list is off the stack while the group uses it, so a nested call on this thread
            // would take another. It is cleared before going back so that the pool does not hold
            // on to elements.
            var list = lists.Count > 0 ? lists.Pop() : new List<RectTransform>(16);
            group.Arrange(rt, group.LayoutChildren(list));
            list.Clear();
            lists.Push(list);
        }

        var size = rt.ComputedSize;
        var pivot = rt.Pivot;
        var children = rt.Transform.Children;
        // This loop also covers children the group left out, which keep their own anchors. The
        // order matters: fitting sets the size that Refresh works from, and the recursion reads
        // the child's refreshed rectangle. A child without a RectTransform is skipped with
        // everything under it.
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity.GetComponent<RectTransform>();
            if (child is null) continue;
            Fit(child, size);
            child.Refresh(size, pivot);
            ArrangeChildren(child);
        }
    }

    private static void Fit(RectTransform rt, Vector2 parentSize)
    {
        var fitter = rt.Entity.GetComponent<ContentSizeFitter>();
        if (fitter is null || !fitter.Enabled) return;
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
            if (mode != ContentSizeFitter.FitMode.PreferredSize) continue;
            float preferred = 0f;
            var comps = rt.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // LayoutElement is passed over, so the fitter follows the content and not the
                // override meant for the group above. If nothing answers, the preferred size stays
                // 0.
                if (comps[i] is ILayoutElement e && comps[i] is not LayoutElement && comps[i].Enabled)
                {
                    float v = e.GetPreferredSize(axis);
                    if (v >= 0f) { preferred = v; break; }
                }
            }
            // The size delta adds to what the anchors already span, so that span is taken off:
            // stretched anchors in a parent 400 wide with content of 300 give -100.
            float span = axis == 0 ? (rt.AnchorMax.X - rt.AnchorMin.X) * parentSize.X : (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentSize.Y;
            rt.SetSizeDeltaAxis(axis, preferred - span);
        }
    }
}
