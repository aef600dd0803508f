using System.Numerics;
using Engine;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// Keeps a grid's cells square and as large as fit <see cref="line"/> × <see cref="column"/> cells, with the grid's
/// spacing and margins, inside a rectangle: the container's for the canvas form, its own for the other.
/// </summary>
public abstract class DynamicGridSizer : Behaviour
{
    public uint line = ShopData.DefaultLine;
    public uint column = ShopData.DefaultColumn;
    public GridLayoutGroup? grid;

    protected abstract RectTransform? Container { get; }

    /// <summary>The side of a square cell that fits lines × columns in a box of the given size.</summary>
    public static float CellSide(Vector2 box, uint line, uint column, Vector2 spacing, RectOffset margins)
    {
        if (line == 0 || column == 0) return 0;
        float byWidth = (box.X - (spacing.X * (column - 1) + margins.Left + margins.Right)) / column;
        float byHeight = (box.Y - (spacing.Y * (line - 1) + margins.Top + margins.Bottom)) / line;
        return MathF.Max(0, MathF.Min(byWidth, byHeight));
    }

    protected override void Awake() => grid ??= GetComponent<GridLayoutGroup>();

    // every frame: the window may change size at any time
    protected override void Update() => Resize();

    public void Resize()
    {
        var box = Container;
        if (grid == null || box == null) return;
        float side = CellSide(box.LocalRect.Size, line, column, grid.Spacing, grid.Padding);
        var size = new Vector2(side, side);
        if (grid.CellSize != size) grid.CellSize = size;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = (int)Math.Max(1u, column);
    }
}

/// <summary>Fits the grid to a container (the page scroller's rectangle).</summary>
public class DynamicGridLayoutGroupCanvas : DynamicGridSizer
{
    public RectTransform? containerRectTransform;

    protected override RectTransform? Container => containerRectTransform;
}

/// <summary>Fits the grid to its own rectangle.</summary>
public class DynamicGridLayoutGroup : DynamicGridSizer
{
    protected override RectTransform? Container => RectTransform.Of(SceneObject);
}
