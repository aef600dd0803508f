using System.Text.Json;
using Engine;

public enum BreakKind { RewardedVideo, Interstitial }

/// <summary>A full-window "sponsored break": a rewarded video or an interstitial, counting down in real time.</summary>
public sealed class SponsoredBreak
{
    internal SponsoredBreak(BreakKind kind, string? tag, float seconds)
    {
        Kind = kind;
        Tag = tag;
        Duration = seconds;
        Remaining = seconds;
    }

    public BreakKind Kind { get; }
    public string? Tag { get; }
    public float Duration { get; }
    /// <summary>
    /// Starts equal to Duration and is lowered by Tick. It can fall slightly below zero on the last
    /// step, which is why readers clamp it.
    /// </summary>
    public float Remaining { get; internal set; }
    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsShown => (int)MathF.Ceiling(Math.Max(0f, Remaining));
    /// <summary>
    /// EndBreak calls only the callback that matches Kind. The bool tells whether the video ran to
    /// its end, which is the condition for a reward.
    /// </summary>
    internal Action<bool>? onRewardedComplete;
    internal Action? onInterstitialComplete;
}

public enum ConsentDialogKind { None, Banner, Settings }

/// <summary>
/// The local implementation of the publisher services: ad load cycle and pacing, the store, consent,
/// cross-promotion, cohorts, remote configuration and the analytics log. One per world; its state that must
/// outlive a run (owned products, cohort, consent, finished games) is kept in "halyard.json" in the data folder.
/// </summary>
public sealed class HalyardRuntime : IDisposable
{
    public const string StateFileName = "halyard.json";
    public const string DefaultRemoteConfigFileName = "remote-config.json";
    public const string DefaultAnalyticsFileName = "analytics.jsonl";

    private readonly World world;
    private readonly List<Action> startedHandlers = new();
    private readonly List<Action<bool>> loadedHandlers = new();
    private readonly HashSet<string> owned = new(StringComparer.Ordinal);
    private IPurchaseDelegate? purchaseDelegate;
    private float startTimer;
    private float rewardedLoadTimer;
    private float interstitialLoadTimer;
    private bool rewardedLoaded;
    private bool interstitialLoaded;
    /// <summary>
    /// Negative infinity makes the time since the last interstitial infinite, so the pacing test in
    /// CanShowInterstitial passes until a first interstitial has ended.
    /// </summary>
    private double lastInterstitialEnd = double.NegativeInfinity;
    /// <summary>
    /// The scale to put back when the break ends. It is captured in OpenBreak, and again in
    /// OnSceneLoaded if a scene loads under the break.
    /// </summary>
    private float timeScaleToRestore = 1f;
    private string? failNextPurchase;
    /// <summary>
    /// Belongs to the open settings dialog. CloseConsentDialog takes it out before calling it, so
    /// it runs at most once per request.
    /// </summary>
    private Action? onConsentSettingsClosed;
    private string? cohort;
    private int gamesFinished;

    /// <summary>
    /// The order matters: the saved state and the remote file must both be read before a cohort is
    /// chosen, and the options must be set before the timers are taken from them.
    /// </summary>
    internal HalyardRuntime(World world, HalyardOptions options)
    {
        this.world = world;
        Options = options;
        KeelsonSettings.RegisterLoaders(world);
        Log = new AnalyticsLog(world, options.AnalyticsLogPath ?? Path.Combine(world.Storage.Root, DefaultAnalyticsFileName));
        Analytics = new AnalyticsManager(Log);
        RemoteConfig = new RemoteConfigManager(world, options.RemoteConfigPath ?? Path.Combine(world.Storage.Root, DefaultRemoteConfigFileName));
        // Must come before SetCohort, which saves at once: with nothing loaded yet, that save
        // would replace the stored purchases and game count with empty values.
        LoadState();
        // An option beats the saved cohort, and the saved cohort beats the remote file, so a
        // player keeps the group first assigned. An empty option still counts as given: it clears
        // the cohort and the remote name is not consulted.
        if (options.Cohort != null) SetCohort(options.Cohort);
        else if (cohort == null && RemoteConfig.Cohort != null) SetCohort(RemoteConfig.Cohort);
        startTimer = options.StartDelay;
        rewardedLoadTimer = interstitialLoadTimer = options.AdLoadDelay;
        // Dispose removes this handler again; without that, the world's scene event would keep
        // this object reachable and go on calling it.
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public HalyardOptions Options { get; }
    public AnalyticsLog Log { get; }
    public AnalyticsManager Analytics { get; }
    public RemoteConfigManager RemoteConfig { get; }
    public bool HasStarted { get; private set; }
    public string? Cohort => cohort;

    /// <summary>
    /// The cohort the current scene started with. What a race reads while it runs comes from here, so a cohort
    /// switched mid-race (the tuning overlay) applies from the next load and one race never mixes two cohorts.
    /// </summary>
    public string? SceneCohort => sceneLoaded ? sceneCohort : cohort;
    private string? sceneCohort;
    private bool sceneLoaded;
    public int GamesFinished => gamesFinished;

    /// <summary>The break on screen, if any.</summary>
    public SponsoredBreak? ActiveBreak { get; private set; }
    /// <summary>The product waiting in the store confirmation dialog, if any.</summary>
    public string? PendingPurchase { get; private set; }
    public ConsentDialogKind ConsentDialog { get; private set; }
    public bool? ConsentGiven { get; private set; }
    public bool PersonalisedAds { get; set; } = true;
    public bool AnalyticsConsent { get; set; } = true;
    public bool CrossPromoShown { get; private set; }
    public bool BannerShown { get; private set; }
    public IReadOnlyCollection<string> OwnedProducts => owned;
    /// <summary>A break or a dialog of the layer covers the game and takes its input.</summary>
    public bool HasModal => ActiveBreak != null || PendingPurchase != null || ConsentDialog != ConsentDialogKind.None;
    /// <summary>A modal shows, or closed during this frame (its closing key must not reach the game too).</summary>
    public bool HadModalThisFrame => HasModal || lastModalFrame == world.Time.FrameCount;
    private long lastModalFrame = -1;
    /// <summary>
    /// Each path that closes a modal calls this. If Escape closes a break in frame 120, HasModal is
    /// false at once, but HadModalThisFrame stays true until frame 121.
    /// </summary>
    private void MarkModalClosed() => lastModalFrame = world.Time.FrameCount;

    // ---- start-up and the load cycle, driven by HalyardBehaviour in real time ----

    internal void Tick(float realDelta)
    {
        if (!HasStarted)
        {
            startTimer -= realDelta;
            if (startTimer <= 0f) MarkStarted();
        }
        if (ActiveBreak != null)
        {
            if (Options.CloseRewardedAtOnce && ActiveBreak.Kind == BreakKind.RewardedVideo)
            {
                CloseBreak();
                return;
            }
            ActiveBreak.Remaining -= realDelta;
            if (ActiveBreak.Remaining <= 0f) EndBreak(watchedTillTheEnd: true);
            return;
        }
        if (!rewardedLoaded)
        {
            rewardedLoadTimer -= realDelta;
            if (rewardedLoadTimer <= 0f)
            {
                rewardedLoaded = true;
                bool ready = IsRewardedVideoAvailable();
                foreach (var h in loadedHandlers.ToArray()) h(ready);
            }
        }
        if (!interstitialLoaded)
        {
            interstitialLoadTimer -= realDelta;
            if (interstitialLoadTimer <= 0f) interstitialLoaded = true;
        }
    }

    private void MarkStarted()
    {
        // Set before anyone is told, so a handler that subscribes again or starts a purchase from
        // its callback already finds the services started.
        HasStarted = true;
        purchaseDelegate?.OnInitializeSuccess();
        // The list is copied and emptied first because each waiting handler is to run once only;
        // the purchase delegate has heard of the start before them.
        var handlers = startedHandlers.ToArray();
        startedHandlers.Clear();
        foreach (var h in handlers) h();
    }

    /// <summary>
    /// Before the start the handler is queued, and a repeated one is dropped. Afterwards it runs
    /// inside this call, so callers must be ready for an immediate callback.
    /// </summary>
    internal void SubscribeStarted(Action handler)
    {
        if (HasStarted) handler();
        else if (!startedHandlers.Contains(handler)) startedHandlers.Add(handler);
    }

    internal void UnsubscribeStarted(Action handler) => startedHandlers.Remove(handler);
    internal void SubscribeLoaded(Action<bool> cb) { if (!loadedHandlers.Contains(cb)) loadedHandlers.Add(cb); }
    internal void UnsubscribeLoaded(Action<bool> cb) => loadedHandlers.Remove(cb);

    // ---- rewarded videos and interstitials ----

    public bool IsRewardedVideoAvailable() => ActiveBreak == null && (Options.ForceRewardedAvailable ?? rewardedLoaded);

    /// <summary>
    /// The callback comes in either case: at once with false when no video can show, otherwise from
    /// EndBreak. The availability check also ensures that one break cannot replace another.
    /// </summary>
    internal void ShowRewardedVideo(Action<bool>? onComplete, string? tag)
    {
        if (!IsRewardedVideoAvailable())
        {
            world.Log.Write(LogLevel.Warning, "[Halyard] No rewarded video is ready");
            onComplete?.Invoke(false);
            return;
        }
        OpenBreak(new SponsoredBreak(BreakKind.RewardedVideo, tag, Options.BreakSeconds) { onRewardedComplete = onComplete });
    }

    /// <summary>Whether an interstitial asked for now would show (pacing, premium, load cycle).</summary>
    public bool CanShowInterstitial(bool ignoreConditions)
    {
        // An open break or the no-ads product refuses even a request that ignores the conditions;
        // ignoreConditions skips only the free games and the interval below.
        if (ActiveBreak != null || IsPremium()) return false;
        if (!(Options.ForceInterstitialAvailable ?? interstitialLoaded)) return false;
        if (ignoreConditions) return true;
        // The count is kept between runs. With InterstitialFreeGames at 3, a count of 2 refuses
        // and a count of 3 goes on to the interval test.
        if (gamesFinished < Options.InterstitialFreeGames) return false;
        // Uses unscaled time, so a paused game still counts towards the interval. With a minimum
        // of 60 and the last end at 100, an interstitial is allowed from 160 on.
        return world.Time.UnscaledTime - lastInterstitialEnd >= Options.InterstitialMinInterval;
    }

    internal void ShowInterstitial(Action? onComplete, bool ignoreConditions, string? tag)
    {
        if (!CanShowInterstitial(ignoreConditions))
        {
            // The callback runs even when nothing was shown, so a caller can continue its flow
            // from it without asking first.
            onComplete?.Invoke();
            return;
        }
        OpenBreak(new SponsoredBreak(BreakKind.Interstitial, tag, Options.BreakSeconds) { onInterstitialComplete = onComplete });
    }

    private void OpenBreak(SponsoredBreak b)
    {
        ActiveBreak = b;
        // a break takes the whole window, like an ad on a phone: the game underneath stands still
        timeScaleToRestore = world.Time.TimeScale;
        // Must follow the line that stores the old scale, or 0 would be restored and the game
        // would stay frozen. The countdown itself goes on, as Tick receives real time.
        world.Time.TimeScale = 0f;
        Log.Write(b.Kind == BreakKind.RewardedVideo ? "rewarded_video_shown" : "interstitial_shown", w => { if (b.Tag != null) w.WriteString("tag", b.Tag); });
    }

    private void OnSceneLoaded(Scene scene)
    {
        sceneCohort = cohort;
        sceneLoaded = true;
        // the new scene resets the time scale in its creation step; keep it frozen until the break ends
        if (ActiveBreak == null) return;
        timeScaleToRestore = world.Time.TimeScale;
        world.Time.TimeScale = 0f;
    }

    /// <summary>The player closes the break; a rewarded video closed before its end gives no reward.</summary>
    public void CloseBreak()
    {
        if (ActiveBreak == null) return;
        // Normally time is left here, so a rewarded video reports false; only a rest of zero or
        // less counts as watched.
        EndBreak(watchedTillTheEnd: ActiveBreak.Remaining <= 0f);
    }

    private void EndBreak(bool watchedTillTheEnd)
    {
        var b = ActiveBreak!;
        // Cleared, with the time scale put back, before the callback runs. A callback that opens
        // the next break then stores the game's true scale and not the frozen 0.
        ActiveBreak = null;
        MarkModalClosed();
        world.Time.TimeScale = timeScaleToRestore;
        if (b.Kind == BreakKind.RewardedVideo)
        {
            // The shown video is used up: the next one becomes available after AdLoadDelay,
            // counted by Tick only while no break is open.
            rewardedLoaded = false;
            rewardedLoadTimer = Options.AdLoadDelay;
            Log.Write("rewarded_video_closed", w =>
            {
                if (b.Tag != null) w.WriteString("tag", b.Tag);
                w.WriteBoolean("watchedTillTheEnd", watchedTillTheEnd);
            });
            b.onRewardedComplete?.Invoke(watchedTillTheEnd);
        }
        else
        {
            interstitialLoaded = false;
            interstitialLoadTimer = Options.AdLoadDelay;
            // The interval is measured from the end of the interstitial, so the length of the
            // break does not shorten the pause between two of them.
            lastInterstitialEnd = world.Time.UnscaledTime;
            Log.Write("interstitial_closed", w => { if (b.Tag != null) w.WriteString("tag", b.Tag); });
            b.onInterstitialComplete?.Invoke();
        }
    }

    // ---- game progress ----

    internal void OnGameStarted() => Log.Write("game_started", _ => { });

    internal void OnGameFinished(bool levelComplete, int score)
    {
        // Saved at once, because the free games before the first interstitial are counted over all
        // runs.
        gamesFinished++;
        SaveState();
        Log.Write("game_finished", w =>
        {
            w.WriteBoolean("levelComplete", levelComplete);
            w.WriteNumber("score", score);
        });
    }

    // ---- store ----

    internal void RegisterPurchaseDelegate(IPurchaseDelegate d)
    {
        purchaseDelegate = d;
        // A delegate registered after the start would have missed the call in MarkStarted, so it
        // gets it here; an earlier one is told by MarkStarted.
        if (HasStarted) d.OnInitializeSuccess();
    }

    /// <summary>
    /// Only opens the dialog; the product is not owned until ConfirmPurchase. A refusal is reported
    /// to the delegate before this returns, and a second request leaves the pending one untouched.
    /// </summary>
    internal void Purchase(string productId)
    {
        if (string.IsNullOrEmpty(productId)) { FailPurchase(productId ?? "", "ProductUnavailable"); return; }
        if (!HasStarted) { FailPurchase(productId, "PurchasingUnavailable"); return; }
        if (PendingPurchase != null) { FailPurchase(productId, "ExistingPurchasePending"); return; }
        PendingPurchase = productId;
    }

    /// <summary>Makes the next confirmed purchase fail with this reason (tests, a declined payment).</summary>
    public void FailNextPurchase(string reason) => failNextPurchase = reason;

    /// <summary>The player confirms the store dialog.</summary>
    public void ConfirmPurchase()
    {
        var id = PendingPurchase;
        if (id == null) return;
        PendingPurchase = null;
        MarkModalClosed();
        if (failNextPurchase != null)
        {
            var reason = failNextPurchase;
            // Reset before the failure is reported, so the forced reason hits a single purchase
            // and a retry from the delegate can succeed.
            failNextPurchase = null;
            FailPurchase(id, reason);
            return;
        }
        // Recorded and saved before the delegate hears of it, so IsPremium is already right inside
        // the callback. Buying an owned product again adds nothing, as this is a set.
        owned.Add(id);
        SaveState();
        Log.Write("purchase", w => w.WriteString("productId", id));
        if (purchaseDelegate != null) purchaseDelegate.OnPurchaseComplete(id);
        else world.Log.Write(LogLevel.Warning, $"[Halyard] Purchase of '{id}' completed but no purchase delegate is registered");
    }

    /// <summary>The player closes the store dialog without buying.</summary>
    public void CancelPurchase()
    {
        var id = PendingPurchase;
        if (id == null) return;
        PendingPurchase = null;
        MarkModalClosed();
        FailPurchase(id, "UserCancelled");
    }

    private void FailPurchase(string productId, string reason)
    {
        if (purchaseDelegate != null) purchaseDelegate.OnPurchaseFailure(productId, reason);
        else world.Log.Write(LogLevel.Warning, $"[Halyard] Purchase of '{productId}' failed ({reason}) and no purchase delegate is registered");
    }

    internal void RestorePurchases()
    {
        // a restore that finds nothing says so: the delegate's "restoring" flag must not colour a later purchase
        if (!HasStarted)
        {
            world.Log.Write(LogLevel.Warning, "[Halyard] The store is not ready; nothing restored");
            FailPurchase("restore", "StoreNotReady");
            return;
        }
        if (owned.Count == 0) { FailPurchase("restore", "NothingToRestore"); return; }
        foreach (var id in owned.OrderBy(s => s, StringComparer.Ordinal).ToArray()) purchaseDelegate?.OnPurchaseComplete(id);
    }

    public bool IsPremium()
    {
        // With no settings asset or an empty product id the player counts as not premium, so ads
        // stay on.
        var id = world.Resources.Load<TamberSettings>("TamberSettings")?.NoAdsBundleId;
        return !string.IsNullOrEmpty(id) && owned.Contains(id);
    }

    // ---- consent ----

    internal void RequestGdprApplicability(Action<bool> cb) => SubscribeStarted(() => cb(Options.GdprApplicable));

    internal void ShowGdprBanner()
    {
        // Does not replace an open dialog, so a late banner request cannot push the settings away.
        if (!Options.GdprApplicable || ConsentDialog != ConsentDialogKind.None) return;
        ConsentDialog = ConsentDialogKind.Banner;
    }

    internal void ShowGdprSettings(Action? onSettingsClosed)
    {
        ConsentDialog = ConsentDialogKind.Settings;
        onConsentSettingsClosed = onSettingsClosed;
    }

    /// <summary>The banner's accept button: consent to everything.</summary>
    public void AcceptConsent()
    {
        // The choices are set before the close because CloseConsentDialog is what saves them.
        ConsentGiven = true;
        PersonalisedAds = AnalyticsConsent = true;
        CloseConsentDialog();
    }

    /// <summary>The banner's settings button.</summary>
    public void OpenConsentSettings() => ConsentDialog = ConsentDialogKind.Settings;

    /// <summary>Closes whichever consent dialog shows, keeping the current choices.</summary>
    public void CloseConsentDialog()
    {
        if (ConsentDialog == ConsentDialogKind.None) return;
        bool wasSettings = ConsentDialog == ConsentDialogKind.Settings;
        ConsentDialog = ConsentDialogKind.None;
        MarkModalClosed();
        // Fills in an answer only if none was given yet: ads off and analytics on gives true, both
        // off gives false.
        ConsentGiven ??= PersonalisedAds || AnalyticsConsent;
        SaveState();
        if (wasSettings)
        {
            var cb = onConsentSettingsClosed;
            // Cleared before the call, so a callback that opens the settings again can leave its
            // own callback here.
            onConsentSettingsClosed = null;
            cb?.Invoke();
        }
    }

    // ---- cross-promotion and banner ----

    internal void ShowCrossPromo(Action? onSuccess, Action? onFailure)
    {
        if (!Options.CrossPromoEnabled || IsPremium()) { onFailure?.Invoke(); return; }
        CrossPromoShown = true;
        TeasersChanged?.Invoke();
        onSuccess?.Invoke();
    }

    public void HideCrossPromo()
    {
        CrossPromoShown = false;
        TeasersChanged?.Invoke();
    }

    /// <summary>
    /// Raised when the cross-promotion or the banner comes or goes. A scene change hides the menu's card after the
    /// view's last pass of the frame, and the new scene's first picture must not show it.
    /// </summary>
    public event Action? TeasersChanged;

    internal void ShowBanner(Action? onBannerDisplayed)
    {
        if (!Options.BannerEnabled || IsPremium()) return;
        BannerShown = true;
        TeasersChanged?.Invoke();
        onBannerDisplayed?.Invoke();
    }

    public void DismissBanner()
    {
        BannerShown = false;
        TeasersChanged?.Invoke();
    }

    // ---- cohorts ----

    internal void SetCohort(string? name)
    {
        cohort = string.IsNullOrEmpty(name) ? null : name;
        SaveState();
    }

    // ---- the state file ----

    private string StatePath => Path.Combine(world.Storage.Root, StateFileName);

    private void LoadState()
    {
        var text = world.Storage.ReadAllText(StateFileName);
        if (text == null) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            if (root.TryGetProperty("cohort", out var c) && c.ValueKind == JsonValueKind.String) cohort = c.GetString();
            if (root.TryGetProperty("owned", out var o) && o.ValueKind == JsonValueKind.Array)
                foreach (var p in o.EnumerateArray())
                    if (p.ValueKind == JsonValueKind.String) owned.Add(p.GetString()!);
            // A stored -3 becomes 0, and a number that is no 32-bit integer, such as 2.5, leaves
            // the count at 0.
            if (root.TryGetProperty("gamesFinished", out var g) && g.TryGetInt32(out int n)) gamesFinished = Math.Max(0, n);
            if (root.TryGetProperty("consentGiven", out var cg) && cg.ValueKind is JsonValueKind.True or JsonValueKind.False) ConsentGiven = cg.GetBoolean();
            if (root.TryGetProperty("personalisedAds", out var pa) && pa.ValueKind is JsonValueKind.True or JsonValueKind.False) PersonalisedAds = pa.GetBoolean();
            if (root.TryGetProperty("analytics", out var an) && an.ValueKind is JsonValueKind.True or JsonValueKind.False) AnalyticsConsent = an.GetBoolean();
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            world.Log.Write(LogLevel.Warning, $"Services state '{StatePath}' is unreadable ({e.Message}); starting afresh");
            owned.Clear();
            cohort = null;
        }
    }

    private void SaveState()
    {
        using var ms = new MemoryStream();
        // The inner block ends the writer, which flushes its buffer into the stream; reading the
        // stream before that would give an incomplete file.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (cohort != null) w.WriteString("cohort", cohort);
            w.WriteStartArray("owned");
            foreach (var id in owned.OrderBy(s => s, StringComparer.Ordinal)) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteNumber("gamesFinished", gamesFinished);
            // Left out while the player has not answered, so the next run loads null again and not
            // a refusal.
            if (ConsentGiven.HasValue) w.WriteBoolean("consentGiven", ConsentGiven.Value);
            w.WriteBoolean("personalisedAds", PersonalisedAds);
            w.WriteBoolean("analytics", AnalyticsConsent);
            w.WriteEndObject();
        }
        world.Storage.WriteAllBytes(StateFileName, ms.ToArray());
    }

    public void Dispose()
    {
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        Log.Dispose();
    }
}
