/// <summary>
/// A meta screen that opens and closes: each change of <see cref="VisibilityState"/> is reported through
/// <see cref="showStateChanged"/>. <see cref="MetaScopeView{T}"/> and <see cref="MetaScopeSingletonMB{T}"/>
/// implement it; derive from one of them rather than implementing it by hand.
/// </summary>
public interface IMetaScopeAnalytics : IAnalyticsObservable
{
    /// <summary>Raised after the screen opened or closed; the screen itself is the argument.</summary>
    event Action<IMetaScopeAnalytics>? showStateChanged;

    bool VisibilityState { get; }

    /// <summary>Where the latest opening came from: a caller's file name without directory and extension.</summary>
    string OpenningSource { get; set; }

    /// <summary>The name analytics knows the screen by; it also names the screen's opening counter.</summary>
    string ModuleName { get; }
}
