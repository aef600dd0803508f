using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Benchmarks;

/// <summary>
/// A display for the window benchmarks: the one in DISPLAY, or a private Xvfb for the run, closed on dispose.
/// </summary>
public sealed partial class XDisplay : IDisposable
{
    private readonly Process? xvfb;

    private XDisplay(string name, Process? xvfb)
    {
        Name = name;
        this.xvfb = xvfb;
    }

    /// <summary>The display name (":93"), for child processes' DISPLAY.</summary>
    public string Name { get; }

    /// <summary>The current display, a fresh Xvfb, or null when neither is to be had.</summary>
    public static XDisplay? Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new XDisplay(existing, null);
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (path == null) return null;
        // it picks a free display itself and reports its number on stdout once it is ready; without -noreset it
        // resets when its last window closes, and a window opened in that moment finds no display
        var p = Process.Start(new ProcessStartInfo(path, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset") { RedirectStandardError = true, RedirectStandardOutput = true });
        if (p == null) return null;
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            return null;
        }
        return new XDisplay(":" + line.Result.Trim(), p);
    }

    /// <summary>Points this process's window library at the display (software GL, as on the machines we measure).</summary>
    public void UseInThisProcess()
    {
        // the window library reads the process environment itself, which .NET's own copy does not reach
        _ = setenv("DISPLAY", Name, 1);
        _ = setenv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
    }

    /// <summary>Start information for a child process that opens windows on this display.</summary>
    public ProcessStartInfo ChildStart(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["DISPLAY"] = Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return psi;
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(2000); }
        xvfb?.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
