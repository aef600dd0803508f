using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The menu's pop-up that shows what was just won: coins (with the coins flying from its picture to the coin
/// counter) or a skin. Hiding it posts <see cref="ConfirmationClosedMenuEvent"/>, which the bonus room waits for.
/// </summary>
public sealed class ConfirmPanelManager : Behaviour
{
    public SceneObject? coinPanel;
    public SceneObject? skinPanel;
    public Label? coinText;
    /// <summary>Where the coins fly from.</summary>
    public Transform? coinImageTransform;
    public Image? skinImage;
    public CoinGenerator? coinGenerator;
    /// <summary>The main menu's way of opening and closing this pop-up (with its sounds); without one it shows itself.</summary>
    public Action<bool>? openConfirmMenu;
    public Animator? confirmationPanelAnimator;
    public EventManager? eventManager;

    protected override void Awake() => confirmationPanelAnimator ??= GetComponent<Animator>();

    protected override void OnEnable() => confirmationPanelAnimator?.Play("Open", -1, 0f);

    protected override void OnDisable()
    {
        var bus = eventManager ?? EventManager.Instance;
        if (bus is { IsAttached: true }) bus.QueueEvent(new ConfirmationClosedMenuEvent());
    }

    public void ShowMoney(int amount)
    {
        coinPanel?.SetActive(true);
        skinPanel?.SetActive(false);
        if (coinText != null) coinText.Text = amount.ToString(CultureInfo.InvariantCulture);
        Open(true);
        if (SceneObject.ActiveInHierarchy) StartRoutine(FlyCoins());
    }

    public void ShowSkin(Sprite? skinSprite)
    {
        coinPanel?.SetActive(false);
        skinPanel?.SetActive(true);
        if (skinImage != null) skinImage.Sprite = skinSprite;
        Open(true);
    }

    /// <summary>Shows or hides the pop-up, through the main menu when it has one.</summary>
    public void Open(bool open)
    {
        if (openConfirmMenu != null) openConfirmMenu(open);
        else SceneObject.SetActive(open);
    }

    private IEnumerator FlyCoins()
    {
        yield return new WaitForSeconds(0.5f);
        if (coinGenerator == null) yield break;
        if (coinImageTransform != null) coinGenerator.MoveTo(UIPoint.Get(coinImageTransform));
        // one frame for the layout to follow the generator before its coins are placed relative to it
        yield return null;
        coinGenerator.GenerateCoins();
    }
}
