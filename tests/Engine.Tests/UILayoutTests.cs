/*
 * Checks UI layout from anchors to draw steps, and provides the UIWorld helper for building UI in
 * a headless world. A test creates boxes under the canvas, adjusts them, calls Build and then
 * reads screen rectangles or the draw list; after a change it builds again before reading.
 * Anchors, pivots and positions have y pointing up, while screen rectangles count from the top
 * left with y down. Expected numbers are worked out from the 1080x1920 reference, often with a
 * window of that size so that one unit is one pixel.
 */
using System.Numerics;
using Engine;

/// <summary>A headless world with one canvas, a screen size and pointer helpers.</summary>
public sealed class UIWorld : IDisposable
{
    public UIWorld(int width = 540, int height = 960)
    {
        World = new TestWorld();
        World.World.Screen.Width = width;
        World.World.Screen.Height = height;
        Canvas = NewCanvas("Canvas", 0);
    }

    public TestWorld World { get; }
    public Canvas Canvas { get; }
    public UISystem UI => UISystem.Of(World.World);
    public HeadlessHost Host => World.Host;

    public Canvas NewCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// The pivot stays at its default, the centre, so pos places the middle of the box relative to
    /// its anchor. Tests that want a corner there set Pivot afterwards.
    /// </summary>
    public RectTransform Box(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = RectTransform.Of(o);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Takes the centre in reference pixels from the top left with y down, hence the top-left
    /// anchor and the flipped Y. Asking for an Image returns the one already added instead of
    /// adding a second.
    /// </summary>
    public T Widget<T>(Transform parent, Vector2 centre, Vector2 size, string name = "Widget") where T : Component, new()
    {
        var rt = Box(parent, new Vector2(0, 1), new Vector2(0, 1), size, new Vector2(centre.X, -centre.Y), name);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = Color.Gray;
        return typeof(T) == typeof(Image) ? (img as T)! : rt.SceneObject.AddComponent<T>();
    }

    /// <summary>Reference-pixel point (1080x1920, y down) to screen pixels.</summary>
    public Vector2 Px(float x, float y) => new(x * World.World.Screen.Width / 1080f, y * World.World.Screen.Height / 1920f);

    /// <summary>
    /// Sets the state before running the frames, so they see it. A click takes two calls, one with
    /// down true and one with false.
    /// </summary>
    public void Pointer(Vector2 screen, bool down, int frames = 1)
    {
        Host.SetPointer(screen, down);
        World.Frames(frames);
    }

    public void Dispose() => World.Dispose();
}

public class UILayoutTests
{
    // a box anchored at a corner or stretched, on the reference screen and two windows
    [Theory]
    [InlineData(1080, 1920, "top-left", 0, 0, 200, 100)]
    [InlineData(540, 960, "top-left", 0, 0, 100, 50)]
    [InlineData(720, 1280, "top-left", 0, 0, 133.33, 66.67)]
    [InlineData(1080, 1920, "bottom-right", 880, 1820, 200, 100)]
    [InlineData(540, 960, "bottom-right", 440, 910, 100, 50)]
    [InlineData(1080, 1920, "stretch", 40, 40, 1000, 1840)]
    [InlineData(540, 960, "stretch", 20, 20, 500, 920)]
    [InlineData(1080, 1920, "centre-offset", 490, 810, 100, 100)]
    [InlineData(720, 1280, "centre-offset", 326.67, 540, 66.67, 66.67)]
    public void Anchored_boxes_scale_from_the_reference_resolution(int w, int h, string kind, float x, float y, float bw, float bh)
    {
        using var ui = new UIWorld(w, h);
        var root = ui.Canvas.Transform;
        // Example for the centre case at 720x1280, scale 2/3: the middle is (360, 640), the offset
        // of 100 moves it up 66.67 to 573.33, and half the size, 33.33, comes off both, giving
        // (326.67, 540).
        var rt = kind switch
        {
            "top-left" => ui.Box(root, new(0, 1), new(0, 1), new(200, 100), Vector2.Zero),
            "bottom-right" => ui.Box(root, new(1, 0), new(1, 0), new(200, 100), Vector2.Zero),
            "stretch" => ui.Box(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Stretch(40, 40, 40, 40),
            _ => ui.Box(root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), new(0, 100)),
        };
        // With the pivot in the same corner as the anchor, a zero position puts the box flush in
        // that corner; a centred pivot would leave parts of it off screen.
        if (kind == "top-left") rt.Pivot = new(0, 1);
        if (kind == "bottom-right") rt.Pivot = new(1, 0);
        ui.UI.Build();
        var r = rt.ScreenRect;
        Assert.Equal(x, r.X, 0.05f);
        Assert.Equal(y, r.Y, 0.05f);
        Assert.Equal(bw, r.Width, 0.05f);
        Assert.Equal(bh, r.Height, 0.05f);
    }

    [Fact]
    public void A_wider_window_than_the_reference_blends_width_and_height()
    {
        using var ui = new UIWorld(1920, 1080);
        ui.UI.Build();
        // log blend of 1920/1080 and 1080/1920 is exactly 1
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 3);
        // At 1 the height alone decides: 1080/1920 = 0.5625. The canvas stays 1920 units high and
        // becomes 1920/0.5625, about 3413, units wide.
        ui.Canvas.MatchWidthOrHeight = 1f;
        ui.UI.Build();
        Assert.Equal(1080f / 1920f, ui.Canvas.ScaleFactor, 3);
        Assert.Equal(1920f / (1080f / 1920f), ui.Canvas.Size.X, 1);
    }

    [Fact]
    public void Nested_boxes_follow_their_parent_and_its_scale()
    {
        using var ui = new UIWorld(1080, 1920);
        var panel = ui.Box(ui.Canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 400), Vector2.Zero);
        var child = ui.Box(panel.Transform, new(1, 1), new(1, 1), new(100, 100), new(-50, -50));
        ui.UI.Build();
        // The panel covers 340 to 740 across and 760 to 1160 down. The child's centre is 50 in
        // from its top-right corner, at (690, 810), so its box starts at (640, 760).
        Assert.Equal(new UIRect(640, 760, 100, 100), child.ScreenRect);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.UI.Build();
        // the panel shrinks about its centre (540, 960) and the child with it
        Assert.Equal(new UIRect(590, 860, 50, 50), child.ScreenRect);
        // the child's top-right corner on screen is half its unscaled size from its pivot
        Assert.Equal(new Vector2(50, 50), child.ScreenToPivotLocal(new Vector2(640, 860)), new Vec2Comparer());
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_box()
    {
        using var ui = new UIWorld(1080, 1920);
        var rt = ui.Box(ui.Canvas.Transform, new(0, 0), new(1, 0), Vector2.Zero, Vector2.Zero);
        rt.Pivot = new(0.5f, 0);
        rt.OffsetMin = new(20, 10);
        // Setting one offset must leave the other edge where it was. Together they give a width of
        // 1080 - 40 = 1040 and a height of 210 - 10 = 200, and SizeDelta is their difference,
        // (-40, 200).
        rt.OffsetMax = new(-20, 210);
        ui.UI.Build();
        Assert.Equal(new UIRect(20, 1920 - 210, 1040, 200), rt.ScreenRect);
        Assert.Equal(new Vector2(-40, 200), rt.SizeDelta);
    }

    [Fact]
    public void Vertical_group_with_a_fitter_stacks_children_and_grows_the_content()
    {
        using var ui = new UIWorld(1080, 1920);
        var content = ui.Box(ui.Canvas.Transform, new(0, 1), new(1, 1), new(0, 0), Vector2.Zero);
        // A pivot on the top edge makes the content grow downwards when the fitter raises its
        // height from 0, so the first item stays in place.
        content.Pivot = new(0.5f, 1);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++) items.Add(ui.Box(content.Transform, Vector2.Zero, Vector2.Zero, new(50, 100), Vector2.Zero));
        ui.UI.Build();
        // Top padding 20, three items of 100, two gaps of 5 and bottom padding 20 make 350. The
        // group also widens the items from 50 to 1080 - 20 = 1060.
        Assert.Equal(20 + 300 + 10 + 20, content.ScreenRect.Height, 2);
        Assert.Equal(new UIRect(10, 20, 1060, 100), items[0].ScreenRect);
        Assert.Equal(new UIRect(10, 230, 1060, 100), items[2].ScreenRect);

        // An inactive child takes up neither height nor a gap: the third item moves from 230 up to
        // 20 + 100 + 5 = 125.
        items[1].SceneObject.SetActive(false);
        ui.UI.Build();
        Assert.Equal(new UIRect(10, 125, 1060, 100), items[2].ScreenRect);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        using var ui = new UIWorld(1080, 1920);
        var box = ui.Box(ui.Canvas.Transform, new(0, 1), new(0, 1), new(330, 1000), Vector2.Zero);
        box.Pivot = new(0, 1);
        var grid = box.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new(100, 80);
        grid.Spacing = new(10, 10);
        // The cells' own 1x1 size doesn't matter, as the grid gives them CellSize.
        var cells = Enumerable.Range(0, 5).Select(_ => ui.Box(box.Transform, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero)).ToList();
        ui.UI.Build();
        // Three columns need 3 * 100 + 2 * 10 = 320 and fit in 330; a fourth would need 430. The
        // fifth cell is thus second in the second row, at (110, 90).
        Assert.Equal(3, grid.ColumnsFor(330, 5));
        Assert.Equal(new UIRect(220, 0, 100, 80), cells[2].ScreenRect);
        Assert.Equal(new UIRect(110, 90, 100, 80), cells[4].ScreenRect);
        Assert.Equal(new Vector2(320, 170), grid.PreferredSize(box, 330));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 100, 50, 200, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 100, 50, 200, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 200, 200, 100, 0, 0.5f, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 100, 200, 100, 0, 0, 1, 0.5f)]
    public void Filled_images_crop_their_box_and_texture_from_the_origin(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var ui = new UIWorld(1080, 1920);
        var img = UI.Image(ui.Canvas, Color.White, new Vector2(200, 200));
        // A sprite is needed to get a Sprite draw step with texture coordinates; an image without
        // one is drawn as a plain rectangle.
        img.Sprite = Sprite.Generate(4, 4, (_, _) => Color.White);
        img.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(100, -100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        // Origin 0 is the left or bottom edge and 1 the right or top. A quarter filled from the
        // right is 50 wide and starts at 100 + 150 = 250, with the texture cropped to match from
        // 0.75. Texture v runs downwards, so the bottom half starts at 0.5.
        img.FillOrigin = origin;
        img.FillAmount = amount;
        ui.UI.Build();
        var c = ui.UI.DrawList[0];
        Assert.Equal(UIDrawKind.Sprite, c.Kind);
        Assert.Equal(new UIRect(x, y, w, h), c.Rect);
        Assert.Equal(new UIRect(u, v, uw, vh), c.Uv);
    }

    [Fact]
    public void Canvas_groups_fade_their_subtree_and_radial_fills_sweep_from_the_top()
    {
        using var ui = new UIWorld(1080, 1920);
        var group = ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var img = UI.Image(ui.Canvas, new Color(1, 0, 0, 0.8f), new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        ui.UI.Build();
        var c = ui.UI.DrawList[0];
        Assert.Equal(UIDrawKind.RadialFill, c.Kind);
        // The group's alpha multiplies the image's own: 0.8 * 0.5 = 0.4. A quarter fill sweeps 90
        // of 360 degrees.
        Assert.Equal(0.4f, c.Color.A, 4);
        Assert.Equal((0f, 90f), (c.StartAngle, c.Sweep));
        group.Alpha = 0;
        ui.UI.Build();
        // Fully transparent elements are left out of the list altogether, not drawn with alpha 0.
        Assert.Equal(0, ui.UI.DrawList.Count);
    }

    [Fact]
    public void The_draw_list_read_after_frames_holds_what_they_left_on_screen()
    {
        // the pointer's pass before Update only lays out; the steps are made when someone reads them
        using var ui = new UIWorld(1080, 1920);
        var label = UI.Label(ui.Canvas, "one", 60);
        UI.Image(ui.Canvas, Color.White, new Vector2(100, 100));
        ui.World.Frames(2);
        Assert.Equal(["one"], Texts(ui.UI.DrawList));
        Assert.Contains(Enumerable.Range(0, ui.UI.DrawList.Count), i => ui.UI.DrawList[i].Kind == UIDrawKind.Rect);
        // The list was already read once, so this shows that a later frame replaces its contents
        // instead of serving the old text or adding to it.
        label.Text = "two";
        ui.World.Frames(1);
        Assert.Equal(["two"], Texts(ui.UI.DrawList));
    }

    /// <summary>
    /// Filters by kind first, because Text is set for text steps and the list also holds the
    /// image's rectangle.
    /// </summary>
    private static string[] Texts(UIDrawList list) =>
        Enumerable.Range(0, list.Count).Where(i => list[i].Kind == UIDrawKind.Text).Select(i => list[i].Text!.Text).ToArray();

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors that count as equal must share a hash code. Closeness within 0.01 can chain from
        /// one vector to the next, so a constant is the one value that fits them all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
