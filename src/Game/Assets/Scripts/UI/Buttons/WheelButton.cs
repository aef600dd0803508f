using Engine;

/// <summary>
/// The end screen's wheel button, beside Skins: back to the menu asking for the wheel. It shows only where the
/// menu's wheel (or the wheel-of-fortune offer) is reachable, from the level the menu will show; it sits on a
/// holder so it can switch its button on and off while the end screen is up.
/// </summary>
public sealed class WheelButton : Behaviour
{
    public Func<GameManager?> gameManager = () => GameManager.Instance;
    public Button? button;

    protected override void Update()
    {
        bool show = Reachable;
        if (button != null && button.SceneObject.ActiveSelf != show) button.SceneObject.SetActive(show);
    }

    public static bool Reachable =>
        MainMenuManager.GiftsReachableAt(Settings.GetInt("Level", 1)) && GeneralManager.Instance is { showWheel: true } or { wheelAB: true };

    public void OnClick()
    {
        if (!Reachable) return;
        gameManager()?.LoadMenuForWheel();
    }
}
