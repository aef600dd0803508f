using Engine;

/// <summary>
/// Stand-in for the persistent manager: the feature switches and bonus-room flags the session reads,
/// kept across scene loads. The real manager (remote switches, consent) replaces this file.
/// </summary>
public sealed class GeneralManager : Behaviour
{
    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static GeneralManager? instance;

    public bool shouldOpenBonusRoom;
    public bool shouldGetBackToGameAfterBonusRoom;
    public bool chestRoomAB, freeChestAB, wheelAB, dailyRewardsAB, skinShopAB;
    public bool showFreeChest = true, showSkinShop = true, showDailyMissions = true, showWheel = true;
    public bool animatedGifsAB;
    public bool gdprHasBeenVerified, gdprApplicable;

    public static GeneralManager? Instance => instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        Halyard.RequestGdprApplicability(applicable =>
        {
            if (applicable) Halyard.ShowGDPRBanner();
            gdprApplicable = applicable;
            if (World.CurrentOrNull?.Scenes.FindObjectOfType<EventManager>() is { } bus) bus.QueueEvent(new GDPRApplicableEvent(applicable));
            gdprHasBeenVerified = true;
        });
    }

    /// <summary>The one manager of the world, created when no scene brought one.</summary>
    public static GeneralManager Ensure()
    {
        var existing = Instance;
        if (existing != null) return existing;
        var o = new SceneObject("GeneralManager");
        var gm = o.AddComponent<GeneralManager>();
        instance = gm;
        return gm;
    }
}
