using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.RVModules;

public sealed partial class SkilledAutoplayer
{
    /// <summary>Frames the menu is given to open its panels before the start button is pressed.</summary>
    private const int MenuSettleFrames = 60;
    private int menuFrames;

    /// <summary>
    /// On the main menu a person presses the start button, as the game shows no race until then; true while the
    /// menu is up, so a hands-free run from the loading screen gets to a race too.
    /// </summary>
    private bool PressStartOnMenu(World world)
    {
        var menu = GameManager.Instance == null ? MainMenuManager.Instance : null;
        var start = menu?.layout?.StartButton;
        if (start == null)
        {
            menuFrames = 0;
            return false;
        }
        menuFrames++;
        var next = world.Input.Next;
        // a panel opened on arrival (skins, wheel, bonus room) is closed first, as a person would
        if (menu!.SomethingOverStart || menu.MainPanelAway)
        {
            next.PointerDown = false;
            if (menuFrames > MenuSettleFrames) menu.CloseAllPanels();
            holding = false;
            pending = null;
            return true;
        }
        next.PointerPosition = start.RectTransform.ScreenRect.Center;
        // a short tap now and then: one the menu missed while busy is simply made again
        next.PointerDown = menuFrames > MenuSettleFrames && menuFrames % 8 is >= 2 and < 4;
        holding = false;
        pending = null;
        return true;
    }

    private int roomFrames;
    private Vector2 roomTap;

    /// <summary>
    /// In the bonus room a person picks three boxes, closes each reward as it shows (a drawn skin once its buttons
    /// are up), then presses "Continue" when the room offers it; the room's own close needs nothing. True while
    /// the room is up.
    /// </summary>
    private bool PlayBonusRoom(World world)
    {
        // in a race there is no room: looking for one walks the whole scene, every frame
        bool racing = GameManager.Instance != null;
        var room = racing ? null : BonusRoomManager.Instance;
        var menu = room is { IsOpen: true } ? MainMenuManager.Instance : null;
        if (racing || room is not { IsOpen: true } || menu?.layout is not { } layout)
        {
            roomFrames = 0;
            return false;
        }
        roomFrames++;
        holding = false;
        pending = null;
        var next = world.Input.Next;
        next.PointerDown = false;
        if (Halyard.Runtime.HasModal || menu.menuCamera is { IsMoving: true }) return true;
        // a tap is aimed once per eight frames, so the pointer stands still while it is down
        if (roomFrames % 8 == 0)
        {
            Vector2? aim = null;
            if (layout.RandomSkinPanel.SceneObject.ActiveSelf)
            {
                if (!layout.RandomSkinPanel.IsDrawing) aim = ButtonCentre(layout.RandomSkinPanel.SceneObject, "Close Draw");
            }
            else if (menu.confirmPanelManager is { SceneObject.ActiveSelf: true } confirm) aim = ButtonCentre(confirm.SceneObject, "Confirm OK");
            else if (room.ContinueShown) aim = RectTransform.Of(room.continueButton!).ScreenRect.Center;
            else if (room.CanANewGiftBePicked() && room.menuCamera is { } cam)
                foreach (var gift in room.bonusGifts)
                {
                    if (gift.isGiftSelected || !gift.SceneObject.ActiveInHierarchy) continue;
                    var p = cam.WorldToScreenPoint(gift.Transform.Position, world.Screen.Width, world.Screen.Height);
                    aim = new Vector2(p.X, p.Y);
                    break;
                }
            roomTap = aim ?? new Vector2(-1, -1);
        }
        if (roomTap.X < 0) return true;
        next.PointerPosition = roomTap;
        next.PointerDown = roomFrames % 8 is >= 2 and < 4;
        return true;
    }

    private static Vector2? ButtonCentre(SceneObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(false))
            if (b.SceneObject.Name == name && Tappable(b) != null) return b.RectTransform.ScreenRect.Center;
        return null;
    }

    private int moduleFrames;

    /// <summary>
    /// An offer open over the screen is played as a person would before anything else: its main action, then the
    /// offer's video button while it can be tapped, else "No, thanks" once it shows. Nothing is tapped while a
    /// sponsored break or another services screen is up. True while a module is open.
    /// </summary>
    private bool PlayOpenModule(World world)
    {
        var wrapper = RVWrapper.Instance;
        var module = wrapper is { IsModuleShown: true } ? wrapper.rvModuleAuthorized : null;
        if (module == null)
        {
            moduleFrames = 0;
            return false;
        }
        moduleFrames++;
        holding = false;
        pending = null;
        var next = world.Input.Next;
        next.PointerDown = false;
        if (Halyard.Runtime.HasModal) return true;
        // a won skin waits for its claim before anything else on the screen
        var target = module.itemClaimer is { IsShowing: true } claimer ? Tappable(claimer.claimButton) : Tappable(module.MainActionButton);
        if (target == null && module.itemClaimer is not { IsShowing: true } && module.OfferGroup is { } group)
        {
            bool videoPlaying = group.specialButton is ButtonRV { VideoPlaying: true };
            if (!videoPlaying) target = Tappable(group.specialButton?.button) ?? Tappable(group.defaultButton?.button);
        }
        if (target == null) return true;
        next.PointerPosition = target.RectTransform.ScreenRect.Center;
        next.PointerDown = moduleFrames % 8 is >= 2 and < 4;
        return true;
    }

    private int dailyFrames, decisionFrames;
    /// <summary>Menu frames the start button waits at most for the daily reward to decide whether it shows.</summary>
    private const int DailyDecisionFrames = 600;

    /// <summary>
    /// The daily reward popup over the menu is claimed as a person would: its claim button, then a won skin's
    /// claim. True while it is up.
    /// </summary>
    private bool PlayDailyReward(World world)
    {
        // no popup in a race: looking for one walks the whole scene, every frame
        var popup = GameManager.Instance != null ? null : TamberPackages.Tool.DailyReward.CyclePopup.Instance;
        if (popup == null)
        {
            dailyFrames = decisionFrames = 0;
            return false;
        }
        if (!popup.IsVisible)
        {
            dailyFrames = 0;
            // the reward decides once the shop has loaded: a person sees it come before pressing start (bounded,
            // so a menu whose shop never loads still gets played)
            if (popup.cycleController is not { Enabled: true, IsInitialized: false } || ++decisionFrames > DailyDecisionFrames) return false;
            world.Input.Next.PointerDown = false;
            return true;
        }
        dailyFrames++;
        holding = false;
        pending = null;
        var next = world.Input.Next;
        next.PointerDown = false;
        if (Halyard.Runtime.HasModal || popup.InTransition) return true;
        var target = popup.itemClaimer is { IsShowing: true } claimer ? Tappable(claimer.claimButton)
            : popup.Closing ? null : Tappable(popup.buttonClaim?.button);
        if (target == null) return true;
        next.PointerPosition = target.RectTransform.ScreenRect.Center;
        next.PointerDown = dailyFrames % 8 is >= 2 and < 4;
        return true;
    }

    private static Button? Tappable(Button? b) => b != null && b.IsAttached && b.Interactable && b.SceneObject.ActiveInHierarchy ? b : null;
}
