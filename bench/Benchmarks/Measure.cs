using System.Diagnostics;

namespace Benchmarks;

/// <summary>Times a per-frame action after warm-up and prints a row of figures.</summary>
public static class Measure
{
    public static (double medianUs, double p99Us, double bytesPerFrame) Frames(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        GC.Collect();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)], alloc / (double)frames);
    }

    public static void Print(string name, (double medianUs, double p99Us, double bytesPerFrame) r, string target) =>
        Console.WriteLine($"{name,-44} median {r.medianUs,9:0.0} µs   p99 {r.p99Us,9:0.0} µs   alloc {r.bytesPerFrame,8:0.0} B/frame   target: {target}");
}
