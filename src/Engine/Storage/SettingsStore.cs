/*
 * Holds typed settings in a dictionary and mirrors them to one JSON file, in which each key maps
 * to an object with a type letter "t" and a value "v". The first read or change loads the file
 * through EnsureLoaded, so constructing a store does no file access. Getters then answer from
 * memory, while setters and deletes change memory and raise the dirty flag. Save writes the whole
 * dictionary back only when that flag is up. Settings forwards static calls to the store of the
 * current world.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key/value settings store (ints, floats, strings). Kept in memory, written atomically on Save,
/// on focus loss and on quit. A file that does not parse is moved aside, reported once, and the game starts with
/// defaults; an entry that does not read takes its default and the rest are kept, with a copy of the file beside it.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, String }
    /// <summary>
    /// Only the field matching Kind carries the value; the others stay 0 or null. S is non-null for
    /// Kind.String, because both loading and SetString replace null with "", and GetString relies
    /// on that.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly World world;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool loaded;
    /// <summary>
    /// True while memory holds changes the file lacks. Raising it always follows a load, so Save
    /// needs no load check of its own.
    /// </summary>
    private bool dirty;

    internal SettingsStore(World world, string filePath)
    {
        this.world = world;
        FilePath = filePath;
    }

    public string FilePath { get; }
    public bool IsDirty => dirty;

    /// <summary>
    /// Runs at the start of each member that reads or changes values. A Set that skipped it would
    /// let the later load overwrite the new value, or let Save drop the keys still in the file.
    /// </summary>
    private void EnsureLoaded()
    {
        if (loaded) return;
        // Set before the read, so a failed load is not tried again and its warning is logged once.
        loaded = true;
        if (!File.Exists(FilePath)) return;
        var bad = new List<string>();
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // one broken entry costs only itself: the level, the coins and the rest are kept
                if (TryReadEntry(prop.Value, out var entry, out var why)) values[prop.Name] = entry;
                else bad.Add($"'{prop.Name}' ({why})");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Loading fails as a whole here: entries already taken in are dropped, so defaults are
            // not mixed with half a file. The dirty flag stays down, so nothing is written until a
            // setting changes.
            values.Clear();
            MoveAside(e.Message);
            return;
        }
        if (bad.Count > 0) KeepCopyOfBadEntries(bad);
    }

    /// <summary>
    /// Turns one {"t", "v"} object into an Entry, or returns false with a reason for the log. For
    /// example {"t":"i","v":3} gives an Int entry of 3, while {"t":"i","v":1.5} makes GetInt32
    /// throw, which is caught below and reported as a wrong type.
    /// </summary>
    private static bool TryReadEntry(JsonElement v, out Entry entry, out string why)
    {
        entry = default;
        why = "";
        try
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("t", out var t) || !v.TryGetProperty("v", out var val))
            {
                why = "no type and value";
                return false;
            }
            // A "t" that is not a string becomes null and so lands in the default case as an
            // unknown type.
            switch (t.ValueKind == JsonValueKind.String ? t.GetString() : null)
            {
                case "i": entry = new Entry(Kind.Int, val.GetInt32(), 0, null); return true;
                case "f": entry = new Entry(Kind.Float, 0, ReadFloat(val), null); return true;
                case "s":
                    // Leaves the switch for the shared wrong-type result after the try, where the
                    // caught exceptions also end up.
                    if (val.ValueKind != JsonValueKind.String) break;
                    entry = new Entry(Kind.String, 0, 0, val.GetString() ?? "");
                    return true;
                default: why = "unknown type"; return false;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException) { }
        why = "a value of the wrong type";
        return false;
    }

    /// <summary>Keeps the file as it was beside it, since the next save drops the bad entries; one message says which.</summary>
    private void KeepCopyOfBadEntries(List<string> bad)
    {
        string keys = string.Join(", ", bad);
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // The name is precise to the second. If it is already taken, the copy throws an
            // IOException and the other warning is logged instead of replacing the earlier copy.
            File.Copy(FilePath, aside, overwrite: false);
            world.Log.Write(LogLevel.Warning, $"Settings entry {keys} could not be read and takes its default; every other entry is kept; the file as it was is kept as '{Path.GetFileName(aside)}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Warning, $"Settings entry {keys} could not be read and takes its default; every other entry is kept; no copy of the file could be kept ({e.Message})");
        }
        // the bad entries leave the file at the next save
        dirty = true;
    }

    private static float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.String
        ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture) // NaN and infinities
        : v.GetSingle();

    private void MoveAside(string reason)
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // A move rather than a copy, so the next load finds no file and starts from defaults
            // without repeating the warning.
            File.Move(FilePath, aside, overwrite: false);
            world.Log.Write(LogLevel.Warning, $"Settings file was unreadable ({reason}); kept it as '{Path.GetFileName(aside)}' and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Warning, $"Settings file was unreadable ({reason}) and could not be moved aside ({e.Message}); starting with defaults");
        }
    }

    /// <summary>
    /// Ignores the stored kind, so this can be true for a key whose GetInt still returns the
    /// default.
    /// </summary>
    public bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 5) returns 5. GetFloat and
    /// GetString follow the same rule.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    private void Set(string key, Entry e)
    {
        EnsureLoaded();
        // Replaces the kind along with the value, so a key has one type at a time. Storing an
        // equal value still marks the store dirty.
        values[key] = e;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (values.Count > 0) dirty = true;
        values.Clear();
    }

    /// <summary>
    /// Returns a snapshot, so callers can set or delete keys while looping over it.
    /// </summary>
    public IEnumerable<string> Keys { get { EnsureLoaded(); return values.Keys.ToArray(); } }

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            using var ms = new MemoryStream();
            // The inner using ends before ms is read, because disposing the writer flushes its
            // buffered JSON into the stream.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                // Ordinal order makes the output independent of the order in which keys were set.
                foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(key);
                    switch (e.Kind)
                    {
                        case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", e.I); break;
                        case Kind.Float:
                            w.WriteString("t", "f");
                            // Utf8JsonWriter refuses NaN and infinities as numbers, so they are
                            // written as strings such as "NaN", which ReadFloat parses back.
                            if (float.IsFinite(e.F)) w.WriteNumber("v", e.F);
                            else w.WriteString("v", e.F.ToString(CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString("t", "s"); w.WriteString("v", e.S); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            AtomicFile.Write(FilePath, ms.ToArray());
            // Cleared only after the write succeeds, so a failed save keeps the flag and the next
            // Save tries again.
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Storage.ReportWriteFailure($"Could not save settings to '{FilePath}': {e.Message}");
        }
    }
}

/// <summary>Static facade over the current world's settings store.</summary>
public static class Settings
{
    /// <summary>
    /// Looked up on every call, so the facade follows a change of current world.
    /// </summary>
    private static SettingsStore S => World.Current.Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
