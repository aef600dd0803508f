/// <summary>
/// A rewarded-video button. <see cref="onRVCompleted"/> is raised after every video, watched to the end or
/// not; the flag says which.
/// </summary>
public interface IMetaRVAnalytics : IAnalyticsObservable
{
    /// <summary>The button and whether the video was watched to the end.</summary>
    event Action<IMetaRVAnalytics, bool>? onRVCompleted;

    /// <summary>The class name of the module or controller that owns the offer.</summary>
    string RVType { get; }
}
