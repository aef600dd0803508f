/*
 * Builds a small world over a fresh data folder in its constructor, so a test can drive one button
 * group frame by frame. Service options are settled before the services are installed, and the
 * scene callback then fills Canvas and Controller. Tests advance time through Frames and read
 * events back from the analytics log with Tracked.
 */
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Times;

/// <summary>
/// A headless world with the services, the group templates, the timers' manager and one button group controller
/// on a full-screen canvas; the services' ads load on their own clock unless a test forces them.
/// </summary>
public sealed class ButtonKit : IDisposable
{
    public const string NoAdsProduct = "freezedash.noads";

    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly string AnalyticsPath;
    public ButtonGroupController Controller { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    public ButtonKit(string? groupSet = null, Action<HalyardOptions>? services = null, bool premium = false, string? contentDir = null)
    {
        DataDir = TestData.NewFolder();
        AnalyticsPath = Path.Combine(DataDir, "analytics.jsonl");
        // Ownership is seeded as a state file on disk, so it must be written before the services
        // are installed.
        if (premium) File.WriteAllText(Path.Combine(DataDir, HalyardRuntime.StateFileName), $"{{ \"owned\": [\"{NoAdsProduct}\"] }}");
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = DataDir, ContentDirectory = contentDir, Seed = 3 });
        var options = new HalyardOptions { StartDelay = 0.1f, AdLoadDelay = 1f, BreakSeconds = 1f, AnalyticsLogPath = AnalyticsPath };
        // Runs after the defaults, so a test can override them; AnalyticsLogPath must stay,
        // because Tracked reads AnalyticsPath.
        services?.Invoke(options);
        Halyard.Install(Host.World, options);
        ButtonGroupLooks.Register(Host.World);
        Host.World.Scenes.LoadAdHoc("Kit", _ =>
        {
            TimeManager.Ensure();
            Canvas = UI.Canvas("Kit");
            Controller = UI.Element(Canvas, "Groups").Stretch().SceneObject.AddComponent<ButtonGroupController>();
            Controller.groupSet = groupSet;
        });
        Host.RunFrames(1);
    }

    public HalyardRuntime Services => Halyard.Runtime;
    public ButtonGroupVisual Group => Controller.GetButtonGroupVisual() ?? throw new InvalidOperationException("no group shown");

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>
    /// A missing log counts as zero. The closing quote makes the name match whole: "show" does not
    /// count "show_end".
    /// </summary>
    public int Tracked(string name) => !File.Exists(AnalyticsPath) ? 0 : ReadAll(AnalyticsPath)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Contains("\"kind\":\"track\"") && l.Contains($"\"name\":\"{name}\""));

    private static string ReadAll(string path)
    {
        // Sharing write access lets the log be read while a writer still has it open.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    public void Dispose() => Host.Dispose();
}
