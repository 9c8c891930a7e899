/*
 * Measures UI rectangles and places the children of layout groups in rows, columns or grids.
 * Measuring runs through Preferred, which asks a nested group for PreferredContentSize, and a
 * linear group in turn calls Preferred on its children, so sizes come up from the deepest level.
 * Arrange then positions only a group's direct children, through Place. ContentSizeFitter uses the
 * same measurements to resize its own rectangle. Child lists come from a per-thread pool that
 * BeginLayoutPass resets, so no list may be kept from one pass to the next.
 */
namespace Liftyard.Engine;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the size a layout group gives an element, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Honoured only while this component is enabled; the child then keeps its own position and
    /// size and takes up no spacing.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>Negative means not set.</summary>
    public float preferredWidth = -1f, preferredHeight = -1f;
    /// <summary>
    /// Lower bounds applied after the preferred size, so they win over a smaller one. Negative
    /// means not set.
    /// </summary>
    public float minWidth = -1f, minHeight = -1f;
    /// <summary>Share of the space left over; 0 takes none.</summary>
    public float flexibleWidth = -1f, flexibleHeight = -1f;
}

/// <summary>Places its active children in sibling order (copies added at run time join at the end).</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected internal override void Awake() => Runtime.Current.GetSystem<UiEventSystem>();

    // lists for the children of each group, handed out afresh within one layout pass and reused by the next pass
    // (a pass asks for a few dozen; past the cap, or outside a pass, a new list is made)
    [ThreadStatic] static List<List<RectTransform>>? scratch;
    /// <summary>
    /// How many pooled lists this thread has handed out since the last BeginLayoutPass; also the
    /// index of the next one.
    /// </summary>
    [ThreadStatic] static int scratchUsed;
    const int ScratchCap = 256;

    /// <summary>A layout pass begins: the lists handed out by the last one are free again.</summary>
    internal static void BeginLayoutPass() => scratchUsed = 0;

    /// <summary>
    /// Each call gets a list of its own, because measuring is recursive: a parent is still looping
    /// over its children while a nested group collects its own, and a shared list would be cleared
    /// under it. Past the cap the list is not pooled.
    /// </summary>
    static List<RectTransform> ScratchList()
    {
        if (scratchUsed >= ScratchCap) return new List<RectTransform>();
        var pool = scratch ??= new();
        if (scratchUsed == pool.Count) pool.Add(new List<RectTransform>());
        var list = pool[scratchUsed++];
        // The list may still hold children from an earlier pass.
        list.Clear();
        return list;
    }

    /// <summary>The children that take part, in sibling order.</summary>
    protected static List<RectTransform> Children(RectTransform self)
    {
        var list = ScratchList();
        var t = self.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).gameObject;
            // Tests the child's own active flag, not its parents', so the children of a
            // switched-off group can still be measured. Objects without a RectTransform are passed
            // over.
            if (!c.activeSelf || c.GetComponent<RectTransform>() is not { } r) continue;
            if (c.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true }) continue;
            list.Add(r);
        }
        return list;
    }

    /// <summary>The size an element would like: a layout element's, a group's content, a graphic's, else its own.</summary>
    public static Vector2 Preferred(RectTransform r, ITextMetrics m)
    {
        // Starts from the current size, which stands on any axis that nothing below overrides.
        var size = r.RectSize();
        var go = r.gameObject;
        // A group wins over a graphic on the same object, so a panel with a background picture is
        // measured by its children and not by its sprite.
        if (go.GetComponent<LayoutGroup>() is { enabled: true } g) size = g.PreferredContentSize(r, m);
        else if (go.GetComponent<ContentSizeFitter>() is { enabled: true } && go.GetComponent<Graphic>() is { } gr && gr.PreferredSize(m) is Vector2 gp) size = gp;
        // The element has the last word, axis by axis. With a measured width of 80, a
        // preferredWidth of 60 and a minWidth of 100, the width goes 80, 60, 100.
        if (go.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            if (le.preferredWidth >= 0) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0) size.Y = le.preferredHeight;
            if (le.minWidth >= 0) size.X = MathF.Max(size.X, le.minWidth);
            if (le.minHeight >= 0) size.Y = MathF.Max(size.Y, le.minHeight);
        }
        return size;
    }

    /// <summary>
    /// The weight with which a child takes spare space along an axis (0 is x, 1 is y). An unset or
    /// disabled element weighs 0.
    /// </summary>
    protected static float Flexible(RectTransform r, int axis)
    {
        if (r.gameObject.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (f >= 0) return f;
        }
        return 0f;
    }

    /// <summary>Puts a child at a position measured from the group's top-left corner (x right, y down) with a size.</summary>
    protected static void Place(RectTransform child, float x, float yDown, float w, float h)
    {
        // Both anchors go to the parent's top-left corner. With the anchors together, sizeDelta is
        // the size itself, and the position no longer depends on the parent's size.
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        // The anchored position is that of the pivot, so the pivot's share of the size is added.
        // For x 10, yDown 20, size 100 by 40 and a central pivot this gives (60, -40).
        child.anchoredPosition = new Vector2(x + p.X * w, -yDown - (1f - p.Y) * h);
    }

    /// <summary>Offset that places a block of this size inside the free area by the alignment.</summary>
    protected Vector2 AlignOffset(Vector2 free)
    {
        // TextAnchor counts left to right, then top to bottom, so the remainder by 3 is the column
        // and the quotient the row. Column 1 takes half the free width and column 2 all of it.
        // Negative free space counts as 0, so a block that is too large starts at the top-left and
        // runs over the far edges.
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        return new Vector2(MathF.Max(0, free.X) * col / 2f, MathF.Max(0, free.Y) * row / 2f);
    }

    internal abstract void Arrange(RectTransform self, ITextMetrics m);
    public abstract Vector2 PreferredContentSize(RectTransform self, ITextMetrics m);
}

/// <summary>Stacks children in a row or a column.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>The group sets the children's size along each axis (else they keep their own).</summary>
    public bool childControlWidth = true, childControlHeight = true;
    /// <summary>Children share out the spare space along each axis.</summary>
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    public bool reverseArrangement;

    /// <summary>
    /// The stacking axis: 0 lays children along x, 1 along y. The other axis is called the cross
    /// axis here.
    /// </summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Adds up the children along the main axis and takes the largest across it. In a row, widths
    /// 50 and 70 with spacing 10 and padding 5 on each side ask for 140. An empty group asks for
    /// its padding alone.
    /// </summary>
    public override Vector2 PreferredContentSize(RectTransform self, ITextMetrics m)
    {
        int ax = MainAxis;
        float main = 0f, cross = 0f;
        var kids = Children(self);
        foreach (var c in kids)
        {
            var p = Preferred(c, m);
            main += ax == 0 ? p.X : p.Y;
            cross = MathF.Max(cross, ax == 0 ? p.Y : p.X);
        }
        main += spacing * Math.Max(0, kids.Count - 1);
        var size = ax == 0 ? new Vector2(main, cross) : new Vector2(cross, main);
        return size + new Vector2(padding.horizontal, padding.vertical);
    }

    /// <summary>
    /// Sizes the children first, then handles spare main-axis space in one of three ways:
    /// controlled children grow by weight, uncontrolled ones with expand on get even gaps, and
    /// otherwise the whole block is aligned. Children are not shrunk when they do not fit; they
    /// start at the padding and run past the end.
    /// </summary>
    internal override void Arrange(RectTransform self, ITextMetrics m)
    {
        var kids = Children(self);
        // Reverses only the borrowed list; the sibling order of the objects stays as it is.
        if (reverseArrangement) kids.Reverse();
        if (kids.Count == 0) return;
        int ax = MainAxis;
        var r = self.rect;
        var inner = new Vector2(r.width - padding.horizontal, r.height - padding.vertical);
        float innerMain = ax == 0 ? inner.X : inner.Y, innerCross = ax == 0 ? inner.Y : inner.X;
        bool controlMain = ax == 0 ? childControlWidth : childControlHeight;
        bool controlCross = ax == 0 ? childControlHeight : childControlWidth;
        bool expandMain = ax == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = ax == 0 ? childForceExpandHeight : childForceExpandWidth;

        var sizes = new List<Vector2>();
        float total = 0f, flexTotal = 0f;
        foreach (var c in kids)
        {
            var own = c.RectSize();
            var pref = Preferred(c, m);
            // Whichever axis is the main one, this comes down to childControlWidth choosing the
            // width and childControlHeight the height: the preferred size if set, else the current
            // one.
            var s = new Vector2(controlMain && ax == 0 || controlCross && ax == 1 ? pref.X : own.X,
                                controlMain && ax == 1 || controlCross && ax == 0 ? pref.Y : own.Y);
            sizes.Add(s);
            total += ax == 0 ? s.X : s.Y;
            float f = Flexible(c, ax);
            // Force-expand gives every child a weight of at least 1, so children without a
            // flexible size also grow. The shares below must use the same rule, or they would not
            // add up to the spare space.
            flexTotal += expandMain ? MathF.Max(1f, f) : f;
        }
        total += spacing * (kids.Count - 1);
        float spare = innerMain - total;
        if (controlMain && spare > 0f && flexTotal > 0f)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float f = Flexible(kids[i], ax);
                // With 300 inside, children of 100 and 50 and spacing 10, 140 is spare. Weights 1
                // and 3 split it into 35 and 105, giving 135 and 155, which with the spacing fill
                // the 300.
                float share = (expandMain ? MathF.Max(1f, f) : f) / flexTotal * spare;
                var s = sizes[i];
                if (ax == 0) s.X += share; else s.Y += share;
                sizes[i] = s;
            }
            // The space is used up, so the alignment offset below comes out as 0.
            total = innerMain;
        }
        else if (!controlMain && expandMain && spare > 0f)
        {
            // children keep their size; the spare space goes between them evenly
            float gap = spare / kids.Count;
            // Each child gets half a gap on either side. With 300 inside, two children of 50 and
            // spacing 10, 190 is spare and the gap is 95: they start at 47.5 and 202.5, leaving
            // 47.5 at the end.
            float pos0 = 0f;
            for (int i = 0; i < kids.Count; i++)
            {
                var s = sizes[i];
                float cs = CrossSize(s, ax, controlCross, expandCross, innerCross);
                float main = ax == 0 ? s.X : s.Y;
                float start = pos0 + gap / 2f;
                PlaceOne(kids[i], ax, start, main, cs, innerCross);
                pos0 += main + gap + spacing;
            }
            return;
        }

        float offsetMain = MathF.Max(0, innerMain - total);
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        // A row is aligned along its main axis by the anchor's column, a stack by the anchor's
        // row.
        float mainStart = (ax == 0 ? col : row) * offsetMain / 2f;
        float pos = mainStart;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            float cs = CrossSize(s, ax, controlCross, expandCross, innerCross);
            float main = ax == 0 ? s.X : s.Y;
            PlaceOne(kids[i], ax, pos, main, cs, innerCross);
            pos += main + spacing;
        }
    }

    static float CrossSize(Vector2 s, int ax, bool control, bool expand, float innerCross)
    {
        float cs = ax == 0 ? s.Y : s.X;
        // Only a child that is both controlled and expanded takes the full inner size; otherwise
        // it keeps the size chosen in Arrange.
        if (control && expand) cs = innerCross;
        return cs;
    }

    /// <summary>
    /// Aligns one child across the stack and turns main and cross values back into x and y.
    /// Positions passed in are measured from inside the padding, which is added here. In a centred
    /// row with 100 of inner height, a child 40 high sits 30 down.
    /// </summary>
    void PlaceOne(RectTransform c, int ax, float mainPos, float main, float cross, float innerCross)
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float crossFree = MathF.Max(0, innerCross - cross);
        float crossPos = (ax == 0 ? row : col) * crossFree / 2f;
        if (ax == 0) Place(c, padding.left + mainPos, padding.top + crossPos, main, cross);
        else Place(c, padding.left + crossPos, padding.top + mainPos, cross, main);
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 1; }

/// <summary>Places children in cells of one size, filling rows from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }
    public enum Axis { Horizontal, Vertical }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    /// <summary>Horizontal fills a row before the next; vertical fills a column first.</summary>
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>
    /// Used only with the fixed constraints, where values below 1 count as 1.
    /// </summary>
    public int constraintCount = 2;

    (int cols, int rows) Grid(RectTransform self, int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                // Integer division rounded up, so a part-filled last row still counts: 7 children
                // in 3 columns need (7 + 2) / 3 = 3 rows.
                cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; break;
            default:
                var r = self.rect;
                if (startAxis == Axis.Horizontal)
                {
                    // The last cell needs no spacing after it, so one spacing is added to the
                    // width before dividing: 320 wide with cells of 100 and spacing 10 gives 330 /
                    // 110 = 3 columns. The 0.001 keeps a rounding error from losing a column that
                    // just fits, and at least one column is used even if it does not.
                    cols = Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // Capped at the number of children, so a single short row is aligned by the cells it fills
        // and not by the empty ones beside them.
        return (Math.Min(cols, n), Math.Min(rows, n));
    }

    /// <summary>
    /// Depends only on the number of children and the cell size, not on what the children prefer.
    /// Under the Flexible constraint it also reads the current rectangle, so the height asked for
    /// follows from the width at the time of the call.
    /// </summary>
    public override Vector2 PreferredContentSize(RectTransform self, ITextMetrics m)
    {
        var (cols, rows) = Grid(self, Children(self).Count);
        return new Vector2(padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
                           padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    internal override void Arrange(RectTransform self, ITextMetrics m)
    {
        var kids = Children(self);
        var (cols, rows) = Grid(self, kids.Count);
        if (kids.Count == 0) return;
        var r = self.rect;
        var block = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var free = new Vector2(r.width - padding.horizontal, r.height - padding.vertical) - block;
        var off = AlignOffset(free);
        for (int i = 0; i < kids.Count; i++)
        {
            int cx, cy;
            // With 3 columns, child 4 (counting from 0) goes to column 1 of row 1.
            if (startAxis == Axis.Horizontal) { cx = i % cols; cy = i / cols; }
            else { cy = i % rows; cx = i / rows; }
            Place(kids[i], padding.left + off.X + cx * (cellSize.X + spacing.X), padding.top + off.Y + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Sizes its rectangle to its content: a layout group's children or a text's lines.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    /// <summary>
    /// Both axes are measured once, before either is changed. An enabled layout group takes
    /// precedence over a graphic, and with no preferred size from either the rectangle is left
    /// alone.
    /// </summary>
    internal void Fit(RectTransform r, ITextMetrics m)
    {
        Vector2 want;
        if (GetComponent<LayoutGroup>() is { enabled: true } g) want = g.PreferredContentSize(r, m);
        else if (GetComponent<Graphic>() is { } gr && gr.PreferredSize(m) is Vector2 p) want = p;
        else return;
        // Differences up to 0.01 are ignored, so rounding noise does not cause the size to be
        // written again on each call.
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(r.RectSize().X - want.X) > 0.01f) r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, want.X);
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(r.RectSize().Y - want.Y) > 0.01f) r.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, want.Y);
    }
}
