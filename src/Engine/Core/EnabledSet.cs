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
    public T this[int index] => items[index];
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    public void Add(T item)
    {
        if (!items.Contains(item)) items.Add(item);
    }

    public void Remove(T item) => items.Remove(item);
}
