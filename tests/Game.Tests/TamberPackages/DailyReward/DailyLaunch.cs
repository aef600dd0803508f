using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.Times;
using TamberPackages.Tool.DailyReward;

/// <summary>
/// One launch of the game on the menu, on a data folder whose remote configuration turns the daily reward on,
/// at a date of the test's choosing; disposing it quits the game.
/// </summary>
public sealed class DailyLaunch : IDisposable
{
    public const string RemoteConfig = """{ "records": { "MetaFeaturesConfig": { "dailyRewardsAB": true } } }""";
    public static readonly DateTime Monday = new(2026, 12, 14, 0, 0, 0, DateTimeKind.Local);

    public HeadlessHost Host { get; }
    public ManualWallClock Clock { get; }
    public string DataDir { get; }

    private DailyLaunch(string data, DateTime now, Action<World>? before, Action<HalyardOptions>? services, string? openModule)
    {
        DataDir = data;
        File.WriteAllText(Path.Combine(data, "remote-config.json"), RemoteConfig);
        Clock = new ManualWallClock(now);
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 5 });
        Host.Start(new GameSetup
        {
            StartScene = "menu",
            OpenModule = openModule,
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
            BeforeStart = w =>
            {
                WallClock.Use(w, Clock);
                before?.Invoke(w);
            },
            ConfigureServices = o =>
            {
                o.StartDelay = 0.1f;
                o.ForceRewardedAvailable = true;
                o.BreakSeconds = 0.5f;
                services?.Invoke(o);
            },
        });
    }

    /// <summary>Starts the game and runs it until the daily reward has decided whether to show.</summary>
    public static DailyLaunch Open(string data, DateTime now, Action<World>? before = null, Action<HalyardOptions>? services = null, string? openModule = null)
    {
        var launch = new DailyLaunch(data, now, before, services, openModule);
        // an offer open on arrival holds the menu (and the reward with it) back
        launch.Until(() => launch.Controller is { IsInitialized: true } || TamberPackages.Tech.RVModules.RVWrapper.IsShowing);
        // the fade-in
        launch.Host.RunFrames(30);
        return launch;
    }

    /// <summary>A launch that has already reached this login day and not claimed it (written before anything reads the store).</summary>
    public static DailyLaunch AtLoginDay(int day, Action<HalyardOptions>? services = null, string? openModule = null) =>
        Open(TestData.NewFolder(), Monday.AddHours(12), w => { w.MakeCurrent(); BinaryPrefs.SetInt(CycleData.CurrentLoginDayKey, day); }, services, openModule);

    public CycleController? Controller
    {
        get
        {
            Host.World.MakeCurrent();
            return Host.World.Scenes.FindObjectOfType<CycleController>(true);
        }
    }

    public CyclePopup Popup => Controller!.cyclePopup!;
    public CycleData Data => Controller!.cycleData!;

    public int LoginDay
    {
        get
        {
            Host.World.MakeCurrent();
            return Data.CurrentLoginDay;
        }
    }

    public double Coins
    {
        get
        {
            Host.World.MakeCurrent();
            return CurrencyManager.Instance!.MainCurrency!.currentAmount;
        }
    }

    public void Until(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.RunFrames(1);
        Assert.True(condition(), "timed out; " + string.Join("\n", Host.Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).TakeLast(8)));
    }

    /// <summary>Loads the menu again, as coming back from a race does.</summary>
    public void ReloadMenu()
    {
        var old = Controller;
        Host.World.Scenes.LoadScene(MenuScene.Name);
        Until(() => Controller is { IsInitialized: true } c && c != old);
        Host.RunFrames(30);
    }

    public void Press(Button? button)
    {
        Assert.NotNull(button);
        Pointer.Press(Host, button);
    }

    /// <summary>The data folder as a kill at this moment would leave it.</summary>
    public string CopyOfData()
    {
        var copy = TestData.NewFolder();
        foreach (var f in Directory.GetFiles(DataDir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), true);
        return copy;
    }

    public void Dispose() => Host.Dispose();
}
