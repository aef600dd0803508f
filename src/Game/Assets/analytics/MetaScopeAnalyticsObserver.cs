using System.Runtime.CompilerServices;
using TamberPackages.Tech;
using H = MetaAnalyticsHelper;

/// <summary>
/// Reports each opening of a meta screen with a fresh identifier and the screen's opening count, and each
/// closing with the identifier stored at the time.
/// </summary>
public sealed class MetaScopeAnalyticsObserver : AnalyticsObserver
{
    // whether each screen's last reported scope event was an opening: a hide of a screen that never opened is no close
    private readonly ConditionalWeakTable<IMetaScopeAnalytics, StrongBox<bool>> open = new();

    public override Type TypeWatched => typeof(IMetaScopeAnalytics);

    public override void Bind(IAnalyticsObservable observable)
    {
        if (observable is IMetaScopeAnalytics scope) scope.showStateChanged += OnShowStateChanged;
    }

    public override void Unbind(IAnalyticsObservable observable)
    {
        if (observable is IMetaScopeAnalytics scope) scope.showStateChanged -= OnShowStateChanged;
    }

    private void OnShowStateChanged(IMetaScopeAnalytics scope)
    {
        var wasOpen = open.GetValue(scope, static _ => new StrongBox<bool>());
        if (scope.VisibilityState)
        {
            wasOpen.Value = true;
            SendOpening(scope);
        }
        else if (wasOpen.Value)
        {
            wasOpen.Value = false;
            SendClosing(scope);
        }
    }

    private void SendOpening(IMetaScopeAnalytics scope)
    {
        string module = scope.ModuleName ?? "";
        int previous = StoredOpenId;
        int id = NewOpenId();
        // fresh means fresh: never the identifier the last opening had
        while (id == previous) id = NewOpenId();
        BinaryPrefs.SetInt(H.ModuleOpenId, id);
        string countKey = H.OpenCountKey(module);
        int count = BinaryPrefs.GetInt(countKey, 0) + 1;
        BinaryPrefs.SetInt(countKey, count);
        SaveStore();

        eventCustomData[H.ModuleName] = module;
        eventCustomData[H.ModuleOpenId] = id;
        eventCustomData[H.ModuleOpenCount] = count;
        eventCustomData[H.Source] = scope.OpenningSource ?? "";
        TrackEvent(H.MetaRVMOpen);
    }

    private void SendClosing(IMetaScopeAnalytics scope)
    {
        eventCustomData[H.ModuleName] = scope.ModuleName ?? "";
        eventCustomData[H.ModuleOpenId] = StoredOpenId;
        TrackEvent(H.MetaRVMClose);
    }

    private static int NewOpenId() => Guid.NewGuid().GetHashCode();
}
