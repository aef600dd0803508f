using System.Numerics;
using System.Text.Json;
using Engine;
using TamberPackages.Tech.Items;

/// <summary>
/// A game scene on the headless host with scripted runners: the test decides who arrives, who is eliminated and
/// which checkpoints the player crosses, and reads the session, the race screen and the analytics log.
/// </summary>
public sealed class RaceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly string AnalyticsPath;

    public RaceFixture(int level = 2, bool bonusLevel = false, Action<HalyardOptions>? services = null, Action<SettingsStore>? settings = null, string? contentDir = null, string? language = null)
    {
        DataDir = TestData.NewFolder();
        AnalyticsPath = Path.Combine(DataDir, "analytics.jsonl");
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = DataDir, ContentDirectory = contentDir, Seed = 3 });
        var world = Host.World;
        if (language != null) SystemLanguage.SetOverride(world, language);
        world.Settings.SetInt("Level", level);
        world.Settings.SetInt("TutorialBis", 1);
        if (bonusLevel) world.Settings.SetInt("BonusLevel", 1);
        settings?.Invoke(world.Settings);
        var options = new HalyardOptions { StartDelay = 0.1f, AdLoadDelay = 0.5f, BreakSeconds = 1f, AnalyticsLogPath = AnalyticsPath, ForceRewardedAvailable = true };
        services?.Invoke(options);
        Halyard.Install(world, options);
        EventTrace.InstallInMemory(world);
        world.Scenes.Register(GameManager.MenuSceneIndex, MenuScene.Name, _ => { });
        world.Scenes.Register(RaceScene.BuildIndex, GameManager.GameSceneName, s => RaceScene.Build(s, selfDrivenRunners: false));
        world.Scenes.LoadSceneNow(RaceScene.BuildIndex);
    }

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no session in the scene");
    public RaceHud Hud => Gm.hud!;
    public EventManager Bus => EventManager.Instance!;
    public Character Runner(int id) => Gm.characterScripts[id];
    public HalyardRuntime Services => Halyard.Runtime;
    public double MainCurrency => CurrencyManager.Instance?.MainCurrency?.currentAmount ?? double.NaN;
    public IReadOnlyList<string> Trace => Host.World.GetService<EventTrace>()!.Lines;

    /// <summary>Runs the countdown until the camera starts the race.</summary>
    public void StartRace()
    {
        Assert.True(Host.RunUntil(() => Gm.gameHasStarted, 600), "the race never started");
    }

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>Moves a runner down the course by a distance in world units.</summary>
    public void Advance(int id, float z)
    {
        var t = Runner(id).Transform;
        t.Position += new Vector3(0, 0, z);
    }

    public void Arrive(int id)
    {
        var r = Runner(id);
        r.Transform.Position = new Vector3(r.Transform.Position.X, r.Transform.Position.Y, LevelInitializer.CourseLength);
        r.hasWon = true;
        r.canMove = false; // as an arrival does: the finish line does not carry it on
        Bus.QueueEvent(new PlayerHasWonEvent(id));
        Frame();
    }

    public void Eliminate(int id, bool byCounter)
    {
        Bus.QueueEvent(new PlayerLostEvent(id, Runner(id).playerName, byCounter, Runner(id).Transform.Position));
        Frame();
    }

    public void Checkpoint(int id = 0)
    {
        Bus.QueueEvent(new CheckpointCrossedEvent(id, false, true));
        Frame();
    }

    /// <summary>Waits out the result text until the end screen (or the chest offer) is up.</summary>
    public void UntilEndScreen()
    {
        Assert.True(Host.RunUntil(() => Gm.EndScreenShown || Hud.IsShown(HudPanel.ChestOffer), 600), "no end screen");
        Frame();
    }

    /// <summary>Plays the sponsored break to its end, or closes it early.</summary>
    public void FinishVideo(bool watched)
    {
        Assert.NotNull(Services.ActiveBreak);
        if (watched) Assert.True(Host.RunUntil(() => Services.ActiveBreak == null, 600));
        else
        {
            Frame(10);
            Services.CloseBreak();
        }
        Frame();
    }

    public List<JsonElement> AnalyticsLines(string kind)
    {
        using var reader = new StreamReader(new FileStream(AnalyticsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("kind").GetString() == kind).ToList();
    }

    public void Dispose() => Host.Dispose();
}
