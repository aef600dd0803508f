/*
 * Drives the main menu in a headless host and checks its panels, badges, skin purchases, coin
 * payments and first-launch settings. InMenu prepares the settings, starts the menu scene and runs
 * it until the main window has faded in; a test then acts through pointer and key input or through
 * direct calls on the managers. Time passes only when a test runs frames or seconds, so each wait
 * is part of what is being checked. Menu, Layout and Skins read static instances and are valid
 * only once a host has started.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

/// <summary>The main menu's panels, badges and buttons, and the skin screen with its draw.</summary>
public class MenuPanelsTests
{
    /// <summary>
    /// Starts the menu on an empty data folder with a fixed seed. Settings are written before Start
    /// so that the game reads them as an existing profile, and exceptions are rethrown so that one
    /// inside the game fails the test. The services callback runs after StartDelay is set and can
    /// therefore override it.
    /// </summary>
    private static HeadlessHost InMenu(Action<SettingsStore>? settings = null, string? open = null, Action<HalyardOptions>? services = null, string? cohort = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        settings?.Invoke(host.World.Settings);
        host.Start(new GameSetup
        {
            StartScene = "menu", MenuOpen = open, Cohort = cohort,
            ConfigureServices = o => { o.StartDelay = 0.1f; services?.Invoke(o); },
        });
        host.RunFrames(MenuTests.MenuFadeFrames);
        return host;
    }

    /// <summary>
    /// Writes the profile of a player who has been here before. The default level 5 lies above the
    /// level 3 at which the daily and wheel buttons appear; tests of that limit pass their own
    /// level.
    /// </summary>
    private static void Returning(SettingsStore s, int level = 5)
    {
        s.SetString("Name", "Ann");
        s.SetInt("Level", level);
        // today's gift claimed a moment ago: a ready one opens its panel by itself over the main page
        s.SetString("LastRewardTime", SettingsDate.ToText(DateTime.UtcNow));
    }

    /// <summary>
    /// These are properties, not stored references, because a test may load the menu scene again
    /// and must then reach the instance that is current.
    /// </summary>
    private static MainMenuManager Menu => MainMenuManager.Instance!;
    private static MenuLayout Layout => Menu.layout!;
    private static SkinPanelManager Skins => Menu.skinPanelManager!;
    private static bool CrossPromoShown(HeadlessHost host) => host.World.GetService<HalyardRuntime>()!.CrossPromoShown;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(9, true)]
    public void The_daily_and_wheel_buttons_appear_from_level_3(int level, bool shown)
    {
        using var host = InMenu(s => Returning(s, level));
        Assert.Equal(shown, Layout.DailyButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, Layout.WheelButton.SceneObject.ActiveInHierarchy);
        // The skins button has no level limit, so it is expected at levels 1 and 2 as well.
        Assert.True(Layout.SkinsButton.SceneObject.ActiveInHierarchy);
        // closed panels neither draw nor take presses
        Assert.False(Layout.DailyPanel.ActiveInHierarchy || Layout.WheelPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// Only the skin screen and the bonus room move the camera to a clip of their own and take the
    /// main panel away. The other three lie over the main page, so the camera stays on Center.
    /// </summary>
    [Theory]
    [InlineData("skins", "GoUp", true)]
    [InlineData("bonus-room", "BonusRoom", true)]
    [InlineData("daily", "Center", false)]
    [InlineData("wheel", "Center", false)]
    [InlineData("settings", "Center", false)]
    public void Each_opener_hides_the_cross_promotion_and_closing_brings_the_main_page_back(string panel, string clip, bool mainPanelAway)
    {
        using var host = InMenu(s => Returning(s), panel);
        // One second lets the camera move and the panel animation finish before their end state is
        // checked; the wait after closing serves the same purpose.
        host.RunFrames(60);
        Assert.False(CrossPromoShown(host));
        Assert.Equal(clip, Menu.menuCamera!.Current);
        Assert.Equal(mainPanelAway, Menu.MainPanelAway);
        Assert.True(Menu.SomethingOverStart);
        // The wheel panel alone is checked for hiding the no-ads button, which has to be back once
        // everything is closed.
        if (panel == "wheel") Assert.False(Layout.NoAdsButton.SceneObject.ActiveSelf);
        if (panel == "bonus-room") Assert.True(BonusRoomManager.Instance!.IsOpen);

        Menu.CloseAllPanels();
        host.RunFrames(60);
        Assert.False(Menu.SomethingOverStart);
        Assert.False(Menu.MainPanelAway);
        Assert.True(CrossPromoShown(host));
        Assert.True(Layout.NoAdsButton.SceneObject.ActiveSelf);
        Assert.False(Menu.menuCamera.IsMoving);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("close all")]
    public void The_skins_button_fades_the_main_window_out_and_each_way_back_fades_it_in(string back)
    {
        using var host = InMenu(s => Returning(s));
        // The main panel refuses to toggle until CanToggle is true, so a press made earlier could
        // be lost. The wait gives up after 240 frames.
        Assert.True(host.RunUntil(() => Layout.MainPanel.GetComponent<MainMenuPanel>()!.CanToggle, 240));
        Pointer.Press(host, Layout.SkinsButton);
        host.RunFrames(30);
        Assert.True(Menu.skinMenuOpened && Layout.SkinPanel.ActiveSelf);
        Assert.Equal(0f, Layout.MainWindow.Alpha);
        if (back == "escape")
        {
            // The key is held for one frame and then released, so that Escape counts as a single
            // press. It must close the skin screen without also opening the quit question, which
            // is why QuitConfirm is checked below.
            host.SetKey(Key.Escape, true);
            host.RunFrames(1);
            host.SetKey(Key.Escape, false);
        }
        else Menu.CloseAllPanels();
        host.RunFrames(30);
        Assert.False(Menu.skinMenuOpened || Layout.SkinPanel.ActiveSelf || Layout.QuitConfirm.ActiveSelf);
        Assert.Equal(1f, Layout.MainWindow.Alpha);
        // Full alpha alone does not prove that the window takes input again; reaching the race
        // through the start button does.
        Pointer.Press(host, Layout.StartButton);
        Assert.Equal(GameManager.GameSceneName, host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Opening_a_menu_clears_its_badge_for_good()
    {
        using var host = InMenu(s => Returning(s));
        Menu.SetDailyNotification(true);
        Menu.OpenDailyMenu(true);
        Assert.False(Layout.DailyBadge.ActiveSelf);
        // With -1 as the default, a result of 0 means the key was really written, not that it is
        // missing.
        Assert.Equal(0, host.World.Settings.GetInt("DailyNotificationCleared", -1));
        Menu.OpenDailyMenu(false);
        // A closed panel is left at scale zero, so it has no visible size.
        Assert.Equal(Vector3.Zero, Layout.DailyPanel.Transform.LocalScale);
    }

    [Theory]
    [InlineData(599, false)]
    [InlineData(600, true)]
    public void The_skin_badge_shows_when_the_coins_cover_the_skin_price(int coins, bool badge)
    {
        using var host = InMenu(s => { Returning(s); s.SetInt("Coins", coins); });
        // The first menu start moves the old coins into the currency. Loading the scene again
        // makes the menu work out its badge from that balance: 599 is one short of the 600 the
        // third skin costs, and 600 is just enough.
        host.World.Scenes.LoadScene(MenuScene.Name);   // the coins have moved into the currency by now
        host.RunFrames(MenuTests.MenuFadeFrames);
        Assert.Equal(coins, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
        Assert.Equal(0, host.World.Settings.GetInt("Coins"));
        Assert.Equal(badge, Layout.SkinBadge.ActiveSelf);

        if (!badge) return;
        Menu.OpenSkinMenu(true);
        Assert.False(Layout.SkinBadge.ActiveSelf);
        Assert.True(host.World.Settings.HasKey("SkinNotificationCleared"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Speed_x2_starts_the_race_only_after_a_video_watched_to_the_end(bool watched)
    {
        using var host = InMenu(s => Returning(s), services: o => o.ForceRewardedAvailable = true);
        // Video availability is looked at once a second, so a little over a second guarantees one
        // look before the button is expected.
        host.RunSeconds(1.1f);
        Assert.True(Layout.SpeedButton.SceneObject.ActiveSelf);
        Pointer.Press(host, Layout.SpeedButton);
        var services = host.World.GetService<HalyardRuntime>()!;
        Assert.NotNull(services.ActiveBreak);
        // A watched video must end by itself within 900 frames, 15 seconds at 60 frames a second.
        // The other case closes the break after 10 frames, which counts as not watched.
        if (watched) Assert.True(host.RunUntil(() => services.ActiveBreak == null, 900));
        else
        {
            host.RunFrames(10);
            services.CloseBreak();
        }
        host.RunFrames(3);
        // Either sign is accepted for a started race: the stored DoubleSpeed key or a living
        // GameManager. An unfinished video must leave neither.
        Assert.Equal(watched, host.World.Settings.HasKey("DoubleSpeed") || GameManager.Instance != null);
        Assert.Equal(watched ? GameManager.GameSceneName : MenuScene.Name, host.World.Scenes.ActiveScene.Name);
        if (!watched) Assert.True(Menu.watchingRewardVideo);
    }

    [Fact]
    public void The_speed_button_follows_video_availability_every_second()
    {
        using var host = InMenu(s => Returning(s), services: o => o.ForceRewardedAvailable = false);
        host.RunSeconds(1.1f);
        Assert.False(Layout.SpeedButton.SceneObject.ActiveSelf);
        // The option is changed on the running services, without a restart, so the button can only
        // appear through the repeated check.
        host.World.GetService<HalyardRuntime>()!.Options.ForceRewardedAvailable = true;
        host.RunSeconds(1.1f);
        Assert.True(Layout.SpeedButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_card_pops_in_within_0_3_seconds()
    {
        using var host = InMenu();
        Menu.OpenConfigurationMenu(true);
        host.RunSeconds(0.15f);
        // Half way through the pop the scale may already be slightly above 1, because the range
        // allows an overshoot up to 1.06. It must not be exactly 1, which would mean that the card
        // appeared without animating.
        Assert.InRange(Layout.Settings.Transform.LocalScale.X, 0.6f, 1.06f);
        Assert.NotEqual(1f, Layout.Settings.Transform.LocalScale.X);
        host.RunSeconds(0.15f);
        host.RunFrames(1);
        Assert.Equal(1f, Layout.Settings.Transform.LocalScale.X, 3);
        Assert.True(Layout.Settings.GetComponent<Animator>()!.NormalizedTime() >= 1f);
    }

    [Fact]
    public void The_stage_runner_plays_a_gesture_after_five_seconds_and_another_ten_seconds_later()
    {
        using var host = InMenu(s => Returning(s));
        var animator = Menu.SelectedModel!.GetComponentInChildren<Animator>()!;
        string Gesture() => animator.CurrentStateName(RunnerModel.GestureLayer);

        // Counts the frames until a gesture starts. Five seconds are 300 frames, of which InMenu
        // has already run 24, so about 276 are expected and 240 to 360 are allowed. If no gesture
        // comes, the count ends at 361 and falls outside the range.
        int waited = 0;
        while (Gesture() == RunnerModel.GestureRest && waited++ < 6 * 60) host.RunFrames(1);
        Assert.Contains(Gesture(), MainMenuManager.Gestures);
        Assert.Equal(Menu.currentlyPlayedCharacterAnimation, Gesture());
        Assert.InRange(waited, 4 * 60, 6 * 60);

        host.RunSeconds(3f);
        Assert.Equal(RunnerModel.GestureRest, Gesture());
        // Three of the ten seconds have passed above, so about seven remain and the limit of eight
        // leaves one to spare.
        waited = 0;
        while (Gesture() == RunnerModel.GestureRest && waited++ < 8 * 60) host.RunFrames(1);
        Assert.Contains(Gesture(), MainMenuManager.Gestures);
    }

    [Fact]
    public void A_window_fades_on_real_time()
    {
        using var host = InMenu();
        var window = new SceneObject("Test Window").AddComponent<Window>();
        host.RunFrames(1);
        window.Show();
        float start = window.m_StartTime;
        // Step takes a point in time, not a duration, so the test can place the fade exactly: 0.15
        // s into a 0.3 s fade gives alpha 0.5. The window takes input only once the fade is
        // complete.
        window.Step(start + 0.15f);
        Assert.Equal(0.5f, window.Alpha, 3);
        Assert.False(window.m_Group!.Interactable);
        window.Step(start + 0.3f);
        Assert.Equal(1f, window.Alpha);
        Assert.True(window.m_Group.Interactable && window.m_Group.BlocksRaycasts);

        int hidden = 0;
        // The notice is raised on the object found through the world, not on this window. Both
        // notices arrive although the fade out is only half done, so a listener must not take one
        // to mean that the window is already invisible.
        Window.Of(host.World).OnHide += () => hidden++;
        window.Hide();
        window.Step(window.m_StartTime + 0.15f);
        Assert.Equal(0.5f, window.Alpha, 3);
        window.Hide();   // already hiding: no new fade, but the notice still comes
        Assert.Equal(2, hidden);
    }

    [Fact]
    public void First_run_skin_screen_prices_the_third_skin_at_600_and_its_video_at_300()
    {
        using var host = InMenu(open: "skins");
        Assert.Equal(600, Skins.GetCurrentSkinPrice());
        Assert.Equal("600", Skins.skinCostTextABTest!.Text);
        Assert.Equal("+300", Skins.rewardVideoRewardTextABTest!.Text);
        Assert.Equal(600, GeneralManager.Instance!.GetCurrentSkinCost());
        Assert.Equal(SkinCatalog.Count, Skins.skinIcons.Count);
        Assert.True(Skins.skinIcons[0].isSelected && Skins.skinIcons[0].canBeSelected && Skins.skinIcons[1].canBeSelected);
        // A first run owns skins 0 and 1, so the icons from index 2 on are tinted half grey.
        Assert.All(Skins.skinIcons.Skip(2), i => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), i.image!.Color));

        // a video pays half the price, once, and only when watched to the end
        Skins.watchingRewardVideo = true;
        Skins.OnRewardAddWatched(false);
        Skins.OnRewardAddWatched(true);
        Skins.OnRewardAddWatched(true);
        Assert.Equal(300, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
    }

    [Theory]
    [InlineData(new[] { 110f, 0f }, false)]   // a scroll drag
    [InlineData(new[] { 4f, 3f }, true)]      // a tap with a little wobble
    public void Releasing_on_an_icon_selects_it_unless_the_pointer_moved(float[] move, bool selects)
    {
        using var host = InMenu(open: "skins");
        var icon = Skins.skinIcons[1];
        var at = icon.RectTransform().ScreenRect.Center;
        host.SetPointer(at, true);
        host.RunFrames(2);
        // The offset is given in units of a screen 1080 wide and scaled to the real width; on a
        // screen 540 wide, 110 becomes 55 pixels. The release happens at the moved position, so
        // the icon has to compare it with where the press began.
        host.SetPointer(at + new Vector2(move[0], move[1]) * host.World.Screen.Width / 1080f, true);
        host.RunFrames(2);
        host.SetPointer(at + new Vector2(move[0], move[1]) * host.World.Screen.Width / 1080f, false);
        host.RunFrames(2);
        Assert.Equal(selects, icon.isSelected);
        Assert.Equal(selects ? 1 : 0, host.World.Settings.GetInt("Model"));
    }

    [Fact]
    public void Tapping_a_grey_icon_does_nothing_and_too_few_coins_buy_nothing()
    {
        using var host = InMenu(open: "skins");
        // Skin 5 is not owned on a first run, so a tap that does not move at all must still leave
        // skin 0 selected.
        var at = Skins.skinIcons[5].RectTransform().ScreenRect.Center;
        host.SetPointer(at, true);
        host.RunFrames(2);
        host.SetPointer(at, false);
        host.RunFrames(2);
        Assert.False(Skins.skinIcons[5].isSelected);
        Assert.True(Skins.skinIcons[0].isSelected);

        Skins.BuyNewSkin();
        // Two seconds give a wrongly started draw time to show its panel before the test concludes
        // that none was opened.
        host.RunSeconds(2f);
        Assert.False(Layout.RandomSkinPanel.SceneObject.ActiveSelf);
        Assert.Equal(2, Skins.amountSkinsOwned);
    }

    [Fact]
    public void The_last_skin_shows_on_every_flicker_then_the_screen_reads_complete()
    {
        using var host = InMenu(s =>
        {
            Returning(s);
            // With all skins but the last owned, the random draw has one possible result, which
            // makes each flicker predictable.
            for (int id = 0; id < SkinCatalog.Count - 1; id++) s.SetInt(MainMenuManager.SkinKey(id), 1);
            s.SetInt("SkinUpdate", 1);
        }, "skins");
        int last = SkinCatalog.Count - 1;
        int price = Skins.GetCurrentSkinPrice();
        // PriceFor takes the number of skins owned. Ids 0 to last - 1 are owned here, so that
        // number equals last.
        Assert.Equal(SkinPanelManager.PriceFor(last), price);
        // The balance covers the price plus 10000. Exactly 10000 must remain after two purchase
        // calls, so a second charge would show at once.
        CurrencyManager.Instance!.AddToMainCurrency(price + 10000.0);
        int closed = 0;
        EventManager.Instance!.AddListener<ConfirmationClosedMenuEvent>(_ => closed++);

        Skins.BuyNewSkin();
        Skins.BuyNewSkin();   // one draw at a time, charged once
        Assert.Equal(10000, (int)CurrencyManager.Instance.MainCurrency!.currentAmount);
        // owned (and saved) as the draw starts, so a game killed during the show keeps it
        Assert.Equal(1, host.World.Settings.GetInt(MainMenuManager.SkinKey(last)));
        var draw = Layout.RandomSkinPanel;
        Assert.False(draw.buttonPanel!.ActiveSelf);
        // Checks the icon before letting each flicker's time pass. The button panel is off until
        // all of them are over, so the player cannot answer before the result stands.
        for (int flicker = 0; flicker < RandomSkinPanel.Flickers; flicker++)
        {
            Assert.Equal(last, draw.displayedSkinIcon!.GetId());
            host.RunSeconds(RandomSkinPanel.FlickerSeconds);
        }
        host.RunFrames(2);
        Assert.True(draw.buttonPanel.ActiveSelf);
        Assert.Equal(1, host.World.Settings.GetInt(MainMenuManager.SkinKey(last)));
        Assert.False(Skins.buySkinButtonABTest!.ActiveSelf || Skins.rewardVideoButtonABTest!.ActiveSelf);
        Assert.True(Skins.completeText!.ActiveSelf);

        draw.UseNewSkin();
        host.RunFrames(2);
        Assert.Equal(last, host.World.Settings.GetInt("Model"));
        Assert.Equal(1, closed);

        // nothing left: a draw closes at once, and whoever waits hears so
        Skins.ObtainNewSkin(last);
        Skins.GetNewRandomSkin();
        draw.Activate(true);
        host.RunFrames(2);
        Assert.False(draw.SceneObject.ActiveSelf);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void Paying_and_charging_coins_is_counted_and_saved_at_once()
    {
        using var host = InMenu(s => Returning(s));
        Menu.AddMoney(250);
        Assert.Equal(250, Menu.coinPanel!.realCurrentMoney);
        Assert.True(Menu.confirmPanelManager!.SceneObject.ActiveSelf);
        Assert.Equal("250", Menu.confirmPanelManager.coinText!.Text);
        // The confirmation opened by the payment is closed first, so that the final check shows
        // that a charge does not open it again.
        Menu.OpenConfirmMenu(false);
        Menu.AddMoney(-100);
        Assert.Equal(150, Menu.coinPanel.realCurrentMoney);
        Assert.Equal(150, (int)CurrencyManager.Instance!.MainCurrency!.currentAmount);
        Assert.False(Menu.confirmPanelManager.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Models_out_of_range_fall_back_to_0_and_switching_skips_skins_not_owned()
    {
        // Skins 0 and 1 come with the game and skin 4 is added here. Switching right therefore
        // runs 0, 1, 4 and back to 0, passing over 2 and 3.
        using var host = InMenu(s => { Returning(s); s.SetInt("Skin_4", 1); s.SetInt("SkinUpdate", 1); s.SetInt("Model", 1); });
        Menu.SetCharacterModelWithIndex(SkinCatalog.Count + 3);
        Assert.Equal(0, Menu.characterIndex);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("does not exist"));

        Menu.SwitchCharacterModel(true);
        Assert.Equal(1, Menu.characterIndex);
        // The right arrow key must do the same as the direct call. The frame after the release
        // ends the press, so it moves one step only.
        host.SetKey(Key.Right, true);
        host.RunFrames(1);
        host.SetKey(Key.Right, false);
        host.RunFrames(1);
        Assert.Equal(4, Menu.characterIndex);
        Menu.SwitchCharacterModel(true);
        Assert.Equal(0, Menu.characterIndex);
        Assert.True(Skins.skinIcons[0].isSelected && !Skins.skinIcons[4].isSelected);
    }

    [Fact]
    public void A_won_skin_is_owned_once_and_collects_its_item()
    {
        using var host = InMenu(s => Returning(s));
        var item = SkinManager.Instance!.GetSkin(s => s.index == 3)!;
        Assert.False(item.isCollected);
        Menu.UnlockSkin(3);
        // Two calls for the same skin may raise the count only once, from 2 to 3, and the next
        // price follows from that count.
        Skins.ObtainNewSkin(3);
        Skins.ObtainNewSkin(3);
        Assert.True(item.isCollected);
        Assert.Equal(3, Skins.amountSkinsOwned);
        Assert.Equal(SkinPanelManager.PriceFor(3), Skins.GetCurrentSkinPrice());
    }

    [Fact]
    public void A_restore_that_finds_nothing_reports_failure_so_a_later_purchase_reads_as_a_purchase()
    {
        using var host = InMenu(s => Returning(s));
        Menu.OpenConfigurationMenu(true);
        // Lets the settings card finish its pop, because its buttons move until then and a press
        // could miss.
        host.RunFrames(30);
        Pointer.Press(host, Layout.RestoreButton);
        var purchases = PurchaseDelegate.Instance!;
        Assert.Equal("Purchases couldn't be restored.", purchases.ShownMessage);
        Assert.False(purchases.restorePurchaseButtonHasBeenPushed);
    }

    [Fact]
    public void Holding_space_hops_once_and_lands_on_the_stage()
    {
        using var host = InMenu(s => { Returning(s); s.SetInt("Level", -4); });
        Assert.Equal(1, Menu.currentLevel);   // a level below 1 reads as 1
        var hop = Menu.SelectedModel!.GetComponent<MainMenuCharacter>()!;
        host.SetKey(Key.Space, true);
        float highest = 0;
        bool landed = false;
        // Follows the hop for at most 300 frames. Landing counts only after frame 10, since the
        // character may still read as grounded before it has left the stage.
        for (int i = 0; i < 300; i++)
        {
            host.RunFrames(1);
            highest = MathF.Max(highest, hop.Height);
            if (i > 10 && hop.m_isGrounded) landed = true;
            if (landed) break;
        }
        Assert.True(highest > 0.3f && landed, $"highest {highest}, landed {landed}");
        // still holding: no climbing beyond one hop's height
        host.RunFrames(120);
        Assert.True(hop.Height <= highest + 0.01f);
        host.SetKey(Key.Space, false);
    }

    [Fact]
    public void A_first_launch_in_french_stores_the_default_keys()
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 5 });
        // No start scene is given, so the game takes its normal way to the menu and the test waits
        // for the manager to appear.
        host.Start(new GameSetup { Language = "French", ConfigureServices = o => o.StartDelay = 0.1f });
        Assert.True(host.RunUntil(() => MainMenuManager.Instance != null, 400));
        host.RunFrames(30);
        var s = host.World.Settings;
        // The stored default name is the same in all languages; only the text shown in the field
        // is translated. Code that compares the setting with "Player" depends on this.
        Assert.Equal("Player", s.GetString("Name"));
        Assert.NotEqual("Player", Layout.NameField.Text);
        // The -99 default makes a missing key differ from the defaults that are 0.
        foreach (var (key, value) in new[] { ("Level", 1), ("Model", 0), ("ScreenShake", 1), ("Coins", 0), ("Skin_0", 1), ("Skin_1", 1), ("SkinUpdate", 1) })
            Assert.Equal(value, s.GetInt(key, -99));
        Assert.False(s.HasKey("DailyNotificationCleared") || s.HasKey("WheelNotificationCleared") || s.HasKey("RewardDay") || s.HasKey("LastSpinTime"));
    }
}

internal static class IconTestExtensions
{
    /// <summary>
    /// The type is written as Engine.RectTransform because this method has the same name, and the
    /// short form would refer to the method inside this class.
    /// </summary>
    public static RectTransform RectTransform(this SkinIcon icon) => Engine.RectTransform.Of(icon.SceneObject);
}
