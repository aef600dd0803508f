/*
 * Measures the game against its performance targets and writes the result as a table. Run warms
 * the process up, then gathers rows from headless races in this process, scene reloads, the
 * windowed game and the simulator, the last two as child processes timed by their output or a CSV
 * they write. RunHeadless, RunWindow and RunHeadlessLong reuse the same helpers to print part of
 * the figures without touching the document. RunRace is the shared unit of headless measurement,
 * Launch that of windowed measurement. Warm-up has to come before any headless figure, or the
 * races would be timed on code still being compiled.
 */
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
    /// <summary>
    /// Value is already formatted text, so the verdict has to be worked out where the row is made.
    /// Met is null for a row that has no target or could not be judged, and Table prints a dash for
    /// it.
    /// </summary>
    private sealed record Row(string Figure, string Value, string Target, bool? Met);

    /// <summary>
    /// Odd, so that when no launch fails the median is one of the measured times and not an average
    /// of two.
    /// </summary>
    private const int StartupRuns = 7;

    public static void Run()
    {
        // Read before any work, since the warm-up and the races raise the load themselves; the
        // second reading is taken when the document is put together.
        string loadBefore = LoadAverage();
        var rows = new List<Row>();
        // A new name per run keeps saved state from an earlier run out of these races. Everything
        // the report's games write goes below it and is deleted at the end.
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            WarmUp(data);
            rows.AddRange(HeadlessRows(data));
            double reload = ReloadMs(data);
            rows.Add(new("race scene reload (median of 10)", $"{reload:0.0} ms", "< 150 ms", reload < 150));
            // Sampled before WindowFigures, which opens windows in this very process and would add
            // the graphics driver's memory to the figure.
            long rss = Process.GetCurrentProcess().WorkingSet64;
            rows.Add(new("resident memory after the runs", $"{rss / 1048576.0:0} MB", "< 250 MB", rss < 250L * 1048576));
            WindowFigures(rows, data);
            rows.AddRange(SimulatorRows());
        }
        finally
        {
            // Clean-up is best effort: a file still held by a child process must not lose a report
            // that took minutes to measure.
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        var table = Table(rows);
        Console.Write(table);
        var doc = FindDoc();
        // Outside the repository there is no document to update, and the table on the console is
        // the whole result.
        if (doc == null) return;
        var sb = new StringBuilder();
        sb.AppendLine("# Performance");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run -c Release --project bench/Benchmarks -- report`.");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"- date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- machine: {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, {Environment.ProcessorCount} logical cores, .NET {Environment.Version}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- load average (1, 5, 15 min) before / after the run: {loadBefore} / {LoadAverage()}; the machine is shared, so window figures move with it");
        sb.AppendLine("- window figures: the real game as a child process in a 540×960 window on Xvfb with software GL; start-up figures are medians of " + StartupRuns + " launches, timed from process start to the line the game prints once the frame is on screen");
        sb.AppendLine();
        sb.Append(table);
        sb.AppendLine();
        sb.AppendLine("## Reading the figures");
        sb.AppendLine();
        sb.AppendLine("- The window frame is nearly all drawing. The software driver fills pixels only once drawn work is flushed to its rasteriser threads, so the scene pass flushes every few thousand triangles: the threads fill the first pieces while the main thread sets up the rest, instead of the whole frame after the swap. The main thread's share is mostly the driver's set-up per draw and per triangle (about 250 to 570 draws and 19,000 to 33,000 triangles a frame), the threads' share is shading pixels (the sand floor most, then the interface and the sky). Logic and physics together stay under half a millisecond.");
        sb.AppendLine("- The worker threads compete with everything else on the machine, so drawing, and its p99 most of all, rises with the load average above; compare figures taken at similar load.");
        sb.AppendLine("- Start-up: a bare window shows what the window library and the runtime cost on their own. The game adds building the world, the loading scene, its fonts' glyph atlases and the first shader compiles before its first frame; the menu follows once the services layer reports that it has started (its start delay) and the menu scene is built.");
        sb.AppendLine("- Every timing that has a bare reference was measured beside it in this run, and the ratio stands next to it: read the ratios when the load average above is high, as the absolute figures all rise with it. The bare scene draws the same race-sized geometry with bare raylib calls and a one-line lighting shader; the interface's bare row draws the same draw list's rectangles, sprites and glyphs (each glyph once, boxes square) one raylib call each.");
        sb.AppendLine("- The interface is drawn from one atlas in one blend mode: boxes, rounded corners (four quads a box) and every text block that has stayed the same for a frame (one quad a block, its outline included), so a screen goes to the driver as a few batches. What it costs above the bare row is mostly the rounded boxes' extra triangles, which the software rasteriser sets up one by one.");
        sb.AppendLine("- Resident memory of the window game is mostly fixed costs of software GL and the runtime: read from the process's memory map in one race, the GL driver's compiler library holds about 54 MB of code, the runtime's own libraries and compiled code about 35 MB, the driver's and the window library's heap (textures and render targets live there on the software rasteriser) about 45 MB and the managed heap about 20 MB.");
        sb.AppendLine("- The simulator's line gives its races side by side against one race alone (the median of three run on warm code after them), per real second (what the machine gave; on a loaded machine other programs hold cores) and per processor second (what the races cost each other: the collector pausing every race at once, shared caches). The races run in a child process started with the runtime set for throughput: a collector heap per core that collects in one go under a 256 MB ceiling, and code optimised from its first call. With the defaults the races ran side by side on code the tiered compiler had not finished (about half the speed per processor second of a race alone) and one collector thread stopped all fifteen while it worked through everyone's garbage. Every race builds a world of its own, so what a race allocates (its line gives it) is what the collector's pauses grow with; `dotnet run -c Release --project bench/Benchmarks -- race-alloc` shows it by type. Its memory peak is the child's, from the system.");
        sb.AppendLine("- Allocation per race frame is measured on settled code in one profile that keeps racing level 2; `race-alloc` lists what is left by type (particles' first bursts, bodies and objects a race creates as it goes, coroutine waits).");
        sb.AppendLine("- The headless speed is one race on one thread. On this shared machine the same build moves by up to a quarter from run to run with the host's state; `dotnet run -c Release --project bench/Benchmarks -- headless` prints five races and their spread.");
        // Replaces the whole document, so text edited there by hand is lost on the next run;
        // lasting notes belong in the lines above. The docs folder has to exist already.
        File.WriteAllText(doc, sb.ToString());
        Console.WriteLine($"written to {Path.GetRelativePath(Environment.CurrentDirectory, doc)}");
    }

    /// <summary>
    /// Only the headless race figures, for quick comparisons while working on speed: warm up as the report does,
    /// then several measured races of the same seed, each printed, and their medians. Writes nothing.
    /// </summary>
    public static void RunHeadless()
    {
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            WarmUp(data);
            var speeds = new List<double>();
            var medians = new List<double>();
            var bytes = new List<double>();
            var cpuSpeeds = new List<double>();
            // The seed stays the same, so the differences between the five races come from the
            // machine and the runtime, not from the course.
            for (int i = 0; i < 5; i++)
            {
                var wall = RunRace(data, seed: 4, out double simSeconds, out var frameUs, out double bytesPerFrame, out double cpu);
                Array.Sort(frameUs);
                // RunRace gives microseconds, hence the division by 1000. The array was sorted
                // just above, which both indexes rely on.
                double median = frameUs[frameUs.Length / 2] / 1000, p99 = frameUs[(int)(frameUs.Length * 0.99)] / 1000;
                // Simulated seconds per wall second: 60 s of race run in 0.2 s is 300x.
                speeds.Add(simSeconds / wall);
                // The processor time is the whole process's, so the collector's and compiler's
                // threads count too, and on a quiet machine it can exceed the wall time.
                cpuSpeeds.Add(simSeconds / cpu);
                medians.Add(median);
                bytes.Add(bytesPerFrame);
                Console.WriteLine($"race {i + 1}: {simSeconds / wall:0}x real time, frame median / p99 {median:0.000} / {p99:0.000} ms, {bytesPerFrame:0} B per frame; {simSeconds / cpu:0}x per processor second");
            }
            // on a shared machine the best race shows the code's own speed, the median what a run can expect, and
            // speed per processor second leaves out the time other programs held the core
            Console.WriteLine($"median: {MedianOf(speeds):0}x real time, frame median {MedianOf(medians):0.000} ms, {MedianOf(bytes):0} B per frame; best {speeds.Max():0}x; per processor second {MedianOf(cpuSpeeds):0}x");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Only the window race figures, for quick comparisons while working on drawing: the report's autoplayed race
    /// in a 540×960 window, several times, each printed with its split and the machine's load, then the medians.
    /// Writes nothing.
    /// </summary>
    public static void RunWindow()
    {
        // The game is expected in the benchmarks' own output folder; without it the run prints why
        // it was skipped.
        var app = Path.Combine(AppContext.BaseDirectory, "FreezeDash.dll");
        using var display = XDisplay.Open();
        if (display == null || !File.Exists(app))
        {
            Console.WriteLine("skipped: " + (display == null ? "no DISPLAY and no Xvfb" : "the game was not built next to the benchmarks"));
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var totals = new List<(double Median, double P99)>();
            var drawing = new List<(double Median, double P99)>();
            for (int i = 0; i < 5; i++)
            {
                var csv = Path.Combine(data, $"frame-times-{i}.csv");
                // A profile of its own for each race, so no race starts from the progress the one
                // before it saved.
                var profile = Path.Combine(data, "profile-" + i.ToString(CultureInfo.InvariantCulture));
                string load = LoadAverage();
                // No markers are passed, so this returns once the game has quit by itself or the
                // time limit has passed. The result is not needed: the CSV shows whether the race
                // ran.
                Launch(display, app, $"--scene game --level 2 --seed 4 --autoplay=expert --quit-after-race --frame-times \"{csv}\" --data-dir \"{profile}\"", waitForExit: true);
                var costs = File.Exists(csv) ? ReadFrameCosts(csv) : null;
                // A race without usable times is reported and left out of the medians, and the
                // remaining races still run.
                if (costs == null || costs.Count < 60)
                {
                    Console.WriteLine($"race {i + 1}: the game wrote no frame times");
                    continue;
                }
                // measured from the race's first second on, as in the report
                var racing = costs.Skip(60).ToList();
                // The parts are added frame by frame before the percentile is taken. Adding the
                // parts' own p99s would overstate it, as their slowest frames need not be the same
                // ones.
                var total = Percentiles(racing.Select(c => c.Logic + c.Physics + c.Drawing).ToArray());
                var logic = Percentiles(racing.Select(c => c.Logic).ToArray());
                var physics = Percentiles(racing.Select(c => c.Physics).ToArray());
                var draw = Percentiles(racing.Select(c => c.Drawing).ToArray());
                totals.Add(total);
                drawing.Add(draw);
                Console.WriteLine($"race {i + 1}: frame median / p99 {total.Median:0.00} / {total.P99:0.00} ms; logic {logic.Median:0.00} / {logic.P99:0.00}, " +
                                  $"physics {physics.Median:0.00} / {physics.P99:0.00}, drawing {draw.Median:0.00} / {draw.P99:0.00} ms; load before {load}");
            }
            // With no successful race there is nothing to take a median of, and MedianOf needs at
            // least one value.
            if (totals.Count == 0) return;
            Console.WriteLine($"median of {totals.Count}: frame {MedianOf(totals.Select(t => t.Median)):0.00} / {MedianOf(totals.Select(t => t.P99)):0.00} ms, " +
                              $"drawing {MedianOf(drawing.Select(t => t.Median)):0.00} / {MedianOf(drawing.Select(t => t.P99)):0.00} ms (target < 8 / < 16 ms)");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// For profiling: the same warm-up, then a hundred measured races of the same seed, so a profile or a count
    /// of instructions covers steady running only. When PERF_CTL_FIFO names a profiler's control pipe
    /// (perf --control fifo:...), the measured races are bracketed with enable and disable. Writes nothing.
    /// </summary>
    public static void RunHeadlessLong()
    {
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var control = Environment.GetEnvironmentVariable("PERF_CTL_FIFO");
        try
        {
            WarmUp(data);
            var speeds = new List<double>();
            double simTotal = 0, wallTotal = 0;
            // Sent after the warm-up, so a profiler started with its counters off records nothing
            // of the compiling.
            Profiler(control, "enable");
            for (int i = 0; i < 100; i++)
            {
                var wall = RunRace(data, seed: 4, out double simSeconds, out _, out _);
                speeds.Add(simSeconds / wall);
                // The totals give the overall speed, in which long races weigh more, beside the
                // median, in which each race counts once.
                simTotal += simSeconds;
                wallTotal += wall;
            }
            Profiler(control, "disable");
            Console.WriteLine($"{speeds.Count} races, {simTotal:0} simulated seconds: median {MedianOf(speeds):0}x real time, best {speeds.Max():0}x, overall {simTotal / wallTotal:0}x");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Does nothing without a control path, so RunHeadlessLong also works with no profiler
    /// attached. A failed write is reported on the error stream and the races go on.
    /// </summary>
    private static void Profiler(string? control, string command)
    {
        if (string.IsNullOrEmpty(control)) return;
        try { File.AppendAllText(control, command + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"profiler control: {e.Message}"); }
    }

    // warm until the tiered compiler has settled, so the figures are of steady running (the simulator's
    // hundreds of races in one process), not of compiling: it recompiles hot code in batches after a quiet
    // spell, ten times longer a spell when the process sees one core, so one warm-up race left the measured
    // one running half-compiled code, and on one core even quiet races come between batches
    internal static void WarmUp(string data)
    {
        var warm = Stopwatch.StartNew();
        // The least time to keep warming even when the races already look quiet: longer on one
        // core, where the recompiling comes in batches further apart.
        double atLeast = Environment.ProcessorCount == 1 ? 40 : 10;
        // quiet counts races in a row that compiled fewer than five methods; a single busier race
        // sets it back to zero.
        int quiet = 0, warmRaces = 0;
        // Ends when three quiet races in a row have passed and the least time is over, or after
        // 120 s whatever happens. For example, three quiet races by second 6 on a machine with
        // several cores still run on to second 10.
        while ((quiet < 3 || warm.Elapsed.TotalSeconds < atLeast) && warm.Elapsed.TotalSeconds < 120)
        {
            long before = JitInfo.GetCompiledMethodCount();
            // The remainder is taken before the addition, so the seeds go 2, 3, 2, 3 and so on.
            // The measured races use seed 4, a different race from those warmed on.
            RunRace(data, seed: 2 + warmRaces++ % 2, out _, out _, out _);
            quiet = JitInfo.GetCompiledMethodCount() - before < 5 ? quiet + 1 : 0;
        }
        Console.WriteLine($"warmed up with {warmRaces} races in {warm.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>
    /// Turns five measured races into three rows. Each figure is the median over the races of that
    /// race's own value, so one disturbed race does not move it; the lowest and highest speeds are
    /// printed beside it.
    /// </summary>
    private static List<Row> HeadlessRows(string data)
    {
        var rows = new List<Row>();
        // five races of the same seed: on a shared machine one race can land on a busy moment
        var speeds = new List<double>();
        var cpuSpeeds = new List<double>();
        var medians = new List<double>();
        var p99s = new List<double>();
        var bytes = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var wall = RunRace(data, seed: 4, out double simSeconds, out var frameUs, out double bytesPerFrame, out double cpu);
            // Sorting in place is fine because RunRace returns a new array for each race, and the
            // frame order is not needed here.
            Array.Sort(frameUs);
            speeds.Add(simSeconds / wall);
            cpuSpeeds.Add(simSeconds / cpu);
            medians.Add(frameUs[frameUs.Length / 2] / 1000);
            p99s.Add(frameUs[(int)(frameUs.Length * 0.99)] / 1000);
            bytes.Add(bytesPerFrame);
        }
        double speed = MedianOf(speeds);
        rows.Add(new("headless simulation speed (one core, whole race, median of 5)", $"{speed:0}x real time ({speeds.Min():0}–{speeds.Max():0}x; {MedianOf(cpuSpeeds):0}x per processor second)", ">= 250x", speed >= 250));
        rows.Add(new("headless race frame, median / p99 (logic + physics)", $"{MedianOf(medians):0.000} / {MedianOf(p99s):0.000} ms", "-", null));
        double b = MedianOf(bytes);
        rows.Add(new("allocated per frame in a race", $"{b:0.0} B", "<= 516 B", b <= 516));
        return rows;
    }

    /// <summary>One level-2 race with the expert autoplayer; gives wall seconds and, per frame, microseconds.</summary>
    private static double RunRace(string data, int seed, out double simSeconds, out double[] frameUs, out double bytesPerFrame) =>
        RunRace(data, seed, out simSeconds, out frameUs, out bytesPerFrame, out _);

    /// <summary>
    /// Runs one race to its end and returns the wall seconds of the frame loop alone; building the
    /// host and starting the scene come before the clocks. The autoplayer gets the race's seed, so
    /// the same seed plays the same way. The caller's data directory is reused between races, so
    /// what a race saves is there for the next.
    /// </summary>
    private static double RunRace(string data, int seed, out double simSeconds, out double[] frameUs, out double bytesPerFrame, out double cpuSeconds)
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
        // Made before the allocation count starts, with room for 6000 frames (100 simulated
        // seconds), so up to that length the list adds nothing to the bytes per frame.
        var times = new List<double>(6000);
        var sw = new Stopwatch();
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var total = Stopwatch.StartNew();
        // Counts this thread only; what other threads allocate during the race is not in the
        // figure.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        // Stops when the game reports it is over, or after 7200 frames, which is 120 simulated
        // seconds. A missing GameManager counts as not over, so the loop also runs while the scene
        // has yet to create it.
        while (frames < 60 * 120 && GameManager.Instance is not { gameIsOver: true })
        {
            // Outside the per-frame stopwatch, so the frame times are the world's step alone. Its
            // cost still counts in the wall time, the processor time and the bytes per frame.
            hands.Drive(world);
            sw.Restart();
            world.Step(1f / 60f);
            times.Add(sw.Elapsed.TotalMicroseconds);
            frames++;
        }
        double wall = total.Elapsed.TotalSeconds;
        // Drops the values the Process object has cached, so the next read of TotalProcessorTime
        // is current.
        self.Refresh();
        cpuSeconds = (self.TotalProcessorTime - cpu0).TotalSeconds;
        // Max keeps the division valid if the race was over before a single frame ran.
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Math.Max(1, frames);
        // The world's own clock, which the callers divide by the wall or processor seconds to get
        // a speed.
        simSeconds = world.Time.GameTime;
        frameUs = times.ToArray();
        return wall;
    }

    /// <summary>
    /// The real game in a window, launched as a child process: start-up to the first frames against a bare
    /// window's, then a whole autoplayed race with each frame's cost split into logic, physics and drawing.
    /// </summary>
    private static void WindowFigures(List<Row> rows, string data)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "FreezeDash.dll");
        using var display = XDisplay.Open();
        // Without a display or the game a single row says why, and the rest of the report carries
        // on.
        if (display == null || !File.Exists(app))
        {
            string why = display == null ? "no DISPLAY and no Xvfb" : "the game was not built next to the benchmarks";
            rows.Add(new("window figures (start-up, race frame cost)", "skipped: " + why, "-", null));
            return;
        }
        var bench = Path.Combine(AppContext.BaseDirectory, "Benchmarks.dll");
        int run = 0;
        // Each call names a new directory (window-0, window-1 and so on), so every launch starts
        // with a profile no earlier launch has written to.
        string Profile() => Path.Combine(data, "window-" + run++.ToString(CultureInfo.InvariantCulture));

        // This start-up is what the game's own times are divided by, so it is launched through the
        // same dotnet host and timed by the same Launch. A failed launch yields null and drops out
        // of the median.
        var bare = Median(StartupRuns, () => Launch(display, bench, BareWindow.Argument, BareWindow.PresentedLine)?.Seconds);
        // One launch gives both figures: the loading screen is the first marker and the menu the
        // last. ToList runs the launches here, once; left lazy, the query would start the game
        // again each time it was read.
        var firstFrames = Enumerable.Range(0, StartupRuns)
            .Select(_ => Launch(display, app, $"--report-startup --seed 3 --data-dir \"{Profile()}\"", "first frame of LoadingScene", "first frame of MenuScene"))
            .Where(t => t != null).Select(t => t!).ToList();
        var race = Median(StartupRuns, () => Launch(display, app, $"--report-startup --scene game --level 2 --seed 3 --data-dir \"{Profile()}\"", "first frame of " + GameManager.GameSceneName)?.Seconds);
        double? first = firstFrames.Count == 0 ? null : MedianOf(firstFrames.Select(t => t.Seconds));
        double? menu = firstFrames.Count == 0 ? null : MedianOf(firstFrames.Select(t => t.LastSeconds));
        rows.Add(new("bare window (540×960): process start to first frame on screen", Seconds(bare), "-", null));
        // When no launch succeeded, first is null and the comparison is false, so the row reads
        // "failed" and "NO" instead of passing unmeasured. The menu row below works the same way.
        rows.Add(new("game: process start to first frame (loading screen)", Seconds(first) + Ratio(first, bare, "bare window"), "< 0.5 s", first < 0.5));
        rows.Add(new("game: process start to first menu frame (menu usable)", Seconds(menu) + Ratio(menu, bare, "bare window"), "< 1.0 s", menu < 1.0));
        rows.Add(new("game: process start to first race frame (--scene game)", Seconds(race) + Ratio(race, bare, "bare window"), "-", null));

        // the bare references drawn in this process on the same display, right before the race
        display.UseInThisProcess();
        var scene = DrawBench.Measure();
        rows.Add(new("bare raylib scene (race-sized, same geometry as the engine's), median / p99", $"{scene.BareMedian:0.0} / {scene.BareP99:0.0} ms", "-", null));
        rows.Add(new("engine's scene pass on that scene, median / p99", $"{scene.EngineMedian:0.0} / {scene.EngineP99:0.0} ms ({scene.EngineMedian / scene.BareMedian:0.00}x bare)", "-", null));
        // Zip pairs the first interface size with the 2 ms target and the second with 4 ms. Only
        // the first is also held to 1.2x the bare row. The times arrive in microseconds.
        foreach (var (ui, target) in UIDrawBench.Measure().Zip(new[] { 2.0, 4.0 }))
            rows.Add(new($"interface drawing, {ui.Widgets} widgets + {ui.Labels} labels, median / p99 (bare: same quads and glyphs)",
                $"{ui.Median / 1000:0.00} / {ui.P99 / 1000:0.00} ms; bare {ui.BareMedian / 1000:0.00} / {ui.BareP99 / 1000:0.00} ms; {ui.Ratio:0.00}x bare",
                target == 2.0 ? "< 2 ms, <= 1.2x bare" : "< 4 ms", ui.Median / 1000 < target && (target != 2.0 || ui.Ratio <= 1.2)));

        var csv = Path.Combine(data, "frame-times.csv");
        // One whole race that plays itself and then quits. The CSV gives the frame costs, and the
        // returned record the memory peak.
        var raceRun = Launch(display, app, $"--scene game --level 2 --seed 4 --autoplay=expert --quit-after-race --frame-times \"{csv}\" --data-dir \"{Profile()}\"", waitForExit: true);
        var costs = File.Exists(csv) ? ReadFrameCosts(csv) : null;
        // Unlike a missing display this is a failure, so Met is false; the rows that depend on the
        // race are left out.
        if (costs == null || costs.Count < 60)
        {
            rows.Add(new("window race frame (540×960, software GL)", "failed: the game wrote no frame times", "< 8 ms median, < 16 ms p99", false));
            return;
        }
        // the first frames build the scene and compile the hot code: a race is measured from its first second on
        var racing = costs.Skip(60).ToList();
        var total = racing.Select(c => c.Logic + c.Physics + c.Drawing).ToArray();
        var (totalMed, totalP99) = Percentiles(total);
        // The p99 is judged against the bare scene's p99 from the same run, so a busy machine
        // raises the limit along with the figure: a bare p99 of 10 ms allows 15 ms.
        rows.Add(new($"window race frame, median / p99 ({racing.Count} frames of an autoplayed race)",
            $"{totalMed:0.0} / {totalP99:0.0} ms (p99 {totalP99 / scene.BareP99:0.00}x the bare scene's)", "<= 6 ms / <= 1.5x bare p99", totalMed <= 6 && totalP99 <= 1.5 * scene.BareP99));
        // Each part is ranked on its own, so the three medians need not add up to the total's
        // median, nor the p99s to its p99.
        var (lm, lp) = Percentiles(racing.Select(c => c.Logic).ToArray());
        var (pm, pp) = Percentiles(racing.Select(c => c.Physics).ToArray());
        var (dm, dp) = Percentiles(racing.Select(c => c.Drawing).ToArray());
        rows.Add(new("  of which logic, median / p99", $"{lm:0.00} / {lp:0.00} ms", "-", null));
        rows.Add(new("  of which physics, median / p99", $"{pm:0.00} / {pp:0.00} ms", "-", null));
        rows.Add(new("  of which drawing and presenting, median / p99", $"{dm:0.00} / {dp:0.00} ms", "-", null));
        // The peak is null where the system has no readable status file for the process, and the
        // row is then omitted.
        if (raceRun?.PeakResidentBytes is { } peak)
            rows.Add(new("game's peak resident memory in the window race (the system's high-water mark)", $"{peak / 1048576.0:0} MB", "< 200 MB", peak < 200L * 1048576));
    }

    /// <summary>
    /// Gives an empty string when either time is missing or the reference is zero, so callers can
    /// append it without checking: 1.2 s against 0.4 s gives 3.0x.
    /// </summary>
    private static string Ratio(double? value, double? reference, string what) =>
        value is { } v && reference is { } r && r > 0 ? $" ({v / r:0.0}x the {what})" : "";

    /// <summary>
    /// The balance simulator as a player of it runs it, a child process on every core: its last line gives races
    /// per second and how much of one race alone each worker ran at; its resident high-water mark from the system.
    /// </summary>
    private static List<Row> SimulatorRows()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "FreezeDash.dll");
        if (!File.Exists(app)) return [new("simulate scaling", "skipped: the game was not built next to the benchmarks", "-", null)];
        // Levels 1 to 3 at 40 races each make 120 races. Both streams are redirected, so both have
        // to be read until the end or the child would block on a full pipe.
        var psi = new ProcessStartInfo("dotnet", $"\"{app}\" simulate --levels 1-3 --races {SimulatedRacesPerLevel}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi);
        if (p == null) return [];
        // The error text is read and thrown away; the reading itself is what keeps that pipe from
        // filling.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? last = null;
        // Reads on a thread of its own while the loop below samples memory, and keeps the last
        // line containing races/s, so earlier progress lines are replaced by the final one.
        var reader = Task.Run(() => { while (p.StandardOutput.ReadLine() is { } line) if (line.Contains("races/s", StringComparison.Ordinal)) last = line; });
        // The largest mark of any single process in the tree, not the sum over them.
        long peak = 0;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromMinutes(5))
        {
            // the simulator races in a child process of its own: the highest mark of any of them counts
            foreach (int id in ProcessTree(p.Id))
                if (ReadPeakResident(id) is { } hwm) peak = Math.Max(peak, hwm);
            Thread.Sleep(100);
        }
        // Reached when five minutes were not enough. The simulator has a child process of its own,
        // so the whole tree is ended.
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        // The last line can still be in the pipe after the process has gone, so the reader gets up
        // to five seconds to reach the end before last is used.
        reader.Wait(5000);
        // Tied to the wording of the simulator's speed line. The groups are races per second,
        // workers, the multiple of one race alone and the percentage: "12.5 races/s on 15 workers
        // (11.2x one race alone): per-core efficiency 75%" gives 12.5, 15, 11.2 and 75. A line
        // that does not match becomes a failed row.
        var m = last == null ? null : System.Text.RegularExpressions.Regex.Match(last, @"([\d.]+) races/s on (\d+) workers.*\(([\d.]+)x one race alone\): per-core efficiency (\d+)%");
        if (m is not { Success: true }) return [new($"simulate scaling ({SimulatedRacesPerLevel * 3} races, levels 1-3)", "failed: no speed line", "-", false)];
        double times = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // The 10x target is meant for 15 cores, so with fewer workers the row shows the figure and
        // leaves Met null.
        int workers = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return
        [
            new($"simulate, {SimulatedRacesPerLevel * 3} races of levels 1-3 on {workers} workers", $"{m.Groups[1].Value} races/s; side by side {times:0.0}x one race alone ({m.Groups[4].Value}% per core{Extra(last!)})", ">= 10x on 15 cores", workers < 15 ? null : times >= 10),
            new("simulate's peak resident memory", $"{peak / 1048576.0:0} MB", "<= 400 MB", peak <= 400L * 1048576),
        ];
    }

    // enough races that the run does not end on a few long ones with the other cores idle, few enough for a report
    private const int SimulatedRacesPerLevel = 40;

    /// <summary>The simulator's cost figures beside the speed: per processor second against one race alone, the collector's pauses.</summary>
    private static string Extra(string line)
    {
        // The two patterns are matched separately, and one that is not found just leaves its text
        // out, so the speed row survives a line without these details.
        var cpu = System.Text.RegularExpressions.Regex.Match(line, @"per processor second [\d.]+x alone, [\d.]+x side by side \((\d+)%\)");
        var gc = System.Text.RegularExpressions.Regex.Match(line, @"([\d.]+) MB allocated per race, collector pauses (\d+)%");
        var sb = new StringBuilder();
        if (cpu.Success) sb.Append(CultureInfo.InvariantCulture, $"; {cpu.Groups[1].Value}% per processor second");
        if (gc.Success) sb.Append(CultureInfo.InvariantCulture, $"; {gc.Groups[1].Value} MB allocated per race, collector pauses {gc.Groups[2].Value}% of the time");
        return sb.ToString();
    }

    /// <summary>
    /// Seconds is when the first marker was printed and LastSeconds when the last was; they are
    /// equal for one marker and both zero when none was asked for.
    /// </summary>
    private sealed record Launched(double Seconds, double LastSeconds, long? PeakResidentBytes);

    /// <summary>
    /// Starts a program on the display and times, from just before the start, the lines it prints containing
    /// each marker in turn; once the last has come the program is closed, unless it is to run to its end.
    /// </summary>
    private static Launched? Launch(XDisplay display, string dll, string arguments, params string[] markers) =>
        Launch(display, dll, arguments, waitForExit: false, markers);

    private static Launched? Launch(XDisplay display, string dll, string arguments, bool waitForExit, params string[] markers)
    {
        var psi = display.ChildStart("dotnet", $"\"{dll}\" {arguments}");
        // Started before the process, so the time includes creating it and starting the runtime.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p == null) return null;
        // Error output is drained and dropped, so the child cannot stall on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Filled by the reader task and watched by the loop below, so adding a stamp and testing
        // for the last one both take the lock.
        var stamps = new List<double>();
        long? peak = null;
        // Markers are matched in order, and a line counts for one marker at most: the second is
        // not looked for until the first has been seen. After the last one the task keeps reading,
        // so the program is not blocked on its output. Stamps are taken here, as the line arrives,
        // so the polling interval below does not blur them.
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (stamps.Count < markers.Length && line.Contains(markers[stamps.Count], StringComparison.Ordinal))
                    lock (stamps) stamps.Add(sw.Elapsed.TotalSeconds);
        });
        // Ten minutes for a program that ends by itself, half a minute for one that has just to
        // print its markers; past the limit it is killed below.
        var limit = TimeSpan.FromSeconds(waitForExit ? 600 : 30);
        while (!p.HasExited && sw.Elapsed < limit)
        {
            // Has to be sampled while the process lives, as its status goes away with it. The mark
            // only rises, so the latest reading is also the highest.
            if (ReadPeakResident(p.Id) is { } hwm) peak = hwm;
            lock (stamps) if (!waitForExit && stamps.Count == markers.Length) break;
            // A short sleep ends a start-up run soon after its last marker; a whole race is polled
            // less often, so the measuring disturbs it less.
            Thread.Sleep(waitForExit ? 100 : 5);
        }
        // Covers both the planned stop after the last marker and a program that ran into the
        // limit.
        if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        reader.Wait(5000);
        lock (stamps)
        {
            // A marker that did not come makes the launch null, which the callers treat as a
            // failed measurement, and the error stream names the marker that was missing.
            if (stamps.Count < markers.Length)
            {
                if (markers.Length > 0) Console.Error.WriteLine($"report: '{Path.GetFileName(dll)} {arguments}' printed no '{markers[stamps.Count]}'");
                return markers.Length == 0 ? new Launched(0, 0, peak) : null;
            }
            return new Launched(stamps.Count > 0 ? stamps[0] : 0, stamps.Count > 0 ? stamps[^1] : 0, peak);
        }
    }

    /// <summary>The high-water mark of a running process's resident memory, from the kernel's status file.</summary>
    /// <summary>A process and its descendants, from the system's lists of children.</summary>
    private static List<int> ProcessTree(int pid)
    {
        var all = new List<int> { pid };
        // The list grows while it is walked, so children found here are searched in turn. The
        // index loop is needed, since a foreach would throw once the list changed.
        for (int i = 0; i < all.Count; i++)
        {
            // A process can end between being listed and being read; it is then skipped and the
            // others are still searched.
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{all[i]}/task"))
                    foreach (var id in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (int.TryParse(id, CultureInfo.InvariantCulture, out int child) && !all.Contains(child)) all.Add(child);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return all;
    }

    /// <summary>
    /// Finds the VmHWM line and turns its kB into bytes: "VmHWM: 123456 kB" loses its six-character
    /// label and its unit and becomes 123456 * 1024 = 126418944. Gives null when the process has
    /// ended, the line is absent or the system has no /proc, so callers keep the last value they
    /// had.
    /// </summary>
    private static long? ReadPeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture, out long kb))
                    return kb * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Skips the header line, ignores the first column and takes the next three as logic, physics
    /// and drawing in milliseconds. A single short or unreadable line rejects the whole file with
    /// null, so a damaged file counts as a failed race and not as a shorter one.
    /// </summary>
    private static List<(double Logic, double Physics, double Drawing)>? ReadFrameCosts(string csv)
    {
        var list = new List<(double, double, double)>();
        foreach (var line in File.ReadLines(csv).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length < 4
                || !double.TryParse(f[1], CultureInfo.InvariantCulture, out double l)
                || !double.TryParse(f[2], CultureInfo.InvariantCulture, out double ph)
                || !double.TryParse(f[3], CultureInfo.InvariantCulture, out double d))
                return null;
            list.Add((l, ph, d));
        }
        return list;
    }

    /// <summary>
    /// Sorts the caller's array in place, so pass one whose order no longer matters, as the callers
    /// do with a fresh ToArray. Needs at least one value. For 3000 frames the median is index 1500
    /// and p99 index 2970.
    /// </summary>
    private static (double Median, double P99) Percentiles(double[] values)
    {
        Array.Sort(values);
        return (values[values.Length / 2], values[Math.Min(values.Length - 1, (int)(values.Length * 0.99))]);
    }

    /// <summary>
    /// Takes the measurement the given number of times, drops the failed ones and gives null if
    /// none is left, so one failed launch does not spoil the figure. ToList makes sure that each
    /// measurement runs once.
    /// </summary>
    private static double? Median(int runs, Func<double?> measure)
    {
        var got = Enumerable.Range(0, runs).Select(_ => measure()).Where(v => v != null).Select(v => v!.Value).ToList();
        return got.Count == 0 ? null : MedianOf(got);
    }

    /// <summary>
    /// Averages the two middle values when the count is even, so 1, 2, 3, 10 gives 2.5 and 1, 2, 10
    /// gives 2. An empty sequence has no median and fails on the index, so callers check first
    /// where they could have no values.
    /// </summary>
    private static double MedianOf(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string Seconds(double? s) => s is { } v ? $"{v:0.00} s" : "failed";

    /// <summary>
    /// The first three fields of the kernel's line are the 1, 5 and 15 minute averages. Where the
    /// file cannot be read, the report says "unknown" and goes on.
    /// </summary>
    internal static string LoadAverage()
    {
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static double ReloadMs(string data)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 7, DataDirectory = data, LogToConsole = false });
        host.Start(new GameSetup { StartScene = GameManager.GameSceneName, AnalyticsLogPath = Path.Combine(data, "analytics.jsonl") });
        // Lets the first scene start and settle, so the loop below times reloads and not the first
        // load.
        host.RunFrames(5);
        var times = new double[10];
        // Each time covers the load and the first frame after it, so work a scene puts off to its
        // first frame is counted. For ten times the figure is index 5, the slower of the two
        // middle ones.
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
        // A missed target is printed in capitals so that it stands out in the column; a null
        // verdict becomes a dash.
        foreach (var r in rows) sb.AppendLine($"| {r.Figure} | {r.Value} | {r.Target} | {(r.Met is { } m ? (m ? "yes" : "NO") : "-")} |");
        return sb.ToString();
    }

    /// <summary>
    /// Walks from the working folder towards the root and takes the first folder holding Game.slnx,
    /// so the report can be started from any folder inside the repository. Null means none was
    /// found.
    /// </summary>
    private static string? FindDoc()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "docs", "performance.md");
        return null;
    }
}
