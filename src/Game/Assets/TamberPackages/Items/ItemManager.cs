using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// The registry of items and packs: loads the world's assets, applies the remote overrides once the remote
/// settings are ready, restores each item's saved state, and answers lookups by id. Lookups answer nothing until
/// loading has completed; managers that depend on items wait for <see cref="onInitializeSuccess"/>.
/// </summary>
public class ItemManager : SingletonMB<ItemManager>
{
    public const string NoItemWarning = "There is no item in your game ! Please verify that everything is setup correctly";
    public const string NoPackWarning = "There is no pack in your game ! Please verify that everything is setup correctly";

    public bool initializeOnAwake = true;
    public UIEvent onInitializeSuccess = new();
    public bool isInitializing;
    public List<Item> items = new();
    public List<Pack> packs = new();

    public bool IsInitialized { get; private set; }

    public event Action<Pack>? OnPackCollectSuccessful;
    public event Action<Pack>? OnPackCollectFailed;

    /// <summary>The world's assets; tests hand in their own.</summary>
    public DataAssets? assets;

    protected override void Awake()
    {
        if (initializeOnAwake) Initialize();
    }

    public void Initialize()
    {
        if (IsInitialized || isInitializing) return;
        isInitializing = true;
        RemoteConfigHelper.SubscribeAndInit(OnRemoteSettingsReady);
    }

    // the error text says only whether remote settings are on, which the steps ask themselves
    private void OnRemoteSettingsReady(string? _)
    {
        // the settings may arrive after this scene closed
        if (IsDestroyed) return;
        var data = assets ??= DataAssets.Current;
        items = data.GetAll<Item>();
        packs = data.GetAll<Pack>();
        bool remote = KeelsonSettings.Data.IsRemoteConfigsEnable;
        InitializeItems(remote);
        InitializePacks(remote);
        InitializePayments(data, remote);
        // other packages' overrides write over the registry's own, on every pass of every scene's registry
        RemoteOverridePasses.Of(SceneObject.World!).Run(data);
        if (!IsInitialized)
        {
            IsInitialized = true;
            onInitializeSuccess.Invoke();
        }
        isInitializing = false;
    }

    private void InitializeItems(bool remote)
    {
        if (items.Count == 0)
        {
            Log.Warning(NoItemWarning);
            return;
        }
        var overrides = remote ? RemoteConfigManager.Instance.GetSubclassesItems<ItemServer>() : null;
        foreach (var item in items)
        {
            if (overrides?.Find(o => o.id == item.id) is { } record) item.Initialize(record);
            if (BinaryPrefs.GetClass<SavedItem>(Key(item.id)) is { } saved) item.LoadFrom(saved);
        }
    }

    private void InitializePacks(bool remote)
    {
        if (packs.Count == 0)
        {
            Log.Warning(NoPackWarning);
            return;
        }
        var overrides = remote ? RemoteConfigManager.Instance.GetSubclassesItems<PackServer>() : null;
        foreach (var pack in packs)
        {
            if (overrides?.Find(o => o.id == pack.id) is { } record) pack.Initialize(record);
            if (BinaryPrefs.GetClass<SavedPack>(Key(pack.id)) is { } saved) pack.LoadFrom(saved);
            // packs are shared by the world: a later scene's registry must not relay twice
            pack.onCollectSuccessful -= RelaySuccess;
            pack.onCollectFailed -= RelayFailure;
            pack.onCollectSuccessful += RelaySuccess;
            pack.onCollectFailed += RelayFailure;
            pack.OnInitialized();
        }
    }

    /// <summary>
    /// Remote overrides when remote configuration is on, then every payment's saved state whether it is on or
    /// not: a price read before the shop opens (a badge on the menu) must already count past purchases.
    /// </summary>
    private static void InitializePayments(DataAssets data, bool remote)
    {
        var payments = data.GetAll<Payment>();
        if (payments.Count == 0) return;
        var overrides = remote ? RemoteConfigManager.Instance.GetSubclassesItems<PaymentServer>() : null;
        foreach (var payment in payments)
        {
            if (overrides?.Find(o => o.id == payment.id) is { } record) payment.Initialize(record);
            if (payment.SaveKey is { } key && BinaryPrefs.GetClass<SavedPayment>(key) is { } saved) payment.LoadFrom(saved);
        }
    }

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    private void RelaySuccess(Pack pack) => OnPackCollectSuccessful?.Invoke(pack);
    private void RelayFailure(Pack pack) => OnPackCollectFailed?.Invoke(pack);

    public Item? GetItem(int id) => IsInitialized ? items.Find(i => i.id == id) : null;
    public Item? GetItem(Predicate<Item> condition) => IsInitialized ? items.Find(condition) : null;
    public List<Item> GetItems() => items;
    public List<Item> GetItems(Predicate<Item> condition) => IsInitialized ? items.FindAll(condition) : new List<Item>();

    public Pack? GetPack(int id) => IsInitialized ? packs.Find(p => p.id == id) : null;
    public Pack? GetPack(Predicate<Pack> condition) => IsInitialized ? packs.Find(condition) : null;
    public List<Pack> GetPacks() => IsInitialized ? packs : new List<Pack>();
    public List<Pack> GetPacks(Predicate<Pack> condition) => IsInitialized ? packs.FindAll(condition) : new List<Pack>();

    protected override void OnDestroySpecific()
    {
        foreach (var pack in packs)
        {
            pack.onCollectSuccessful -= RelaySuccess;
            pack.onCollectFailed -= RelayFailure;
        }
    }
}

/// <summary>
/// Overrides that other packages lay over the item registry's own remote overrides (the reward values over the
/// packs and prices). Each registry of the world runs them after its own pass, so they are always the last writer.
/// </summary>
public sealed class RemoteOverridePasses
{
    private readonly List<Action<DataAssets>> passes = new();

    public static RemoteOverridePasses Of(World world) => world.GetOrCreateService(_ => new RemoteOverridePasses());

    public void Add(Action<DataAssets> pass)
    {
        if (!passes.Contains(pass)) passes.Add(pass);
    }

    public void Remove(Action<DataAssets> pass) => passes.Remove(pass);

    internal void Run(DataAssets data)
    {
        foreach (var pass in passes.ToArray()) pass(data);
    }
}
