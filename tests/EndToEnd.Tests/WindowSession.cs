using System.Diagnostics;
using Raylib_cs;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb started for the test run.
/// Without either, window tests skip themselves with the reason.
/// </summary>
public sealed class WindowSession : IDisposable
{
    /// <summary>
    /// Set only when this session started the server itself, so Dispose leaves a display found in
    /// DISPLAY alone.
    /// </summary>
    private readonly Process? xvfb;

    public WindowSession()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath == null) { SkipReason = "no DISPLAY and no Xvfb on PATH (install xvfb to run window tests)"; return; }
        // lock files of servers that died are left behind in /tmp: a number counts as taken only while its
        // server lives, and the server clears a dead one's lock and socket itself
        for (int n = 90 + Environment.ProcessId % 50; n < 1000; n++)
        {
            if (LockHolderAlive(n)) continue;
            var psi = new ProcessStartInfo(xvfbPath, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            for (int i = 0; i < 50 && !(LockHolder(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")) && !p.HasExited; i++)
                Thread.Sleep(100);
            if (p.HasExited || LockHolder(n) != p.Id) { if (!p.HasExited) p.Kill(); continue; }
            xvfb = p;
            Display = $":{n}";
            return;
        }
        SkipReason = "could not start Xvfb";
    }

    private static int? LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private static bool LockHolderAlive(int n)
    {
        if (!File.Exists($"/tmp/.X{n}-lock")) return false;
        int? pid = LockHolder(n);
        if (pid is null or <= 0) return true; // unreadable or being written: leave it to its owner
        return Directory.Exists($"/proc/{pid}");
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>Folder for screenshots kept as test artefacts (artifacts/screenshots at the repository root).</summary>
    public static string ArtifactDirectory()
    {
        // Climbs from the test binaries to the nearest folder that holds Game.slnx; if there is
        // none, the temp folder serves as the root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var root = dir?.FullName ?? Path.GetTempPath();
        var path = Path.Combine(root, "artifacts", "screenshots");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Runs the game executable with a window on this display; returns exit code and output.</summary>
    public (int exitCode, string output) RunApp(string arguments, int timeoutSeconds = 120, IReadOnlyDictionary<string, string>? env = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "FreezeDash.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Applied last, so a caller can override the two variables set above.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs. A full pipe that nobody reads would block the
        // game until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills child processes too, so that the pipes close and the two reads can finish. The
            // code -1 then fails the callers' check for 0, with the output as the message.
            p.Kill(true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(2000); }
        xvfb?.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowSession> { }

/// <summary>Reads a PNG and answers simple questions about its pixels.</summary>
public static class Picture
{
    /// <summary>Pixels matching in a box given in 1080×1920 reference pixels, on an image scaled by k.</summary>
    public static unsafe int Count(Raylib_cs.Image img, float k, int x0, int y0, int w, int h, Func<Raylib_cs.Color, bool> match)
    {
        var colours = Raylib.LoadImageColors(img);
        int n = 0;
        for (int y = (int)(y0 * k); y < (int)((y0 + h) * k) && y < img.Height; y++)
            for (int x = (int)(x0 * k); x < (int)((x0 + w) * k) && x < img.Width; x++)
                if (match(colours[y * img.Width + x])) n++;
        Raylib.UnloadImageColors(colours);
        return n;
    }

    public static unsafe (int width, int height, int distinctColours, double nonBackgroundShare) Inspect(string path, Raylib_cs.Color background)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var colours = Raylib.LoadImageColors(img);
            int n = img.Width * img.Height;
            var distinct = new HashSet<int>();
            int other = 0;
            for (int i = 0; i < n; i++)
            {
                var c = colours[i];
                // Packs the three channels into one int, so colours that differ only in alpha
                // count as one.
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
                // The differences are summed over the channels: against black, (5, 5, 2) adds up
                // to 12 and is still background, (5, 5, 3) is not.
                if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 12) other++;
            }
            Raylib.UnloadImageColors(colours);
            return (img.Width, img.Height, distinct.Count, n == 0 ? 0 : other / (double)n);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
