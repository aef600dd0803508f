namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>Per-world log. Messages go to the console (unless muted) and to any attached sinks.</summary>
public sealed class Logger
{
    private readonly List<Action<LogEntry>> sinks = new();
    private readonly World world;

    internal Logger(World world) => this.world = world;

    /// <summary>Lowest level written to the console; tests usually raise it to keep output quiet.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public bool ConsoleEnabled { get; set; } = true;

    public void AddSink(Action<LogEntry> sink) => sinks.Add(sink);
    public void RemoveSink(Action<LogEntry> sink) => sinks.Remove(sink);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, world.Time.FrameCount);
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message);
        }
        for (int i = 0; i < sinks.Count; i++) sinks[i](entry);
    }
}

/// <summary>Static logging facade over the current world.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var world = World.CurrentOrNull;
        if (world != null) world.Log.Write(level, message);
        else Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()}: {message}");
    }
}
