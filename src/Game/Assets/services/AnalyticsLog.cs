/*
 * Records analytics events as JSON lines in a local file. The three event front ends below hold no
 * state of their own beyond a log reference: each turns its arguments into a kind and a callback,
 * and passes both to AnalyticsLog.Write. That method writes the common fields, lets the callback
 * add the rest inside the same JSON object, then appends the finished line. The static front ends
 * find the log through Halyard.Runtime, so their events go to the current world's file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Appends one JSON line per analytics event and flushes it at once, so a crash loses at most the event
/// being written. An unwritable log is reported once and the game goes on without it.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    private readonly World world;
    private StreamWriter? writer;
    /// <summary>
    /// Once set it stays set for the life of this object: later events return at once, and their
    /// field callbacks are not run.
    /// </summary>
    private bool failed;
    /// <summary>
    /// Counts from 1 in each instance, while the file is appended to, so a log that spans two runs
    /// holds 1, 2, 3 and then 1 again.
    /// </summary>
    private long sequence;

    internal AnalyticsLog(World world, string path)
    {
        this.world = world;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Writes one event: its kind, then the fields the writer adds.</summary>
    public void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        if (failed) return;
        // The event is built in memory first, so a callback that throws leaves no half-written
        // line in the file, though its sequence number is used up.
        using var ms = new MemoryStream();
        // The inner block must end before the buffer is read, because disposing the JSON writer
        // flushes its last bytes into it.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", ++sequence);
            w.WriteString("utc", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteNumber("frame", world.Time.FrameCount);
            w.WriteString("kind", kind);
            fields(w);
            w.WriteEndObject();
        }
        try
        {
            // The file is opened by the first event, so a bad path shows up here and not in the
            // constructor.
            writer ??= Open();
            writer.WriteLine(Encoding.UTF8.GetString(ms.ToArray()));
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failed = true;
            // a data folder that cannot be written was reported once already, at start
            if (!InUnwritableDataFolder())
                world.Log.Write(LogLevel.Error, $"Analytics log '{Path}' cannot be written ({e.Message}); analytics events are dropped");
            writer?.Dispose();
            writer = null;
        }
    }

    /// <summary>
    /// True only when storage has reported a write problem and the log sits directly in the storage
    /// root. A log in a subfolder or at a custom path elsewhere still gets its own error.
    /// </summary>
    private bool InUnwritableDataFolder() =>
        world.Storage.WriteProblem != null
        && string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)), world.Storage.Root, StringComparison.Ordinal);

    private StreamWriter Open()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Append keeps earlier runs, and FileShare.Read lets other programs read the log while the
        // game holds it open.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>Writes a string-to-value map as a JSON object.</summary>
    public static void WriteMap(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, object?>? map)
    {
        // A null map is written as null, an empty one as {}, so a reader can tell them apart.
        if (map == null) { w.WriteNull(name); return; }
        w.WriteStartObject(name);
        foreach (var (key, value) in map)
        {
            w.WritePropertyName(key);
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case bool b: w.WriteBooleanValue(b); break;
                case int i: w.WriteNumberValue(i); break;
                case long l: w.WriteNumberValue(l); break;
                // JSON has no NaN or infinity and WriteNumberValue throws on them, so such values
                // fall to the default case and become strings such as "NaN".
                case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                // Other types become culture-independent text: a decimal 1.5 is written as the
                // string "1.5", not as a number.
                default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}

/// <summary>The publisher layer's event tracker.</summary>
public sealed class AnalyticsManager
{
    private readonly AnalyticsLog log;

    internal AnalyticsManager(AnalyticsLog log) => this.log = log;

    public static AnalyticsManager Instance => Halyard.Runtime.Analytics;

    /// <summary>Fire and forget.</summary>
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? eventCustomData = null, string? eventType = null)
    {
        log.Write("track", w =>
        {
            w.WriteString("name", eventName);
            if (eventType != null) w.WriteString("eventType", eventType);
            AnalyticsLog.WriteMap(w, "data", eventCustomData);
        });
    }
}

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The progression-analytics client: start and complete events with one to three progression strings.</summary>
public static class ProgressionAnalytics
{
    /// <summary>
    /// Null levels are left out, not written as null: "a", null, "c" gives ["a","c"], so position
    /// in the array shows the level only when no middle one is skipped.
    /// </summary>
    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null)
    {
        Halyard.Runtime.Log.Write("progression", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteStartArray("progression");
            w.WriteStringValue(progression01);
            if (progression02 != null) w.WriteStringValue(progression02);
            if (progression03 != null) w.WriteStringValue(progression03);
            w.WriteEndArray();
            if (score.HasValue) w.WriteNumber("score", score.Value);
        });
    }

    /// <summary>
    /// Passing null for the third level selects the five-argument overload, so this does not call
    /// itself.
    /// </summary>
    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score) =>
        NewProgressionEvent(status, progression01, progression02, null, score);

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, int score) =>
        NewProgressionEvent(status, progression01, null, null, score);
}

/// <summary>The standard analytics events: level start, level complete with parameters, custom events.</summary>
public static class StandardAnalytics
{
    public static void LevelStart(string levelName, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Write("level_start", levelName, parameters);

    public static void LevelComplete(string levelName, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Write("level_complete", levelName, parameters);

    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Write("custom", eventName, parameters);

    private static void Write(string kind, string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        Halyard.Runtime.Log.Write(kind, w =>
        {
            w.WriteString("name", name);
            AnalyticsLog.WriteMap(w, "params", parameters);
        });
    }
}
