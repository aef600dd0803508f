using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// The floor for start-up: a window of the game's size that presents one cleared frame and closes. The report
/// launches it as its own process and times it like the game.
/// </summary>
public static class BareWindow
{
    public const string Argument = "bare-window";
    public const string PresentedLine = "bare window: frame on screen";

    public static int Run()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "bare window");
        if (!IsWindowReady()) return 2;
        BeginDrawing();
        ClearBackground(new Color(12, 14, 20, 255));
        EndDrawing();
        Console.WriteLine(PresentedLine);
        CloseWindow();
        return 0;
    }
}
