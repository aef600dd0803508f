using System.Diagnostics;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

namespace Benchmarks;

/// <summary>
/// A 100-icon burst of the shipped coin look: the time to start it (icons made on the first, reused after), and a
/// frame's cost while it pops out and flies, beside the same frame with no burst. Target: no allocation per frame
/// once the icons exist.
/// </summary>
public static class ClaimsBench
{
    public const int Icons = 100;

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-claims-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false, Seed = 4 });
            host.World.MakeCurrent();
            host.World.Scenes.LoadAdHoc("Claims", _ => { });
            var canvas = UI.Canvas("Claims");
            var animator = UI.Element(canvas, "Animator").Stretch().SceneObject.AddComponent<ItemParticlesAnimator>();
            host.RunFrames(2);
            var look = animator.GetAnimationData("coins") ?? throw new InvalidOperationException("no 'coins' look");
            var coin = DataAssets.Of(host.World).FindItem<Currency>(1) ?? throw new InvalidOperationException("no coins");
            var from = new Vector3(540, 700, 0);
            var to = new Vector3(960, 1830, 0);
            int arrived = 0;
            animator.ItemGrouped += _ => arrived++;

            var sw = new Stopwatch();
            var startFirst = Time(sw, () => animator.NewGenericRewardAnimation(coin, look, Icons, from, to), out long firstBytes);
            while (Busy(animator)) host.RunFrames(1);

            // the same frames with nothing flying: what the rest of the frame costs
            var idle = Measure.Frames(60, 300, () => host.RunFrames(1));

            var starts = new List<double>();
            var startBytes = new List<long>();
            // sized up front: its growth would be the only allocation measured
            var times = new List<double>(20 * 600);
            long frameBytes = 0;
            int frames = 0;
            for (int round = 0; round < 20; round++)
            {
                starts.Add(Time(sw, () => animator.NewGenericRewardAnimation(coin, look, Icons, from, to), out long b));
                startBytes.Add(b);
                GC.Collect();
                while (Busy(animator))
                {
                    long m0 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    host.RunFrames(1);
                    times.Add(sw.Elapsed.TotalMicroseconds);
                    frameBytes += GC.GetAllocatedBytesForCurrentThread() - m0;
                    frames++;
                }
            }
            if (arrived != Icons * 21) throw new InvalidOperationException($"{arrived} arrivals, expected {Icons * 21}");
            var sorted = times.Order().ToArray();
            var burst = (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], frameBytes / (double)frames);
            Console.WriteLine($"{"claims: start a 100-icon burst (first, icons made)",-52} {startFirst,9:0.0} µs   {firstBytes / 1024.0,8:0.0} KB allocated");
            Console.WriteLine($"{"claims: start a 100-icon burst (icons reused, median)",-52} {Median(starts),9:0.0} µs   {Median(startBytes.Select(x => (double)x).ToList()) / 1024.0,8:0.0} KB allocated");
            Measure.Print("claims: frame, no burst", idle, "reference");
            Measure.Print("claims: frame, 100-icon burst under way", burst, "0 B/frame");
            Console.WriteLine($"{"claims: the burst's own share of a frame (median)",-52} {burst.Item1 - idle.medianUs,9:0.0} µs   over {frames / 20} frames a burst");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // an index walk: an enumerator here would be the only allocation measured
    private static bool Busy(ItemParticlesAnimator animator)
    {
        var bursts = animator.Bursts;
        for (int i = 0; i < bursts.Count; i++)
            if (!bursts[i].IsFinished) return true;
        return false;
    }

    private static double Time(Stopwatch sw, Action a, out long bytes)
    {
        long m0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        a();
        double us = sw.Elapsed.TotalMicroseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - m0;
        return us;
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s[s.Length / 2];
    }
}
