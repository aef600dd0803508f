using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Records a world from its first frame: each frame's length and input. When a race ends it captures the
/// session so far as a <see cref="ReplayFile"/>, which a fresh world plays back to the same end.
/// </summary>
public sealed class ReplayRecorder
{
    public const string FolderName = "replays";
    public const string Extension = ".fdreplay";
    public const int KeptReplays = 20;

    private readonly World world;
    private readonly MemoryStream frames = new();
    private readonly BinaryWriter writer;
    private readonly FrameEncoder encoder = new();
    private readonly ReplayFile header;
    private int frameCount;
    private GameManager? finished;

    private ReplayRecorder(World world, ReplayFile header)
    {
        this.world = world;
        this.header = header;
        writer = new BinaryWriter(frames, Encoding.UTF8, leaveOpen: true);
        world.BeforeUpdate += RecordFrame;
        world.EndOfFrame += WatchForFinish;
    }

    /// <summary>Write every finished race into the data folder's replay folder (the last 20 are kept).</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>Raised with each finished race's replay (the simulator keeps the ones it flags).</summary>
    public event Action<ReplayFile>? RaceRecorded;

    public ReplayFile? LastRace { get; private set; }

    /// <summary>The tuning overlay opened: every race recorded from now on says it may not repeat.</summary>
    public void MarkTuned() => header.Tuned = true;
    public string? LastSavedPath { get; private set; }

    public static ReplayRecorder? Of(World world) => world.GetService<ReplayRecorder>();

    /// <summary>Starts recording; call before the first frame, while the data folder still holds what the world started from.</summary>
    public static ReplayRecorder Install(World world, int seed, string? cohort, string? language, string? startScene, bool creative = false, string? remoteConfigPath = null)
    {
        var header = new ReplayFile
        {
            Seed = seed,
            Cohort = cohort,
            Language = language,
            StartScene = startScene,
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            Creative = creative,
        };
        foreach (var path in world.Storage.ListFiles())
        {
            var name = Path.GetFileName(path);
            if (!ReplayFile.IsCarriedFile(name)) continue;
            var bytes = world.Storage.ReadAllBytes(name);
            if (bytes != null && bytes.Length <= 4 << 20) header.DataFiles[name] = bytes;
        }
        // a configuration read from elsewhere travels as the data folder's own, where the replay reads it
        if (remoteConfigPath != null)
        {
            header.DataFiles.Remove(ReplayFile.RemoteConfigFile);
            try
            {
                if (File.Exists(remoteConfigPath) && new FileInfo(remoteConfigPath).Length <= 4 << 20)
                    header.DataFiles[ReplayFile.RemoteConfigFile] = File.ReadAllBytes(remoteConfigPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var recorder = new ReplayRecorder(world, header);
        world.SetService(recorder);
        return recorder;
    }

    private void RecordFrame()
    {
        var clock = world.Time;
        encoder.Write(writer, clock.UnscaledDeltaTime, clock.RealtimeSinceStartup, clock.UnscaledTime, world.Input.Current);
        frameCount++;
    }

    /// <summary>
    /// The session so far (an unfinished race the simulator flags). Its outcome is the race as it stands now, so a
    /// replay of it can still be checked pose for pose; none when no race is on.
    /// </summary>
    public ReplayFile Capture()
    {
        var gm = GameManager.Instance;
        return gm == null ? Build(null, 0) : Build(OutcomeOf(gm, world.Time.FrameCount), gm.levelPlayed);
    }

    private void WatchForFinish()
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.gameIsOver || ReferenceEquals(gm, finished)) return;
        finished = gm;
        var replay = Build(OutcomeOf(gm, world.Time.FrameCount), gm.levelPlayed);
        LastRace = replay;
        RaceRecorded?.Invoke(replay);
        if (AutoSave) LastSavedPath = Save(world, replay);
    }

    private ReplayFile Build(RaceOutcome? outcome, int level)
    {
        writer.Flush();
        return new ReplayFile
        {
            Seed = header.Seed,
            Cohort = header.Cohort,
            Language = header.Language,
            StartScene = header.StartScene,
            Level = level,
            ScreenWidth = header.ScreenWidth,
            ScreenHeight = header.ScreenHeight,
            Creative = header.Creative,
            Tuned = header.Tuned,
            DataFiles = header.DataFiles,
            Outcome = outcome,
            Frames = frames.ToArray(),
            FrameCount = frameCount,
        };
    }

    public static RaceOutcome OutcomeOf(GameManager gm, long frame)
    {
        // FNV-1a over every runner's exact pose: a replay that drifts by one bit shows here
        ulong hash = 14695981039346656037UL;
        foreach (var c in gm.characterScripts)
        {
            if (c == null || !c.IsAttached) continue;
            var p = c.Transform.Position;
            foreach (float v in new[] { p.X, p.Y, p.Z })
            {
                hash ^= (uint)BitConverter.SingleToInt32Bits(v);
                hash *= 1099511628211UL;
            }
        }
        return new RaceOutcome(frame, gm.playerRanking, gm.playerWon, gm.amountOfRedDeaths, gm.amountOfObstacleDeaths, hash);
    }

    /// <summary>Writes a replay into the data folder's replay folder and trims it to the newest 20; null when it could not.</summary>
    public static string? Save(World world, ReplayFile replay)
    {
        try
        {
            var dir = Path.Combine(world.Storage.Root, FolderName);
            Directory.CreateDirectory(dir);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, $"race-{stamp}-level{replay.Level}{Extension}");
            AtomicFile.Write(path, replay.ToBytes(), flushToDisk: false);
            var old = new DirectoryInfo(dir).GetFiles("*" + Extension)
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(KeptReplays);
            foreach (var f in old) f.Delete();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a data folder that cannot be written was reported once already, at start
            if (world.Storage.WriteProblem == null) world.Log.Write(LogLevel.Warning, $"Could not save the race's replay: {e.Message}");
            return null;
        }
    }
}
