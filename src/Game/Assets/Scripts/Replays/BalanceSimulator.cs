using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// One simulated race: how the player's runner did and who was eliminated by what. The obstacle and watcher
/// figures count every runner; <see cref="PlayerEliminations"/> counts the player's runner alone, by cause
/// ("watcher", an obstacle's kind, or "fall").
/// </summary>
public sealed record RaceResult(int Level, int Seed, bool Finished, bool Won, int Rank, float Seconds, int Coins,
    int WatcherEliminations, IReadOnlyDictionary<string, int> ObstacleEliminations, IReadOnlyDictionary<string, int> ComputerRunnersCaught,
    int Exceptions, string? FirstError, ReplayFile? Replay, bool Bonus = false)
{
    public IReadOnlyDictionary<string, int> PlayerEliminations { get; init; } = new Dictionary<string, int>();
    /// <summary>Runners of any kind seen running on the spot for a second (<see cref="StallWatch"/>).</summary>
    public int Stalls { get; init; }
    public int PlayerStalls { get; init; }
    public string? FirstStall { get; init; }
    public AutoplaySkill Skill { get; init; } = AutoplaySkill.Expert;

    /// <summary>Lost without being eliminated once: the computer runners were simply faster.</summary>
    public bool LostOnPace => Finished && !Won && PlayerEliminations.Count == 0;
}

/// <summary>How often one cause eliminated the player's runner: share of races with at least one, and count per race.</summary>
public sealed record CauseFigure(double Races, double PerRace);

/// <summary>A level's figures over its races.</summary>
public sealed record LevelSummary(int Level, int Races, int Unfinished, double WinRate, double AverageRank, double Rank90,
    double WatcherEliminations, IReadOnlyDictionary<string, double> ObstacleEliminations, double AverageSeconds, double AverageCoins,
    IReadOnlyDictionary<string, double> ComputerRunnersCaught,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)] bool Bonus = false)
{
    public string Skill { get; init; } = "expert";
    /// <summary>95 % interval of the win rate (Wilson's, which stays inside 0..1 at 0 % and 100 %).</summary>
    public double WinLow { get; init; }
    public double WinHigh { get; init; }
    /// <summary>Share of races lost with no elimination of the player's runner.</summary>
    public double PaceLosses { get; init; }
    /// <summary>Share of races in which the player's runner was eliminated at least once, by anything.</summary>
    public double PlayerOut { get; init; }
    public IReadOnlyDictionary<string, CauseFigure> PlayerEliminations { get; init; } = new Dictionary<string, CauseFigure>();
    public double StallsPerRace { get; init; }
    public double StallRaces { get; init; }
    public double PlayerStallsPerRace { get; init; }

    /// <summary>The level as the table shows it: a bonus level carries a "b", a normal level never.</summary>
    public string Label => Level.ToString(CultureInfo.InvariantCulture) + (Bonus ? "b" : "");

    /// <summary>The cause that eliminated the player's runner in the most races, with that share.</summary>
    public (string Cause, double Races) WorstCause => PlayerEliminations.Count == 0 ? ("-", 0)
        : PlayerEliminations.OrderByDescending(kv => kv.Value.Races).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value.Races)).First();
}

/// <summary>
/// How fast a simulation ran: its races per second over the whole run, and game seconds per real second and per
/// processor second for one race alone and for the races side by side. Per real second shows what the machine
/// gave (other programs take cores too); per processor second what the races cost each other.
/// </summary>
public sealed record SimulationSpeed(int Races, int Workers, double Seconds, double AloneSpeed, double SideBySideSpeed,
    double AloneCpuSpeed = double.NaN, double SideBySideCpuSpeed = double.NaN)
{
    /// <summary>Managed bytes the races side by side allocated, per race (0 when not measured).</summary>
    public double BytesPerRace { get; init; }
    /// <summary>Share of the side-by-side run's real time that the collector held every race paused.</summary>
    public double CollectorPause { get; init; } = double.NaN;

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
        if (BytesPerRace > 0 && double.IsFinite(CollectorPause))
            s += string.Format(inv, "; {0:0.0} MB allocated per race, collector pauses {1:0%} of the time", BytesPerRace / 1048576, CollectorPause);
        return s;
    }
}

/// <summary>
/// Runs races headless, each in its own world on its own worker thread, with the autoplayer in the player's
/// place, and sums them up per level. Every race is deterministic from its seed.
/// </summary>
public static class BalanceSimulator
{
    /// <summary>
    /// 18000 frames, or 300 seconds at 60 frames a second. Faults divides by the same 60 to print
    /// the limit, so change both together.
    /// </summary>
    public const int MaxRaceFrames = 60 * 300;

    /// <summary>
    /// Depends only on its arguments, so a race gets the same seed whatever worker runs it. With
    /// base 1, level 2 and index 3 it is 1 + 200006 + 23757 = 223764. The two factors share no
    /// divisor, so short of overflow two races of one base can collide only if their indexes differ
    /// by at least 100003. Overflow wraps instead of throwing.
    /// </summary>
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
            var playerOut = new Dictionary<string, int>(StringComparer.Ordinal);
            var stalls = new StallWatch();
            EventManager? listening = null;
            void OnLost(PlayerLostEvent e)
            {
                if (e.isByCounter)
                {
                    watcherElims++;
                    if (e.playerId == 0) playerOut["watcher"] = playerOut.GetValueOrDefault("watcher") + 1;
                    if (e.playerId != 0) caught[RunnerKey(e.playerId)] = caught.GetValueOrDefault(RunnerKey(e.playerId)) + 1;
                }
                else
                {
                    var runner = host.World.Scenes.FindObjectsOfType<Character>().FirstOrDefault(c => c.playerId == e.playerId);
                    var kind = runner?.eliminatedBy ?? NearestObstacleKind(host.World, e.losePosition);
                    if (runner != null) runner.eliminatedBy = null;
                    byKind[kind] = byKind.GetValueOrDefault(kind) + 1;
                    if (e.playerId == 0) playerOut[kind] = playerOut.GetValueOrDefault(kind) + 1;
                }
            }
            host.BeforeFrame = w =>
            {
                auto.Drive(w);
                stalls.Sample(w);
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
                flagged ? recorder.LastRace ?? recorder.Capture() : null, gm?.isBonusLevel ?? bonus)
            {
                PlayerEliminations = playerOut,
                Stalls = stalls.Stalls,
                PlayerStalls = stalls.PlayerStalls,
                FirstStall = stalls.Seen.FirstOrDefault(),
                Skill = skill,
            };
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
        // Squared to match DistanceSquared. An obstacle 5 units away (25) qualifies, one 7 units
        // away (49) does not, and of two equally near the first found is kept.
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
        // with races to spare, the first runs alone to warm the code up and the last few alone, on warm code, as
        // the one-core reference for the races run side by side between them (the median of three, as one race
        // alone on a shared machine can land on a busy moment)
        bool reference = threads > 1 && jobs.Length > threads + 1;
        int alone = reference ? (jobs.Length > threads + 6 ? 3 : 1) : 0;
        int first = reference ? 1 : 0, end = jobs.Length - alone;
        if (reference) Race(0);
        // every race builds a world of its own: the collector's background mode only adds threads that compete
        // with the races for the cores, so collections are done in one go while the races run side by side
        var mode = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.Batch;
        double sideStart = clock.Elapsed.TotalSeconds;
        var self = System.Diagnostics.Process.GetCurrentProcess();
        var cpuStart = self.TotalProcessorTime;
        long bytesStart = GC.GetTotalAllocatedBytes();
        var pauseStart = GC.GetTotalPauseDuration();
        try
        {
            // one race at a time to whichever worker is free, the higher levels (the longer races) first, so the
            // run does not end on a few long races with the other cores idle
            var order = Enumerable.Range(first, end - first).OrderByDescending(i => jobs[i].Level).ThenBy(i => i).ToArray();
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = threads }, Race);
        }
        finally
        {
            System.Runtime.GCSettings.LatencyMode = mode;
        }
        double sideSeconds = clock.Elapsed.TotalSeconds - sideStart;
        self.Refresh();
        double sideCpu = (self.TotalProcessorTime - cpuStart).TotalSeconds;
        long sideBytes = GC.GetTotalAllocatedBytes() - bytesStart;
        double sidePause = (GC.GetTotalPauseDuration() - pauseStart).TotalSeconds;
        double aloneSpeed = double.NaN, aloneCpu = double.NaN;
        if (reference)
        {
            var speeds = new List<double>();
            var cpuSpeeds = new List<double>();
            for (int i = end; i < jobs.Length; i++)
            {
                double t = clock.Elapsed.TotalSeconds;
                self.Refresh();
                var c = self.TotalProcessorTime;
                Race(i);
                self.Refresh();
                speeds.Add(results[i].Seconds / (clock.Elapsed.TotalSeconds - t));
                cpuSpeeds.Add(results[i].Seconds / (self.TotalProcessorTime - c).TotalSeconds);
            }
            speeds.Sort();
            cpuSpeeds.Sort();
            aloneSpeed = speeds[speeds.Count / 2];
            aloneCpu = cpuSpeeds[cpuSpeeds.Count / 2];
        }
        double sideGame = 0;
        for (int i = first; i < end; i++) sideGame += results[i].Seconds;
        speed?.Invoke(new SimulationSpeed(jobs.Length, Math.Min(threads, Math.Max(1, end - first)), clock.Elapsed.TotalSeconds,
            aloneSpeed, sideSeconds > 0 ? sideGame / sideSeconds : double.NaN, aloneCpu, sideCpu > 0 ? sideGame / sideCpu : double.NaN)
        {
            BytesPerRace = end > first ? sideBytes / (double)(end - first) : 0,
            CollectorPause = sideSeconds > 0 ? sidePause / sideSeconds : double.NaN,
        });
        return results.ToList();
    }

    public static List<LevelSummary> Summarise(IEnumerable<RaceResult> results) => results
        .GroupBy(r => (r.Skill, r.Level, r.Bonus)).OrderBy(g => g.Key.Skill).ThenBy(g => g.Key.Level).ThenBy(g => g.Key.Bonus)
        .Select(g =>
        {
            var rs = g.ToList();
            var ranks = rs.Where(r => r.Finished).Select(r => (double)r.Rank).Order().ToList();
            double n = rs.Count;
            int wins = rs.Count(r => r.Won);
            var (low, high) = WilsonInterval(wins, rs.Count);
            var causes = rs.SelectMany(r => r.PlayerEliminations.Keys).Distinct().Order(StringComparer.Ordinal)
                .ToDictionary(k => k, k => new CauseFigure(rs.Count(r => r.PlayerEliminations.ContainsKey(k)) / n, rs.Sum(r => r.PlayerEliminations.GetValueOrDefault(k)) / n));
            return new LevelSummary(g.Key.Level, rs.Count, rs.Count(r => !r.Finished), wins / n,
                ranks.Count == 0 ? 0 : ranks.Average(), Percentile(ranks, 0.9), rs.Sum(r => r.WatcherEliminations) / n,
                PerRace(rs.Select(r => r.ObstacleEliminations), n), rs.Average(r => (double)r.Seconds), rs.Average(r => (double)r.Coins),
                PerRace(rs.Select(r => r.ComputerRunnersCaught), n), g.Key.Bonus)
            {
                Skill = SkillName(g.Key.Skill),
                WinLow = low,
                WinHigh = high,
                PaceLosses = rs.Count(r => r.LostOnPace) / n,
                PlayerOut = rs.Count(r => r.PlayerEliminations.Count > 0) / n,
                PlayerEliminations = causes,
                StallsPerRace = rs.Sum(r => r.Stalls) / n,
                StallRaces = rs.Count(r => r.Stalls > 0) / n,
                PlayerStallsPerRace = rs.Sum(r => r.PlayerStalls) / n,
            };
        }).ToList();

    public static string SkillName(AutoplaySkill skill) => skill.ToString().ToLowerInvariant();

    /// <summary>Wilson's 95 % interval of a share: honest at 0 and n successes, where the plain one collapses to a point.</summary>
    public static (double Low, double High) WilsonInterval(int successes, int trials)
    {
        if (trials <= 0) return (0, 1);
        const double z = 1.959964;
        double n = trials, p = successes / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Nearest-rank percentile of sorted values (0 when there are none).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        // For 15 values and p = 0.9, 13.5 rounds up to rank 14, which is index 13. The clamp keeps
        // p = 0, which gives rank 0, on the first value.
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Divides by the number of races, not by the races that mention a key: 3 eliminations by one
    /// kind in 10 races give 0.3, even if they all fell in one race.
    /// </summary>
    private static IReadOnlyDictionary<string, double> PerRace(IEnumerable<IReadOnlyDictionary<string, int>> counts, double races)
    {
        var sum = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var c in counts)
            foreach (var (k, v) in c) sum[k] = sum.GetValueOrDefault(k) + v;
        return sum.ToDictionary(kv => kv.Key, kv => kv.Value / races);
    }

    /// <summary>
    /// One row per level: the player's result first (win rate with its interval, losses on pace, races with an
    /// elimination of the player's runner and the cause that did it most, stalled runners), then the whole field's
    /// figures (eliminations of all five runners, race length, coins, computer runners caught).
    /// </summary>
    public static string Table(IEnumerable<LevelSummary> levels)
    {
        var sb = new StringBuilder();
        var list = levels.ToList();
        foreach (var skill in list.Select(s => s.Skill).Distinct())
        {
            if (list.Select(s => s.Skill).Distinct().Count() > 1) sb.AppendLine($"skill {skill}");
            sb.AppendLine("level  races  unfin  win%  (95% interval)  pace%  out%  worst cause (races%)     avg rank  stalled/race  player out by cause (races% / per race)  |  all runners: watcher/race  obstacles/race  seconds  coins  caught (computer runners, per race)");
            foreach (var s in list.Where(s => s.Skill == skill))
            {
                var (cause, share) = s.WorstCause;
                string worst = cause == "-" ? "-" : string.Create(CultureInfo.InvariantCulture, $"{cause} ({share * 100:0}%)");
                string player = string.Join(" ", s.PlayerEliminations.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value.Races * 100:0}%/{kv.Value.PerRace:0.00}")));
                string obstacles = string.Join(" ", s.ObstacleEliminations.Select(kv => $"{kv.Key}={kv.Value:0.00}"));
                string caught = string.Join(" ", s.ComputerRunnersCaught.Select(kv => $"{kv.Key}={kv.Value:0.00}"));
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s.Label,5}  {s.Races,5}  {s.Unfinished,5}  {s.WinRate * 100,5:0.0} ({s.WinLow * 100,4:0}-{s.WinHigh * 100,3:0})  {s.PaceLosses * 100,11:0}  {s.PlayerOut * 100,4:0}  {worst,-23}  {s.AverageRank,8:0.00}  {s.StallsPerRace,12:0.00}  {(player.Length == 0 ? "-" : player)}  |  {s.WatcherEliminations:0.00}  {(obstacles.Length == 0 ? "-" : obstacles)}  {s.AverageSeconds:0.0}  {s.AverageCoins:0.0}  {(caught.Length == 0 ? "-" : caught)}"));
            }
        }
        if (list.Any(s => s.Bonus)) sb.AppendLine("b: raced as a bonus level (bonus sections; any place wins)");
        sb.AppendLine("pace%: lost with no elimination of the player's runner; out%: races with at least one; stalled: runners told to run that got under 0.1 m in a second");
        return sb.ToString();
    }

    /// <summary>The skills side by side, one row per level: win rate with its interval, and losses on pace.</summary>
    public static string Ladder(IEnumerable<LevelSummary> levels)
    {
        var list = levels.ToList();
        var skills = list.Select(s => s.Skill).Distinct().ToList();
        var sb = new StringBuilder("level");
        foreach (var k in skills) sb.Append(string.Create(CultureInfo.InvariantCulture, $"  {k + " win% (95%)",-21}  pace%"));
        sb.AppendLine("  stalled");
        foreach (var g in list.GroupBy(s => (s.Level, s.Bonus)).OrderBy(g => g.Key.Level))
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{g.First().Label,5}"));
            foreach (var k in skills)
            {
                var s = g.FirstOrDefault(x => x.Skill == k);
                if (s == null) sb.Append($"  {"-",-21}  {"-",5}");
                else sb.Append(string.Create(CultureInfo.InvariantCulture, $"  {s.WinRate * 100,5:0.0} ({s.WinLow * 100,3:0}-{s.WinHigh * 100,3:0}){"",-7}  {s.PaceLosses * 100,5:0}"));
            }
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Sum(s => s.StallsPerRace * s.Races),7:0}"));
        }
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
        if (unfinished > 0)
        {
            sb.AppendLine($"{unfinished} races did not finish within {MaxRaceFrames / 60} s of game time:");
            foreach (var r in results.Where(r => !r.Finished).Take(5))
                sb.AppendLine($"  level {r.Level}{(r.Bonus ? " bonus" : "")} seed {r.Seed} ({SkillName(r.Skill)})");
        }
        var stalled = results.Where(r => r.Stalls > 0).ToList();
        if (stalled.Count > 0)
        {
            sb.AppendLine($"{stalled.Count} races had a runner running on the spot:");
            foreach (var r in stalled.Take(5))
                sb.AppendLine($"  level {r.Level}{(r.Bonus ? " bonus" : "")} seed {r.Seed} ({SkillName(r.Skill)}): {r.FirstStall}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The table as CSV. The first columns stay as they always were (level, races, unfinished, win_rate, then the
    /// whole field's figures); the player's own figures follow, so older readers go on reading theirs.
    /// </summary>
    public static string Csv(IEnumerable<LevelSummary> levels)
    {
        var sb = new StringBuilder("level,races,unfinished,win_rate,average_rank,rank_p90,watcher_eliminations,obstacle_eliminations,average_seconds,average_coins,computer_runners_caught,"
            + "skill,win_low,win_high,pace_losses,player_out,player_eliminations,stalls_per_race,stall_races,player_stalls_per_race\n");
        foreach (var s in levels)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Label},{s.Races},{s.Unfinished},{s.WinRate:0.####},{s.AverageRank:0.####},{s.Rank90},{s.WatcherEliminations:0.####},\"{string.Join(";", s.ObstacleEliminations.Select(kv => $"{kv.Key}={kv.Value:0.####}"))}\",{s.AverageSeconds:0.###},{s.AverageCoins:0.###},\"{string.Join(";", s.ComputerRunnersCaught.Select(kv => $"{kv.Key}={kv.Value:0.####}"))}\","
                + $"{s.Skill},{s.WinLow:0.####},{s.WinHigh:0.####},{s.PaceLosses:0.####},{s.PlayerOut:0.####},\"{string.Join(";", s.PlayerEliminations.Select(kv => $"{kv.Key}={kv.Value.Races:0.####}/{kv.Value.PerRace:0.####}"))}\",{s.StallsPerRace:0.####},{s.StallRaces:0.####},{s.PlayerStallsPerRace:0.####}"));
        return sb.ToString();
    }

    /// <summary>
    /// Bonus is written only when true, through the attribute on LevelSummary; Label is a public
    /// property and is written too.
    /// </summary>
    public static string Json(IEnumerable<LevelSummary> levels) =>
        JsonSerializer.Serialize(levels, new JsonSerializerOptions { WriteIndented = true });
}
