namespace Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library crashes the process inside
/// its own start-up, so the host asks first and the player gets a line saying what to do instead.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayHint =
        "no display found; run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/App";

    /// <summary>True when a display server looks reachable (always true off Linux and the BSDs, where the desktop is always there).</summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    public static bool HasDisplay(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return HasX11(env("DISPLAY")) || HasWayland(env("WAYLAND_DISPLAY"), env("XDG_RUNTIME_DIR"));
    }

    private static bool HasX11(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return false;
        // ":N" or ":N.S" is a local server with a socket of that number; a host name before the colon is remote
        // and cannot be checked without connecting, so it is trusted
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        if (colon > 0 && display[..colon] is not ("unix" or "localhost")) return true;
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return false;
        // the socket may be an abstract one only; the lock file is written by every X server
        return File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock");
    }

    private static bool HasWayland(string? name, string? runtimeDir)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        var path = Path.IsPathRooted(name) ? name : runtimeDir == null ? null : Path.Combine(runtimeDir, name);
        return path != null && File.Exists(path);
    }
}
