using System.Reflection;
using System.Reflection.Emit;

namespace Engine;

/// <summary>
/// The runtime seeds <see cref="HashCode"/> at random in every process. The physics library keys its table of
/// touching pairs with it and walks that table in slot order, so the order in which new contacts are solved, and
/// with it a pushed block's path and whole races, changed from one process to the next: a seeded race or a replay
/// played in a fresh process did not always end as recorded. Pinning the seed once, first thing in a process,
/// before any hash is stored, makes every process walk the table alike.
/// </summary>
public static class RepeatableHashing
{
    /// <summary>The value every process of the game uses.</summary>
    public const uint Seed = 0x46524545;

    private static bool pinned;

    /// <summary>
    /// Pins the seed; call it before anything else in Main, as hashes stored under the old seed would no longer be
    /// found. Returns false, after saying why on standard error, where this runtime keeps its seed elsewhere: the
    /// game still runs, only not repeatably across processes.
    /// </summary>
    public static bool Pin()
    {
        if (pinned) return true;
        try
        {
            // forces the runtime's own seeding first, so it cannot overwrite ours later
            _ = HashCode.Combine(0, 0);
            var field = typeof(HashCode).GetField("s_seed", BindingFlags.Static | BindingFlags.NonPublic);
            if (field == null || field.FieldType != typeof(uint))
            {
                Console.Error.WriteLine("warning: this runtime keeps its hash seed where the game cannot pin it; seeded runs repeat only within one process");
                return false;
            }
            var write = new DynamicMethod("PinHashSeed", typeof(void), [typeof(uint)], typeof(HashCode).Module, skipVisibility: true);
            var il = write.GetILGenerator();
            il.Emit(OpCodes.Ldsflda, field);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Stind_I4);
            il.Emit(OpCodes.Ret);
            write.CreateDelegate<Action<uint>>()(Seed);
            pinned = (uint)field.GetValue(null)! == Seed;
            if (!pinned) Console.Error.WriteLine("warning: the hash seed could not be pinned; seeded runs repeat only within one process");
            return pinned;
        }
        catch (Exception e) when (e is MemberAccessException or InvalidProgramException or NotSupportedException or InvalidOperationException)
        {
            Console.Error.WriteLine($"warning: the hash seed could not be pinned ({e.GetType().Name}: {e.Message}); seeded runs repeat only within one process");
            return false;
        }
    }
}
