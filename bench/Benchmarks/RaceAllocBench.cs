using System.Diagnostics.Tracing;
using Engine;

namespace Benchmarks;

/// <summary>
/// Where a simulated race's managed allocations go: one race the way the simulator runs it, its world build and
/// its frames apart, with the collector's allocation samples (one about every 100 KB) summed by type. The
/// simulator's races share one collector, so what a race allocates is what they wait on each other for.
/// </summary>
public static class RaceAllocBench
{
    private sealed class Samples : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        // the runtime hands its samples over late, from another thread: the switch waits for them to arrive
        private volatile bool on;
        public bool On
        {
            set
            {
                Thread.Sleep(1000);
                on = value;
            }
        }

        public Dictionary<string, long> Take()
        {
            lock (ByType)
            {
                var copy = new Dictionary<string, long>(ByType);
                ByType.Clear();
                return copy;
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // the runtime's own source: keyword 1 is the collector's, verbose brings the allocation samples
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload == null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0 || ai < 0) return;
            if (!on) return;
            var name = e.Payload[ti] as string ?? "?";
            long amount = Convert.ToInt64(e.Payload[ai]);
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + amount;
        }
    }

    private static void Print(Dictionary<string, long> byType)
    {
        long total = byType.Values.Sum();
        foreach (var (type, bytes) in byType.OrderByDescending(kv => kv.Value).Take(25))
            Console.WriteLine($"  {bytes / 1048576.0,7:0.00} MB  {bytes * 100.0 / Math.Max(1, total),5:0}%  {type}");
    }

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "freeze-dash-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            for (int i = 0; i < 3; i++) BalanceSimulator.RunRace(2, 4 + i, AutoplaySkill.Expert, null);
            long before = GC.GetTotalAllocatedBytes(true);
            BalanceSimulator.RunRace(2, 4, AutoplaySkill.Expert, null);
            long race = GC.GetTotalAllocatedBytes(true) - before;
            using var samples = new Samples();
            Thread.Sleep(200);
            samples.On = true;
            BalanceSimulator.RunRace(2, 4, AutoplaySkill.Expert, null);
            samples.On = false;
            Console.WriteLine($"race-alloc: one simulated race allocates {race / 1048576.0:0.00} MB; sampled by type:");
            Print(samples.Take());
            // the report's race frames alone (level 2, seed 4, expert), over enough races for the samples to add
            // up; the first races run on code still being compiled, whose allocations the settled code may not make
            var frameSamples = samples;
            int frames = 0;
            long frameBytes = 0;
            for (int i = 0; i < 10; i++)
            {
                using var host = new HeadlessHost(new HostOptions { Seed = 4, DataDirectory = data, LogToConsole = false });
                host.Start(new GameSetup { StartScene = GameManager.GameSceneName, AnalyticsLogPath = Path.Combine(data, "analytics.jsonl"), BeforeStart = w => w.Settings.SetInt("Level", 2) });
                var hands = new SkilledAutoplayer(AutoplaySkill.Expert, 4);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                frameSamples.On = true;
                int f = 0;
                while (f < 60 * 120 && GameManager.Instance is not { gameIsOver: true }) { hands.Drive(host.World); host.World.Step(1f / 60f); f++; }
                frameSamples.On = false;
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                frames += f;
            }
            Console.WriteLine($"race-alloc: race frames allocate {frameBytes / (double)frames:0.0} B a frame; sampled by type:");
            Print(frameSamples.Take());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
