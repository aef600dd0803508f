/*
 * Runs the tuning overlay against the real game and checks that the two do not disturb each other.
 * Session starts a whole game through the host with the tuning flag and replay recording as asked,
 * while tests that need a race already under way use RaceFixture and install the overlay
 * themselves. The time scale shows who holds the game still: 0 while the overlay is open, and on
 * closing whatever the race itself wants. The last two tests read the overlay's data file, both
 * damaged and as shipped, without a game.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>The overlay in a real race session: where it runs, the pause, the keys and presses it holds, replays.</summary>
public class TuningRaceTests
{
    /// <summary>
    /// The seed is fixed, and level and tutorial settings are written before the start, so every
    /// session begins from the same state. A new data folder keeps saved settings of one test away
    /// from the next.
    /// </summary>
    private static HeadlessHost Session(bool tuning, string? open = null, string? trace = null, bool record = false)
    {
        var data = TestData.NewFolder();
        var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 5 });
        host.Start(new GameSetup
        {
            StartScene = "game",
            Tuning = tuning,
            TuningOpen = open,
            TracePath = trace,
            RecordReplays = record,
            SaveReplays = false,
            BeforeStart = w => { w.Settings.SetInt("Level", 2); w.Settings.SetInt("TutorialBis", 1); w.Settings.Save(); },
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
        });
        return host;
    }

    [Fact]
    public void Opened_at_start_the_race_waits_paused_and_closing_lets_it_start()
    {
        var trace = Path.Combine(TestData.NewFolder(), "t.jsonl");
        using var host = Session(tuning: true, open: "members", trace: trace);
        // The long run gives the race time to begin by mistake if the pause did not hold.
        host.RunFrames(300);
        var editor = InGameEditor.Of(host.World)!;
        Assert.True(editor.IsOpen);
        Assert.Equal(0f, host.World.Time.TimeScale);
        var groups = editor.mainMenu!.membersEditor!.titles.Select(t => t.SceneObject.Name).ToList();
        Assert.Contains(groups, g => g.StartsWith("Title "));
        var types = editor.mainMenu.membersEditor.content!.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        foreach (var t in new[] { "PlayerController.cs", "AIController.cs", "CountingCharacter.cs", "CameraManager.cs" })
            Assert.Contains("Subtitle " + t, types);
        host.World.MakeCurrent();
        editor.CloseInGameEditor();
        Assert.Equal(1f, host.World.Time.TimeScale);
        // The start is waited for in frames, up to 900, because it comes only after the game's
        // time runs again.
        Assert.True(host.RunUntil(() => GameManager.Instance is { gameHasStarted: true }, 900));
        // The trace is disposed before the file is read, so that buffered lines are written out
        // and the file is released.
        host.World.GetService<EventTrace>()?.Dispose();
        var lines = File.ReadAllLines(trace);
        int started = Array.FindIndex(lines, l => l.Contains("GameStartedEvent"));
        // FindIndex gives -1 when no line matches, so 0 or more means that the event was traced.
        Assert.True(started >= 0, "the race never started after closing");
    }

    [Fact]
    public void A_session_without_the_flag_has_no_overlay_and_F10_does_nothing()
    {
        using var host = Session(tuning: false);
        host.RunFrames(5);
        host.SetKey(Key.F10, true);
        host.RunFrames(2);
        Assert.Null(InGameEditor.Of(host.World));
        // The search includes inactive objects, so an overlay that was built but merely hidden
        // would fail the test too.
        Assert.Null(host.World.Scenes.FindObjectOfType<InGameEditor>(includeInactive: true));
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void F10_opens_and_closes_and_an_edit_reaches_the_live_runner()
    {
        using var host = Session(tuning: true);
        host.RunFrames(5);
        host.SetKey(Key.F10, true);
        host.RunFrames(1);
        var editor = InGameEditor.Of(host.World)!;
        Assert.True(editor.IsOpen);
        host.World.MakeCurrent();
        // The first maxMoveSpeed row is expected to belong to the runner in characterScripts[0],
        // which is read below to see the edit arrive.
        var row = editor.mainMenu!.membersEditor!.elementMembers.First(m => m.scriptAccess!.script is PlayerController && m.Entry!.Name == "maxMoveSpeed");
        Assert.Equal(ElementVariableType.slider, row.variableType);
        row.inputField!.Text = "7.5";
        row.inputField.DeactivateInputField();
        Assert.Equal(7.5f, GameManager.Instance!.characterScripts[0].maxMoveSpeed);
        // The key is let go for a frame, so that setting it again counts as a new press and not as
        // the first one still held.
        host.SetKey(Key.F10, false);
        host.RunFrames(1);
        host.SetKey(Key.F10, true);
        host.RunFrames(1);
        Assert.False(editor.IsOpen);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void Keys_of_a_focused_field_and_presses_on_the_overlay_do_not_reach_the_race()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        // The race's tables are registered before the overlay opens, since its rows come from
        // registered tables; without them there would be no field to focus below.
        RaceTunables.Register();
        var editor = InGameEditor.Install(f.Host.World)!;
        editor.OpenInGameEditor();
        f.Frame();
        // Toggles and dropdowns may have no text field, so the first row that has one is taken.
        var row = editor.mainMenu!.membersEditor!.elementMembers.First(m => m.inputField != null);
        var router = UISystem.Of(f.Host.World).Router;
        router.Select(row.inputField!.SceneObject);
        int touches = f.Trace.Count(l => l.Contains("ScreenTouchedEvent"));

        // Escape ends the edit, and neither pauses the race nor closes the overlay
        f.Host.SetKey(Key.Escape, true);
        // Space goes down in the same frame as Escape and stays down through the press test, so a
        // key leaking from the focused field would have its chance to reach the race.
        f.Host.SetKey(Key.Space, true);
        f.Frame();
        Assert.Null(router.Selected);
        Assert.True(editor.IsOpen);
        Assert.False(f.Gm.gameIsPaused);
        f.Host.SetKey(Key.Escape, false);
        f.Frame();

        // a press anywhere over the overlay is the overlay's
        f.Host.SetPointer(new Vector2(270, 900), true);
        f.Frame(3);
        f.Host.SetPointer(new Vector2(270, 900), false);
        f.Frame(3);
        // Comparing with the count taken before the keys covers both the keys and the press:
        // neither may add a touch event.
        Assert.Equal(touches, f.Trace.Count(l => l.Contains("ScreenTouchedEvent")));

        // with no field in edit, Escape closes the overlay, and still does not pause the race
        f.Host.SetKey(Key.Space, false);
        // Escape was released for a frame above, so this is a new press. With nothing selected it
        // now goes to the overlay itself.
        f.Host.SetKey(Key.Escape, true);
        f.Frame();
        Assert.False(editor.IsOpen);
        Assert.False(f.Gm.gameIsPaused);
        Assert.Equal(1f, f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void A_scene_load_or_a_pause_under_the_open_overlay_keeps_the_game_frozen()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        RaceTunables.Register();
        var editor = InGameEditor.Install(f.Host.World)!;
        editor.OpenInGameEditor();
        // The scene is replaced while the overlay is open, which destroys the components its rows
        // point at. The rows must be rebuilt for the new scene, and the new race must not set the
        // time scale back to 1.
        f.Host.World.Scenes.LoadScene(RaceScene.BuildIndex);
        f.Frame(2);
        Assert.Equal(0f, f.Host.World.Time.TimeScale);
        Assert.All(editor.mainMenu!.membersEditor!.elementMembers, m => Assert.True(m.scriptAccess!.script!.IsAttached));
        // Assert.All passes on an empty list, so this check is what proves that rows exist at all.
        Assert.NotEmpty(editor.mainMenu.membersEditor.elementMembers);
        // the new race's session paused itself (the window lost focus): closing leaves it paused
        f.Gm.gameHasStarted = true;
        // The race pauses while the overlay already holds the scale at 0. Closing must therefore
        // not restore 1; only lifting the race's own pause does, in the last two steps.
        f.Gm.PauseGame(true);
        Assert.Equal(0f, f.Host.World.Time.TimeScale);
        editor.CloseInGameEditor();
        Assert.Equal(0f, f.Host.World.Time.TimeScale);
        f.Gm.PauseGame(false);
        Assert.Equal(1f, f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void A_session_with_the_overlay_opened_records_replays_that_say_so()
    {
        using var host = Session(tuning: true, record: true);
        host.RunFrames(3);
        var recorder = ReplayRecorder.Of(host.World)!;
        host.World.MakeCurrent();
        // Having the overlay installed is not enough to mark a replay; it has to be opened.
        Assert.False(recorder.Capture().Tuned);
        // Opening and closing without a single edit already sets the mark, and it stays set after
        // the overlay is gone.
        InGameEditor.Of(host.World)!.OpenInGameEditor();
        InGameEditor.Of(host.World)!.CloseInGameEditor();
        var replay = recorder.Capture();
        Assert.True(replay.Tuned);
        // The replay goes through its byte form and back, to show that the mark is stored in the
        // file and does not spill into the separate Creative flag.
        var read = ReplayFile.Read(new MemoryStream(replay.ToBytes()), out var error);
        Assert.Null(error);
        Assert.True(read!.Tuned);
        Assert.False(read.Creative);
    }

    [Fact]
    public void Bad_overlay_data_is_reported_by_path_and_the_defaults_apply_and_its_switch_turns_the_overlay_off()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.MakeCurrent();
        // The text is wrong twice: a string where a boolean belongs, and an object that is never
        // closed. Parse must return defaults and log an error naming the given path, not throw.
        var bad = IGEData.Parse("{ \"forceUnActivation\": \"yes\", ", "TuningEditor/IGEData.json", host.World.Log);
        Assert.False(bad.forceUnActivation);
        Assert.True(host.HasLog("TuningEditor/IGEData.json", LogLevel.Error));
        var badColour = IGEData.Parse("{ \"gradient\": [ { \"time\": 0, \"color\": \"blue\" } ] }", "x.json", host.World.Log);
        // One unreadable colour makes the gradient fall back to the default; the two are compared
        // at their midpoint, 0.5.
        Assert.Equal(IGEData.DefaultGradient().Evaluate(0.5f), badColour.gradient.Evaluate(0.5f));

        // The resource is added before Install, which reads the switch from it, returns null and
        // leaves no overlay object in the scene, not even an inactive one.
        host.World.Resources.Add(IGEData.ResourcePath, new TextAsset(IGEData.ResourcePath, "{ \"forceUnActivation\": true }"));
        Assert.Null(InGameEditor.Install(host.World));
        Assert.Null(host.World.Scenes.FindObjectOfType<InGameEditor>(includeInactive: true));
    }

    [Fact]
    public void The_shipped_overlay_data_reads_without_a_warning()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.MakeCurrent();
        var data = IGEData.Load(host.World);
        Assert.False(data.forceUnActivation);
        // Levels are ordered, so this rules out errors as well as warnings while the data loads.
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
    }
}
