/*
 * Builds the chest room's screen in code and hands back the room component wired to it. Build lays
 * out the panel, then gives the key row and the chest grid one inactive template each, with a
 * callback that positions an item by its index. The animator controllers are made on first use and
 * then shared, and their triggers and states take their names from constants on ChestVisual and
 * ChestHidder. Clips reach pieces by object name and end with events, so object names, clip paths
 * and event names must stay in step.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.ChestRoom;
using RoomChest = TamberPackages.Tech.ChestRoom.Chest;
using TamberPackages.Tech.RVModules;
using static UiBuild;
using Room = TamberPackages.Tech.ChestRoom.ChestRoom;

/// <summary>
/// The chest room's screen: a title, the best-reward card, the key row and a 3 × 3 grid of wooden chests whose
/// lids fly open to show what they held. The clips carry the events the room waits for.
/// </summary>
public static class ChestRoomLooks
{
    public const int TableId = 901;
    public static readonly Color Wood = Color.Hex("#8B4A22");
    public static readonly Color WoodDark = Color.Hex("#5E2F14");
    public static readonly Color Trim = Color.Hex("#F2B632");
    public static readonly Color Night = Color.Hex("#1B2A4A");

    private static readonly Lazy<AnimatorController> chestController = new(BuildChestController);
    private static readonly Lazy<AnimatorController> revealController = new(BuildRevealController);

    /// <summary>
    /// The object must already carry a RectTransform, since it is fetched without a null check. The
    /// currency counter comes from the parts passed in; the rest of the screen is created here
    /// under that object.
    /// </summary>
    public static Room Build(RVModulesLayerParts parts, SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        // Covers the whole reference screen and takes presses, so one that misses the room's own
        // buttons stops here instead of reaching the interface beneath.
        Rect(rt, "Backdrop", Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Dim).RaycastTarget = true;
        Rect(rt, "Panel", 540, 800, 980, 1260, Night, 56);
        // 40 smaller than the panel each way on the same centre, which leaves a 20-pixel border of
        // the darker colour.
        Rect(rt, "Panel Rim", 540, 800, 940, 1220, Color.Hex("#22355C"), 44);
        LocaliseExtra(Text(rt, "Title", 540, 250, 900, 120, "Chest room", 96, Gold), "chest_room");

        // best reward: a card with the headline prize
        var card = Rect(rt, "Best Reward", 540, 425, 600, 190, Purple, 36);
        LocaliseExtra(Text(card, "Best Reward Title", 370, 60, 400, 60, "Best reward", 44, Gold), "best_reward");
        // Positions inside the card count from its own corner: 95 is half its height of 190. A
        // corner radius of 80 on a 160 square makes the glow a disc.
        Rect(card, "Glow", 110, 95, 160, 160, Gold.WithAlpha(0.25f), 80);
        var bestImage = Rect(card, "Image", 110, 95, 140, 140, Color.White);
        bestImage.PreserveAspect = true;
        var bestAmount = Text(card, "Amount", 370, 130, 300, 70, "", 56);
        var best = card.SceneObject.AddComponent<BestRewardArea>();
        best.image = bestImage;
        best.amount = bestAmount;

        // keys
        var keyRow = Box(rt, "Keys", 540, 595, 600, 140);
        var keys = keyRow.SceneObject.AddComponent<KeyArea>();
        keys.keyTemplate = BuildKeyTemplate(keyRow);
        // Index 1 is the middle of the 600-wide row: indexes 0, 1 and 2 land at x 130, 300 and
        // 470. A fourth key would be centred at 640, outside the row.
        keys.place = (k, i) => At(k.SceneObject.GetComponent<RectTransform>()!, 300 + (i - 1) * 170, 70, 130, 130);
        LocaliseExtra(Text(rt, "Hint", 540, 700, 900, 64, "Tap a chest", 50), "tap_a_chest");

        // grid
        var grid = Box(rt, "Chest Grid", 540, 1085, 900, 660);
        var area = grid.SceneObject.AddComponent<ChestArea>();
        area.chestGrid = grid.Transform;
        area.chest = BuildChestTemplate(grid);
        // The remainder gives the column and the whole division the row, filling left to right,
        // then down. Index 5 is column 2, row 1, so x 750, y 330; index 8 ends at y 650, just
        // inside the grid's 660.
        area.place = (c, i) => At(c.SceneObject.GetComponent<RectTransform>()!, 150 + i % 3 * 300, 115 + i / 3 * 215, 250, 210);

        var module = obj.AddComponent<Room>();
        module.keyArea = keys;
        module.chestArea = area;
        module.bestRewardArea = best;
        module.currencyCounter = parts.Counter.SceneObject;
        module.animationSource = grid.Transform;
        var gif = Text(rt, "Keys Gif", 540, 1470, 700, 70, "+3", 60, Gold);
        module.animatedGif = UiClips.Attach(gif.SceneObject, UiClips.Button);
        gif.SceneObject.SetActive(false);
        // the offer sits under the panel, clear of the chests and of the services' banners
        RVModulesLayer.WireOffer(module, Box(rt, "Offer", Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f + 260, Canvas.ReferenceWidth, Canvas.ReferenceHeight).Transform, TableId);
        return module;
    }

    private static KeyVisual BuildKeyTemplate(RectTransform parent)
    {
        var root = Box(parent, "Key", 0, 0, 130, 130);
        var glow = Rect(root, "Glow", 65, 65, 150, 150, Gold.WithAlpha(0.35f), 75);
        var img = Rect(root, "Image", 65, 65, 120, 120, Color.White);
        img.Sprite = Sprite.Load("Sprites/key");
        img.PreserveAspect = true;
        var key = root.SceneObject.AddComponent<KeyVisual>();
        key.image = img;
        // Both states get the same sprite, so the picture alone does not tell them apart.
        key.keyEnable = key.keyDisable = img.Sprite;
        key.fadeLight = glow;
        root.SceneObject.SetActive(false);
        return key;
    }

    private static RoomChest BuildChestTemplate(RectTransform parent)
    {
        var root = Box(parent, "Chest", 0, 0, 250, 220);
        // A clear image over the whole cell is the button's target. It sits on the root while the
        // clips move only the "Visual" child, so the pressable area keeps still as the chest
        // shakes.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = hit;

        var visualRt = Box(root, "Visual", 125, 120, 220, 180);
        Rect(visualRt, "Shadow", 110, 176, 200, 26, Color.Black.WithAlpha(0.3f), 13);
        var body = Rect(visualRt, "Body", 110, 120, 200, 110, Wood, 18);
        Rect(body, "Plank", 100, 55, 200, 8, WoodDark);
        Rect(body, "Band Left", 36, 55, 18, 110, Trim, 4);
        Rect(body, "Band Right", 164, 55, 18, 110, Trim, 4);
        // The lid is a box of its own so its wood and bands move as one. The open clip finds it by
        // the name "Lid"; renaming it here alone would leave it shut.
        var lid = Box(visualRt, "Lid", 110, 50, 210, 80);
        Rect(lid, "Lid Wood", 105, 40, 210, 80, WoodDark, 30);
        Rect(lid, "Lid Band Left", 40, 40, 18, 80, Trim, 4);
        Rect(lid, "Lid Band Right", 170, 40, 18, 80, Trim, 4);
        Rect(visualRt, "Lock", 110, 90, 46, 56, Trim, 10);
        Rect(visualRt, "Keyhole", 110, 92, 12, 22, WoodDark, 6);
        var animator = UiClips.Attach(visualRt.SceneObject, chestController.Value);
        var visual = visualRt.SceneObject.AddComponent<ChestVisual>();
        visual.animator = animator;
        visual.body = body;
        // Sits on the animator's own object, where the open clip's closing event is received.
        visualRt.SceneObject.AddComponent<ChestAnimationTrigger>().animator = animator;

        var chest = root.SceneObject.AddComponent<RoomChest>();
        chest.button = button;
        chest.chestVisual = visual;
        // Two reveals share the same spot: one with a large picture only, one with a smaller
        // picture and an amount.
        chest.chestHidderBig = BuildReveal(root, "Reveal Icon", withText: false);
        chest.chestHidderText = BuildReveal(root, "Reveal Amount", withText: true);
        root.SceneObject.SetActive(false);
        return chest;
    }

    /// <summary>
    /// With text the picture shrinks from 160 to 120 and moves up from 100 to 80, making room for
    /// the amount at 170. Without it the hidder's text is null.
    /// </summary>
    private static ChestHidder BuildReveal(RectTransform parent, string name, bool withText)
    {
        var root = Box(parent, name, 125, 90, 200, 200);
        Rect(root, "Burst", 100, 100, 200, 200, Gold.WithAlpha(0.35f), 100);
        var img = Rect(root, "Image", 100, withText ? 80 : 100, withText ? 120 : 160, withText ? 120 : 160, Color.White);
        img.PreserveAspect = true;
        Label? label = withText ? Text(root, "Amount", 100, 170, 200, 70, "", 60) : null;
        var hidder = root.SceneObject.AddComponent<ChestHidder>();
        hidder.animator = UiClips.Attach(root.SceneObject, revealController.Value);
        hidder.image = img;
        hidder.text = label;
        root.SceneObject.SetActive(false);
        return hidder;
    }

    private static AnimatorController BuildChestController()
    {
        // Key times are fractions of the clip's length: 0.2 here is 0.09 seconds in. Both tracks
        // end at their rest values, because Idle has no clip to bring the chest back.
        var giggle = new AnimationClip(ChestVisual.giggle, 0.45f)
            .Keys("", AnimatedProperty.RotationZ, (0, 0), (0.2f, -7), (0.45f, 7), (0.7f, -4), (1, 0))
            .Keys("", AnimatedProperty.ScaleY, (0, 1), (0.3f, 1.06f), (1, 1));
        var open = new AnimationClip(ChestVisual.open, 0.5f)
            .Keys("", AnimatedProperty.ScaleX, (0, 1), (0.25f, 1.15f), (0.5f, 0.95f), (1, 1))
            .Keys("", AnimatedProperty.ScaleY, (0, 1), (0.25f, 0.85f), (0.5f, 1.08f), (1, 1))
            .Keys("Lid", AnimatedProperty.PositionY, (0, 0), (0.4f, 70), (1, 60))
            .Keys("Lid", AnimatedProperty.RotationZ, (0, 0), (0.4f, 18), (1, 14))
            .Event(1f, ChestAnimationTrigger.ReadyToHideEvent);
        var c = new AnimatorController("ChestRoomChest").AddTrigger(ChestVisual.giggle).AddTrigger(ChestVisual.open);
        var idle = c.AddState("Idle", null);
        var g = c.AddState(ChestVisual.giggle, giggle);
        c.AddState(ChestVisual.open, open);
        idle.AddTransition(ChestVisual.giggle, 0.02f).When(ChestVisual.giggle);
        // Needs no trigger: the giggle plays through once and falls back to Idle, ready for
        // another.
        g.AddTransition("Idle", 0.05f, exitTime: 1f);
        // Reachable from any state, so a chest can open in the middle of a giggle. No transition
        // leads out of open, so the lid stays up.
        c.BaseLayer.AddAnyStateTransition(ChestVisual.open, 0.02f).When(ChestVisual.open);
        return c;
    }

    private static AnimatorController BuildRevealController()
    {
        var open = new AnimationClip(ChestHidder.open, 0.45f)
            .Keys("", AnimatedProperty.ScaleX, (0, 0), (0.6f, 1.2f), (1, 1))
            .Keys("", AnimatedProperty.ScaleY, (0, 0), (0.6f, 1.2f), (1, 1))
            .Event(1f, nameof(ChestHidder.OnOpened));
        var c = new AnimatorController("ChestRoomReveal").AddTrigger(ChestHidder.open);
        var idle = c.AddState("Idle", UiClipsHold());
        c.AddState(ChestHidder.open, open);
        // No blend time is needed, as Idle holds the scale at 0 and the open clip starts from 0.
        // It overshoots to 1.2 at 0.27 seconds, then settles at 1 and stays, having no way out.
        idle.AddTransition(ChestHidder.open, 0f).When(ChestHidder.open);
        return c;
    }

    // hidden until the trigger: a reveal must not flash at full size on its first frame
    private static AnimationClip UiClipsHold() => new AnimationClip("Hold", 0.1f, loop: true)
        .Keys("", AnimatedProperty.ScaleX, (0, 0), (1, 0))
        .Keys("", AnimatedProperty.ScaleY, (0, 0), (1, 0));
}
