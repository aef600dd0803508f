/*
 * Writes 60 preferences into a temporary directory, then times 30 rounds of reading DataToSave and
 * calling ForceSave. BinaryPrefs is static, so the host's world is made current before the first
 * key is set. Each read follows a save, the first one following the save made before the loop, and
 * that order must be kept for the load figures to mean anything.
 */
using System.Diagnostics;
using Engine;
using TamberPackages.Tech;

namespace Benchmarks;

/// <summary>The preferences store with 60 keys: the first access loads every file, a save rewrites every file.</summary>
public static class PrefsBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-prefs-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
            host.World.MakeCurrent();
            for (int i = 0; i < 60; i++)
            {
                // The remainder picks the type, giving 20 integers, 20 doubles and 20 strings.
                if (i % 3 == 0) BinaryPrefs.SetInt("counter_" + i, i);
                else if (i % 3 == 1) BinaryPrefs.SetDouble("value_" + i, i * 1.5);
                else BinaryPrefs.SetString("text_" + i, "payment.id." + i);
            }
            BinaryPrefs.ForceSave();

            const int rounds = 30;
            var load = new double[rounds];
            var save = new double[rounds];
            var sw = new Stopwatch();
            for (int r = 0; r < rounds; r++)
            {
                sw.Restart();
                int n = BinaryPrefs.DataToSave.Count;
                load[r] = sw.Elapsed.TotalMilliseconds;
                // A store that lost or gained keys would make the timings worthless, so the run
                // stops here.
                if (n != 60) throw new InvalidOperationException($"loaded {n} keys, expected 60");
                sw.Restart();
                BinaryPrefs.ForceSave();
                save[r] = sw.Elapsed.TotalMilliseconds;
            }
            Console.WriteLine($"{"prefs: load 60 keys from disk",-44} first {load[0],7:0.00} ms   median {Median(load),7:0.00} ms   target: < 20 ms");
            Console.WriteLine($"{"prefs: save 60 keys to disk",-44} first {save[0],7:0.00} ms   median {Median(save),7:0.00} ms   target: < 20 ms");
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its directory is
            // deleted, even after a failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, because the caller still prints element 0 as the first round. With 30
        // values the median is index 15.
        var s = values.Order().ToArray();
        return s[s.Length / 2];
    }
}
