using Engine;

/// <summary>A scene behaviour observed by the meta analytics while it is enabled.</summary>
public abstract class AnalyticsBehaviour : Behaviour, IAnalyticsObservable
{
    protected override void OnEnable() => AnalyticsFacade.AttachObservable(this);

    protected override void OnDisable() => AnalyticsFacade.DettachObservable(this);
}
