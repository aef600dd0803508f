using System.Text;
using Engine;

/// <summary>
/// Plays a <see cref="ReplayFile"/> back: a fresh world with the recorded seed, in a scratch data folder that holds
/// the recorded save files, fed the recorded frames one by one. Works for the headless host and the window.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly BinaryReader reader;
    private float length = 1f / 60f;
    private readonly InputFrame frame = new();

    public ReplayPlayer(ReplayFile replay)
    {
        Replay = replay;
        reader = new BinaryReader(new MemoryStream(replay.Frames, writable: false), Encoding.UTF8);
        DataDirectory = Path.Combine(Path.GetTempPath(), "freeze-dash-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        foreach (var (name, bytes) in replay.DataFiles)
            if (DataStorage.IsSafeFileName(name)) File.WriteAllBytes(Path.Combine(DataDirectory, name), bytes);
    }

    public ReplayFile Replay { get; }
    /// <summary>The scratch data folder, so a replay never touches the player's own saves.</summary>
    public string DataDirectory { get; }
    public int FramesPlayed { get; private set; }
    public bool Finished => FramesPlayed >= Replay.FrameCount;

    public HostOptions HostOptions(bool logToConsole = false) => new()
    {
        Seed = Replay.Seed,
        DataDirectory = DataDirectory,
        Width = Replay.ScreenWidth,
        Height = Replay.ScreenHeight,
        LogToConsole = logToConsole,
    };

    /// <summary>The set-up the recording started with; the replay world records itself too (not saved) to report its outcome.</summary>
    public GameSetup Setup(Action<World>? beforeStart = null, string? tracePath = null) => new()
    {
        StartScene = Replay.StartScene,
        Cohort = Replay.Cohort,
        Language = Replay.Language,
        Creative = Replay.Creative,
        TracePath = tracePath,
        RecordReplays = true,
        SaveReplays = false,
        BeforeStart = beforeStart,
    };

    /// <summary>Loads the next recorded frame into the world's input; null once the recording is over.</summary>
    public (float Length, double? Realtime)? NextFrame(World world)
    {
        if (Finished) return null;
        var (len, realtime) = FrameEncoder.Read(reader, frame, length);
        length = len;
        FramesPlayed++;
        world.Input.Next.CopyFrom(frame);
        return (len, realtime);
    }

    /// <summary>Plays every recorded frame on a headless host that was started with <see cref="Setup"/>.</summary>
    public RaceOutcome? RunHeadless(HeadlessHost host)
    {
        var world = host.World;
        while (!Finished && !world.QuitRequested)
        {
            world.MakeCurrent();
            if (NextFrame(world) is not { } f) break;
            world.Step(f.Length, f.Realtime);
        }
        return OutcomeOf(world);
    }

    /// <summary>
    /// How the replayed race ended; for a recording cut short (a captured, unfinished race) the race as it stands
    /// after the last recorded frame, to compare with what was captured.
    /// </summary>
    public RaceOutcome? OutcomeOf(World world)
    {
        if (ReplayRecorder.Of(world)?.LastRace?.Outcome is { } finished) return finished;
        if (Replay.Outcome == null) return null;
        world.MakeCurrent();
        return GameManager.Instance is { } gm ? ReplayRecorder.OutcomeOf(gm, world.Time.FrameCount) : null;
    }

    /// <summary>Plays a replay file headless and says whether it ended as recorded.</summary>
    public static int PlayHeadless(string path, TextWriter output, string? tracePath = null)
    {
        var replay = ReplayFile.Read(path, out var error);
        if (replay == null)
        {
            output.WriteLine($"error: cannot play '{path}': {error}");
            return 2;
        }
        if (replay.Tuned) output.WriteLine(TunedNote);
        using var player = new ReplayPlayer(replay);
        using var host = new HeadlessHost(player.HostOptions());
        host.Start(player.Setup(tracePath: tracePath));
        var outcome = player.RunHeadless(host);
        host.World.GetService<EventTrace>()?.Dispose();
        output.WriteLine($"replayed {player.FramesPlayed} frames, level {replay.Level}, {host.World.ExceptionCount} exceptions");
        foreach (var l in host.Logs.Where(l => l.Level == LogLevel.Error).Take(3)) output.WriteLine("  " + string.Join("\n  ", l.Message.Split('\n').Take(4)));
        output.WriteLine($"recorded: {Describe(replay.Outcome)}");
        output.WriteLine($"replayed: {Describe(outcome)}");
        bool same = outcome == replay.Outcome;
        output.WriteLine(same ? "the race ended exactly as recorded" : replay.Tuned ? "the race did NOT end as recorded (the tuning overlay was open while it was recorded)" : "the race did NOT end as recorded");
        return same ? 0 : 1;
    }

    /// <summary>What a replay recorded with the tuning overlay open says before it plays.</summary>
    public const string TunedNote = "note: the tuning overlay was open during this session; its pauses and edits are not recorded, so the race may not repeat";

    public static string Describe(RaceOutcome? o) => o == null
        ? "no finish"
        : $"frame {o.FinishFrame}, rank {o.Rank} ({(o.Won ? "won" : "lost")}), {o.RedDeaths} caught by the watcher, {o.ObstacleDeaths} by obstacles, poses {o.PositionsHash:x16}";

    public void Dispose()
    {
        reader.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
