/*
 * Works the ready-made widgets as a player would and checks the state they end in: scroll lists,
 * input fields, joysticks, dropdowns, world labels and copied templates. Input comes from
 * ui.Pointer, from keys set on the host and from characters added to its text input, the last two
 * followed by a frame that reads them. Rectangles are valid only after a layout, so tests call
 * ui.UI.Build or run a frame before they read a rectangle or press at one. Tests with raw pixel
 * positions use a 1080x1920 world, where a canvas unit is a pixel, and the label tests use half
 * that size.
 */
using System.Numerics;
using Engine;

public class UIWidgetTests
{
    /// <summary>
    /// Builds a list 1000 high with rows of 100. With 30 rows the content is 3000 high, so its
    /// scroll offset can run from 0 to 2000. The final Build gives the content its height before a
    /// test reads it.
    /// </summary>
    private static ScrollRect List(UIWorld ui, int items, ScrollMovement movement)
    {
        // 1080x1920 screen: one canvas unit is one pixel
        var scroll = UI.ScrollList(ui.Canvas, new Vector2(600, 1000), true, 0);
        scroll.MovementType = movement;
        for (int i = 0; i < items; i++)
        {
            var row = UI.Image(scroll.Content!, Color.Gray, new Vector2(0, 100), 0, "Row " + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        ui.UI.Build();
        return scroll;
    }

    [Fact]
    public void A_flicked_list_coasts_decelerates_and_stops_inside_its_limits()
    {
        using var ui = new UIWorld(1080, 1920);
        var scroll = List(ui, 30, ScrollMovement.Elastic);
        Assert.Equal(3000, scroll.Content!.LocalRect.Height, 1);

        // drag up 20 px a frame for 10 frames, then let go
        for (int i = 0; i <= 10; i++) ui.Pointer(new Vector2(540, 1200 - i * 20), true);
        // The last step of the drag already reached y = 1000, so the release adds no movement and
        // the list has followed the finger for about 200 pixels.
        ui.Pointer(new Vector2(540, 1000), false);
        float atRelease = scroll.Content.AnchoredPosition.Y;
        Assert.InRange(atRelease, 190, 210);
        // At 20 pixels a frame and 60 frames a second the finger moves at 1200 a second; half of
        // that is enough here, which leaves room for smoothing.
        Assert.True(scroll.Velocity.Y > 600, $"velocity {scroll.Velocity.Y}");

        var positions = new List<float>();
        var speeds = new List<float>();
        // 240 frames are four seconds, time enough for the list to slow down and stop completely.
        for (int i = 0; i < 240; i++)
        {
            ui.World.Frames(1);
            positions.Add(scroll.Content.AnchoredPosition.Y);
            speeds.Add(scroll.Velocity.Y);
        }
        // coasting: keeps moving the same way, ever slower, by the deceleration rate per second
        Assert.True(positions[10] > atRelease);
        // The two samples are 60 frames, or one second, apart. A speed of 1200 should fall to 1200
        // * 0.135 = 162, give or take 2% of the starting speed.
        Assert.Equal(speeds[0] * MathF.Pow(0.135f, 1f), speeds[60], speeds[0] * 0.02f);
        // Exponential slowing never reaches zero by itself, so an exact 0 shows that a small
        // remaining speed is cut off.
        Assert.Equal(0, speeds[^1]);
        Assert.Equal(positions[^1], positions[^2]);
        // 2000 is the content height of 3000 less the 1000 that is visible.
        Assert.InRange(positions[^1], 0, 2000);
    }

    [Fact]
    public void A_finger_on_a_coasting_list_stops_it_before_any_drag()
    {
        using var ui = new UIWorld(1080, 1920);
        var scroll = List(ui, 30, ScrollMovement.Elastic);
        for (int i = 0; i <= 10; i++) ui.Pointer(new Vector2(540, 1200 - i * 20), true);
        ui.Pointer(new Vector2(540, 1000), false);
        ui.World.Frames(5);
        // Makes sure the list is still moving; otherwise the press below would have nothing to
        // stop.
        Assert.True(scroll.Velocity.Y > 100);

        // a press that never moves far enough to drag
        ui.Pointer(new Vector2(540, 1000), true);
        // Taken after the frame of the press, so the check covers the time the finger rests and
        // not the frame in which it lands.
        float held = scroll.Content!.AnchoredPosition.Y;
        ui.Pointer(new Vector2(540, 1000), true, frames: 10);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(held, scroll.Content.AnchoredPosition.Y, 0.01f);
        ui.Pointer(new Vector2(540, 1000), false);
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Clamped)]
    public void Pulling_past_the_top_springs_back_or_stops_at_the_edge(ScrollMovement movement)
    {
        using var ui = new UIWorld(1080, 1920);
        var scroll = List(ui, 30, movement);
        // The finger moves down 300 pixels while the list is already at its top, which pulls the
        // content to a negative offset.
        for (int i = 0; i <= 10; i++) ui.Pointer(new Vector2(540, 800 + i * 30), true);
        float pulled = scroll.Content!.AnchoredPosition.Y;
        if (movement == ScrollMovement.Clamped) Assert.Equal(0, pulled, 0.01f);
        else Assert.InRange(pulled, -299, -20); // follows the finger less than one to one
        ui.Pointer(new Vector2(540, 1100), false);
        // Two seconds let an elastic list spring back; a clamped one never left the edge and must
        // simply stay there.
        ui.World.Frames(120);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Buttons_in_a_list_click_on_a_tap_and_scroll_on_a_drag()
    {
        using var ui = new UIWorld(1080, 1920);
        // The buttons are rows of the list, so the tap and the drag below both start on a button
        // and differ only in how far the finger moves.
        var scroll = UI.ScrollList(ui.Canvas, new Vector2(600, 1000));
        int clicks = 0;
        for (int i = 0; i < 20; i++)
        {
            var b = UI.Button(scroll.Content!, "Item", new Vector2(0, 120), () => clicks++);
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        }
        ui.UI.Build();
        // the second row spans y 612..732
        ui.Pointer(new Vector2(540, 650), true);
        ui.Pointer(new Vector2(540, 650), false);
        for (int i = 0; i <= 6; i++) ui.Pointer(new Vector2(540, 900 - i * 25), true);
        // The drag went from y 900 to 750, which is 150 pixels. The test asks for more than 100,
        // leaving room for the part used up before a drag begins.
        ui.Pointer(new Vector2(540, 750), false);
        // Every button adds to the same counter, so the 1 comes from the tap and shows that the
        // drag clicked nothing.
        Assert.Equal(1, clicks);
        Assert.True(scroll.Content!.AnchoredPosition.Y > 100);
    }

    /// <summary>
    /// A minus counts only as the first character, so "4-2" becomes "42". A decimal keeps its first
    /// point and drops later ones, so "-3.14.15x" becomes "-3.1415", and a comma is turned into a
    /// point. Refused characters are skipped and the rest is still read.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Ab 1-.,!", 0, "Ab 1-.,!")]
    [InlineData(ContentType.IntegerNumber, "-12a3-4.5", 0, "-12345")]
    [InlineData(ContentType.IntegerNumber, "4-2", 0, "42")]
    [InlineData(ContentType.DecimalNumber, "-3.14.15x", 0, "-3.1415")]
    [InlineData(ContentType.DecimalNumber, "2,5", 0, "2.5")]
    [InlineData(ContentType.DigitsOnly, "-0a9 8.", 0, "098")]
    [InlineData(ContentType.DigitsOnly, "1234567", 4, "1234")]
    [InlineData(ContentType.Standard, "abcdef", 3, "abc")]
    public void Input_fields_refuse_characters_their_content_type_does_not_allow(ContentType type, string typed, int limit, string expected)
    {
        using var ui = new UIWorld();
        var field = UI.InputField(ui.Canvas, new Vector2(600, 100), "Name", type);
        // A limit of 0 means no limit, as the rows that keep more than zero characters show.
        field.CharacterLimit = limit;
        // One frame lays the field out, so that the press on the screen centre finds it and gives
        // it the focus.
        ui.World.Frames(1);
        ui.Pointer(ui.Px(540, 960), true);
        ui.Pointer(ui.Px(540, 960), false);
        Assert.True(field.IsFocused);
        // The whole text arrives within one frame, so each character must be judged against those
        // accepted just before it.
        ui.Host.Input.Text.AddRange(typed);
        ui.World.Frames(1);
        Assert.Equal(expected, field.Text);
        // text set from code follows the same rules
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Input_fields_edit_with_the_keyboard_and_report_submit_and_end_edit()
    {
        using var ui = new UIWorld();
        var field = UI.InputField(ui.Canvas, new Vector2(600, 100));
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);
        field.Text = "hello";
        field.ActivateInputField();
        // Holds the key for one frame and lets it go for another, so that two taps of the same key
        // count as two presses. Shift goes down before the key so that it is already held when the
        // key is read.
        void Tap(Key k, bool shift = false)
        {
            if (shift) ui.Host.SetKey(Key.LeftShift, true);
            ui.Host.SetKey(k, true); ui.World.Frames(1);
            ui.Host.SetKey(k, false); ui.Host.SetKey(Key.LeftShift, false); ui.World.Frames(1);
        }
        // Home and Delete turn "hello" into "ello" with the caret in front, so the typed "j" makes
        // "jello".
        Tap(Key.Home);
        Tap(Key.Delete);
        ui.Host.Input.Text.Add('j');
        ui.World.Frames(1);
        Assert.Equal("jello", field.Text);
        Tap(Key.End);
        // Two steps left with shift select "lo" at the end, and the typed "y" replaces the
        // selection: "jello" becomes "jely".
        Tap(Key.Left, shift: true);
        Tap(Key.Left, shift: true);
        Assert.True(field.HasSelection);
        ui.Host.Input.Text.Add('y');
        ui.World.Frames(1);
        Assert.Equal("jely", field.Text);
        Tap(Key.Backspace);
        Assert.Equal("jel", field.Text);
        // Enter both submits and ends the edit, so each list receives the text once and the field
        // loses its focus.
        Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["jel"], submitted);
        Assert.Equal(["jel"], ended);

        // a press elsewhere ends the edit without a submit
        field.ActivateInputField();
        ui.Pointer(ui.Px(100, 100), true);
        ui.Pointer(ui.Px(100, 100), false);
        Assert.False(field.IsFocused);
        // The second edit ended without Enter, so the count of ended edits rises to two while the
        // submitted list keeps its one entry.
        Assert.Equal(2, ended.Count);
        Assert.Single(submitted);
    }

    /// <summary>
    /// The stick is 200 wide, so its rim is 100 from the centre and a move of 50 reads 0.5. Screen
    /// y grows downwards while the vertical axis grows upwards, hence the changed sign. Beyond the
    /// rim the length is held at 1 and the direction kept: (300, -300) gives 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(100, 0, 1f, 0f)]
    [InlineData(-100, 0, -1f, 0f)]
    [InlineData(0, -100, 0f, 1f)]
    [InlineData(0, 300, 0f, -1f)]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(300, -300, 0.7071f, 0.7071f)]
    public void Joystick_axes_run_from_the_centre_to_the_rim(float dx, float dy, float h, float v)
    {
        using var ui = new UIWorld(1080, 1920);
        var stick = UI.Joystick(ui.Canvas, 200);
        ui.UI.Build();
        var centre = new Vector2(540, 960);
        // The press starts in the centre and the finger then moves out, as a thumb would.
        ui.Pointer(centre, true);
        ui.Pointer(centre + new Vector2(dx, dy), true);
        Assert.Equal(h, GameInput.GetAxis("Horizontal"), 3);
        Assert.Equal(v, GameInput.GetAxis("Vertical"), 3);
        Assert.Equal(h, stick.Horizontal, 3);
        ui.Pointer(centre + new Vector2(dx, dy), false);
        // Letting go must bring the axes back to exactly zero, or the player would keep on moving.
        Assert.Equal(0, GameInput.GetAxis("Horizontal"));
        Assert.Equal(0, GameInput.GetAxis("Vertical"));
    }

    [Fact]
    public void A_floating_joystick_centres_on_the_press()
    {
        using var ui = new UIWorld(1080, 1920);
        var area = UI.Element(ui.Canvas, "Stick Area").Stretch();
        // The area shows nothing, but its clear image gives presses something to hit across the
        // whole canvas.
        area.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var stick = area.SceneObject.AddComponent<Joystick>();
        var ring = UI.Image(area, Color.White, new Vector2(200, 200), 100, "Ring");
        // The ring must not take the press itself, because the Joystick sits on the area around
        // it.
        ring.RaycastTarget = false;
        stick.Background = ring.RectTransform;
        stick.Floating = true;
        ui.UI.Build();
        var press = new Vector2(300, 1500);
        ui.Pointer(press, true);
        // The press is far from the middle of the canvas and still reads zero, so the stick
        // measures from the finger and not from where the ring was.
        Assert.Equal(Vector2.Zero, stick.Direction);
        ui.Pointer(press + new Vector2(0, 50), true);
        // 50 pixels down out of a radius of 100 is half way, and down is negative.
        Assert.Equal(-0.5f, GameInput.GetAxis("Vertical"), 3);
        // The ring's rectangle is read next, so a frame is run first to lay it out at its new
        // place.
        ui.World.Frames(1);
        Assert.Equal(press, ring.RectTransform.ScreenRect.Center, new Near(0.5f));
        ui.Pointer(press, false);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Keyboard_feeds_the_same_axes()
    {
        using var ui = new UIWorld();
        ui.Host.SetKey(Key.A, true);
        ui.Host.SetKey(Key.Up, true);
        ui.World.Frames(1);
        Assert.Equal(-1, GameInput.GetAxis("Horizontal"));
        Assert.Equal(1, GameInput.GetAxis("Vertical"));
        // No key that is held feeds this name, so it reads 0.
        Assert.Equal(0, GameInput.GetAxis("Jump"));
        ui.Host.SetKey(Key.D, true);
        ui.World.Frames(1);
        // A is still held, so left and right cancel out.
        Assert.Equal(0, GameInput.GetAxis("Horizontal"));
        // typing a name does not steer
        var field = UI.InputField(ui.Canvas, new Vector2(600, 100));
        ui.World.Frames(1);
        field.ActivateInputField();
        // Up is still held and no frame has run since the field took the focus, so the axis must
        // go quiet as soon as it is read.
        Assert.Equal(0, GameInput.GetAxis("Vertical"));
    }

    [Fact]
    public void Dropdown_opens_over_the_canvas_and_a_choice_closes_it()
    {
        using var ui = new UIWorld(1080, 1920);
        var d = UI.Dropdown(ui.Canvas, new Vector2(400, 100), ["Easy", "Normal", "Hard"]);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        ui.World.Frames(1);
        ui.Pointer(new Vector2(540, 960), true);
        ui.Pointer(new Vector2(540, 960), false);
        Assert.True(d.IsExpanded);
        // The items appear when the dropdown opens and need a frame of layout before their
        // rectangles can be pressed.
        ui.World.Frames(1);
        // Item names count from zero, so "Item 2" is the third option, "Hard".
        var hard = d.SceneObject.World!.Scenes.FindByName("Item 2")!.GetComponent<RectTransform>()!;
        var at = hard.ScreenRect.Center;
        ui.Pointer(at, true);
        ui.Pointer(at, false);
        ui.World.Frames(1);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        // The choice must be reported once, and opening the list must not be reported at all.
        Assert.Equal([2], seen);
        Assert.Equal("Hard", d.CaptionText!.Text);
    }

    [Fact]
    public void World_labels_follow_their_target_on_screen_and_hide_behind_the_camera()
    {
        using var ui = new UIWorld(540, 960);
        // The tag is what marks this camera as the main one; the label test never hands the camera
        // over directly.
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var runner = new SceneObject("Runner");
        runner.Transform.Position = new Vector3(0, 0, 10);
        var label = runner.AddComponent<WorldLabel>();
        label.Target = runner.Transform;
        label.Text = "Mika";
        ui.UI.Build();
        Assert.True(label.Visible);
        // The target is straight ahead of a camera at the origin, so its label belongs in the
        // middle of the 540x960 screen.
        Assert.Equal(new Vector2(270, 480), label.ScreenRect.Center, new Near(1f));
        runner.Transform.Position = new Vector3(2, 0, 10);
        ui.UI.Build();
        Assert.True(label.ScreenRect.Center.X > 300);
        // A point behind the camera can still be projected to somewhere on the screen, so the
        // label has to be hidden explicitly.
        runner.Transform.Position = new Vector3(0, 0, -5);
        ui.UI.Build();
        Assert.False(label.Visible);
    }

    [Fact]
    public void Labels_of_one_stack_group_never_overlap_and_the_nearest_keeps_its_place()
    {
        using var ui = new UIWorld(540, 960);
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Places a label on a target of its own at ground height. The depth z decides who is
        // nearest, and a group of 0 leaves the label out of the stacking.
        WorldLabel Tag(string name, float x, float z, int group)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, z);
            var l = o.AddComponent<WorldLabel>();
            l.Target = o.Transform;
            l.Text = name;
            l.StackGroup = group;
            return l;
        }
        // runners side by side at the start line, one a little behind the others
        var near = Tag("Giggle", -0.3f, 10f, 1);
        var mid = Tag("Leopold", 0f, 10.5f, 1);
        var far = Tag("Bo", 0.3f, 11f, 1);
        // Stands exactly where "Leopold" stands but belongs to no group, so it shows where that
        // label would be without stacking.
        var loose = Tag("Watcher", 0f, 10.5f, 0);
        ui.UI.Build();

        var nearAlone = near.ScreenRect;
        // The nearest label must stay at the projected height of its target, within a pixel; the
        // others have to make room.
        Assert.Equal(cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(-0.3f, 0, 10f), 540, 960).Y, near.ScreenRect.Center.Y, 1f);
        foreach (var (a, b) in new[] { (near, mid), (near, far), (mid, far) })
        {
            var ra = a.ScreenRect;
            var rb = b.ScreenRect;
            // Two rectangles overlap when their ranges cross on both axes. The comparisons are
            // strict, so labels that merely touch are allowed.
            bool overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
            Assert.False(overlap, $"'{a.Text}' {ra} and '{b.Text}' {rb} overlap");
        }
        // Screen y grows downwards, so a smaller y is higher up.
        Assert.True(mid.ScreenRect.Y < near.ScreenRect.Y, "the tag behind climbs above the nearest");
        // a label of no group stays where its target is
        Assert.Equal(cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(0, 0, 10.5f), 540, 960).Y, loose.ScreenRect.Center.Y, 1f);
        Assert.Equal(nearAlone, near.ScreenRect);
    }

    [Fact]
    public void A_label_keeps_below_its_top_line()
    {
        using var ui = new UIWorld(540, 960);
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var o = new SceneObject("Bubble");
        // 3.5 units up at a distance of 10 puts the label near the top of the view, above the line
        // that is set later.
        o.Transform.Position = new Vector3(0, 3.5f, 10);
        var l = o.AddComponent<WorldLabel>();
        l.Target = o.Transform;
        l.Text = "Green light!";
        l.Background = Color.White;
        ui.UI.Build();
        // The label has to start above 260, or the limit below would have nothing to move.
        Assert.True(l.ScreenRect.Y < 260f, $"the bubble starts high, at {l.ScreenRect.Y}");
        // 520 reference pixels are 260 on a 960-high screen
        l.MinScreenY = 520f;
        ui.UI.Build();
        // The range is narrow on both sides: the label must come to rest at the line, not just
        // somewhere under it.
        Assert.InRange(l.ScreenRect.Y, 259.5f, 262f);
    }

    [Fact]
    public void A_widget_template_copies_with_its_text_sprite_and_wiring()
    {
        using var ui = new UIWorld(1080, 1920);
        // The template is built detached, outside the canvas, so that only its copy gets drawn.
        var root = SceneObject.CreateDetached("Row");
        var rootRect = RectTransform.Of(root);
        rootRect.SizeDelta = new Vector2(600, 200);
        var button = UI.Button(rootRect, "Buy", new Vector2(300, 120));
        ((Image)button.TargetGraphic!).Sprite = Sprite.Generate(2, 2, (_, _) => Color.White);
        var label = UI.Label(rootRect, "Skin", 40);
        label.SetOutline(Color.Black, 3);

        var copy = SceneObject.Instantiate(root, ui.Canvas.Transform);
        ui.World.Frames(1);
        var copiedButton = copy.GetComponentInChildren<Button>()!;
        Assert.NotSame(button, copiedButton);
        // The button's reference to its graphic must lead to the image of the copy. If it still
        // led to the template, the copy would tint a picture nobody sees.
        Assert.Same(copiedButton.SceneObject.GetComponent<Image>(), copiedButton.TargetGraphic);
        Assert.NotNull(((Image)copiedButton.TargetGraphic!).Sprite);
        var texts = copy.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(["Buy", "Skin"], texts);
        // Index 1 is the "Skin" label, as the order of the texts just checked shows; its outline
        // has to come along.
        Assert.Equal(3, copy.GetComponentsInChildren<Label>()[1].Block.OutlineWidth);
        // The copy needs a text block of its own, or a change to one label would show up in the
        // other.
        Assert.NotSame(label.Block, copy.GetComponentsInChildren<Label>()[1].Block);
        Assert.Contains(Enumerable.Range(0, ui.UI.DrawList.Count), i => ui.UI.DrawList[i].Kind == UIDrawKind.Sprite);
        // Two texts are the two labels of the copy; a template that was drawn as well would make
        // four.
        Assert.Equal(2, Enumerable.Range(0, ui.UI.DrawList.Count).Count(i => ui.UI.DrawList[i].Kind == UIDrawKind.Text));
        int clicks = 0;
        copiedButton.OnClick.AddListener(() => clicks++);
        var at = copiedButton.RectTransform.ScreenRect.Center;
        ui.Pointer(at, true);
        ui.Pointer(at, false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Compares points by distance, with the tolerance itself still counting as equal. Points that
    /// count as equal must share a hash code, and since nearby points have no natural common one,
    /// the hash is the same constant for all.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
