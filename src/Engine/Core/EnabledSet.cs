namespace Engine;

/// <summary>
/// The enabled components of one type in a world, kept as they enable and disable, so that systems
/// (drawing, audio, UI) iterate a list instead of walking the scene every frame.
/// </summary>
public sealed class EnabledSet<T> where T : Behaviour
{
    private readonly List<T> items = new();

    public static EnabledSet<T> Of(World world) => world.GetOrCreateService(static _ => new EnabledSet<T>());

    public int Count => items.Count;
    /// <summary>Grows whenever the set changes, so a reader can keep its own filtered copy until then.</summary>
    public int Version { get; private set; }
    public T this[int index] => items[index];
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    public void Add(T item)
    {
        if (items.Contains(item)) return;
        items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (items.Remove(item)) Version++;
    }
}
