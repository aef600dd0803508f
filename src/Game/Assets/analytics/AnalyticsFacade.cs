using Engine;

/// <summary>
/// Binds the meta screens to the analytics observers. Observables attach while enabled; those that attach before
/// the observers are filled wait among the early bindings and are bound when they are. The state belongs to the
/// current world, so nothing survives a host and hosts side by side stay apart.
/// </summary>
public static class AnalyticsFacade
{
    /// <summary>Per-world state.</summary>
    internal sealed class State
    {
        public List<AnalyticsObserver> observers = new();
        public bool isInitialized;
        public readonly List<IAnalyticsObservable> earlyBindings = new();
        // what is bound now, so that a second attach does not bind twice and a detach unbinds only what was bound
        public readonly HashSet<IAnalyticsObservable> bound = new(ReferenceEqualityComparer.Instance);
    }

    private static State Current => World.Current.GetOrCreateService(static _ => new State());

    public static bool IsInitialized => World.CurrentOrNull is { } w && w.GetService<State>() is { isInitialized: true };

    /// <summary>The observers, in binding order; empty until filled.</summary>
    public static IReadOnlyList<AnalyticsObserver> Observers => Current.observers;

    /// <summary>The observables waiting for the observers.</summary>
    public static IReadOnlyList<IAnalyticsObservable> EarlyBindings => Current.earlyBindings;

    /// <summary>Once only: keeps the observers and binds every early binding, in the order they attached.</summary>
    public static void FillObservers(List<AnalyticsObserver> observers)
    {
        var s = Current;
        if (s.isInitialized) return;
        s.observers = observers ?? new List<AnalyticsObserver>();
        s.isInitialized = true;
        var early = s.earlyBindings.ToArray();
        s.earlyBindings.Clear();
        foreach (var o in early) AttachObservable(o);
    }

    /// <summary>Binds the observable to each observer that watches one of its interfaces; before start-up, remembers it.</summary>
    public static void AttachObservable(IAnalyticsObservable o)
    {
        if (o == null) return;
        var s = Current;
        if (!s.isInitialized)
        {
            if (!s.earlyBindings.Contains(o, ReferenceEqualityComparer.Instance)) s.earlyBindings.Add(o);
            return;
        }
        if (!s.bound.Add(o)) return;
        foreach (var observer in s.observers)
            if (observer.TypeWatched.IsInstanceOfType(o)) observer.Bind(o);
    }

    /// <summary>Unbinds the observable; before start-up, drops it from the early bindings.</summary>
    public static void DettachObservable(IAnalyticsObservable o)
    {
        if (o == null) return;
        var s = Current;
        if (!s.isInitialized)
        {
            // a component disabled or destroyed before start-up must not be bound later
            s.earlyBindings.RemoveAll(e => ReferenceEquals(e, o));
            return;
        }
        if (!s.bound.Remove(o)) return;
        foreach (var observer in s.observers)
            if (observer.TypeWatched.IsInstanceOfType(o)) observer.Unbind(o);
    }
}
