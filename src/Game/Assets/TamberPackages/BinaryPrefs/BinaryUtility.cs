using System.Runtime.Serialization;
using Engine;

namespace TamberPackages.Tech;

/// <summary>File work of the preferences store: one file per key in the persistent data directory.</summary>
public static class BinaryUtility
{
    public const string Extension = ".tambersave";
    public const string SearchPattern = "*" + Extension;

    /// <summary>The store's directory: the world's persistent data directory.</summary>
    public static string Directory => World.Current.Storage.Root;

    /// <summary>
    /// Whether a key names a plain file inside the store's directory. Keys partly come from remote
    /// configuration, so anything with separators, "..", a root or characters a file system rejects is refused.
    /// </summary>
    public static bool IsSafeKey(string? key)
    {
        if (key == null || key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key)) return false;
        return DataStorage.IsSafeFileName(key + Extension);
    }

    internal static void LogRefusedKey(string? key) =>
        Log.Error($"Refused the save key '{key}': a key must be a plain file name inside the save folder");

    /// <summary>Directory + "/" + key + ".tambersave", or null (logged) for a key that would leave the directory.</summary>
    public static string? GetFilePathFromKey(string key)
    {
        if (!IsSafeKey(key)) { LogRefusedKey(key); return null; }
        return Directory + "/" + key + Extension;
    }

    /// <summary>Removes every ".tambersave", then every "directory/" from the path.</summary>
    public static string GetKeyFromPath(string path) =>
        path.Replace(Extension, "", StringComparison.Ordinal).Replace(Directory + "/", "", StringComparison.Ordinal);

    /// <summary>Writes one value to the key's file through a temporary file and a rename.</summary>
    public static void BinaryProcessSet(string key, object? value)
    {
        var path = GetFilePathFromKey(key);
        if (path == null) return;
        byte[] bytes;
        try { bytes = NrbfWriter.Serialize(value); }
        catch (SerializationException e)
        {
            Log.Error("Failed to serialize. Reason : " + e.Message);
            throw;
        }
        // a crash mid-save leaves the old file or the new one, never a truncated one
        AtomicFile.Write(path, bytes, flushToDisk: false);
    }

    /// <summary>The root value of the key's file, or null (logged) when it is missing or unreadable.</summary>
    public static object? BinaryProcessGet(string key)
    {
        var path = GetFilePathFromKey(key);
        if (path == null) return null;
        if (!File.Exists(path))
        {
            Log.Error("You're trying to load data from a not exiting file");
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > NrbfReader.MaxFileBytes)
                throw new SerializationException($"the file holds {info.Length} bytes, more than a save file ever does");
            return NrbfReader.Deserialize(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is SerializationException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to deserialize. Reason : " + e.Message);
            return null;
        }
    }
}
