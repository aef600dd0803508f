/*
 * Runs the game headless and compares what the meta events say in the log with what the store
 * holds on disk. InMenu starts the game in the menu with its data and log in one folder, and Add
 * places probe screens and offers in the running world. The tests then drive the probes and read
 * the log and counter files back through AnalyticsFiles. The last test starts from different
 * scenes instead, to check that the observers are set up once per run.
 */
using Engine;

/// <summary>The meta events as the game writes them: the real start-up, the real log file, the real store.</summary>
public class MetaAnalyticsGameTests
{
    private static HeadlessHost InMenu(string data, bool analyticsOn)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 3 });
        // The settings are placed before Start so that start-up already finds analytics switched
        // off.
        if (!analyticsOn) host.World.Resources.Add("KeelsonSettings", new KeelsonSettings { IsAnalyticsEnable = false });
        host.Start(new GameSetup { StartScene = "menu", AnalyticsLogPath = Path.Combine(data, "a.jsonl"), ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Takes no host: the object joins whichever world is current, so the game must have been
    /// started first.
    /// </summary>
    private static T Add<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<T>();
    }

    [Fact]
    public void Opening_a_module_twice_counts_1_then_2_with_fresh_ids_that_the_store_holds_and_collections_carry()
    {
        var data = TestData.NewFolder();
        using var host = InMenu(data, analyticsOn: true);
        Assert.True(AnalyticsFacade.IsInitialized);
        var view = Add<ProbeScopeView>("Chest Room");
        var offer = Add<ProbeOffer>("Chest Offer");
        host.RunFrames(1);

        view.Show("/src/UI/ChestRoomButton.cs");
        // Read at once, because the second opening overwrites the stored id.
        int firstStored = AnalyticsFiles.StoredInt(data, MetaAnalyticsHelper.ModuleOpenId);
        offer.Grant();
        offer.VideoEnded(false);
        host.RunFrames(30);
        view.Hide();
        host.RunFrames(30);
        // A label with no folder or extension is logged as it stands, unlike the path given to the
        // first opening.
        view.Show("In Game Button");
        int secondStored = AnalyticsFiles.StoredInt(data, MetaAnalyticsHelper.ModuleOpenId);

        var meta = AnalyticsFiles.Meta(Path.Combine(data, "a.jsonl"));
        Assert.Equal(["meta_rvm_open", "meta_pack_collected", "meta_item_collected", "meta_rv_watched", "meta_rvm_close", "meta_rvm_open"],
            meta.Select(m => m.Name));
        // Six lines were logged in call order, so the two openings are the first and the last.
        var (first, second) = (meta[0], meta[5]);
        // Keys come back in the order they were written, so this fixes the order of the fields as
        // well as their names.
        Assert.Equal(["module_name", "module_open_id", "module_open_count", "source"], first.Keys);
        Assert.Equal(("ChestRoom", 1, "ChestRoomButton"), (first.Text("module_name"), first.Int("module_open_count"), first.Text("source")));
        Assert.Equal((2, "In Game Button"), (second.Int("module_open_count"), second.Text("source")));
        // The ids need only differ; nothing here asks the second to be larger.
        Assert.NotEqual(first.Int("module_open_id"), second.Int("module_open_id"));
        Assert.Equal(firstStored, first.Int("module_open_id"));
        Assert.Equal(secondStored, second.Int("module_open_id"));
        Assert.Equal(2, AnalyticsFiles.StoredInt(data, "ChestRoom_module_open_count"));

        // what happened between the openings belongs to the first
        Assert.Equal(["pack_name", "pack_id", "module_name", "module_open_id"], meta[1].Keys);
        // The module name is the one the offer passed with its event, not the open screen's
        // ChestRoom, while the id comes from the latest opening.
        Assert.Equal(("Starter", 12, "WheelOfFortune", firstStored),
            (meta[1].Text("pack_name"), meta[1].Int("pack_id"), meta[1].Text("module_name"), meta[1].Int("module_open_id")));
        Assert.Equal(["item_name", "item_id", "item_quantity", "module_name", "module_open_id"], meta[2].Keys);
        Assert.Equal(("Coins", 3, 250, "WheelOfFortune", firstStored),
            (meta[2].Text("item_name"), meta[2].Int("item_id"), meta[2].Int("item_quantity"), meta[2].Text("module_name"), meta[2].Int("module_open_id")));
        // a video closed early was still watched, under the offer's own name
        Assert.Equal(["module_open_id", "module_name"], meta[3].Keys);
        Assert.Equal((firstStored, "WheelOfFortune"), (meta[3].Int("module_open_id"), meta[3].Text("module_name")));
        Assert.Equal(["module_name", "module_open_id"], meta[4].Keys);
        // The close was logged before the second opening, so it still has the first id.
        Assert.Equal(firstStored, meta[4].Int("module_open_id"));
    }

    [Fact]
    public void With_analytics_switched_off_nothing_is_observed_sent_or_stored()
    {
        var data = TestData.NewFolder();
        using var host = InMenu(data, analyticsOn: false);
        var view = Add<ProbeScopeView>("Chest Room");
        var offer = Add<ProbeOffer>("Chest Offer");
        host.RunFrames(1);

        view.Show();
        offer.Grant();
        offer.VideoEnded(true);
        view.Hide();
        view.Show();
        // Forces pending values to disk, so the missing counter files below cannot be explained by
        // a save that had not happened yet.
        TamberPackages.Tech.BinaryPrefs.ForceSave();

        Assert.False(AnalyticsFacade.IsInitialized);
        Assert.Empty(AnalyticsFacade.Observers);
        // No handler was attached to the offer, so its events had nobody to reach.
        Assert.Equal(0, offer.ListenerCount);
        Assert.Empty(AnalyticsFiles.Meta(Path.Combine(data, "a.jsonl")));
        // The pattern matches both the shared id file and the per-module count file.
        Assert.Empty(Directory.GetFiles(data, "*module_open*"));
    }

    /// <summary>
    /// Each starting scene gets its own fresh run, since any of them may be the first to set
    /// analytics up.
    /// </summary>
    [Theory]
    [InlineData("loading")]
    [InlineData("menu")]
    [InlineData("game")]
    public void Whichever_scene_starts_the_run_fills_the_observers_once_and_later_scenes_add_no_copy(string scene)
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 3 });
        host.Start(new GameSetup { StartScene = scene, AnalyticsLogPath = Path.Combine(data, "a.jsonl"), SaveReplays = false });
        host.RunFrames(2);
        Assert.True(AnalyticsFacade.IsInitialized);
        var observers = AnalyticsFacade.Observers;
        // The order is checked too, not just which three types are present.
        Assert.Equal([typeof(MetaScopeAnalyticsObserver), typeof(MetaCollectAnalyticsObserver), typeof(MetaRVAnalyticsObserver)],
            observers.Select(o => o.GetType()));

        // Moves to a different scene each time: a run begun in the menu goes to the game, the
        // other two go to the menu.
        host.World.Scenes.LoadSceneNow(scene == "menu" ? GameManager.GameSceneName : MenuScene.Name);
        host.RunFrames(2);
        Assert.Single(host.World.Scenes.FindObjectsOfType<AnalyticsBootStrapper>());
        // Compares references, so even an equal list filled anew by the second scene would fail.
        Assert.Same(observers, AnalyticsFacade.Observers);
    }
}
