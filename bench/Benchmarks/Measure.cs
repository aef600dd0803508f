/*
 * Supplies the timing loops that the benchmarks share. Both loops warm up, collect garbage, store
 * one time per call and sort the times to read off the median and p99. Allocation is taken from
 * the current thread's counter, so work done on other threads adds to the times but not to the
 * bytes.
 */
using System.Diagnostics;

namespace Benchmarks;

/// <summary>Times a per-frame action after warm-up and prints a row of figures.</summary>
public static class Measure
{
    public static (double medianUs, double p99Us, double bytesPerFrame) Frames(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        // Clears the garbage left by warm-up, so its collection is less likely to fall inside a
        // timed frame.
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
        // With 3,000 frames these are indexes 1500 and 2970. At least one frame is needed, as an
        // empty array has no median.
        return (times[frames / 2], times[(int)(frames * 0.99)], alloc / (double)frames);
    }

    /// <summary>Times two actions in alternation, each with its own medians and allocations.</summary>
    public static ((double medianUs, double p99Us, double bytesPerFrame) a, (double medianUs, double p99Us, double bytesPerFrame) b) Interleaved(int warmup, int frames, Action a, Action b)
    {
        // at least a second of warm-up too: the tiered compiler waits for a quiet spell before it optimises hot code
        var warm = Stopwatch.StartNew();
        // Goes on until both limits are met: the requested number of passes and 1.5 seconds.
        for (int i = 0; i < warmup || warm.ElapsedMilliseconds < 1500; i++) { a(); b(); }
        var ta = new double[frames];
        var tb = new double[frames];
        long allocA = 0, allocB = 0;
        GC.Collect();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // The counter is read outside the timed spans, and m1 both closes a's allocation and
            // opens b's.
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            a();
            ta[i] = sw.Elapsed.TotalMicroseconds;
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            b();
            tb[i] = sw.Elapsed.TotalMicroseconds;
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            allocA += m1 - m0;
            allocB += m2 - m1;
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return ((ta[frames / 2], ta[(int)(frames * 0.99)], allocA / (double)frames), (tb[frames / 2], tb[(int)(frames * 0.99)], allocB / (double)frames));
    }

    public static void Print(string name, (double medianUs, double p99Us, double bytesPerFrame) r, string target) =>
        Console.WriteLine($"{name,-44} median {r.medianUs,9:0.0} µs   p99 {r.p99Us,9:0.0} µs   alloc {r.bytesPerFrame,8:0.0} B/frame   target: {target}");
}
