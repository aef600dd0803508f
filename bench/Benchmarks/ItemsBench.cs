/*
 * Measures two costs over 30 rounds: the first DataAssets.Of on a fresh world, which reads the
 * data assets, and a later scene whose ItemManager initialises over assets already loaded. Each
 * round builds its own HeadlessHost, so nothing cached in a world carries over, while the process
 * stays the same. That is why round 0 is printed apart from the medians.
 */
using System.Diagnostics;
using Engine;
using TamberPackages.Tech.Items;

namespace Benchmarks;

/// <summary>
/// The item registry's load: reading the shipped data assets into a fresh world (once per world in the game),
/// then a scene's registry applying overrides and saved state over them.
/// </summary>
public static class ItemsBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-items-" + Environment.ProcessId);
        try
        {
            const int rounds = 30;
            var load = new double[rounds];
            var registry = new double[rounds];
            var bytes = new long[rounds];
            int assets = 0;
            var sw = new Stopwatch();
            for (int r = 0; r < rounds; r++)
            {
                // Disposed at the end of each round, before the next host opens the same data
                // directory.
                using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
                host.World.MakeCurrent();
                Halyard.Install(host.World, new HalyardOptions { StartDelay = 0f });
                host.World.Scenes.LoadAdHoc("Empty", _ => { });
                // Clears garbage from building the host, so its collection is less likely to fall
                // inside the timed read.
                GC.Collect();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                var data = DataAssets.Of(host.World);
                load[r] = sw.Elapsed.TotalMilliseconds;
                bytes[r] = GC.GetAllocatedBytesForCurrentThread() - before;
                assets = data.All.Count;
                // Brings up the package managers and runs a frame outside the clock, so the timing
                // below covers a later scene, not the launch.
                host.World.Scenes.LoadAdHoc("Launch", _ => PackageManagers.Add());
                host.RunFrames(1);
                sw.Restart();
                // a later scene's registry over the loaded assets
                host.World.Scenes.LoadAdHoc("Again", _ => new SceneObject("ItemManager").AddComponent<ItemManager>());
                host.RunFrames(1);
                registry[r] = sw.Elapsed.TotalMilliseconds;
                // Stops the run if the registry is missing or uninitialised, as its time would
                // then mean nothing.
                if (ItemManager.Instance is not { IsInitialized: true }) throw new InvalidOperationException("the registry did not initialise");
            }
            Console.WriteLine($"{$"items: read {assets} data assets (first world)",-44} {load[0],7:0.00} ms   {bytes[0] / 1024.0,8:0.0} KB allocated");
            Console.WriteLine($"{"items: read them (later worlds, median)",-44} {Median(load),7:0.00} ms   {Median(bytes.Select(b => (double)b).ToArray()) / 1024.0,8:0.0} KB allocated");
            Console.WriteLine($"{"items: a scene's registry over them (median)",-44} {Median(registry),7:0.00} ms   (scene load and one frame included)");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static double Median(double[] values)
    {
        var s = values.Order().ToArray();
        // For 30 rounds this is index 15, the upper of the two middle values.
        return s[s.Length / 2];
    }
}
