/*
 * Checks how a race level is put together: the sections in its four slots, the runners with their
 * skins and names, the colours, the cohort-gated objects and the creative staging mode. LevelScene
 * prepares most of the tests: it opens a host, writes settings, installs Halyard, lets the test
 * adjust the world and then loads the race scene. Level files, templates and remembered settings
 * go in through its before callback, because they must be in place when the scene is built. Tests
 * then read the result from LevelInitializer, the settings, the captured log lines or the
 * analytics file.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

/// <summary>A game scene with scripted runners, opened on a level with the settings and cohort a test chooses.</summary>
public sealed class LevelScene : IDisposable
{
    /// <summary>
    /// Owned by this object and released in Dispose. Its world, settings included, outlives a
    /// Reload, which is what lets tests check retries and remembered choices.
    /// </summary>
    public readonly HeadlessHost Host;
    /// <summary>
    /// Message text alone, without the level. The sink is added before Halyard is installed, so
    /// lines logged while the level is set up are caught too.
    /// </summary>
    public readonly List<string> LogLines = new();
    /// <summary>
    /// Set before the constructor body runs, so the path is ready when it is handed to
    /// Halyard.Install.
    /// </summary>
    public readonly string AnalyticsPath = Path.Combine(TestData.NewFolder(), "a.jsonl");

    /// <summary>
    /// The order counts: settings and services first, then before, then the scene load. As before
    /// runs last ahead of the load, it can overwrite a setting written here, and whatever it
    /// registers is there when the level is built.
    /// </summary>
    public LevelScene(int level, int seed = 5, string? cohort = null, bool bonus = false, bool creative = false,
        Action<World>? before = null)
    {
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = seed });
        var world = Host.World;
        world.Log.AddSink(e => LogLines.Add(e.Message));
        world.Settings.SetInt("Level", level);
        world.Settings.SetInt("TutorialBis", 1);
        if (bonus) world.Settings.SetInt("BonusLevel", 1);
        Halyard.Install(world, new HalyardOptions { StartDelay = 0.1f, Cohort = cohort, AnalyticsLogPath = AnalyticsPath });
        if (creative) world.SetService(new LevelSceneOptions { Creative = true });
        before?.Invoke(world);
        // The menu gets an empty builder: its index and name are registered, but loading it would
        // put nothing in the scene.
        world.Scenes.Register(MenuScene.BuildIndex, MenuScene.Name, _ => { });
        world.Scenes.Register(RaceScene.BuildIndex, GameManager.GameSceneName, s => RaceScene.Build(s, selfDrivenRunners: false));
        Reload();
    }

    /// <summary>
    /// Looked up again on each use, because Reload builds a new scene. A reference a test kept from
    /// before a Reload belongs to the old level and must be fetched anew.
    /// </summary>
    public LevelInitializer Li => LevelInitializer.Instance ?? throw new InvalidOperationException("no level in the scene");

    /// <summary>
    /// Builds the race scene again over the same settings, as a retry does, and runs one frame so
    /// that tests read the level after its first frame.
    /// </summary>
    public void Reload()
    {
        Host.World.Scenes.LoadSceneNow(RaceScene.BuildIndex);
        Host.RunFrames(1);
    }

    /// <summary>Template name of the section in each slot, "" for an empty slot.</summary>
    public List<string> Slots() => Li.platforms.Select(p => p.Children.FirstOrDefault(c => !c.SceneObject.IsDestroyed)?.SceneObject.Name ?? "").ToList();

    /// <summary>
    /// Gives null for an empty slot, for a section without a child named Checkpoint and for one
    /// lacking the component. Callers add "!", so a missing checkpoint makes their test fail.
    /// </summary>
    public static Checkpoint? CheckpointOf(Transform slot) => slot.Children.FirstOrDefault()?.Find("Checkpoint")?.GetComponent<Checkpoint>();

    /// <summary>
    /// Counts the lines that contain the text, not its occurrences: two hits on one line count
    /// once.
    /// </summary>
    public int AnalyticsCount(string text)
    {
        // ReadWrite sharing lets the file be opened while the analytics log still has it open for
        // writing. OpenOrCreate turns a missing file into an empty one, so the count is then 0
        // instead of an exception.
        using var reader = new StreamReader(new FileStream(AnalyticsPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains(text));
    }

    public void Dispose() => Host.Dispose();
}

public class LevelAssemblyTests
{
    [Fact]
    public void Level_1_has_three_runners_on_two_sections_and_the_start_line_at_minus_30()
    {
        using var s = new LevelScene(level: 1);
        var li = s.Li;
        Assert.Equal(["", "", "Platform_01", "Platform_01"], s.Slots());
        Assert.Empty(li.instantiatedSequences);
        Assert.Equal(new Vector3(0, 0, -30), li.startingLine!.LocalPosition);
        // The first section of a course has its flags off and the later ones have them on. Here
        // that first section is in slot 2, as slots 0 and 1 are empty; on a drawn level it is slot
        // 0.
        Assert.False(LevelScene.CheckpointOf(li.platforms[2])!.usingFlags);
        Assert.True(LevelScene.CheckpointOf(li.platforms[3])!.usingFlags);

        // Five runners exist even on this level. The last two are switched off, not left out, so
        // indexes into the list still run from 0 to 4.
        Assert.Equal(5, li.characterScripts.Count);
        Assert.All(li.characterScripts.Take(3), c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.All(li.characterScripts.Skip(3), c => Assert.False(c.SceneObject.ActiveSelf));
        // the outer spots are left out, and the three runners start on the line
        Assert.Equal(3, li.placingUsedPerPlayer.Count);
        Assert.All(li.placingUsedPerPlayer, spot => Assert.InRange(spot, 1, 3));
        Assert.Equal(3, li.placingUsedPerPlayer.Distinct().Count());
        // The 0.9f is a tolerance in world units. In the other float checks a whole number such as
        // 3 in that place means decimal places instead.
        Assert.All(li.characterScripts.Take(3), c => Assert.Equal(li.startingLine.Position.Z, c.Transform.Position.Z, 0.9f));
    }

    [Fact]
    public void A_level_without_a_file_is_drawn_once_rebuilt_on_a_retry_and_drawn_anew_after_an_advance()
    {
        // levels after the authored 30 have no file
        using var s = new LevelScene(level: 31, seed: 21);
        var first = s.Slots();
        Assert.All(first, n => Assert.StartsWith("Platform_", n));
        // The draw leaves this mark in the settings, which a later load takes as the sign to
        // rebuild the remembered sections.
        Assert.Equal(1, s.Host.World.Settings.GetInt("ExistingLevel"));
        Assert.False(LevelScene.CheckpointOf(s.Li.platforms[0])!.usingFlags);
        Assert.All(s.Li.platforms.Skip(1), p => Assert.True(LevelScene.CheckpointOf(p)!.usingFlags));

        // Several retries, since one equal layout could come from a lucky second draw.
        for (int retry = 0; retry < 3; retry++)
        {
            s.Reload();
            Assert.Equal(first, s.Slots());
        }

        // what the session clears when the level advances
        var settings = s.Host.World.Settings;
        // Both the mark and the per-slot entries are removed. The loop covers keys 0 to 5, more
        // than the four slots, and deleting an absent key must do no harm.
        settings.DeleteKey("ExistingLevel");
        for (int i = 0; i <= 5; i++) settings.DeleteKey(LevelInitializer.ExistingKey(i));
        settings.SetInt("Level", 32);
        s.Reload();
        // A new draw could by chance equal the first one. The fixed seed 21 makes the outcome the
        // same on each run, so a change to the order of random calls may call for another seed.
        Assert.NotEqual(first, s.Slots());
    }

    [Fact]
    public void A_remembered_section_that_no_longer_exists_falls_back_to_section_00()
    {
        // Three kinds of remembered entry: slot 0 names a known section, slot 1 one that has no
        // template, and slot 2 holds "-1", which is no section name at all.
        using var s = new LevelScene(level: 40, before: w =>
        {
            w.Settings.SetInt("ExistingLevel", 1);
            w.Settings.SetString("ExistingLevel_0", "Platform_03");
            w.Settings.SetString("ExistingLevel_1", "Platform_gone");
            w.Settings.SetString("ExistingLevel_2", "-1");
        });
        var slots = s.Slots();
        Assert.Equal("Platform_03", slots[0]);
        Assert.Equal("Platform_00", slots[1]);
        // For "-1" the test asks just that some section fills the slot, not which one.
        Assert.StartsWith("Platform_", slots[2]);
        // no "ExistingLevel_3": the rebuild stops after slot 2
        Assert.Equal("", slots[3]);
    }

    [Fact]
    public void A_level_file_places_its_sections_mirrors_the_reversible_obstacles_and_falls_back_for_unknown_ids()
    {
        using var s = new LevelScene(level: 3, before: w =>
        {
            // The section holds two hazards at x = 2 that differ in canBeReversed, so one load
            // shows both that mirroring happens and that it leaves the fixed hazard alone.
            w.Resources.RegisterTemplate("Platforms/Platform_M1", () =>
            {
                var root = SceneObject.CreateDetached("Section");
                var o = SceneObject.CreateDetached("Mill");
                o.Transform.SetParent(root.Transform, false);
                o.Transform.LocalPosition = new Vector3(2, 0, 10);
                o.AddComponent<Hazard>().canBeReversed = true;
                var fixedOne = SceneObject.CreateDetached("Fixed");
                fixedOne.Transform.SetParent(root.Transform, false);
                fixedOne.Transform.LocalPosition = new Vector3(2, 0, 20);
                fixedOne.AddComponent<Hazard>();
                return root;
            });
            // Ids are written without the "Platform_" prefix. M1 is used twice but reversed only
            // as the second section, which shows that the flag belongs to the slot and not to the
            // template.
            var level = new LevelData { firstPlatformId = "04", secondPlatformId = "M1", secondPlatformShouldBeReversed = true, thirdPlatformId = "nope", fourthPlatformId = "M1" };
            w.Resources.Add("Levels/level3", new TextAsset("level3", JsonSerializer.Serialize(level, ResourceStore.JsonOptions)));
        });
        Assert.Equal(["Platform_04", "Platform_M1", "Platform_00", "Platform_M1"], s.Slots());
        // The list has an entry for each of the four sections of a level file, whereas level 1 and
        // bonus levels leave it empty.
        Assert.Equal(4, s.Li.instantiatedSequences.Count);
        // A level read from its file leaves no remembered draw behind.
        Assert.False(s.Host.World.Settings.HasKey("ExistingLevel"));
        var mirrored = s.Li.platforms[1].Children[0];
        // Mirroring flips the sign of x: the reversible Mill goes from 2 to -2, while Fixed stays
        // at 2. The unreversed copy in slot 3 keeps its Mill at 2.
        Assert.Equal(-2f, mirrored.Find("Mill")!.Position.X, 3);
        Assert.Equal(2f, mirrored.Find("Fixed")!.Position.X, 3);
        Assert.Equal(2f, s.Li.platforms[3].Children[0].Find("Mill")!.Position.X, 3);
    }

    [Theory]
    [InlineData(4.2f, false, 4.2f, false)]
    [InlineData(0f, false, 5f, false)]       // absent: the player's own speed
    [InlineData(50f, false, 5f, true)]       // out of range: reported, default kept
    [InlineData(4.2f, true, 5f, false)]      // a bonus level keeps the default whatever its normal level says
    public void A_level_file_sets_the_computer_runners_speed_and_a_bad_one_is_reported(float speed, bool bonus, float expected, bool warned)
    {
        using var s = new LevelScene(level: 5, bonus: bonus, before: w =>
        {
            var level = new LevelData { firstPlatformId = "01", secondPlatformId = "02", thirdPlatformId = "03", fourthPlatformId = "04", computerRunnerSpeed = speed };
            w.Resources.Add("Levels/level5", new TextAsset("level5", JsonSerializer.Serialize(level, ResourceStore.JsonOptions)));
        });
        // Five runners less the player leaves four computer runners. The file's speed applies to
        // these, and the player is checked below to keep the default.
        var computers = s.Li.characterScripts.OfType<AIController>().ToList();
        Assert.Equal(4, computers.Count);
        Assert.All(computers, c => Assert.Equal(expected, c.maxMoveSpeed, 3));
        Assert.Equal(LevelData.DefaultRunnerSpeed, s.Li.Player!.maxMoveSpeed, 3);
        // The report is recognised by the field's name, so the log message must mention it.
        // Comparing with warned also proves that the good rows log no such line.
        Assert.Equal(warned, s.LogLines.Any(m => m.Contains("computerRunnerSpeed")));
    }

    [Fact]
    public void A_malformed_level_file_is_reported_and_the_level_is_drawn_at_random()
    {
        // The array is never closed, so parsing fails. The level must then go the same way as one
        // without a file, draw mark included, and the log must name the resource.
        using var s = new LevelScene(level: 3, before: w => w.Resources.Add("Levels/level3", new TextAsset("level3", "{ \"firstPlatformId\": [")));
        Assert.All(s.Slots(), n => Assert.StartsWith("Platform_", n));
        Assert.Equal(1, s.Host.World.Settings.GetInt("ExistingLevel"));
        Assert.Contains(s.LogLines, m => m.Contains("Levels/level3"));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("movement_rework", 2)]
    [InlineData(null, 3)]
    [InlineData("moving_block", 4)]
    public void A_bonus_level_never_repeats_a_section(string? cohort, int seed)
    {
        using var s = new LevelScene(level: 4, seed: seed, cohort: cohort, bonus: true);
        var slots = s.Slots();
        Assert.All(slots, n => Assert.Matches("^Platform_Bonus_0[1-4]$", n));
        // There are four bonus sections for four slots, so no repeats means that each of 01 to 04
        // appears exactly once, in any order.
        Assert.Equal(4, slots.Distinct().Count());
        Assert.Empty(s.Li.instantiatedSequences);
        Assert.False(s.Host.World.Settings.HasKey("ExistingLevel"));
        Assert.False(LevelScene.CheckpointOf(s.Li.platforms[0])!.usingFlags);
    }

    /// <summary>
    /// The first row meets the conditions for a card. Each later row has one reason against it:
    /// level 1, a bonus level, a BonusCollected of 3, and no cohort.
    /// </summary>
    [Theory]
    [InlineData("bonus_room", 2, false, 0, true)]
    [InlineData("bonus_room", 1, false, 0, false)]
    [InlineData("bonus_room", 3, true, 0, false)]
    [InlineData("bonus_room", 5, false, 3, false)]
    [InlineData(null, 5, false, 0, false)]
    public void A_bonus_card_waits_on_a_section_in_the_bonus_room_cohort(string? cohort, int level, bool bonus, int collected, bool placed)
    {
        using var s = new LevelScene(level, cohort: cohort, bonus: bonus, before: w => w.Settings.SetInt("BonusCollected", collected));
        var cards = SceneObject.FindObjectsOfType<BonusCard>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(placed ? 1 : 0, cards.Count);
        if (!placed) return;
        // Sections without a BonusPosition are dropped from the list. The card must then sit
        // exactly on one of the remaining points, with no tolerance.
        var points = s.Li.instantiatedSequences.Select(q => FindPoint(q.Transform)).Where(p => p != null).Select(p => p!.Position);
        Assert.Contains(cards[0].Transform.Position, points);
    }

    /// <summary>
    /// Depth-first search below t, which is not tested itself: a child is checked, then its whole
    /// subtree, before the next sibling. Null means that no descendant has the name.
    /// </summary>
    private static Transform? FindPoint(Transform t)
    {
        foreach (var c in t.Children)
            if (c.SceneObject.Name == "BonusPosition") return c;
            else if (FindPoint(c) is { } deeper) return deeper;
        return null;
    }

    /// <summary>
    /// The expected values fit (level - 1) / 3 rounded down, then wrapped by length: 4 gives 1, 18
    /// gives 5, and 19 gives 6, which wraps to 0. A bonus level counts as the level before it. An
    /// empty list gives -1, so callers must not index with the result unchecked.
    /// </summary>
    [Theory]
    [InlineData(1, false, 6, 0)]
    [InlineData(3, false, 6, 0)]
    [InlineData(4, false, 6, 1)]
    [InlineData(4, true, 6, 0)]   // the bonus level after level 3 keeps levels 1 to 3's colours
    [InlineData(1, true, 6, 5)]   // -1 wraps to the last group
    [InlineData(18, false, 6, 5)]
    [InlineData(19, false, 6, 0)]
    [InlineData(7, false, 0, -1)]
    public void Level_groups_of_three_pick_the_colours(int level, bool bonus, int length, int expected) =>
        Assert.Equal(expected, LevelInitializer.ColourIndex(level, bonus, length));

    [Fact]
    public void The_course_takes_the_colours_of_its_level_group()
    {
        using var s = new LevelScene(level: 5);
        var li = s.Li;
        // Level 5 falls in the second group, as (5 - 1) / 3 is 1, hence index 1 in both colour
        // lists.
        Assert.Equal(li.groundColorList[1], li.sandMaterials[0].Color);
        Assert.Equal(li.subHazardColorList[1], li.subHazardMaterial!.Color);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 7)]
    [InlineData(3, 23)]
    [InlineData(4, 12)]
    public void Runners_and_the_watcher_wear_six_different_skins_and_the_computer_runners_distinct_names(int seed, int model)
    {
        using var s = new LevelScene(level: 2, seed: seed, before: w => w.Settings.SetInt("Model", model));
        var li = s.Li;
        Assert.Equal(model, li.runnerSkins[0]);
        // Five runner skins plus the watcher's make six. The player's comes from the Model
        // setting, so the others have to avoid whatever value that holds.
        Assert.Equal(6, li.runnerSkins.Append(li.counterSkin).Distinct().Count());
        Assert.All(li.runnerSkins.Append(li.counterSkin), id => Assert.InRange(id, 0, SkinCatalog.Of(s.Host.World).SkinCount - 1));
        Assert.IsType<PlayerController>(li.characterScripts[0]);
        Assert.All(li.characterScripts.Skip(1), c => Assert.IsType<AIController>(c));
        // A runner's id equals its index in the list, with the player at 0.
        Assert.Equal([0, 1, 2, 3, 4], li.characterScripts.Select(c => c.playerId));

        var names = li.characterScripts.Skip(1).Select(c => c.playerName).ToList();
        Assert.Equal(4, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, li.listPlayerNames));
        // With five runners all five starting spots are taken, unlike level 1, where three runners
        // share the middle three.
        Assert.Equal(5, li.placingUsedPerPlayer.Distinct().Count());
        // Compares the two lists element by element, in order, so the GameManager must hold the
        // runners in the same sequence.
        Assert.Equal(li.characterScripts, GameManager.Instance!.characterScripts);
        Assert.Same(s.Li.counterScript!.charactersList[0], li.characterScripts[0]);
    }

    [Fact]
    public void A_changed_skin_is_remembered_and_reported_once()
    {
        using var s = new LevelScene(level: 2, before: w => w.Settings.SetInt("Model", 3));
        Assert.Equal(3, s.Host.World.Settings.GetInt("Last_Skin_Used"));
        s.Reload();
        s.Host.World.Settings.SetInt("Model", 5);
        s.Reload();
        // The log is closed before the file is read, so the count is taken after its last write.
        Halyard.Runtime.Log.Dispose();
        // The first load reports skin 3, the unchanged reload reports nothing and the change to 5
        // reports once more, which makes two.
        Assert.Equal(2, s.AnalyticsCount("\"skin_used\""));
        Assert.Equal(1, s.AnalyticsCount("\"skin_ID\":5"));
    }

    [Fact]
    public void The_nickname_pool_ships_229_distinct_names_of_2_to_14_characters()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        var names = LevelInitializer.LoadNicknames();
        Assert.Equal(229, names.Count);
        // Ignoring case is the stricter check: two names that differ just in capitals would count
        // as one.
        Assert.Equal(229, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(names, n => Assert.InRange(n.Length, 2, 14));
    }

    /// <summary>
    /// The last two columns are opposites in every row: one component type shows its object inside
    /// new_environments when shouldBeShown is true, and outside it when false.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false, true)]
    [InlineData("new_environments", false, false, true, false)]
    [InlineData("green_area", true, false, false, true)]
    [InlineData("movement_rework", true, true, false, true)]
    [InlineData("permanent_red", true, true, false, true)]
    [InlineData("moving_block", true, true, false, true)]
    [InlineData("juicy", false, false, false, true)]
    public void Cohort_gated_objects_show_in_their_cohorts(string? cohort, bool green, bool movementShown, bool newEnvShown, bool newEnvHidden)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        Halyard.Install(host.World, new HalyardOptions { Cohort = cohort, AnalyticsLogPath = Path.Combine(TestData.NewFolder(), "a.jsonl") });
        // Filled by the scene builder below, so they stay null until LoadSceneNow has run.
        SceneObject? g = null, m = null, shown = null, hidden = null;
        host.World.Scenes.Register(5, "Gates", _ =>
        {
            g = new SceneObject("Green");
            g.AddComponent<ConditionalShowingUpGreenArea>();
            m = new SceneObject("Movement");
            m.AddComponent<ConditionalShowingUpMovementRework>();
            shown = new SceneObject("Decor");
            shown.AddComponent<ConditionalShowingUpNewEnvironments>().shouldBeShown = true;
            hidden = new SceneObject("Classic");
            hidden.AddComponent<ConditionalShowingUpNewEnvironments>().shouldBeShown = false;
        });
        host.World.Scenes.LoadSceneNow(5);
        host.RunFrames(2);
        Assert.Equal(green, g!.ActiveSelf);
        Assert.Equal(movementShown, m!.ActiveSelf);
        Assert.Equal(newEnvShown, shown!.ActiveSelf);
        Assert.Equal(newEnvHidden, hidden!.ActiveSelf);
    }

    /// <summary>
    /// The range is 1 to 5: 0 and -4 rise to 1, and 9 drops to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    [InlineData(-4, 1)]
    public void Creative_runner_count_is_clamped(int asked, int expected) => Assert.Equal(expected, LevelInitializer.ClampRunnerCount(asked));

    [Theory]
    [InlineData(-3, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(17, 17)]
    public void Creative_level_is_never_the_tutorial(int asked, int expected) => Assert.Equal(expected, LevelInitializer.ClampCreativeLevel(asked));

    [Fact]
    public void Creative_mode_stages_a_race_remembers_it_and_starts_it_on_demand()
    {
        // Starts from two settings that creative mode must not keep: level 1, which is raised to
        // 2, and a bonus mark, which is removed.
        using var s = new LevelScene(level: 1, creative: true, before: w => w.Settings.SetInt("BonusLevel", 1));
        var li = s.Li;
        var settings = s.Host.World.Settings;
        Assert.True(li.isCreativeMode);
        Assert.Equal(2, settings.GetInt("Level"));
        Assert.False(settings.HasKey("BonusLevel"));
        // The GameManager stays disabled while the race is being staged; PostPonedAwake, further
        // down, enables it.
        Assert.False(GameManager.Instance!.Enabled);
        Assert.True(li.creativeControls!.creativePanel!.ActiveSelf);

        // Out-of-range text is clamped, and the field is rewritten to show the number really used:
        // "0" becomes "1" and "9" becomes "5".
        li.ModifyAmountPlayers("0");
        s.Host.RunFrames(1);
        Assert.Single(li.characterScripts);
        Assert.Equal("1", li.creativeControls.playerInputField!.Text);
        li.ModifyAmountPlayers("9");
        s.Host.RunFrames(1);
        Assert.Equal(5, li.characterScripts.Count);
        Assert.Equal("5", li.creativeControls.playerInputField!.Text);

        li.InitLevelWithInputField("1");
        Assert.Equal(2, settings.GetInt("Level"));
        Assert.Equal("2", li.creativeControls.levelInputField!.Text);
        li.InitLevelWithInputField("6");
        Assert.Equal(6, settings.GetInt("Level"));

        li.UpdatePlayerName(2, "Staged");
        li.UpdateSkin(3, 9);
        s.Host.RunFrames(1);
        Assert.Equal("Staged", li.characterScripts[2].playerName);
        Assert.Equal(9, li.runnerSkins[3]);
        // Two places on, wrapping at five, is sure to be a different spot: from 4 it is (4 + 2) %
        // 5 = 1. Five runners fill five spots, so some other runner holds the target and IndexOf
        // finds it.
        int before = li.placingUsedPerPlayer[0], target = (before + 2) % 5;
        int other = li.placingUsedPerPlayer.IndexOf(target);
        // Moving the player is a swap: the runner who held the target takes the player's old spot
        // and is moved there at once.
        li.UpdatePlayerPositionWithDropdown(target);
        Assert.Equal(target, li.placingUsedPerPlayer[0]);
        Assert.Equal(before, li.placingUsedPerPlayer[other]);
        Assert.Equal(li.startingPositions[before].Position, li.characterScripts[other].Transform.Position);
        // Half of 255 is 127.5, stored as 128. The colour read back after the reload is therefore
        // 128 / 255, not 0.5.
        li.SetGroundColor(new Color(1f, 0.5f, 0f, 1f));
        li.SaveCreativePreferences();
        Assert.Equal("255,128,0", settings.GetString("Creative_GroundColor"));
        Assert.Equal(6, settings.GetInt("Creative_Level"));
        Assert.Equal("Staged", settings.GetString("Creative_Name2"));
        Assert.Equal(9, settings.GetInt("Creative_Skin3"));

        s.Reload();
        // The reload made a new LevelInitializer; the old reference would show the values set by
        // hand and prove nothing about the saved ones.
        li = s.Li;
        Assert.Equal("Staged", li.characterScripts[2].playerName);
        Assert.Equal(9, li.runnerSkins[3]);
        Assert.Equal(target, li.placingUsedPerPlayer[0]);
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), li.sandMaterials[0].Color);

        li.PostPonedAwake();
        Assert.True(GameManager.Instance!.Enabled);
        Assert.False(li.creativeControls!.creativePanel!.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => GameManager.Instance!.gameHasStarted, 600), "the staged race never started");
    }

    /// <summary>
    /// Spaces are ignored and channels are clamped to 0 to 255, so 300 reads as 1 and -5 as 0. Text
    /// that is not three numbers gives white as a whole, not channel by channel.
    /// </summary>
    [Theory]
    [InlineData("255,255,255", 1f, 1f, 1f)]
    [InlineData("0, 128 ,255", 0f, 128 / 255f, 1f)]
    [InlineData("300,-5,10", 1f, 0f, 10 / 255f)]
    [InlineData("red", 1f, 1f, 1f)]
    [InlineData("1,2", 1f, 1f, 1f)]
    public void Creative_ground_colour_reads_r_g_b_with_a_white_default(string text, float r, float g, float b)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        Assert.Equal(new Color(r, g, b, 1f), LevelInitializer.ParseColour(text));
    }
}
