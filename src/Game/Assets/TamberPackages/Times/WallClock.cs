using Engine;

namespace TamberPackages.Tech.Times;

/// <summary>The device's local date and time; tests and replays put their own in a world.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that says what it is told; advance it by hand.</summary>
public sealed class ManualWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Local "now" of the current world: the system clock unless a world was given another.</summary>
public static class WallClock
{
    public static DateTime Now => Source.Now;

    public static IWallClock Source => World.CurrentOrNull?.GetService<IWallClock>() ?? SystemWallClock.Instance;

    public static void Use(World world, IWallClock clock) => world.SetService(clock);
}
