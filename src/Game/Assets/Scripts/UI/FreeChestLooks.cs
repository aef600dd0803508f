/*
 * Builds the free chest's screen out of plain rectangles and texts and hands its pieces to a
 * FreeChest module. Build is passed to RVModulesLayerParts.Add, which supplies the switched-off
 * object and afterwards fills in the claim popup and the coins' destination that are left unset
 * here. The chest's animator runs the controller made by BuildController, whose clip events name
 * ChestCallback methods, and that callback is given to the module. Object names, trigger names and
 * event names tie the three together, so they have to change together.
 */
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.FreeChest;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using static UiBuild;

/// <summary>
/// The free chest's screen: one big wooden chest that bounces in, shakes open and shows what it held above it,
/// with the amount the video would triple. Its clips carry the events the module waits for.
/// </summary>
public static class FreeChestLooks
{
    /// <summary>
    /// Picks the module's reward table: WireOffer looks it up by this number in the current data
    /// assets.
    /// </summary>
    public const int TableId = 902;

    /// <summary>
    /// Built at the first chest and then shared by later ones, so the clips are assembled only
    /// once.
    /// </summary>
    private static readonly Lazy<AnimatorController> controller = new(BuildController);

    public static FreeChest Build(RVModulesLayerParts parts, SceneObject obj)
    {
        // The object must already carry a RectTransform; Add creates it as a stretched UI element.
        var rt = obj.GetComponent<RectTransform>()!;
        // Covers the whole reference screen and takes raycasts, so taps beside the chest stop
        // here.
        Rect(rt, "Backdrop", Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Dim).RaycastTarget = true;
        Rect(rt, "Halo", 540, 900, 760, 760, ChestRoomLooks.Trim.WithAlpha(0.12f), 380);
        Rect(rt, "Halo Inner", 540, 900, 520, 520, ChestRoomLooks.Trim.WithAlpha(0.14f), 260);
        LocaliseExtra(Text(rt, "Title", 540, 300, 900, 130, "Free chest", 104, Gold), "free_chest");
        var hint = LocaliseExtra(Text(rt, "Hint", 540, 1330, 900, 70, "Tap to open", 54), "tap_to_open");

        var chestRt = Box(rt, "Chest", 540, 980, 480, 420);
        // An invisible image over the full 480 by 420 box gives the button one tap area, gaps
        // between the drawn parts included.
        var hit = chestRt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = chestRt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        Rect(chestRt, "Shadow", 240, 390, 420, 50, Color.Black.WithAlpha(0.3f), 25);
        var body = Rect(chestRt, "Body", 240, 270, 420, 220, ChestRoomLooks.Wood, 30);
        Rect(body, "Plank", 210, 110, 420, 12, ChestRoomLooks.WoodDark);
        Rect(body, "Band Left", 80, 110, 34, 220, ChestRoomLooks.Trim, 6);
        Rect(body, "Band Right", 340, 110, 34, 220, ChestRoomLooks.Trim, 6);
        // The open clip moves this object by the path "Lid", so the name must match there.
        var lid = Box(chestRt, "Lid", 240, 110, 440, 160);
        Rect(lid, "Lid Wood", 220, 80, 440, 160, ChestRoomLooks.WoodDark, 60);
        Rect(lid, "Lid Band Left", 80, 80, 34, 160, ChestRoomLooks.Trim, 6);
        Rect(lid, "Lid Band Right", 360, 80, 34, 160, ChestRoomLooks.Trim, 6);
        Rect(chestRt, "Lock", 240, 190, 90, 110, ChestRoomLooks.Trim, 18);
        Rect(chestRt, "Keyhole", 240, 195, 22, 44, ChestRoomLooks.WoodDark, 11);

        // the reward rises above the chest; its amount sits under the picture
        var rewardImage = Rect(rt, "Reward", 540, 620, 260, 260, Color.White);
        rewardImage.PreserveAspect = true;
        var rewardText = Text(rewardImage, "Amount", 130, 300, 400, 130, "", 120, Gold);
        rewardImage.SceneObject.SetActive(false);

        var animator = UiClips.Attach(chestRt.SceneObject, controller.Value);
        var callback = chestRt.SceneObject.AddComponent<ChestCallback>();
        callback.animator = animator;

        var module = obj.AddComponent<FreeChest>();
        module.animator = animator;
        module.animationCallback = callback;
        module.rewardImage = rewardImage;
        module.rewardText = rewardText;
        module.chestButton = button;
        module.currencyCounter = parts.Counter.SceneObject;
        module.animationSource = rewardImage.Transform;
        // Runs only on a state change; until the first one the hint stays as built, visible.
        module.StateChanged += s => hint.SceneObject.SetActive(s == RVModuleState.Idle);
        var gif = Text(rt, "Gif", 540, 1470, 700, 70, "x3", 60, Gold);
        module.animatedGif = UiClips.Attach(gif.SceneObject, UiClips.Button);
        gif.SceneObject.SetActive(false);
        // the offer sits under the panel, clear of the chests and of the services' banners
        RVModulesLayer.WireOffer(module, Box(rt, "Offer", Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f + 260, Canvas.ReferenceWidth, Canvas.ReferenceHeight).Transform, TableId);
        return module;
    }

    /// <summary>
    /// Gives both axes the same keys so the chest keeps its proportions; the empty path is the
    /// animator's own object.
    /// </summary>
    private static AnimationClip Scale(AnimationClip clip, params (float t, float v)[] keys) =>
        clip.Keys("", AnimatedProperty.ScaleX, keys).Keys("", AnimatedProperty.ScaleY, keys);

    private static AnimatorController BuildController()
    {
        // Key and event times are fractions of the clip's length: the overshoot to 1.12 at 0.6 of
        // 0.5 s falls at 0.3 s.
        var show = Scale(new AnimationClip(FreeChest.ShowTrigger, 0.5f), (0, 0), (0.6f, 1.12f), (1, 1))
            .Event(0.5f, nameof(ChestCallback.EntryHaptic));
        // Rests for the first 1.6 s of each 2 s loop, then shakes, with the haptic on the first
        // tilt at 1.7 s.
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .Keys("", AnimatedProperty.RotationZ, (0, 0), (0.8f, 0), (0.85f, -5), (0.9f, 5), (0.95f, -3), (1, 0))
            .Event(0.85f, nameof(ChestCallback.IdleHaptic));
        // The lid holds still until 0.45, about 0.4 s in, when the haptic fires and it starts to
        // lift. AnimationComplete comes at the very end, after the lid has settled.
        var openIt = Scale(new AnimationClip(FreeChest.OpenTrigger, 0.9f), (0, 1), (0.3f, 0.9f), (0.55f, 1.15f), (1, 1))
            .Keys("", AnimatedProperty.RotationZ, (0, 0), (0.1f, -6), (0.2f, 6), (0.3f, -6), (0.4f, 0), (1, 0))
            .Keys("Lid", AnimatedProperty.PositionY, (0, 0), (0.45f, 0), (0.7f, 140), (1, 120))
            .Keys("Lid", AnimatedProperty.RotationZ, (0, 0), (0.45f, 0), (0.7f, 20), (1, 16))
            .Event(0.45f, nameof(ChestCallback.OpenHaptic))
            .Event(1f, nameof(ChestCallback.AnimationComplete));
        var delete = Scale(new AnimationClip(FreeChest.DeleteTrigger, 0.3f), (0, 1), (0.3f, 1.1f), (1, 0));
        var c = new AnimatorController("FreeChest").AddTrigger(FreeChest.ShowTrigger).AddTrigger(FreeChest.OpenTrigger).AddTrigger(FreeChest.DeleteTrigger);
        c.AddState("Idle", idle);
        var s = c.AddState(FreeChest.ShowTrigger, show);
        c.AddState(FreeChest.OpenTrigger, openIt);
        c.AddState(FreeChest.DeleteTrigger, delete);
        // Show passes to Idle by itself once its clip has played; Open and Delete get no such exit
        // and are left only through a trigger.
        s.AddTransition("Idle", 0.05f, exitTime: 1f);
        // No blend here, because the clip starts at scale 0 and mixing in the previous pose would
        // spoil the pop-in.
        c.BaseLayer.AddAnyStateTransition(FreeChest.ShowTrigger, 0f).When(FreeChest.ShowTrigger);
        c.BaseLayer.AddAnyStateTransition(FreeChest.OpenTrigger, 0.02f).When(FreeChest.OpenTrigger);
        c.BaseLayer.AddAnyStateTransition(FreeChest.DeleteTrigger, 0.02f).When(FreeChest.DeleteTrigger);
        return c;
    }
}
