using System.Runtime.Serialization;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The packages' persistent key/value store: one MS-NRBF file per key in the persistent data directory.
/// Every read and write goes through one pending map, loaded from all files on first access; writes change only
/// the map, which is written back on focus loss (closing the game counts), on quit, or on <see cref="ForceSave"/>.
/// The map belongs to the current world, so separate hosts never share pending state.
/// </summary>
public static class BinaryPrefs
{
    /// <summary>Per-world state: the pending map and the save hooks on focus loss and quit.</summary>
    internal sealed class Store
    {
        public Dictionary<string, object?>? Map;

        public Store(World world)
        {
            world.FocusChanged += focused => { world.MakeCurrent(); SaveOnExit(!focused); };
            world.Quitting += () => { world.MakeCurrent(); SaveOnExit(true); };
        }

        private void SaveOnExit(bool lost)
        {
            if (!lost) return;
            try { OnFocusChanged(false); }
            // the failure is already logged; the engine's notification must reach everyone else
            catch (Exception e) when (e is SerializationException or IOException or UnauthorizedAccessException) { }
        }
    }

    private static Store Current => World.Current.GetOrCreateService(w => new Store(w));

    /// <summary>The pending map; first access loads every file of the store.</summary>
    public static Dictionary<string, object?> DataToSave
    {
        get
        {
            var s = Current;
            return s.Map ??= GetAll();
        }
    }

    /// <summary>True while a pending map is held (loaded and not yet saved and dropped).</summary>
    public static bool IsLoaded => Current.Map != null;

    /// <summary>Hooks the store to the application's focus and quit notifications; the game calls it at start-up.</summary>
    public static void RunOnStart() => _ = Current;

    /// <summary>On focus loss with pending entries, saves them all.</summary>
    public static void OnFocusChanged(bool _IsFocusOn)
    {
        if (_IsFocusOn) return;
        // a dropped map has nothing pending: it was saved, or never loaded
        var map = Current.Map;
        if (map != null && map.Count >= 1) ForceSave();
    }

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetBool(string key, bool value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetDouble(string key, double value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value);

    /// <summary>Stores the record itself (not a copy) if its class is serialisable.</summary>
    public static void SetClass<T>(string key, T value) where T : class
    {
        if (value == null || !SavedRecords.IsSerializable(value.GetType()))
        {
            Log.Error("You're class must be serializable to be saved");
            return;
        }
        Set(key, value);
    }

    private static void Set(string key, object value)
    {
        if (!BinaryUtility.IsSafeKey(key)) { BinaryUtility.LogRefusedKey(key); return; }
        DataToSave[key] = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public static double GetDouble(string key, double defaultValue = 0.0) => Get(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    private static T Get<T>(string key, T defaultValue)
    {
        if (!DataToSave.TryGetValue(key, out var v)) return defaultValue;
        // exact kinds only: an int is never read back as a double
        if (v != null && v.GetType() == typeof(T)) return (T)v;
        Log.Error("The type saved on this key doesn't match.");
        return defaultValue;
    }

    /// <summary>The very record held in the map when it is a <typeparamref name="T"/> (or a subclass).</summary>
    public static T? GetClass<T>(string key, T? defaultValue = null) where T : class
    {
        if (!DataToSave.TryGetValue(key, out var v)) return defaultValue;
        if (v is T t) return t;
        Log.Error("The type saved on this key doesn't match.");
        return defaultValue;
    }

    /// <summary>With <paramref name="_HardCheck"/>, whether the key's file exists; otherwise whether the map holds it.</summary>
    public static bool HasKey(string key, bool _HardCheck = false)
    {
        if (_HardCheck)
        {
            var path = BinaryUtility.GetFilePathFromKey(key);
            return path != null && File.Exists(path);
        }
        return DataToSave.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        var map = DataToSave;
        var path = BinaryUtility.GetFilePathFromKey(key);
        if (path != null && File.Exists(path)) File.Delete(path);
        map.Remove(key);
    }

    /// <summary>Deletes every file of the store and empties the map (which stays).</summary>
    public static void DeleteAll()
    {
        var dir = BinaryUtility.Directory;
        if (System.IO.Directory.Exists(dir))
            foreach (var f in System.IO.Directory.GetFiles(dir, BinaryUtility.SearchPattern, SearchOption.TopDirectoryOnly))
                File.Delete(f);
        DataToSave.Clear();
        Log.Info("Binary Prefs deleted");
    }

    /// <summary>Writes every entry of the map to its file, then empties and drops the map.</summary>
    public static void ForceSave()
    {
        var map = DataToSave;
        foreach (var (key, value) in map) BinaryUtility.BinaryProcessSet(key, value);
        map.Clear();
        Current.Map = null;
    }

    /// <summary>A new map built from the store's files; unreadable files are skipped.</summary>
    public static Dictionary<string, object?> GetAll()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        var dir = BinaryUtility.Directory;
        if (!System.IO.Directory.Exists(dir)) return map;
        var names = System.IO.Directory.GetFiles(dir, BinaryUtility.SearchPattern, SearchOption.TopDirectoryOnly)
            .Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var key = BinaryUtility.GetKeyFromPath(dir + "/" + name);
            if (!BinaryUtility.IsSafeKey(key)) continue;
            // the map is absent while it loads, so this reads the file
            var value = GetObject(key);
            if (value != null) map[key] = value;
        }
        return map;
    }

    /// <summary>Writes the object to the key's file at once, bypassing the map.</summary>
    public static void SetObject(string key, object value) => BinaryUtility.BinaryProcessSet(key, value);

    /// <summary>The map's value when the map is loaded and holds the key; otherwise the file's.</summary>
    public static object? GetObject(string key)
    {
        var map = Current.Map;
        if (map != null && map.TryGetValue(key, out var v)) return v;
        return BinaryUtility.BinaryProcessGet(key);
    }
}
