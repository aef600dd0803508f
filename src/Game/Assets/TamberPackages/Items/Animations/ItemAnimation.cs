using System.Numerics;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// One burst of icons: which item, how it moves, how many icons and where they fly. Every icon of the burst points
/// back to it, so a listener tells its own burst's reports from another's by <see cref="guid"/>. The countdown
/// <see cref="compt"/> is shared by the burst's icons: it counts the pop-outs down, then the arrivals.
/// </summary>
public sealed class ItemAnimation
{
    public Guid guid;
    public int itemId;
    public Sprite? sprite;
    public Color color = Color.White;
    public ItemAnimationData animationData = null!;
    public int quantity;
    public Vector3 destination;
    public int compt;

    internal readonly List<ItemParticlesAnimation> icons;
    internal int arrived;
    internal float clock;
    internal BurstPhase phase;
    internal int nextFlight;
    internal float nextFlightAt;
    internal long startFrame;

    internal ItemAnimation(int quantity) => icons = new List<ItemParticlesAnimation>(quantity);

    /// <summary>Icons that have not arrived yet.</summary>
    public int Outstanding => quantity - arrived;

    /// <summary>True once every icon has arrived (or the burst was cut short and reported).</summary>
    public bool IsFinished => phase == BurstPhase.Finished;

    /// <summary>
    /// The share of a total that arrival number <paramref name="arrival"/> (0-based) of <paramref name="quantity"/>
    /// carries: whole numbers that add up to the total exactly, the remainder spread over the later arrivals.
    /// </summary>
    public static long Share(long total, int quantity, int arrival)
    {
        if (quantity <= 0 || arrival < 0 || arrival >= quantity) return 0;
        // wide enough that a huge total times the icon count cannot overflow
        return (long)((Int128)total * (arrival + 1) / quantity - (Int128)total * arrival / quantity);
    }
}

internal enum BurstPhase { Appearing, Hanging, Flying, Finished }
