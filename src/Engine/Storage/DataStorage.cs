namespace Engine;

/// <summary>The persistent data directory: the player's saves live here.</summary>
public sealed class DataStorage
{
    public const string AppFolderName = "FreezeDash";
    private readonly World world;

    internal DataStorage(World world, string root)
    {
        this.world = world;
        Root = Path.GetFullPath(root);
    }

    /// <summary>The platform's per-user data folder (XDG data home on Linux).</summary>
    public static string DefaultDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, AppFolderName);
    }

    public string Root { get; }

    public void EnsureExists() => Directory.CreateDirectory(Root);

    private bool probed;
    private string? writeProblem;
    private bool writeFailureReported;

    /// <summary>
    /// Why nothing can be saved in the folder (it is a file, or cannot be created or written), or null when it can
    /// be written. Found once, by writing and removing a small file.
    /// </summary>
    public string? WriteProblem
    {
        get
        {
            if (probed) return writeProblem;
            probed = true;
            writeProblem = Probe(Root);
            if (writeProblem != null) writeFailureReported = true; // whoever asked reports it, once
            return writeProblem;
        }
    }

    /// <summary>Why <paramref name="folder"/> cannot hold saves, or null when it can.</summary>
    public static string? Probe(string folder)
    {
        if (File.Exists(folder)) return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, "." + "write-check-" + Environment.ProcessId + ".tmp");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Logs a failed write, but only the first: a folder that cannot be written fails every save of the session,
    /// and one message says so (none when <see cref="WriteProblem"/> was already reported at start).
    /// </summary>
    public void ReportWriteFailure(string message)
    {
        if (writeFailureReported) return;
        writeFailureReported = true;
        world.Log.Write(LogLevel.Error, message + "; progress will not be saved");
    }

    /// <summary>Full path of a plain file name inside the folder, or null for names that would leave it.</summary>
    public string? PathOf(string fileName)
    {
        if (!IsSafeFileName(fileName)) return null;
        return Path.Combine(Root, fileName);
    }

    /// <summary>True for a name that stays a single file inside the folder on every platform.</summary>
    public static bool IsSafeFileName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name is "." or "..") return false;
        foreach (char c in name)
            if (c < 32 || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        return !name.EndsWith(' ') && !name.EndsWith('.');
    }

    public string[] ListFiles(string searchPattern = "*")
    {
        if (!Directory.Exists(Root)) return [];
        try
        {
            return Directory.GetFiles(Root, searchPattern).Select(Path.GetFileName).OfType<string>().OrderBy(n => n, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Error, $"Could not list '{Root}': {e.Message}");
            return [];
        }
    }

    public bool Exists(string fileName) => PathOf(fileName) is { } p && File.Exists(p);

    public byte[]? ReadAllBytes(string fileName)
    {
        var p = PathOf(fileName);
        if (p == null || !File.Exists(p)) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Error, $"Could not read '{fileName}': {e.Message}");
            return null;
        }
    }

    public string? ReadAllText(string fileName) => ReadAllBytes(fileName) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves a truncated file.</summary>
    public bool WriteAllBytes(string fileName, ReadOnlySpan<byte> data)
    {
        var p = PathOf(fileName);
        if (p == null)
        {
            world.Log.Write(LogLevel.Error, $"Refused to write '{fileName}': not a plain file name");
            return false;
        }
        try
        {
            EnsureExists();
            AtomicFile.Write(p, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure($"Could not write '{fileName}': {e.Message}");
            return false;
        }
    }

    public bool WriteAllText(string fileName, string text) => WriteAllBytes(fileName, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Delete(string fileName)
    {
        var p = PathOf(fileName);
        if (p == null || !File.Exists(p)) return false;
        try { File.Delete(p); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Error, $"Could not delete '{fileName}': {e.Message}");
            return false;
        }
    }
}

public static class AtomicFile
{
    /// <summary>Writes a file by writing a sibling temporary file, flushing it, then renaming it over the target.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(path, data, flushToDisk: true);

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{byte})"/>; without <paramref name="flushToDisk"/> the data is not forced
    /// to the device before the rename, which still never leaves a truncated file when the process dies mid-save.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool flushToDisk)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
