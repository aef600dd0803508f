/*
 * Plays presses, moves and releases on a UI and checks which elements hear of them, and in what
 * order. Each test opens its own UIWorld, places widgets in reference coordinates, turns the same
 * coordinates into screen points with ui.Px and sends them through ui.Pointer, where true means
 * held and false means released. Small recording behaviours write down their callbacks, so a test
 * can compare a whole sequence at once. The pointer keeps its state between calls, so each press
 * is ended by a release before the next gesture starts.
 */
using System.Numerics;
using Engine;

public class UIPointerTests
{
    private sealed class Catcher : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void A_press_goes_to_the_topmost_element_in_sorting_order()
    {
        using var ui = new UIWorld();
        var high = ui.NewCanvas("High", 10);
        var low = ui.NewCanvas("Low", -5);
        var hits = new List<string>();
        // All the buttons share one centre and size, so they cover each other fully and only the
        // drawing order decides which is hit.
        Button Make(Canvas c, string name)
        {
            var b = ui.Widget<Button>(c.Transform, new(540, 960), new(300, 300), name);
            b.OnClick.AddListener(() => hits.Add(name));
            return b;
        }
        // The button on the high canvas is not the last one made, so its win in the first tap
        // comes from the sorting order and not from creation order.
        var onLow = Make(low, "low");
        var onHigh = Make(high, "high");
        var onDefault = Make(ui.Canvas, "default");
        // a later sibling inside the same canvas draws over, so it takes the press
        var sibling = Make(ui.Canvas, "sibling");

        void Tap() { ui.Pointer(ui.Px(540, 960), true); ui.Pointer(ui.Px(540, 960), false); }
        Tap();
        // From here each step takes the current winner out in a different way, and the next tap
        // must fall through to the element below it.
        high.Enabled = false;
        Tap();
        sibling.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        Tap();
        var group = ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the default canvas and so covers both "default" and "sibling"; the
        // press passes through to the canvas at -5.
        group.BlocksRaycasts = false;
        Tap();
        Assert.Equal(["high", "sibling", "default", "low"], hits);
        Assert.Same(onLow.SceneObject, ui.UI.Raycast(ui.Px(540, 960))!.SceneObject);
        // The buttons span x 390 to 690 and y 810 to 1110, so this point lies outside them.
        Assert.Null(ui.UI.Raycast(ui.Px(100, 100)));
        _ = onHigh; _ = onDefault;
    }

    [Fact]
    public void A_press_on_no_element_reaches_the_input_area()
    {
        using var ui = new UIWorld();
        var areaObj = new SceneObject("Input area");
        areaObj.AddComponent<InputArea>();
        // The catcher shares its object with the InputArea, which is where a press that misses the
        // UI is delivered.
        var catcher = areaObj.AddComponent<Catcher>();
        var button = ui.Widget<Button>(ui.Canvas.Transform, new(540, 200), new(300, 150));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Pointer(ui.Px(540, 1500), true);
        // The finger moves 400 units and then rests there for a second frame. The log holds a
        // single "drag", so a finger that stays still reports none.
        ui.Pointer(ui.Px(540, 1100), true, 2);
        ui.Pointer(ui.Px(540, 1100), false);
        // This press lands on the button and must add nothing to the catcher's log.
        ui.Pointer(ui.Px(540, 200), true);
        ui.Pointer(ui.Px(540, 200), false);

        Assert.Equal(["down", "begin", "drag", "up", "end"], catcher.Log);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_is_not_a_click_and_goes_to_the_parent_that_drags()
    {
        using var ui = new UIWorld();
        var list = ui.Widget<Catcher>(ui.Canvas.Transform, new(540, 960), new(800, 1200), "List");
        // The list's corner is at (140, 360), so the button at (400, 600) inside it is centred on
        // (540, 960), where the gestures start.
        var button = ui.Widget<Button>(list.Transform, new(400, 600), new(300, 150));
        int clicks = 0, presses = 0, releases = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnPressed.AddListener(() => presses++);
        button.OnReleased.AddListener(() => releases++);

        // a small wobble under the threshold still clicks
        ui.Pointer(ui.Px(540, 960), true);
        // The move is 5 across and 4 down, about 6.4 units, which is too short to begin a drag.
        ui.Pointer(ui.Px(545, 964), true);
        ui.Pointer(ui.Px(545, 964), false);
        Assert.Equal(1, clicks);
        // Not even "down" reaches the list, because the button handles the press itself.
        Assert.Empty(list.Log);

        ui.Pointer(ui.Px(540, 960), true);
        Assert.True(button.IsPressed);
        ui.Pointer(ui.Px(540, 900), true);
        // The finger comes back over the button before it lifts, so the click is lost because of
        // the drag and not because of where the release happens.
        ui.Pointer(ui.Px(540, 960), false);
        Assert.Equal(1, clicks);
        Assert.Equal(2, presses);
        // A press that turns into a drag still ends in exactly one release event, so pressed and
        // released stay paired.
        Assert.Equal(2, releases);
        Assert.Equal(["begin", "drag", "end"], list.Log);
    }

    private sealed class PotentialCatcher : Behaviour, IInitializePotentialDragHandler, IPointerDownHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnInitializePotentialDrag(PointerEventData e) => Log.Add("potential");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>
    /// Hears of a potential drag but has no drag handlers, so it can show that the notification
    /// follows the drag target and not this interface alone.
    /// </summary>
    private sealed class PotentialOnly : Behaviour, IInitializePotentialDragHandler
    {
        public int Calls;
        public void OnInitializePotentialDrag(PointerEventData e) => Calls++;
    }

    [Fact]
    public void A_press_tells_the_object_that_would_drag_first_and_only_it()
    {
        using var ui = new UIWorld();
        // Both Outer and List could drag and List lies inside Outer, so the nearest ancestor of
        // the button has to win.
        var outer = ui.Widget<PotentialCatcher>(ui.Canvas.Transform, new(540, 960), new(1000, 1600), "Outer");
        var list = ui.Widget<PotentialCatcher>(outer.Transform, new(500, 800), new(800, 1200), "List");
        var button = ui.Widget<Button>(list.Transform, new(400, 600), new(300, 150));
        // a handler of the notification that cannot drag hears nothing: it is no drag target
        var lone = ui.Widget<PotentialOnly>(ui.Canvas.Transform, new(540, 100), new(200, 100), "Lone");

        // a tap tells the list before its own press, though no drag follows
        ui.Pointer(ui.Px(540, 960), true);
        ui.Pointer(ui.Px(540, 960), false);
        Assert.Equal(["potential"], list.Log);
        list.Log.Clear();

        ui.Pointer(ui.Px(540, 960), true);
        ui.Pointer(ui.Px(540, 900), true);
        ui.Pointer(ui.Px(540, 860), false);
        Assert.Equal(["potential", "begin", "drag", "end"], list.Log);
        // the drag target's ancestors are left to the drag target to tell
        Assert.Empty(outer.Log);

        // pressed directly, the list hears of it before its press
        list.Log.Clear();
        // The list spans x 140 to 940 and y 360 to 1560, the button x 390 to 690, so this point is
        // on the list but beside the button.
        ui.Pointer(ui.Px(200, 1500), true);
        ui.Pointer(ui.Px(200, 1500), false);
        Assert.Equal(["potential", "down"], list.Log);

        // Lone spans y 50 to 150 and Outer starts at y 160, so nothing that drags lies under this
        // press.
        ui.Pointer(ui.Px(540, 100), true);
        ui.Pointer(ui.Px(540, 100), false);
        Assert.Equal(0, lone.Calls);
        _ = button;
    }

    [Fact]
    public void Releasing_away_from_the_button_or_on_a_disabled_one_does_not_click()
    {
        using var ui = new UIWorld();
        var button = ui.Widget<Button>(ui.Canvas.Transform, new(540, 960), new(300, 150));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // no drag handler anywhere: moving far away and releasing elsewhere cancels
        ui.Pointer(ui.Px(540, 960), true);
        // The button ends at x 390, so the release at (100, 100) is well outside it.
        ui.Pointer(ui.Px(100, 100), true);
        ui.Pointer(ui.Px(100, 100), false);
        button.Interactable = false;
        ui.Pointer(ui.Px(540, 960), true);
        ui.Pointer(ui.Px(540, 960), false);
        Assert.Equal(0, clicks);
        // Being disabled also shows: the button's graphic takes the disabled colour.
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
        var group = ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // The button is enabled again while its canvas group is not, so this press is refused on
        // account of the group alone.
        button.Interactable = true;
        ui.Pointer(ui.Px(540, 960), true);
        ui.Pointer(ui.Px(540, 960), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_sliders_follow_the_pointer()
    {
        using var ui = new UIWorld();
        var group = ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = ui.Widget<Toggle>(ui.Canvas.Transform, new(200, 200), new(100, 100));
        var b = ui.Widget<Toggle>(ui.Canvas.Transform, new(400, 200), new(100, 100));
        a.Group = group; b.Group = group;
        a.IsOn = true;
        ui.Pointer(ui.Px(400, 200), true);
        ui.Pointer(ui.Px(400, 200), false);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Tapping the toggle that is already on would normally turn it off; the group keeps it on
        // so that one stays selected.
        ui.Pointer(ui.Px(400, 200), true);
        ui.Pointer(ui.Px(400, 200), false);
        Assert.True(b.IsOn);

        // The slider runs from x 140 to 940. A press at 380 is (380 - 140) / 800 = 0.3 of the way,
        // which gives 3 of 10, and 1000 lies past the end and is held at 10. The release adds no
        // third event.
        var slider = ui.Widget<Slider>(ui.Canvas.Transform, new(540, 1000), new(800, 60));
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.Pointer(ui.Px(380, 1000), true);
        ui.Pointer(ui.Px(1000, 1000), true);
        ui.Pointer(ui.Px(1000, 1000), false);
        Assert.Equal([3f, 10f], seen);
    }
}
