using System.Numerics;

namespace Engine;

/// <summary>Draws a world after each frame. Headless runs use <see cref="NullRenderer"/>.</summary>
public interface IRenderer : IDisposable
{
    void Render(World world);
}

public sealed class NullRenderer : IRenderer
{
    public void Render(World world) { }
    public void Dispose() { }
}

/// <summary>What a host needs to start a game: how to set the world up and which scene to open.</summary>
public interface IGameSetup
{
    /// <summary>Registers scenes, templates and services, then loads the first scene.</summary>
    void Start(World world);
}

/// <summary>Settings common to every host.</summary>
public sealed class HostOptions
{
    public int Seed { get; init; }
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    public bool RethrowExceptions { get; init; }
    public bool LogToConsole { get; init; } = true;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    public WorldOptions ToWorldOptions(bool headless) => new()
    {
        Seed = Seed,
        DataDirectory = DataDirectory,
        ContentDirectory = ContentDirectory,
        RethrowExceptions = RethrowExceptions,
        ScreenWidth = Width,
        ScreenHeight = Height,
        Headless = headless,
        LogToConsole = LogToConsole,
    };
}

/// <summary>
/// Runs a world frame by frame on a fixed frame time, with no window, GPU or audio device.
/// Input is injected through <see cref="Input"/>; every log message is captured in <see cref="Logs"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LogEntry> logs = new();

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions { RethrowExceptions = true, LogToConsole = false };
        World = new World(Options.ToWorldOptions(headless: true));
        World.Log.AddSink(logs.Add);
        FrameTime = Options.FrameTime;
    }

    public HostOptions Options { get; }
    public World World { get; }
    public float FrameTime { get; set; }
    public IReadOnlyList<LogEntry> Logs => logs;
    public InputFrame Input => World.Input.Next;

    /// <summary>Called before each frame; scripted input, replays and the autoplayer hook in here.</summary>
    public Action<World>? BeforeFrame { get; set; }

    public void Start(IGameSetup setup)
    {
        World.MakeCurrent();
        setup.Start(World);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Frame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs until the condition holds (checked after each frame) or the frame limit; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames && !World.QuitRequested; i++)
        {
            Frame();
            if (condition()) return true;
        }
        return condition();
    }

    private void Frame()
    {
        World.MakeCurrent();
        BeforeFrame?.Invoke(World);
        World.Step(FrameTime);
    }

    public void SetPointer(Vector2 position, bool down)
    {
        Input.PointerPosition = position;
        Input.PointerDown = down;
    }

    public void SetKey(Key key, bool down) => Input.KeysDown[(int)key] = down;

    public bool HasLog(string text, LogLevel? level = null) =>
        logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (level == null || l.Level == level));

    public void Dispose() => World.Dispose();
}
