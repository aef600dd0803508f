using System.ComponentModel;
using System.Diagnostics;
using System.Runtime;

namespace App;

/// <summary>
/// Races side by side on every core want another runtime than one game in a window: a collector with a heap and a
/// thread per core that collects in one go (a single heap stopped every race while one thread worked through
/// everyone's garbage), code compiled fully optimised from its first call (a run of a few hundred races is over
/// before the tiered compiler has finished, so the races ran half-compiled code side by side), and a ceiling on
/// the heap so a heap per core does not hold on to garbage it could collect. The runtime takes these only at
/// start, so the simulator runs itself again in a child process set up that way, its output passed straight on.
/// </summary>
internal static class BatchRuntime
{
    private const string Marker = "FREEZE_DASH_BATCH_PROCESS";

    /// <summary>Heap ceiling: fifteen races alive at once with room to spare; the process stays under 400 MB resident.</summary>
    private const long HeapLimit = 256L * 1024 * 1024;

    /// <summary>The child's exit code, or null to run here (already the child, or no child could start).</summary>
    public static int? RunInChild(string[] args)
    {
        if (GCSettings.IsServerGC || Environment.GetEnvironmentVariable(Marker) != null) return null;
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // under the shared host ("dotnet FreezeDash.dll ...") the program's own file comes first
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(BatchRuntime).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Marker] = "1";
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_gcConcurrent"] = "0";
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + HeapLimit.ToString("X");
        // a fixed heap per core: the adaptive count started with one and added heaps as the races went, collecting
        // far more often on the way
        psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        try
        {
            using var child = Process.Start(psi);
            if (child == null) return null;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"warning: could not start the simulator's own process ({e.Message}); racing in this one, slower");
            return null;
        }
    }
}
