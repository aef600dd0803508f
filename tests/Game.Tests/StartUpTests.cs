/*
 * Checks how the game comes up: which scene opens and when, which feature flags GeneralManager
 * ends up with, and what is kept in the settings. Each test starts a headless host on a data
 * folder of its own, runs a few frames or seconds of game time and reads the active scene, the
 * manager or the stored keys. Whatever start-up is meant to find, such as a remote configuration
 * file or an old settings key, has to be written before the services or the game start.
 */
using Engine;
using TamberPackages.Tech.Items;

public class StartUpTests
{
    /// <summary>
    /// With RethrowExceptions an exception in game code fails the test where it happens instead of
    /// just being counted. A test passes its own folder when files must lie in it beforehand.
    /// </summary>
    private static HeadlessHost NewHost(string? data = null) =>
        new(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data ?? TestData.NewFolder() });

    [Theory]
    [InlineData(1f, 1f)]                         // the layer reports after a second
    [InlineData(float.PositiveInfinity, 3f)]     // it never does: the fallback timer
    public void The_loading_scene_opens_the_menu_when_the_services_start_or_after_three_seconds(float startDelay, float opensAt)
    {
        using var host = NewHost();
        host.Start(new GameSetup { ConfigureServices = o => o.StartDelay = startDelay });
        var preloader = SceneObject.FindObjectOfType<ScenePreloader>()!;
        // The two checks bracket the moment: for a start after 1 s the loading scene must still be
        // active at 0.9 s and the menu at 1.1 s; for the fallback timer it is 2.9 s and 3.1 s.
        host.RunSeconds(opensAt - 0.1f);
        Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.InRange(preloader.Progress, 0.01f, 0.99f);
        host.RunSeconds(0.2f);
        Assert.Equal(MenuScene.Name, host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Remote_switches_turn_the_package_versions_on_and_the_standard_ones_off()
    {
        var data = TestData.NewFolder();
        File.WriteAllText(Path.Combine(data, "remote-config.json"), """
            { "records": {
                "ShowOriginalFeaturesConfig": { "showFreeChest": true, "showSkinShop": true, "showDailyMissions": true, "showWheel": false },
                "MetaFeaturesConfig": { "freeChestAB": true, "chestRoomAB": true },
                "AnimatedGifsConfig": { "showGifs": true },
                "RewardsValuesConfig": { "wheelCoinRewardEpic": 999 } } }
            """);
        using var host = NewHost(data);
        Halyard.Install(host.World, new HalyardOptions { StartDelay = 0.1f });
        // A scene with nothing but the manager in it, so the flags below come from the remote
        // records and not from a menu or race.
        host.World.Scenes.LoadAdHoc("Start", _ => GeneralManager.Create());
        host.RunFrames(1);
        var gm = GeneralManager.Instance!;
        Assert.True(gm.freeChestAB && gm.chestRoomAB && gm.animatedGifsAB);
        Assert.False(gm.showFreeChest);   // the remote "true" loses to the A/B switch
        // No A/B switch for the wheel is given here, so the remote "false" alone takes it away.
        Assert.False(gm.showWheel);
        Assert.True(gm.showSkinShop && gm.showDailyMissions);
        int Coins(int pack) => DataAssets.Of(host.World).Find<Reward>(p => p.id == pack)!.contents[0].amount;
        // The remote value replaces the coins of the epic wheel reward; the common one has no
        // record and keeps its 50.
        Assert.Equal(999, Coins(RewardValueReferences.WheelEpic));
        Assert.Equal(50, Coins(RewardValueReferences.WheelCommon));
    }

    [Fact]
    public void Without_remote_records_every_standard_feature_shows_and_no_variant_applies()
    {
        using var host = NewHost();
        host.Start(new GameSetup { ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(1);
        var gm = GeneralManager.Instance!;
        Assert.True(gm.showFreeChest && gm.showSkinShop && gm.showDailyMissions && gm.showWheel);
        Assert.False(gm.chestRoomAB || gm.freeChestAB || gm.wheelAB || gm.dailyRewardsAB || gm.skinShopAB || gm.animatedGifsAB);
        Assert.True(gm.CheckIfWheelIsReady());   // no "LastSpinTime" yet
    }

    [Fact]
    public void A_second_manager_brought_by_a_later_scene_destroys_itself_and_the_first_keeps_its_flags()
    {
        using var host = NewHost();
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => { o.StartDelay = 0.1f; o.GdprApplicable = true; } });
        host.RunSeconds(0.3f);
        var first = GeneralManager.Instance!;
        Assert.True(first.HasGDPRBeenVerified() && first.GetGDPRApplicability());
        // Marks set on the first manager, to be looked for again after the menu has been loaded a
        // second time.
        first.SetBonusRoom(true, true);
        first.SetCurrentSkinCost(750);

        host.World.Scenes.LoadScene(MenuScene.Name);
        // Gives the newcomer a few frames to find the first manager and be gone.
        host.RunFrames(3);
        Assert.Same(first, GeneralManager.Instance);
        // Inactive objects are counted too, so a second manager that was merely switched off would
        // fail here.
        Assert.Single(host.World.Scenes.FindObjectsOfType<GeneralManager>(includeInactive: true));
        Assert.True(first.shouldOpenBonusRoom && first.shouldGetBackToGameAfterBonusRoom);
        // the menu's skin screen records its own price on every load (two skins owned: 600)
        Assert.Equal(SkinPanelManager.PriceFor(2), first.GetCurrentSkinCost());
    }

    [Theory]
    [InlineData(-3.5, false)]
    [InlineData(-4.5, true)]
    public void The_wheel_is_ready_four_hours_after_the_last_spin(double hoursAgo, bool ready)
    {
        using var host = NewHost();
        host.Start(new GameSetup { StartScene = "menu" });
        host.RunFrames(1);
        // The time is stored as the text of DateTime.ToBinary in UTC; 3.5 hours back is still
        // inside the four-hour wait, 4.5 hours is past it.
        Settings.SetString("LastSpinTime", DateTime.UtcNow.AddHours(hoursAgo).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(ready, GeneralManager.Instance!.CheckIfWheelIsReady());
        // A text that can't be read as a time counts like no spin at all, so a damaged setting
        // doesn't lock the wheel.
        Settings.SetString("LastSpinTime", "not a date");
        Assert.True(GeneralManager.Instance.CheckIfWheelIsReady());
    }

    [Theory]
    [InlineData("game", "GameScene")]
    [InlineData("MENU", "MenuScene")]
    [InlineData("loading", "LoadingScene")]
    [InlineData("2", "GameScene")]
    [InlineData("nowhere", "LoadingScene")]
    public void The_start_scene_is_picked_by_short_name_own_name_or_index(string asked, string opened)
    {
        // RethrowExceptions is not set on this host; the exception count is checked at the end
        // instead.
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.Start(new GameSetup { StartScene = asked });
        host.RunFrames(2);
        Assert.Equal(opened, host.World.Scenes.ActiveScene.Name);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(4, 4, true)]    // a level after a group of three is preceded by the bonus level, as after a win
    [InlineData(0, 1, false)]   // refused: the stored level stands
    public void The_level_flag_stores_the_level_like_a_level_change(int asked, int stored, bool bonus)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        // An old key planted to tell the cases apart: an accepted level removes it, while the
        // refused 0 leaves it where it was.
        host.World.Settings.SetInt("ExistingLevel", 1);
        host.Start(new GameSetup { StartScene = "game", Level = asked });
        host.RunFrames(2);
        // For the refused 0 nothing was stored beforehand, so the 1 may come from GetInt's
        // default; the current level below has to agree with it.
        Assert.Equal(stored, host.World.Settings.GetInt("Level", 1));
        Assert.Equal(bonus, host.World.Settings.HasKey("BonusLevel"));
        Assert.Equal(asked >= 1, !host.World.Settings.HasKey("ExistingLevel"));
        Assert.Equal(stored, GameManager.Instance!.currentLevel);
    }
}
