using TamberPackages.Tech.Items;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// One rule of an offer's picking: at a given show and pick count, leave a reward out or give it outright.
/// A negative count matches any counter value.
/// </summary>
public sealed class PickingException
{
    public int showCount = -1;
    public int pickCount = -1;
    public int rewardId = RewardPickerData.NoId;
    public bool isInclusive;

    public bool Matches(int shows, int picks) => (pickCount < 0 || pickCount == picks) && (showCount < 0 || showCount == shows);
}

/// <summary>An offer's picking exceptions, read from a data file under "Data" and found by id.</summary>
public sealed class RewardPickerOverrides : DataAsset
{
    public int id;
    public List<PickingException> list = new();

    public override string? SaveKey => null;

    /// <summary>The overrides of this id in the world's data, or null.</summary>
    public static RewardPickerOverrides? Find(DataAssets assets, int id) => assets.Find<RewardPickerOverrides>(o => o.id == id);

    /// <summary>
    /// Walks the rules in order at these counters: rules for rewards already handed out, or for other counters,
    /// are passed over; exclusions met before the first matching inclusion are collected into
    /// <paramref name="exclusions"/>, and that inclusion's reward is returned (<see cref="RewardPickerData.NoId"/>
    /// when none matches).
    /// </summary>
    public int Resolve(Func<int, bool> alreadyPicked, int shows, int picks, List<int> exclusions)
    {
        foreach (var rule in list)
        {
            if (rule == null || alreadyPicked(rule.rewardId) || !rule.Matches(shows, picks)) continue;
            if (rule.isInclusive) return rule.rewardId;
            exclusions.Add(rule.rewardId);
        }
        return RewardPickerData.NoId;
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        list ??= new List<PickingException>();
        list.RemoveAll(r => r == null);
    }
}
