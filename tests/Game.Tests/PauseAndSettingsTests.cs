/*
 * Works the pause menu, the settings card and the quit question through keys and buttons on a
 * headless host, then checks game state, stored settings and label texts. PausedRace hands a test
 * a started race that Escape has paused; Menu hands it a main menu past its fade, with settings
 * seeded before the start. Named finds controls by their scene names, so renaming a control breaks
 * these tests. Every key press here is a down and an up with a frame after each, so that the next
 * press counts as a new one.
 */
using Engine;

/// <summary>The pause menu, the settings card both menus share, and quitting from the menu.</summary>
public class PauseAndSettingsTests
{
    /// <summary>
    /// A missing object and a missing component both end in the exception, so a test stops at the
    /// lookup with the name it wanted and not later on a null.
    /// </summary>
    private static T Named<T>(HeadlessHost host, string name) where T : Component =>
        host.World.Scenes.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}' on screen");

    private static RaceFixture PausedRace()
    {
        var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Host.SetKey(Key.Escape, true);
        f.Frame();
        f.Host.SetKey(Key.Escape, false);
        f.Frame();
        // Checked here so that a pause that did not happen is not mistaken for a fault of the menu
        // under test.
        Assert.True(f.Gm.gameIsPaused);
        return f;
    }

    [Theory]
    [InlineData("Restart Race")]
    [InlineData("Menu")]
    [InlineData("Quit")]
    public void The_pause_menu_restarts_goes_to_the_menu_or_quits(string button)
    {
        using var f = PausedRace();
        // Kept so that a restart can be recognised: the reloaded scene must have a different
        // manager from the paused one.
        var before = f.Gm;
        Pointer.Press(f.Host, Named<Button>(f.Host, button));
        f.Frame(2);
        switch (button)
        {
            case "Restart Race":
                Assert.NotSame(before, GameManager.Instance);
                Assert.Equal(GameManager.GameSceneName, f.Host.World.Scenes.ActiveScene.Name);
                Assert.False(f.Gm.gameIsPaused);
                break;
            case "Menu":
                Assert.Equal(MenuScene.Name, f.Host.World.Scenes.ActiveScene.Name);
                break;
            case "Quit":
                Assert.True(f.Host.World.QuitRequested);
                // Quitting leaves before the time scale check, which is only for the buttons that
                // lead into a scene that has to run at normal speed.
                return;
        }
        Assert.Equal(1f, f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void Settings_over_the_pause_menu_change_the_language_at_once_and_Escape_returns_to_the_pause_menu()
    {
        using var f = PausedRace();
        Pointer.Press(f.Host, Named<Button>(f.Host, "Settings"));
        var panel = f.Host.World.Scenes.FindObjectOfType<SettingsPanel>();
        Assert.NotNull(panel);
        Pointer.Press(f.Host, Named<Button>(f.Host, "Next Language"));
        f.Frame(2);
        // One step forward must land on French, so this depends on the language the race starts in
        // and on the order of the list.
        Assert.Equal("French", SystemLanguage.Of(f.Host.World));
        Assert.Equal("French", f.Host.World.Settings.GetString(GameSettings.LanguageKey));
        Assert.Equal("Français", Named<Label>(f.Host, "Language Name").Text);
        // The pause menu lies under the card and has to be relabelled while it is open. The
        // expected text is looked up after the switch, so it is in the new language too.
        Assert.Equal(LanguageScript.get_string(22), UiBuild.LabelOf(Named<Button>(f.Host, "Resume")).Text);
        Assert.Equal(ExtraTexts.Get("quit"), UiBuild.LabelOf(Named<Button>(f.Host, "Quit")).Text);

        f.Host.SetKey(Key.Escape, true);
        f.Frame();
        f.Host.SetKey(Key.Escape, false);
        f.Frame();
        Assert.Null(f.Host.World.Scenes.FindObjectOfType<SettingsPanel>());
        // The first Escape closes only the card; the race must still be paused beneath it.
        Assert.True(f.Gm.gameIsPaused);
    }

    /// <summary>
    /// Settings are written before host.Start so that the start can read them, and language takes
    /// the place of the command line's choice. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Menu(Action<SettingsStore>? settings = null, string? language = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        settings?.Invoke(host.World.Settings);
        host.Start(new GameSetup { StartScene = "menu", Language = language, ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(MenuTests.MenuFadeFrames);
        return host;
    }

    [Fact]
    public void Escape_on_the_menu_asks_to_quit_a_second_Escape_stays_and_Quit_closes()
    {
        using var host = Menu();
        var confirm = MainMenuManager.Instance!.layout!.QuitConfirm;
        host.SetKey(Key.Escape, true);
        host.RunFrames(1);
        host.SetKey(Key.Escape, false);
        host.RunFrames(1);
        Assert.True(confirm.ActiveSelf);
        // The pattern is also false when there is no runtime in the scene, so this only rules out
        // a promotion that is being shown.
        Assert.False(host.World.Scenes.FindObjectOfType<HalyardRuntime>() is { CrossPromoShown: true });
        host.SetKey(Key.Escape, true);
        host.RunFrames(1);
        host.SetKey(Key.Escape, false);
        host.RunFrames(1);
        Assert.False(confirm.ActiveSelf);
        Assert.False(host.World.QuitRequested);

        MainMenuManager.Instance!.AskToQuit();
        host.RunFrames(1);
        Pointer.Press(host, Named<Button>(host, "Quit Yes"));
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void The_menus_settings_set_volume_and_fullscreen_and_a_new_run_starts_with_them()
    {
        using var host = Menu();
        Pointer.Press(host, MainMenuManager.Instance!.layout!.SettingsButton);
        Pointer.Press(host, Named<Toggle>(host, "Fullscreen"));
        // No frame is run between this and the volume check, so the slider has to apply its value
        // as soon as it changes.
        Named<Slider>(host, "Effects Volume").Value = 0.25f;
        Assert.True(host.World.Screen.Fullscreen);
        Assert.Equal(0.25f, AudioService.Of(host.World).MasterVolume, 3);

        // Each host has a data folder of its own, so a new run is imitated by copying the stored
        // values into the second host before it starts. The language is added there only.
        var stored = host.World.Settings;
        using var next = Menu(s =>
        {
            s.SetInt(GameSettings.FullscreenKey, stored.GetInt(GameSettings.FullscreenKey));
            s.SetFloat(GameSettings.EffectsVolumeKey, stored.GetFloat(GameSettings.EffectsVolumeKey));
            s.SetString(GameSettings.LanguageKey, "German");
        });
        Assert.True(next.World.Screen.Fullscreen);
        Assert.Equal(0.25f, AudioService.Of(next.World).MasterVolume, 3);
        Assert.Equal("German", SystemLanguage.Of(next.World));
    }

    [Theory]
    [InlineData("Klingon", null, null)]
    [InlineData("German", "Japanese", "Japanese")]
    public void A_stored_language_is_used_unless_unknown_or_the_command_line_says_otherwise(string stored, string? flag, string? expected)
    {
        // The two cases trace as follows: "Klingon" without a flag falls back to the detected
        // language, and "German" with the flag "Japanese" gives Japanese.
        using var host = Menu(s => s.SetString(GameSettings.LanguageKey, stored), flag);
        // an unknown stored name is forgotten and the desktop's language stands
        Assert.Equal(expected ?? SystemLanguage.Detect(), LanguageScript.language);
        if (expected == null) Assert.False(host.World.Settings.HasKey(GameSettings.LanguageKey));
    }
}
