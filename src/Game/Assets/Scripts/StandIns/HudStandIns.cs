using Engine;

/// <summary>Stand-in for the race screen's key row: the key count only. The real counter replaces this file.</summary>
public sealed class KeyCounter : Behaviour
{
    public const int Slots = 3;
    public int keys;

    public static KeyCounter? Instance => World.CurrentOrNull?.Scenes.FindObjectOfType<KeyCounter>();

    public void Init()
    {
        int level = GameManager.Instance?.currentLevel ?? 1;
        keys = ((level - 1) % 6) / 2;
    }

    public void AddKey()
    {
        if (keys < Slots) keys++;
    }

    public void ResetKeys() => keys = 0;
}

/// <summary>Stand-in for the persistent purchase receiver: logs the outcome. The real delegate replaces this file.</summary>
public sealed class PurchaseDelegate : Behaviour, IPurchaseDelegate
{
    private static PurchaseDelegate? instance;
    public bool panelsShown = true;
    public string? lastMessage;

    public static PurchaseDelegate? Instance => instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(SceneObject); return; }
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start() => Halyard.RegisterPurchaseDelegate(this);

    public void ShowAll() => panelsShown = true;
    public void HideAll() => panelsShown = false;

    public void OnInitializeSuccess() => Log.Info("OnInitializeSuccess");
    public void OnInitializeFailure(string reason) => Log.Info("OnInitializeFailure");

    public void OnPurchaseComplete(string productId)
    {
        Log.Info("OnPurchaseComplete " + productId);
        lastMessage = Texts.Get(18, "Ads have been removed!");
    }

    public void OnPurchaseFailure(string productId, string reason)
    {
        Log.Info("OnPurchaseFailure " + productId + " " + reason);
        lastMessage = Texts.Get(20, "A problem has occured when trying to buy the product.");
    }
}

/// <summary>Stand-in for the coin burst of the end screen: counts bursts. The real generator replaces this file.</summary>
public sealed class CoinGenerator : Behaviour
{
    public int bursts;
    public void GenerateCoins() => bursts++;
}
