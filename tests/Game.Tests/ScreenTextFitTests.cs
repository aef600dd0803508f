/*
 * Drives the real screens without a display and asks TextFit.Problems, which returns one message
 * per misfit, whether the labels fit at chosen moments. The race tests use RaceFixture and fail at
 * the first bad moment through AssertFits. The menu, end-view and shop tests run a bare
 * HeadlessHost and gather problems in one list, so that a single failure shows all of them for a
 * language. Frames are stepped after a screen changes so that its layout is up to date when it is
 * measured. The last test lays out two labels that can't fit, to show that the check is able to
 * fail.
 */
using Engine;
using TamberPackages.Tech.Buttons;

/// <summary>
/// The race screen, the shop and the services screens laid out in every interface language, at the moments their texts
/// change: every label fits its box, keeps its words whole and finds its characters in the language's face.
/// </summary>
public class ScreenTextFitTests
{
    /// <summary>
    /// English is added by hand and the rest are the keys of DocumentPaths, so a language entered
    /// there is tested here without further work.
    /// </summary>
    public static TheoryData<string> Languages =>
        new([SystemLanguage.English, .. LanguageScript.DocumentPaths.Keys]);

    /// <summary>
    /// Puts the language and the moment before the list of problems, as one test passes through
    /// many screens.
    /// </summary>
    private static void AssertFits(RaceFixture f, string language, string moment)
    {
        var problems = TextFit.Problems(f.Host.World);
        Assert.True(problems.Count == 0, $"{language}, {moment}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Walks through a race that the player loses, measuring at each stop. The order matters: each
    /// panel is hidden or the game resumed before the next one opens, so that a problem belongs to
    /// the moment named in the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void A_lost_race_and_its_screens_fit(string language)
    {
        using var f = new RaceFixture(level: 2, language: language);
        f.Frame();
        // Makes sure that the language took effect; otherwise the whole test could pass while
        // measuring another one.
        Assert.Equal(language, LanguageScript.language);
        AssertFits(f, language, "countdown");
        f.StartRace();
        // the hit notice naming the obstacle with the longest name in the language
        f.Hud.SetText(HudText.Hit, HitNoticeTests.Hitters.Select(t => GameManager.HitText(t.Name)).MaxBy(t => t.Length)!);
        f.Hud.Show(HudPanel.HitNotice);
        f.Frame();
        AssertFits(f, language, "hit notice");
        f.Hud.Hide(HudPanel.HitNotice);
        f.Gm.PauseGame(true);
        f.Frame();
        AssertFits(f, language, "paused");
        f.Gm.ChangeScreenShakePreference();
        f.Gm.PauseGame(false);
        f.Gm.ShowSkipIGPanel(true);
        f.Frame();
        AssertFits(f, language, "skip offer");
        // Runners 1 to 3 arrive before the player, id 0, who comes fourth and so loses.
        for (int id = 1; id <= 3; id++) f.Arrive(id);
        f.Arrive(0);
        AssertFits(f, language, "result");
        f.UntilEndScreen();
        AssertFits(f, language, "lost end screen");
        f.Gm.WatchRewardAdd();
        f.Frame();
        AssertFits(f, language, "rewarded break");
        // Missing characters are looked for in the log as well, which covers the whole run and not
        // just the moments that were measured.
        Assert.DoesNotContain(f.Host.Logs, l => l.Message.Contains("No shipped font has"));
    }

    /// <summary>
    /// Opens the two screens by name, one after the other, in the same race. Each gets 30 frames to
    /// settle, and the two frames after Hide separate it from the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_chest_room_and_the_free_chest_fit(string language)
    {
        using var f = new RaceFixture(level: 2, language: language);
        f.Frame();
        var wrapper = TamberPackages.Tech.RVModules.RVWrapper.Instance!;
        foreach (var name in new[] { "ChestRoom", "FreeChest" })
        {
            wrapper.ShowFromIGButton(name);
            f.Frame(30);
            AssertFits(f, language, name);
            wrapper.Hide();
            f.Frame(2);
        }
        Assert.DoesNotContain(f.Host.Logs, l => l.Message.Contains("No shipped font has"));
    }

    /// <summary>
    /// The player arrives first here, which leads to the won end screen and its groups of buttons.
    /// The store and the consent settings are then opened on top of the same race.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void A_won_race_and_the_store_and_consent_screens_fit(string language)
    {
        using var f = new RaceFixture(level: 2, language: language);
        f.StartRace();
        f.Arrive(0);
        AssertFits(f, language, "result");
        f.UntilEndScreen();
        AssertFits(f, language, "won end screen");
        // every end-screen group: the module ones and both drawn ones
        var groups = f.Gm.endGameButtonGroup!;
        groups.InstantiateChestRoom();
        f.Frame(2);
        AssertFits(f, language, "chest-room group");
        groups.InstantiateFreeChest();
        f.Frame(2);
        AssertFits(f, language, "free-chest group");
        foreach (var name in new[] { "Continue", "ContinueNoAds" })
        {
            // Steps on until the wanted group is up, or not at all if it already is. The cap of 50
            // keeps a missing group from looping for ever, and the check after it then reports the
            // name.
            for (int i = 0; i < 50 && groups.GetButtonGroupData()?.name != name; i++) groups.InstantiateButtonGroup();
            Assert.Equal(name, groups.GetButtonGroupData()?.name);
            f.Frame(2);
            AssertFits(f, language, name + " group");
        }
        Halyard.Purchase("freezedash.noads");
        f.Frame();
        AssertFits(f, language, "store");
        // The purchase is left open while the store screen is measured and cancelled only
        // afterwards, so the consent settings are measured without it.
        f.Services.CancelPurchase();
        f.Services.OpenConsentSettings();
        f.Frame();
        AssertFits(f, language, "consent settings");
        Assert.DoesNotContain(f.Host.Logs, l => l.Message.Contains("No shipped font has"));
    }

    /// <summary>
    /// Measures the loading screen after a single frame, before the menu replaces it, and then
    /// opens the menu's panels in turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_loading_screen_and_the_menu_fit(string language)
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 2 });
        host.Start(new GameSetup { Language = language, AnalyticsLogPath = Path.Combine(data, "a.jsonl"), ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(1);
        var problems = TextFit.Problems(host.World);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == MenuScene.Name, 600), "the menu never opened");
        host.RunFrames(1);
        problems.AddRange(TextFit.Problems(host.World));
        // every panel of the menu, one at a time
        var menu = MainMenuManager.Instance!;
        var layout = menu.layout!;
        // Switched on by hand so that its label is measured along with the rest of the menu.
        layout.PrivacyButton.SceneObject.SetActive(true);
        // Pairs a name for the message with the action that opens the panel. To cover another
        // panel, add a row; the loop opens, measures and closes them all alike.
        foreach (var (name, open) in new (string, Action)[]
        {
            ("settings", () => menu.OpenConfigurationMenu(true)),
            ("skins", () => menu.OpenSkinMenu(true)),
            ("skin draw", () => { menu.OpenSkinMenu(true); layout.RandomSkinPanel.SceneObject.SetActive(true); layout.RandomSkinPanel.DisplayButtons(); }),
            ("skins complete", () => { menu.OpenSkinMenu(true); menu.skinPanelManager!.completeText!.SetActive(true); }),
            ("daily", () => menu.OpenDailyMenu(true)),
            ("wheel", () => menu.OpenWheelMenu(true)),
            ("bonus room", () => menu.ActivateBonusRoom(true, true)),
            ("coins won", () => menu.confirmPanelManager!.ShowMoney(1250)),
            ("quit", menu.AskToQuit),
        })
        {
            open();
            host.RunFrames(30);
            // the language picker names each language in its own script, which the shipped subsets leave to the
            // fallback face (the names live in code, not in the content the subsets are cut from)
            problems.AddRange(TextFit.Problems(host.World).Where(p => !p.Contains("/Language Name ")).Select(p => name + ": " + p));
            // The skin draw step activates this panel directly, so it is also switched off
            // directly. For the other rows this changes nothing.
            layout.RandomSkinPanel.SceneObject.SetActive(false);
            menu.CloseAllPanels();
            host.RunFrames(2);
        }
        Assert.True(problems.Count == 0, language + ":\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Measures the first view once its late button has appeared, then moves on to the failure view
    /// by key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_kit_end_views_fit(string language)
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 2 });
        host.Start(new GameSetup { Language = language, StartScene = EndViewsScene.Name, AnalyticsLogPath = Path.Combine(data, "a.jsonl"), ConfigureServices = o => { o.StartDelay = 0.1f; o.ForceRewardedAvailable = true; } });
        host.RunSeconds(2.5f); // "No, thanks" is up
        var problems = TextFit.Problems(host.World);
        // The key is held for exactly one frame, a single press. The check on FailureView then
        // proves that the press was taken up, so the second measurement is not of the first view
        // again.
        host.SetKey(Key.F, true);
        host.RunFrames(1);
        host.SetKey(Key.F, false);
        host.RunSeconds(2.5f);
        Assert.True(FailureView.Instance!.IsVisible);
        problems.AddRange(TextFit.Problems(host.World));
        Assert.True(problems.Count == 0, language + ":\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Follows the scene's own timed tour of the shop, so the moments have to be adjusted if the
    /// tour's steps move.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_shop_fits_on_every_page_and_through_a_purchase(string language)
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 2 });
        host.Start(new GameSetup { Language = language, StartScene = ShopTourScene.Name, AnalyticsLogPath = Path.Combine(data, "a.jsonl"), ConfigureServices = o => o.StartDelay = 0.1f });
        var problems = new List<string>();
        // a moment after each step of the tour: the pages of both tabs, mid-purchase and after it
        float[] moments = [0.6f, 2.6f, 4.1f, 5.6f, 7.1f, 11f, 16.5f, 17.6f, 19.1f];
        // Holds the absolute time reached so far, from which each wait is derived: after the stop
        // at 0.6 s, the one at 2.6 s runs for 2 s more. The moments must be in ascending order, or
        // a wait would be negative.
        float done = 0;
        foreach (float at in moments)
        {
            host.RunSeconds(ShopTourScene.OpenAt + at - done);
            done = ShopTourScene.OpenAt + at;
            // A closed shop has no labels to complain about, so without this check a moment after
            // closing would pass for nothing.
            Assert.True(TamberPackages.Tool.Shop.ShopView.Instance!.IsVisible, $"{language}: the shop is not open at {at} s");
            problems.AddRange(TextFit.Problems(host.World).Select(p => $"{at} s: {p}"));
        }
        Assert.True(problems.Count == 0, language + ":\n" + string.Join("\n", problems));
        Assert.DoesNotContain(host.Logs, l => l.Message.Contains("No shipped font has"));
    }

    /// <summary>
    /// Tests the check itself with one label for each kind of problem, found again in the messages
    /// by name.
    /// </summary>
    [Fact]
    public void The_fit_check_catches_a_label_too_long_for_its_box_and_a_broken_word()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.Scenes.LoadAdHoc("Fit", _ =>
        {
            var canvas = UI.Canvas("Probe");
            // With wrapping off, the text has to stay on one line in a box 200 wide, which gives
            // the "needs" message.
            var label = UiBuild.Text(canvas, "Long", 540, 300, 200, 60, "Datenschutzerklärung Einstellungen", 48);
            label.Wrap = false;
            // This one may wrap, but its single word is wider than the 120 of the box and can't
            // shrink below size 40, so it has to be split.
            var narrow = UiBuild.Text(canvas, "Narrow", 540, 600, 120, 400, "Datenschutzerklärung", 48);
            narrow.MinSize = 40;
        });
        host.RunFrames(1);
        var problems = TextFit.Problems(host.World);
        Assert.Contains(problems, p => p.Contains("Long") && p.Contains("needs"));
        Assert.Contains(problems, p => p.Contains("Narrow") && p.Contains("breaks a word"));
    }
}
