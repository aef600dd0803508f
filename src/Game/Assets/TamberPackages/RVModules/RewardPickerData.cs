using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// A weighted reward table of an offer: its headline reward, which is also drawn like the others, and the other
/// candidates in order. Read from a data file under "Data" and found by id.
/// </summary>
public sealed class RewardPickerData : DataAsset
{
    /// <summary>The weight scale tables are written on.</summary>
    public const float LowerBound = 1f;
    public const float UpperBound = 100f;
    /// <summary>"No id": an unset reward, or a picker with nothing left to give.</summary>
    public const int NoId = int.MinValue;

    public int id = NewId();
    public Candidate bestRewardCandidate;
    public List<Candidate> rewardCandidates = new();

    /// <summary>Tables keep no saved state of their own.</summary>
    public override string? SaveKey => null;

    private static int NewId() => Guid.NewGuid().GetHashCode();

    public void Reset()
    {
        id = NewId();
        bestRewardCandidate = default;
        rewardCandidates = new List<Candidate>();
    }

    /// <summary>
    /// Applies a remote table: the best reward always; the other candidates only from id and weight lists of one
    /// non-empty length. A candidate whose weight cannot be drawn is reported and left out.
    /// </summary>
    public void Initialize(RewardPickerServer server)
    {
        string who = $"Reward table '{Name}' ({id.ToString(CultureInfo.InvariantCulture)}): remote";
        bestRewardCandidate = Usable(new Candidate(server.bestRewardId, server.bestRewardWeight), "best reward", m => Log.Warning($"{who} {m}"));
        var ids = server.rewardIds ?? [];
        var weights = server.rewardWeights ?? [];
        if (ids.Length > 0 && ids.Length == weights.Length)
        {
            rewardCandidates = new List<Candidate>(ids.Length);
            for (int i = 0; i < ids.Length; i++) rewardCandidates.Add(new Candidate(ids[i], weights[i]));
            DropUnusable(m => Log.Warning($"{who} {m}"));
        }
        else if (ids.Length != weights.Length)
            Log.Warning($"{who} lists {ids.Length} ids and {weights.Length} weights; only the best reward changes");
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        rewardCandidates ??= new List<Candidate>();
        // an empty headline (a table of plain candidates) is the unset id, not pack 0
        if (bestRewardCandidate == default) bestRewardCandidate = new Candidate(NoId, 0f);
        else bestRewardCandidate = Usable(bestRewardCandidate, "best reward", warn);
        DropUnusable(warn);
    }

    /// <summary>The table of this id in the world's data, or null.</summary>
    public static RewardPickerData? Find(DataAssets assets, int id) => assets.Find<RewardPickerData>(t => t.id == id);

    private void DropUnusable(Action<string> warn)
    {
        for (int i = rewardCandidates.Count - 1; i >= 0; i--)
        {
            var c = rewardCandidates[i];
            if (c.id == NoId || c.HasUsableWeight) continue;
            warn(Refusal(c, "candidate"));
            rewardCandidates.RemoveAt(i);
        }
    }

    private static Candidate Usable(Candidate c, string what, Action<string> warn)
    {
        if (c.id == NoId || c.HasUsableWeight) return c;
        warn(Refusal(c, what));
        return new Candidate(NoId, 0f);
    }

    private static string Refusal(Candidate c, string what) =>
        $"{what} {c.id.ToString(CultureInfo.InvariantCulture)} has the weight {c.weight.ToString(CultureInfo.InvariantCulture)}, which is not a number above 0; it is left out";
}
