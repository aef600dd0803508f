using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>A pack that gives each of its items its amount (daily gifts, wheel prizes, rewarded offers).</summary>
public class Reward : Pack
{
    /// <summary>
    /// Gives every content whose item the registry knows; unknown ids are reported and skipped, and the rest are
    /// still given. Without a loaded registry nothing can be given, which counts as a failure.
    /// </summary>
    protected override bool OnCollect()
    {
        var registry = ItemManager.Instance;
        if (registry is not { IsInitialized: true })
        {
            Log.Warning($"Reward '{packName}' ({id.ToString(CultureInfo.InvariantCulture)}) was collected before the item registry loaded; nothing is given");
            return false;
        }
        foreach (var c in contents)
        {
            // contents were checked at load, but code may add to them
            if (c.amount <= 0) continue;
            if (registry.GetItem(c.id) is { } item) item.Collect(c.amount);
            else Log.Warning($"Reward '{packName}' ({id.ToString(CultureInfo.InvariantCulture)}) names item {c.id.ToString(CultureInfo.InvariantCulture)}, which does not exist; skipped");
        }
        return true;
    }

    public override void LoadFrom(SavedPack saved) { }
}
