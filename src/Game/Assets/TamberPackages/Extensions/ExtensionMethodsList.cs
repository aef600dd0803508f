using Engine;

namespace TamberPackages.Tech;

/// <summary>List helpers: random pick, shuffle, swap and rotate. Bad arguments are logged and leave the list unchanged.</summary>
public static class ExtensionMethodsList
{
    /// <summary>A uniformly random element from the world's seeded source; default for an empty or null list.</summary>
    public static T? GetRandomValue<T>(this IList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[GameRandom.Range(0, list.Count)];
    }

    /// <summary>Swaps every element with one at a uniformly random index.</summary>
    public static void Shuffle<T>(this IList<T>? list)
    {
        if (list == null) { Log.Error("Can't shuffle, the list is null"); return; }
        for (int i = 0; i < list.Count; i++)
        {
            int j = GameRandom.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void Swap<T>(this IList<T>? list, int _FirstIndex, int _SecondIndex)
    {
        if (list == null) { Log.Error("Can't swap indexes, the list is null"); return; }
        int larger = Math.Max(_FirstIndex, _SecondIndex);
        if (larger >= list.Count || Math.Min(_FirstIndex, _SecondIndex) < 0)
        {
            int shown = larger >= list.Count ? larger : Math.Min(_FirstIndex, _SecondIndex);
            Log.Error("Can't swap indexes, the list is out of range : " + shown + " > " + list.Count);
            return;
        }
        (list[_FirstIndex], list[_SecondIndex]) = (list[_SecondIndex], list[_FirstIndex]);
    }

    /// <summary>Rotates: +n moves the last n elements to the front, −n moves the first n to the back.</summary>
    public static void Shift<T>(this IList<T>? list, int _Offset)
    {
        if (list == null) { Log.Error("Can't shift, the list is null"); return; }
        int n = list.Count;
        if (Math.Abs((long)_Offset) >= n) { Log.Error("Can't shift, the list does not have enough elements"); return; }
        if (_Offset == 0) return;
        int k = _Offset > 0 ? _Offset : n + _Offset; // elements that move to the front
        var copy = new T[n];
        for (int i = 0; i < n; i++) copy[(i + k) % n] = list[i];
        for (int i = 0; i < n; i++) list[i] = copy[i];
    }
}
