using System.Collections;
using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;

/// <summary>
/// The menu's own skin screen: every runner skin in a scrolling grid, owned ones selectable, the rest grey. A skin
/// is never chosen: paying the price (or winning one elsewhere) starts a draw that unlocks the skin it stops on.
/// The price rises with every skin owned; a video pays half of it in coins.
/// </summary>
public sealed class SkinPanelManager : Behaviour
{
    public const int DefaultStartingPrice = 100;
    public const int PriceStep = 500;

    public SkinIcon? iconTemplate;
    public RectTransform? scrollViewContent;
    public readonly List<SkinIcon> skinIcons = new();
    public readonly List<SkinIcon> unavailableSkins = new();
    public SkinIcon? currentlySelectedSkin;
    public int amountSkinsOwned;
    public int startingSkinPrice = DefaultStartingPrice, currentPrice = DefaultStartingPrice;
    public float checkIfVideoAvailableTime = 2f, currentCheckIfVideoAvailableTime = 2f;
    public bool watchingRewardVideo;
    public SceneObject? buySkinButtonABTest, rewardVideoButtonABTest;
    public Label? rewardVideoRewardTextABTest, skinCostTextABTest;
    public SceneObject? completeText;
    public RandomSkinPanel? randomSkinPanel;
    public MainMenuManager? mainMenuManager;
    public GeneralManager? generalManager;
    /// <summary>The daily gift, the wheel and the bonus room: told when no skin is left to win.</summary>
    public readonly List<Action> onNoMoreSkinToUnlock = new();
    /// <summary>The skins' pictures, index = skin id.</summary>
    public Func<int, Sprite?> iconFor = _ => null;
    private bool initialised;
    private bool allOwnedRun;

    public bool IsInitialised => initialised;

    protected override void Awake() => completeText?.SetActive(false);

    public void Init(IReadOnlyList<Sprite?> spriteList, IReadOnlyList<bool> skinsAvailable, int currentlySelectedSkinId)
    {
        // built once per menu load: a second call would stack a second grid
        if (initialised) return;
        initialised = true;
        generalManager = GeneralManager.Instance;
        for (int id = 0; id < spriteList.Count; id++)
        {
            var icon = NewIcon(id);
            icon.Init(spriteList[id], id, this);
            skinIcons.Add(icon);
            if (id < skinsAvailable.Count && skinsAvailable[id])
            {
                icon.SetAvailable();
                amountSkinsOwned++;
            }
            else
            {
                icon.SetUnavailable();
                unavailableSkins.Add(icon);
            }
        }
        if (currentlySelectedSkinId >= 0 && currentlySelectedSkinId < skinIcons.Count)
        {
            currentlySelectedSkin = skinIcons[currentlySelectedSkinId];
            currentlySelectedSkin.SelectSkin(true);
        }
        if (AreThereUnavailableSkinsLeft()) UpdatePrices();
        else AllOwned();
    }

    private SkinIcon NewIcon(int id)
    {
        if (iconTemplate != null && scrollViewContent != null)
        {
            var copy = SceneObject.Instantiate(iconTemplate.SceneObject, scrollViewContent.Transform);
            copy.Name = "Skin Icon " + id.ToString(CultureInfo.InvariantCulture);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(true);
            return copy.GetComponent<SkinIcon>()!;
        }
        return SkinIcon.Build(scrollViewContent ?? RectTransform.Of(SceneObject), id);
    }

    public static int PriceFor(int owned, int startingPrice = DefaultStartingPrice) =>
        owned > 1 ? startingPrice + PriceStep * (owned - 1) : startingPrice;

    private void UpdatePrices()
    {
        currentPrice = PriceFor(amountSkinsOwned, startingSkinPrice);
        if (rewardVideoRewardTextABTest != null) rewardVideoRewardTextABTest.Text = "+" + (currentPrice / 2).ToString(CultureInfo.InvariantCulture);
        if (skinCostTextABTest != null) skinCostTextABTest.Text = currentPrice.ToString(CultureInfo.InvariantCulture);
        (generalManager ?? GeneralManager.Instance)?.SetCurrentSkinCost(currentPrice);
    }

    private void AllOwned()
    {
        buySkinButtonABTest?.SetActive(false);
        rewardVideoButtonABTest?.SetActive(false);
        completeText?.SetActive(true);
        if (allOwnedRun) return;
        allOwnedRun = true;
        foreach (var tell in onNoMoreSkinToUnlock) tell();
    }

    protected override void Update()
    {
        if (!initialised || !AreThereUnavailableSkinsLeft()) return;
        currentCheckIfVideoAvailableTime += Time.DeltaTime;
        if (currentCheckIfVideoAvailableTime < checkIfVideoAvailableTime) return;
        rewardVideoButtonABTest?.SetActive(Halyard.IsRewardedVideoAvailable());
        currentCheckIfVideoAvailableTime = 0f;
    }

    public void ChangeSkinSelected(SkinIcon newSelectedSkin)
    {
        if (currentlySelectedSkin != null && currentlySelectedSkin != newSelectedSkin) currentlySelectedSkin.UnselectSkin();
        currentlySelectedSkin = newSelectedSkin;
        newSelectedSkin.SelectSkin(true);
        Menu?.SetCharacterModelWithIndex(newSelectedSkin.GetId());
    }

    private MainMenuManager? Menu => mainMenuManager ?? MainMenuManager.Instance;

    /// <summary>Charges the price and starts a draw, only when a skin is missing, none is drawing and the coins are there.</summary>
    public void BuyNewSkin()
    {
        var menu = Menu;
        if (menu == null || !AreThereUnavailableSkinsLeft() || randomSkinPanel is { IsDrawing: true }) return;
        if (!menu.HasEnoughMoneyToBuy(currentPrice)) return;
        menu.AddMoney(-currentPrice);
        GetNewRandomSkin();
    }

    /// <summary>The buy button: a press with too few coins does nothing.</summary>
    public void BuySkinButton() => BuyNewSkin();

    public void GetNewRandomSkin()
    {
        if (!AreThereUnavailableSkinsLeft() || randomSkinPanel == null) return;
        randomSkinPanel.Activate(true);
    }

    public void WatchRewardVideo()
    {
        watchingRewardVideo = true;
        Halyard.ShowRewardedVideo(OnRewardAddWatched, null);
    }

    public void OnRewardAddWatched(bool watchedTillTheEnd)
    {
        if (!watchingRewardVideo || !watchedTillTheEnd) return;
        watchingRewardVideo = false;
        Menu?.AddMoney(currentPrice / 2);
    }

    /// <summary>Marks a skin owned in the grid; one already owned changes nothing.</summary>
    public void ObtainNewSkin(int skinId)
    {
        if (skinId < 0 || skinId >= skinIcons.Count) return;
        var icon = skinIcons[skinId];
        if (!unavailableSkins.Remove(icon)) return;
        icon.SetAvailable();
        amountSkinsOwned++;
        if (AreThereUnavailableSkinsLeft()) UpdatePrices();
        else AllOwned();
    }

    public SkinIcon? GetRandomUnavailableSkinIcon() =>
        unavailableSkins.Count == 0 ? null : unavailableSkins[GameRandom.Range(0, unavailableSkins.Count)];

    public int GetCurrentSkinPrice() => currentPrice;
    public bool AreThereUnavailableSkinsLeft() => unavailableSkins.Count > 0;
    public Sprite? SpriteOf(int id) => id >= 0 && id < skinIcons.Count ? skinIcons[id].GetSprite() : iconFor(id);
}

/// <summary>One skin in the grid: a picture in a border, red while selected; grey and unselectable until owned.</summary>
public sealed class SkinIcon : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color SelectedBorder = Color.Hex("#E63946");
    public int id;
    public Sprite? sprite;
    public Image? image, borderImage;
    public bool isSelected, canBeSelected;
    public Color availableColor = Color.White;
    public Color unavailableColor = new(0.5f, 0.5f, 0.5f, 1f);
    public SkinPanelManager? skinPanelManager;
    private System.Numerics.Vector2 pressedAt;
    /// <summary>How far the pointer may move between press and release and still count as a tap.</summary>
    public const float TapSlop = 20f;

    public static SkinIcon Build(Component parent, int id)
    {
        var root = UI.Element(parent, "Skin Icon " + id.ToString(CultureInfo.InvariantCulture));
        root.SizeDelta = new System.Numerics.Vector2(200, 200);
        var border = root.SceneObject.AddComponent<Image>();
        border.Color = Color.White;
        border.CornerRadius = 36;
        var icon = root.SceneObject.AddComponent<SkinIcon>();
        icon.borderImage = border;
        icon.image = UiBuild.Rect(root, "Picture", 100, 100, 172, 172, Color.White, 26);
        icon.image.PreserveAspect = true;
        icon.image.RaycastTarget = false;
        return icon;
    }

    public void Init(Sprite? newSprite, int newId, SkinPanelManager manager)
    {
        sprite = newSprite;
        id = newId;
        skinPanelManager = manager;
        if (image != null) image.Sprite = newSprite;
    }

    public void SelectSkin(bool callByManager)
    {
        if (!canBeSelected || isSelected) return;
        isSelected = true;
        if (borderImage != null) borderImage.Color = SelectedBorder;
        if (!callByManager) skinPanelManager?.ChangeSkinSelected(this);
    }

    public void UnselectSkin()
    {
        if (borderImage != null) borderImage.Color = Color.White;
        isSelected = false;
    }

    public void SetAvailable()
    {
        canBeSelected = true;
        if (image != null) image.Color = availableColor;
    }

    public void SetUnavailable()
    {
        canBeSelected = false;
        if (image != null) image.Color = unavailableColor;
    }

    public int GetId() => id;
    public Sprite? GetSprite() => sprite;

    public void OnPointerDown(PointerEventData e) => pressedAt = e.Position;

    public void OnPointerUp(PointerEventData e)
    {
        // a drag that scrolled the grid is not a tap
        if (e.Dragging || System.Numerics.Vector2.Distance(e.Position, pressedAt) > TapSlop) return;
        if (!isSelected) SelectSkin(false);
    }
}

/// <summary>
/// The draw: flickers through five missing skins 0.3 s apart, unlocks the one it stops on, then offers to use it or
/// close. Hiding it, by either button, posts <see cref="ConfirmationClosedMenuEvent"/>.
/// </summary>
public sealed class RandomSkinPanel : Behaviour
{
    public const int Flickers = 5;
    public const float FlickerSeconds = 0.3f;
    public Image? image;
    public SceneObject? buttonPanel;
    public SkinIcon? displayedSkinIcon;
    public MainMenuManager? mainMenuManager;
    public SkinPanelManager? skinPanelManager;
    public EventManager? eventManager;
    public Label? title;
    private Routine? draw;

    public bool IsDrawing => draw != null;
    /// <summary>The skin won by the last draw, once unlocked.</summary>
    public int? WonSkin { get; private set; }

    public void Activate(bool shouldBeDisplayed)
    {
        if (shouldBeDisplayed)
        {
            if (draw != null) return;
            var skins = skinPanelManager;
            if (skins == null || !skins.AreThereUnavailableSkinsLeft())
            {
                // nothing left to win: the pop-up closes at once, and whoever waits on it hears so
                Hide();
                return;
            }
            WonSkin = null;
            SceneObject.SetActive(true);
            buttonPanel?.SetActive(false);
            (mainMenuManager ?? MainMenuManager.Instance)?.OnPopupOpened();
            draw = StartRoutine(Draw(skins));
        }
        else Hide();
    }

    private IEnumerator Draw(SkinPanelManager skins)
    {
        // the flickers are drawn up front and the last one is the prize: it is owned and saved before the show,
        // so a game killed mid-draw keeps the skin it was given
        var flickers = new SkinIcon?[Flickers];
        for (int i = 0; i < Flickers; i++) flickers[i] = skins.GetRandomUnavailableSkinIcon();
        var won = flickers[^1];
        if (won != null) (mainMenuManager ?? MainMenuManager.Instance)?.UnlockSkin(won.GetId());
        foreach (var icon in flickers)
        {
            SetSkinIcon(icon);
            yield return new WaitForSeconds(FlickerSeconds);
        }
        if (won != null)
        {
            skins.ObtainNewSkin(won.GetId());
            WonSkin = won.GetId();
        }
        draw = null;
        DisplayButtons();
    }

    public void DisplayButtons() => buttonPanel?.SetActive(true);

    public void SetSkinIcon(SkinIcon? randomSkinIcon)
    {
        if (randomSkinIcon == null) return;
        displayedSkinIcon = randomSkinIcon;
        if (image != null)
        {
            image.Sprite = randomSkinIcon.GetSprite();
            image.Color = Color.White;
        }
    }

    public void UseNewSkin()
    {
        if (draw != null) return;
        if (displayedSkinIcon != null && WonSkin == displayedSkinIcon.GetId()) skinPanelManager?.ChangeSkinSelected(displayedSkinIcon);
        Hide();
    }

    private void Hide()
    {
        if (draw != null) return;
        bool wasShown = SceneObject.ActiveSelf;
        SceneObject.SetActive(false);
        if (wasShown) (mainMenuManager ?? MainMenuManager.Instance)?.OnPopupClosed();
        var bus = eventManager ?? EventManager.Instance;
        if (bus is { IsAttached: true }) bus.QueueEvent(new ConfirmationClosedMenuEvent());
    }
}

/// <summary>The end screen's Skins button: back to the menu with the skin screen open.</summary>
public sealed class SkinsButton : Behaviour
{
    public Func<GameManager?> gameManager = () => GameManager.Instance;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void OnClick() => gameManager()?.LoadMenuForSkins();
}
