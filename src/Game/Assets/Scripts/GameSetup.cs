using Engine;
using TamberPackages.Tech;

/// <summary>Wires the game into a world: services layer, scenes, and the first scene to open.</summary>
public sealed class GameSetup : IGameSetup
{
    /// <summary>Scene to open first (by name); null opens the loading scene.</summary>
    public string? StartScene { get; init; }
    /// <summary>Remote configuration file (--remote-config); null: the default in the data folder.</summary>
    public string? RemoteConfigPath { get; init; }
    /// <summary>A/B cohort to use and remember (--cohort).</summary>
    public string? Cohort { get; init; }
    /// <summary>Analytics log (--analytics-log); null: the default in the data folder.</summary>
    public string? AnalyticsLogPath { get; init; }
    /// <summary>Event trace file (--trace); null: no trace.</summary>
    public string? TracePath { get; init; }
    /// <summary>Level to play (--level), stored as a win would store it; null keeps the stored level.</summary>
    public int? Level { get; init; }
    /// <summary>Lets tests and tools tune the local services (ad timings, forced availability).</summary>
    public Action<HalyardOptions>? ConfigureServices { get; init; }

    /// <summary>Record the session's input so each finished race can be played again (the game does; tests choose).</summary>
    public bool RecordReplays { get; init; }
    /// <summary>Whether recorded races are written to the data folder's replay folder.</summary>
    public bool SaveReplays { get; init; } = true;
    /// <summary>Runs first, before anything reads the data folder (the simulator sets the level here).</summary>
    public Action<World>? BeforeStart { get; init; }

    /// <summary>Interface language to use instead of the system's ("German", "de", "zh_TW"...); null keeps the system's.</summary>
    public string? Language { get; init; }

    /// <summary>A module to open on the first menu frame (--open-module), by its name.</summary>
    public string? OpenModule { get; init; }

    /// <summary>Opens the game scene in creative mode (--creative).</summary>
    public bool Creative { get; init; }
    /// <summary>Makes the level a bonus level (--bonus).</summary>
    public bool BonusLevel { get; init; }
    /// <summary>A menu panel to open on arrival (--menu-open): one of <see cref="MenuOpenRequest.Panels"/>.</summary>
    public string? MenuOpen { get; init; }

    /// <summary>
    /// The session has the tuning overlay (the App's Debug builds and --tuning). Off by default: the simulator, the
    /// soak, replays and tests never make one unless they ask.
    /// </summary>
    public bool Tuning { get; init; }
    /// <summary>The tab the overlay opens on at start (--tuning-open): members, events, cohorts or message.</summary>
    public string? TuningOpen { get; init; }
    /// <summary>The chat report's config file (--chat-config) instead of chat.json in the user's config folder.</summary>
    public string? ChatConfigPath { get; init; }

    /// <summary>The overlay tab a command-line name stands for; "message" is the chat report's panel.</summary>
    public static bool TryParseTuningTab(string? name, out MenuType? tab)
    {
        tab = null;
        switch (name?.Trim().ToLowerInvariant())
        {
            case "members": tab = MenuType.MembersEditor; return true;
            case "events": tab = MenuType.Events; return true;
            case "cohorts": tab = MenuType.Halyard; return true;
            case "message": return true;
            default: return false;
        }
    }

    public void Start(World world)
    {
        BeforeStart?.Invoke(world);
        // the level asked for is part of what the session starts from: stored before the recorder copies the data
        // folder, or a replay would start from the level stored before and play another race
        if (Level is { } level)
        {
            if (level >= 1) GameManager.StoreLevel(level);
            else world.Log.Write(LogLevel.Warning, $"Level {level} does not exist (levels start at 1); the stored level stands");
        }
        if (BonusLevel)
        {
            world.Settings.SetInt("BonusLevel", 1);
            world.Settings.Save();
        }
        // before anything else reads or writes the data folder: the replay carries what the session started from
        if (RecordReplays) ReplayRecorder.Install(world, world.Random.Seed, Cohort, Language, StartScene, Creative, RemoteConfigPath).AutoSave = SaveReplays;
        if (Creative) world.SetService(new LevelSceneOptions { Creative = true });
        if (MenuOpen != null)
        {
            if (Array.IndexOf(MenuOpenRequest.Panels, MenuOpen) >= 0) world.SetService(new MenuOpenRequest(MenuOpen));
            else world.Log.Write(LogLevel.Warning, $"Unknown menu panel '{MenuOpen}' (try {string.Join(", ", MenuOpenRequest.Panels)}); the menu opens plain");
        }
        if (!string.IsNullOrWhiteSpace(OpenModule)) ModuleRequest.Of(world).Name = OpenModule.Trim();
        BinaryPrefs.RunOnStart();
        if (Language != null)
        {
            // a language the game has no texts for would start in English anyway, with a warning per missing text:
            // one line says so and names the choices instead
            if (SystemLanguage.TryParse(Language, out var name) && LanguageScript.Shipped.Contains(name)) SystemLanguage.SetOverride(world, name);
            else
            {
                world.Log.Write(LogLevel.Warning, $"unknown language '{Language}'; using English; known: {string.Join(", ", LanguageScript.Shipped)}");
                SystemLanguage.SetOverride(world, SystemLanguage.English);
            }
        }
        GameSettings.ApplyStored(world, languageFromCommandLine: Language != null);
        var options = new HalyardOptions { RemoteConfigPath = RemoteConfigPath, Cohort = Cohort, AnalyticsLogPath = AnalyticsLogPath };
        ConfigureServices?.Invoke(options);
        Halyard.Install(world, options);
        if (TracePath != null) EventTrace.Install(world, TracePath);
        CourseSections.Install(world);

        world.Scenes.Register(LoadingScene.BuildIndex, LoadingScene.Name, LoadingScene.Build);
        world.Scenes.Register(MenuScene.BuildIndex, MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(RaceScene.BuildIndex, GameManager.GameSceneName, RaceScene.Build);
        world.Scenes.Register(9, DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(UIShowcaseScene.BuildIndex, UIShowcaseScene.Name, UIShowcaseScene.Build);
        world.Scenes.Register(LooksScene.BuildIndex, LooksScene.Name, LooksScene.Build);
        world.Scenes.Register(ObstaclesScene.BuildIndex, ObstaclesScene.Name, ObstaclesScene.Build);
        world.Scenes.Register(ObstaclesScene.CourseBuildIndex, ObstaclesScene.CourseName, ObstaclesScene.BuildCourse);
        world.Scenes.Register(LooksScene.RaceViewBuildIndex, LooksScene.RaceViewName, LooksScene.BuildRaceView);
        world.Scenes.Register(PortraitScene.BuildIndex, PortraitScene.Name, PortraitScene.Build);
        world.Scenes.Register(TestCourse.BuildIndex, TestCourse.Name, TestCourse.Build);
        world.Scenes.Register(CourseRowScene.BuildIndex, CourseRowScene.Name, CourseRowScene.Build);
        world.Scenes.Register(EndViewsScene.BuildIndex, EndViewsScene.Name, EndViewsScene.Build);
        world.Scenes.Register(ShopTourScene.BuildIndex, ShopTourScene.Name, ShopTourScene.Build);
        world.Scenes.Register(ItemClaimsScene.BuildIndex, ItemClaimsScene.Name, ItemClaimsScene.Build);
        world.Scenes.Register(TuningShowcaseScene.BuildIndex, TuningShowcaseScene.Name, TuningShowcaseScene.Build);
        world.Scenes.Register(TuningHideAreaScene.BuildIndex, TuningHideAreaScene.Name, TuningHideAreaScene.Build);

        string? start = ResolveScene(world, StartScene);
        if (start != null && world.Scenes.GetDefinition(start) != null) world.Scenes.LoadSceneNow(start);
        else
        {
            if (StartScene != null) world.Log.Write(LogLevel.Warning, $"Unknown scene '{StartScene}' (try game, menu or loading); opening the loading scene");
            world.Scenes.LoadSceneNow(LoadingScene.BuildIndex);
        }
        if (Tuning) StartTuning(world);
    }

    // after the first scene is made: it sets its own time scale, which an overlay open at start must then hold at 0
    private void StartTuning(World world)
    {
        RaceTunables.Register();
        GiftTunables.Register();
        if (ChatConfigPath != null) world.SetService(new ChatConfigFile(ChatConfigPath));
        MenuType? tab = null;
        bool message = false;
        if (TuningOpen != null)
        {
            if (!TryParseTuningTab(TuningOpen, out tab)) world.Log.Write(LogLevel.Warning, $"Unknown tuning tab '{TuningOpen}' (members, events, cohorts, message); the overlay stays closed");
            else message = tab == null;
        }
        if (InGameEditor.Install(world, tab, message) != null) TuningEvents.Install(world);
    }

    /// <summary>The short names of the command line (game, menu, loading), a scene's own name, or its build index.</summary>
    public static string? ResolveScene(World world, string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        switch (name.Trim().ToLowerInvariant())
        {
            case "game": case "race": return GameManager.GameSceneName;
            case "menu": return MenuScene.Name;
            // panels over a scene, opened as it starts so they can be screenshot
            case "pause": world.SetService(new OpenPanel("pause")); return GameManager.GameSceneName;
            case "settings": world.SetService(new OpenPanel("settings")); return MenuScene.Name;
            case "quit": world.SetService(new OpenPanel("quit")); return MenuScene.Name;
            case "loading": return LoadingScene.Name;
        }
        if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
            && world.Scenes.GetDefinition(index) is { } byIndex)
            return byIndex.Name;
        return name;
    }
}

/// <summary>A panel the command line asked to see open once its scene is up (`--scene pause`, `settings`, `quit`).</summary>
public sealed record OpenPanel(string Name)
{
    /// <summary>True once, for the panel asked for; later loads of the scene open nothing.</summary>
    public static bool Take(World? world, string name)
    {
        if (world?.GetService<OpenPanel>() is not { } asked || asked.Name != name) return false;
        world.RemoveService<OpenPanel>();
        return true;
    }
}
