using Engine;

namespace Benchmarks;

/// <summary>A headless frame of the obstacle gallery: every kind running at once, with its particles and pools.</summary>
public static class ObstacleBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = Path.Combine(Path.GetTempPath(), $"bench-obstacles-{Environment.ProcessId}") });
        host.Start(new GameSetup { StartScene = ObstaclesScene.Name });
        host.RunFrames(2);
        var (median, p99, bytes) = Measure.Frames(600, 3000, () => host.RunFrames(1));
        Console.WriteLine($"{$"obstacles: frame, gallery of {ObstaclesScene.Kinds.Count} kinds",-44} median {median,7:0.0} us   p99 {p99,7:0.0} us   {bytes,7:0} B/frame");
    }
}
