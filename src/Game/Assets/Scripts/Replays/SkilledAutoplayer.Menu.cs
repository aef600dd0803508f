using Engine;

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
}
