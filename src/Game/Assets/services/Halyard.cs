using Engine;

/// <summary>
/// The game's only road to ads, purchases, consent, cross-promotion, cohorts, remote configuration and
/// analytics. On the desktop every service is local (see <see cref="HalyardRuntime"/>); the facade reads the
/// runtime of the current world, so several hosts can run side by side.
/// </summary>
public static class Halyard
{
    /// <summary>Sets the layer up for a world; the game does it once before its first scene.</summary>
    public static HalyardRuntime Install(World world, HalyardOptions? options = null)
    {
        var existing = world.GetService<HalyardRuntime>();
        if (existing != null) return existing;
        var runtime = new HalyardRuntime(world, options ?? new HalyardOptions());
        world.SetService(runtime);
        var holder = new SceneObject("Halyard");
        holder.AddComponent<HalyardBehaviour>();
        holder.AddComponent<HalyardView>();
        SceneObject.DontDestroyOnLoad(holder);
        return runtime;
    }

    /// <summary>The current world's layer, set up with defaults on first use.</summary>
    public static HalyardRuntime Runtime
    {
        get
        {
            var world = World.Current;
            return world.GetService<HalyardRuntime>() ?? Install(world);
        }
    }

    public static bool IsRewardedVideoAvailable() => Runtime.IsRewardedVideoAvailable();

    /// <summary>The callback runs once after the video; reward only when it says the video was watched to the end.</summary>
    public static void ShowRewardedVideo(Action<bool>? onComplete, string? tag = null) => Runtime.ShowRewardedVideo(onComplete, tag);

    public static void SubscribeOnRewardedVideoLoaded(Action<bool> cb) => Runtime.SubscribeLoaded(cb);
    public static void UnSubscribeOnRewardedVideoLoaded(Action<bool> cb) => Runtime.UnsubscribeLoaded(cb);

    /// <summary>Shows an interstitial if the pacing allows; never makes the caller wait.</summary>
    public static void ShowInterstitial(Action? onComplete = null, bool ignoreConditions = false, string? tag = null) =>
        Runtime.ShowInterstitial(onComplete, ignoreConditions, tag);

    public static void ShowBanner(Action? onBannerDisplayed = null) => Runtime.ShowBanner(onBannerDisplayed);

    public static void OnGameStarted() => Runtime.OnGameStarted();
    public static void OnGameFinished(bool levelComplete, int score) => Runtime.OnGameFinished(levelComplete, score);

    /// <summary>Opens the store dialog; the outcome reaches the registered purchase delegate.</summary>
    public static void Purchase(string productId) => Runtime.Purchase(productId);
    public static void RegisterPurchaseDelegate(IPurchaseDelegate purchaseDelegate) => Runtime.RegisterPurchaseDelegate(purchaseDelegate);
    /// <summary>Owned products arrive again as completed purchases.</summary>
    public static void RestorePurchases() => Runtime.RestorePurchases();
    public static bool IsPremium() => Runtime.IsPremium();

    public static void ShowCrossPromo(Action? onSuccess = null, Action? onFailure = null) => Runtime.ShowCrossPromo(onSuccess, onFailure);
    public static void HideCrossPromo() => Runtime.HideCrossPromo();

    public static void RequestGdprApplicability(Action<bool> cb) => Runtime.RequestGdprApplicability(cb);
    public static void ShowGDPRBanner() => Runtime.ShowGdprBanner();
    public static void ShowGDPRSettings(Action? onSettingsClosed = null) => Runtime.ShowGdprSettings(onSettingsClosed);

    /// <summary>The player's A/B cohort, or null for the classic game.</summary>
    public static string? GetPlayerCohort() => Runtime.Cohort;
    public static void SetPlayerCohort(string? name) => Runtime.SetCohort(name);
    /// <summary>The cohort the current scene started with; a switch since then waits for the next load.</summary>
    public static string? GetSceneCohort() => Runtime.SceneCohort;
    public static IReadOnlyList<string> GetAbTests() => Runtime.RemoteConfig.AbTests;
    public static void ShowCohortDebugMenu() { }
}

/// <summary>The layer's presence in the game: drives its clock and tells subscribers when it has started.</summary>
public sealed class HalyardBehaviour : Behaviour
{
    /// <summary>Runs the handler once the layer has started; at once if it already has.</summary>
    public static void Subscribe(Action handler) => Halyard.Runtime.SubscribeStarted(handler);
    public static void Unsubscribe(Action handler) => Halyard.Runtime.UnsubscribeStarted(handler);

    protected override void Update() => Halyard.Runtime.Tick(Time.UnscaledDeltaTime);
}
