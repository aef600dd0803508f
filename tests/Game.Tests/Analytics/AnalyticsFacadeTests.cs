/*
 * Drives observable components through enabling, showing, granting and closing, then reads back
 * the log lines they caused. Each test opens a PackageHost, creates probes in its world with
 * Build, and uses Meta to turn the log into names and data. FillObservers is the turning point:
 * before it an enabled observable waits in EarlyBindings and its events leave no line, after it
 * they are logged. The facade's static members answer for the current world, so the host made
 * current last decides what they return.
 */
using Engine;
using TamberPackages.Tech;

/// <summary>Binding, the two mends, sources and bad input, on a bare host with the observers filled by hand.</summary>
public class AnalyticsFacadeTests
{
    /// <summary>
    /// Every call makes new instances, so filling twice passes two different lists rather than the
    /// same one again.
    /// </summary>
    private static List<AnalyticsObserver> ThreeObservers() =>
        [new MetaScopeAnalyticsObserver(), new MetaCollectAnalyticsObserver(), new MetaRVAnalyticsObserver()];

    /// <summary>
    /// The world must be made current first, because the SceneObject constructor is given no world
    /// to join.
    /// </summary>
    private static T Build<T>(PackageHost h, string name) where T : Component, new()
    {
        h.World.MakeCurrent();
        return new SceneObject(name).AddComponent<T>();
    }

    /// <summary>
    /// The path comes from the static Halyard.Runtime, not from the world passed in. A log that
    /// does not exist yet gives an empty list.
    /// </summary>
    private static List<MetaLine> Meta(PackageHost h) => AnalyticsFiles.Meta(AnalyticsFiles.LogOf(h.World));

    [Fact]
    public void An_observable_enabled_before_start_up_is_bound_once_when_the_observers_are_filled()
    {
        using var h = new PackageHost();
        var offer = Build<ProbeOffer>(h, "Offer");
        // enabled, disabled and enabled again before start-up: still one binding
        offer.Enabled = false;
        offer.Enabled = true;
        // Attaching by hand comes on top of the binding that enabling already queued, so a queue
        // that kept duplicates would show up in the counts below.
        AnalyticsFacade.AttachObservable(offer);
        offer.Grant();
        // Events raised before the fill are dropped, not replayed: the three names expected later
        // all come from the calls after it.
        Assert.Empty(Meta(h));

        AnalyticsFacade.FillObservers(ThreeObservers());
        AnalyticsFacade.FillObservers(ThreeObservers());
        AnalyticsFacade.AttachObservable(offer);
        Assert.Empty(AnalyticsFacade.EarlyBindings);
        Assert.Equal(3, AnalyticsFacade.Observers.Count);
        offer.Grant();
        offer.VideoEnded(true);
        // Grant raises a pack and an item event, VideoEnded one more. An observable bound twice
        // would repeat names here.
        Assert.Equal(["meta_pack_collected", "meta_item_collected", "meta_rv_watched"], Meta(h).Select(m => m.Name));

        offer.Enabled = false;
        // ListenerCount leaves out the item event, so the unchanged line count after another Grant
        // is what covers that one.
        Assert.Equal(0, offer.ListenerCount);
        offer.Grant();
        Assert.Equal(3, Meta(h).Count);
    }

    [Fact]
    public void An_observable_disabled_or_destroyed_before_start_up_is_never_bound()
    {
        using var h = new PackageHost();
        var disabled = Build<ProbeOffer>(h, "Disabled");
        disabled.Enabled = false;
        var gone = Build<ProbeOffer>(h, "Gone");
        SceneObject.Destroy(gone.SceneObject);
        // The frame lets the destroy take effect before the queue is read.
        h.Frames(1);
        Assert.Empty(AnalyticsFacade.EarlyBindings);

        AnalyticsFacade.FillObservers(ThreeObservers());
        Assert.Equal(0, disabled.ListenerCount);
        disabled.Grant();
        Assert.Empty(Meta(h));
    }

    [Fact]
    public void A_close_is_sent_only_after_an_opening()
    {
        using var h = new PackageHost();
        AnalyticsFacade.FillObservers(ThreeObservers());
        var view = Build<ProbeScopeView>(h, "View");
        var manager = Build<ProbeScopeManager>(h, "Manager");

        // Neither screen has been opened yet, so both closes must leave the log empty.
        view.Hide();
        manager.OnHide();
        Assert.Empty(Meta(h));

        view.Show();
        view.Hide();
        view.Hide();
        // The manager reports its visibility from this field, so the test sets it before OnShow
        // and clears it before OnHide.
        manager.open = true;
        manager.OnShow("Assets/Scripts/UI/DailyGiftButton.cs");
        manager.open = false;
        manager.OnHide();
        manager.OnHide();
        var meta = Meta(h);
        Assert.Equal(["meta_rvm_open", "meta_rvm_close", "meta_rvm_open", "meta_rvm_close"], meta.Select(m => m.Name));
        Assert.Equal(("ChestRoom", "DailyReward"), (meta[1].Text("module_name"), meta[3].Text("module_name")));
        // A close carries the id of the opening it ends, which lets the two lines be paired.
        Assert.Equal(meta[2].Int("module_open_id"), meta[3].Int("module_open_id"));
        Assert.Equal("DailyGiftButton", meta[2].Text("source"));
    }

    /// <summary>
    /// Folders and extension are cut for both slash styles, while a label that is not a path keeps
    /// its spaces and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("/src/UI/ChestRoomButton.cs", "ChestRoomButton")]
    [InlineData("C:\\src\\WOFButton.cs", "WOFButton")]
    [InlineData("In Game Button", "In Game Button")]
    [InlineData("", "")]
    public void The_source_is_the_callers_file_name_alone(string callerFilePath, string source)
    {
        using var h = new PackageHost();
        AnalyticsFacade.FillObservers(ThreeObservers());
        var view = Build<ProbeScopeView>(h, "View");
        view.Show(callerFilePath);
        Assert.Equal(source, view.OpenningSource);
        Assert.Equal(source, Meta(h).Single().Text("source"));
    }

    [Fact]
    public void A_show_without_a_label_names_the_calling_file()
    {
        using var h = new PackageHost();
        AnalyticsFacade.FillObservers(ThreeObservers());
        var view = Build<ProbeScopeView>(h, "View");
        view.Show();
        // This holds because the file and the class share a name; renaming only one of them breaks
        // the test.
        Assert.Equal(nameof(AnalyticsFacadeTests), Meta(h).Single().Text("source"));
    }

    [Fact]
    public void Unreadable_counters_read_0_with_the_stores_message_and_counting_goes_on()
    {
        using var h = new PackageHost();
        // Both files are spoiled before the first Show reads them: one holds five bytes that form
        // no stored integer, the other holds none.
        File.WriteAllBytes(h.FileOf("module_open_id"), [0, 1, 2, 3, 4]);
        File.WriteAllBytes(h.FileOf("ChestRoom_module_open_count"), []);
        AnalyticsFacade.FillObservers(ThreeObservers());
        var view = Build<ProbeScopeView>(h, "View");
        view.Show();
        view.Hide();
        view.Show();
        Assert.True(h.Logged("Failed to deserialize. Reason : "));
        // The unreadable count is taken as 0, so two openings log 1 and 2, and the file ends up
        // readable again with 2.
        Assert.Equal([1, 2], Meta(h).Where(m => m.Name == "meta_rvm_open").Select(m => m.Int("module_open_count")));
        Assert.Equal(2, AnalyticsFiles.StoredInt(h.DataDir, "ChestRoom_module_open_count"));
    }

    [Fact]
    public void An_unwritable_log_is_reported_once_and_the_screen_goes_on()
    {
        using var h = new PackageHost();
        // A plain file stands where the log's folder would have to be, so the log cannot be
        // created beneath it.
        var blocker = Path.Combine(h.DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Halyard.Install(h.World, new HalyardOptions { AnalyticsLogPath = Path.Combine(blocker, "a.jsonl") });
        AnalyticsFacade.FillObservers(ThreeObservers());
        var view = Build<ProbeScopeView>(h, "View");
        view.Show();
        view.Hide();
        view.Show();
        Assert.True(view.IsVisible);
        // Three calls each have something to log, yet only one message appears. The stored count
        // still reaches 2, so counting does not depend on the log.
        Assert.Single(h.Host.Logs, l => l.Message.Contains("cannot be written"));
        Assert.Equal(2, AnalyticsFiles.StoredInt(h.DataDir, "ChestRoom_module_open_count"));
    }

    [Fact]
    public void Hosts_side_by_side_keep_their_own_observers_and_one_bootstrapper_each()
    {
        using var a = new PackageHost();
        Build<AnalyticsBootStrapper>(a, "First");
        Build<AnalyticsBootStrapper>(a, "Second");
        a.Frames(1);
        Assert.Single(a.World.Scenes.FindObjectsOfType<AnalyticsBootStrapper>());
        Assert.Equal(3, AnalyticsFacade.Observers.Count);

        using var b = new PackageHost();
        // Asked before Build makes b current, so creating the host has already switched the facade
        // to its world.
        Assert.False(AnalyticsFacade.IsInitialized);
        var view = Build<ProbeScopeView>(b, "View");
        view.Show();
        Assert.Single(AnalyticsFacade.EarlyBindings);
        Assert.Empty(Meta(b));
        // Going back to the first world finds its observers still filled and none of b's waiting
        // view in its queue.
        a.World.MakeCurrent();
        Assert.True(AnalyticsFacade.IsInitialized);
        Assert.Empty(AnalyticsFacade.EarlyBindings);
    }
}
