using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

/// <summary>
/// An animator on a canvas of its own in a headless world, with every report written down in order as
/// "kind burst icon" ("A a 0": icon 0 of the first burst popped out; "G" grouped, "AC"/"GC" the completions).
/// </summary>
public sealed class ClaimBench : IDisposable
{
    public readonly PackageHost Host = new();
    public readonly ItemParticlesAnimator Animator;
    public readonly List<string> Reports = new();
    public readonly List<(long frame, string report)> Timed = new();
    private readonly List<Guid> bursts = new();

    public ClaimBench()
    {
        var canvas = UI.Canvas("Claims");
        Animator = UI.Element(canvas, "Animator").Stretch().SceneObject.AddComponent<ItemParticlesAnimator>();
        Animator.ItemAppearing += i => Note("A", i);
        Animator.OnAppearingCompleted += i => Note("AC", i);
        Animator.ItemGrouped += i => Note("G", i);
        Animator.OnGroupedCompleted += i => Note("GC", i);
        Host.Frames(1);
    }

    public static Currency Coin(Sprite? icon = null) => new() { id = 1, itemName = "Coins", icon = icon, color = Color.Hex("#FFD166") };

    /// <summary>Linear motion and scale: pop out for <paramref name="appear"/> s, hang, fly for <paramref name="group"/> s.</summary>
    public static ItemAnimationData Data(float appear = 0.5f, float after = 0f, float group = 0.5f, bool together = false, float between = 0.1f) => new()
    {
        delayAppearing = appear,
        delayAfterAppear = after,
        delayGrouping = group,
        allTogether = together,
        delayBetweenRewards = between,
        disc = new Disc { radiusMin = 1f, radiusMax = 1.2f, radiusFactor = 100f },
        scaleAppearing = Linear(), speedAppearing = Linear(), scaleGrouping = Linear(), speedGrouping = Linear(),
        startScaleAppearing = new Vector3(0.2f), endScaleAppearing = Vector3.One, endScaleGrouping = new Vector3(0.5f),
    };

    public static Curve Linear() => new() { curveTypeIndex = (int)Ease.Linear + 1 };

    public static readonly Vector3 Origin = new(540, 700, 0);
    public static readonly Vector3 Destination = new(900, 1800, 0);

    public Guid Burst(int quantity, ItemAnimationData? data = null, Item? item = null) =>
        Animator.NewGenericRewardAnimation(item ?? Coin(), data ?? Data(), quantity, Origin, Destination);

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs until the reports hold a line, at most <paramref name="max"/> frames; the frame count it took.</summary>
    public int Until(string report, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            Host.Frames(1);
            if (Reports.Contains(report)) return i;
        }
        throw new Xunit.Sdk.XunitException($"no '{report}' within {max} frames; heard: {string.Join(", ", Reports)}");
    }

    public IEnumerable<ItemParticlesAnimation> IconsOf(Guid burst) => Animator.particles.Where(p => p.isUsed && p.itemAnimationData?.guid == burst);

    private void Note(string kind, ItemParticlesAnimation icon)
    {
        var burst = icon.itemAnimationData!;
        if (!bursts.Contains(burst.guid)) bursts.Add(burst.guid);
        char name = (char)('a' + bursts.IndexOf(burst.guid));
        string line = kind is "AC" or "GC" ? $"{kind} {name}" : $"{kind} {name} {IndexIn(icon)}";
        Reports.Add(line);
        Timed.Add((Host.World.Time.FrameCount, line));
    }

    // icons are numbered by their place in the pool
    private int IndexIn(ItemParticlesAnimation icon) => Animator.particles.IndexOf(icon);

    public void Dispose() => Host.Dispose();
}
