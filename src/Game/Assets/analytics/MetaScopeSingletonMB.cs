using System.Runtime.CompilerServices;

/// <summary>
/// A meta manager whose openings and closings are reported. The subclass names the module and says whether it
/// is open; it calls <see cref="OnShow"/> when it opens and <see cref="OnHide"/> when it closes.
/// </summary>
public abstract class MetaScopeSingletonMB<T> : AnalyticsSingletonMB<T>, IMetaScopeAnalytics where T : MetaScopeSingletonMB<T>
{
    public event Action<IMetaScopeAnalytics>? showStateChanged;

    public string OpenningSource { get; set; } = "";

    public abstract string ModuleName { get; }

    public abstract bool VisibilityState { get; }

    /// <summary>Records where the opening came from (the caller's file name, or a label) and reports it.</summary>
    public virtual void OnShow([CallerFilePath] string callerFilePath = "")
    {
        OpenningSource = MetaAnalyticsHelper.SourceFromPath(callerFilePath);
        showStateChanged?.Invoke(this);
    }

    public virtual void OnHide() => showStateChanged?.Invoke(this);
}
