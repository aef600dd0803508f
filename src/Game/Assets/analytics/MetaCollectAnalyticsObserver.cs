/*
 * Listens to the grant events of bound collectors and turns each grant into one analytics event: a
 * handler fills the inherited parameter map, then TrackEvent sends a copy if analytics is on and
 * empties the map either way.
 */
using H = MetaAnalyticsHelper;

/// <summary>Reports packs and items granted, tied to the latest opening through the stored identifier.</summary>
public sealed class MetaCollectAnalyticsObserver : AnalyticsObserver
{
    public override Type TypeWatched => typeof(IMetaCollectorAnalytics);

    public override void Bind(IAnalyticsObservable observable)
    {
        if (observable is not IMetaCollectorAnalytics collector) return;
        collector.packCollected += OnPackCollected;
        collector.itemCollected += OnItemCollected;
    }

    public override void Unbind(IAnalyticsObservable observable)
    {
        if (observable is not IMetaCollectorAnalytics collector) return;
        // Removal matches by target and method, so these must stay the same handlers Bind added,
        // or grants would still be reported after a detach.
        collector.packCollected -= OnPackCollected;
        collector.itemCollected -= OnItemCollected;
    }

    private void OnPackCollected(int packId, string packName, string source)
    {
        eventCustomData[H.PackName] = packName ?? "";
        eventCustomData[H.PackId] = packId;
        eventCustomData[H.ModuleName] = source ?? "";
        // Read at grant time; 0 if no opening was ever stored.
        eventCustomData[H.ModuleOpenId] = StoredOpenId;
        TrackEvent(H.MetaPackCollected);
    }

    private void OnItemCollected(int itemId, string itemName, int amount, string source)
    {
        eventCustomData[H.ItemName] = itemName ?? "";
        eventCustomData[H.ItemId] = itemId;
        // A grant of 5 makes one event with quantity 5, not five events.
        eventCustomData[H.ItemQuantity] = amount;
        eventCustomData[H.ModuleName] = source ?? "";
        eventCustomData[H.ModuleOpenId] = StoredOpenId;
        TrackEvent(H.MetaItemCollected);
    }
}
