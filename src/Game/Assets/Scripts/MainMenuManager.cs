using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

/// <summary>
/// Runs the menu scene: loads the player's name, level, runner model and settings, shows the selected runner
/// idling on the stage, keeps the progression bar, and starts the race. The one object menu panels call back into.
/// </summary>
public sealed class MainMenuManager : SingletonMB<MainMenuManager>
{
    public string playerName = "Player";
    public int currentLevel = 1;
    public int characterIndex;
    public bool isUsingScreenshake = true;
    public int coins;
    public string? currentCohort;
    public bool skinMenuOpened, wheelMenuOpened, dailyMenuOpened, bonusRoomOpened;

    /// <summary>The stage models, one slot per skin id; a model is built the first time it is shown.</summary>
    public readonly List<SceneObject?> characters = new();
    public MenuLayout? layout;
    public Transform? stage;
    public GeneralManager? generalManager;

    /// <summary>Raised after the start button loaded the race (tests, analytics).</summary>
    public event Action? StartRequested;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        for (int i = 0; i < SkinCatalog.Count; i++) characters.Add(null);
    }

    protected override void Start()
    {
        generalManager = GeneralManager.Instance;
        currentCohort = Halyard.GetPlayerCohort();
        LoadPlayerValues();
        if (characterIndex < 0 || characterIndex >= characters.Count) characterIndex = 0;
        ShowOnlySelectedModel();
        if (layout != null) layout.EffectsToggle.SetIsOnWithoutNotify(Settings.GetInt("Effects", 1) == 1);
        Halyard.ShowBanner(null);
        PurchaseDelegate.Instance?.ShowAll();
        if (!skinMenuOpened && !wheelMenuOpened && !dailyMenuOpened && !bonusRoomOpened) Halyard.ShowCrossPromo(null, null);
        if (OpenPanel.Take(SceneObject.World, "settings")) OpenSettings();
        if (OpenPanel.Take(SceneObject.World, "quit")) AskToQuit();
    }

    // the cross-promotion belongs to the menu's main page only
    protected override void OnDestroy() => SceneObject.World?.GetService<HalyardRuntime>()?.HideCrossPromo();

    private void LoadPlayerValues()
    {
        if (Settings.HasKey("Name"))
        {
            playerName = Settings.GetString("Name", "Player");
            currentLevel = Settings.GetInt("Level", 1);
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

        if (layout == null) return;
        layout.NameField.SetTextWithoutNotify(playerName);
        ShowVibrationState();
        InitProgressionBar();
    }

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

    // ---- buttons ----

    // the teaser card is drawn over every menu panel: it steps aside while one of these is open
    public void OpenSettings()
    {
        Halyard.HideCrossPromo();
        layout?.Settings.Open();
    }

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
        if (!skinMenuOpened && !wheelMenuOpened && !dailyMenuOpened && !bonusRoomOpened) Halyard.ShowCrossPromo(null, null);
    }

    public void QuitGame() => SceneObject.World!.RequestQuit();

    private int shownRevision = -1;

    protected override void Update()
    {
        // texts the menu writes itself follow a language change made in its settings
        if (layout != null && shownRevision != LanguageScript.Revision)
        {
            if (shownRevision >= 0) InitProgressionBar();
            if (layout.NameField.Placeholder is Label ph) ph.Text = Texts.Get(2, "Player");
            shownRevision = LanguageScript.Revision;
        }
        if (layout == null || !Input.GetKeyDown(Key.Escape) || Halyard.Runtime.HadModalThisFrame || layout.NameField.IsFocused
            || TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World)) return;
        if (layout.QuitConfirm.ActiveSelf) CloseQuitConfirm();
        else if (layout.Settings.IsOpen) layout.Settings.Close();
        else if (!skinMenuOpened && !wheelMenuOpened && !dailyMenuOpened && !bonusRoomOpened) AskToQuit();
    }

    public void OnStartButtonClicked()
    {
        SceneObject.World!.Scenes.LoadScene(RaceScene.BuildIndex);
        StartRequested?.Invoke();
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
    }

    public void OnEffectSettingsChanged()
    {
        bool on = layout?.EffectsToggle.IsOn ?? Settings.GetInt("Effects", 1) == 1;
        Settings.SetInt("Effects", on ? 1 : 0);
        Settings.Save();
        SoundCalls.UpdateFXPreferences(on);
    }

    public bool IsUsingScreenShake() => isUsingScreenshake;
    public bool IsWheelPanelOpened() => wheelMenuOpened;

    /// <summary>
    /// The wheel: with the wheel module switch on, opening shows the wheel of fortune over the menu; the menu's own
    /// wheel panel only keeps its flag here.
    /// </summary>
    public void OpenWheelMenu(bool open)
    {
        if (generalManager is not { showWheel: true } && generalManager is not { wheelAB: true }) return;
        wheelMenuOpened = open;
        if (open && generalManager is { wheelAB: true }) RVWrapper.Open("WheelOfFortune");
    }

    // ---- coins and skins ----

    public void AddMoney(int moneyAmount)
    {
        coins += moneyAmount;
        var currencies = CurrencyManager.Instance;
        if (currencies == null) return;
        currencies.AddToMainCurrency((double)moneyAmount);
        // a reward is kept the moment it is given
        BinaryPrefs.ForceSave();
    }

    public bool HasEnoughMoneyToBuy(int price) => CurrencyManager.Instance?.MainCurrency?.IsAmountAvailable(price) ?? false;

    public void UnlockSkin(int skinId)
    {
        Settings.SetInt("Skin_" + skinId.ToString(CultureInfo.InvariantCulture), 1);
        Settings.DeleteKey("SkinNotificationCleared");
    }

    public void SetCharacterModelWithIndex(int index)
    {
        characterIndex = index;
        Settings.SetInt("Model", characterIndex);
        ShowOnlySelectedModel();
    }

    public void SwitchCharacterModel(bool isRight)
    {
        int n = characters.Count;
        if (n == 0) return;
        characterIndex = ((characterIndex + (isRight ? 1 : -1)) % n + n) % n;
        Settings.SetInt("Model", characterIndex);
        ShowOnlySelectedModel();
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
        root.AddComponent<MainMenuCharacter>().Initialize(skinId, parts);
        return root;
    }
}

/// <summary>Keeps a stage model in its idle pose.</summary>
public sealed class MainMenuCharacter : Behaviour
{
    public int id;
    public bool m_isGrounded = true;
    public bool m_wasGrounded;
    private Animator? animator;

    public void Initialize(int skinId, RunnerParts parts)
    {
        id = skinId;
        animator = parts.animator;
    }

    protected override void FixedUpdate()
    {
        if (animator == null) return;
        animator.SetBool(RunnerModel.Grounded, m_isGrounded);
        animator.SetFloat(RunnerModel.MoveSpeed, 0f);
        m_wasGrounded = m_isGrounded;
    }

    public int GetId() => id;
}
