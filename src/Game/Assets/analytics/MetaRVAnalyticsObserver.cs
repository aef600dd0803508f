using H = MetaAnalyticsHelper;

/// <summary>Reports every rewarded video a meta button played, watched to the end or not.</summary>
public sealed class MetaRVAnalyticsObserver : AnalyticsObserver
{
    public override Type TypeWatched => typeof(IMetaRVAnalytics);

    public override void Bind(IAnalyticsObservable observable)
    {
        if (observable is IMetaRVAnalytics rv) rv.onRVCompleted += OnRVCompleted;
    }

    public override void Unbind(IAnalyticsObservable observable)
    {
        if (observable is IMetaRVAnalytics rv) rv.onRVCompleted -= OnRVCompleted;
    }

    // the result does not matter: a video closed early was still shown
    private void OnRVCompleted(IMetaRVAnalytics button, bool watched)
    {
        eventCustomData[H.ModuleOpenId] = StoredOpenId;
        eventCustomData[H.ModuleName] = button?.RVType ?? "";
        TrackEvent(H.MetaRVWatched);
    }
}
