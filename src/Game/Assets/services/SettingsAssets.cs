using Engine;

/// <summary>The publisher layer's game settings asset ("TamberSettings" in the resources).</summary>
public sealed class TamberSettings
{
    public string NoAdsBundleId = "";
    public string GameName = "";
}

/// <summary>The publisher layer's switches asset ("KeelsonSettings" in the resources).</summary>
public sealed class KeelsonSettings
{
    public bool IsRemoteConfigsEnable = true;
    public bool IsAnalyticsEnable = true;

    private static readonly KeelsonSettings defaults = new();

    /// <summary>The asset of the resources, or the defaults (everything on) when it is missing.</summary>
    public static KeelsonSettings Data
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return defaults;
            // the layer registers the asset loaders; asking before it is set up must not cache a miss
            _ = Halyard.Runtime;
            return world.Resources.Load<KeelsonSettings>("KeelsonSettings") ?? defaults;
        }
    }

    internal static void RegisterLoaders(World world)
    {
        world.Resources.RegisterLoader(p => world.Resources.LoadJson<TamberSettings>(p));
        world.Resources.RegisterLoader(p => world.Resources.LoadJson<KeelsonSettings>(p));
    }
}
