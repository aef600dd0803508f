using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tech.Times;

/// <summary>A module whose videos the test ends by hand; it counts what its subclass hooks hear.</summary>
public sealed class ProbeModule : RVModule
{
    public int completedVideos, failedVideos;
    protected override void OnRVCompleted() => completedVideos++;
    protected override void OnRVFailed() => failedVideos++;
}

/// <summary>
/// A scene with the package managers and an offers layer holding one <see cref="ProbeModule"/> over the shipped
/// items, a table that always draws pack 212, and extra packs the test may name; on a wall clock of its own.
/// </summary>
public sealed class ModuleBench : IDisposable
{
    public const int TenCoins = 9010;
    public static readonly DateTime Morning = new(2026, 3, 10, 9, 0, 0);

    public readonly ItemWorld W;
    public readonly ManualWallClock Clock;
    public RVWrapper Wrapper = null!;
    public ProbeModule Module = null!;
    public RVModulesLayerParts Parts = null!;
    public readonly List<string> Starts = new();
    public readonly List<string> Ends = new();
    public readonly List<string> Collects = new();
    public int Collected;

    public ModuleBench(DateTime? now = null, string? dataDir = null, Action<ProbeModule>? setup = null, bool withData = true)
    {
        W = new ItemWorld(dataDir: dataDir);
        Clock = new ManualWallClock(now ?? Morning);
        WallClock.Use(W.World, Clock);
        W.Launch(() =>
        {
            Wrapper = RVModulesLayer.Build(W.World, parts =>
            {
                Parts = parts;
                Module = parts.Add((_, obj) =>
                {
                    var m = obj.AddComponent<ProbeModule>();
                    if (withData) m.data = Table(212);
                    m.animationQuantityRatio = 0.5f;
                    setup?.Invoke(m);
                    return m;
                });
            });
        }, frames: 2);
        for (int i = 0; i < 60 && !RVModule.RegistryReady; i++) W.Host.RunFrames(1);
        W.Items.packs.Add(Pack(TenCoins, (1, 10)));
        RVWrapper.OnStartRVModule += (ok, message) => Starts.Add((ok ? "ok " : "failed ") + message);
        RVWrapper.OnEndRVModule += message => Ends.Add(message);
        Module.OnRewardCollected += () => Collected++;
        Module.packCollected += (id, name, source) => Collects.Add($"pack {id} {source}");
        Module.itemCollected += (id, name, amount, source) => Collects.Add($"item {id} {amount} {source}");
    }

    public static RewardPickerData Table(int best, params (int id, float weight)[] others)
    {
        var t = new RewardPickerData { bestRewardCandidate = new Candidate(best, 1) };
        foreach (var (id, weight) in others) t.rewardCandidates.Add(new Candidate(id, weight));
        return t;
    }

    public static Reward Pack(int id, params (int item, int amount)[] contents)
    {
        var r = new Reward { id = id, packName = "Pack " + id };
        foreach (var (item, amount) in contents) r.contents.Add(new PackContent(item, amount));
        return r;
    }

    public Currency Coins => W.Coins;
    public Currency Keys => (Currency)W.Items.GetItem(2)!;
    public long Pending(Currency c) => CurrencyInFlight.Of(W.World).Pending(c);
    public string CounterText => Parts.Counter.amount!.Text;

    public void Frames(int n) => W.Host.RunFrames(n);

    /// <summary>Shows the module and lets it start.</summary>
    public void Show()
    {
        Wrapper.Show(Module);
        Frames(1);
    }

    /// <summary>Runs until the module's bursts have all landed (at most 10 s).</summary>
    public void UntilLanded()
    {
        for (int i = 0; i < 600 && Module.animationCount > 0; i++) Frames(1);
        Frames(1);
    }

    public void Dispose() => W.Dispose();
}
