/*
 * Fills a headless world with components and routines that do almost nothing, so the measured
 * frame is mainly the engine's own work of calling updates and resuming routines. Run builds the
 * scene first, then hands Measure an action that advances one frame at a time.
 */
using System.Collections;
using Engine;

namespace Benchmarks;

/// <summary>Headless frame cost of the bare engine: 1,000 trivial components and 100 running routines.</summary>
public static class EngineFrameBench
{
    private sealed class Trivial : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    private sealed class Looper : Behaviour
    {
        /// <summary>
        /// One wait object serves every Looper, so the loop allocates nothing as it repeats.
        /// </summary>
        private static readonly WaitForSeconds shortWait = new(0.05f);
        protected override void Start() => StartRoutine(Loop());

        /// <summary>
        /// Alternates a one-frame wait with a 0.05 second wait, so both kinds of resumption are
        /// exercised.
        /// </summary>
        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return shortWait;
            }
        }
    }

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-engine-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
        host.World.Scenes.LoadAdHoc("Bench", _ =>
        {
            for (int i = 0; i < 1000; i++) new SceneObject("t" + i).AddComponent<Trivial>();
            for (int i = 0; i < 100; i++) new SceneObject("r" + i).AddComponent<Looper>();
        });
        var r = Measure.Frames(600, 6000, () => host.RunFrames(1));
        Measure.Print("engine: 1,000 components + 100 routines", r, "< 50 µs, 0 B");
    }
}
