using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where the last <see cref="World.Step"/> spent its time: the physics system times its own share, so a host
/// can split a frame into game logic and physics without a profiler. Two timestamps per fixed step; always on.
/// </summary>
public sealed class StepCost
{
    private long physicsTicks;

    /// <summary>Time the physics system took in the last step (body sync, solver, contacts and triggers; not the game's contact callbacks).</summary>
    public TimeSpan Physics => TimeSpan.FromSeconds(physicsTicks / (double)Stopwatch.Frequency);

    internal void Reset() => physicsTicks = 0;

    internal void AddPhysicsSince(long startTimestamp) => physicsTicks += Stopwatch.GetTimestamp() - startTimestamp;
}
