using Engine;

/// <summary>Fresh temporary folders so that no test sees another's saves.</summary>
public static class TestData
{
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A headless world opened straight on the race of a level, recording (not saving) its replay, in a folder of
    /// its own; <paramref name="beforeStart"/> runs once the world exists and before the game starts in it.
    /// </summary>
    public static HeadlessHost StartRace(int level, int seed, string? cohort = null, Action<HeadlessHost>? beforeStart = null)
    {
        var data = NewFolder();
        var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = seed });
        beforeStart?.Invoke(host);
        host.Start(new GameSetup
        {
            StartScene = GameManager.GameSceneName,
            Cohort = cohort,
            RecordReplays = true,
            SaveReplays = false,
            BeforeStart = w => { w.Settings.SetInt("Level", level); w.Settings.Save(); },
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
        });
        return host;
    }
}
