using Engine;

namespace TamberPackages.Tech.RVModules;

/// <summary>What an offer asks of its reward chooser.</summary>
public interface IRewardPicker
{
    RewardPickerData Config { get; }
    void ResetPickedCandidates();
    void SetupCandidates(IReadOnlyCollection<int>? exclusions);
    int PickOne(bool removePickedElement);
    int[] Pick(int count, bool removePickedElement);
}

/// <summary>
/// Chooses reward ids from a weighted table and remembers what it handed out, so an offer can give several
/// different rewards in a row. Each handed-out entry hides exactly one equal entry of the table, so a reward
/// listed twice can come out twice. Draws come from the world's seeded random source.
/// </summary>
public sealed class RewardPicker : IRewardPicker
{
    // a draw is one of 2^24 evenly spaced points of [0, sum)
    private const int DrawSteps = 1 << 24;

    public RewardPickerData config;
    public float probabilitySum;
    public List<Candidate> candidates = new();
    public List<Candidate> alreadyPickedCandidates = new();
    private readonly RandomSource? random;

    /// <param name="random">The source to draw from; the current world's when null.</param>
    public RewardPicker(RewardPickerData config, RandomSource? random = null)
    {
        this.config = config;
        this.random = random;
        SetupCandidates(null);
    }

    public RewardPickerData Config => config;
    public Candidate BestReward => config.bestRewardCandidate;
    public IReadOnlyList<Candidate> Candidates => candidates;

    public void ResetPickedCandidates() => alreadyPickedCandidates.Clear();

    /// <summary>The table less the unset ids, the exclusions and what was handed out with removal.</summary>
    public void SetupCandidates(IReadOnlyCollection<int>? exclusions)
    {
        probabilitySum = 0f;
        candidates.Clear();
        var handedOut = new List<Candidate>(alreadyPickedCandidates);
        Offer(config.bestRewardCandidate, exclusions, handedOut);
        foreach (var c in config.rewardCandidates) Offer(c, exclusions, handedOut);
    }

    private void Offer(Candidate c, IReadOnlyCollection<int>? exclusions, List<Candidate> handedOut)
    {
        if (c.id == RewardPickerData.NoId || exclusions?.Contains(c.id) == true) return;
        int twin = handedOut.IndexOf(c);
        if (twin >= 0)
        {
            handedOut.RemoveAt(twin);
            return;
        }
        // the table reports such weights as it loads; code-built tables are held to the same rule
        if (!c.HasUsableWeight) return;
        candidates.Add(c);
        probabilitySum += c.weight;
    }

    /// <summary>
    /// Draws r in [0, sum) and takes the first candidate whose running sum of weights exceeds r, so each
    /// candidate's share is exactly its weight over the sum. Nothing to draw from gives <see cref="RewardPickerData.NoId"/>.
    /// </summary>
    public int PickOne(bool removePickedElement)
    {
        if (candidates.Count == 0) return RewardPickerData.NoId;
        // summed in the walk's own order and precision, so the last candidate always closes the range
        double total = 0;
        foreach (var c in candidates) total += c.weight;
        if (!(total > 0)) return RewardPickerData.NoId;
        int step = random != null ? random.Range(0, DrawSteps) : GameRandom.Range(0, DrawSteps);
        double r = total * step / DrawSteps;
        double running = 0;
        foreach (var c in candidates)
        {
            running += c.weight;
            if (r >= running) continue;
            if (removePickedElement) alreadyPickedCandidates.Add(c);
            return c.id;
        }
        return RewardPickerData.NoId;
    }

    /// <summary><paramref name="count"/> draws from the current candidates, without rebuilding them in between.</summary>
    public int[] Pick(int count, bool removePickedElement)
    {
        var ids = new int[Math.Max(0, count)];
        for (int i = 0; i < ids.Length; i++) ids[i] = PickOne(removePickedElement);
        return ids;
    }

    public bool IsAlreadyPicked(int id) => alreadyPickedCandidates.Exists(c => c.id == id);

    /// <summary>Counts the first current candidate of this id as handed out; an id not among them changes nothing.</summary>
    public void AddToAlreadyPicked(int id)
    {
        int i = candidates.FindIndex(c => c.id == id);
        if (i >= 0) alreadyPickedCandidates.Add(candidates[i]);
    }
}
