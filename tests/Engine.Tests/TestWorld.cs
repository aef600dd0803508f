/*
 * Gives the other tests a world to run in and a behaviour that writes down its lifecycle calls. A
 * test creates a TestWorld in a using statement, builds objects, steps it with Frames and lets
 * disposal shut the host down.
 */
using Engine;

/// <summary>A headless host with its own temporary data folder, removed afterwards.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        // A folder passed in belongs to the caller and outlives this world, which lets two worlds
        // share it in turn.
        OwnsDir = dataDir == null;
        Host = new HeadlessHost(new HostOptions { Seed = seed, DataDirectory = DataDir, RethrowExceptions = true, LogToConsole = false });
        Host.World.Scenes.LoadAdHoc("Test", _ => { });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    private bool OwnsDir { get; }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        // The host goes first because it saves the settings into the folder as it quits. The
        // folder may not exist at all, and deleting a missing one would throw.
        Host.Dispose();
        if (OwnsDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? Journal;
    public string Id = "";
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Calls made before Journal is set are dropped silently, which includes those that happen
    /// during AddComponent.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Id}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
