using System.Runtime.Serialization;
using Engine;
using TamberPackages.Tech;

/// <summary>
/// Turns one kind of observable's events into analytics events: each event's parameters are gathered in
/// <see cref="eventCustomData"/> in order and sent with <see cref="TrackEvent"/>.
/// </summary>
public abstract class AnalyticsObserver
{
    protected readonly Dictionary<string, object?> eventCustomData = new();

    /// <summary>The interface an observable must implement to be bound to this observer.</summary>
    public abstract Type TypeWatched { get; }

    public virtual string EventType => MetaAnalyticsHelper.MetaEventType;

    public abstract void Bind(IAnalyticsObservable observable);

    public abstract void Unbind(IAnalyticsObservable observable);

    /// <summary>Sends the gathered parameters under the name, then starts the next event empty.</summary>
    protected void TrackEvent(string name)
    {
        if (KeelsonSettings.Data.IsAnalyticsEnable)
        {
            // the tracker gets its own copy: the map is reused for the next event
            var data = new Dictionary<string, object?>(eventCustomData);
            AnalyticsManager.Instance.TrackEvent(name, data, EventType);
        }
        eventCustomData.Clear();
    }

    /// <summary>The identifier of the latest opening of any module.</summary>
    protected static int StoredOpenId => BinaryPrefs.GetInt(MetaAnalyticsHelper.ModuleOpenId, 0);

    /// <summary>
    /// Writes the store at once. The event that names a counter is flushed to the log as it is sent, so the
    /// counter is saved with it: a crash must not hand the same count or id out again.
    /// </summary>
    protected static void SaveStore()
    {
        try { BinaryPrefs.ForceSave(); }
        catch (Exception e) when (e is SerializationException or IOException or UnauthorizedAccessException)
        {
            // the pending values stay in memory and the next save tries again
            Log.Error("Analytics counters could not be saved (" + e.Message + "); counting goes on");
        }
    }
}
