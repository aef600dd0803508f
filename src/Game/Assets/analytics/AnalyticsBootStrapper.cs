using Engine;

/// <summary>
/// Gives the facade its observers once per run, when the analytics switch is on. Made by the first scene and
/// kept to the end of the run; a copy brought by a later scene load removes itself.
/// </summary>
public sealed class AnalyticsBootStrapper : Behaviour
{
    // one world per thread: hosts side by side each keep their own
    [ThreadStatic]
    private static AnalyticsBootStrapper? instance;

    public static AnalyticsBootStrapper? Instance =>
        instance != null && instance.IsAttached && !instance.IsDestroyed && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        if (!KeelsonSettings.Data.IsAnalyticsEnable) return;
        AnalyticsFacade.FillObservers(new List<AnalyticsObserver>
        {
            new MetaScopeAnalyticsObserver(),
            new MetaCollectAnalyticsObserver(),
            new MetaRVAnalyticsObserver(),
        });
    }

    /// <summary>Adds the bootstrapper to the scene being built; the scene builders call it first.</summary>
    public static void Ensure()
    {
        if (Instance == null) new SceneObject("AnalyticsBootStrapper").AddComponent<AnalyticsBootStrapper>();
    }
}
