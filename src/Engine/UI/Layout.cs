/*
 * Computes sizes and positions for UI elements whose placement is driven by their surroundings
 * rather than set by hand. A group gathers its participating children, measures each one, then
 * writes anchors, size and position into their rect transforms; it reads its own LocalRect, which
 * must be current before Arrange runs. Measuring recurses: a child that has both a group and a
 * preferred-size fitter asks its own group, so nested content is sized from the inside out. The
 * fitter uses the same measuring methods to resize its own element instead of its children.
 */
using System.Numerics;

namespace Engine;

/// <summary>Overrides how a layout group sizes this element; -1 leaves a value to the element itself.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Any negative value means unset, while 0 is a real override that forces a zero width.
    /// </summary>
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    /// <summary>Share of the spare space when the group expands children (0 = none).</summary>
    public float FlexibleWidth;
    public float FlexibleHeight;
    public bool IgnoreLayout;
}

/// <summary>
/// Places the active children of its element each layout pass (their anchors, pivot-relative position and size are
/// driven). Children sizes come from a <see cref="LayoutElement"/>, a label's preferred size, or their own size.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Reused between calls to avoid an allocation per pass. Each group has its own list, so
    /// measuring a nested group does not disturb the parent's loop.
    /// </summary>
    private readonly List<RectTransform> children = new();

    internal abstract void Arrange(RectTransform self);
    /// <summary>The size this group wants for its children, given its own current width.</summary>
    public abstract Vector2 PreferredSize(RectTransform self, float width);

    /// <summary>
    /// Returns the shared list, which the next call on this group clears and refills, so callers
    /// must not keep it. Order follows the transform's child order. The cache is refreshed before
    /// layoutElement is read, since a component added since the last pass would otherwise be
    /// missed.
    /// </summary>
    protected List<RectTransform> LayoutChildren(RectTransform self)
    {
        children.Clear();
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.RefreshCache();
            if (rt.layoutElement is { IgnoreLayout: true }) continue;
            children.Add(rt);
        }
        return children;
    }

    /// <summary>Puts a child's box at (x, y from the top) with a size, inside the parent's local rect.</summary>
    protected static void SetChild(RectTransform child, float x, float yDown, float w, float h)
    {
        // Both anchors sit on the parent's top-left corner, so they span nothing and SizeDelta is
        // the full size. Y points up, hence the negated vertical position. With x 10, w 100, yDown
        // 20, h 40 and a centred pivot, the position is (60, -40).
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + w * child.Pivot.X, -(yDown + h * (1f - child.Pivot.Y)));
    }

    internal static float PreferredWidthOf(RectTransform rt)
    {
        rt.RefreshCache();
        // The first source that applies wins: the override, then the group, then the label, then
        // SizeDelta. Group and label count only when a fitter requests preferred size on this
        // axis; without one the element keeps its own size.
        if (rt.layoutElement is { PreferredWidth: >= 0 } le) return le.PreferredWidth;
        if (rt.layoutGroup != null && rt.fitter is { HorizontalFit: FitMode.PreferredSize }) return rt.layoutGroup.PreferredSize(rt, rt.SizeDelta.X).X;
        if (rt.graphic is Label l && rt.fitter is { HorizontalFit: FitMode.PreferredSize }) return l.PreferredWidth;
        return rt.SizeDelta.X;
    }

    /// <summary>
    /// The width must be settled first, because a wrapping label or a nested group can need a
    /// different height at a different width.
    /// </summary>
    internal static float PreferredHeightOf(RectTransform rt, float width)
    {
        rt.RefreshCache();
        if (rt.layoutElement is { PreferredHeight: >= 0 } le) return le.PreferredHeight;
        if (rt.layoutGroup != null && rt.fitter is { VerticalFit: FitMode.PreferredSize }) return rt.layoutGroup.PreferredSize(rt, width).Y;
        if (rt.graphic is Label l && rt.fitter is { VerticalFit: FitMode.PreferredSize }) return l.PreferredHeightFor(width);
        return rt.SizeDelta.Y;
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Children take the group's inner width.</summary>
    public bool ChildControlWidth = true;
    /// <summary>Spare height is shared out by the children's flexible heights.</summary>
    public bool ChildForceExpandHeight;

    /// <summary>
    /// When child width is controlled, children take the inner width, so a non-empty group reports
    /// back at least the width it was given. Only the height is then really measured.
    /// </summary>
    public override Vector2 PreferredSize(RectTransform self, float width)
    {
        var kids = LayoutChildren(self);
        float inner = width - Padding.Horizontal, h = 0, w = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float cw = ChildControlWidth ? inner : PreferredWidthOf(kids[i]);
            h += PreferredHeightOf(kids[i], cw);
            w = MathF.Max(w, cw);
        }
        if (kids.Count > 1) h += Spacing * (kids.Count - 1);
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    internal override void Arrange(RectTransform self)
    {
        var r = self.LocalRect;
        var kids = LayoutChildren(self);
        float inner = r.Width - Padding.Horizontal;
        float total = 0, flex = 0;
        // Heights are measured once and kept for the placing loop. Up to 256 fit on the stack;
        // larger groups use the heap.
        Span<float> heights = kids.Count <= 256 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            float cw = ChildControlWidth ? inner : PreferredWidthOf(kids[i]);
            heights[i] = PreferredHeightOf(kids[i], cw);
            total += heights[i];
            // A child with a LayoutElement uses its flexible value even when that is 0, so
            // ChildForceExpandHeight affects only children without one.
            flex += kids[i].layoutElement?.FlexibleHeight ?? (ChildForceExpandHeight ? 1 : 0);
        }
        if (kids.Count > 1) total += Spacing * (kids.Count - 1);
        float spare = r.Height - Padding.Vertical - total;
        // Alignment shifts the stack only if nothing flexes and there is room. Overflowing content
        // starts at the top padding and runs out past the bottom.
        float y = Padding.Top + (flex > 0 || spare < 0 ? 0 : spare * AnchorMath.Down(ChildAlignment));
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float cw = ChildControlWidth ? inner : PreferredWidthOf(k);
            float h = heights[i];
            float f = k.layoutElement?.FlexibleHeight ?? (ChildForceExpandHeight ? 1 : 0);
            // With 60 spare and flexible heights of 1 and 2, the children grow by 20 and 40.
            // Children are never shrunk when spare is negative.
            if (flex > 0 && spare > 0) h += spare * f / flex;
            float x = Padding.Left + (inner - cw) * AnchorMath.X(ChildAlignment);
            SetChild(k, x, y, cw, h);
            y += h + Spacing;
        }
    }
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Children take the group's inner height.</summary>
    public bool ChildControlHeight = true;
    /// <summary>Spare width is shared out by the children's flexible widths.</summary>
    public bool ChildForceExpandWidth;

    /// <summary>
    /// The width argument is not used: the result is the sum of the children's own widths, and each
    /// height is measured at that unexpanded width.
    /// </summary>
    public override Vector2 PreferredSize(RectTransform self, float width)
    {
        var kids = LayoutChildren(self);
        float w = 0, h = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float cw = PreferredWidthOf(kids[i]);
            w += cw;
            h = MathF.Max(h, PreferredHeightOf(kids[i], cw));
        }
        if (kids.Count > 1) w += Spacing * (kids.Count - 1);
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    internal override void Arrange(RectTransform self)
    {
        var r = self.LocalRect;
        var kids = LayoutChildren(self);
        float inner = r.Height - Padding.Vertical;
        float total = 0, flex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            total += PreferredWidthOf(kids[i]);
            flex += kids[i].layoutElement?.FlexibleWidth ?? (ChildForceExpandWidth ? 1 : 0);
        }
        if (kids.Count > 1) total += Spacing * (kids.Count - 1);
        float spare = r.Width - Padding.Horizontal - total;
        float x = Padding.Left + (flex > 0 || spare < 0 ? 0 : spare * AnchorMath.X(ChildAlignment));
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // Measured again before SetChild overwrites this child's SizeDelta, so it matches the
            // value added to total above.
            float w = PreferredWidthOf(k);
            float f = k.layoutElement?.FlexibleWidth ?? (ChildForceExpandWidth ? 1 : 0);
            if (flex > 0 && spare > 0) w += spare * f / flex;
            // Height is taken after the spare width is added, so wrapped text is measured at its
            // final width.
            float h = ChildControlHeight ? inner : PreferredHeightOf(k, w);
            float y = Padding.Top + (inner - h) * AnchorMath.Down(ChildAlignment);
            SetChild(k, x, y, w, h);
            x += w + Spacing;
        }
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    public int ColumnsFor(float width, int count)
    {
        // N columns have N - 1 gaps, so one spacing is added before dividing: width 320 without
        // padding, cells of 100 and spacing 10 give 330 / 110 = 3. The small addend absorbs
        // rounding just below a whole number, and the floor on the divisor prevents division by
        // zero. A fixed row count rounds up: 7 children in 2 rows need 4 columns. The result is at
        // least 1, which callers rely on when dividing by it.
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => ConstraintCount,
            GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / Math.Max(1e-3f, CellSize.X + Spacing.X)),
        };
        return Math.Max(1, cols);
    }

    public override Vector2 PreferredSize(RectTransform self, float width)
    {
        int n = LayoutChildren(self).Count;
        int cols = ColumnsFor(width, n);
        int rows = (n + cols - 1) / cols;
        // An empty grid still reports one cell of width, but no rows, so its height is the padding
        // alone.
        int usedCols = Math.Min(cols, Math.Max(1, n));
        return new Vector2(Padding.Horizontal + usedCols * CellSize.X + (usedCols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(RectTransform self)
    {
        var r = self.LocalRect;
        var kids = LayoutChildren(self);
        int cols = ColumnsFor(r.Width, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, kids.Count);
        float blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        // The block of cells is aligned as a whole, so a partly filled last row starts at the
        // block's left edge.
        float x0 = Padding.Left + (r.Width - Padding.Horizontal - blockW) * AnchorMath.X(ChildAlignment);
        float y0 = Padding.Top + (r.Height - Padding.Vertical - blockH) * AnchorMath.Down(ChildAlignment);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            SetChild(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to the preferred size of its layout group or label (scroll contents, text bubbles).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit;
    public FitMode VerticalFit = FitMode.PreferredSize;

    /// <summary>
    /// Reads the cached neighbours without refreshing them, so RefreshCache must already have run
    /// on self. A layout group takes precedence over a label, and an unconstrained axis keeps its
    /// current size.
    /// </summary>
    internal void Apply(RectTransform self, in UIRect parentRect)
    {
        var current = self.ComputeLocalRect(parentRect);
        float w = current.Width, h = current.Height;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            if (self.layoutGroup != null) w = self.layoutGroup.PreferredSize(self, w).X;
            else if (self.graphic is Label l) w = l.PreferredWidth;
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            // Uses the width just fitted above, so the axes must stay in this order for wrapped
            // content to get the right height.
            if (self.layoutGroup != null) h = self.layoutGroup.PreferredSize(self, w).Y;
            else if (self.graphic is Label l) h = l.PreferredHeightFor(w);
        }
        // SetSize subtracts the span of the anchors: a width of 300 stretched across a parent of
        // 400 is stored as a delta of -100.
        self.SetSize(new Vector2(w, h), parentRect);
    }
}
