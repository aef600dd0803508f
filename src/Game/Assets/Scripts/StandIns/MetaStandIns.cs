using Engine;

/// <summary>
/// Stand-in for the registry of rewarded-video offers, reached by name. Until the offers exist it only
/// reports what was asked for.
/// </summary>
public static class RVWrapper
{
    public static void Show(string moduleName, string source) =>
        Log.Info($"[RVWrapper] no offer named '{moduleName}' is registered yet (asked from {source})");

    /// <summary>No offer is ever open, so there is nothing to hide.</summary>
    public static void Hide() { }

    /// <summary>Whether an offer is open over the screen; never, until the offers exist.</summary>
    public static bool VisibilityState => false;
}
