using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tool.Shop;

/// <summary>
/// Runs the menu scene: loads the player's name, level, runner model and settings, shows the selected runner
/// idling on the stage, keeps the progression bar, and starts the race. The one object menu panels call back into:
/// it pays coins, unlocks skins, switches the runner model, opens and closes the panels and shows their badges.
/// </summary>
public sealed class MainMenuManager : SingletonMB<MainMenuManager>
{
    public static readonly string[] Gestures = RunnerModel.GestureNames;
    /// <summary>Where the main panel goes while a full-screen panel is open.</summary>
    public static readonly Vector3 AwayPosition = new(2000, -2000, 0);
    public const float SpeedPollSeconds = 1f;

    public string playerName = "Player";
    public int currentLevel = 1;
    public int characterIndex;
    public bool isUsingScreenshake = true;
    public int coins;
    public string? currentCohort;
    public bool skinMenuOpened, wheelMenuOpened, dailyMenuOpened, bonusRoomOpened;
    public bool watchingRewardVideo;
    public string currentlyPlayedCharacterAnimation = "Empty";

    /// <summary>The stage models, one slot per skin id; a model is built the first time it is shown.</summary>
    public readonly List<SceneObject?> characters = new();
    public readonly List<MainMenuCharacter?> mainMenuCharacters = new();
    public MenuLayout? layout;
    public Transform? stage;
    public GeneralManager? generalManager;
    public SoundManager? soundManager;
    public MenuCamera? menuCamera;
    public SkinPanelManager? skinPanelManager;
    public ConfirmPanelManager? confirmPanelManager;
    public CoinPanel? coinPanel;
    public BonusRoomManager? bonusRoomManager;

    private float speedPoll;
    private bool loggedMissingBonusRoom;
    private EventDelegate<GDPRApplicableEvent>? gdprListener;

    /// <summary>Raised after the start button loaded the race (tests, analytics).</summary>
    public event Action? StartRequested;

    public bool AnyPanelOpen => skinMenuOpened || wheelMenuOpened || dailyMenuOpened || bonusRoomOpened;

    /// <summary>The daily gift and the wheel are on the menu from this level.</summary>
    public const int GiftsFromLevel = 3;
    public static bool GiftsReachableAt(int level) => level >= GiftsFromLevel;
    /// <summary>Set once the menu's start has run (the gift panels wait for it before they open themselves).</summary>
    public bool HasStarted { get; private set; }
    public bool DailyReachable { get; private set; }
    public bool WheelReachable { get; private set; }

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        for (int i = 0; i < SkinCatalog.Count; i++)
        {
            characters.Add(null);
            mainMenuCharacters.Add(null);
        }
        SetSkinNotification(false);
        SetDailyNotification(false);
        SetWheelNotification(false);
    }

    protected override void Start()
    {
        generalManager = GeneralManager.Instance;
        soundManager = SoundManager.Instance;
        currentCohort = Halyard.GetPlayerCohort();
        Halyard.ShowCohortDebugMenu();
        LoadPlayerValues();
        if (characterIndex < 0 || characterIndex >= characters.Count)
        {
            Log.Warning($"Menu: runner model {characterIndex} does not exist; showing model 0");
            characterIndex = 0;
        }
        ShowOnlySelectedModel();

        bool wheelShown = WheelReachable = GiftsReachableAt(currentLevel) && generalManager is { showWheel: true } or { wheelAB: true };
        bool dailyShown = DailyReachable = GiftsReachableAt(currentLevel) && generalManager is { showDailyMissions: true };
        if (layout != null)
        {
            layout.WheelButton.SceneObject.SetActive(wheelShown);
            layout.WheelPanel.SetActive(wheelShown);
            layout.DailyButton.SceneObject.SetActive(dailyShown);
            layout.DailyPanel.SetActive(dailyShown);
            layout.SkinsButton.SceneObject.SetActive(true);
            layout.SkinPanel.SetActive(true);
            ShowScaled(layout.DailyPanel, false);
            ShowScaled(layout.WheelPanel, false);
            layout.EffectsToggle.SetIsOnWithoutNotify(Settings.GetInt("Effects", 1) == 1);
        }

        InitSkinPanel();
        if (Settings.HasKey("ShouldOpenSkinMenu"))
        {
            Settings.DeleteKey("ShouldOpenSkinMenu");
            OpenSkinMenu(true);
        }
        else layout?.SkinPanel.SetActive(false);

        int cheapest = SkinBadgePrice();
        if (!Settings.HasKey("SkinNotificationCleared") && cheapest > 0 && HasEnoughMoneyToBuy(cheapest)) SetSkinNotification(true);

        Halyard.ShowBanner(null);
        ListenForConsent();
        // the no-ads button is the purchase delegate's to show and hide
        if (PurchaseDelegate.Instance is { } purchases && layout != null)
        {
            purchases.noAdsButtonPanel = layout.NoAdsButton.SceneObject;
            purchases.noAdsButton = layout.NoAdsButton;
        }
        PurchaseDelegate.Instance?.ShowAll();
        layout?.SpeedButton.SceneObject.SetActive(false);
        speedPoll = SpeedPollSeconds;

        if (currentCohort != "bonus_room") ActivateBonusRoom(false, false);
        else if (generalManager is { shouldOpenBonusRoom: true })
        {
            Settings.SetInt("BonusCollected", 0);
            Settings.Save();
            ActivateBonusRoom(true, false);
        }
        else
        {
            ActivateBonusRoom(false, false);
            if (Settings.GetInt("BonusCollected", 0) == 3)
            {
                Settings.SetInt("BonusCollected", 2);
                Settings.Save();
            }
        }

        // "ShouldOpenWheelMenu" is the wheel panel's (or, with the module, the canvas manager's) to honour
        OpenRequestedPanel();

        if (!SomethingOverStart) Halyard.ShowCrossPromo(null, null);
        if (OpenPanel.Take(SceneObject.World, "settings")) OpenSettings();
        if (OpenPanel.Take(SceneObject.World, "quit")) AskToQuit();
        StartRoutine(StageGestures());
        HasStarted = true;
    }

    // the cross-promotion belongs to the menu's main page only
    protected override void OnDestroy()
    {
        SceneObject.World?.GetService<HalyardRuntime>()?.HideCrossPromo();
        // the delegate outlives this screen: it must not keep a button that goes with it
        if (PurchaseDelegate.Instance is { } purchases && layout != null && purchases.noAdsButtonPanel == layout.NoAdsButton.SceneObject)
        {
            purchases.noAdsButtonPanel = null;
            purchases.noAdsButton = null;
        }
        if (gdprListener != null) EventManager.Instance?.RemoveListener(gdprListener);
    }

    private void LoadPlayerValues()
    {
        if (Settings.HasKey("Name"))
        {
            playerName = Settings.GetString("Name", "Player");
            currentLevel = Settings.GetInt("Level", 1);
            if (currentLevel < 1)
            {
                Log.Warning($"Menu: stored level {currentLevel} is below 1; reading it as 1");
                currentLevel = 1;
            }
            characterIndex = Settings.GetInt("Model", 0);
            isUsingScreenshake = Settings.GetInt("ScreenShake", 1) == 1;
            coins = Settings.GetInt("Coins", 0);
        }
        else
        {
            characterIndex = 0;
            playerName = Texts.Get(2, "Player");
            // a level set before the first menu (--level) stands
            currentLevel = Math.Max(1, Settings.GetInt("Level", 1));
            coins = 0;
            isUsingScreenshake = true;
            Settings.SetString("Name", "Player");
            Settings.SetInt("Level", currentLevel);
            Settings.SetInt("Model", 0);
            Settings.SetInt("ScreenShake", 1);
            // coins of an older version are moved below, never dropped
            if (!Settings.HasKey(LegacyCoins.CoinsKey)) Settings.SetInt(LegacyCoins.CoinsKey, 0);
            Settings.Save();
        }
        // coins of older versions move into the coin currency once it stands
        LegacyCoins.MoveWhenReady();
        if (!Settings.HasKey("Skin_0")) UnlockSkin(0);
        if (!Settings.HasKey("Skin_1")) UnlockSkin(1);
        if (!Settings.HasKey("SkinUpdate"))
        {
            SetCharacterModelWithIndex(0);
            Settings.SetInt("SkinUpdate", 1);
        }
        Settings.Save();

        if (layout == null) return;
        layout.NameField.SetTextWithoutNotify(playerName);
        coinPanel?.InitCoinPanel(CoinAmount);
        ShowVibrationState();
        InitProgressionBar();
    }

    private static int CoinAmount => (int)Math.Min(int.MaxValue, CurrencyManager.Instance?.MainCurrency?.currentAmount ?? 0);

    /// <summary>The bar shows the group of three levels being played: a = ⌈level / 3⌉ and the next group.</summary>
    public void InitProgressionBar()
    {
        if (layout == null) return;
        int a = (currentLevel + 2) / 3;
        bool bonus = Settings.HasKey("BonusLevel");
        int from = bonus ? a - 1 : a;
        layout.ProgressFrom.Text = from.ToString(CultureInfo.InvariantCulture);
        layout.ProgressTo.Text = (from + 1).ToString(CultureInfo.InvariantCulture);
        layout.LevelLabel.Text = $"{Texts.Get(3, "Level")} {currentLevel.ToString(CultureInfo.InvariantCulture)}";
        if (bonus) layout.ProgressFill.FillAmount = 0.75f;
        switch ((currentLevel - 1) % 3)
        {
            case 1: layout.ProgressFill.FillAmount = 0.25f; break;
            case 2: layout.ProgressFill.FillAmount = 0.5f; break;
        }
    }

    public float ProgressionValue => layout?.ProgressFill.FillAmount ?? 0f;

    private void InitSkinPanel()
    {
        if (skinPanelManager == null) return;
        var icons = new List<Sprite?>();
        var owned = new List<bool>();
        for (int id = 0; id < characters.Count; id++)
        {
            icons.Add(SkinIcons.For(id));
            owned.Add(Settings.HasKey(SkinKey(id)));
        }
        skinPanelManager.Init(icons, owned, characterIndex);
    }

    /// <summary>The price on the screen the Skins button opens: the shop's cheapest, or the skin panel's price.</summary>
    private int SkinBadgePrice() =>
        generalManager is { skinShopAB: true }
            ? Shop.Instance?.GetCheapestPrice() ?? 0
            : skinPanelManager is { } skins && skins.AreThereUnavailableSkinsLeft() ? skins.GetCurrentSkinPrice() : 0;

    private void ListenForConsent()
    {
        if (generalManager is { gdprHasBeenVerified: true }) { ShowPrivacyButton(generalManager.gdprApplicable); return; }
        ShowPrivacyButton(false);
        var bus = EventManager.Instance;
        if (bus == null) return;
        gdprListener = e => ShowPrivacyButton(e.isApplicable);
        bus.AddListener(gdprListener);
    }

    private void ShowPrivacyButton(bool show) => layout?.PrivacyButton.SceneObject.SetActive(show);

    /// <summary>Opens the panel asked for on the command line (`--menu-open`), once.</summary>
    private void OpenRequestedPanel()
    {
        var world = SceneObject.World!;
        if (world.GetService<MenuOpenRequest>() is not { } asked) return;
        world.RemoveService<MenuOpenRequest>();
        switch (asked.Panel)
        {
            case "skins": OpenSkinMenu(true); break;
            // a skin draw as one won elsewhere starts it (pictures of the flicker)
            case "skin-draw": OpenSkinMenu(true); skinPanelManager?.GetNewRandomSkin(); break;
            case "settings": OpenConfigurationMenu(true); break;
            case "daily": OpenDailyMenu(true); break;
            case "wheel": OpenWheelMenu(true); break;
            // a free spin under way on arrival (pictures of the turning wheel)
            case "wheel-spin": OpenWheelMenu(true); layout?.Wheel.SpinOnStart(); break;
            case "bonus-room": ActivateBonusRoom(true, true); break;
            case MenuOpenRequest.DailyRewardPanel: TamberPackages.Tool.DailyReward.DailyRewardSession.Of(world).OpenRequested = true; break;
        }
    }

    private int shownRevision = -1;

    protected override void Update()
    {
        // texts the menu writes itself follow a language change made in its settings
        if (layout != null && shownRevision != LanguageScript.Revision)
        {
            if (shownRevision >= 0)
            {
                InitProgressionBar();
                ShowVibrationState();
                // closed panels do not run their own labels' updates: they are ready when opened
                foreach (var text in layout.Panels.SceneObject.GetComponentsInChildren<LanguageReferenceScript>(true))
                    if (!text.SceneObject.ActiveInHierarchy) text.Refresh();
            }
            if (layout.NameField.Placeholder is Label ph) ph.Text = Texts.Get(2, "Player");
            shownRevision = LanguageScript.Revision;
        }
        speedPoll += Time.DeltaTime;
        if (speedPoll >= SpeedPollSeconds)
        {
            speedPoll = 0f;
            layout?.SpeedButton.SceneObject.SetActive(Halyard.IsRewardedVideoAvailable());
        }
        // a focused name field takes every key
        if (layout == null || layout.NameField.IsFocused || TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World)) return;
        if (Input.GetKeyDown(Key.Escape) && !Halyard.Runtime.HadModalThisFrame)
        {
            OnEscape();
            return;
        }
        if (SomethingOverStart) return;
        if (Input.GetKeyDown(Key.Left)) SwitchCharacterModel(false);
        else if (Input.GetKeyDown(Key.Right)) SwitchCharacterModel(true);
    }

    /// <summary>Escape closes the topmost thing over the main page, or asks whether to quit.</summary>
    private void OnEscape()
    {
        if (layout == null) return;
        if (layout.QuitConfirm.ActiveSelf) CloseQuitConfirm();
        else if (layout.Settings.IsOpen) OpenConfigurationMenu(false);
        else if (layout.RandomSkinPanel.SceneObject.ActiveSelf) { if (!layout.RandomSkinPanel.IsDrawing) layout.RandomSkinPanel.Activate(false); }
        else if (confirmPanelManager is { SceneObject.ActiveSelf: true }) OpenConfirmMenu(false);
        else if (skinMenuOpened) CloseSkinScreen();
        // the room is left by its boxes, not by Escape: only its "Continue" answers it
        else if (bonusRoomOpened) bonusRoomManager?.OnContinuePushed();
        else if (AnyPanelOpen) CloseAllPanels();
        else AskToQuit();
    }

    private IEnumerator StageGestures()
    {
        yield return new WaitForSeconds(5f);
        while (true)
        {
            currentlyPlayedCharacterAnimation = Gestures[GameRandom.Range(0, Gestures.Length)];
            var animator = SelectedModel?.GetComponentInChildren<Animator>();
            if (animator is { LayerCount: > RunnerModel.GestureLayer }) animator.Play(currentlyPlayedCharacterAnimation, RunnerModel.GestureLayer, 0f);
            yield return new WaitForSeconds(10f);
        }
    }

    // ---- buttons ----

    public void OnStartButtonClicked()
    {
        SceneObject.World!.Scenes.LoadScene(RaceScene.BuildIndex);
        StartRequested?.Invoke();
    }

    public void OnTwiceSpeedStartButtonClicked()
    {
        watchingRewardVideo = true;
        Halyard.ShowRewardedVideo(OnRewardAddWatched, null);
    }

    /// <summary>Only a video watched to the end starts the race at double speed; any other leaves the player here.</summary>
    public void OnRewardAddWatched(bool watchedTillTheEnd)
    {
        if (!watchingRewardVideo || !watchedTillTheEnd) return;
        watchingRewardVideo = false;
        Settings.SetInt("DoubleSpeed", 1);
        Settings.Save();
        if (IsAttached) OnStartButtonClicked();
    }

    /// <summary>An empty name becomes the localised "Player" in the field; the name is stored and saved.</summary>
    public void OnPlayerNameUpdate(string input)
    {
        string name = input.Trim();
        if (name.Length == 0)
        {
            name = Texts.Get(2, "Player");
            layout?.NameField.SetTextWithoutNotify(name);
        }
        playerName = name;
        Settings.SetString("Name", name);
        Settings.Save();
    }

    public void ChangeScreenShakePreference()
    {
        isUsingScreenshake = !isUsingScreenshake;
        Settings.SetInt("ScreenShake", isUsingScreenshake ? 1 : 0);
        Settings.Save();
        ShowVibrationState();
    }

    private void ShowVibrationState()
    {
        if (layout == null) return;
        // "sprite 1" (on) is the lit phone, "sprite 0" (off) the greyed one
        var img = layout.VibrationButton.GetComponent<Image>();
        if (img != null) img.Color = isUsingScreenshake ? UiBuild.Blue : new Color(0.45f, 0.47f, 0.52f);
        layout.VibrationIcon.Color = isUsingScreenshake ? Color.White : new Color(0.75f, 0.75f, 0.78f);
        layout.VibrationLabel.Text = ExtraTexts.Get(isUsingScreenshake ? "screen_shake_on" : "screen_shake_off");
    }

    public void OnEffectSettingsChanged()
    {
        bool on = layout?.EffectsToggle.IsOn ?? Settings.GetInt("Effects", 1) == 1;
        Settings.SetInt("Effects", on ? 1 : 0);
        Settings.Save();
        SoundCalls.UpdateFXPreferences(on);
    }

    /// <summary>The settings cog's panel: the shared settings card with the menu's own rows.</summary>
    public void OpenConfigurationMenu(bool open)
    {
        if (layout == null) return;
        if (open)
        {
            // the teaser card is drawn over every menu panel: it steps aside while one of these is open
            Halyard.HideCrossPromo();
            layout.Settings.Open();
            layout.Settings.GetComponent<Animator>()?.Play("Open", -1, 0f);
        }
        else if (layout.Settings.IsOpen) layout.Settings.Close();
    }

    public void OpenSettings() => OpenConfigurationMenu(true);

    public void OnSettingsPanelClosed()
    {
        if (layout is { QuitConfirm.ActiveSelf: false }) ShowTeaserAgain();
    }

    /// <summary>Escape on the menu: closes what is open over it, or asks whether to quit.</summary>
    public void AskToQuit()
    {
        Halyard.HideCrossPromo();
        layout?.QuitConfirm.SetActive(true);
    }

    public void CloseQuitConfirm()
    {
        layout?.QuitConfirm.SetActive(false);
        ShowTeaserAgain();
    }

    public void ShowTeaserAgain()
    {
        if (!SomethingOverStart) Halyard.ShowCrossPromo(null, null);
    }

    public void QuitGame() => SceneObject.World!.RequestQuit();

    public void OnGDPRButtonPushed() => Halyard.ShowGDPRSettings(null);

    public void OnRestorePurchasesPushed()
    {
        if (PurchaseDelegate.Instance is { } purchases) purchases.RestorePurchases();
        else Halyard.RestorePurchases();
    }

    public void OnNoAdsButtonPushed() => PurchaseDelegate.BuyNoAds();

    public bool IsUsingScreenShake() => isUsingScreenshake;
    public bool IsWheelPanelOpened() => wheelMenuOpened;

    public void OnButtonPushed() => soundManager?.OnButtonPushed();
    public void OnPopupOpened() => soundManager?.OnPopupOpened();
    public void OnPopupClosed() => soundManager?.OnPopupClosed();

    // ---- panels ----

    public void OpenSkinMenu(bool open)
    {
        skinMenuOpened = open;
        if (generalManager is { skinShopAB: true } || (!open && shopOpen))
        {
            OpenShop(open);
            return;
        }
        if (layout == null) return;
        if (open)
        {
            Halyard.HideCrossPromo();
            layout.SkinPanel.SetActive(true);
            layout.SkinPanel.GetComponent<Animator>()?.Play("Open", -1, 0f);
            MoveMainPanel(true);
            menuCamera?.Play("GoUp");
            if (layout.SkinGridContent != null) layout.SkinGridContent.AnchoredPosition = new Vector2(layout.SkinGridContent.AnchoredPosition.X, 0);
            if (layout.SkinBadge.ActiveSelf)
            {
                SetSkinNotification(false);
                Settings.SetInt("SkinNotificationCleared", 0);
            }
        }
        else
        {
            if (!wheelMenuOpened && !dailyMenuOpened) Halyard.ShowCrossPromo(null, null);
            layout.SkinPanel.SetActive(false);
            MoveMainPanel(false);
            menuCamera?.Play("Center");
        }
    }

    private bool shopOpen;

    /// <summary>The shop in place of the skin screen: it covers the whole screen, so the main page is off under it.</summary>
    public void OpenShop(bool open)
    {
        skinMenuOpened = open;
        shopOpen = open;
        layout?.SkinPanel.SetActive(false);
        layout?.MainPanel.SceneObject.SetActive(!open);
        if (open)
        {
            PurchaseDelegate.Instance?.HideAll();
            Halyard.HideCrossPromo();
            Shop.Instance?.Show();
        }
        else
        {
            PurchaseDelegate.Instance?.ShowAll();
            Halyard.ShowCrossPromo(null, null);
        }
    }

    public void OpenDailyMenu(bool open)
    {
        if (layout == null) return;
        dailyMenuOpened = open;
        if (open)
        {
            Halyard.HideCrossPromo();
            ShowScaled(layout.DailyPanel, true);
            if (layout.DailyBadge.ActiveSelf)
            {
                SetDailyNotification(false);
                Settings.SetInt("DailyNotificationCleared", 0);
            }
        }
        else
        {
            if (!skinMenuOpened && !wheelMenuOpened && !bonusRoomOpened) Halyard.ShowCrossPromo(null, null);
            ShowScaled(layout.DailyPanel, false);
        }
    }

    public void OpenWheelMenu(bool open)
    {
        // with the wheel module on, the wheel itself opens over the menu; the menu's own panel only without it
        if (generalManager is { wheelAB: true })
        {
            if (!open) return;
            PurchaseDelegate.Instance?.HideAll();
            Halyard.HideCrossPromo();
            if (layout != null) ShowScaled(layout.WheelPanel, false);
            if (layout is { WheelBadge.ActiveSelf: true })
            {
                SetWheelNotification(false);
                Settings.SetInt("WheelNotificationCleared", 0);
            }
            RVWrapper.Open("WheelOfFortune");
        }
        else if (generalManager is { showWheel: true })
        {
            wheelMenuOpened = open;
            if (layout == null) return;
            if (open)
            {
                Halyard.HideCrossPromo();
                PurchaseDelegate.Instance?.HideAll();
                ShowScaled(layout.WheelPanel, true);
                if (layout.WheelBadge.ActiveSelf)
                {
                    SetWheelNotification(false);
                    Settings.SetInt("WheelNotificationCleared", 0);
                }
            }
            else
            {
                ShowScaled(layout.WheelPanel, false);
                if (!skinMenuOpened && !dailyMenuOpened && !bonusRoomOpened)
                {
                    Halyard.ShowCrossPromo(null, null);
                    PurchaseDelegate.Instance?.ShowAll();
                }
            }
        }
    }

    /// <summary>The main page steps out of sight (and out of reach) while a full-screen panel is open.</summary>
    private void MoveMainPanel(bool away)
    {
        if (layout == null) return;
        layout.MainPanel.AnchoredPosition = away ? new Vector2(AwayPosition.X, AwayPosition.Y) : Vector2.Zero;
    }

    public bool MainPanelAway => layout != null && layout.MainPanel.AnchoredPosition != Vector2.Zero;

    /// <summary>A closed panel is scaled to nothing and switched off, so it neither draws nor takes presses.</summary>
    private static void ShowScaled(SceneObject panel, bool open)
    {
        panel.Transform.LocalScale = open ? Vector3.One : Vector3.Zero;
        panel.SetActive(open);
        if (open) panel.GetComponent<Animator>()?.Play("Open", -1, 0f);
    }

    public void ActivateBonusRoom(bool on, bool usingCameraTransition)
    {
        var room = bonusRoomManager;
        if (on)
        {
            if (room == null)
            {
                // a menu built without its room: the request is spent rather than kept for ever
                if (!loggedMissingBonusRoom)
                {
                    loggedMissingBonusRoom = true;
                    Log.Warning("Menu: this menu has no bonus room; the request is dropped");
                }
                generalManager?.SetBonusRoom(false, false);
                return;
            }
            // the stars are spent as the room opens
            Settings.SetInt("BonusCollected", 0);
            Settings.Save();
            Halyard.HideCrossPromo();
            MoveMainPanel(true);
            menuCamera?.Play("BonusRoom");
            bonusRoomOpened = true;
            PurchaseDelegate.Instance?.HideAll();
            room.Init();
        }
        else
        {
            if (bonusRoomOpened) MoveMainPanel(false);
            room?.Close();
            if (usingCameraTransition)
            {
                Halyard.ShowCrossPromo(null, null);
                menuCamera?.Play("BonusToCharacter");
            }
            bonusRoomOpened = false;
            PurchaseDelegate.Instance?.ShowAll();
        }
    }

    public void OpenConfirmMenu(bool open)
    {
        if (confirmPanelManager == null) return;
        confirmPanelManager.SceneObject.SetActive(open);
        if (open) OnPopupOpened();
        else OnPopupClosed();
    }

    public void SetSkinNotification(bool show) => layout?.SkinBadge.SetActive(show);
    public void SetDailyNotification(bool show) => layout?.DailyBadge.SetActive(show);
    public void SetWheelNotification(bool show) => layout?.WheelBadge.SetActive(show);

    /// <summary>Closes whatever panel is over the main page (the autoplayer and the soak do this before Start).</summary>
    public void CloseAllPanels()
    {
        if (layout is { QuitConfirm.ActiveSelf: true }) CloseQuitConfirm();
        if (layout is { ConfigurationPanel.ActiveSelf: true }) OpenConfigurationMenu(false);
        if (layout?.RandomSkinPanel is { IsDrawing: false, SceneObject.ActiveSelf: true } draw) draw.Activate(false);
        if (confirmPanelManager is { SceneObject.ActiveSelf: true }) OpenConfirmMenu(false);
        if (skinMenuOpened) CloseSkinScreen();
        if (dailyMenuOpened) OpenDailyMenu(false);
        if (wheelMenuOpened) OpenWheelMenu(false);
        if (bonusRoomOpened) ActivateBonusRoom(false, true);
    }

    /// <summary>Closes the skin screen (or the shop) the way its close button does, bringing the main window back.</summary>
    private void CloseSkinScreen()
    {
        if (layout?.MainPanel.GetComponent<MainMenuPanel>() is { CanToggle: true } panel) panel.OnSkinButtonPushed(false);
        else OpenSkinMenu(false);
    }

    /// <summary>Whether anything stands over the main page's start button.</summary>
    public bool SomethingOverStart =>
        AnyPanelOpen || layout is { ConfigurationPanel.ActiveSelf: true } || layout is { QuitConfirm.ActiveSelf: true } || confirmPanelManager is { SceneObject.ActiveSelf: true }
        || layout?.RandomSkinPanel is { SceneObject.ActiveSelf: true };

    // ---- coins and skins ----

    /// <summary>Pays (or, negative, charges) coins: the currency is credited and saved at once, the counter counts.</summary>
    public void AddMoney(int moneyAmount)
    {
        coins += moneyAmount;
        var currencies = CurrencyManager.Instance;
        if (currencies != null)
        {
            if (moneyAmount >= 0) currencies.AddToMainCurrency((double)moneyAmount);
            else currencies.RemoveFromMainCurrency((double)-moneyAmount);
            // a reward is kept the moment it is given
            BinaryPrefs.ForceSave();
        }
        coinPanel?.AddMoney(moneyAmount);
        if (moneyAmount > 0) confirmPanelManager?.ShowMoney(moneyAmount);
    }

    public bool HasEnoughMoneyToBuy(int price) => CurrencyManager.Instance?.MainCurrency?.IsAmountAvailable(price) ?? false;

    public static string SkinKey(int skinId) => "Skin_" + skinId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Owns the skin in the settings and collects its item, so the shop shows it owned too.</summary>
    public void UnlockSkin(int skinId)
    {
        Settings.SetInt(SkinKey(skinId), 1);
        Settings.DeleteKey("SkinNotificationCleared");
        Settings.Save();
        if (SkinManager.Instance is { isInitialized: true } skins && skins.GetSkin(s => s.index == skinId) is { isCollected: false } item)
        {
            skins.CollectSkin(item);
            BinaryPrefs.ForceSave();
        }
    }

    public bool OwnsSkin(int skinId) => Settings.HasKey(SkinKey(skinId));

    public void SetCharacterModelWithIndex(int index)
    {
        if (index < 0 || index >= characters.Count)
        {
            Log.Warning($"Menu: runner model {index} does not exist; showing model 0");
            index = 0;
        }
        characterIndex = index;
        Settings.SetInt("Model", characterIndex);
        Settings.Save();
        ShowOnlySelectedModel();
    }

    /// <summary>The next (or previous) owned model, wrapping round; models not owned are skipped.</summary>
    public void SwitchCharacterModel(bool isRight)
    {
        int n = characters.Count;
        if (n == 0) return;
        int step = isRight ? 1 : -1;
        int next = characterIndex;
        for (int i = 0; i < n; i++)
        {
            next = ((next + step) % n + n) % n;
            if (OwnsSkin(next)) break;
        }
        if (!OwnsSkin(next)) return;
        characterIndex = next;
        Settings.SetInt("Model", characterIndex);
        Settings.Save();
        ShowOnlySelectedModel();
        if (skinPanelManager is { IsInitialised: true } panel && next < panel.skinIcons.Count) panel.ChangeSkinSelected(panel.skinIcons[next]);
    }

    /// <summary>The model on the stage now, if any.</summary>
    public SceneObject? SelectedModel => characterIndex >= 0 && characterIndex < characters.Count ? characters[characterIndex] : null;

    private void ShowOnlySelectedModel()
    {
        if (stage == null || !IsAttached) return;
        for (int i = 0; i < characters.Count; i++)
        {
            var model = characters[i];
            if (i == characterIndex && model == null) characters[i] = model = BuildStageModel(i);
            model?.SetActive(i == characterIndex);
        }
    }

    private SceneObject BuildStageModel(int skinId)
    {
        var root = new SceneObject("Stage Runner " + skinId.ToString(CultureInfo.InvariantCulture));
        root.Transform.SetParent(stage!, false);
        root.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // face the menu camera, a little turned so the figure reads in depth
        root.Transform.LocalRotation = MathUtil.FromEuler(0, 160, 0);
        var parts = RunnerModel.Build(root, skinId);
        parts.nameLabel.SceneObject.SetActive(false);
        var character = root.AddComponent<MainMenuCharacter>();
        character.Initialize(skinId, parts, SkinIcons.For(skinId));
        mainMenuCharacters[skinId] = character;
        return root;
    }
}

/// <summary>Asks the menu to open one panel on arrival (`--menu-open`).</summary>
public sealed record MenuOpenRequest(string Panel)
{
    public static readonly string[] Panels = ["skins", "skin-draw", "settings", "daily", "wheel", "wheel-spin", "bonus-room", DailyRewardPanel];

    /// <summary>The daily reward's popup, shown whatever today's state (built for the menu even outside its cohort).</summary>
    public const string DailyRewardPanel = "daily-reward";
}

/// <summary>The pictures of the runner skins (the shipped portraits), by skin id.</summary>
public static class SkinIcons
{
    public static Sprite? For(int skinId)
    {
        var world = World.CurrentOrNull;
        if (world == null) return null;
        if (SkinManager.Instance is { isInitialized: true } skins && skins.GetSkin(s => s.index == skinId)?.icon is { } icon) return icon;
        var look = SkinCatalog.Get(skinId);
        return ItemLooks.LoadSprite(world, "skin_" + look.Name.ToLowerInvariant(), out _);
    }
}

/// <summary>
/// Keeps a stage model in its idle pose, and lets Space make it hop: one hop from the ground at a time, so holding
/// the key never climbs.
/// </summary>
public sealed class MainMenuCharacter : Behaviour
{
    public int id;
    public Sprite? characterSprite;
    public bool m_isGrounded = true;
    public bool m_wasGrounded;
    public float m_jumpForce = 4f;
    public float m_minJumpInterval = 0.25f;
    public float m_jumpTimeStamp = float.NegativeInfinity;
    private Animator? animator;
    private Transform? body;
    private float height, velocity;
    private const float Gravity = 9.81f;

    public void Initialize(int skinId, RunnerParts parts, Sprite? sprite = null)
    {
        id = skinId;
        animator = parts.animator;
        body = parts.characterModel.Transform;
        characterSprite = sprite;
    }

    protected override void FixedUpdate()
    {
        if (animator != null)
        {
            animator.SetBool(RunnerModel.Grounded, m_isGrounded);
            animator.SetFloat(RunnerModel.MoveSpeed, 0f);
        }
        float dt = Time.FixedDeltaTime;
        bool typing = MainMenuManager.Instance?.layout is { NameField.IsFocused: true } || TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World);
        if (!typing && m_isGrounded && Input.GetKey(Key.Space) && Time.GameTime - m_jumpTimeStamp >= m_minJumpInterval)
        {
            velocity = m_jumpForce;
            m_isGrounded = false;
            m_jumpTimeStamp = Time.GameTime;
        }
        if (!m_isGrounded)
        {
            velocity -= Gravity * dt;
            height += velocity * dt;
            // grounded only on touching the stage again
            if (height <= 0f)
            {
                height = 0f;
                velocity = 0f;
                m_isGrounded = true;
            }
        }
        if (body != null) body.LocalPosition = new Vector3(body.LocalPosition.X, height, body.LocalPosition.Z);
        m_wasGrounded = m_isGrounded;
    }

    public int GetId() => id;
    public Sprite? GetSprite() => characterSprite;
    public float Height => height;
}
