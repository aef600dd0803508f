using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>One simulated race: how the player's runner did and who was eliminated by what.</summary>
public sealed record RaceResult(int Level, int Seed, bool Finished, bool Won, int Rank, float Seconds, int Coins,
    int WatcherEliminations, IReadOnlyDictionary<string, int> ObstacleEliminations, IReadOnlyDictionary<string, int> ComputerRunnersCaught,
    int Exceptions, string? FirstError, ReplayFile? Replay, bool Bonus = false);

/// <summary>A level's figures over its races.</summary>
public sealed record LevelSummary(int Level, int Races, int Unfinished, double WinRate, double AverageRank, double Rank90,
    double WatcherEliminations, IReadOnlyDictionary<string, double> ObstacleEliminations, double AverageSeconds, double AverageCoins,
    IReadOnlyDictionary<string, double> ComputerRunnersCaught,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)] bool Bonus = false)
{
    /// <summary>The level as the table shows it: a bonus level carries a "b".</summary>
    public string Label => Level.ToString(CultureInfo.InvariantCulture) + (Bonus ? "b" : "");
}

/// <summary>
/// How fast a simulation ran: its races per second over the whole run, and game seconds per real second and per
/// processor second for one race alone and for the races side by side. Per real second shows what the machine
/// gave (other programs take cores too); per processor second what the races cost each other.
/// </summary>
public sealed record SimulationSpeed(int Races, int Workers, double Seconds, double AloneSpeed, double SideBySideSpeed,
    double AloneCpuSpeed = double.NaN, double SideBySideCpuSpeed = double.NaN)
{
    public double RacesPerSecond => Races / Seconds;
    /// <summary>Side-by-side speed per worker over the speed of one race alone (1 when nothing is shared).</summary>
    public double PerCoreEfficiency => SideBySideSpeed / (Workers * AloneSpeed);
    /// <summary>Game seconds per processor second side by side over one race alone's (1 when the races cost each other nothing).</summary>
    public double ProcessorEfficiency => SideBySideCpuSpeed / AloneCpuSpeed;

    public string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        var s = string.Format(inv, "{0} races in {1:0.0} s: {2:0.0} races/s on {3} workers", Races, Seconds, RacesPerSecond, Workers);
        if (double.IsFinite(PerCoreEfficiency))
            s += string.Format(inv, "; one race alone {0:0}x real time, side by side {1:0}x ({2:0.0}x one race alone): per-core efficiency {3:0%}",
                AloneSpeed, SideBySideSpeed, SideBySideSpeed / AloneSpeed, PerCoreEfficiency);
        if (double.IsFinite(ProcessorEfficiency))
            s += string.Format(inv, "; per processor second {0:0}x alone, {1:0}x side by side ({2:0%})", AloneCpuSpeed, SideBySideCpuSpeed, ProcessorEfficiency);
        return s;
    }
}

/// <summary>
/// Runs races headless, each in its own world on its own worker thread, with the autoplayer in the player's
/// place, and sums them up per level. Every race is deterministic from its seed.
/// </summary>
public static class BalanceSimulator
{
    public const int MaxRaceFrames = 60 * 300;

    public static int RaceSeed(int baseSeed, int level, int index) => unchecked(baseSeed + level * 100003 + index * 7919);

    /// <param name="bonus">race the level as a bonus level (drawn from the bonus sections, won at any place)</param>
    public static RaceResult RunRace(int level, int seed, AutoplaySkill skill, string? cohort, bool bonus = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(new HostOptions { Seed = seed, DataDirectory = data, LogToConsole = false });
            host.Start(new GameSetup
            {
                StartScene = GameManager.GameSceneName,
                Cohort = cohort,
                RecordReplays = true,
                SaveReplays = false,
                AnalyticsLogPath = Path.Combine(data, "analytics.jsonl"),
                // saved before the recorder starts, so a flagged race's replay is the same bonus race
                BeforeStart = w => { w.Settings.SetInt("Level", level); if (bonus) w.Settings.SetInt("BonusLevel", 1); w.Settings.Save(); },
            });
            var auto = new SkilledAutoplayer(skill, seed);
            var watcherElims = 0;
            var byKind = new Dictionary<string, int>(StringComparer.Ordinal);
            var caught = new Dictionary<string, int>(StringComparer.Ordinal);
            EventManager? listening = null;
            void OnLost(PlayerLostEvent e)
            {
                if (e.isByCounter)
                {
                    watcherElims++;
                    if (e.playerId != 0) caught[RunnerKey(e.playerId)] = caught.GetValueOrDefault(RunnerKey(e.playerId)) + 1;
                }
                else
                {
                    var runner = host.World.Scenes.FindObjectsOfType<Character>().FirstOrDefault(c => c.playerId == e.playerId);
                    var kind = runner?.eliminatedBy ?? NearestObstacleKind(host.World, e.losePosition);
                    if (runner != null) runner.eliminatedBy = null;
                    byKind[kind] = byKind.GetValueOrDefault(kind) + 1;
                }
            }
            host.BeforeFrame = w =>
            {
                auto.Drive(w);
                var bus = EventManager.Instance;
                if (bus != null && !ReferenceEquals(bus, listening)) { listening = bus; bus.AddListener<PlayerLostEvent>(OnLost); }
            };
            var recorder = ReplayRecorder.Of(host.World)!;
            bool finished = host.RunUntil(() => recorder.LastRace != null || host.World.ExceptionCount > 0, MaxRaceFrames) && recorder.LastRace != null;
            var gm = GameManager.Instance;
            var outcome = recorder.LastRace?.Outcome;
            bool flagged = !finished || host.World.ExceptionCount > 0;
            return new RaceResult(level, seed, finished, outcome?.Won ?? false, outcome?.Rank ?? 5,
                (float)host.World.Time.GameTime, gm?.coinAmountForLevel ?? 0, watcherElims, byKind, caught,
                host.World.ExceptionCount, host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message.Split('\n')[0]).FirstOrDefault(),
                flagged ? recorder.LastRace ?? recorder.Capture() : null, bonus);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Computer runners by their id: nicknames are drawn anew for every race, the places on the start line are not.</summary>
    public static string RunnerKey(int id) => "runner" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kind of the obstacle nearest to where a runner fell; "fall" when none is close.</summary>
    public static string NearestObstacleKind(World world, System.Numerics.Vector3 at)
    {
        string kind = "fall";
        float best = 6f * 6f;
        foreach (var h in world.Scenes.FindObjectsOfType<Hazard>())
        {
            float d = System.Numerics.Vector3.DistanceSquared(h.Transform.Position, at);
            if (d < best) { best = d; kind = h.GetType().Name; }
        }
        return kind;
    }

    /// <summary>
    /// Runs every race on all cores; <paramref name="progress"/> hears each finished race and <paramref name="speed"/>
    /// how fast they went against one race alone.
    /// </summary>
    public static List<RaceResult> Run(IReadOnlyList<int> levels, int races, AutoplaySkill skill, string? cohort, int baseSeed,
        Action<int, int>? progress = null, int? workers = null, bool bonus = false, Action<SimulationSpeed>? speed = null)
    {
        var jobs = levels.SelectMany(l => Enumerable.Range(0, races).Select(i => (Level: l, Index: i))).ToArray();
        var results = new RaceResult[jobs.Length];
        int done = 0;
        int threads = Math.Max(1, workers ?? Environment.ProcessorCount);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        void Race(int i)
        {
            var (level, index) = jobs[i];
            results[i] = RunRace(level, RaceSeed(baseSeed, level, index), skill, cohort, bonus);
            progress?.Invoke(Interlocked.Increment(ref done), jobs.Length);
        }
        // with races to spare, the first runs alone to warm the code up and the last alone, on warm code, as the
        // one-core reference for the races run side by side between them
        bool reference = threads > 1 && jobs.Length > threads + 1;
        int first = reference ? 1 : 0, end = reference ? jobs.Length - 1 : jobs.Length;
        if (reference) Race(0);
        // every race builds a world of its own: the collector's background mode only adds threads that compete
        // with the races for the cores, so collections are done in one go while the races run side by side
        var mode = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.Batch;
        double sideStart = clock.Elapsed.TotalSeconds;
        var self = System.Diagnostics.Process.GetCurrentProcess();
        var cpuStart = self.TotalProcessorTime;
        try
        {
            Parallel.For(first, end, new ParallelOptions { MaxDegreeOfParallelism = threads }, Race);
        }
        finally
        {
            System.Runtime.GCSettings.LatencyMode = mode;
        }
        double sideSeconds = clock.Elapsed.TotalSeconds - sideStart;
        self.Refresh();
        double sideCpu = (self.TotalProcessorTime - cpuStart).TotalSeconds;
        double aloneSpeed = double.NaN, aloneCpu = double.NaN;
        if (reference)
        {
            double t = clock.Elapsed.TotalSeconds;
            var c = self.TotalProcessorTime;
            Race(jobs.Length - 1);
            self.Refresh();
            aloneSpeed = results[^1].Seconds / (clock.Elapsed.TotalSeconds - t);
            aloneCpu = results[^1].Seconds / (self.TotalProcessorTime - c).TotalSeconds;
        }
        double sideGame = 0;
        for (int i = first; i < end; i++) sideGame += results[i].Seconds;
        speed?.Invoke(new SimulationSpeed(jobs.Length, Math.Min(threads, Math.Max(1, end - first)), clock.Elapsed.TotalSeconds,
            aloneSpeed, sideSeconds > 0 ? sideGame / sideSeconds : double.NaN, aloneCpu, sideCpu > 0 ? sideGame / sideCpu : double.NaN));
        return results.ToList();
    }

    public static List<LevelSummary> Summarise(IEnumerable<RaceResult> results) => results
        .GroupBy(r => (r.Level, r.Bonus)).OrderBy(g => g.Key.Level).ThenBy(g => g.Key.Bonus)
        .Select(g =>
        {
            var rs = g.ToList();
            var ranks = rs.Where(r => r.Finished).Select(r => (double)r.Rank).Order().ToList();
            double n = rs.Count;
            return new LevelSummary(g.Key.Level, rs.Count, rs.Count(r => !r.Finished), rs.Count(r => r.Won) / n,
                ranks.Count == 0 ? 0 : ranks.Average(), Percentile(ranks, 0.9), rs.Sum(r => r.WatcherEliminations) / n,
                PerRace(rs.Select(r => r.ObstacleEliminations), n), rs.Average(r => (double)r.Seconds), rs.Average(r => (double)r.Coins),
                PerRace(rs.Select(r => r.ComputerRunnersCaught), n), g.Key.Bonus);
        }).ToList();

    /// <summary>Nearest-rank percentile of sorted values (0 when there are none).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    private static IReadOnlyDictionary<string, double> PerRace(IEnumerable<IReadOnlyDictionary<string, int>> counts, double races)
    {
        var sum = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var c in counts)
            foreach (var (k, v) in c) sum[k] = sum.GetValueOrDefault(k) + v;
        return sum.ToDictionary(kv => kv.Key, kv => kv.Value / races);
    }

    public static string Table(IEnumerable<LevelSummary> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level  races  unfinished  win%   avg rank  p90 rank  watcher/race  obstacles/race  seconds  coins  caught (computer runners, per race)");
        foreach (var s in levels)
        {
            string obstacles = string.Join(" ", s.ObstacleEliminations.Select(kv => $"{kv.Key}={kv.Value:0.00}"));
            string caught = string.Join(" ", s.ComputerRunnersCaught.Select(kv => $"{kv.Key}={kv.Value:0.00}"));
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Label,5}  {s.Races,5}  {s.Unfinished,10}  {s.WinRate * 100,5:0.0}  {s.AverageRank,8:0.00}  {s.Rank90,8:0}  {s.WatcherEliminations,12:0.00}  {(obstacles.Length == 0 ? "-" : obstacles),14}  {s.AverageSeconds,7:0.0}  {s.AverageCoins,5:0.0}  {caught}"));
        }
        if (levels.Any(s => s.Bonus)) sb.AppendLine("b: raced as a bonus level (bonus sections; any place wins)");
        return sb.ToString();
    }

    /// <summary>What went wrong, for the lines under the table: races that raised exceptions or never finished.</summary>
    public static string Faults(IReadOnlyList<RaceResult> results)
    {
        var sb = new StringBuilder();
        var failed = results.Where(r => r.Exceptions > 0).ToList();
        var unfinished = results.Count(r => !r.Finished);
        if (failed.Count > 0)
        {
            sb.AppendLine($"{failed.Count} races raised exceptions:");
            foreach (var g in failed.GroupBy(r => r.FirstError ?? "?").Take(5))
                sb.AppendLine($"  {g.Count()} x {g.Key} (e.g. level {g.First().Level}{(g.First().Bonus ? " bonus" : "")} seed {g.First().Seed})");
        }
        if (unfinished > 0) sb.AppendLine($"{unfinished} races did not finish within {MaxRaceFrames / 60} s of game time");
        return sb.ToString();
    }

    public static string Csv(IEnumerable<LevelSummary> levels)
    {
        var sb = new StringBuilder("level,races,unfinished,win_rate,average_rank,rank_p90,watcher_eliminations,obstacle_eliminations,average_seconds,average_coins,computer_runners_caught\n");
        foreach (var s in levels)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Label},{s.Races},{s.Unfinished},{s.WinRate:0.####},{s.AverageRank:0.####},{s.Rank90},{s.WatcherEliminations:0.####},\"{string.Join(";", s.ObstacleEliminations.Select(kv => $"{kv.Key}={kv.Value:0.####}"))}\",{s.AverageSeconds:0.###},{s.AverageCoins:0.###},\"{string.Join(";", s.ComputerRunnersCaught.Select(kv => $"{kv.Key}={kv.Value:0.####}"))}\""));
        return sb.ToString();
    }

    public static string Json(IEnumerable<LevelSummary> levels) =>
        JsonSerializer.Serialize(levels, new JsonSerializerOptions { WriteIndented = true });
}
