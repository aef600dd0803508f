/// <summary>
/// Something that grants packs and items. The source of each event is the class name of the module or
/// controller that granted it (for example "WheelOfFortune"); analytics sends it as the module name.
/// </summary>
/// <example>
/// <code>
/// public event Action&lt;int, string, string&gt;? packCollected;
/// public event Action&lt;int, string, int, string&gt;? itemCollected;
/// ...
/// itemCollected?.Invoke(item.id, item.name, amount, nameof(ShopPurchaseHelper));
/// </code>
/// </example>
public interface IMetaCollectorAnalytics : IAnalyticsObservable
{
    /// <summary>Pack id, pack name, source.</summary>
    event Action<int, string, string>? packCollected;

    /// <summary>Item id, item name, amount, source.</summary>
    event Action<int, string, int, string>? itemCollected;
}
