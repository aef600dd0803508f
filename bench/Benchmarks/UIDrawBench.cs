using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;

namespace Benchmarks;

/// <summary>
/// The benchmark screen drawn for real in a window (needs a display; software GL under Xvfb): time spent in the
/// renderer per frame, which is the UI's layout, draw list and raylib calls (the scene behind is only a sky).
/// </summary>
public static class UIDrawBench
{
    private sealed class Setup : IGameSetup
    {
        public void Start(World world) => world.Scenes.LoadAdHoc("Bench", _ => UIBench.BuildScreen());
    }

    private sealed class TimedRenderer(IRenderer inner, List<double> times, int skip) : IRenderer
    {
        private int frame;
        private readonly Stopwatch sw = new();

        public void Render(World world)
        {
            sw.Restart();
            inner.Render(world);
            if (++frame > skip) times.Add(sw.Elapsed.TotalMicroseconds);
        }

        public void Dispose() => inner.Dispose();
    }

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("ui-draw: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var times = new List<double>();
        var dir = Path.Combine(Path.GetTempPath(), "bench-ui-draw-" + Environment.ProcessId);
        using var host = new RaylibHost(new HostOptions { DataDirectory = dir, LogToConsole = false },
            new WindowOptions { Title = "ui bench", MaxFrames = 900, VSync = false, FixedFrameTime = 1f / 60f })
        {
            RendererFactory = _ => new TimedRenderer(new BasicRenderer(), times, 300),
        };
        host.Run(new Setup());
        times.Sort();
        Console.WriteLine($"{"ui-draw: 200 widgets + 60 labels, renderer",-44} median {times[times.Count / 2],9:0.0} µs   p99 {times[(int)(times.Count * 0.99)],9:0.0} µs   (software GL)   target: < 2 ms");
    }
}
