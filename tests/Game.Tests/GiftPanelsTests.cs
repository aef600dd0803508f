/*
 * Runs the real menu headless with a clock the test sets by hand, and checks when the daily gift
 * and the wheel are ready, what they pay and what they store. Menu prepares the clock, settings
 * and services, starts the game in the menu scene and waits for the fade. The tests then press
 * buttons or call the panels directly, and compare coins, labels and settings. Waits are moved by
 * setting the clock, while host frames only let the panels notice the new time. The last tests
 * check the tuning tables and time helpers.
 */
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.Times;

/// <summary>The menu's daily gift and wheel of chance on a manual clock, through the real menu.</summary>
public class GiftPanelsTests
{
    /// <summary>
    /// The moment nearly every test starts from; stored times are given as distances from it, so
    /// each expected countdown can be worked out by hand.
    /// </summary>
    private static readonly DateTime Ten = new(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A started menu with its host and clock. Everything the menu reads while loading has to be in
    /// place before Host.Start, so the constructor takes it all as arguments.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ManualWallClock Clock;

        public Menu(Action<SettingsStore>? settings = null, int level = 5, int seed = 5, bool video = false, bool allSkins = false, DateTime? now = null, string? remoteConfig = null)
        {
            var data = TestData.NewFolder();
            // The file goes into the data folder before the host is created on that folder.
            if (remoteConfig != null) File.WriteAllText(Path.Combine(data, "remote-config.json"), remoteConfig);
            Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = seed });
            Clock = new ManualWallClock(now ?? Ten);
            WallClock.Use(Host.World, Clock);
            var s = Host.World.Settings;
            s.SetString("Name", "Ann");
            s.SetInt("Level", level);
            if (allSkins)
                for (int id = 0; id < 64; id++) s.SetInt(MainMenuManager.SkinKey(id), 1);
            // Runs after the defaults above, so a test can override any of them.
            settings?.Invoke(s);
            Host.Start(new GameSetup
            {
                StartScene = "menu",
                ConfigureServices = o => { o.StartDelay = 0.1f; o.ForceRewardedAvailable = video; },
            });
            Host.RunFrames(MenuTests.MenuFadeFrames);
            // kept: an offer over the menu switches the menu's canvas off, and the singleton lookup with it
            Manager = SceneObject.FindObjectOfType<MainMenuManager>(true)!;
        }

        public readonly MainMenuManager Manager;
        public MenuLayout Layout => Manager.layout!;
        public DailyPanelManager Daily => Layout.Daily;
        public WheelPanelManager Wheel => Layout.Wheel;
        public SettingsStore Settings => Host.World.Settings;
        public double Coins => CurrencyManager.Instance!.MainCurrency!.currentAmount;
        public void Dispose() => Host.Dispose();
    }

    private static void At(SettingsStore s, string key, DateTime t) => s.SetString(key, SettingsDate.ToText(t));

    /// <summary>
    /// Searches inactive objects too, and First throws if there is no button of that name, so a
    /// renamed button fails at once.
    /// </summary>
    private static Button ButtonIn(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name);

    /// <summary>
    /// The wait is 24 hours from the stored time: one hour gone leaves 23:00:00, and 3 h 59 min
    /// leaves 20:01:00. A time in the future counts as now and gives the full 24 hours, while a
    /// missing or unreadable one makes the gift ready.
    /// </summary>
    public static TheoryData<string, string?, bool, string, bool> StoredDailyTimes => new()
    {
        // case, stored "LastRewardTime", ready, the daily button's text, the panel opened by itself
        { "first launch", null, true, "Ready!", true },
        { "an hour ago", SettingsDate.ToText(Ten.AddHours(-1)), false, "23:00:00", false },
        { "3 h 59 m ago", SettingsDate.ToText(Ten.AddHours(-3).AddMinutes(-59)), false, "20:01:00", false },
        { "days missed", SettingsDate.ToText(Ten.AddDays(-5)), true, "Ready!", true },
        { "clock moved back", SettingsDate.ToText(Ten.AddHours(30)), false, "24:00:00", false },
        { "unreadable", "garbage", true, "Ready!", true },
    };

    [Theory]
    [MemberData(nameof(StoredDailyTimes))]
    public void The_daily_gift_reads_its_stored_time_at_every_menu_load(string name, string? stored, bool ready, string buttonText, bool opened)
    {
        using var m = new Menu(s =>
        {
            s.SetInt("RewardDay", 3);
            if (stored != null) s.SetString("LastRewardTime", stored);
        });
        Assert.True(m.Daily.HasStarted, name);
        Assert.Equal(ready, m.Daily.IsReady);
        Assert.Equal(buttonText, m.Layout.DailyTimer.Text);
        Assert.Equal(opened, m.Manager.dailyMenuOpened);
        // opening the panel clears its badge
        Assert.Equal(ready && !opened, m.Layout.DailyBadge.ActiveSelf);
        // The day stays at 3 in every case, so neither missed days nor a bad stored time restarts
        // the cycle. Days 1 and 2 show as claimed, and the third, at index 2, is still open.
        Assert.Equal(3, m.Settings.GetInt("RewardDay"));
        Assert.True(m.Daily.dailyButtons[0].IsClaimed && m.Daily.dailyButtons[1].IsClaimed && !m.Daily.dailyButtons[2].IsClaimed);
        if (name == "clock moved back")
        {
            // counted as now, stored as now and reported once
            Assert.Equal(Ten, SettingsDate.FromText(m.Settings.GetString("LastRewardTime")));
            Assert.Single(m.Host.Logs, l => l.Message.Contains("later than now"));
        }
        if (name == "unreadable") Assert.Single(m.Host.Logs, l => l.Message.Contains("not a number"));
        Assert.Equal(0, m.Host.World.ExceptionCount);
    }

    /// <summary>
    /// The gift comes back exactly 24 hours after the claim: one second earlier it is still closed.
    /// Day 1 pays 100, and day 2 taken through the video pays 300.
    /// </summary>
    [Fact]
    public void A_claim_at_ten_is_ready_again_at_ten_the_next_day()
    {
        using var m = new Menu();
        double before = m.Coins;
        Assert.True(m.Manager.dailyMenuOpened);
        Pointer.Press(m.Host, ButtonIn(m.Layout.DailyPanel, "Claim"));
        Assert.Equal(before + 100, m.Coins);
        Assert.Equal(2, m.Settings.GetInt("RewardDay"));
        Assert.Equal(Ten, SettingsDate.FromText(m.Settings.GetString("LastRewardTime")));
        Assert.Equal("Next reward in: 24:00:00", m.Daily.timerText!.Text);
        Assert.False(m.Layout.DailyBadge.ActiveSelf);

        // nothing more today, whatever is pressed
        m.Daily.ClaimReward(false);
        // Neither the plain claim nor a finished video may pay while the gift is waiting.
        m.Daily.OnRewardAddWatched(true);
        Assert.Equal(before + 100, m.Coins);

        m.Clock.Now = Ten.AddDays(1).AddSeconds(-1);
        // The manual clock does not advance with the frames. The 1.1 seconds only give the panel
        // time to read it again, which is why one second is still left afterwards.
        m.Host.RunSeconds(1.1f);
        Assert.False(m.Daily.IsReady);
        Assert.Equal("00:00:01", m.Layout.DailyTimer.Text);
        m.Clock.Now = Ten.AddDays(1);
        m.Host.RunSeconds(1.1f);
        Assert.True(m.Daily.IsReady);
        Assert.Equal("Ready!", m.Layout.DailyTimer.Text);
        m.Daily.OnRewardAddWatched(true);
        Assert.Equal(before + 100 + 300, m.Coins);
        Assert.Equal(3, m.Settings.GetInt("RewardDay"));
    }

    /// <summary>
    /// Day 7 gives a skin while there is one left to win, and no coins. With all owned it pays
    /// 5000, or 10000 after a video.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 5000)]
    [InlineData(true, true, 10000)]
    public void The_seventh_day_draws_a_skin_or_pays_coins_once_every_skin_is_owned(bool allSkins, bool doubled, int paid)
    {
        using var m = new Menu(s => s.SetInt("RewardDay", 7), video: true, allSkins: allSkins);
        m.Host.RunSeconds(1.1f);
        // a skin cannot be doubled: the video button would buy nothing
        Assert.Equal(allSkins, m.Daily.doubleRewardButtonABTest!.ActiveSelf);
        Assert.Equal(!allSkins, m.Daily.skinImage!.ActiveSelf);
        double before = m.Coins;
        if (doubled) m.Daily.OnRewardAddWatched(true);
        else m.Daily.ClaimReward(false);
        Assert.Equal(before + paid, m.Coins);
        Assert.Equal(!allSkins, m.Layout.RandomSkinPanel.IsDrawing);
        // the cycle starts again at day 1, every day unclaimed
        Assert.Equal(1, m.Settings.GetInt("RewardDay"));
        Assert.DoesNotContain(m.Daily.dailyButtons, b => b.IsClaimed);
    }

    [Fact]
    public void A_video_cut_short_changes_nothing()
    {
        using var m = new Menu(video: true);
        double before = m.Coins;
        // The video is begun and then reported as not watched, so the gift must stay ready and the
        // coins and the day unchanged.
        m.Daily.WatchRewardVideo();
        m.Daily.OnRewardAddWatched(false);
        Assert.True(m.Daily.IsReady && m.Daily.watchingRewardVideo);
        Assert.Equal(before, m.Coins);
        Assert.Equal(1, m.Settings.GetInt("RewardDay", 1));
    }

    /// <summary>
    /// Even seeds start with every skin owned and odd ones with none. That decides what the skin
    /// sector gives: 1000 coins, or a skin and no coins.
    /// </summary>
    [Theory]
    [InlineData(5, 11, true)]
    [InlineData(6, 12, true)]
    [InlineData(7, 13, false)]
    [InlineData(8, 14, true)]
    public void Seeded_spins_pay_what_was_drawn_and_rest_in_its_sector(int seed, int seed2, bool vibration)
    {
        using var m = new Menu(s => s.SetInt("ScreenShake", vibration ? 1 : 0), seed: seed, allSkins: seed % 2 == 0);
        m.Manager.CloseAllPanels();
        m.Manager.OpenWheelMenu(true);
        m.Host.RunFrames(30);
        var haptics = HapticsService.Of(m.Host.World);
        // Cleared so that only the vibrations from here on count in the check at the end.
        haptics.ClearHistory();
        var results = new List<int>();
        m.Wheel.SpinEnded += results.Add;
        // the free spin, then one paid by a video while the wheel waits
        foreach (int _ in new[] { seed, seed2 })
        {
            double before = m.Coins;
            int pushes = m.Wheel.wheelTriangle!.Pushes;
            float turned = 0f, last = m.Wheel.wheelAngle;
            if (m.Wheel.IsReady) Pointer.Press(m.Host, ButtonIn(m.Layout.WheelPanel, "Spin"));
            else m.Wheel.OnRewardAddWatched(true);
            Assert.True(m.Wheel.IsSpinning);
            m.Wheel.Spin();   // ignored mid-spin
            // Stops after 20 seconds' worth of frames, so a wheel that never rests fails the
            // assertion below instead of hanging the test.
            for (int f = 0; f < 60 * 20 && m.Wheel.IsSpinning; f++)
            {
                m.Host.RunFrames(1);
                float a = m.Wheel.wheelAngle;
                float step = a - last;
                // The angle jumps back when it passes 360. A move from 350 to 5 gives a step of
                // -345, which becomes 15, while a small step backwards stays negative.
                turned += step < -180f ? step + 360f : step;
                last = a;
            }
            Assert.False(m.Wheel.IsSpinning);
            int result = results[^1];
            Assert.Equal(result, WheelPanelManager.SectorAt(m.Wheel.wheelAngle));
            // it stops on the drawn angle, or up to 10 degrees past it when the approach needed a whole turn
            float past = (m.Wheel.wheelAngle - m.Wheel.LandingAngle + 360f) % 360f;
            Assert.InRange(past, 0f, 10f);
            int paid = (int)(m.Coins - before);
            // Sectors 0 and 1 pay 50 and sector 2 pays 100. The last one is the skin sector, where
            // the amount depends on whether skins are left.
            int expected = result switch { 0 or 1 => 50, 2 => 100, _ => seed % 2 == 0 ? 1000 : 0 };
            Assert.Equal(expected, paid);
            if (result == 3 && seed % 2 == 1) Assert.True(m.Layout.RandomSkinPanel.SceneObject.ActiveSelf);
            // Closes whatever the prize opened, twice with a pause between, so that the next round
            // starts from the wheel alone.
            m.Manager.CloseAllPanels();
            m.Host.RunFrames(120);
            m.Manager.CloseAllPanels();
            m.Manager.OpenWheelMenu(true);
            m.Host.RunFrames(30);
            // four pegs: four ticks a turn
            int ticks = m.Wheel.wheelTriangle.Pushes - pushes;
            // One push for every 90 degrees: three full turns are 1080 degrees and give about 12.
            // Two either way are allowed for where the wheel starts and stops.
            Assert.InRange(ticks, (int)(turned / 90f) - 2, (int)(turned / 90f) + 2);
        }
        Assert.Equal(vibration, haptics.History.Count(h => h == HapticType.LightImpact) > 0);
        Assert.Equal(Ten, SettingsDate.FromText(m.Settings.GetString("LastSpinTime")));
        Assert.Equal("Spin again in: 04:00:00", m.Wheel.timerText!.Text);
        Assert.Equal(4, m.Settings.GetInt("WheelParts"));
    }

    /// <summary>
    /// Passing each number from 0 to 19 once gives the exact shares without any chance in the test.
    /// </summary>
    [Fact]
    public void The_draw_gives_7_6_4_and_3_in_20()
    {
        var shares = new int[4];
        for (int r = 0; r < 20; r++) shares[WheelPanelManager.ResultOf(r)]++;
        Assert.Equal([7, 6, 4, 3], shares);
        // every landing range keeps a 10-degree overshoot inside its own sector
        for (int i = 0; i < 4; i++)
        {
            var (from, to, _) = WheelPanelManager.Sectors[i];
            // Half a degree is exact in a float, so the steps reach the end of the range without
            // rounding errors.
            for (float a = from; a <= to + 10f; a += 0.5f) Assert.Equal(i, WheelPanelManager.SectorAt(a));
        }
    }

    public static TheoryData<string, int, double, bool, bool> WheelRequests => new()
    {
        // case, level, hours since the last spin, wheel opened, request still stored
        { "ready", 5, 5, true, false },
        { "still waiting", 5, 1, false, true },
        { "level too low", 2, 5, false, true },
    };

    /// <summary>
    /// The request is removed only when the wheel really opens. If the spin is not ready or the
    /// level is too low, it stays stored for a later visit.
    /// </summary>
    [Theory]
    [MemberData(nameof(WheelRequests))]
    public void A_wheel_asked_for_from_the_race_opens_once_when_a_spin_is_ready(string name, int level, double hoursAgo, bool opened, bool kept)
    {
        using var m = new Menu(s =>
        {
            s.SetInt(CanvasManager.ShouldOpenWheelKey, 1);
            At(s, "LastSpinTime", Ten.AddHours(-hoursAgo));
        }, level: level);
        Assert.True(m.Wheel.HasStarted, name);
        Assert.Equal(opened, m.Manager.wheelMenuOpened);
        Assert.Equal(kept, m.Settings.HasKey(CanvasManager.ShouldOpenWheelKey));
        // the daily gift (ready here) never opens over the wheel, nor while the request waits
        Assert.False(m.Manager.dailyMenuOpened);
        // The wheel waits four hours, so one hour after a spin three are left. The label says
        // ready even on level 2, where the wheel does not open.
        Assert.Equal(hoursAgo >= 4 ? "Ready!" : "03:00:00", m.Layout.WheelTimer.Text);
    }

    /// <summary>
    /// With wheelAB switched on through the remote config, the request opens the module's offer
    /// instead of the menu's own wheel. The request is used up, and neither menu panel opens behind
    /// it.
    /// </summary>
    [Fact]
    public void With_the_wheel_module_the_request_opens_the_offer_once_and_the_button_counts_down_to_its_next_spin()
    {
        using var m = new Menu(s => s.SetInt(CanvasManager.ShouldOpenWheelKey, 1),
            remoteConfig: """{ "records": { "MetaFeaturesConfig": { "wheelAB": true } } }""");
        Assert.True(GeneralManager.Instance!.wheelAB);
        Assert.Equal("WheelOfFortune", TamberPackages.Tech.RVModules.RVWrapper.Instance!.ModuleName);
        Assert.True(TamberPackages.Tech.RVModules.RVWrapper.IsShowing);
        Assert.False(m.Settings.HasKey(CanvasManager.ShouldOpenWheelKey));
        Assert.False(m.Manager.wheelMenuOpened, "wheel");
        Assert.False(m.Manager.dailyMenuOpened, "daily");
        Assert.Equal("Ready!", m.Layout.WheelTimer.Text);

        // closing the offer starts its four hours, shown on the menu's wheel button
        TamberPackages.Tech.RVModules.RVWrapper.Close();
        m.Host.RunFrames(2);
        Assert.Equal("04:00:00", m.Layout.WheelTimer.Text);
        Assert.False(m.Layout.WheelButton.Interactable);
    }

    /// <summary>
    /// Starts in the race rather than the menu, so it covers the whole way from the button to the
    /// open wheel.
    /// </summary>
    [Fact]
    public void The_end_screen_wheel_button_leads_to_the_menu_with_the_wheel_open()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 3 });
        var clock = new ManualWallClock(Ten);
        WallClock.Use(host.World, clock);
        host.World.Settings.SetString("Name", "Ann");
        host.World.Settings.SetInt("Level", 2);
        host.Start(new GameSetup { StartScene = "game", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(30);
        var button = SceneObject.FindObjectOfType<WheelButton>(true)!;
        Assert.False(WheelButton.Reachable);
        // The level is raised in the settings while the race is running, and Reachable follows at
        // once: it is false at level 2 and true at 5.
        host.World.Settings.SetInt("Level", 5);
        Assert.True(WheelButton.Reachable);
        button.OnClick();
        host.RunFrames(MenuTests.MenuFadeFrames);
        Assert.Equal(MenuScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.True(MainMenuManager.Instance!.wheelMenuOpened);
        Assert.False(host.World.Settings.HasKey(CanvasManager.ShouldOpenWheelKey));
        Assert.False(MainMenuManager.Instance.dailyMenuOpened);
    }

    [Fact]
    public void The_tuning_tables_edit_the_gifts_amounts_and_their_labels()
    {
        // The tables are registered first, because Find looks them up below.
        GiftTunables.Register();
        using var m = new Menu(allSkins: false);
        var daily = TamberPackages.Tech.TunableTables.Find(typeof(DailyPanelManager))!;
        daily.Single(e => e.Name == "day1Reward").Set(m.Daily, 120);
        Assert.Equal("+ 120", m.Daily.dailyButtons[0].rewardText!.Text);
        // A negative amount is stored as 0, so a gift can never take coins away.
        daily.Single(e => e.Name == "noMoreSkinReward").Set(m.Daily, -5);
        Assert.Equal(0, m.Daily.noMoreSkinReward);
        var wheel = TamberPackages.Tech.TunableTables.Find(typeof(WheelPanelManager))!;
        wheel.Single(e => e.Name == "bigCoinReward").Set(m.Wheel, 250);
        var bigLabel = m.Layout.WheelPanel.GetComponentsInChildren<RectTransform>(true).First(r => r.SceneObject.Name == "Reward 2").SceneObject.GetComponentInChildren<Label>(true)!;
        Assert.Equal("250", bigLabel.Text);
        double before = m.Coins;
        // The claim pays the edited 120, which shows that the edit changed the amount itself and
        // not only its label.
        m.Daily.ClaimReward(false);
        Assert.Equal(before + 120, m.Coins);
    }

    /// <summary>
    /// Hours run past 24 instead of turning into days, fractions of a second are cut off (9.9 shows
    /// as 09), and a time already past shows as zero. Both helpers must give the same text.
    /// </summary>
    [Theory]
    [InlineData(30 * 3600.0, "30:00:00")]
    [InlineData(3 * 3600 + 7 * 60 + 9.9, "03:07:09")]
    [InlineData(-5.0, "00:00:00")]
    public void Countdowns_show_whole_hours(double seconds, string text)
    {
        Assert.Equal(text, GiftClock.FormatRemaining(TimeSpan.FromSeconds(seconds)));
        Assert.Equal(text, CanvasManager.FormatRemaining(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// The start is ten ticks before the last DateTime, where adding hours would normally throw.
    /// Both helpers return the last possible moment instead.
    /// </summary>
    [Fact]
    public void A_wait_from_the_calendars_end_does_not_overflow()
    {
        var end = new DateTime(DateTime.MaxValue.Ticks - 10, DateTimeKind.Utc);
        Assert.Equal(DateTime.MaxValue.Ticks, GiftClock.After(end, GiftClock.DailyWait).Ticks);
        Assert.Equal(DateTime.MaxValue.Ticks, CanvasManager.NextSpinTime(end, end).Ticks);
    }
}
