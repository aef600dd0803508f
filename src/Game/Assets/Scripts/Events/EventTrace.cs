/*
 * Turns delivered events into JSON lines. Install or InstallInMemory registers a trace as a world
 * service; EventManager.TriggerEvent looks it up there and calls Record before it runs the
 * listeners, so events whose class has no listener are not recorded. Record has Format build the
 * line, then adds it to the memory list or writes it to the file, depending on how the trace was
 * installed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Records every event the bus delivers as one JSON line: frame, game time, event class and its fields.
/// Installed as a world service when the game runs with a trace file (debugging, tests).
/// </summary>
public sealed class EventTrace : IDisposable
{
    /// <summary>
    /// Caches the reflection result per event class. It is static and so shared between worlds,
    /// which may run on different threads, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();
    private readonly World world;
    /// <summary>
    /// Null in memory mode, after a failed write and after Dispose; Record then skips the file.
    /// </summary>
    private StreamWriter? writer;
    private readonly List<string>? memory;

    private EventTrace(World world, StreamWriter? writer, List<string>? memory)
    {
        this.world = world;
        this.writer = writer;
        this.memory = memory;
    }

    /// <summary>Starts tracing into a file (appended); an unwritable file is reported and tracing stays off.</summary>
    public static EventTrace? Install(World world, string path)
    {
        try
        {
            // The path is made absolute first, so a bare file name resolves to the current
            // directory instead of an empty one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Sharing for reading lets another process follow the file while the game runs.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var trace = new EventTrace(world, new StreamWriter(stream, new UTF8Encoding(false)), null);
            world.SetService(trace);
            return trace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Write(LogLevel.Error, $"Could not open the event trace '{path}': {e.Message}; tracing is off");
            return null;
        }
    }

    /// <summary>Keeps the lines in memory instead of a file.</summary>
    public static EventTrace InstallInMemory(World world)
    {
        var trace = new EventTrace(world, null, new List<string>());
        world.SetService(trace);
        return trace;
    }

    /// <summary>
    /// The live list, which grows with each Record; empty for a trace that writes to a file.
    /// </summary>
    public IReadOnlyList<string> Lines => memory ?? (IReadOnlyList<string>)Array.Empty<string>();

    public void Record(GameEvent e)
    {
        var line = Format(e, world.Time.FrameCount, world.Time.GameTime);
        memory?.Add(line);
        if (writer == null) return;
        try
        {
            writer.WriteLine(line);
            // Flushed per line, so events already recorded survive if the game crashes.
            writer.Flush();
        }
        catch (IOException ex)
        {
            // Dropping the writer after the first failure means the error is logged once and the
            // game carries on.
            world.Log.Write(LogLevel.Error, $"Event trace stopped: {ex.Message}");
            writer.Dispose();
            writer = null;
        }
    }

    public static string Format(GameEvent e, long frame, double gameTime)
    {
        using var ms = new MemoryStream();
        // The inner block must close before the stream is read, because the JSON writer flushes
        // its buffer on disposal.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("time", Math.Round(gameTime, 4));
            w.WriteString("event", e.GetType().Name);
            // Only public instance fields are traced; a property on an event would not appear.
            // PlayerHasWonEvent for player 3 yields a "fields" object with playerId 3, and an
            // event without fields omits that object.
            var fields = fieldsByType.GetOrAdd(e.GetType(), t => t.GetFields(BindingFlags.Public | BindingFlags.Instance));
            if (fields.Length > 0)
            {
                w.WriteStartObject("fields");
                foreach (var f in fields)
                {
                    w.WritePropertyName(f.Name);
                    WriteValue(w, f.GetValue(e));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            // JSON has no NaN or infinity and the writer would throw, so those values fall through
            // to the default case and are written as text.
            case float f when float.IsFinite(f): w.WriteNumberValue(Math.Round(f, 4)); break;
            case string s: w.WriteStringValue(s); break;
            case Vector3 v:
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(v.X, 4));
                w.WriteNumberValue(Math.Round(v.Y, 4));
                w.WriteNumberValue(Math.Round(v.Z, 4));
                w.WriteEndArray();
                break;
            case Enum en: w.WriteStringValue(en.ToString()); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
