using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which of the per-frame steps a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum StepKinds
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class StepKindsOf
{
    // hosts on several threads share it (tests run worlds side by side)
    private static readonly ConcurrentDictionary<Type, StepKinds> cache = new();

    public static StepKinds Of(Type type) => cache.GetOrAdd(type, static t => Find(t));

    private static StepKinds Find(Type type)
    {
        var kinds = StepKinds.None;
        if (Overrides(type, "Update")) kinds |= StepKinds.Update;
        if (Overrides(type, "LateUpdate")) kinds |= StepKinds.LateUpdate;
        if (Overrides(type, "FixedUpdate")) kinds |= StepKinds.FixedUpdate;
        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            // a 'new' method of the same name hides the step rather than filling it
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
