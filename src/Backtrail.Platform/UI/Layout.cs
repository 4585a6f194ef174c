/*
 * Computes the sizes and positions of a tree of UI rectangles, the horizontal axis first and then
 * the vertical. For each axis, LayoutRebuilder climbs from the leaves, collecting a min, preferred
 * and flexible size per active element. It then descends from the root, letting a size fitter
 * resize its element and a layout group place its children. The sizes dictionary links the two
 * walks and holds one axis at a time. The groups do the row, column and grid arithmetic and write
 * through Place into the RectTransform, which remembers sizes set by layout apart from the
 * element's own.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>Space kept inside a layout group's rectangle, canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>What an element asks of a layout group (negative values leave the element's own say).</summary>
public class LayoutElement : Component
{
    /// <summary>Leave this element where it is; the group arranges the others.</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero is a real answer here and replaces the measured value; only a negative number means
    /// unset.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of the spare room this element takes (0 none).</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Sets its own size to what its layout group or text needs.</summary>
public class ContentSizeFitter : Component
{
    /// <summary>
    /// Unconstrained leaves the axis alone; the other two pick which measured size
    /// LayoutRebuilder.Apply writes to the element.
    /// </summary>
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>Arranges the shown children of its object (those without <see cref="LayoutElement.IgnoreLayout"/>)
/// and tells a parent layout or size fitter how much room they need.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Expects children already measured on the same axis. The result includes this group's
    /// padding, because a parent group treats it as the size of the whole rectangle.
    /// </summary>
    internal abstract (float Min, float Preferred, float Flexible) Measure(int axis, List<(RectTransform Rect, LayoutSizes Sizes)> children, Vector2 ownSize);

    /// <summary>
    /// Called once per axis after the group's own size on that axis is settled, so size can be
    /// divided among the children as it stands.
    /// </summary>
    internal abstract void Arrange(int axis, Vector2 size, List<(RectTransform Rect, LayoutSizes Sizes)> children);

    /// <summary>Alignment along an axis as a fraction: 0 left or top, 1 right or bottom.</summary>
    internal float AlignmentFraction(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    internal float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    internal float PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>Places a child along one axis: <paramref name="pos"/> from the group's left (axis 0) or top (axis 1).</summary>
    internal static void Place(RectTransform child, int axis, float pos, float size, bool driveSize)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition; var sd = child.SizeDelta;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            // Both anchors collapse onto the parent's left edge, so the size delta equals the full
            // width. The anchored position locates the pivot, not the edge: pos 10, size 40 and
            // pivot 0.5 give 30.
            aMin.X = aMax.X = 0f;
            ap.X = pos + size * pivot.X;
            sd.X = size;
        }
        else
        {
            // Positions count down from the top while Y grows upwards, hence the top anchor and
            // the negative sign. With pos 10, size 40 and pivot.Y 0.25 the pivot lies 30 below the
            // child's top edge, so ap.Y is -40.
            aMin.Y = aMax.Y = 1f;
            ap.Y = -pos - size * (1f - pivot.Y);
            sd.Y = size;
        }
        // The flags make the RectTransform save its size from before layout took over; OwnSize
        // later reports that saved size. Only the axis being placed may be flagged, since the
        // other axis keeps its values.
        child.DriveLayout(aMin, aMax, ap, sd, axis == 0 && driveSize, axis == 1 && driveSize);
    }
}

/// <summary>Min, preferred and flexible size of an element along one axis.</summary>
internal readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);

/// <summary>Children in a row or a column, with spacing, sized by what they ask when the group controls their size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    /// <summary>Last child first.</summary>
    public bool ReverseArrangement { get; set; }

    internal abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Turns a child's measured sizes into what this group works with. Measure and Arrange both go
    /// through here, so the room asked for and the room handed out follow the same rules.
    /// </summary>
    LayoutSizes Child(RectTransform rt, LayoutSizes s, int axis)
    {
        // Without control the child's current size serves as both min and preferred, so it can't
        // be squeezed and its measured sizes are ignored.
        if (!Controls(axis))
        {
            float own = axis == 0 ? rt.Size.X : rt.Size.Y;
            return new LayoutSizes(own, own, Expands(axis) ? 1f : 0f);
        }
        float flex = s.Flexible;
        // Force expand guarantees a share of at least 1 but keeps a larger one the child asked
        // for.
        if (Expands(axis)) flex = Math.Max(flex, 1f);
        return new LayoutSizes(s.Min, Math.Max(s.Min, s.Preferred), flex);
    }

    internal override (float Min, float Preferred, float Flexible) Measure(int axis, List<(RectTransform Rect, LayoutSizes Sizes)> children, Vector2 ownSize)
    {
        float pad = PaddingTotal(axis);
        float min = 0, pref = 0, flex = 0;
        bool main = axis == MainAxis;
        foreach (var (rt, s) in children)
        {
            var c = Child(rt, s, axis);
            // Along the main axis children stand one after another, so their sizes add up; across
            // it they lie side by side, so the largest decides.
            if (main) { min += c.Min; pref += c.Preferred; flex += c.Flexible; }
            else { min = Math.Max(min, c.Min); pref = Math.Max(pref, c.Preferred); flex = Math.Max(flex, c.Flexible); }
        }
        // There is one gap fewer than there are children. Three children preferring 50 with
        // spacing 10 and a total padding of 10 ask for 150 + 20 + 10 = 180.
        if (main && children.Count > 1) { min += Spacing * (children.Count - 1); pref += Spacing * (children.Count - 1); }
        return (min + pad, pref + pad, flex);
    }

    // Kept between frames so arranging every frame makes no garbage.
    LayoutSizes[] _sizesScratch = [];
    /// <summary>
    /// Both scratch arrays only grow, so they may be longer than the child count and hold stale
    /// values past it; loops must stop at n, not at Length.
    /// </summary>
    float[] _resultScratch = [];

    internal override void Arrange(int axis, Vector2 size, List<(RectTransform Rect, LayoutSizes Sizes)> children)
    {
        float avail = (axis == 0 ? size.X : size.Y) - PaddingTotal(axis);
        float start = PaddingStart(axis);
        float align = AlignmentFraction(axis);
        int n = children.Count;
        bool reverse = ReverseArrangement;
        if (axis != MainAxis)
        {
            for (int k = 0; k < n; k++)
            {
                var (rt, s) = children[reverse ? n - 1 - k : k];
                var c = Child(rt, s, axis);
                // A flexible child fills the available room, others get their preferred size cut
                // to fit, and min wins over both. With 200 available, a preferred 120 stays 120, a
                // flexible child gets 200 and a min of 250 overflows.
                float childSize = Controls(axis)
                    ? Math.Max(c.Min, Math.Min(avail, c.Flexible > 0 ? avail : c.Preferred))
                    : c.Preferred;
                // The difference turns negative when a child is too large, so the overflow follows
                // the alignment: 140 in a room of 100, centred, starts 20 before the padding edge.
                Place(rt, axis, start + (avail - childSize) * align, childSize, Controls(axis));
            }
            return;
        }

        if (_sizesScratch.Length < n) _sizesScratch = new LayoutSizes[Math.Max(n, _sizesScratch.Length * 2)];
        if (_resultScratch.Length < n) _resultScratch = new float[Math.Max(n, _resultScratch.Length * 2)];
        var sizes = _sizesScratch;
        var result = _resultScratch;
        // Summed in double, as the sums always were: the same sizes give the same positions to the last bit.
        double dMin = 0, dPref = 0, dFlex = 0;
        for (int k = 0; k < n; k++)
        {
            var o = children[reverse ? n - 1 - k : k];
            // Stored in visual order, already reversed if asked; the placing loop must use the
            // same index mapping to pair each size with its child.
            var c = sizes[k] = Child(o.Rect, o.Sizes, axis);
            dMin += c.Min;
            dPref += c.Preferred;
            dFlex += c.Flexible;
        }
        float sumMin = (float)dMin, sumPref = (float)dPref, sumFlex = (float)dFlex;
        float spacing = Spacing * Math.Max(0, n - 1);
        float room = avail - spacing;
        for (int i = 0; i < n; i++)
        {
            var s = sizes[i];
            // Spare room beyond the preferred sizes is split by flexible share: room 300, two
            // children preferring 100 with shares 1 and 3 get 125 and 175. In between, all grow
            // from min towards preferred by the same fraction: room 150 with mins of 50 and
            // preferred sizes of 100 gives 75 each. With less room still, children keep their min
            // and overflow.
            if (room >= sumPref)
                result[i] = s.Preferred + (sumFlex > 0 ? (room - sumPref) * s.Flexible / sumFlex : 0f);
            else if (room > sumMin && sumPref > sumMin)
                result[i] = s.Min + (s.Preferred - s.Min) * (room - sumMin) / (sumPref - sumMin);
            else
                result[i] = s.Min;
        }
        double total = 0;
        for (int i = 0; i < n; i++) total += result[i];
        float used = (float)total + spacing;
        // Flexible children have already taken the spare room, so alignment matters only without
        // them. Clamping at zero makes an overfull row or column start at its padding edge and run
        // out at the far end.
        float pos = start + (sumFlex > 0 ? 0f : Math.Max(0f, avail - used) * align);
        for (int i = 0; i < n; i++)
        {
            Place(children[reverse ? n - 1 - i : i].Rect, axis, pos, result[i], Controls(axis));
            pos += result[i] + Spacing;
        }
    }
}

/// <summary>Children in a column, the first at the top.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Width is the cross axis here, so expanding it makes each controlled child as wide as the
    /// column. It is only a default that callers can switch off.
    /// </summary>
    public VerticalLayoutGroup() { ChildForceExpandWidth = true; }
    internal override int MainAxis => 1;
}

/// <summary>Children in a row, the first at the left.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() { ChildForceExpandHeight = true; }
    internal override int MainAxis => 0;
}

/// <summary>Children in cells of one size, row by row (or column by column).</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum GridAxis { Horizontal, Vertical }
    public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public Corner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only by the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    (int Cols, int Rows) Grid(int count, Vector2 size)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        // Keeps the divisions below from dividing by zero when the count is zero.
        int k = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Integer division rounded up, so a partly filled last row counts: 7 children in 3
                // columns give (7 + 2) / 3 = 3 rows.
                cols = k; rows = (count + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = k; cols = (count + rows - 1) / rows; break;
            default:
                if (StartAxis == GridAxis.Horizontal)
                {
                    // Adding one spacing to the room pairs each cell with a gap: 320 wide, cells
                    // of 100 and spacing 10 give 330 / 110 = 3. The small addend stops float
                    // rounding from losing a column that fits exactly, and at least one column
                    // remains however narrow the group is.
                    cols = Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    // Columns no child would reach are dropped, so a single short row is aligned
                    // by its real width.
                    cols = Math.Min(cols, count);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    rows = Math.Min(rows, count);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override (float Min, float Preferred, float Flexible) Measure(int axis, List<(RectTransform Rect, LayoutSizes Sizes)> children, Vector2 ownSize)
    {
        int n = children.Count;
        if (axis == 0)
        {
            // Width is asked for before any is assigned, so a flexible grid proposes a roughly
            // square shape: 10 children give 4 columns.
            int cols = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            if (n == 0) cols = 0;
            float w = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            // A flexible grid can wrap down to one column, so its min is a single cell; a fixed
            // constraint can't give way, so min equals preferred.
            float min = Constraint == GridConstraint.Flexible ? Padding.Horizontal + (n > 0 ? CellSize.X : 0) : w;
            return (min, w, 0);
        }
        // The horizontal pass has finished by now, so ownSize.X is the settled width and the row
        // count matches the wrapping Arrange will use.
        var (_, rows) = Grid(n, ownSize);
        float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return (h, h, 0);
    }

    internal override void Arrange(int axis, Vector2 size, List<(RectTransform Rect, LayoutSizes Sizes)> children)
    {
        int n = children.Count;
        var (cols, rows) = Grid(n, size);
        // An empty grid has zero columns and rows, which the modulo and division below could not
        // take.
        if (n == 0) return;
        float blockW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float startX = Padding.Left + Math.Max(0, size.X - Padding.Horizontal - blockW) * AlignmentFraction(0);
        float startY = Padding.Top + Math.Max(0, size.Y - Padding.Vertical - blockH) * AlignmentFraction(1);
        bool right = StartCorner is Corner.UpperRight or Corner.LowerRight;
        bool bottom = StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors within the whole block, so a short last row hugs the starting side: with 3
            // columns, the fourth child of a row-wise UpperRight grid lands in column 2, not 0.
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            // Cells ignore what the children ask for: the size is always CellSize and always
            // driven.
            if (axis == 0) Place(children[i].Rect, 0, startX + col * (CellSize.X + Spacing.X), CellSize.X, true);
            else Place(children[i].Rect, 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y, true);
        }
    }
}

/// <summary>Runs the layout groups and size fitters of a UI tree. The UI does this every frame before input and
/// drawing; code that reads sizes right after changing a list calls <see cref="ForceRebuildLayoutImmediate"/>.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas holding <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        RebuildCanvasOf(rect);
    }

    internal static void RebuildCanvasOf(RectTransform? rect)
    {
        // A missing or destroyed rectangle is skipped quietly here; only the public entry point
        // throws on null.
        if (rect == null || !rect.IsAlive()) return;
        RectTransform root = rect;
        // Climbs to the topmost RectTransform of an unbroken chain, because a change in one
        // element can alter the sizes its ancestors ask for.
        for (var t = rect.Parent; t is RectTransform p; t = p.Parent) root = p;
        // Must come before Rebuild, since stretched sizes further down derive from the root's
        // size.
        root.GetComponent<Canvas>()?.UpdateRoot();
        Rebuild(root);
    }

    // Kept between frames (the UI runs on one thread): laying out every frame makes no garbage. A layout that
    // starts another from inside a group's code gets fresh ones.
    [ThreadStatic] static Dictionary<RectTransform, LayoutSizes>? t_sizes;
    [ThreadStatic] static List<(RectTransform, LayoutSizes)>? t_children;
    [ThreadStatic] static List<Graphic>? t_graphics;
    [ThreadStatic] static bool t_busy;

    internal static void Rebuild(RectTransform root)
    {
        // A call made while another runs on this thread must not clear the dictionary the outer
        // one is still reading.
        bool nested = t_busy;
        var sizes = nested ? new Dictionary<RectTransform, LayoutSizes>() : t_sizes ??= new Dictionary<RectTransform, LayoutSizes>();
        t_busy = true;
        try
        {
            // Width is measured and applied in full before height, because graphics and grids work
            // out their height from the width they ended up with.
            for (int axis = 0; axis < 2; axis++)
            {
                sizes.Clear();
                Measure(root, axis, sizes);
                Apply(root, axis, sizes);
            }
        }
        finally
        {
            // Runs even if a group throws, so elements aren't kept referenced between passes.
            // Restoring the earlier flag, not false, keeps an outer rebuild marked as running.
            sizes.Clear();
            t_busy = nested;
        }
    }

    static List<(RectTransform Rect, LayoutSizes Sizes)> LaidChildren(RectTransform rt, Dictionary<RectTransform, LayoutSizes> sizes)
    {
        // The list lives until the group has measured or arranged, before the next one is asked for.
        var list = ReferenceEquals(sizes, t_sizes) ? t_children ??= new List<(RectTransform, LayoutSizes)>() : new List<(RectTransform, LayoutSizes)>();
        list.Clear();
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            // A child without an entry, such as one activated after the measuring walk, counts as
            // asking for nothing.
            list.Add((c, sizes.TryGetValue(c, out var s) ? s : new LayoutSizes(0, 0, 0)));
        }
        return list;
    }

    static void Measure(RectTransform rt, int axis, Dictionary<RectTransform, LayoutSizes> sizes)
    {
        if (!rt.GameObject.ActiveSelf) return;
        // Done on the way down, parent before child, so an element moved by other code or under a
        // resized parent is current before its size is read.
        rt.Sync();
        // Children go first because the group below needs their entries. The recursion also
        // refills the shared child list, so LaidChildren may be called only after it.
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c) Measure(c, axis, sizes);

        float min = 0, pref, flex = 0;
        var group = rt.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            (min, pref, flex) = group.Measure(axis, LaidChildren(rt, sizes), rt.Size);
        }
        else
        {
            // Minus one means no enabled graphic answered, which differs from a graphic that
            // prefers zero.
            float fromGraphic = -1;
            var graphics = ReferenceEquals(sizes, t_sizes) ? t_graphics ??= new List<Graphic>() : new List<Graphic>();
            graphics.Clear();
            rt.GetComponents(graphics);
            foreach (var g in graphics)
            {
                if (!g.Enabled) continue;
                // The width is passed for both axes, since a preferred height may depend on it.
                // Among several graphics the largest answer wins.
                float p = g.PreferredSize(axis, rt.Size.X);
                if (p > fromGraphic) fromGraphic = p;
            }
            // OwnSize is the size from before a layout drove it; using the current size would feed
            // the last result back in as this element's request.
            pref = fromGraphic >= 0 ? fromGraphic : (axis == 0 ? rt.OwnSize.X : rt.OwnSize.Y);
        }
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float lMin = axis == 0 ? le.MinWidth : le.MinHeight;
            float lPref = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float lFlex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            // Each value set on the LayoutElement replaces what the group or graphic reported,
            // even when it is smaller.
            if (lMin >= 0) min = lMin;
            if (lPref >= 0) pref = lPref;
            if (lFlex >= 0) flex = lFlex;
        }
        // Keeps preferred from falling below min, which the groups rely on when they interpolate:
        // min 80 with preferred 50 is stored as 80 and 80.
        sizes[rt] = new LayoutSizes(min, Math.Max(min, pref), flex);
    }

    static void Apply(RectTransform rt, int axis, Dictionary<RectTransform, LayoutSizes> sizes)
    {
        if (!rt.GameObject.ActiveSelf) return;
        var fitter = rt.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled && sizes.TryGetValue(rt, out var own))
        {
            // The fitter runs before the group's Arrange so children are placed in the new size.
            // It also runs after the parent's Arrange, so it overrides a size given from above
            // without the siblings being moved again.
            var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
            if (mode != ContentSizeFitter.FitMode.Unconstrained)
                rt.DriveSize((RectTransform.Axis)axis, mode == ContentSizeFitter.FitMode.MinSize ? own.Min : own.Preferred);
        }
        var group = rt.GetComponent<LayoutGroup>();
        // Arranging before descending gives nested groups their final size, and finishes with the
        // shared child list before the recursion reuses it.
        if (group != null && group.Enabled) group.Arrange(axis, rt.Size, LaidChildren(rt, sizes));
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c) Apply(c, axis, sizes);
    }
}
