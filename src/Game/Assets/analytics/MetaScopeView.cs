using System.Runtime.CompilerServices;

/// <summary>
/// A view whose openings and closings are reported: open while the view is visible. The subclass names the
/// module. Pass a label to <see cref="Show"/> when the caller's file does not say where the view was opened from.
/// </summary>
public abstract class MetaScopeView<T> : AnalyticsView<T>, IMetaScopeAnalytics where T : MetaScopeView<T>
{
    public event Action<IMetaScopeAnalytics>? showStateChanged;

    public string OpenningSource { get; set; } = "";

    public abstract string ModuleName { get; }

    public bool VisibilityState => IsVisible;

    public override void Show([CallerFilePath] string callerFilePath = "")
    {
        OpenningSource = MetaAnalyticsHelper.SourceFromPath(callerFilePath);
        base.Show(callerFilePath);
        showStateChanged?.Invoke(this);
    }

    /// <summary>Hides and reports, even when already hidden (the observer sends no close without an opening).</summary>
    public override void Hide()
    {
        base.Hide();
        showStateChanged?.Invoke(this);
    }
}
