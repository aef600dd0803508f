/// <summary>
/// Marks a component that the meta analytics may observe. It attaches itself to <see cref="AnalyticsFacade"/>
/// while enabled (the Analytics* bases do it) and is bound to every observer whose interface it implements.
/// </summary>
public interface IAnalyticsObservable { }
