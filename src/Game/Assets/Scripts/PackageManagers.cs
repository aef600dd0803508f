using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.Times;

/// <summary>
/// The packages' managers every starting scene carries, so the game can open on any of them: the time manager
/// (launch and day counts), the item registry, the currency manager over the world's currencies and the skin
/// manager. The time and currency managers live for the whole run, so a later scene adds them only when the run has
/// none yet; the registry and the skin manager belong to their scene.
/// </summary>
public static class PackageManagers
{
    public static void Add()
    {
        if (TimeManager.Instance == null) new SceneObject("TimeManager").AddComponent<TimeManager>();
        new SceneObject("ItemManager").AddComponent<ItemManager>();
        if (CurrencyManager.Instance == null)
        {
            var currencies = new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
            currencies.currencies.AddRange(CurrencyManager.WorldCurrencies());
        }
        new SceneObject("SkinManager").AddComponent<SkinManager>();
        if (World.CurrentOrNull is { } world) SkinLooks.CheckIndexes(world);
    }
}
