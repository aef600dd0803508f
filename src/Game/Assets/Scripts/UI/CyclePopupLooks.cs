/*
 * Builds the daily reward popup from code: Build lays out the card and buttons, prepares a
 * detached tile template, and passes them all to a CyclePopup with a CycleController on the same
 * root object. The popup receives Place as a callback, so the tile layout stays here while the
 * tiles are made from the template elsewhere. The tick on each tile is drawn by a distance
 * function rather than loaded. Build also ties the popup's show and hide events to the
 * cross-promotion card.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.DailyReward;
using static UiBuild;

/// <summary>
/// The daily reward popup over the menu: "DAILY GIFT!", a card of seven day tiles (four over three, today lit,
/// earlier days ticked), the claim button and the video offer that triples it, and its own claimer for a skin.
/// The coins fly to the menu's counter.
/// </summary>
public static class CyclePopupLooks
{
    public const float TileWidth = 210, TileHeight = 170;
    public const float CardY = 810, CardWidth = 980, CardHeight = 1120;
    public static readonly Color Lit = Color.Hex("#FFD166");
    public static readonly Color TileColour = Color.Hex("#FFFFFF");
    public static readonly Color TickGreen = Color.Hex("#06D6A0");

    /// <summary>
    /// Generated on first use, then shared by each later build.
    /// </summary>
    private static readonly Lazy<Sprite> tick = new(() => TickSprite(96));

    /// <summary>Builds the popup under the menu's panels with its controller over the shipped table.</summary>
    public static CycleController Build(MenuLayout layout)
    {
        var root = Panel(layout.Panels, "Daily Reward Popup", Dim);
        root.GetComponent<Image>()!.RaycastTarget = true;
        var rt = root.GetComponent<RectTransform>()!;
        var group = root.AddComponent<CanvasGroup>();

        var card = Box(rt, "Daily Card", 540, CardY, CardWidth, CardHeight);
        Rect(card, "Card Back", CardWidth / 2, CardHeight / 2, CardWidth, CardHeight, Card, 56).RaycastTarget = true;
        Rect(card, "Card Band", CardWidth / 2, 100, CardWidth, 200, Purple, 56);
        Localise(Text(card, "Title", CardWidth / 2, 100, CardWidth - 80, 140, "DAILY GIFT!", 96, Gold), 24);

        // In card coordinates this area spans 220 to 720 vertically, just below the band, which
        // ends at 200. Place works in this box's coordinates.
        var content = Box(card, "Days", CardWidth / 2, 470, CardWidth, 500);
        var template = BuildTile();

        // Both buttons hang from the root, not the card, so they use screen coordinates. The card
        // spans 250 to 1370 there, which keeps this one (1025 to 1175) and the video button (1200
        // to 1340) over its lower part; moving CardY does not move them.
        var claim = UiBuild.Button(rt, "Claim Button", 540, 1100, 520, 150, "CLAIM", Green, () => { }, 72);
        Localise(claim, 30);
        var claimHandler = claim.SceneObject.AddComponent<ButtonStandard>();
        claimHandler.button = claim;
        var rv = BuildRVButton(rt);

        var claimer = ClaimPopup.Build(rt);
        var popup = root.AddComponent<CyclePopup>();
        popup.m_Group = group;
        popup.Init();
        popup.content = content.Transform;
        popup.dailyItemTemplate = template;
        popup.placeTile = Place;
        popup.buttonClaim = claimHandler;
        popup.buttonRV = rv;
        popup.itemClaimer = claimer;
        popup.collectAnimationOrigin = content.Transform;
        // Coins fly to the counter's icon, or to the counter itself when it has no icon.
        popup.collectAnimationDestination = layout.CoinCounter.icon?.Transform ?? layout.CoinCounter.Transform;

        var controller = root.AddComponent<CycleController>();
        // Takes the first cycle table among the data assets; with none loaded this is null.
        controller.cycleData = DataAssets.Current.GetAll<CycleData>().FirstOrDefault();
        controller.cyclePopup = popup;
        // the package's daily reward replaces the menu's own daily gift in its cohort; the command line can ask for it too
        controller.activeWhen = () => GeneralManager.Instance is { dailyRewardsAB: true }
            || DailyRewardSession.Of(controller.SceneObject.World!).OpenRequested
            || controller.SceneObject.World!.GetService<MenuOpenRequest>() is { Panel: MenuOpenRequest.DailyRewardPanel };
        // Popup and controller refer to each other, so this half of the link has to wait until the
        // controller exists.
        popup.cycleController = controller;
        // the services' cross-promotion card would cover the offer; it comes back with the menu
        popup.OnShow += Halyard.HideCrossPromo;
        popup.OnHide += () =>
        {
            // The card returns only when a main menu exists and nothing covers its start; with no
            // menu instance the pattern fails and it stays hidden.
            if (MainMenuManager.Instance is { SomethingOverStart: false }) Halyard.ShowCrossPromo(null, null);
        };
        return controller;
    }

    /// <summary>Four tiles over three, centred in the card's day area.</summary>
    private static void Place(DailyItem tile, int index)
    {
        // The index counts from 0 and the layout expects seven tiles: 0 to 3 fill the upper row, 4
        // to 6 the lower. An eighth would land to the right of the centred three.
        int row = index < 4 ? 0 : 1;
        int inRow = row == 0 ? 4 : 3;
        int col = row == 0 ? index : index - 4;
        // Subtracting half of the last column centres the row. With a pitch of 232, index 0 gives
        // 490 - 1.5 * 232 = 142 and index 3 gives 838; in the row of three, index 4 gives 258 and
        // index 6 gives 722.
        float x = CardWidth / 2 + (col - (inRow - 1) / 2f) * (TileWidth + 22);
        float y = 120 + row * 240;
        At(tile.SceneObject.GetComponent<RectTransform>()!, x, y, TileWidth, TileHeight);
    }

    private static DailyItem BuildTile()
    {
        // Detached, so the template itself belongs to no parent; Place sets the real positions
        // later.
        var obj = SceneObject.CreateDetached("Day Tile");
        var rt = RectTransform.Of(obj);
        At(rt, 0, 0, TileWidth, TileHeight);
        var back = UI.Image(rt, TileColour, new Vector2(TileWidth, TileHeight), 28, "Tile Back");
        back.RectTransform.Stretch();
        back.RaycastTarget = false;

        var plain = UI.Image(rt, Ink.WithAlpha(0.06f), new Vector2(TileWidth, TileHeight), 28, "Background");
        plain.RectTransform.Stretch();
        plain.RaycastTarget = false;
        var lit = UI.Image(rt, Color.White.WithAlpha(0.35f), new Vector2(TileWidth, TileHeight), 28, "Background Collect");
        lit.RectTransform.Stretch(6, 6, 6, 6);
        lit.RaycastTarget = false;

        var day = obj.AddComponent<DayVisual>();
        day.background = back;
        day.activatedColor = Lit;
        day.normalColor = TileColour;
        // The label is right-aligned and ends at 134, the number is left-aligned and starts at
        // 138, so the two read as one phrase whatever the length of the translated word.
        day.text = Text(rt, "Day Label", 72, 26, 124, 40, "DAY", 30, Ink);
        day.text.Alignment = TextAnchor.MiddleRight;
        day.number = Text(rt, "Day Number", 166, 26, 56, 44, "1", 34, Ink);
        day.number.Alignment = TextAnchor.MiddleLeft;

        var visual = obj.AddComponent<RewardContentVisual>();
        visual.background = plain.SceneObject;
        visual.backgroundCollect = lit.SceneObject;
        var coins = Box(rt, "Currency", TileWidth / 2, 105, TileWidth, 120);
        visual.currencyContainer = coins.SceneObject;
        visual.currencyImage = Rect(coins, "Coin", TileWidth / 2, 32, 60, 60, Color.White);
        visual.currencyAmount = Text(coins, "Amount", TileWidth / 2, 88, TileWidth - 20, 44, "+ 0", 36, Ink);
        var skin = Box(rt, "Skin", TileWidth / 2, 120, TileWidth, 150);
        visual.skinContainer = skin.SceneObject;
        visual.skinImage = Rect(skin, "Skin Picture", TileWidth / 2, 70, 130, 130, Color.White);
        // The template starts as an unclaimed coin day: skin and tick are hidden, the currency box
        // is left active.
        skin.SceneObject.SetActive(false);
        visual.tickImage = Rect(rt, "Tick", TileWidth - 36, TileHeight - 36, 60, 60, Color.White);
        visual.tickImage.Sprite = tick.Value;
        visual.tickImage.SceneObject.SetActive(false);

        var item = obj.AddComponent<DailyItem>();
        item.dayVisual = day;
        item.rewardContentVisual = visual;
        item.rectTransform = rt;
        return item;
    }

    /// <summary>The video offer: the kit's RV button with its play sign, greyed while no video is ready.</summary>
    private static ButtonRV BuildRVButton(RectTransform rt)
    {
        var b = UiBuild.Button(rt, "RV Button", 540, 1270, 560, 140, "x3", Purple, () => { }, 72);
        // Uneven insets, 150 against 40, push the label off centre to leave room for the play
        // sign.
        LabelOf(b).RectTransform.Stretch(150, 0, 40, 0);
        var rv = b.SceneObject.AddComponent<ButtonRV>();
        rv.button = b;
        ButtonGroupLooks.DressRV(rv, 100);
        return rv;
    }

    private static Sprite TickSprite(int size) => Sprite.Generate(size, size, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        // Cuts the square to a disc of radius 0.5, comparing squares to avoid a root. The corner
        // (0, 0) gives 0.5, above 0.25, and is transparent.
        if (dx * dx + dy * dy > 0.25f) return Color.White.WithAlpha(0f);
        // a check mark: two strokes meeting low left of centre
        static float Dist(float px, float py, float ax, float ay, float bx, float by)
        {
            float vx = bx - ax, vy = by - ay;
            // Projects the point onto the stroke, as a fraction of its length. The clamp keeps the
            // nearest point between the two ends; without it each stroke would run on as an
            // endless line. The ends must differ, or the division is by zero.
            float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
            float cx = ax + t * vx - px, cy = ay + t * vy - py;
            return MathF.Sqrt(cx * cx + cy * cy);
        }
        // Both strokes share the point (0.43, 0.68), so taking the smaller distance joins them
        // without a gap. The 0.07 limit is half the stroke's width: about 13 pixels across at size
        // 96.
        float d = MathF.Min(Dist(u, v, 0.27f, 0.52f, 0.43f, 0.68f), Dist(u, v, 0.43f, 0.68f, 0.74f, 0.34f));
        return d < 0.07f ? Color.White : TickGreen;
    });
}
