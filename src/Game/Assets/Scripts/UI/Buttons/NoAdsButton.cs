using TamberPackages.Tech.Buttons;

/// <summary>The in-game no-ads button: a press starts the purchase through the session.</summary>
public sealed class NoAdsButton : ButtonHandler
{
    protected override void Awake()
    {
        base.Awake();
        OnClicked += Pressed;
    }

    private static void Pressed() => GameManager.Instance?.OnPushingNoAdsButton();
}
