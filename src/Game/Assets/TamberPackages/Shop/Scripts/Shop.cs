using System.Collections;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// The shop's catalogue at run time: applies the remote overrides, has the view build the pages, remembers the
/// selected skin of each category, relays purchase requests to <see cref="ShopPurchaseHelper"/>, and answers which
/// page can still be bought and what the cheapest price is. It starts once the item registry has loaded and
/// finishes a second later (unscaled), so the menu's first frames are not spent on it.
/// </summary>
public partial class Shop : SingletonMB<Shop>
{
    public const string InitializedMessage = "ShopManager initialization finished successfully";
    public const float StartDelaySeconds = 1f;

    public ShopData? shopData;
    public Dictionary<CategoryData, Skin> currentlyUsedSkins = new();
    public UIEvent onInitializeSuccess = new();
    public bool IsInitialized { get; private set; }

    public event Action<SubCategoryData, Payment?>? OnPurchaseRequested;
    public event Action? onShow;
    public event Action? onHide;
    /// <summary>The hook of the reward animation: each handler may hand back a task the purchase waits for (2 s at most).</summary>
    public event Func<Task?>? OnSkinAcquired;

    public ShopView? shopView;
    public ItemManager? itemManager;
    public SkinManager? skinManager;
    public CurrencyManager? currencyManager;
    public ShopPurchaseHelper? purchaseHelper;

    private bool subscribed;
    private bool waitingForRegistry;

    // started once the scene is built, so the view and the helper beside it exist
    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        itemManager = ItemManager.Instance;
        if (itemManager == null)
        {
            Log.Warning("Shop: no item registry in the scene; the shop stays closed");
            return;
        }
        if (itemManager.IsInitialized) Initialize();
        else
        {
            waitingForRegistry = true;
            itemManager.onInitializeSuccess.AddListener(Initialize);
        }
    }

    public void Initialize()
    {
        if (waitingForRegistry)
        {
            itemManager?.onInitializeSuccess.RemoveListener(Initialize);
            waitingForRegistry = false;
        }
        if (IsDestroyed) return;
        shopView = ShopView.Instance;
        skinManager = SkinManager.Instance;
        currencyManager = CurrencyManager.Instance;
        purchaseHelper = ShopPurchaseHelper.Instance;
        // skins pages read enabled skins from the manager, which may not have started yet
        skinManager?.Initialize();
        if (KeelsonSettings.Data.IsRemoteConfigsEnable) ApplyRemote();
        if (shopData == null)
        {
            Log.Warning("Shop: no shop data; the shop stays empty");
            return;
        }
        shopView?.CreateVisualShop(shopData);
        InitSelectedSkins();
        StartRoutine(DelayedInitialization());
    }

    /// <summary>
    /// The remote shop record picks and overrides the shop data, then the category and page records override
    /// theirs. The logic applies them all before the view builds, so a shop without a screen sells what the
    /// screen would show.
    /// </summary>
    private void ApplyRemote()
    {
        var remote = RemoteConfigManager.Instance;
        var assets = DataAssets.Current;
        if (remote.GetItem<ShopServer>() is { } record)
        {
            if (assets.Find<ShopData>(d => d.id == record.id) is { } data)
            {
                shopData = data;
                shopData.Initialize(record);
            }
            else Log.Warning($"Shop: remote shop id {ShopData.Id(record.id)} names no shop data; the authored shop stays");
        }
        if (shopData == null) return;
        var categoryRecords = remote.GetSubclassesItems<CategoryServer>();
        foreach (var c in shopData.categories)
            if (categoryRecords.Find(r => r.id == c.id) is { } cr) c.Initialize(cr);
        var pageRecords = remote.GetSubclassesItems<SubCategoryServer>();
        foreach (var page in shopData.AllPages())
            if (pageRecords.Find(r => r.id == page.id) is { } pr) page.Initialize(pr);
        foreach (var r in categoryRecords)
            if (!shopData.categories.Exists(c => c.id == r.id)) Log.Warning($"Shop: remote category record {ShopData.Id(r.id)} names no category of the shop; ignored");
        foreach (var r in pageRecords)
            if (!shopData.AllPages().Any(p => p.id == r.id)) Log.Warning($"Shop: remote page record {ShopData.Id(r.id)} names no page of the shop; ignored");
    }

    private IEnumerator DelayedInitialization()
    {
        yield return new WaitForRealSeconds(StartDelaySeconds);
        UpdateShop();
        Subscribe();
        if (!IsInitialized)
        {
            Log.Info(InitializedMessage);
            IsInitialized = true;
            onInitializeSuccess.Invoke();
            Hide();
            UpdateSkinPreview(currentlyUsedSkins.Values.FirstOrDefault());
            // rewards built on shop pages may have loaded before this shop existed
            foreach (var pack in itemManager?.GetPacks() ?? [])
                if (pack is RewardSubcategories reward) reward.UpdateContent();
        }
        if (shopView != null)
        {
            shopView.Shown -= RaiseShow;
            shopView.Hidden -= RaiseHide;
            shopView.Shown += RaiseShow;
            shopView.Hidden += RaiseHide;
        }
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        if (skinManager != null)
        {
            skinManager.OnSkinPurchasedSuccessfully += OnSkinUnlocked;
            skinManager.OnSkinSelected += OnSkinSelected;
        }
        if (currencyManager != null) currencyManager.OnCurrencyChanged += OnCurrencyChanged;
        if (purchaseHelper != null) purchaseHelper.OnSkinAcquired += RelaySkinAcquired;
    }

    private void RaiseShow() => onShow?.Invoke();
    private void RaiseHide() => onHide?.Invoke();

    /// <summary>The shop's own handlers as one task; none when nobody listens (the purchase then goes on at once).</summary>
    private Task? RelaySkinAcquired() => ShopPurchaseHelper.InvokeAll(OnSkinAcquired) ?? Task.CompletedTask;

    /// <summary>Maps each category to the first selected skin of its skins pages; gives id-less assets an id.</summary>
    public void InitSelectedSkins()
    {
        var map = new Dictionary<CategoryData, Skin>();
        if (shopData != null)
            foreach (var category in shopData.categories)
            {
                if (category.id == 0) category.id = Guid.NewGuid().GetHashCode();
                foreach (var page in category.subCategories)
                {
                    if (page.id == 0) page.id = Guid.NewGuid().GetHashCode();
                    if (page is not SubCategorySkinData skins || map.ContainsKey(category)) continue;
                    if (skins.ShownSkins().Find(s => s.isUsed) is { } used) map[category] = used;
                }
            }
        currentlyUsedSkins = map;
    }

    private void OnSkinUnlocked(Skin skin)
    {
        UpdateShop();
        UpdatePayment();
        InitSelectedSkins();
    }

    /// <summary>One selected skin per category: a runner wears one look, whoever selected it.</summary>
    private void OnSkinSelected(Skin skin)
    {
        UpdateShop();
        if (shopData == null) return;
        foreach (var category in shopData.categories)
        {
            if (!category.SkinPages.Any(p => p.ShownSkins().Contains(skin))) continue;
            currentlyUsedSkins[category] = skin;
            foreach (var page in category.SkinPages)
                foreach (var other in page.ShownSkins())
                    if (other != skin && other.isUsed) other.IsUsed = false;
        }
        UpdateSkinPreview(skin);
    }

    private void OnCurrencyChanged(Currency currency) => UpdatePayment();

    protected override void OnDestroySpecific()
    {
        // the currency manager outlives this scene: a later shop must be the only one it reaches
        if (waitingForRegistry) itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        if (skinManager != null)
        {
            skinManager.OnSkinPurchasedSuccessfully -= OnSkinUnlocked;
            skinManager.OnSkinSelected -= OnSkinSelected;
        }
        if (currencyManager != null) currencyManager.OnCurrencyChanged -= OnCurrencyChanged;
        if (purchaseHelper != null) purchaseHelper.OnSkinAcquired -= RelaySkinAcquired;
        if (shopView != null)
        {
            shopView.Shown -= RaiseShow;
            shopView.Hidden -= RaiseHide;
        }
        subscribed = false;
    }
}
