using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using TamberMetaPackages;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tech.Times;

/// <summary>
/// The persistent manager, created by the first scene and kept to the end of the run: the meta feature switches
/// decided by remote configuration, the outcome of the consent check, and the flags that send the menu to the
/// bonus room. A copy brought by a later scene load destroys itself.
/// </summary>
public sealed class GeneralManager : Behaviour
{
    /// <summary>Hours between two spins of the wheel.</summary>
    public const double WheelCooldownHours = 4;

    // one world per thread: a simulator running races side by side must not see another thread's instance

    [ThreadStatic]

    private static GeneralManager? instance;

    public bool gdprHasBeenVerified;
    public bool gdprApplicable;
    public bool shouldOpenBonusRoom;
    public bool shouldGetBackToGameAfterBonusRoom;
    public int currentSkinCost;
    public bool chestRoomAB, freeChestAB, wheelAB, dailyRewardsAB, skinShopAB;
    public bool showFreeChest = true, showSkinShop = true, showDailyMissions = true, showWheel = true;
    public bool animatedGifsAB;
    public RewardValuesOverride? rewardsOverrider;

    public static GeneralManager? Instance =>
        instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    private bool IsTheOne => instance == this && IsAttached;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        if (!KeelsonSettings.Data.IsRemoteConfigsEnable) return;
        ApplyRemoteSwitches(RemoteFeatures.Of(SceneObject.World!));
    }

    private void ApplyRemoteSwitches(RemoteFeatures remote)
    {
        var original = remote.ShowOriginalFeatures;
        if (original != null)
        {
            showFreeChest = original.showFreeChest;
            showSkinShop = original.showSkinShop;
            showDailyMissions = original.showDailyMissions;
            showWheel = original.showWheel;
        }
        var meta = remote.MetaFeatures;
        if (meta != null)
        {
            chestRoomAB = meta.chestRoomAB;
            freeChestAB = meta.freeChestAB;
            dailyRewardsAB = meta.dailyRewardsAB;
            skinShopAB = meta.skinShopAB;
            wheelAB = meta.wheelAB;
            // a package version replaces the game's own one
            if (freeChestAB) showFreeChest = false;
            if (dailyRewardsAB) showDailyMissions = false;
            if (skinShopAB) showSkinShop = false;
            if (wheelAB) showWheel = false;
        }
        var rewards = remote.RewardsValues;
        if (rewards != null && rewardsOverrider != null) rewardsOverrider.InitFromRemoteSettings(rewards);
        var gifs = remote.AnimatedGifs;
        if (gifs != null) animatedGifsAB = gifs.showGifs;
    }

    protected override void Start()
    {
        if (!IsTheOne) return;
        Halyard.RequestGdprApplicability(OnGdprAnswer);
    }

    private void OnGdprAnswer(bool applicable)
    {
        if (applicable) Halyard.ShowGDPRBanner();
        gdprApplicable = applicable;
        if (World.CurrentOrNull?.Scenes.FindObjectOfType<EventManager>() is { } bus) bus.QueueEvent(new GDPRApplicableEvent(applicable));
        gdprHasBeenVerified = true;
    }

    /// <summary>Whether this build answers the developer keys C, F and W (Debug builds only).</summary>
#if DEBUG
    public const bool DeveloperKeysEnabled = true;
#else
    public const bool DeveloperKeysEnabled = false;
#endif

    protected override void Update()
    {
#if DEBUG
        if (!IsTheOne) return;
        // typing a name into a text field is not a shortcut, nor is a key pressed over the tuning overlay
        if (TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World)) return;
        if (Input.GetKeyDown(Key.C)) RVWrapper.Open("FreeChest", Here());
        if (Input.GetKeyDown(Key.F)) RVWrapper.Open("ChestRoom", Here());
        if (Input.GetKeyDown(Key.W)) MainMenuManager.Instance?.OpenWheelMenu(true);
#endif
    }

    private static string Here([CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Path.GetFileName(file) + ":" + line.ToString(CultureInfo.InvariantCulture);

    public void SetBonusRoom(bool shouldBeUsed, bool shouldGoBackToTheGame)
    {
        shouldOpenBonusRoom = shouldBeUsed;
        shouldGetBackToGameAfterBonusRoom = shouldGoBackToTheGame;
    }

    public bool HasGDPRBeenVerified() => gdprHasBeenVerified;
    public bool GetGDPRApplicability() => gdprApplicable;
    public void SetCurrentSkinCost(int cost) => currentSkinCost = cost;
    public int GetCurrentSkinCost() => currentSkinCost;

    /// <summary>True once four hours (UTC) have passed since "LastSpinTime"; a missing or unreadable time counts as never.</summary>
    public bool CheckIfWheelIsReady()
    {
        var now = SettingsDate.UtcNow;
        var last = GiftClock.ReadLast(CanvasManager.LastSpinTimeKey, now);
        return now >= GiftClock.After(last, GiftClock.WheelWait);
    }

    /// <summary>The one manager of the world, created when no scene brought one.</summary>
    public static GeneralManager Ensure()
    {
        var existing = Instance;
        if (existing != null) return existing;
        var gm = Create();
        instance = gm;
        return gm;
    }

    /// <summary>
    /// A scene's manager. The run's first one carries the reward-values override over the world's packs and
    /// prices, set before its Awake reads the remote record; a later copy removes itself and needs none.
    /// </summary>
    public static GeneralManager Create()
    {
        var obj = new SceneObject("GeneralManager");
        var gm = obj.AddComponent<GeneralManager>();
        if (Instance == null) gm.rewardsOverrider = RewardValueReferences.AddTo(obj, DataAssets.Current);
        return gm;
    }
}

/// <summary>
/// The four remote records the persistent manager reads, fetched at most once per run (a changed remote value
/// takes effect at the next launch). Kept per world so that side-by-side hosts stay apart.
/// </summary>
public sealed class RemoteFeatures
{
    private ShowOriginalFeaturesConfig? showOriginalFeaturesConfig;
    private MetaFeaturesConfig? metaFeaturesConfig;
    private RewardsValuesConfig? rewardsValuesConfig;
    private AnimatedGifsConfig? animatedGifsConfig;
    private bool originalRead, metaRead, rewardsRead, gifsRead;

    public static RemoteFeatures Of(World world)
    {
        var f = world.GetService<RemoteFeatures>();
        if (f == null) world.SetService(f = new RemoteFeatures());
        return f;
    }

    public ShowOriginalFeaturesConfig? ShowOriginalFeatures => Read(ref showOriginalFeaturesConfig, ref originalRead);
    public MetaFeaturesConfig? MetaFeatures => Read(ref metaFeaturesConfig, ref metaRead);
    public RewardsValuesConfig? RewardsValues => Read(ref rewardsValuesConfig, ref rewardsRead);
    public AnimatedGifsConfig? AnimatedGifs => Read(ref animatedGifsConfig, ref gifsRead);

    private static T? Read<T>(ref T? item, ref bool read) where T : class
    {
        if (read) return item;
        read = true;
        return item = RemoteConfigManager.Instance.GetItem<T>();
    }
}
