using System.Numerics;
using Engine;
using TamberPackages.Tech;

public class ScrollRectSwipeTests
{
    [Theory]
    [InlineData(0.025f, 0, 1, 1, 480, 12.975f)]   // the fling estimate's default step count
    [InlineData(5, 0, 10, 100, 0, 50)]            // a falling target range
    [InlineData(-1, 0, 1, 0, 10, -10)]            // no clamping outside the source range
    [InlineData(3, 2, 2, 7, 9, 7)]                // an empty source range maps to the target's low end
    public void Remap_maps_one_range_onto_another(float v, float a, float b, float c, float d, float expected) =>
        Assert.Equal(expected, Arithmetic.Remap(v, a, b, c, d), 0.0001f);

    // finger moves in screen pixels; leftwards brings the next page
    [Theory]
    [InlineData(0, -300, 60, 0, 0)]   // a short slow drag snaps back
    [InlineData(0, -700, 70, 0, 1)]   // a slow drag past half a page settles on the nearer page
    [InlineData(0, -300, 5, 0, 1)]    // a flick turns one page
    [InlineData(0, -900, 5, 0, 1)]    // a hard flick still turns only one
    [InlineData(1, 300, 5, 0, 0)]     // flicking right goes back a page
    [InlineData(0, 300, 5, 0, 0)]     // nothing before the first page
    [InlineData(2, -900, 5, 0, 2)]    // nor after the last
    [InlineData(0, -300, 5, 20, 0)]   // a finger that stopped before letting go flings nothing
    public void A_drag_ends_on_the_nearest_page_or_one_page_further_after_a_flick(int startPage, float move, int frames, int rest, int expected)
    {
        using var f = new PageRowFixture(listsOnPages: false);
        f.Row.ChangePage(startPage, true);
        f.Host.RunFrames(1);
        f.Changes.Clear();

        f.Drag(new Vector2(move, 0), frames, rest);
        Assert.Equal([expected], f.Changes);
        Assert.True(f.Row.IsTurning);
        f.Settle();
        Assert.Equal(expected, f.Row.CurrentPage);
        Assert.Equal(-expected * PageRowFixture.PageWidth, f.X, 0.05f);
    }

    [Fact]
    public void ChangePage_clamps_to_the_pages_and_reports_before_the_move_ends()
    {
        using var f = new PageRowFixture(listsOnPages: false);
        f.Row.ChangePage(int.MaxValue, false);
        Assert.Equal([2], f.Changes);
        Assert.Equal(2, f.Row.CurrentPage);
        f.Host.RunFrames(5);
        Assert.True(f.Row.IsTurning);
        Assert.InRange(f.X, -1999, -1);
        double took = f.Settle();
        Assert.InRange(took, 0.3, 1.5);
        Assert.Equal(-2000, f.X, 0.05f);

        f.Row.ChangePage(-1, true);
        Assert.Equal([2, 0], f.Changes);
        Assert.Equal(0, f.X);
        Assert.False(f.Row.IsTurning);

        // a page scroller that does not scroll sideways only passes the index on, as given
        var list = f.Row.Content!.GetComponentInChildren<ScrollRectSwipe>();
        Assert.Null(list);
        var vertical = UI.ScrollList<ScrollRectSwipe>(f.Canvas, new Vector2(400, 400));
        var heard = new List<int>();
        vertical.OnPageChanged += heard.Add;
        vertical.ChangePage(7, false);
        Assert.Equal([7], heard);
        Assert.Equal(0, vertical.CurrentPage);
    }

    [Fact]
    public void With_no_pages_nothing_turns_or_divides_by_zero()
    {
        using var f = new PageRowFixture(listsOnPages: false);
        var empty = ScrollRectSwipe.Create(f.Canvas, new Vector2(600, 300), 0, "Empty");
        var heard = new List<int>();
        empty.OnPageChanged += heard.Add;
        empty.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 300), new Vector2(0, -100));
        f.Host.RunFrames(1);
        empty.ChangePage(1, false);
        empty.ChangePage(0, true);
        // a drag on it: top of the screen, y 100..400
        f.Drag(new Vector2(-300, 0), 5, from: new Vector2(540, 250));
        f.Host.RunFrames(30);
        Assert.Empty(heard);
        Assert.True(float.IsFinite(empty.Content!.AnchoredPosition.X));
        Assert.Equal(0, f.Host.World.ExceptionCount);
    }

    [Fact]
    public void A_vertical_drag_on_the_row_inside_a_list_scrolls_the_list_and_never_the_pages()
    {
        using var f = new PageRowFixture(listsOnPages: false, insideList: true);
        f.Drag(new Vector2(30, -400), 20);
        Assert.Equal(0, f.X);
        Assert.Empty(f.Changes);
        Assert.InRange(f.Outer!.Content!.AnchoredPosition.Y, 300, 400);

        // sideways, the row takes it and the list stays
        float listY = f.Outer.Content.AnchoredPosition.Y;
        f.Host.RunFrames(120);
        listY = f.Outer.Content.AnchoredPosition.Y;
        f.Drag(new Vector2(-300, 20), 5, from: new Vector2(540, 960 - listY));
        f.Settle();
        Assert.Equal(1, f.Row.CurrentPage);
        Assert.Equal(listY, f.Outer.Content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void A_sideways_drag_on_a_page_list_turns_the_page_and_an_upward_one_scrolls_the_list()
    {
        using var f = new PageRowFixture();
        f.Drag(new Vector2(10, -300), 10);
        Assert.Equal(0, f.X);
        Assert.True(f.Lists[0].Content!.AnchoredPosition.Y > 200);
        Assert.Empty(f.Changes);

        f.Drag(new Vector2(-300, -10), 5);
        f.Settle();
        Assert.Equal(1, f.Row.CurrentPage);
        Assert.Equal(-1000, f.X, 0.05f);

        // the wheel over a page list scrolls the list
        f.Host.SetPointer(PageRowFixture.Middle, false);
        f.Host.Input.ScrollDelta = -1;
        f.Host.RunFrames(1);
        Assert.Equal(1, f.Row.CurrentPage);
        Assert.True(f.Lists[1].Content!.AnchoredPosition.Y > 30);
    }

    [Fact]
    public void Pages_left_behind_are_back_at_their_top_and_the_shown_one_keeps_its_place()
    {
        using var f = new PageRowFixture();
        f.Drag(new Vector2(0, -300), 10);
        f.Host.RunFrames(120);
        Assert.True(f.Lists[0].NormalizedPosition.Y > 0.05f);
        f.Row.ChangePage(1, true);
        f.Drag(new Vector2(0, -300), 10);
        f.Host.RunFrames(120);
        float kept = f.Lists[1].Content!.AnchoredPosition.Y;

        // turning from page 1 to 2 sends pages 0 and 1 back to their top
        f.Drag(new Vector2(-300, 0), 5);
        f.Settle();
        Assert.Equal(2, f.Row.CurrentPage);
        Assert.Equal(0, f.Lists[0].NormalizedPosition.Y, 0.001f);
        Assert.Equal(0, f.Lists[1].NormalizedPosition.Y, 0.001f);
        Assert.True(kept > 100);

        // the page shown is left where it was
        f.Drag(new Vector2(0, -300), 10);
        f.Host.RunFrames(120);
        float shown = f.Lists[2].Content!.AnchoredPosition.Y;
        f.Row.ChangePage(2, true);
        Assert.Equal(shown, f.Lists[2].Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_row_that_is_not_interactable_moves_nothing_not_even_its_parents()
    {
        using var f = new PageRowFixture(listsOnPages: false, insideList: true);
        f.Row.m_Interactable = false;
        f.Drag(new Vector2(-300, 0), 5);
        f.Drag(new Vector2(0, -400), 20);
        f.Host.RunFrames(60);
        Assert.Equal(0, f.X);
        Assert.Equal(0, f.Outer!.Content!.AnchoredPosition.Y);
        Assert.Empty(f.Changes);
        f.Host.SetKey(Key.Right, true);
        f.Host.RunFrames(1);
        f.Host.SetKey(Key.Right, false);
        f.Host.RunFrames(60);
        Assert.Equal(0, f.Row.CurrentPage);
        Assert.Equal(0, f.X);
    }

    [Fact]
    public void Samples_with_no_time_between_them_give_no_nan()
    {
        using var f = new PageRowFixture(listsOnPages: false);
        // two drag events in one frame
        var e = new PointerEventData { PressPosition = PageRowFixture.Middle, Position = PageRowFixture.Middle + new Vector2(-40, 0) };
        f.Row.OnBeginDrag(e);
        e.Position += new Vector2(-50, 0);
        f.Row.OnDrag(e);
        e.Position += new Vector2(-50, 0);
        f.Row.OnDrag(e);
        f.Row.OnEndDrag(e);
        Assert.True(float.IsFinite(f.X));
        f.Settle();
        Assert.Equal(0, f.Row.CurrentPage);

        // a clock standing still through a whole drag
        f.Host.FrameTime = 0;
        f.Drag(new Vector2(-300, 0), 5);
        Assert.True(float.IsFinite(f.X));
        f.Host.FrameTime = 1f / 60f;
        f.Settle();
        Assert.Equal(0, f.X, 0.05f);
        Assert.All(f.Changes, c => Assert.Equal(0, c));
    }

    [Theory]
    [InlineData(-300, 1)]
    [InlineData(-200, 0)]
    public void The_same_flick_at_60_and_144_frames_a_second_ends_on_the_same_page_at_about_the_same_time(float move, int expected)
    {
        var endings = new List<(int Page, double Seconds)>();
        foreach (float hz in new[] { 60f, 144f })
        {
            using var f = new PageRowFixture(listsOnPages: false, frameTime: 1 / hz);
            // the finger moves for 1/12 s either way
            f.Drag(new Vector2(move, 0), (int)(hz / 12));
            endings.Add((f.Row.CurrentPage, f.Settle()));
        }
        Assert.Equal(expected, endings[0].Page);
        Assert.Equal(expected, endings[1].Page);
        Assert.Equal(endings[0].Seconds, endings[1].Seconds, 0.05);
    }

    [Fact]
    public void Arrow_keys_and_the_wheel_turn_one_page_unless_typing_or_covered()
    {
        using var f = new PageRowFixture(listsOnPages: false);
        void Tap(Key k)
        {
            f.Host.SetKey(k, true);
            f.Host.RunFrames(1);
            f.Host.SetKey(k, false);
            f.Host.RunFrames(1);
        }
        Tap(Key.Right);
        Assert.Equal([1], f.Changes);
        Assert.True(f.Row.IsTurning);
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal([1, 2], f.Changes);
        f.Settle();
        Assert.Equal(-2000, f.X, 0.05f);
        Tap(Key.Left);
        f.Settle();
        Assert.Equal(1, f.Row.CurrentPage);

        // a notch a page; a touch pad's fractions add up to one
        f.Host.SetPointer(PageRowFixture.Middle, false);
        f.Host.Input.ScrollDelta = 0.5f;
        f.Host.RunFrames(1);
        Assert.Equal(1, f.Row.CurrentPage);
        f.Host.Input.ScrollDelta = 0.5f;
        f.Host.RunFrames(1);
        Assert.Equal(0, f.Row.CurrentPage);
        f.Host.Input.ScrollDelta = -1;
        f.Host.RunFrames(1);
        Assert.Equal(1, f.Row.CurrentPage);
        f.Settle();

        // a text field with the keyboard keeps the arrows for its caret
        var field = UI.InputField(f.Canvas, new Vector2(400, 100));
        field.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 100), new Vector2(0, -100));
        f.Host.RunFrames(1);
        f.Host.SetPointer(new Vector2(540, 150), true);
        f.Host.RunFrames(1);
        f.Host.SetPointer(new Vector2(540, 150), false);
        f.Host.RunFrames(1);
        Assert.True(field.IsFocused);
        Tap(Key.Right);
        Assert.Equal(1, f.Row.CurrentPage);
        field.DeactivateInputField();

        // a popup over the screen takes the keys too
        var popup = UI.Canvas("Popup", 10);
        UI.Panel(popup, new Color(0, 0, 0, 0.5f));
        f.Host.RunFrames(1);
        Tap(Key.Right);
        Assert.Equal(1, f.Row.CurrentPage);
        popup.SceneObject.SetActive(false);
        f.Host.RunFrames(1);
        Tap(Key.Right);
        Assert.Equal(2, f.Row.CurrentPage);
        Assert.Equal(0, f.Host.World.ExceptionCount);
    }
}
