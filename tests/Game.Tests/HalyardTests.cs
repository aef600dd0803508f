/*
 * Checks the Halyard service layer (ads, purchases, remote configuration, consent, cross promotion
 * and analytics) inside a headless host with no window or real store. Each test builds its host
 * through NewHost, which installs Halyard with short delays; the static Halyard calls then act on
 * that host, and Halyard.Runtime lets the test play the user's part, such as closing a break or
 * confirming a purchase. Time passes only when a test calls RunSeconds, so assertions placed
 * before it check what happens at once. Tests about remembered state open two or more hosts in
 * turn on one data folder.
 */
using System.Text.Json;
using Engine;

/// <summary>A remote configuration record with a subclass, as the meta packages declare them.</summary>
public class FeatureServer
{
    /// <summary>
    /// The field names match the keys of the JSON records used below, so renaming one means
    /// changing that JSON too.
    /// </summary>
    public string id = "";
    public int value;
}

/// <summary>
/// Deriving from FeatureServer lets the lookup by base class be told apart from the lookup by exact
/// class.
/// </summary>
public sealed class SpecialFeatureServer : FeatureServer
{
    public bool special;
}

public class HalyardTests
{
    /// <summary>
    /// Turns each callback into one string in arrival order, so a single list comparison checks the
    /// order, the arguments and the absence of extra calls.
    /// </summary>
    private sealed class Receiver : IPurchaseDelegate
    {
        public readonly List<string> Calls = new();
        public void OnInitializeSuccess() => Calls.Add("init");
        public void OnInitializeFailure(string reason) => Calls.Add("init failed " + reason);
        public void OnPurchaseComplete(string productId) => Calls.Add("complete " + productId);
        public void OnPurchaseFailure(string productId, string reason) => Calls.Add($"failure {productId} {reason}");
    }

    /// <summary>
    /// Applies configure after the short default delays and before Install, so a test's own values
    /// win and are in place when Halyard starts. The waits in the tests are derived from these
    /// defaults: 0.2 s passes the 0.1 s start delay, and 1.1 s passes the 1 s ad load. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost NewHost(string dataDir, Action<HalyardOptions>? configure = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = dataDir });
        var options = new HalyardOptions { StartDelay = 0.1f, AdLoadDelay = 1f, BreakSeconds = 2f };
        configure?.Invoke(options);
        Halyard.Install(host.World, options);
        host.World.Scenes.LoadAdHoc("Empty", _ => { });
        return host;
    }

    [Fact]
    public void Rewarded_video_loads_plays_its_countdown_and_reloads()
    {
        using var host = NewHost(TestData.NewFolder());
        var loads = new List<bool>();
        Halyard.SubscribeOnRewardedVideoLoaded(loads.Add);
        Assert.False(Halyard.IsRewardedVideoAvailable());
        host.RunSeconds(1.1f);
        Assert.True(Halyard.IsRewardedVideoAvailable());
        // Comparing the whole list also shows that the subscriber was called once, not once per
        // frame.
        Assert.Equal([true], loads);

        var results = new List<bool>();
        Halyard.ShowRewardedVideo(results.Add);
        var rt = Halyard.Runtime;
        Assert.NotNull(rt.ActiveBreak);
        Assert.Equal(0f, Time.TimeScale); // the game stands still under the break
        Assert.False(Halyard.IsRewardedVideoAvailable());
        // One second is half of the 2 s break, so there is no result yet; the next 1.1 s brings
        // the total to 2.1 s. The break ends although the time scale is 0, so its countdown must
        // not depend on scaled time.
        host.RunSeconds(1f);
        Assert.Empty(results);
        host.RunSeconds(1.1f);
        Assert.Equal([true], results);
        Assert.Null(rt.ActiveBreak);
        Assert.Equal(1f, Time.TimeScale);

        Assert.False(Halyard.IsRewardedVideoAvailable()); // reloading
        host.RunSeconds(1.1f);
        Assert.True(Halyard.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Closing_a_rewarded_video_early_reports_it_unwatched_and_an_unavailable_one_reports_at_once()
    {
        // Forcing availability removes the load wait, so the video can be shown before any time
        // has run.
        using var host = NewHost(TestData.NewFolder(), o => o.ForceRewardedAvailable = true);
        var results = new List<bool>();
        Halyard.ShowRewardedVideo(results.Add);
        host.RunSeconds(0.5f);
        // Closes at 0.5 s of a 2 s break, which must report false rather than leave the caller
        // without an answer.
        Halyard.Runtime.CloseBreak();
        Assert.Equal([false], results);

        Halyard.Runtime.Options.ForceRewardedAvailable = false;
        // No time runs between this call and the check, so the second false has to arrive before
        // ShowRewardedVideo returns.
        Halyard.ShowRewardedVideo(results.Add);
        Assert.Equal([false, false], results);
        Assert.Null(Halyard.Runtime.ActiveBreak);
    }

    [Theory]
    [InlineData(0, false, 999, false)]  // the first games are free of interstitials
    [InlineData(2, false, 999, true)]
    [InlineData(0, true, 999, true)]    // ignoring the conditions skips the pacing
    [InlineData(5, false, 10, false)]   // at most one per minute
    public void Interstitials_follow_the_pacing(int gamesFinished, bool ignoreConditions, float secondsSinceLast, bool expectShown)
    {
        // The half-second break lets an earlier interstitial finish within the 0.6 s run below, so
        // it can't be mistaken for the one under test.
        using var host = NewHost(TestData.NewFolder(), o => { o.ForceInterstitialAvailable = true; o.BreakSeconds = 0.5f; });
        for (int i = 0; i < gamesFinished; i++) Halyard.OnGameFinished(true, 1);
        // 999 marks a row without an earlier interstitial; only values below 100 play one first.
        // In the last row five games are finished, an ad is shown and ends, and 10 s pass, so the
        // refusal comes from the spacing and not from the number of games.
        if (secondsSinceLast < 100)
        {
            Halyard.ShowInterstitial(null, ignoreConditions: true);
            host.RunSeconds(0.6f);
            host.RunSeconds(secondsSinceLast);
        }
        bool done = false;
        Halyard.ShowInterstitial(() => done = true, ignoreConditions);
        Assert.Equal(expectShown, Halyard.Runtime.ActiveBreak != null);
        // the caller never waits: without a break the callback has run already
        Assert.Equal(!expectShown, done);
    }

    [Fact]
    public void No_ads_purchase_is_confirmed_remembered_across_runs_and_restored()
    {
        var data = TestData.NewFolder();
        // The first host must be disposed before the second opens the same folder; what the second
        // run knows about the purchase can then only come from stored data.
        using (var host = NewHost(data))
        {
            var receiver = new Receiver();
            Halyard.RegisterPurchaseDelegate(receiver);
            Halyard.Purchase("freezedash.noads");
            Assert.Equal(["failure freezedash.noads PurchasingUnavailable"], receiver.Calls); // store not started yet
            host.RunSeconds(0.2f);
            Assert.Equal("init", receiver.Calls[^1]);

            // Once the store has started, a purchase stays pending until the test cancels or
            // confirms it.
            Halyard.Purchase("freezedash.noads");
            Assert.Equal("freezedash.noads", Halyard.Runtime.PendingPurchase);
            Halyard.Runtime.CancelPurchase();
            Assert.Equal("failure freezedash.noads UserCancelled", receiver.Calls[^1]);
            Assert.False(Halyard.IsPremium());

            Halyard.Purchase("freezedash.noads");
            // The failure is only armed here and is reported when ConfirmPurchase runs. It is used
            // up by that one purchase, since the next confirmation completes.
            Halyard.Runtime.FailNextPurchase("PaymentDeclined");
            Halyard.Runtime.ConfirmPurchase();
            Assert.Equal("failure freezedash.noads PaymentDeclined", receiver.Calls[^1]);

            Halyard.Purchase("freezedash.noads");
            Halyard.Runtime.ConfirmPurchase();
            Assert.Equal("complete freezedash.noads", receiver.Calls[^1]);
            Assert.True(Halyard.IsPremium());
            Halyard.ShowInterstitial(null, ignoreConditions: true);
            Assert.Null(Halyard.Runtime.ActiveBreak); // no ads once premium
        }
        using (var host = NewHost(data))
        {
            // Premium is already true before any time has run, so it doesn't wait for the store to
            // start.
            Assert.True(Halyard.IsPremium());
            var receiver = new Receiver();
            Halyard.RegisterPurchaseDelegate(receiver);
            host.RunSeconds(0.2f);
            // Restoring reports the owned product through the same completion callback as a new
            // purchase, after the init call.
            Halyard.RestorePurchases();
            Assert.Equal(["init", "complete freezedash.noads"], receiver.Calls);
        }
    }

    [Fact]
    public void Remote_configuration_gives_records_by_class_with_subclasses_and_a_cohort()
    {
        var data = TestData.NewFolder();
        // The records cover a single object, an array and a class name that doesn't exist; the
        // unknown name must cost a warning and not the other records.
        File.WriteAllText(Path.Combine(data, HalyardRuntime.DefaultRemoteConfigFileName), """
            {
              "cohort": "juicy",
              "abTests": ["juicy", "bonus_room"],
              "records": {
                "FeatureServer": { "id": "a", "value": 1 },
                "SpecialFeatureServer": [ { "id": "b", "value": 2, "special": true }, { "id": "c" } ],
                "NoSuchServer": { "x": 1 }
              }
            }
            """);
        using var host = NewHost(data);
        var rc = RemoteConfigManager.Instance;
        Assert.Equal("a", rc.GetItem<FeatureServer>()!.id);
        Assert.Equal("b", rc.GetItem<SpecialFeatureServer>()!.id);
        // A lookup by base class includes the class itself and its subclasses, in file order: a,
        // then b and c. Asking for the subclass leaves a out.
        Assert.Equal(["a", "b", "c"], rc.GetSubclassesItems<FeatureServer>().Select(r => r.id));
        Assert.Equal(["b", "c"], rc.GetSubclassesItems<SpecialFeatureServer>().Select(r => r.id));
        Assert.Null(rc.GetItem<HalyardOptions>());
        Assert.Equal("juicy", Halyard.GetPlayerCohort());
        Assert.Equal(["juicy", "bonus_room"], Halyard.GetAbTests());
        Assert.True(host.HasLog("unknown record class 'NoSuchServer'", LogLevel.Warning));

        // Success is reported as null, so the variable starts with a text that shows whether the
        // callback ran at all.
        string? error = "not called";
        RemoteConfigHelper.SubscribeAndInit(e => error = e);
        host.RunSeconds(0.2f);
        Assert.Null(error);
    }

    /// <summary>
    /// The rows are a record that is a number, a cohort of the wrong type, an array as the root,
    /// and text that breaks off midway.
    /// </summary>
    [Theory]
    [InlineData("{ \"records\": { \"FeatureServer\": 5 } }")]
    [InlineData("{ \"cohort\": 3 }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"records\": { \"FeatureServer\": { \"id\": \"a\" ")]
    public void A_malformed_remote_configuration_is_reported_and_ignored(string json)
    {
        var data = TestData.NewFolder();
        var path = Path.Combine(data, "custom-remote.json");
        File.WriteAllText(path, json);
        // The file has a name of its own, so it is found only through RemoteConfigPath.
        using var host = NewHost(data, o => o.RemoteConfigPath = path);
        Assert.Null(RemoteConfigManager.Instance.GetItem<FeatureServer>());
        Assert.Null(Halyard.GetPlayerCohort());
        Assert.True(host.HasLog("is malformed and was ignored", LogLevel.Warning));
    }

    [Fact]
    public void Remote_configuration_switched_off_gives_nothing_and_says_so()
    {
        var data = TestData.NewFolder();
        File.WriteAllText(Path.Combine(data, HalyardRuntime.DefaultRemoteConfigFileName), """{ "records": { "FeatureServer": { "id": "a" } } }""");
        using var host = NewHost(data);
        // The setting is added after Halyard is installed and still takes effect, so it has to be
        // read at lookup time and not only during installation.
        host.World.Resources.Add("KeelsonSettings", new KeelsonSettings { IsRemoteConfigsEnable = false });
        Assert.Null(RemoteConfigManager.Instance.GetItem<FeatureServer>());
        Assert.Empty(RemoteConfigManager.Instance.GetSubclassesItems<FeatureServer>());
        string? error = null;
        // When switched off, the error arrives inside the call; no time runs before the check.
        RemoteConfigHelper.SubscribeAndInit(e => error = e);
        Assert.Equal("The Remote Settings are disabled", error);
    }

    [Fact]
    public void A_cohort_from_the_command_line_is_remembered_and_unknown_names_are_kept()
    {
        var data = TestData.NewFolder();
        // Each using disposes its host before the next run opens the folder, so the second run,
        // which sets no cohort, can only know it from what the first one stored.
        using (NewHost(data, o => o.Cohort = "some_future_test")) Assert.Equal("some_future_test", Halyard.GetPlayerCohort());
        using (NewHost(data)) Assert.Equal("some_future_test", Halyard.GetPlayerCohort());
        using (NewHost(data, o => o.Cohort = "")) Assert.Null(Halyard.GetPlayerCohort());
    }

    [Fact]
    public void Consent_answers_after_start_and_its_dialogs_close_with_the_choices()
    {
        using var host = NewHost(TestData.NewFolder(), o => o.GdprApplicable = true);
        bool? applicable = null;
        // Asked before the start delay has passed, the request is kept and answered later; the
        // nullable result tells "no answer yet" from "no".
        Halyard.RequestGdprApplicability(a => applicable = a);
        Assert.Null(applicable);
        host.RunSeconds(0.2f);
        Assert.True(applicable);

        var rt = Halyard.Runtime;
        Halyard.ShowGDPRBanner();
        Assert.Equal(ConsentDialogKind.Banner, rt.ConsentDialog);
        rt.OpenConsentSettings();
        rt.AnalyticsConsent = false;
        bool closed = false;
        Halyard.ShowGDPRSettings(() => closed = true);
        // Closing runs the callback given to ShowGDPRSettings. ConsentGiven is true even though
        // analytics was refused, so the two must be read separately.
        rt.CloseConsentDialog();
        Assert.True(closed);
        Assert.Equal(ConsentDialogKind.None, rt.ConsentDialog);
        Assert.False(rt.AnalyticsConsent);
        Assert.True(rt.ConsentGiven);
    }

    [Fact]
    public void Cross_promotion_shows_unless_disabled()
    {
        using (NewHost(TestData.NewFolder()))
        {
            string outcome = "";
            // Exactly one of the two callbacks is expected, before the call returns.
            Halyard.ShowCrossPromo(() => outcome = "shown", () => outcome = "failed");
            Assert.Equal("shown", outcome);
            Assert.True(Halyard.Runtime.CrossPromoShown);
            Halyard.HideCrossPromo();
            Assert.False(Halyard.Runtime.CrossPromoShown);
        }
        using (NewHost(TestData.NewFolder(), o => o.CrossPromoEnabled = false))
        {
            string outcome = "";
            Halyard.ShowCrossPromo(() => outcome = "shown", () => outcome = "failed");
            Assert.Equal("failed", outcome);
        }
    }

    [Fact]
    public void Analytics_events_are_json_lines_readable_while_the_game_runs()
    {
        var data = TestData.NewFolder();
        // The test doesn't create the events folder, so opening the log has to.
        var log = Path.Combine(data, "events", "a.jsonl");
        using var host = NewHost(data, o => o.AnalyticsLogPath = log);
        AnalyticsManager.Instance.TrackEvent("no_rv");
        AnalyticsManager.Instance.TrackEvent("meta_rv_watched", new Dictionary<string, object?> { ["count"] = 2, ["name"] = "wheel" });
        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, "00001");

        // The host is still running and may hold the log open for writing, so the reader must
        // share write access. Reading before disposal also shows that events aren't held back in a
        // buffer.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("track", second.RootElement.GetProperty("kind").GetString());
        Assert.Equal(2, second.RootElement.GetProperty("data").GetProperty("count").GetInt32());
        using var third = JsonDocument.Parse(lines[2]);
        Assert.Equal("Start", third.RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public void An_unwritable_analytics_log_is_reported_once_and_the_game_goes_on()
    {
        var data = TestData.NewFolder();
        // An ordinary file stands where the log's folder should be, so the path can't be created.
        // Two events are sent, yet a single message is allowed.
        var blocker = Path.Combine(data, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var host = NewHost(data, o => o.AnalyticsLogPath = Path.Combine(blocker, "a.jsonl"));
        AnalyticsManager.Instance.TrackEvent("one");
        AnalyticsManager.Instance.TrackEvent("two");
        Assert.Single(host.Logs, l => l.Message.Contains("cannot be written"));
    }
}
