using System.Reflection;
using Jitter2.Collision;

namespace Engine;

/// <summary>
/// Keeps the library's table of candidate pairs sized to what it holds. The library never lets it fall below
/// 16384 slots and walks every slot each step to find the pairs to test, which on our course costs more than
/// the narrow phase itself. Shrinking goes through the library's own resize, so the table stays valid; the
/// order it is walked in does not matter to the solver in deterministic mode. If a library update renames
/// what this reaches for, it does nothing.
/// </summary>
internal sealed class PairTableTrim
{
    // a floor well above the pairs a race holds, so the library seldom has to grow it back (it grows straight
    // to its own floor, a large allocation); walking 1024 slots costs about a microsecond
    private const int Smallest = 1024;

    private readonly object? table;
    private readonly FieldInfo? slots;
    private readonly Func<int>? count;
    private readonly Action<int>? resize;

    public PairTableTrim(DynamicTree tree)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        table = typeof(DynamicTree).GetField("potentialPairs", any)?.GetValue(tree);
        if (table == null) return;
        var type = table.GetType();
        slots = type.GetField("Slots", any);
        var countGetter = type.GetProperty("Count", any)?.GetGetMethod(true);
        var resizeMethod = type.GetMethod("Resize", any, [typeof(int)]);
        if (slots == null || countGetter == null || resizeMethod == null || !slots.FieldType.IsArray) { table = null; return; }
        count = countGetter.CreateDelegate<Func<int>>(table);
        resize = resizeMethod.CreateDelegate<Action<int>>(table);
    }

    /// <summary>Slots in the table now (0 when the trim cannot reach it).</summary>
    public int Slots => table == null ? 0 : ((Array)slots!.GetValue(table)!).Length;

    /// <summary>Shrinks the table to an eighth full at most, once it is far larger than that.</summary>
    public void Trim()
    {
        if (table == null) return;
        int length = ((Array)slots!.GetValue(table)!).Length;
        int target = Smallest;
        int n = count!();
        while (target < 8 * n) target *= 2;
        if (length > 2 * target) resize!(target);
    }
}
