/*
 * Builds the daily gift and wheel of chance panels in code and wires them to the managers that run
 * them. Each build method puts a manager on a holder, draws a hidden panel under that holder,
 * hands the manager the pieces it will show or change, and stores the panel and manager in the
 * MenuLayout. Both need the layout's Panels and the matching menu button to exist already, because
 * the countdown line is added to that button. The wheel is not rotated as one object: the manager
 * raises Turned with an angle, and WheelDrawing places the sectors, pegs and rewards again from
 * it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using static UiBuild;

/// <summary>The daily gift and wheel of chance panels, built in code over the menu's main page.</summary>
public static class GiftPanels
{
    /// <summary>The days' coins; the last day is a skin (or <see cref="DailyPanelManager.noMoreSkinReward"/> coins).</summary>
    public static readonly int[] DailyAmounts = [100, 150, 200, 250, 300, 400, 0];
    public static readonly Color ClaimedColor = Color.Hex("#A8DDF5");
    /// <summary>
    /// With the 60 units added for the rim and shadow, the drawing covers y 905 - 390 = 515 to 905
    /// + 390 = 1295. That fits between the subtitle, which ends at 463, and the Spin button, which
    /// starts at 1320; check both when changing either number.
    /// </summary>
    public const float WheelCenterY = 905f, WheelDiameter = 720f;

    /// <summary>A timer line under a menu side button's title: the countdown, or "Ready!".</summary>
    private static Label TimerLine(Button button)
    {
        var title = LabelOf(button);
        // The title gives up a strip 52 high for the timer. The timer is 46 high and centred at
        // 150 - 30 = 120, so it covers 97 to 143 of the button's height.
        title.RectTransform.Stretch(6, 52, 6, 4);
        var timer = Text(button, "Timer", MenuPanels.SideButtonWidth / 2f, MenuPanels.SideButtonHeight - 30, MenuPanels.SideButtonWidth - 16, 46, "", 34);
        timer.MinSize = 14;
        return timer;
    }

    // the portrait shown for "a new skin": one the player does not own yet, when there is one
    private static Sprite? NewSkinPicture()
    {
        // the first two are every player's from the start
        for (int id = 2; id < SkinCatalog.Count; id++)
            if (!Settings.HasKey(MainMenuManager.SkinKey(id))) return SkinIcons.For(id);
        // Reached when every skin from id 2 up has its key saved. Shows id 2 then, or the last
        // skin of a shorter catalog: two skins give id 1.
        return SkinIcons.For(Math.Min(2, SkinCatalog.Count - 1));
    }

    public static void BuildDaily(MenuLayout l, MainMenuManager manager)
    {
        // The manager goes on this holder and not on the panel root, so hiding the root leaves the
        // manager's own object active.
        var holder = UI.Element(l.Panels, "Daily Gift").Stretch();
        var daily = holder.SceneObject.AddComponent<DailyPanelManager>();
        daily.mainMenuManager = manager;
        daily.timerButton = l.DailyTimer = TimerLine(l.DailyButton);

        var root = Panel(holder, "Daily Panel", Dim);
        var t = root.Transform;
        Rect(t, "Daily Card", 540, 950, 960, 1300, Card, 48).RaycastTarget = true;
        Rect(t, "Daily Banner", 540, 380, 960, 150, Gold, 48);
        Localise(Text(t, "Daily Title", 520, 380, 640, 120, "DAILY GIFT!", 84, Ink), 24);
        Button(t, "Close Daily", 950, 380, 110, 110, "X", Red, () => manager.OpenDailyMenu(false), 56);

        var coin = Sprite.Load("Sprites/coin");
        // Days count from 1 but DailyAmounts from 0, so DailyPanelManager.Days may not exceed the
        // array's length, or the lookup below throws.
        for (int day = 1; day <= DailyPanelManager.Days; day++)
        {
            bool last = day == DailyPanelManager.Days;
            float w = last ? 840 : 260, h = last ? 230 : 230;
            // Ordinary days fill rows of three, and the last gets a wide tile centred below them.
            // Day 5 gives column 4 % 3 = 1 and row 4 / 3 = 1, so x = 540 and y = 865. The last
            // tile's y of 1130 is where a third row would start.
            float x = last ? 540 : 250 + ((day - 1) % 3) * 290;
            float y = last ? 1130 : 600 + ((day - 1) / 3) * 265;
            // Made before the tile so that it lies behind it, with 13 units showing on each side.
            var glow = Rect(t, $"Day {day} Glow", x, y, w + 26, h + 26, Gold, 44);
            var tile = Rect(t, $"Day {day}", x, y, w, h, Color.White, 32);
            var b = tile.SceneObject.AddComponent<DailyButton>();
            b.dayId = day;
            b.rewardAmount = DailyAmounts[day - 1];
            b.isSkin = last;
            b.panelImage = tile;
            b.claimedColor = ClaimedColor;
            b.readyHighlight = glow.SceneObject;
            b.dayText = Text(tile, "Day", w / 2, 36, w - 24, 54, "DAY", 40, Ink);
            if (last)
            {
                var skin = Rect(tile, "Skin Picture", w / 2 - 150, 130, 150, 150, Color.White, 24);
                // Chosen once, while the menu is being built; unlocking a skin later does not
                // change it here.
                skin.Sprite = NewSkinPicture();
                skin.PreserveAspect = true;
                daily.skinImage = skin.SceneObject;
                // Stands on the same spot as the skin picture and starts hidden. The manager holds
                // both, so coins can take the skin's place when no skin is left to give.
                var coins = Rect(tile, "Coin Picture", w / 2 - 150, 130, 120, 120, Color.White);
                coins.Sprite = coin;
                daily.coinReplacementImage = coins.SceneObject;
                coins.SceneObject.SetActive(false);
                b.rewardText = Text(tile, "Reward", w / 2 + 90, 130, 400, 90, "", 64, Gold);
            }
            else
            {
                Rect(tile, "Coin", w / 2, 112, 78, 78, Color.White).Sprite = coin;
                b.rewardText = Text(tile, "Reward", w / 2, 190, w - 20, 56, "", 46, Gold);
            }
            b.tickImage = Tick(tile, w - 44, 44).SceneObject;
            // Called only now because the day, amount, labels, tick and highlight must be set
            // before the tile can refresh itself.
            b.RefreshTexts();
            b.MarkAsUnclaimed();
            // Added in day order, so the tile of a day sits at index day - 1.
            daily.dailyButtons.Add(b);
        }

        // The claim buttons (y 1295 to 1560) and the waiting timer (1355 to 1485) overlap, so they
        // are alternatives. The claim group starts active and the waiting group hidden.
        var claim = Panel(t, "Claim Buttons");
        Localise(Button(claim.Transform, "Claim", 540, 1360, 480, 130, "CLAIM", Green, () => daily.ClaimReward(false), 64), 30);
        var twice = Button(claim.Transform, "Claim Double", 540, 1505, 480, 110, "\u25B6  x2", Purple, daily.WatchRewardVideo, 56);
        // Hidden separately from its group, so showing the claim group does not by itself offer
        // the double reward.
        twice.SceneObject.SetActive(false);
        daily.claimButtonPanel = claim;
        daily.doubleRewardButtonABTest = twice.SceneObject;

        var waiting = Panel(t, "Daily Waiting");
        Rect(waiting.Transform, "Timer Back", 540, 1420, 860, 130, Ink.WithAlpha(0.08f), 40);
        daily.timerText = Text(waiting.Transform, "Daily Timer", 540, 1420, 820, 110, "", 56, Ink);
        waiting.SetActive(false);
        daily.waitingPanel = waiting;

        UiClips.Attach(root, UiClips.Panel);
        root.SetActive(false);
        l.DailyPanel = root;
        l.Daily = daily;
    }

    /// <summary>A green disc with a tick drawn from dots (no glyph needed).</summary>
    private static Image Tick(Component parent, float x, float y)
    {
        var disc = Rect(parent, "Tick", x, y, 70, 70, Green, 35);
        var pts = new List<Vector2>();
        // The short stroke: five dots about 4 units apart and 11 wide, so they merge into a line.
        // Here y grows downward, which makes (29, 48) the tick's lowest point.
        for (int i = 0; i <= 4; i++) pts.Add(Vector2.Lerp(new Vector2(17, 36), new Vector2(29, 48), i / 4f));
        // Starts at 1 because the short stroke has already put a dot on the shared corner.
        for (int i = 1; i <= 8; i++) pts.Add(Vector2.Lerp(new Vector2(29, 48), new Vector2(53, 22), i / 8f));
        foreach (var p in pts) Rect(disc, "Stroke", p.X, p.Y, 11, 11, Color.White, 5.5f);
        disc.SceneObject.SetActive(false);
        return disc;
    }

    public static void BuildWheel(MenuLayout l, MainMenuManager manager)
    {
        var holder = UI.Element(l.Panels, "Wheel Of Chance").Stretch();
        var wheel = holder.SceneObject.AddComponent<WheelPanelManager>();
        wheel.mainMenuManager = manager;
        wheel.menuButton = l.WheelButton;
        wheel.timerButtonText = l.WheelTimer = TimerLine(l.WheelButton);

        var root = Panel(holder, "Wheel Panel", Dim);
        var t = root.Transform;
        Rect(t, "Wheel Card", 540, 960, 960, 1400, Card, 48).RaycastTarget = true;
        Rect(t, "Wheel Banner", 540, 330, 960, 150, Red, 48);
        Localise(Text(t, "Wheel Title", 520, 330, 640, 120, "WHEEL OF CHANCE", 76), 28);
        Localise(Text(t, "Wheel Subtitle", 540, 428, 860, 70, "Spin the wheel!", 52, Ink), 33);
        var close = Button(t, "Close Wheel", 950, 330, 110, 110, "X", Ink.WithAlpha(0.7f), () => manager.OpenWheelMenu(false), 56);

        var drawing = BuildWheelDrawing(t, wheel);
        // The manager reports only an angle; this subscription is what makes the wheel visibly
        // turn.
        wheel.Turned += drawing.Show;

        var spin = Localise(Button(t, "Spin", 540, 1390, 480, 140, "SPIN", Green, wheel.Spin, 72), 29);
        wheel.spinButtonABTest = spin.SceneObject;
        var waiting = Panel(t, "Wheel Waiting");
        wheel.timerText = Text(waiting.Transform, "Wheel Timer", 540, 1360, 860, 100, "", 54, Ink);
        var now = Localise(Button(waiting.Transform, "Spin Now", 540, 1500, 480, 120, "SPIN NOW", Purple, wheel.WatchRewardVideo, 56), 32);
        // the video mark stands apart from the text, which follows the language
        Text(now, "Play", 70, 60, 60, 70, "\u25B6", 50);
        LabelOf(now).RectTransform.Stretch(100, 0, 30, 0);
        // Hidden inside a group that is hidden too, so both must be activated before the button
        // appears. The timer can therefore show without it.
        now.SceneObject.SetActive(false);
        waiting.SetActive(false);
        // This field holds the whole waiting group, timer included; the button itself goes into
        // the field on the next line.
        wheel.spinNowButton = waiting;
        wheel.spinButtonImmediatelyABTest = now.SceneObject;
        wheel.buttonsToDeactivateDuringSpin.AddRange([close, spin, now]);

        UiClips.Attach(root, UiClips.Panel);
        root.SetActive(false);
        l.WheelPanel = root;
        l.Wheel = wheel;
    }

    /// <summary>The wheel's parts, placed again at each angle: sectors, pegs, rewards; the pointer and hub stay.</summary>
    public sealed class WheelDrawing
    {
        /// <summary>
        /// Angles are clockwise degrees from the top with the wheel at angle 0. They stay as built,
        /// and Show only subtracts the current angle from them.
        /// </summary>
        public readonly List<(Image image, float from, float to)> sectors = new();
        public readonly List<(RectTransform part, float at, float radius)> parts = new();

        /// <summary>
        /// Places everything from the stored angles and not from the last position, so rounding
        /// errors do not add up over a spin. A peg at 90 with the wheel at 30 is drawn at 60, so
        /// the point stored at angle A is under the pointer when the wheel is at A. Parts are moved
        /// but not rotated, which keeps amounts and pictures upright.
        /// </summary>
        public void Show(float angle)
        {
            foreach (var (image, from, to) in sectors) image.FillAngleOffset = from - angle;
            foreach (var (part, at, radius) in parts) part.AnchoredPosition = Around(at - angle, radius);
        }

        /// <summary>A point at a clockwise angle from the top, on a circle about the wheel's centre.</summary>
        public static Vector2 Around(float clockwiseFromTop, float radius)
        {
            // Turns a clockwise angle from the top into the anticlockwise angle from the right
            // that Cos and Sin expect. 0 gives (0, radius), the top; 90 gives (radius, 0), the
            // right. Here y grows upward, unlike in the Rect and Text calls.
            float r = (90f - clockwiseFromTop) * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r)) * radius;
        }
    }

    /// <summary>
    /// The order of creation is the order of drawing: shadow, rim, sectors, rewards, pegs, hub,
    /// pointer. Moving a block changes what covers what.
    /// </summary>
    private static WheelDrawing BuildWheelDrawing(Transform t, WheelPanelManager wheel)
    {
        const float d = WheelDiameter, r = d / 2f;
        var box = Box(t, "Wheel", 540, WheelCenterY, d + 60, d + 60);
        // Anchors a part to the middle of its parent, so that the offsets from Around can be used
        // directly as its AnchoredPosition.
        RectTransform Centered(RectTransform rt, float w, float h, Vector2 at) => rt.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), at);
        Image Disc(string name, float size, Color color)
        {
            var img = UI.Image(box, color, new Vector2(size, size), size / 2f, name);
            img.RaycastTarget = false;
            Centered(img.RectTransform, size, size, Vector2.Zero);
            return img;
        }
        Disc("Shadow", d + 60, Ink.WithAlpha(0.25f));
        Disc("Rim", d + 40, Gold);
        var drawing = new WheelDrawing();
        // The code reads indexes 0 to 3, so four ascending angles are needed. The sector that
        // crosses the top ends at the first border plus 360: borders of 300 and 40 would make it
        // run from 300 to 400, 100 degrees wide. The four widths then add up to 360.
        int[] borders = WheelPanelManager.DefaultTriggerAngles;
        // result index by sector, clockwise from the last border round to the first
        (int result, float from, float to, Color color)[] sectors =
        [
            (0, borders[3], borders[0] + 360, Blue),
            (2, borders[0], borders[1], Color.Hex("#F4A52E")),
            (1, borders[1], borders[2], Green),
            (3, borders[2], borders[3], Purple),
        ];
        foreach (var (result, from, to, color) in sectors)
        {
            var img = Disc("Sector " + result.ToString(CultureInfo.InvariantCulture), d, color);
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillOrigin = 0;
            // The width is fixed here, a 90 degree sector filling 0.25 of the disc; turning
            // changes only where the fill starts.
            img.FillAmount = (to - from) / 360f;
            drawing.sectors.Add((img, from, to));
        }
        var amounts = new List<(int result, Label label)>();
        foreach (var (result, from, to, _) in sectors)
        {
            // The 360 added to the sector over the top matters here: 300 and 400 have their middle
            // at 350, while 300 and 40 would give 170, on the opposite side.
            float mid = (from + to) / 2f;
            if (result == 3)
            {
                var skin = UI.Image(box, Color.White, new Vector2(150, 150), 24, "New Skin");
                skin.RaycastTarget = false;
                skin.Sprite = NewSkinPicture();
                skin.PreserveAspect = true;
                drawing.parts.Add((Centered(skin.RectTransform, 150, 150, Vector2.Zero), mid, r * 0.58f));
                wheel.skinImage = skin.SceneObject;
                var coins = UI.Element(box, "Skin Coins");
                Centered(coins, 200, 100, Vector2.Zero);
                amounts.Add((3, Text(coins, "Amount", 100, 50, 200, 90, "", 60)));
                // Registered although it starts hidden, so it keeps turning with the wheel and is
                // in the right place whenever it replaces the skin picture.
                drawing.parts.Add((coins, mid, r * 0.6f));
                coins.SceneObject.SetActive(false);
                wheel.replacingCoinReward = coins.SceneObject;
                continue;
            }
            var label = UI.Element(box, "Reward " + result.ToString(CultureInfo.InvariantCulture));
            Centered(label, 200, 100, Vector2.Zero);
            amounts.Add((result, Text(label, "Amount", 100, 50, 200, 90, "", 66)));
            drawing.parts.Add((label, mid, r * 0.6f));
        }
        // Rewrites the amounts from the manager's current rewards: result 2 is the big one, 3 the
        // coins given instead of a skin, 0 and 1 the small one. It has to be called again whenever
        // those rewards change.
        wheel.amountsChanged = w =>
        {
            foreach (var (result, label) in amounts)
                label.Text = (result switch { 2 => w.bigCoinReward, 3 => w.skinReplacementReward, _ => w.smallCoinReward }).ToString(CultureInfo.InvariantCulture);
        };
        // The labels were made empty, so this first call fills them.
        wheel.amountsChanged(wheel);
        foreach (int b in borders)
        {
            var peg = UI.Element(box, "Peg " + b.ToString(CultureInfo.InvariantCulture));
            Centered(peg, 30, 30, Vector2.Zero);
            var outer = UI.Image(peg, Ink, new Vector2(30, 30), 15, "Peg Edge");
            outer.RaycastTarget = false;
            outer.RectTransform.Stretch();
            var inner = UI.Image(peg, Color.White, new Vector2(20, 20), 10, "Peg");
            inner.RaycastTarget = false;
            Centered(inner.RectTransform, 20, 20, Vector2.Zero);
            // Centred at 360 - 18 = 342 with a half size of 15, so a peg reaches 357 and stays
            // just inside the wheel's edge.
            drawing.parts.Add((peg, b, r - 18f));
        }
        Disc("Hub Edge", 130, Gold);
        Disc("Hub", 96, Card);

        // the pointer: a wedge whose point dips into the wheel's top, kicked by each peg
        var pointer = UI.Element(box, "Pointer");
        // The wedge's point is the centre of this element, 6 units inside the wheel's edge. It is
        // not added to the drawing's parts, so Show leaves it at the top.
        Centered(pointer, 170, 170, new Vector2(0, r - 6f));
        var shade = UI.Image(pointer, Ink.WithAlpha(0.5f), new Vector2(186, 186), 93, "Pointer Edge");
        var tip = UI.Image(pointer, Red, new Vector2(170, 170), 85, "Pointer Tip");
        foreach (var (img, size) in new[] { (shade, 186f), (tip, 170f) })
        {
            img.RaycastTarget = false;
            Centered(img.RectTransform, size, size, Vector2.Zero);
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillOrigin = 0;
            // Starting 16 degrees before the top and filling 32 centres the wedge on the vertical.
            img.FillAngleOffset = -16f;
            img.FillAmount = 32f / 360f;
        }
        var triangle = pointer.SceneObject.AddComponent<WheelTriangle>();
        triangle.animator = UiClips.Attach(pointer.SceneObject, PointerClips.Value);
        wheel.wheelTriangle = triangle;
        // Every part was created at the centre; without this they would lie piled up there until
        // the first Turned.
        drawing.Show(0f);
        return drawing;
    }

    /// <summary>
    /// Made on first use and then shared. The kick widens and flattens the pointer and brings both
    /// scales back to 1, so it ends in its normal shape. Clip and state both take their name from
    /// WheelTriangle.PushedState.
    /// </summary>
    private static readonly Lazy<AnimatorController> PointerClips = new(() =>
    {
        var kick = new AnimationClip(WheelTriangle.PushedState, 0.15f, false)
            .Keys("", AnimatedProperty.ScaleX, (0f, 1f), (0.4f, 1.25f), (1f, 1f))
            .Keys("", AnimatedProperty.ScaleY, (0f, 1f), (0.4f, 0.85f), (1f, 1f));
        var c = new AnimatorController("WheelPointer");
        c.AddState("Idle", null);
        c.AddState(WheelTriangle.PushedState, kick);
        return c;
    });
}
