/*
 * Measures interface elements and places their rectangles in rows, columns and grids, or fits a
 * rectangle to its content or to a ratio. LayoutUtility.GetSizes measures one object along one
 * axis; a row or column on it asks for its children's sizes in turn, so measuring runs down the
 * subtree and the results come back up. Arrange then works the other way: it reads the group's own
 * current size and writes its children's rectangles, so an outer group has to be arranged before
 * the groups inside it. Widths have to be settled before heights, because a flexible grid derives
 * its row count from its current width. Sizes are not cached between calls, and all of them travel
 * as a vector of minimum, preferred and flexible.
 */
using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group gives its object (values below 0 leave the computed size).</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Read by the parent group when it picks its children. GetSizes does not look at it, so the
    /// other values still apply when the object itself is measured.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero is a real value here and in the sizes below: it replaces the computed size, while the
    /// default of -1 leaves it alone.
    /// </summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Base of the groups that place their children's rectangles.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding { get; set; } = new();

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// The cast throws InvalidCastException when the group's object has a plain transform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Minimum, preferred and flexible size along an axis (0 horizontal, 1 vertical).</summary>
    internal abstract Vector3 Sizes(int axis);

    /// <summary>Places the children in the group's rectangle.</summary>
    internal abstract void Arrange();

    /// <summary>
    /// Turns the alignment into 0, 0.5 or 1 of the free space, from left to right or from top to
    /// bottom. It relies on TextAnchor being numbered row by row with three values to a row: value
    /// 5 gives 5 % 3 * 0.5 = 1 horizontally and, by integer division, 5 / 3 * 0.5 = 0.5 vertically.
    /// </summary>
    protected float AlignFraction(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>
    /// Measuring, counting and placing all filter with this test, so they agree on which children
    /// take up room. It reads the child's own active flag, and a disabled LayoutElement cannot
    /// exclude its object.
    /// </summary>
    internal static bool IsLayoutChild(Transform t)
    {
        if (t is not global::Overcity.Engine.UI.RectTransform || !t.SceneObject.ActiveSelf)
        {
            return false;
        }
        var le = t.SceneObject.GetComponent<LayoutElement>();
        return le is null || !le.Enabled || !le.IgnoreLayout;
    }

    protected int LayoutChildCount()
    {
        int n = 0;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (IsLayoutChild(children[i]))
            {
                n++;
            }
        }
        return n;
    }
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Fixed by the subclass's constructor; MainAxis turns it into the index 0 or 1 that picks a
    /// vector component.
    /// </summary>
    private readonly bool vertical;

    private protected HorizontalOrVerticalLayoutGroup(bool vertical) => this.vertical = vertical;

    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    private int MainAxis => vertical ? 1 : 0;

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Gives one child's minimum, preferred and flexible size as this group sees it. Forced
    /// expansion raises the flexible part to at least 1, so a child that asks for 3 still gets
    /// three times the share of a child that asks for nothing.
    /// </summary>
    private Vector3 ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            // A size the group does not control counts as both minimum and preferred, so it is
            // neither squeezed nor stretched. The flexible 1 only matters to whoever measures this
            // group, since MainSize returns such a child's current size.
            float s = child.Size[axis];
            return new Vector3(s, s, Expands(axis) ? 1f : 0f);
        }
        var v = LayoutUtility.GetSizes(child, axis);
        if (Expands(axis))
        {
            v.Z = MathF.Max(v.Z, 1f);
        }
        return v;
    }

    /// <summary>
    /// Adds the children up along the main axis and takes the largest across it. In a row with
    /// children preferring 50 and 30, spacing 10 and padding 5 on each side, the preferred width is
    /// 50 + 30 + 10 + 10 = 100. Without layout children the result is the padding alone.
    /// </summary>
    internal override Vector3 Sizes(int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = 0f, pref = 0f, flex = 0f;
        int n = 0;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLayoutChild(children[i]))
            {
                continue;
            }
            var s = ChildSizes((RectTransform)children[i], axis);
            if (axis == MainAxis)
            {
                min += s.X;
                pref += s.Y;
                flex += s.Z;
            }
            else
            {
                min = MathF.Max(min, s.X);
                pref = MathF.Max(pref, s.Y);
                flex = MathF.Max(flex, s.Z);
            }
            n++;
        }
        if (axis == MainAxis && n > 1)
        {
            min += Spacing * (n - 1);
            pref += Spacing * (n - 1);
        }
        return new Vector3(min + pad, MathF.Max(min, pref) + pad, flex);
    }

    /// <summary>
    /// Totals the children's sizes, works out how far they must grow or shrink to fit, then places
    /// them one after another. The group's own rectangle is only read, so its size has to be final
    /// before this runs.
    /// </summary>
    internal override void Arrange()
    {
        var rt = RectTransform;
        var size = rt.Size;
        int main = MainAxis, cross = 1 - main;
        float availMain = size[main] - (main == 0 ? Padding.Horizontal : Padding.Vertical);
        float availCross = size[cross] - (cross == 0 ? Padding.Horizontal : Padding.Vertical);
        int n = 0;
        float sumMin = 0f, sumPref = 0f, sumFlex = 0f;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLayoutChild(children[i]))
            {
                continue;
            }
            var s = ChildSizes((RectTransform)children[i], main);
            sumMin += s.X;
            sumPref += s.Y;
            sumFlex += s.Z;
            n++;
        }
        if (n == 0)
        {
            return;
        }
        float spacing = Spacing * (n - 1);
        // Room left once every child has its preferred size; negative when they do not fit, and
        // then squeeze decides instead.
        float extra = availMain - spacing - sumPref;
        // How far between minimum and preferred the children can be. With 100 available, spacing
        // 10, minimums of 60 and preferred sizes of 120, it is (100 - 10 - 60) / 60 = 0.5, so each
        // child gets the midpoint of its two sizes. At 0 the children keep their minimum and may
        // overflow; the test avoids dividing by zero when both sums are equal.
        float squeeze = sumPref - sumMin > 0f ? Math.Clamp((availMain - spacing - sumMin) / (sumPref - sumMin), 0f, 1f) : 1f;
        float used = 0f;
        // First pass: the sizes along the main axis, to know the leftover for alignment.
        for (int i = 0; i < children.Count; i++)
        {
            if (IsLayoutChild(children[i]))
            {
                used += MainSize((RectTransform)children[i], extra, sumFlex, squeeze);
            }
        }
        used += spacing;
        // Leftover space is held at zero or more, so children that overflow start at the padding
        // and run past the far edge. When controlled children have a flexible share they use up
        // the leftover, and alignment has no effect on this axis.
        float offset = (main == 0 ? Padding.Left : Padding.Top) + MathF.Max(0f, availMain - used) * (main == 0 ? AlignFraction(0) : AlignFraction(1));
        for (int k = 0; k < children.Count; k++)
        {
            // Reversed, the last sibling is placed first, at the left or top; the sibling list
            // itself is not changed.
            int i = ReverseArrangement ? children.Count - 1 - k : k;
            if (!IsLayoutChild(children[i]))
            {
                continue;
            }
            var child = (RectTransform)children[i];
            // Gives the same size as in the first pass, because a child's rectangle is written
            // only after its size has been read. The alignment offset depends on the two passes
            // agreeing.
            float m = MainSize(child, extra, sumFlex, squeeze);
            float c;
            if (Controls(cross))
            {
                var cs = LayoutUtility.GetSizes(child, cross);
                // Expansion fills the group but never goes below the minimum. Otherwise the child
                // gets its preferred size if there is room: with minimum 20 and preferred 50, 80
                // available gives 50, 30 gives 30 and 10 gives 20. The upper bound must not be
                // under the lower one, or Math.Clamp throws. The child's flexible size is not used
                // across the group.
                c = Expands(cross) ? MathF.Max(availCross, cs.X) : Math.Clamp(availCross, cs.X, MathF.Max(cs.X, cs.Y));
            }
            else
            {
                c = child.Size[cross];
            }
            // Unlike the main axis, the free space may be negative here: a centred child of 140 in
            // 100 gets -20 and sticks out equally on both sides.
            float crossOffset = (cross == 0 ? Padding.Left : Padding.Top) + (availCross - c) * AlignFraction(cross);
            child.DrivenByLayout = true;
            if (main == 0)
            {
                child.SetInsetAndSizeFromParentEdge(RectEdge.Left, offset, m);
                child.SetInsetAndSizeFromParentEdge(RectEdge.Top, crossOffset, c);
            }
            else
            {
                child.SetInsetAndSizeFromParentEdge(RectEdge.Top, offset, m);
                child.SetInsetAndSizeFromParentEdge(RectEdge.Left, crossOffset, c);
            }
            offset += m + Spacing;
        }
    }

    /// <summary>
    /// Gives a controlled child its preferred size plus its part of the extra room: with extra 40
    /// and a flexible sum of 2, a child with flexible 1 gets 20 more. When extra is negative the
    /// size lies between minimum and preferred, at the fraction squeeze.
    /// </summary>
    private float MainSize(RectTransform child, float extra, float sumFlex, float squeeze)
    {
        int main = MainAxis;
        var s = ChildSizes(child, main);
        if (!Controls(main))
        {
            return child.Size[main];
        }
        if (extra >= 0f)
        {
            return s.Y + (sumFlex > 0f ? extra * s.Z / sumFlex : 0f);
        }
        return float.Lerp(s.X, s.Y, squeeze);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() : base(false)
    {
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() : base(true)
    {
    }
}

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays children out in a grid of equal cells, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The grid gives every child this size and does not ask for the children's own sizes.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Used only with a fixed constraint; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Width follows from the number of columns alone, while height needs the rows that fit the
    /// current width. Both report a flexible size of 0, so a grid takes extra room only if its
    /// parent group forces expansion or a LayoutElement asks for it.
    /// </summary>
    internal override Vector3 Sizes(int axis)
    {
        int n = LayoutChildCount();
        if (axis == 0)
        {
            int minCols, prefCols;
            if (Constraint == GridConstraint.FixedColumnCount)
            {
                minCols = prefCols = Math.Max(1, ConstraintCount);
            }
            else if (Constraint == GridConstraint.FixedRowCount)
            {
                // Integer division rounded up: 7 children in 3 rows need (7 + 3 - 1) / 3 = 3
                // columns.
                minCols = prefCols = Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            }
            else
            {
                minCols = 1;
                // Without a constraint the grid prefers to be about as many columns wide as rows
                // high: 7 children give the root 2.65, so 3 columns.
                prefCols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            }
            return new Vector3(Span(minCols, 0) + Padding.Horizontal, Span(prefCols, 0) + Padding.Horizontal, 0f);
        }
        // Reads the rectangle's present size, so the width has to be set before the height is
        // asked for.
        var (_, rows) = Counts(n, RectTransform.Size);
        float h = Span(rows, 1) + Padding.Vertical;
        return new Vector3(h, h, 0f);
    }

    /// <summary>
    /// Cells with gaps only between them: 3 cells of 100 with spacing 10 take 320. The test for no
    /// cells keeps an empty grid from coming out as minus one gap.
    /// </summary>
    private float Span(int cells, int axis) => cells <= 0 ? 0f : cells * CellSize[axis] + (cells - 1) * Spacing[axis];

    private (int Cols, int Rows) Counts(int n, Vector2 size)
    {
        int cols, rows;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cols = Math.Max(1, ConstraintCount);
            rows = (n + cols - 1) / cols;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            cols = (n + rows - 1) / rows;
        }
        else if (StartAxis == GridAxis.Horizontal)
        {
            float avail = size.X - Padding.Horizontal;
            // The last column needs no gap after it, so one spacing is added before dividing: with
            // 320 available, cells of 100 and spacing 10, 330 / 110 gives 3. The 0.001 keeps
            // rounding error from losing a column that fits exactly, and at least one column is
            // used even if it overflows.
            cols = Math.Max(1, (int)MathF.Floor((avail + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (n + cols - 1) / cols;
        }
        else
        {
            float avail = size.Y - Padding.Vertical;
            rows = Math.Max(1, (int)MathF.Floor((avail + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
            cols = (n + rows - 1) / rows;
        }
        return (cols, rows);
    }

    internal override void Arrange()
    {
        var rt = RectTransform;
        var size = rt.Size;
        int n = LayoutChildCount();
        if (n == 0)
        {
            return;
        }
        var (cols, rows) = Counts(n, size);
        // Capped at the number of children, so that alignment works on the block they form: two
        // children where four columns would fit are centred as two columns.
        int usedCols = StartAxis == GridAxis.Horizontal || Constraint == GridConstraint.FixedColumnCount ? Math.Min(cols, n) : cols;
        int usedRows = StartAxis == GridAxis.Vertical || Constraint == GridConstraint.FixedRowCount ? Math.Min(rows, n) : rows;
        var required = new Vector2(Span(usedCols, 0), Span(usedRows, 1));
        float startX = Padding.Left + (size.X - Padding.Horizontal - required.X) * AlignFraction(0);
        float startY = Padding.Top + (size.Y - Padding.Vertical - required.Y) * AlignFraction(1);
        bool flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        // Counts layout children only, so a skipped child leaves no empty cell.
        int index = 0;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLayoutChild(children[i]))
            {
                continue;
            }
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                x = index % cols;
                y = index / cols;
            }
            else
            {
                y = index % rows;
                x = index / rows;
            }
            if (flipX)
            {
                // Mirrors within the used columns, so the start corner changes the order of the
                // cells while the block stays where the alignment put it: of 3 columns, 0 becomes
                // 2.
                x = usedCols - 1 - x;
            }
            if (flipY)
            {
                y = usedRows - 1 - y;
            }
            var child = (RectTransform)children[i];
            child.DrivenByLayout = true;
            child.SetInsetAndSizeFromParentEdge(RectEdge.Left, startX + (CellSize.X + Spacing.X) * x, CellSize.X);
            child.SetInsetAndSizeFromParentEdge(RectEdge.Top, startY + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
            index++;
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the preferred (or minimum) size of its content.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>
    /// Both directions start as Unconstrained, so the fitter changes nothing until a mode is set.
    /// </summary>
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Fit()
    {
        var rt = (RectTransform)Transform;
        // Width goes first because the content's height can depend on it, as in a flexible grid.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        // Measures the fitter's own object, so the groups, graphics and LayoutElement beside it
        // decide the target.
        var s = LayoutUtility.GetSizes(rt, axis);
        float target = mode == FitMode.MinSize ? s.X : s.Y;
        // The tolerance keeps a settled rectangle from being written again over rounding
        // differences.
        if (MathF.Abs(rt.Size[axis] - target) > 1e-4f)
        {
            rt.SetSizeWithCurrentAnchors(axis, target);
        }
    }
}

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode { get; set; }

    /// <summary>Width divided by height (default 1).</summary>
    public float AspectRatio { get; set; } = 1f;

    internal void Fit()
    {
        var rt = (RectTransform)Transform;
        // A ratio of zero or less would divide by zero or give negative sizes, so it counts as 1.
        float ratio = AspectRatio <= 0f ? 1f : AspectRatio;
        var size = rt.Size;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                SetIfDifferent(rt, 1, size.X / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                SetIfDifferent(rt, 0, size.Y * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                {
                    if (rt.Parent is not RectTransform parent)
                    {
                        return;
                    }
                    var p = parent.Size;
                    // True when the parent is wider than the ratio asks for; a parent without
                    // height counts as not wide, which avoids dividing by zero.
                    bool wide = p.Y > 0 && p.X / p.Y > ratio;
                    // Fitting inside takes the side that runs out first, enveloping takes the
                    // other. In a parent of 400 by 200 with ratio 1, fitting goes by height and
                    // gives 200 by 200, enveloping goes by width and gives 400 by 400.
                    bool byHeight = AspectMode == AspectMode.FitInParent ? wide : !wide;
                    var target = byHeight ? new Vector2(p.Y * ratio, p.Y) : new Vector2(p.X, p.X / ratio);
                    // With the anchors stretched over the parent, SizeDelta is the difference from
                    // the parent's size: 200 by 200 inside 400 by 200 gives -200 and 0.
                    var delta = target - p;
                    if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.SizeDelta != delta || rt.AnchoredPosition != Vector2.Zero)
                    {
                        rt.AnchorMin = Vector2.Zero;
                        rt.AnchorMax = Vector2.One;
                        rt.AnchoredPosition = Vector2.Zero;
                        rt.SizeDelta = delta;
                    }
                    break;
                }
        }
    }

    private static void SetIfDifferent(RectTransform rt, int axis, float value)
    {
        if (MathF.Abs(rt.Size[axis] - value) > 1e-4f)
        {
            rt.SetSizeWithCurrentAnchors(axis, value);
        }
    }
}

/// <summary>Sizes the layout system asks of an element.</summary>
public static class LayoutUtility
{
    /// <summary>Minimum (x), preferred (y) and flexible (z) size along an axis (0 horizontal, 1 vertical).</summary>
    public static Vector3 GetSizes(RectTransform rt, int axis)
    {
        var o = rt.SceneObject;
        float min = 0f, pref = 0f, flex = 0f;
        var list = o.Components;
        // Kept until the loop has ended, so the overrides win wherever the LayoutElement stands
        // among the components. With several enabled ones the last is used.
        LayoutElement? element = null;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case LayoutGroup { Enabled: true } g:
                    {
                        var s = g.Sizes(axis);
                        min = MathF.Max(min, s.X);
                        pref = MathF.Max(pref, s.Y);
                        flex = MathF.Max(flex, s.Z);
                        break;
                    }
                case Graphic { Enabled: true } gr:
                    // A graphic adds only a preferred size; its minimum stays 0, so a group short
                    // of room may squeeze it away entirely.
                    pref = MathF.Max(pref, gr.PreferredSize[axis]);
                    break;
                case LayoutElement { Enabled: true } le:
                    element = le;
                    break;
            }
        }
        if (element is not null)
        {
            float emin = axis == 0 ? element.MinWidth : element.MinHeight;
            float epref = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            float eflex = axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            if (emin >= 0f)
            {
                min = emin;
            }
            if (epref >= 0f)
            {
                pref = epref;
            }
            if (eflex >= 0f)
            {
                flex = eflex;
            }
        }
        // An override can leave the preferred size under the minimum, so it is raised here:
        // minimum 50 with preferred 30 returns 50 for both.
        return new Vector3(min, MathF.Max(min, pref), flex);
    }

    /// <summary>
    /// This and the getters below each run a full measurement and keep one component, so call
    /// GetSizes once when several values are needed.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => GetSizes(rt, 0).Y;

    public static float GetPreferredHeight(RectTransform rt) => GetSizes(rt, 1).Y;

    public static float GetMinWidth(RectTransform rt) => GetSizes(rt, 0).X;

    public static float GetMinHeight(RectTransform rt) => GetSizes(rt, 1).X;
}

/// <summary>Runs the layout of a subtree now rather than at the next frame's layout pass.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UiModule.LayoutTree(root);

    /// <summary>Kept for widget code that asks for a rebuild; every canvas is laid out each frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
    }
}
