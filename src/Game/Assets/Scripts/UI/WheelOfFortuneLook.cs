/*
 * Builds the wheel of fortune's screen under an existing object and connects it to the module that
 * runs the offer and the visual that moves the wheel. Build looks up the wheel's data by table id,
 * draws the parts from back to front, then adds the module and the visual and hands them
 * references to those parts. Slices are not made here but on demand, through the sliceTemplate
 * callback. The pointer follows the visual's CursorMoved event, and the lamps run from an animator
 * whose trigger names come from WheelOfFortuneVisual.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tech.WheelOfFortune;
using static UiBuild;

/// <summary>
/// The wheel of fortune's screen on the offers' canvas: the title, a gold rim with its ring of lamps, the slices
/// drawn as radial wedges, the pointer from the hub, the SPIN button and, after a coin win, the offer group below.
/// </summary>
public static class WheelOfFortuneLook
{
    /// <summary>
    /// One key for the visual data, the spin data, the reward overrides and the offer wiring, so
    /// the four must be stored under the same id.
    /// </summary>
    public const int TableId = 910;
    /// <summary>
    /// The wheel covers 810 ± 450, from 360 to 1260, between the title, which ends at 290, and the
    /// SPIN button, which starts at 1420.
    /// </summary>
    public const float CenterY = 810f;
    public const float Diameter = 900f;
    public const int LampCount = 18;
    /// <summary>
    /// The needle's opening angle. It sets the filled share of the needle's disc, and half of it
    /// centres the needle on its direction in Cursor.Point.
    /// </summary>
    public const float NeedleDegrees = 10f;

    /// <summary>
    /// The object must already have a RectTransform. Missing data doesn't stop the build: it logs a
    /// warning, visual data falls back to defaults, and absent spin data is passed on as null.
    /// </summary>
    public static WheelOfFortune Build(RVModulesLayerParts parts, SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        var assets = DataAssets.Current;
        var visualData = WheelOfFortuneVisualData.Find(assets, TableId);
        var sequence = WheelOfFortuneSequenceData.Find(assets, TableId);
        if (visualData == null) Log.Warning("WheelOfFortune: no wheel visual data; default sizes and white slices");
        if (sequence == null) Log.Warning("WheelOfFortune: no spin data; the wheel lands at once");
        // The fallback carries one colour because the flakes below pick theirs with i %
        // sliceColor.Length, which would throw on an empty array.
        var v = visualData ?? new WheelOfFortuneVisualData { sliceColor = [Color.White] };

        // Rect turns presses off, so they are turned on again here to keep them from reaching what
        // lies under the screen.
        Rect(rt, "Backdrop", Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Dim).RaycastTarget = true;
        Localise(Text(rt, "Title", 540, 215, 940, 150, "WHEEL OF CHANCE", 104, Gold), 28);

        var wheel = Box(rt, "Wheel", 540, CenterY, Diameter, Diameter);
        var rim = Centered(UI.Image(wheel, v.outterBorderColor, new Vector2(Diameter, Diameter), Diameter / 2f, "Rim"), Diameter);
        rim.RaycastTarget = false;
        var background = Centered(UI.Image(wheel, v.backgroundColor, new Vector2(Diameter, Diameter), Diameter / 2f, "Background"), Diameter);
        background.RaycastTarget = false;

        // Created before the lamps and the cursor, so slices added to it later are still drawn
        // beneath both.
        var sliceRoot = UI.Element(wheel, "Slices").Place(new Vector2(0.5f, 0.5f), new Vector2(Diameter, Diameter), Vector2.Zero);
        var lamps = BuildLamps(wheel);
        var cursor = BuildCursor(wheel, v);

        var burstRoot = UI.Element(wheel, "Reward Particles").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var burst = burstRoot.SceneObject.AddComponent<WheelBurst>();
        // The 28 flakes are made once, hidden, and kept in the burst's list. Their colours cycle
        // through the slice colours, and the two remainders vary the shape: flake 0 is a 26 wide
        // circle, flake 1 an 18 by 26 piece with small corners.
        for (int i = 0; i < 28; i++)
        {
            var flake = UI.Image(burstRoot, v.sliceColor[i % v.sliceColor.Length], new Vector2(26, 26), i % 3 == 0 ? 13 : 4, "Flake");
            flake.RaycastTarget = false;
            flake.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? 26 : 18, 26), Vector2.Zero);
            flake.SceneObject.SetActive(false);
            burst.flakes.Add(flake);
        }

        var module = obj.AddComponent<WheelOfFortune>();
        // The empty callback leaves just the click sound that UiBuild.Button adds to a press; the
        // button itself is handed to the module as spinButton.
        var spin = Button(rt, "Spin Button", 540, 1505, 560, 170, "SPIN", Green, () => { }, 84);
        Localise(spin, 29);
        module.spinButton = spin;
        module.animationSource = wheel.Transform;
        module.animatedGif = BuildGif(rt);
        module.animatedGif.SceneObject.SetActive(false);

        RVModulesLayer.WireOffer(module, rt.Transform, TableId);
        module.overrides = RewardPickerOverrides.Find(assets, TableId);

        var visual = obj.AddComponent<WheelOfFortuneVisual>();
        visual.module = module;
        // The visual gets v, which is never null, but sequence can be null, as the warning above
        // says.
        visual.visual = v;
        visual.sequence = sequence;
        visual.isSizeCommon = v.isSizeCommon;
        visual.perSlicePercentage = v.perSlicePercentage;
        visual.perSliceSizeInDegree = v.perSliceSizeInDegree;
        visual.canvasGroupBackground = background.RectTransform;
        visual.sliceRoot = sliceRoot;
        visual.cursorRoot = cursor.root.Transform;
        visual.lampsAnimator = lamps;
        visual.particlesReward = burst;
        // Slices measure 900 - 84 = 816, which leaves a ring 42 wide around them for the lamps.
        // Changing the 84 means changing the 21 in BuildLamps, which is half that ring.
        visual.sliceTemplate = (root, index) => BuildSlice(root, index, Diameter - 84f);
        visual.CursorMoved += cursor.Point;
        // Sets the starting direction directly, since the needle and its tip have no direction
        // until the first CursorMoved.
        cursor.Point(90f);
        module.wheelVisual = visual;
        return module;
    }

    /// <summary>
    /// Places an image in the middle of its parent and returns it, so creation and placing fit in
    /// one expression. A corner radius of half the size, as the callers pass, makes it a disc.
    /// </summary>
    private static Image Centered(Image img, float size)
    {
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero);
        return img;
    }

    /// <summary>One slice: its wedge, the lit overlay, the reward's icon and its amount.</summary>
    public static WheelOfFortuneSlice BuildSlice(RectTransform root, int index, float size)
    {
        // The slice comes out as a blank: two full white discs, an icon without a picture and an
        // empty label, all centred. Angle, colour and reward are left to whoever asked for it. The
        // overlay is created after the image, and the icon and label after both, so they stay
        // readable on top.
        var srt = UI.Element(root, "Slice " + index).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero);
        var slice = srt.SceneObject.AddComponent<WheelOfFortuneSlice>();
        slice.image = Centered(UI.Image(srt, Color.White, new Vector2(size, size), size / 2f, "Image"), size);
        slice.image.RaycastTarget = false;
        slice.imageOverlay = Centered(UI.Image(srt, Color.White, new Vector2(size, size), size / 2f, "Overlay"), size);
        slice.imageOverlay.RaycastTarget = false;
        var icon = UI.Image(srt, Color.White, new Vector2(110, 110), 0, "Icon");
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        slice.rewardIcon = icon;
        var label = UI.Label(srt, "", 58, Color.White, TextAnchor.MiddleCenter, "Label");
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        label.Style = FontStyle.Bold;
        label.SetOutline(Ink, 4f);
        slice.label = label;
        return slice;
    }

    /// <summary>The lamps round the rim and the animator whose "Idle" and "Spin" clips run them.</summary>
    private static Animator BuildLamps(RectTransform wheel)
    {
        var ring = UI.Element(wheel, "Lamps").Place(new Vector2(0.5f, 0.5f), new Vector2(Diameter, Diameter), Vector2.Zero);
        var look = ring.SceneObject.AddComponent<WheelLamps>();
        // 450 - 21 = 429 is the middle of the ring between the slices' edge at 408 and the wheel's
        // edge at 450, so a lamp 26 wide fits with 8 to spare on either side.
        float r = Diameter / 2f - 21f;
        for (int i = 0; i < LampCount; i++)
        {
            // Lamps are 360 / 18 = 20 degrees apart, starting at 90 and counting down: 90, 70, 50
            // and so on.
            float a = 90f - i * 360f / LampCount;
            var lamp = UI.Image(ring, look.off, new Vector2(26, 26), 13, "Lamp " + i);
            lamp.RaycastTarget = false;
            lamp.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(26, 26), WheelOfFortuneSlice.Direction(a) * r);
            look.lamps.Add(lamp);
        }
        // An empty element of no size whose rotation serves as a number. The clips turn it and
        // WheelLamps holds a reference to it, so the lamps themselves stay in place.
        var phase = UI.Element(ring, "Phase").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var animator = phase.SceneObject.AddComponent<Animator>();
        animator.Controller = LampsController();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        look.phase = phase.Transform;
        look.animator = animator;
        return animator;
    }

    /// <summary>
    /// Built on first use and then shared by any wheel built later, as nothing in it depends on a
    /// particular screen.
    /// </summary>
    private static readonly Lazy<AnimatorController> lampsController = new(() =>
    {
        // the phase is the ring's turn: at rest two lamps' worth a second (every other lamp blinks), spinning a
        // whole lap in 0.6 s
        float step = 360f / LampCount;
        // The curve holds 0 for the first half second and 20 degrees, one lamp's spacing, for the
        // second half.
        var idle = new AnimationClip(WheelOfFortuneVisual.IdleTrigger, 1f, loop: true)
            .Add("", AnimatedProperty.RotationZ, AnimationCurve.Step((0f, 0f), (0.5f, step), (1f, step)));
        // Key times are fractions of the clip, so the lap takes 0.6 s, about 30 lamp spacings a
        // second. It ends at 359 because 360 is the same rotation as 0, where the next loop
        // begins.
        var spin = new AnimationClip(WheelOfFortuneVisual.SpinTrigger, 0.6f, loop: true)
            .Add("", AnimatedProperty.RotationZ, AnimationCurve.Linear((0f, 0f), (1f, 359f)));
        var c = new AnimatorController("WheelLamps");
        c.AddTrigger(WheelOfFortuneVisual.SpinTrigger).AddTrigger(WheelOfFortuneVisual.IdleTrigger);
        // Each name serves as clip, state and trigger at once, so setting a trigger selects the
        // state of that name.
        c.AddState(WheelOfFortuneVisual.IdleTrigger, idle);
        c.AddState(WheelOfFortuneVisual.SpinTrigger, spin);
        c.BaseLayer.DefaultState = WheelOfFortuneVisual.IdleTrigger;
        // Transitions from any state with no blend time switch the lamps at once, whichever clip
        // is running.
        c.BaseLayer.AddAnyStateTransition(WheelOfFortuneVisual.SpinTrigger, 0f).When(WheelOfFortuneVisual.SpinTrigger);
        c.BaseLayer.AddAnyStateTransition(WheelOfFortuneVisual.IdleTrigger, 0f).When(WheelOfFortuneVisual.IdleTrigger);
        return c;
    });

    private static AnimatorController LampsController() => lampsController.Value;

    /// <summary>
    /// Holds the moving parts of the pointer, so that Build can subscribe Point to the visual
    /// without knowing the images.
    /// </summary>
    private sealed class Cursor(RectTransform root, Image needle, Image tip)
    {
        public readonly RectTransform root = root;

        /// <summary>Points the needle and its tip along a wheel direction.</summary>
        public void Point(float direction)
        {
            // The fill angle runs the opposite way from the wheel's direction and starts 90
            // degrees off. Taking off half the opening puts the wedge's middle on the direction:
            // 90 gives -5, so the wedge covers -5 to 5, and 0 gives 85.
            needle.FillAngleOffset = 90f - direction - NeedleDegrees / 2f;
            // The tip's centre lies at 450 - 110 = 340, just inside the needle's end at 350, so
            // the ball caps the wedge.
            tip.RectTransform.AnchoredPosition = WheelOfFortuneSlice.Direction(direction) * (Diameter / 2f - 110f);
        }
    }

    /// <summary>The pointer: a wedge from the hub with a ball at its tip, over a gold hub.</summary>
    private static Cursor BuildCursor(RectTransform wheel, WheelOfFortuneVisualData v)
    {
        var root = UI.Element(wheel, "Cursor").Place(new Vector2(0.5f, 0.5f), new Vector2(Diameter, Diameter), Vector2.Zero);
        float len = Diameter - 200f;
        // Created before the needle so it lies underneath, and 16 larger across, so it shows 8
        // beyond the needle's end.
        var shadow = Centered(UI.Image(root, new Color(0, 0, 0, 0.35f), new Vector2(len + 16, len + 16), (len + 16) / 2f, "Needle Shadow"), len + 16);
        var needle = Centered(UI.Image(root, v.cursorColor, new Vector2(len, len), len / 2f, "Needle"), len);
        foreach (var img in new[] { shadow, needle })
        {
            img.RaycastTarget = false;
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            // 10 / 360 fills about 2.8% of the disc, which turns it into a thin wedge from the
            // centre.
            img.FillAmount = NeedleDegrees / 360f;
        }
        var tip = UI.Image(root, v.cursorColor, new Vector2(64, 64), 32, "Tip");
        tip.RaycastTarget = false;
        tip.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        // A child of the tip, so it travels with the ball when Point moves it.
        var shine = UI.Image(tip, new Color(1, 1, 1, 0.55f), new Vector2(24, 24), 12, "Shine");
        shine.RaycastTarget = false;
        shine.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24), new Vector2(-10, 10));
        // Drawn after the needle, the hub covers its inner 75 and hides the point where the wedge
        // narrows to nothing.
        var hub = Centered(UI.Image(root, v.outterBorderColor, new Vector2(150, 150), 75, "Hub"), 150);
        hub.RaycastTarget = false;
        var hubInner = Centered(UI.Image(root, v.backgroundColor, new Vector2(96, 96), 48, "Hub Inner"), 96);
        hubInner.RaycastTarget = false;
        var cursor = new Cursor(root, needle, tip);
        var shadowMover = root.SceneObject.AddComponent<NeedleShadow>();
        shadowMover.needle = needle;
        shadowMover.shadow = shadow;
        return cursor;
    }

    /// <summary>Keeps the needle's shadow under it.</summary>
    private sealed class NeedleShadow : Behaviour
    {
        public Image? needle, shadow;
        protected override void LateUpdate()
        {
            // Cursor.Point moves the needle alone, so the shadow copies its angle in LateUpdate,
            // after the frame's updates have run. One degree less lets a sliver show along one
            // side.
            if (needle != null && shadow != null) shadow.FillAngleOffset = needle.FillAngleOffset - 1f;
        }
    }

    /// <summary>The hint beside the video button: a badge that beats ("wheel gif").</summary>
    private static Animator BuildGif(RectTransform rt)
    {
        // The badge spans 825 to 975 across, just right of the SPIN button's edge at 820. The text
        // inside is placed at 75, 75 because positions count from the parent's top-left corner,
        // here the badge's.
        var badge = Rect(rt, "Animated Gif", 900, 1420, 150, 150, Red, 75);
        Text(badge, "Gif Text", 75, 75, 140, 90, "x3", 64, Color.White);
        var animator = badge.SceneObject.AddComponent<Animator>();
        // Both axes share the same keys, so the badge stays round as it grows, and the curve ends
        // at its starting scale so the loop has no jump.
        var beat = new AnimationClip(WheelOfFortune.GifState, 0.8f, loop: true)
            .Keys("", AnimatedProperty.ScaleX, (0, 1f), (0.5f, 1.18f), (1, 1f))
            .Keys("", AnimatedProperty.ScaleY, (0, 1f), (0.5f, 1.18f), (1, 1f));
        var c = new AnimatorController("WheelGif");
        c.AddState(WheelOfFortune.GifState, beat);
        animator.Controller = c;
        // Unscaled time keeps the badge beating while the game is paused.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }
}
