/*
 * Tests the end screens' button groups from the bottom up: the weighted draw, the controller that
 * loads group files and puts one group on screen, the rewarded-video button inside a group, and
 * the success view that hosts it all. The group tests go through ButtonKit, which supplies a host,
 * the services and a controller; the view tests start the end-view scene itself. Time is game
 * time, so videos load, play and expire only while the host runs frames. Steps between checks are
 * therefore measured against the delays of the services and of the group.
 */
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.RVModules;

public class WeightedRandomizerTests
{
    [Theory]
    [InlineData(new[] { 60, 30, 10 }, new[] { 0.6, 0.3, 0.1 })]
    [InlineData(new[] { 0, 3, 1 }, new[] { 0.0, 0.75, 0.25 })]
    [InlineData(new[] { 0, 0 }, null)]
    [InlineData(new int[0], null)]
    public void Draws_come_out_in_proportion_to_the_weights_and_nothing_comes_out_of_nothing(int[] weights, double[]? shares)
    {
        var random = new Random(7);
        // The randomizer takes its random numbers from outside; a fixed seed makes the counts the
        // same on every run.
        var r = new WeightedRandomizer<string>((min, max) => random.Next(min, max));
        for (int i = 0; i < weights.Length; i++) r.AddElement("g" + i, weights[i]);
        const int draws = 20000;
        var counts = new int[weights.Length];
        for (int n = 0; n < draws; n++)
        {
            var got = r.TakeOne();
            // With no weight to share out, each of the draws has to give null, not just the first.
            if (shares == null) { Assert.Null(got); continue; }
            // The digits after the "g" are the element's index, so "g2" adds to counts[2].
            counts[int.Parse(got!.AsSpan(1))]++;
        }
        if (shares == null) return;
        for (int i = 0; i < weights.Length; i++)
        {
            // A weight of 0 must not come out even once. For the others 0.015 is 300 of the 20000
            // draws, over four standard deviations at a share of 0.6, so a fair draw fits while a
            // wrong proportion does not.
            if (shares[i] == 0) Assert.Equal(0, counts[i]);
            else Assert.InRange(counts[i] / (double)draws, shares[i] - 0.015, shares[i] + 0.015);
        }
    }

    [Fact]
    public void A_new_weight_keeps_the_element_in_its_place_and_the_sum_follows()
    {
        var r = new WeightedRandomizer<string>((min, _) => min); // always draws 1: the first element with weight wins
        r.AddElement("a", 0);
        r.AddElement("b", 2);
        Assert.Equal("b", r.TakeOne());
        // Adding a known element again replaces its weight: the sum goes from 0 + 2 to 5 + 2 = 7
        // and the count stays 2. As "a" kept its place in front, the draw of 1 now falls to it.
        r.AddElement("a", 5);
        Assert.Equal(["a", "b"], r.Elements);
        Assert.Equal((2, 7), (r.Count, r.SumSpawnRates()));
        Assert.Equal("a", r.TakeOne());
    }
}

public class ButtonGroupTests
{
    /// <summary>A group whose default button is the game's no-ads button (no such group ships; the rule still holds).</summary>
    private static ButtonGroupData NoAdsDefaultGroup(int weight)
    {
        // The template is built detached, as something for the controller to make its visual from
        // and not as an object standing in the scene.
        var root = SceneObject.CreateDetached("No Ads Default");
        RectTransform.Of(root);
        var b = UI.Button(RectTransform.Of(root), "No ads", new System.Numerics.Vector2(300, 100));
        var handler = b.SceneObject.AddComponent<NoAdsButton>();
        handler.button = b;
        root.AddComponent<ButtonGroupVisual>().defaultButton = handler;
        return new ButtonGroupData { name = "NoAdsDefault", buttonGroupVisualTemplate = root, weight = weight };
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Owning_no_ads_leaves_out_the_purchase_offer_and_zeroes_the_no_ads_default(bool premium)
    {
        using var kit = new ButtonKit(RaceScene.EndScreenGroups, premium: premium);
        Assert.Equal(premium, Halyard.IsPremium());
        // Has to come before Initialize, which builds the weighted list from the groups the
        // controller holds and from the set file.
        kit.Controller.buttonGroupDatas.Add(NoAdsDefaultGroup(30));
        kit.Controller.Initialize();

        var w = kit.Controller.weightedButtonGroupDatas;
        var names = w.Elements.Select(d => d.name).ToList();
        // the scene's own group first, then the set file's
        Assert.Equal(premium ? ["NoAdsDefault", "Continue", "ChestRoom", "FreeChest"] : ["NoAdsDefault", "Continue", "ContinueNoAds", "ChestRoom", "FreeChest"], names);
        // Unlike the purchase offer, which is dropped from the list, this group stays in it with
        // its weight of 30 turned to 0, so it can't be drawn.
        Assert.Equal(premium ? 0 : 30, w.WeightOf(w.Elements.Single(d => d.name == "NoAdsDefault")));
        Assert.Equal("ChestRoom", kit.Controller.chestRoomData?.name);
        Assert.Equal("FreeChest", kit.Controller.freeChestData?.name);
        // the module groups are there to be asked for, never drawn
        for (int i = 0; i < 40; i++)
        {
            kit.Controller.InstantiateButtonGroup();
            // "-" is no group's name and just fills the place when the player isn't premium. For a
            // premium player "Continue" is the one name of the list above that may still come out.
            Assert.DoesNotContain(kit.Controller.GetButtonGroupData()!.name, new[] { "ChestRoom", "FreeChest", premium ? "ContinueNoAds" : "-", premium ? "NoAdsDefault" : "-" });
        }
    }

    [Theory]
    [InlineData(RaceScene.EndScreenGroups, 4)]
    [InlineData(EndViewsScene.Groups, 1)]
    public void The_shipped_group_sets_load_every_group_without_a_warning(string set, int groups)
    {
        using var kit = new ButtonKit(set);
        kit.Controller.Initialize();
        Assert.Equal(groups, kit.Controller.buttonGroupDatas.Count);
        // The default group is kept in a field of its own, so it is added here to have its visual
        // checked as well.
        Assert.All(kit.Controller.buttonGroupDatas.Append(kit.Controller.defaultButtonGroupData!), d => Assert.NotNull(d.Visual));
        Assert.DoesNotContain(kit.Host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void With_drawing_off_the_default_group_always_comes_out()
    {
        using var kit = new ButtonKit(RaceScene.EndScreenGroups);
        kit.Controller.Initialize();
        kit.Controller.enableSpecialButtonGroupDatas = false;
        // One "Continue" could be luck of the draw; ten in a row show that the weights are left
        // out of it.
        for (int i = 0; i < 10; i++)
        {
            kit.Controller.InstantiateButtonGroup();
            Assert.Equal("Continue", kit.Controller.GetButtonGroupData()!.name);
        }
    }

    [Fact]
    public void Broken_group_files_are_reported_with_their_path_and_left_out_and_a_plain_continue_stands_in()
    {
        var content = TestData.NewFolder();
        var folder = Path.Combine(content, "Data", "ButtonGroups");
        Directory.CreateDirectory(folder);
        // Each name stands for one kind of fault: unreadable JSON, no file, an unknown template, a
        // path that leaves the folder, a negative weight, and a template that exists under another
        // folder than ButtonGroups.
        File.WriteAllText(Path.Combine(folder, "Set.json"), """{ "defaultGroup": "Broken", "groups": ["Broken", "Missing", "Nowhere", "Elsewhere", "../Skins", "Negative"] }""");
        File.WriteAllText(Path.Combine(folder, "Elsewhere.json"), """{ "template": "Platforms/Platform_1", "weight": 5 }""");
        File.WriteAllText(Path.Combine(folder, "Broken.json"), "{ \"template\": ");
        File.WriteAllText(Path.Combine(folder, "Nowhere.json"), """{ "template": "ButtonGroups/NoSuchTemplate", "weight": 5 }""");
        File.WriteAllText(Path.Combine(folder, "Negative.json"), """{ "template": "ButtonGroups/Continue", "weight": -4 }""");
        using var kit = new ButtonKit("Set", contentDir: content);
        kit.Controller.InstantiateButtonGroup();

        Assert.True(kit.Host.HasLog("Data/ButtonGroups/Broken"));
        Assert.True(kit.Host.HasLog("no group file at 'Data/ButtonGroups/Missing'"));
        Assert.True(kit.Host.HasLog("'Data/ButtonGroups/Nowhere' names the template 'ButtonGroups/NoSuchTemplate'"));
        Assert.True(kit.Host.HasLog("'Data/ButtonGroups/Negative' has the weight -4; below 0 counts as 0"));
        Assert.True(kit.Host.HasLog("'Data/ButtonGroups/Elsewhere' names the template 'Platforms/Platform_1'"));
        Assert.True(kit.Host.HasLog("the group name '../Skins' is not a plain file name"));
        // "Negative" is kept because its template is good; its weight of -4 counts as 0. The sum
        // of weights is then 0, the draw gives nothing, and the default "Broken" can't step in
        // either.
        Assert.Equal(["Negative"], kit.Controller.weightedButtonGroupDatas.Elements.Select(d => d.name));
        Assert.Equal(0, kit.Controller.weightedButtonGroupDatas.WeightOf(kit.Controller.buttonGroupDatas[0]));
        // nothing to draw and no default: the plain continue, which continues
        Assert.Equal("plain continue", kit.Controller.GetButtonGroupData()!.name);
        int continued = 0;
        kit.Controller.DefaultButtonClicked += () => continued++;
        kit.Frames(3);
        kit.Group.defaultButton!.button!.Click();
        Assert.Equal(1, continued);
    }

    [Fact]
    public void A_missing_group_set_still_gives_a_continue()
    {
        using var kit = new ButtonKit("NoSuchSet");
        kit.Controller.InstantiateButtonGroup();
        Assert.True(kit.Host.HasLog("the group set 'Data/ButtonGroups/NoSuchSet' is missing or could not be read"));
        Assert.NotNull(kit.Group.defaultButton);
    }

    [Fact]
    public void An_RV_offer_waits_for_its_video_then_counts_down_and_expires_and_no_thanks_follows_its_delay()
    {
        using var kit = new ButtonKit("ModuleOffer");
        kit.Frames(1);
        // The group is put up before any video has loaded, so the offer starts out in its waiting
        // state.
        Assert.False(Halyard.IsRewardedVideoAvailable());
        kit.Controller.InstantiateButtonGroup();
        kit.Frames(2);
        var group = kit.Group;
        var offer = (ButtonRV)group.specialButton!;
        var icon = offer.GetComponentInChildren<IconRV>(true)!;
        Assert.False(offer.Interactable);
        Assert.False(icon.ShowsLoaded);
        Assert.True(icon.genericAnimation!.IsPlaying);
        // The countdown stands still while there is no video; otherwise the offer could expire
        // before the player was able to take it.
        Assert.False(group.delayBar!.Timer.IsRunning);
        Assert.False(group.defaultButton!.SceneObject.ActiveSelf); // "No, thanks" waits its 2 s

        Assert.True(kit.Host.RunUntil(Halyard.IsRewardedVideoAvailable, 120));
        kit.Frames(1);
        Assert.True(offer.Interactable);
        Assert.True(icon.ShowsLoaded && !icon.genericAnimation.IsPlaying);
        Assert.True(group.delayBar.Timer.IsRunning);
        // With the delay of 2 s this is 1.1 s after the video came. The button shows by then
        // because its delay has been running since the group appeared, unlike the offer's
        // countdown, which began with the video.
        kit.Host.RunSeconds(group.defaultButtonDelay - 0.9f);
        Assert.True(group.defaultButton.SceneObject.ActiveSelf);

        // Together with the run above this makes specialButtonDelay + 0.1 s since the video came:
        // (d - 0.9) + (s - d + 1) = s + 0.1, just past the expiry.
        kit.Host.RunSeconds(group.specialButtonDelay - group.defaultButtonDelay + 1f);
        Assert.True(group.Expired);
        Assert.False(offer.Interactable);
        // A click on the expired offer must not open a video, although one is loaded.
        offer.button!.Click();
        Assert.Null(kit.Services.ActiveBreak);
    }

    [Fact]
    public void An_RV_button_plays_one_video_per_tap_and_ignores_taps_while_it_plays()
    {
        using var kit = new ButtonKit("ModuleOffer", services: o => o.ForceRewardedAvailable = true);
        kit.Controller.InstantiateButtonGroup();
        kit.Frames(2);
        var offer = (ButtonRV)kit.Group.specialButton!;
        offer.RVType = "ChestRoom";
        var results = new List<bool>();
        offer.onRVCompleted += (_, watched) => results.Add(watched);
        offer.button!.Click();
        Assert.NotNull(kit.Services.ActiveBreak);
        Assert.True(offer.VideoPlaying);
        // Goes to the offer directly and not through its button, so the tap must be turned away by
        // the offer itself.
        offer.OnPointerClick(); // a second tap while it plays
        Assert.Equal(1, offer.playedAdCount);
        Assert.True(kit.Host.RunUntil(() => kit.Services.ActiveBreak == null, 300));
        // A single entry, and a true one: the video reported its end once and as watched, in spite
        // of the two taps.
        Assert.Equal([true], results);
        Assert.False(offer.VideoPlaying);
    }

    [Theory]
    [InlineData(false, false, 1)] // no video and untouched: reported once
    [InlineData(true, false, 0)]  // a video was ready
    [InlineData(true, true, 0)]   // a video was played
    public void An_offer_that_goes_untouched_with_no_video_reports_no_rv_once(bool videoReady, bool play, int expected)
    {
        using var kit = new ButtonKit("ModuleOffer", services: o => o.ForceRewardedAvailable = videoReady);
        kit.Controller.InstantiateButtonGroup();
        kit.Frames(2);
        var offer = (ButtonRV)kit.Group.specialButton!;
        if (play)
        {
            offer.button!.Click();
            Assert.True(kit.Host.RunUntil(() => kit.Services.ActiveBreak == null, 300));
        }
        // The group is hidden first and destroyed after, the way a screen closes. Were each step
        // to report the missing video, the count below would be 2.
        kit.Controller.Hide();
        kit.Frames(1);
        kit.Controller.DestroyButton();
        kit.Frames(2);
        Assert.Equal(expected, kit.Tracked(ButtonRV.NoRvEvent));
        Assert.True(offer.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_RV_button_hears_no_more_loads()
    {
        using var kit = new ButtonKit("ModuleOffer");
        kit.Controller.InstantiateButtonGroup();
        kit.Frames(2);
        var offer = (ButtonRV)kit.Group.specialButton!;
        int heard = 0;
        offer.OnRVLoaded += (_, _) => heard++;
        kit.Controller.DestroyButton();
        kit.Frames(2);
        // The video arrives only after the button is gone, so a listener left behind on the
        // services would raise the event and be counted.
        Assert.True(kit.Host.RunUntil(Halyard.IsRewardedVideoAvailable, 120));
        kit.Frames(2);
        Assert.Equal(0, heard);
    }
}

public class EndViewTests
{
    /// <summary>
    /// The test's own options are applied last and so win over the delays set here. Two frames are
    /// about 0.03 s, less than the 0.1 s the services take to start, so a test begins with no video
    /// loaded unless it forces one.
    /// </summary>
    private static HeadlessHost KitScene(Action<HalyardOptions>? services = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 3 });
        host.Start(new GameSetup { StartScene = EndViewsScene.Name, ConfigureServices = o => { o.StartDelay = 0.1f; o.AdLoadDelay = 1f; services?.Invoke(o); } });
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void The_icon_mirrors_the_offer_loads_expiry_and_a_second_show_keeps_one_listener()
    {
        using var host = KitScene();
        var view = SuccessView.Instance!;
        var icon = view.m_IconButton!;
        var controller = view.m_ButtonGroupController!;
        Assert.True(view.IsVisible);
        Assert.False(icon.Interactable); // no video yet
        Assert.Same(controller.GetButtonGroupData()!.image, icon.GetComponent<Image>()!.Sprite);
        Assert.Equal("x3", UiBuild.LabelOf(controller.GetButtonGroupVisual()!.specialButton!.button!).Text);

        Assert.True(host.RunUntil(Halyard.IsRewardedVideoAvailable, 120));
        host.RunFrames(1);
        Assert.True(icon.Interactable);
        // Runs out the offer's countdown, which began with the video; the icon has to go dead
        // together with the button it mirrors.
        host.RunSeconds(controller.GetButtonGroupVisual()!.specialButtonDelay + 0.1f);
        Assert.False(icon.Interactable);

        var first = controller.GetButtonGroupVisual();
        // The view is already visible, so these are repeated shows. Each replaces the group and
        // must hook the icon up anew without adding to the old listener, or one tap would play the
        // offer more than once.
        view.Show();
        view.Show();
        host.RunSeconds(0.4f); // the fade-in takes no taps
        Assert.Equal(1, icon.OnClick.ListenerCount);
        Assert.True(first!.IsDestroyed);
        Assert.Single(view.SceneObject.GetComponentsInChildren<ButtonGroupVisual>(true));
        // the icon plays the group's offer
        Assert.True(icon.Interactable);
        icon.Click();
        Assert.NotNull(Halyard.Runtime.ActiveBreak);
    }

    [Fact]
    public void Continue_and_a_finished_video_reach_the_game_hooks()
    {
        using var host = KitScene(o => o.ForceRewardedAvailable = true);
        var view = SuccessView.Instance!;
        // Counts the hook's log messages since the start, so the figure adds up: 1 after the
        // continue, 2 after the video.
        int Hooks() => host.Logs.Count(l => l.Message == EndView<SuccessView>.HookMessage);
        host.RunSeconds(2.5f); // "No, thanks" after its delay
        view.m_ButtonGroupController!.GetButtonGroupVisual()!.defaultButton!.button!.Click();
        Assert.Equal(1, Hooks());
        // Continuing takes the group away, which is why the view is shown again before the icon is
        // tried.
        Assert.Null(view.m_ButtonGroupController.GetButtonGroupVisual());

        view.Show();
        host.RunSeconds(0.4f); // the fade-in takes no taps
        view.m_IconButton!.Click();
        Assert.NotNull(Halyard.Runtime.ActiveBreak);
        Assert.True(host.RunUntil(() => Halyard.Runtime.ActiveBreak == null, 300));
        Assert.Equal(2, Hooks());
        // The offer is used up by its one video, and the icon follows it.
        Assert.False(view.m_IconButton.Interactable);
        // the analytics observers heard the video through the button
        var log = File.ReadAllText(Path.Combine(host.World.Storage.Root, HalyardRuntime.DefaultAnalyticsFileName));
        // The log holds one event per line; exactly one line may name the watched video, although
        // the tap came through the icon.
        Assert.Single(log.Split('\n'), l => l.Contains("\"name\":\"meta_rv_watched\""));
    }

}
