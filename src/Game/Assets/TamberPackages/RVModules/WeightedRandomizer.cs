using Engine;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// Picks one element by integer weight. Elements keep their insertion order (a new weight for an element already
/// there keeps its place), so a seeded draw always walks the same way.
/// </summary>
public sealed class WeightedRandomizer<T> where T : class
{
    private readonly List<T> m_Order = new();
    private readonly Dictionary<T, int> m_Weights = new(ReferenceEqualityComparer.Instance);
    private int m_Sum;
    private readonly Func<int, int, int>? range;

    /// <summary>An empty chooser drawing from the world's random source, or from <paramref name="range"/> (min inclusive, max exclusive).</summary>
    public WeightedRandomizer(Func<int, int, int>? range = null) => this.range = range;

    public WeightedRandomizer(IEnumerable<KeyValuePair<T, int>> weights, Func<int, int, int>? range = null) : this(range)
    {
        foreach (var (item, weight) in weights) Put(item, weight);
        m_Sum = SumSpawnRates();
    }

    public int Count => m_Order.Count;

    public IReadOnlyList<T> Elements => m_Order;

    public int WeightOf(T item) => m_Weights.TryGetValue(item, out var w) ? w : 0;

    /// <summary>Inserts the element or replaces its weight.</summary>
    public void AddElement(T item, int weight)
    {
        Put(item, weight);
        m_Sum = SumSpawnRates();
    }

    private void Put(T item, int weight)
    {
        if (!m_Weights.ContainsKey(item)) m_Order.Add(item);
        m_Weights[item] = weight;
    }

    public int SumSpawnRates()
    {
        long sum = 0;
        foreach (var item in m_Order) sum += m_Weights[item];
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Draws a in [1, sum] and walks the elements subtracting weights; the first that brings a to zero or below is
    /// chosen. Weight-0 elements never come out while any weight is positive; with nothing to draw, null.
    /// </summary>
    public T? TakeOne()
    {
        if (m_Sum <= 0) return null;
        int a = range != null ? range(1, m_Sum + 1) : GameRandom.Range(1, m_Sum + 1);
        foreach (var item in m_Order)
        {
            a -= m_Weights[item];
            if (a <= 0) return item;
        }
        return null;
    }
}
