/*
 * Plays through the main menu as a player would: first launch, name and settings, the progression
 * bar, and a full round from menu to race and back. Tests start a headless host through InMenu or
 * build their own where the data folder or start scene matters, then act through Pointer, keys and
 * the menu manager. Input reaches the game only while frames run, so presses are followed by
 * frames, and the opening fade must be over before the first one.
 */
using System.Numerics;
using Engine;

public static class Pointer
{
    /// <summary>Presses and releases the pointer on the middle of a button, as a player would.</summary>
    public static void Press(HeadlessHost host, Selectable target)
    {
        // The position is worked out at the moment of the press, so a button that is still moving
        // can be missed. Two frames with the pointer down and two with it up let the game see both
        // changes.
        var at = target.RectTransform.ScreenRect.Center;
        host.SetPointer(at, true);
        host.RunFrames(2);
        host.SetPointer(at, false);
        host.RunFrames(2);
    }
}

public class MenuTests
{
    /// <summary>
    /// At 60 frames a second this is 0.4 s, enough for the 0.3 s fade of the main window with a
    /// little to spare.
    /// </summary>
    public const int MenuFadeFrames = 24;

    private static void Press(HeadlessHost host, Selectable target) => Pointer.Press(host, target);

    private static HeadlessHost InMenu(Action<SettingsStore>? settings = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        settings?.Invoke(host.World.Settings);
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => o.StartDelay = 0.1f });
        // the main window fades in (0.3 s) before it takes presses
        host.RunFrames(MenuFadeFrames);
        return host;
    }

    private static MainMenuManager Menu => MainMenuManager.Instance!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_says_when_progress_will_not_be_saved(bool unwritable)
    {
        var folder = TestData.NewFolder();
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "x");
        // a data folder beneath a file can never be made
        var dataDir = unwritable ? Path.Combine(blocker, "profile") : Path.Combine(folder, "profile");
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = dataDir, Seed = 5 });
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(30);
        var note = SceneObject.Find("Not Saved Note");
        // The pattern treats a note that does not exist and one that is hidden alike: neither is
        // shown to the player.
        Assert.Equal(unwritable, note is { ActiveInHierarchy: true });
        if (unwritable)
        {
            Assert.Contains(note!.GetComponentsInChildren<Label>(true), l => l.Text == "Progress will not be saved");
            // the game plays on, and the failed saves stay quiet once the folder is known to be unwritable
            Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Error);
        }
    }

    [Fact]
    public void A_first_launch_owns_two_skins_shows_model_0_idling_and_stores_the_default_name()
    {
        using var host = InMenu();
        host.RunFrames(30);
        Assert.Equal("Player", host.World.Settings.GetString("Name"));
        Assert.Equal(1, host.World.Settings.GetInt("Skin_0"));
        Assert.Equal(1, host.World.Settings.GetInt("Skin_1"));
        Assert.Equal(0, Menu.characterIndex);
        Assert.Equal("Player", Menu.layout!.NameField.Text);
        var model = Menu.SelectedModel!;
        Assert.True(model.ActiveInHierarchy);
        Assert.Equal("Idle", model.GetComponentInChildren<Animator>()!.CurrentStateName());
    }

    /// <summary>
    /// Three levels form a group and each fills a quarter of the bar. Level 8 is the second of
    /// group 3, so the bar runs from 3 to 4 at 0.25. The last quarter belongs to the bonus level:
    /// with BonusLevel set, level 4 still shows group 1 at 0.75 instead of group 2 at 0.
    /// </summary>
    [Theory]
    [InlineData(7, false, "3", "4", 0f)]
    [InlineData(8, false, "3", "4", 0.25f)]
    [InlineData(9, false, "3", "4", 0.5f)]
    [InlineData(4, true, "1", "2", 0.75f)]
    public void The_progression_bar_shows_the_group_of_three_levels(int level, bool bonus, string from, string to, float value)
    {
        using var host = InMenu(s =>
        {
            s.SetString("Name", "Ann");
            s.SetInt("Level", level);
            if (bonus) s.SetInt("BonusLevel", 1);
        });
        Assert.Equal(from, Menu.layout!.ProgressFrom.Text);
        Assert.Equal(to, Menu.layout.ProgressTo.Text);
        Assert.Equal(value, Menu.ProgressionValue);
    }

    [Fact]
    public void Name_vibration_and_effects_are_stored_as_the_player_sets_them()
    {
        using var host = InMenu(s => { s.SetString("Name", "Ann"); s.SetInt("Model", 99); });
        Assert.Equal(0, Menu.characterIndex);   // a model beyond the list falls back to the first
        Assert.Equal("Ann", Menu.layout!.NameField.Text);

        // A name of blanks counts as no name, so both the field and the setting return to the
        // default.
        Menu.OnPlayerNameUpdate("  ");
        Assert.Equal("Player", Menu.layout.NameField.Text);
        Assert.Equal("Player", host.World.Settings.GetString("Name"));

        Press(host, Menu.layout.SettingsButton);
        // the card pops in first: its buttons move until it has
        host.RunSeconds(UiClips.PanelPopSeconds);
        Press(host, Menu.layout.VibrationButton);
        // The default of 1 would hide a press that stored nothing, so reading 0 proves that the
        // setting was written.
        Assert.Equal(0, host.World.Settings.GetInt("ScreenShake", 1));
        Assert.False(Menu.IsUsingScreenShake());
        Press(host, Menu.layout.EffectsToggle);
        Assert.Equal(0, host.World.Settings.GetInt("Effects", 1));

        // Only models 0 and 1 are owned, so a step left from 0 wraps round the end of the list and
        // stops at 1.
        Menu.SwitchCharacterModel(isRight: false);
        Assert.Equal(1, host.World.Settings.GetInt("Model"));   // models not owned are skipped
        host.RunFrames(1);
        // Exactly one model may be active after the switch; empty entries in the list are not
        // counted.
        Assert.Single(Menu.characters, c => c is { ActiveSelf: true });
    }

    [SkippableFact]
    public void Typing_a_name_does_not_fire_the_developer_shortcuts()
    {
        Skip.IfNot(GeneralManager.DeveloperKeysEnabled, "developer keys exist only in Debug builds");
        using var host = InMenu();
        Press(host, Menu.layout!.NameField);
        Assert.True(Menu.layout.NameField.IsFocused);
        host.SetKey(Key.W, true);
        host.RunFrames(1);
        host.SetKey(Key.W, false);
        Assert.False(Menu.IsWheelPanelOpened());

        // The same key is tried again without focus. Without this half, the test would also pass
        // if the shortcut did not work at all.
        Menu.layout.NameField.DeactivateInputField();
        host.RunFrames(1);
        host.SetKey(Key.W, true);
        host.RunFrames(1);
        host.SetKey(Key.W, false);
        Assert.True(Menu.IsWheelPanelOpened());
    }

    [Fact]
    public void Menu_to_race_to_menu_and_back_plays_the_next_level()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 9 });
        // Interstitials are turned off so that no advertising break comes between the scenes.
        host.Start(new GameSetup { ConfigureServices = o => { o.StartDelay = 0.1f; o.ForceInterstitialAvailable = false; } });
        Assert.True(host.RunUntil(() => MainMenuManager.Instance != null, 300), "the menu never opened");
        host.RunFrames(MenuFadeFrames);
        Press(host, Menu.layout!.StartButton);
        Assert.Equal(GameManager.GameSceneName, host.World.Scenes.ActiveScene.Name);
        Assert.Equal(1, GameManager.Instance!.currentLevel);

        // play hands-free (run on green, stand on red, steer round blocks) until the end screen is up
        var hands = new AutoPlayer();
        // The player acts before each frame. The limit of 60 * 120 frames is two minutes of game
        // time.
        Assert.True(host.RunUntil(() =>
        {
            hands.Step(host.World);
            return GameManager.Instance is { EndScreenShown: true };
        }, 60 * 120), "the player never reached the end screen");
        // Releases the pointer, which the automatic player may have left pressed, so that it does
        // not act on the next screen.
        host.SetPointer(new Vector2(270, 700), false);
        host.RunFrames(2);
        // the end screen's way to the menu (its skins button)
        GameManager.Instance!.LoadMenuForSkins();
        host.RunFrames(2);
        Assert.Equal(MenuScene.Name, host.World.Scenes.ActiveScene.Name);
        host.RunFrames(1);
        // Finishing level 1 makes 2 the current level, the second of the first group, so the bar
        // starts at 1 and stands at 0.25.
        Assert.Equal(2, Menu.currentLevel);
        Assert.Equal("1", Menu.layout!.ProgressFrom.Text);
        Assert.Equal(0.25f, Menu.ProgressionValue);

        // it arrives on the skin screen: closed, the main page fades back in
        Assert.True(Menu.skinMenuOpened);
        Press(host, host.World.Scenes.FindByName("Close Skins")!.GetComponent<Button>()!);
        // The main page has to fade in again before its start button takes the press.
        host.RunFrames(MenuFadeFrames);
        Press(host, Menu.layout.StartButton);
        Assert.Equal(GameManager.GameSceneName, host.World.Scenes.ActiveScene.Name);
        host.RunFrames(2);
        Assert.Equal(2, GameManager.Instance!.currentLevel);
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
