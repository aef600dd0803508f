using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tech.Times;

namespace TamberPackages.Tool.DailyReward;

/// <summary>
/// Runs the daily reward in a scene: once the item registry and the shop are ready (and remote settings, when on)
/// it advances the login day, shows the popup when today's reward waits, and grants the claim. A claim is paid
/// whole and saved at once; the popup's particles only count it onto the counter.
/// </summary>
public class CycleController : AnalyticsBehaviour, IMetaCollectorAnalytics
{
    public const string Source = nameof(CycleController);

    public CycleData? cycleData;
    public CyclePopup? cyclePopup;
    public bool displayAtStart = true;
    public TimeManager? timeManager;
    /// <summary>Whether the daily reward runs in this scene (its cohort); asked once, before it starts.</summary>
    public Func<bool>? activeWhen;

    public event Action<int, string, string>? packCollected;
    public event Action<int, string, int, string>? itemCollected;

    private bool started, initialized, waitingForModule;

    public bool IsInitialized => initialized;

    protected override void Update()
    {
        if (started) return;
        // the table reads items and the shop's skin pick: both must have loaded first
        if (ItemManager.Instance is not { IsInitialized: true }) return;
        if (Shop.Shop.Instance is { IsInitialized: false }) return;
        started = true;
        if (activeWhen != null && !activeWhen())
        {
            cyclePopup?.Hide();
            Enabled = false;
            cyclePopup?.SceneObject.SetActive(false);
            return;
        }
        if (!KeelsonSettings.Data.IsRemoteConfigsEnable) Initialize(null);
        else RemoteConfigHelper.SubscribeAndInit(Initialize);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopWaitingForModule();
    }

    public void Initialize(string? error)
    {
        timeManager ??= TimeManager.Instance;
        if (cycleData == null)
        {
            Log.Warning("CycleController: no cycle table; there is no daily reward");
            HidePopup();
            return;
        }
        cycleData.Initialize(KeelsonSettings.Data.IsRemoteConfigsEnable ? RemoteConfigManager.Instance.GetItem<CycleDataServer>() : null);
        cycleData.IncreaseCurrentLoginDay();
        if (cycleData.CurrentLoginDay >= 1) cycleData.ResetCycle();
        initialized = true;
        DailyRewardSession.Of(SceneObject.World!).Initialized(cycleData);
        if (cyclePopup == null) return;
        cyclePopup.Initialize();
        var session = DailyRewardSession.Of(SceneObject.World!);
        if (session.OpenRequested)
        {
            session.OpenRequested = false;
            DisplayWhenFree();
        }
        else if (displayAtStart && cycleData.GetDailyReward() != null && !cycleData.TodayClaimed) DisplayWhenFree();
        else HidePopup();
    }

    /// <summary>Shows the popup now, or when the offer open over the menu closes.</summary>
    private void DisplayWhenFree()
    {
        if (!RVWrapper.IsShowing)
        {
            DisplayPopup();
            return;
        }
        if (waitingForModule) return;
        waitingForModule = true;
        RVWrapper.OnEndRVModule += OnModuleEnded;
    }

    private void OnModuleEnded(string module)
    {
        StopWaitingForModule();
        DisplayPopup();
    }

    private void StopWaitingForModule()
    {
        if (!waitingForModule) return;
        waitingForModule = false;
        RVWrapper.OnEndRVModule -= OnModuleEnded;
    }

    public void DisplayPopup() => cyclePopup?.Show();

    public void HidePopup() => cyclePopup?.Hide();

    public void Collect() => CollectMultiplied(1, false);

    public void CollectInstant() => CollectMultiplied(1, true);

    public void CollectMultiplied(int multiplier, bool instant)
    {
        if (cycleData == null) return;
        var paid = cycleData.PayToday(multiplier);
        if (paid is not var (entry, item, total))
        {
            if (!instant) HidePopup();
            return;
        }
        if (instant) return;
        if (item is Skin) cyclePopup?.ShowItemClaimer(item);
        else if (cyclePopup != null) cyclePopup.LaunchCollectAnimation(item, total);
        itemCollected?.Invoke(item.id, item.itemName, total, Source);
        packCollected?.Invoke(entry.reward!.id, entry.reward.packName, Source);
    }

    /// <summary>The popup's video ended: the multiplied reward, or the plain one when the video failed.</summary>
    public void OnRVCompleted(IMetaRVAnalytics metaRV, bool completed) =>
        CollectMultiplied(completed && cycleData != null ? cycleData.claimMultiplier : 1, false);

#if DEBUG
    /// <summary>Developer: a new day, as a launch on the next date would count it.</summary>
    public void NextDay()
    {
        (timeManager ?? TimeManager.Instance)?.IncreaseDayCountExternal();
        Initialize(null);
    }

    /// <summary>Developer: back to a player who never saw the daily reward.</summary>
    public void ResetDay()
    {
        (timeManager ?? TimeManager.Instance)?.ResetValues();
        cycleData?.ResetCurrentLoginDay();
        cycleData?.ResetHasBeenCollectedValues();
        BinaryPrefs.ForceSave();
    }
#endif
}

/// <summary>
/// What the daily reward knows for the whole run: whether it initialised in this process, so a quit from any
/// scene pays today's unclaimed reward at ×1.
/// </summary>
public sealed class DailyRewardSession
{
    private readonly World world;
    private CycleData? data;

    private DailyRewardSession(World world)
    {
        this.world = world;
        world.Quitting += OnQuitting;
    }

    public static DailyRewardSession Of(World world) => world.GetOrCreateService(static w => new DailyRewardSession(w));

    /// <summary>Asked from the command line: the next initialisation shows the popup whatever today's state.</summary>
    public bool OpenRequested { get; set; }

    public void Initialized(CycleData cycle) => data = cycle;

    /// <summary>Pays today's reward at ×1 if it is still unclaimed; true when something was paid.</summary>
    public bool GrantUnclaimed()
    {
        if (data == null || data.TodayClaimed) return false;
        return data.PayToday(1) != null;
    }

    // after every OnApplicationQuit: the popup's own quit grant has run by now when its scene is up
    private void OnQuitting()
    {
        world.MakeCurrent();
        try { GrantUnclaimed(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Runtime.Serialization.SerializationException)
        {
            world.Log.Write(LogLevel.Warning, "Daily reward: the quit grant could not be saved: " + e.Message);
        }
    }
}
