using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Benchmarks;

/// <summary>
/// The performance report: headless simulation speed of a whole race on one core, the logic frame cost and
/// allocations per frame in that race, scene reload time and resident memory, against their targets. Prints a
/// table and writes it to docs/performance.md (found from the working folder up) with the date and machine.
/// </summary>
public static class ReportBench
{
    private sealed record Row(string Figure, string Value, string Target, bool? Met);

    public static void Run()
    {
        var rows = new List<Row>();
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // warm until the tiered compiler has settled, so the figures are of steady running (the simulator's
            // hundreds of races in one process), not of compiling: it recompiles hot code in batches after a quiet
            // spell, ten times longer a spell when the process sees one core, so one warm-up race left the measured
            // one running half-compiled code, and on one core even quiet races come between batches
            var warm = Stopwatch.StartNew();
            double atLeast = Environment.ProcessorCount == 1 ? 40 : 10;
            int quiet = 0, warmRaces = 0;
            while ((quiet < 3 || warm.Elapsed.TotalSeconds < atLeast) && warm.Elapsed.TotalSeconds < 120)
            {
                long before = JitInfo.GetCompiledMethodCount();
                RunRace(data, seed: 2 + warmRaces++ % 2, out _, out _, out _);
                quiet = JitInfo.GetCompiledMethodCount() - before < 5 ? quiet + 1 : 0;
            }
            Console.WriteLine($"warmed up with {warmRaces} races in {warm.Elapsed.TotalSeconds:0} s");
            var wall = RunRace(data, seed: 4, out double simSeconds, out var frameUs, out double bytesPerFrame);
            double speed = simSeconds / wall;
            Array.Sort(frameUs);
            double median = frameUs[frameUs.Length / 2] / 1000, p99 = frameUs[(int)(frameUs.Length * 0.99)] / 1000;
            rows.Add(new("headless simulation speed (one core, whole race)", $"{speed:0}x real time", ">= 250x", speed >= 250));
            rows.Add(new("headless race frame, median / p99 (logic + physics)", $"{median:0.000} / {p99:0.000} ms", "-", null));
            rows.Add(new("allocated per frame in a race", $"{bytesPerFrame:0} B", "< 1024 B", bytesPerFrame < 1024));
            double reload = ReloadMs(data);
            rows.Add(new("race scene reload (median of 10)", $"{reload:0.0} ms", "< 150 ms", reload < 150));
            long rss = Process.GetCurrentProcess().WorkingSet64;
            rows.Add(new("resident memory after the runs", $"{rss / 1048576.0:0} MB", "< 250 MB", rss < 250L * 1048576));
            rows.Add(new("window frame cost with drawing, start-up to first frames", "see the draw benchmark; not part of this headless report", "< 8 ms median, < 16 ms p99; 0.5 s / 1.0 s", null));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        var table = Table(rows);
        Console.Write(table);
        var doc = FindDoc();
        if (doc == null) return;
        var sb = new StringBuilder();
        sb.AppendLine("# Performance");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run -c Release --project bench/Benchmarks -- report`.");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"- date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- machine: {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, {Environment.ProcessorCount} logical cores, .NET {Environment.Version}");
        sb.AppendLine();
        sb.Append(table);
        File.WriteAllText(doc, sb.ToString());
        Console.WriteLine($"written to {Path.GetRelativePath(Environment.CurrentDirectory, doc)}");
    }

    /// <summary>One level-2 race with the expert autoplayer; gives wall seconds and, per frame, microseconds.</summary>
    private static double RunRace(string data, int seed, out double simSeconds, out double[] frameUs, out double bytesPerFrame)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed, DataDirectory = data, LogToConsole = false });
        host.Start(new GameSetup
        {
            StartScene = GameManager.GameSceneName,
            AnalyticsLogPath = Path.Combine(data, "analytics.jsonl"),
            BeforeStart = w => w.Settings.SetInt("Level", 2),
        });
        var hands = new SkilledAutoplayer(AutoplaySkill.Expert, seed);
        var world = host.World;
        var times = new List<double>(6000);
        var sw = new Stopwatch();
        var total = Stopwatch.StartNew();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (frames < 60 * 120 && GameManager.Instance is not { gameIsOver: true })
        {
            hands.Drive(world);
            sw.Restart();
            world.Step(1f / 60f);
            times.Add(sw.Elapsed.TotalMicroseconds);
            frames++;
        }
        double wall = total.Elapsed.TotalSeconds;
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Math.Max(1, frames);
        simSeconds = world.Time.GameTime;
        frameUs = times.ToArray();
        return wall;
    }

    private static double ReloadMs(string data)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 7, DataDirectory = data, LogToConsole = false });
        host.Start(new GameSetup { StartScene = GameManager.GameSceneName, AnalyticsLogPath = Path.Combine(data, "analytics.jsonl") });
        host.RunFrames(5);
        var times = new double[10];
        for (int i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            host.World.Scenes.LoadSceneNow(GameManager.GameSceneName);
            host.RunFrames(1);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    private static string Table(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| figure | measured | target | met |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var r in rows) sb.AppendLine($"| {r.Figure} | {r.Value} | {r.Target} | {(r.Met is { } m ? (m ? "yes" : "NO") : "-")} |");
        return sb.ToString();
    }

    private static string? FindDoc()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "docs", "performance.md");
        return null;
    }
}
