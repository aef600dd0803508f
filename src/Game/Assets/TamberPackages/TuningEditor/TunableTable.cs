using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// One field a component lets the tuning overlay edit: its name, its type and a typed getter and setter on the
/// instance. The overlay reads and writes only through these, never by looking a field up by name.
/// </summary>
public sealed class TunableEntry
{
    public TunableEntry(string name, Type type, Func<Component, object?> get, Action<Component, object?> set, float? sliderMin, float? sliderMax)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
        SliderMin = sliderMin;
        SliderMax = sliderMax;
    }

    public string Name { get; }
    public Type Type { get; }
    public Func<Component, object?> Get { get; }
    public Action<Component, object?> Set { get; }
    /// <summary>The designer's slider range for a number, when it has one.</summary>
    public float? SliderMin { get; }
    public float? SliderMax { get; }
    public bool HasSlider => SliderMin.HasValue && SliderMax.HasValue;
}

/// <summary>The explicit field table of one component type, in the order of its <see cref="VariableFields"/>.</summary>
public sealed class TunableTable<T> where T : Component
{
    private readonly List<TunableEntry> entries = new();

    public IReadOnlyList<TunableEntry> Entries => entries;

    /// <summary>Adds a field; give <paramref name="min"/> and <paramref name="max"/> for a number edited with a slider.</summary>
    public TunableTable<T> Add<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set, float? min = null, float? max = null)
    {
        entries.Add(new TunableEntry(name, typeof(TValue), c => get((T)c), (c, v) => set((T)c, (TValue)v!), min, max));
        return this;
    }

    /// <summary>Every entry of another table (a base class's fields after the derived class's own).</summary>
    public TunableTable<T> AddRange(IEnumerable<TunableEntry> more)
    {
        entries.AddRange(more);
        return this;
    }
}

/// <summary>
/// The tables of every tunable component type. Filled once by the game at start-up and read-only after, so
/// worlds on other threads share it safely.
/// </summary>
public static class TunableTables
{
    private static readonly Dictionary<Type, IReadOnlyList<TunableEntry>> tables = new();
    private static readonly object gate = new();

    public static void Register<T>(TunableTable<T> table) where T : Component
    {
        lock (gate) tables[typeof(T)] = table.Entries.ToArray();
    }

    /// <summary>The table of a component's exact type; a derived kind without its own table has none.</summary>
    public static IReadOnlyList<TunableEntry>? Find(Type type)
    {
        lock (gate) return tables.GetValueOrDefault(type);
    }

    public static IReadOnlyCollection<Type> Types
    {
        get { lock (gate) return tables.Keys.ToArray(); }
    }
}
