/*
 * Checks the editor's events tab and cohort tab, first in small TuningFixture worlds and then in
 * the game and menu scenes run by a HeadlessHost. Fixture tests declare buttons or write a remote
 * configuration, let the tab build its rows, click them and read the resulting state. Host tests
 * call MakeCurrent again after running frames, before they use statics such as
 * GameManager.Instance or CurrencyManager.Instance. A row whose callback succeeds closes the
 * overlay, so editor and tab are reopened before the next press.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>The events tab's rows and the cohort tab's choices.</summary>
public class EventsAndCohortsTests
{
    /// <summary>
    /// Declares the buttons in array order on one shared object, inside the callback handed to the
    /// fixture. Array order is therefore registration order, and destroying "Owner" takes all the
    /// declarations away together.
    /// </summary>
    private static TuningFixture WithEvents(params (string name, int order, Action? click)[] declared) =>
        new(s =>
        {
            var owner = new SceneObject("Owner");
            foreach (var (name, order, click) in declared) CustomButton.Declare(owner, name, order, click);
        });

    /// <summary>
    /// Reads the labels from the children of the content object, in display order, and not from the
    /// menu's own lists, so a test can compare the two. Children without an ElementButton or a
    /// label give null, which OfType drops.
    /// </summary>
    private static string[] Shown(EventsMenu m) =>
        m.content!.Transform.Children.Select(c => c.SceneObject.GetComponent<ElementButton>()?.buttonText?.Text).OfType<string>().ToArray();

    [Theory]
    [InlineData("a3 b1 c2", "b c a")]
    [InlineData("a2 b1 c2 d1", "b d a c")]
    [InlineData("a0 b0 c0", "a b c")]
    [InlineData("a5 b-1 c5 d0", "b d a c")]
    public void Rows_show_in_ascending_order_and_equal_orders_keep_their_registration_order(string declared, string expected)
    {
        // The first character is the name and the rest is the order, so "b-1" is b with order -1.
        // For "a2 b1 c2 d1", b and d share order 1 and come first in the order they were declared,
        // then a and c with order 2: "b d a c".
        var list = declared.Split(' ').Select(d => (name: d[..1], order: int.Parse(d[1..]), click: (Action?)null)).ToArray();
        using var f = WithEvents(list);
        f.Host.RunFrames(1);
        var menu = f.Editor.mainMenu!.events!;
        Assert.Equal(expected.Split(' '), Shown(menu));
        Assert.Equal(expected.Split(' '), menu.customButtons.Select(c => c.buttonName));
    }

    [Fact]
    public void A_row_fires_its_callback_and_closes_the_overlay_and_rows_without_one_or_failing_ones_only_log()
    {
        int fired = 0;
        // Orders 1, 2 and 3 fix the row indexes used below: 0 is "Fire", 1 is "Nothing" and 2 is
        // "Broken".
        using var f = WithEvents(("Fire", 1, () => fired++), ("Nothing", 2, null), ("Broken", 3, () => throw new InvalidOperationException("boom")));
        f.Host.RunFrames(1);
        var menu = f.Editor.mainMenu!.events!;
        Assert.True(f.Editor.mainMenu.eventsButton!.Interactable);
        f.Open();
        f.Editor.mainMenu.OpenEventsMenu();
        // The two rows that cannot succeed are clicked first, because they leave the overlay open.
        // "Fire" closes it and so has to come last.
        menu.buttons[1].GetComponent<Button>()!.Click();
        Assert.True(f.Host.HasLog("NULL"));
        Assert.True(f.Editor.IsOpen);
        menu.buttons[2].GetComponent<Button>()!.Click();
        Assert.True(f.Host.HasLog("boom", LogLevel.Error));
        Assert.True(f.Editor.IsOpen);
        menu.buttons[0].GetComponent<Button>()!.Click();
        Assert.Equal(1, fired);
        Assert.False(f.Editor.IsOpen);

        // a declaration that goes takes its row with it; with none left the tab cannot be chosen
        var owner = menu.customButtons[0].SceneObject;
        // The owner of the first declaration owns all three, so this one call empties the tab. The
        // frame after it gives the menu time to notice.
        SceneObject.Destroy(owner);
        f.Host.RunFrames(1);
        Assert.Empty(menu.buttons);
        Assert.Empty(Shown(menu));
        // Opened again because the "Fire" click closed the overlay; the tab's button is then
        // judged with no declarations left.
        f.Open();
        Assert.False(f.Editor.mainMenu.eventsButton.Interactable);
    }

    [Fact]
    public void A_new_declaration_gets_a_bright_random_background_once()
    {
        using var f = WithEvents(("A", 1, null), ("B", 1, null));
        f.Host.RunFrames(1);
        var menu = f.Editor.mainMenu!.events!;
        foreach (var c in menu.customButtons)
        {
            var col = c.backgroundColor;
            // In HSV terms the largest channel is the value and (max - min) / max is the
            // saturation. A colour of 0.8, 0.3, 0 has value 0.8 and saturation 1, so a smallest
            // channel of 0 means full saturation.
            float max = MathF.Max(col.R, MathF.Max(col.G, col.B)), min = MathF.Min(col.R, MathF.Min(col.G, col.B));
            Assert.InRange(max, 0.5f, 1f);   // value 0.5..1
            Assert.Equal(0f, min, 4);        // full saturation
            Assert.True(c.firstLoad);
        }
        Assert.NotEqual(menu.customButtons[0].backgroundColor, menu.customButtons[1].backgroundColor);
        var first = menu.customButtons[0].backgroundColor;
        // firstLoad is already set, so a second call must do nothing even with another random
        // source. The row's background is checked as well, to show that it carries the
        // declaration's colour.
        menu.customButtons[0].FirstLoad(new RandomSource(99));
        Assert.Equal(first, menu.customButtons[0].backgroundColor);
        Assert.Equal(first, menu.buttons[0].buttonBackground!.Color);
    }

    /// <summary>
    /// Readable is called directly, as a function of the two colours, so no fixture is needed. A
    /// readable colour comes back unchanged even when it is neither black nor white, as #C00000
    /// shows; an unreadable one becomes white on a dark background and black on a bright one.
    /// </summary>
    [Theory]
    [InlineData("#000000FF", "#F9D423FF", "#000000FF")] // declared black on yellow: kept
    [InlineData("#000000FF", "#0055C0FF", "#FFFFFFFF")] // black on dark blue: white instead
    [InlineData("#FFFFFFFF", "#00F020FF", "#000000FF")] // white on bright green: black instead
    [InlineData("#C00000FF", "#FFFFFFFF", "#C00000FF")] // dark red on white reads: kept
    public void A_row_keeps_its_declared_text_colour_unless_it_cannot_be_read_on_its_background(string text, string background, string shown) =>
        Assert.Equal(Color.Hex(shown), ElementButton.Readable(Color.Hex(text), Color.Hex(background)));

    /// <summary>
    /// The file has to exist before the fixture is built, since the options carry only its path. A
    /// null cohort stands for a player who has none.
    /// </summary>
    private static TuningFixture WithCohorts(string remoteConfig, string? cohort)
    {
        var dir = TestData.NewFolder();
        var path = Path.Combine(dir, "remote.json");
        File.WriteAllText(path, remoteConfig);
        return new TuningFixture(services: new HalyardOptions { RemoteConfigPath = path, Cohort = cohort });
    }

    /// <summary>
    /// A missing abTests key and an empty list must lead to the same result.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{ \"abTests\": [] }")]
    public void With_no_cohorts_offered_the_tab_stays_empty(string remoteConfig)
    {
        using var f = WithCohorts(remoteConfig, null);
        f.Open();
        f.Editor.mainMenu!.OpenHalyardMenu();
        var tab = f.Editor.mainMenu.cohorts!;
        // Not even the classic row appears: it is offered only beside at least one cohort.
        Assert.Empty(tab.customButtons);
        Assert.Equal(0, tab.content!.Transform.ChildCount);
        Assert.True(tab.emptyNote!.ActiveSelf);
    }

    [Fact]
    public void Cohort_rows_take_gradient_colours_mark_the_players_own_and_a_choice_is_passed_on_once()
    {
        using var f = WithCohorts("{ \"abTests\": [\"bonus_room\", \"juicy\"] }", "juicy");
        f.Open();
        var tab = f.Editor.mainMenu!.cohorts!;
        var calls = new List<string?>();
        // Replaced before the tab is opened, so that each choice lands in this list, where both
        // its value and the number of calls can be checked.
        tab.setPlayerCohort = calls.Add;
        f.Editor.mainMenu.OpenHalyardMenu();
        Assert.Equal(new[] { "bonus_room", "juicy", HalyardMenu.ClassicRow }, tab.customButtons.Select(r => r.abTestName));
        // Two cohorts and the classic row give a step of 0.5, so row 0 takes the gradient at 0 and
        // row 1 at 0.5. The player's own row shows its label in its main colour, while the label
        // of an unselected row is white.
        Assert.Equal(0.5f, tab.addGradientValue);
        Assert.Equal(f.Editor.data.gradient.Evaluate(0f), tab.customButtons[0].mainColor);
        Assert.Equal(f.Editor.data.gradient.Evaluate(0.5f), tab.customButtons[1].mainColor);
        Assert.Equal(new[] { false, true, false }, tab.customButtons.Select(r => r.IsSelected));
        Assert.Equal(tab.customButtons[1].mainColor, tab.customButtons[1].buttonText!.Color);
        Assert.Equal(Color.White, tab.customButtons[0].buttonText!.Color);

        Click(tab.customButtons[1]);           // the current one: nothing
        Assert.Empty(calls);
        Click(tab.customButtons[0]);
        Assert.Equal(new string?[] { "bonus_room" }, calls);
        Assert.Equal(new[] { true, false, false }, tab.customButtons.Select(r => r.IsSelected));
        // This row became the current one with the previous click, so clicking it again passes
        // nothing on.
        Click(tab.customButtons[0]);
        Assert.Single(calls);
        Click(tab.customButtons[2]);           // classic: back to no cohort
        // The classic row passes null and not its label, so leaving a cohort looks the same to the
        // receiver as having none.
        Assert.Equal(new string?[] { "bonus_room", null }, calls);
        Assert.Null(tab.actualCohort);
        Assert.True(tab.customButtons[2].IsSelected);
    }

    private static void Click(ElementButtonSelection row) => row.GetComponent<Button>()!.Click();

    [Fact]
    public void A_cohort_chosen_in_a_race_is_remembered_at_once_and_applies_from_the_reload()
    {
        var data = TestData.NewFolder();
        var remote = Path.Combine(data, "remote.json");
        File.WriteAllText(remote, "{ \"abTests\": [\"bonus_room\", \"juicy\"] }");
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 5 });
        host.Start(new GameSetup
        {
            StartScene = "game",
            Tuning = true,
            RemoteConfigPath = remote,
            BeforeStart = w => { w.Settings.SetInt("Level", 2); w.Settings.SetInt("TutorialBis", 1); w.Settings.Save(); },
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
        });
        host.RunFrames(5);
        host.World.MakeCurrent();
        var editor = InGameEditor.Of(host.World)!;
        // Kept so that the reload can be proved later by comparing instances.
        var firstRace = GameManager.Instance!;
        Assert.Null(firstRace.currentCohort);
        editor.OpenInGameEditor();
        editor.mainMenu!.OpenHalyardMenu();
        Click(editor.mainMenu.cohorts!.Row("bonus_room")!);
        // No frame has run since the click, so finding the name in the state file shows that the
        // choice is written immediately and does not wait for the reload.
        Assert.Contains("bonus_room", File.ReadAllText(Path.Combine(data, HalyardRuntime.StateFileName)));
        Assert.Null(Halyard.GetSceneCohort());  // this race keeps the cohort it started with

        editor.mainMenu.OpenEventsMenu();
        var rows = editor.mainMenu.events!.buttons;
        Assert.Equal(new[] { "Reload scene", "Win race", "Lose race", "Red light now", "Add 1000 coins", "Next level" }, rows.Select(r => r.buttonText!.Text));
        // Index 0 is "Reload scene", as the list just compared confirms. The reload needs frames
        // to happen, and the world is made current again before the statics are read.
        rows[0].GetComponent<Button>()!.Click();
        Assert.False(editor.IsOpen);
        host.RunFrames(3);
        host.World.MakeCurrent();
        Assert.NotSame(firstRace, GameManager.Instance);
        Assert.Equal("bonus_room", GameManager.Instance!.currentCohort);
        Assert.Equal("bonus_room", Halyard.GetSceneCohort());
        // the new race declares its own buttons again, once, and they act on the new race
        Assert.Equal(6, editor.mainMenu.events.buttons.Count);
        // The presses below act on a race, so they wait until the new one has started; 900 is the
        // limit given to RunUntil, and hitting it fails the test.
        Assert.True(host.RunUntil(() => GameManager.Instance is { gameHasStarted: true }, 900));
        host.World.MakeCurrent();
        // Opens the editor and the tab each time, because a successful row closes them. The row is
        // looked up by its label when needed, and Single throws if that label is missing or
        // appears twice.
        void Press(string name)
        {
            editor.OpenInGameEditor();
            editor.mainMenu.OpenEventsMenu();
            editor.mainMenu.events.buttons.Single(r => r.buttonText!.Text == name).GetComponent<Button>()!.Click();
        }
        // Searched for after the reload, so it belongs to the new race. Checking that it is not
        // red first shows that the press causes the change.
        var watcher = host.World.Scenes.FindObjectOfType<CountingCharacter>()!;
        Assert.False(watcher.IsRedLight);
        Press("Red light now");
        Assert.True(watcher.IsRedLight);
        Press("Win race");
        Assert.True(GameManager.Instance!.playerController!.HasWon());
    }

    [Fact]
    public void The_menu_declares_its_own_buttons_and_they_run_the_menus_code()
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 5 });
        host.Start(new GameSetup { StartScene = "menu", Tuning = true, AnalyticsLogPath = Path.Combine(data, "a.jsonl") });
        host.RunFrames(5);
        host.World.MakeCurrent();
        // Both keys are filled so that the two resets have something to remove. The assertions
        // look at whether a key exists, not at its value.
        host.World.Settings.SetString(CanvasManager.LastSpinTimeKey, "5249369442875010000");
        host.World.Settings.SetString(DailyPanelManager.LastRewardTimeKey, "5249369442875010000");
        var editor = InGameEditor.Of(host.World)!;
        editor.OpenInGameEditor();
        editor.mainMenu!.OpenEventsMenu();
        var rows = editor.mainMenu.events!.buttons;
        // Comparing the labels also fixes the indexes used below: 1 adds coins, 2 resets the daily
        // gift and 3 resets the wheel.
        Assert.Equal(new[] { "Reload scene", "Add 1000 coins", "Reset daily gift", "Reset wheel" }, rows.Select(r => r.buttonText!.Text));
        double before = CurrencyManager.Instance!.MainCurrency!.currentAmount;
        rows[1].GetComponent<Button>()!.Click();
        Assert.Equal(before + TuningEvents.CoinsAdded, CurrencyManager.Instance.MainCurrency.currentAmount);
        editor.OpenInGameEditor();
        editor.mainMenu.OpenEventsMenu();
        rows[2].GetComponent<Button>()!.Click();
        Assert.False(host.World.Settings.HasKey(DailyPanelManager.LastRewardTimeKey));
        host.RunFrames(5);
        host.World.MakeCurrent();
        editor.OpenInGameEditor();
        editor.mainMenu.OpenEventsMenu();
        // Read again after the frames and the reopening, so that index 3 refers to the rows the
        // tab holds now.
        rows = editor.mainMenu.events!.buttons;
        rows[3].GetComponent<Button>()!.Click();
        Assert.False(host.World.Settings.HasKey(CanvasManager.LastSpinTimeKey));
    }
}
