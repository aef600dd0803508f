/*
 * Checks that canvas positions refer to an element's pivot, both when set and when read. The
 * elements are built with UIWorld's helpers and laid out by Build before positions are compared.
 */
using System.Numerics;
using Engine;

public class UICanvasPositionTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0f)]
    public void An_element_placed_at_a_canvas_point_has_its_pivot_there_under_moved_and_scaled_parents(float parentScale, float anchor, float pivot)
    {
        using var ui = new UIWorld();
        // Stretched over 0.7 by 0.5 of the 1080x1920 canvas, so 756 by 960 units, and then scaled.
        // The conversion has to undo that scale and both parents' offsets.
        var outer = ui.Box(ui.Canvas.Transform, new Vector2(0.2f, 0.1f), new Vector2(0.9f, 0.6f), Vector2.Zero, new Vector2(30, -40), "Outer");
        outer.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
        var inner = ui.Box(outer.Transform, new Vector2(0.3f, 0.7f), new Vector2(0.3f, 0.7f), new Vector2(120, 80), new Vector2(5, 5), "Inner");
        var child = ui.Box(inner.Transform, new Vector2(anchor, anchor), new Vector2(anchor, anchor), new Vector2(50, 50), Vector2.Zero, "Child");
        child.Pivot = new Vector2(pivot, pivot);
        // Gives the parents their boxes first, since the child's offset for a canvas point depends
        // on where its anchor lies in them.
        ui.UI.Build();

        var target = new Vector2(610, 1333);
        child.SetCanvasPosition(target);
        ui.UI.Build();

        Assert.True(Vector2.Distance(target, child.CanvasPosition) < 0.01f, $"pivot at {child.CanvasPosition}");
    }

    [Fact]
    public void A_canvas_position_is_the_pivot_of_the_laid_out_box()
    {
        using var ui = new UIWorld();
        var box = ui.Box(ui.Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), new Vector2(300, 400));
        box.Pivot = new Vector2(0, 1);
        ui.UI.Build();
        // Canvas units count from the bottom left with y up. The window is 540 wide, half the
        // reference, so a result in screen pixels would be 150 across and not 300.
        Assert.Equal(new Vector2(300, 400), box.CanvasPosition);
    }
}
