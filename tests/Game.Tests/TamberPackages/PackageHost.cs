using Engine;

/// <summary>A headless host over its own temporary data folder; a second host can reopen the same folder.</summary>
public sealed class PackageHost : IDisposable
{
    public PackageHost(string? dataDir = null, int seed = 1)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "package-tests-" + Guid.NewGuid().ToString("N"));
        OwnsDir = dataDir == null;
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new HostOptions { Seed = seed, DataDirectory = DataDir, RethrowExceptions = true, LogToConsole = false });
        Host.World.Scenes.LoadAdHoc("Test", _ => { });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    public bool OwnsDir { get; set; }

    public string FileOf(string key) => Path.Combine(DataDir, key + ".tambersave");
    public IEnumerable<string> Errors => Host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public bool Logged(string text) => Host.HasLog(text);
    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Closes the game (a quit, as at the end of a headless run) and keeps the folder for a reopen.</summary>
    public PackageHost Reopen()
    {
        bool owns = OwnsDir;
        OwnsDir = false;
        Dispose();
        return new PackageHost(DataDir) { OwnsDir = owns };
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}
