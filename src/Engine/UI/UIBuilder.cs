/*
 * Assembles ready-made interface widgets by creating scene objects, adding components and setting
 * their starting values. The composite helpers are built from the small ones: Element makes the
 * bare rectangle, Image and Label add a graphic to it, and the widgets nest these and hand the
 * pieces to a controlling component. That component sits on the widget's root object, so the
 * returned value leads to the whole tree. Parts are linked before a starting value is applied, and
 * that order must be kept when a widget is extended. The only shared state is the pair of
 * read-only colours.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Builds screens in code. Every helper makes a child object under a parent transform and returns its main
/// component; place it with <c>RectTransform.Place(anchor, size, position)</c> or <c>Stretch(...)</c>.
/// Units are canvas units of the 1080x1920 reference, y up.
/// </summary>
public static class UI
{
    /// <summary>
    /// Dark text colour for the white boxes of the input field and dropdown; labels default to
    /// white, which would vanish there.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#1D2433");
    public static readonly Color Accent = Color.Hex("#2F80ED");

    /// <summary>A canvas at the root of the active scene.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element, centred, 100 by 100.</summary>
    public static RectTransform Element(Transform parent, string name = "Element")
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return RectTransform.Of(o);
    }

    /// <summary>
    /// Taking any component lets the result of one helper be the parent of the next, as in
    /// Label(bg, ...) with bg an Image.
    /// </summary>
    public static RectTransform Element(Component parent, string name = "Element") => Element(parent.Transform, name);

    /// <summary>A coloured box stretched over its parent.</summary>
    public static Image Panel(Component parent, Color color, float cornerRadius = 0, string name = "Panel")
    {
        var rt = Element(parent, name).Stretch();
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>
    /// Sharing a name with the component type is legal: a call finds this method, while
    /// AddComponent&lt;Image&gt;() looks up only types. The other widget helpers rely on the same
    /// rule.
    /// </summary>
    public static Image Image(Component parent, Color color, Vector2 size, float cornerRadius = 0, string name = "Image")
    {
        var rt = Element(parent, name);
        rt.SizeDelta = size;
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Label Label(Component parent, string text, float size = 48, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, string name = "Label")
    {
        var rt = Element(parent, name).Stretch();
        var l = rt.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Color.White;
        l.Alignment = alignment;
        return l;
    }

    /// <summary>A rounded button with a centred caption (its label is the child "Text").</summary>
    public static Button Button(Component parent, string text, Vector2 size, Action? onClick = null, Color? color = null, string name = "Button")
    {
        // The corner radius is a quarter of the height, capped at 36: a height of 100 gives 25,
        // and 200 would give 50 but gets 36.
        var bg = Image(parent, color ?? Accent, size, MathF.Min(size.Y * 0.25f, 36f), name);
        var b = bg.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        var label = Label(bg, text, size.Y * 0.42f, Color.White, TextAnchor.MiddleCenter, "Text");
        label.Style = FontStyle.Bold;
        // With auto-size the text block searches whole sizes between MinSize and MaxSize, so a
        // long caption shrinks instead of spilling out. Below a height of about 38 the maximum
        // falls under 16, and the layout then uses 16.
        label.AutoSize = true;
        label.MinSize = 16;
        label.MaxSize = size.Y * 0.42f;
        label.RectTransform.Stretch(16, 0, 16, 0);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(Component parent, string text, Vector2 size, bool isOn = false, string name = "Toggle")
    {
        var root = Element(parent, name);
        root.SizeDelta = size;
        // This clear image covers the whole row, and the box and check fill have RaycastTarget
        // off, so the hit area is the full row and not just the small box.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var t = root.SceneObject.AddComponent<Toggle>();
        // The box is a square as high as the row. At 400 by 60 it is 60 wide and the caption
        // starts at 80, leaving a gap of 20.
        float box = size.Y;
        var bg = Image(root, Color.White, new Vector2(box, box), box * 0.2f, "Box");
        bg.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(box, box), Vector2.Zero);
        bg.RaycastTarget = false;
        // on: the box fills with the accent colour and shows a white tick, so "on" reads without telling colours apart
        var check = Image(bg, Accent, new Vector2(box * 0.8f, box * 0.8f), box * 0.16f, "Checkmark");
        check.RaycastTarget = false;
        // Parented to the check fill, not to the box, so the tick follows the fill's rectangle.
        var tick = Label(check, "\u2713", box * 0.75f, Color.White, TextAnchor.MiddleCenter, "Tick");
        tick.Style = FontStyle.Bold;
        tick.RectTransform.Stretch(0, 0, 0, 0);
        var label = Label(root, text, size.Y * 0.6f, Color.White, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(box + 20, 0, 0, 0);
        t.TargetGraphic = bg;
        t.Checkmark = check;
        t.Caption = label;
        // Comes after the parts are assigned, so the toggle already holds its check mark when the
        // starting state arrives.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider Slider(Component parent, Vector2 size, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var root = Element(parent, name);
        root.SizeDelta = size;
        // The track graphic sits on the root beside the Slider, and fill and handle are no raycast
        // targets, so the track's rectangle is what receives the pointer.
        var track = root.SceneObject.AddComponent<Image>();
        track.Color = Color.Hex("#D5DBE6");
        track.CornerRadius = size.Y * 0.5f;
        var s = root.SceneObject.AddComponent<Slider>();
        var fillArea = Element(root, "Fill Area").Stretch();
        // Starts with no size of its own; the slider receives this rectangle as FillRect below.
        var fill = Image(fillArea, Accent, Vector2.Zero, size.Y * 0.5f, "Fill");
        fill.RaycastTarget = false;
        var handleArea = Element(root, "Handle Slide Area").Stretch();
        float hs = size.Y * 1.6f;
        var handle = Image(handleArea, Color.White, new Vector2(hs, 0), hs * 0.5f, "Handle");
        // Replaces the height of 0 given above. SizeDelta adds to the span between the anchors, so
        // with anchors spanning the track's height the handle ends up hs high: for a track of 40,
        // hs is 64, the delta is 24, and 40 + 24 = 64. Width and height then match, and the radius
        // of hs / 2 makes a circle.
        handle.RectTransform.SizeDelta = new Vector2(hs, hs - size.Y);
        handle.RaycastTarget = false;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        // The range goes in before the value, so the value is never set against a range left over
        // from the component's defaults.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>
    /// A scroll view: a clipping viewport and a content box that grows with its children (a vertical or
    /// horizontal layout group with a size fitter). Add items under <c>scroll.Content</c>.
    /// </summary>
    public static ScrollRect ScrollList(Component parent, Vector2 size, bool vertical = true, float spacing = 16, Color? background = null, string name = "Scroll View") =>
        ScrollList<ScrollRect>(parent, size, vertical, spacing, background, name);

    /// <summary>The same scroll view with a scroll component of a derived kind.</summary>
    public static T ScrollList<T>(Component parent, Vector2 size, bool vertical = true, float spacing = 16, Color? background = null, string name = "Scroll View")
        where T : ScrollRect, new()
    {
        var root = Element(parent, name);
        root.SizeDelta = size;
        var bg = root.SceneObject.AddComponent<Image>();
        bg.Color = background ?? new Color(0, 0, 0, 0.15f);
        var sr = root.SceneObject.AddComponent<T>();
        var viewport = Element(root, "Viewport").Stretch();
        // Clips the content to the viewport; without it, items scrolled out of view would be drawn
        // over their surroundings.
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Element(viewport, "Content");
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            // Anchored along the viewport's top edge with the pivot there too, so the content
            // takes the viewport's width and extra height extends downwards while the top stays
            // put.
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            var g = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            g.Spacing = spacing;
            // The spacing also serves as padding on all four sides. At 16, three items of height
            // 100 need 300 + 2 * 16 between + 2 * 16 outside = 364.
            g.Padding = new RectOffset(spacing, spacing, spacing, spacing);
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            // The same idea turned sideways: pinned to the left edge over the full height, so
            // added width extends to the right.
            content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = Vector2.Zero;
            var g = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = spacing;
            g.Padding = new RectOffset(spacing, spacing, spacing, spacing);
            // Height comes from the anchors here, so only the width follows the children.
            fitter.VerticalFit = FitMode.Unconstrained;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Vertical = vertical;
        // Exactly one axis scrolls, matching the direction in which the content grows.
        sr.Horizontal = !vertical;
        return sr;
    }

    /// <summary>A single-line text field with a placeholder.</summary>
    public static InputField InputField(Component parent, Vector2 size, string placeholder = "", ContentType type = ContentType.Standard, string name = "InputField")
    {
        var bg = Image(parent, Color.White, size, 16, name);
        var f = bg.SceneObject.AddComponent<InputField>();
        f.ContentType = type;
        var ph = Label(bg, placeholder, size.Y * 0.5f, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft, "Placeholder");
        ph.RectTransform.Stretch(20, 0, 20, 0);
        // Unwrapped text matters most for the typed label below: the text block's caret and hit
        // lookups compare x only, so they cannot tell wrapped lines apart. Both labels share size,
        // margins and alignment, so typed text appears where the placeholder stood.
        ph.Wrap = false;
        var text = Label(bg, "", size.Y * 0.5f, Ink, TextAnchor.MiddleLeft, "Text");
        text.RectTransform.Stretch(20, 0, 20, 0);
        text.Wrap = false;
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A drop-down list of options showing the chosen one.</summary>
    public static Dropdown Dropdown(Component parent, Vector2 size, IEnumerable<string> options, int value = 0, string name = "Dropdown")
    {
        var bg = Image(parent, Color.White, size, 16, name);
        var d = bg.SceneObject.AddComponent<Dropdown>();
        var caption = Label(bg, "", size.Y * 0.5f, Ink, TextAnchor.MiddleLeft, "Label");
        // The right margin equals the arrow's square, keeping the caption clear of it: at 400 by
        // 80 the caption spans 20 to 320 and the arrow 320 to 400.
        caption.RectTransform.Stretch(20, 0, size.Y, 0);
        var arrow = Label(bg, "▼", size.Y * 0.4f, Ink, TextAnchor.MiddleCenter, "Arrow");
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(size.Y, size.Y), Vector2.Zero);
        d.CaptionText = caption;
        d.Options.AddRange(options);
        // The value is an index into the options, so they must be added first.
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>A joystick: a ring with a handle; axes "Horizontal" and "Vertical".</summary>
    public static Joystick Joystick(Component parent, float diameter, string name = "Joystick")
    {
        // A radius of half the diameter turns the square into a circle. The handle below does the
        // same: for a diameter of 200 it is 84 wide with a radius of 42.
        var ring = Image(parent, new Color(1, 1, 1, 0.35f), new Vector2(diameter, diameter), diameter * 0.5f, name);
        ring.RoundHitArea = true;
        var j = ring.SceneObject.AddComponent<Joystick>();
        var handle = Image(ring, new Color(1, 1, 1, 0.9f), new Vector2(diameter * 0.42f, diameter * 0.42f), diameter * 0.21f, "Handle");
        // Presses on the handle reach the ring, whose object carries the Joystick.
        handle.RaycastTarget = false;
        j.Handle = handle.RectTransform;
        return j;
    }
}
