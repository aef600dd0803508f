using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>
/// A headless world over a content folder of its own (data assets written by the test, the shipped icons) or the
/// shipped content, with its own data folder; <see cref="Launch"/> opens a scene with the package managers, as
/// every starting scene does. <see cref="Reopen"/> quits and starts again on the same data folder.
/// </summary>
public sealed class ItemWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly string? ContentDir;
    private readonly string? remoteConfig;
    private readonly float startDelay;
    private bool keepData;

    /// <param name="files">Content files by relative path; null uses the shipped content.</param>
    /// <param name="remoteConfig">The remote configuration's JSON, if any.</param>
    public ItemWorld(Dictionary<string, string>? files = null, string? remoteConfig = null, string? dataDir = null, string? contentDir = null, float startDelay = 0f)
    {
        DataDir = dataDir ?? TestData.NewFolder();
        this.remoteConfig = remoteConfig;
        this.startDelay = startDelay;
        ContentDir = contentDir;
        if (files != null && contentDir == null)
        {
            ContentDir = TestData.NewFolder();
            var shipped = ResourceStore.DefaultContentDirectory();
            Directory.CreateDirectory(Path.Combine(ContentDir, "Sprites"));
            foreach (var png in Directory.GetFiles(Path.Combine(shipped, "Sprites"), "*.png"))
                File.Copy(png, Path.Combine(ContentDir, "Sprites", Path.GetFileName(png)));
            foreach (var (path, text) in files)
            {
                var full = Path.Combine(ContentDir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
        }
        Host = new HeadlessHost(new HostOptions { Seed = 1, DataDirectory = DataDir, ContentDirectory = ContentDir, RethrowExceptions = true, LogToConsole = false });
        string? rcPath = null;
        if (remoteConfig != null)
        {
            rcPath = Path.Combine(DataDir, "remote-test.json");
            File.WriteAllText(rcPath, remoteConfig);
        }
        Halyard.Install(Host.World, new HalyardOptions { StartDelay = startDelay, RemoteConfigPath = rcPath });
        Host.World.Scenes.LoadAdHoc("Empty", _ => { });
    }

    public World World => Host.World;
    public DataAssets Assets => DataAssets.Of(World);
    public ItemManager Items => ItemManager.Instance!;
    public CurrencyManager Currencies => CurrencyManager.Instance!;
    public Currency Coins => Currencies.MainCurrency!;

    public IEnumerable<string> Messages(LogLevel level) => Host.Logs.Where(l => l.Level == level).Select(l => l.Message);
    public bool Logged(string text, LogLevel? level = null) => Host.HasLog(text, level);

    /// <summary>Opens a scene with the package managers (and whatever else the test builds) and lets it start.</summary>
    public void Launch(Action? alsoBuild = null, int frames = 2)
    {
        World.Scenes.LoadAdHoc("Launch", _ =>
        {
            PackageManagers.Add();
            alsoBuild?.Invoke();
        });
        Host.RunFrames(frames);
    }

    /// <summary>Quits (the stores save) and opens a new world on the same data folder and content.</summary>
    public ItemWorld Reopen()
    {
        keepData = true;
        Dispose();
        return new ItemWorld(null, remoteConfig, DataDir, ContentDir, startDelay);
    }

    /// <summary>Leaves the data folder behind at disposal, for a world reopened on it.</summary>
    public void KeepDataOnDispose() => keepData = true;

    /// <summary>The value a save file holds on disk.</summary>
    public object? OnDisk(string key)
    {
        var path = Path.Combine(DataDir, key + BinaryUtility.Extension);
        return File.Exists(path) ? NrbfReader.Deserialize(File.ReadAllBytes(path)) : null;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!keepData && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}
