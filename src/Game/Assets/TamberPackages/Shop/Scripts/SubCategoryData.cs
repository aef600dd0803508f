using System.Text.Json.Serialization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// One swipeable page of a category: skins or bundles, and the payment that buys one random element of it. A
/// grid of 0 lines or columns uses the shop's.
/// </summary>
public abstract class SubCategoryData : DataAsset
{
    public int id;
    public string title = "";
    public string paymentId = "";
    [JsonIgnore] public Payment? payment;
    public uint line;
    public uint column;

    public override string? SaveKey => null;

    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        title = Name;
        payment = null;
        line = 0;
        column = 0;
    }

    /// <summary>Runs the action on every item of the page.</summary>
    public abstract void DoOnAllItems(Action<Item> action);

    /// <summary>Applies a remote page record; a payment id that names no payment keeps the authored one.</summary>
    public virtual void Initialize(SubCategoryServer record)
    {
        if (!string.IsNullOrEmpty(record.title)) title = record.title;
        if (string.IsNullOrEmpty(record.paymentId)) return;
        if (DataAssets.Current.Find<Payment>(p => p.id == record.paymentId) is { } found)
        {
            payment = found;
            paymentId = found.id;
        }
        else Log.Warning($"{Who}: remote payment '{record.paymentId}' names no payment; the authored payment stays");
    }

    /// <summary>Restores the payment's saved state (its purchase count).</summary>
    public void LoadPayment()
    {
        if (payment?.SaveKey is { } key && BinaryPrefs.GetClass<SavedPayment>(key) is { } saved) payment.LoadFrom(saved);
    }

    /// <summary>The page's grid: its own lines and columns where set, the shop's otherwise.</summary>
    public (uint Line, uint Column) Grid(ShopData shop) => (line != 0 ? line : shop.line, column != 0 ? column : shop.column);

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        if (string.IsNullOrEmpty(title)) title = Name;
        payment = string.IsNullOrEmpty(paymentId) ? null : assets.Find<Payment>(p => p.id == paymentId);
        if (payment == null) warn($"paymentId '{paymentId}' names no payment; the page cannot be bought");
    }

    protected string Who => GetType().Name + " " + ShopData.Id(id);
}

/// <summary>A page of skins. Only skins that exist and are enabled are shown and sold.</summary>
public class SubCategorySkinData : SubCategoryData
{
    public List<int> skinIds = new();
    [JsonIgnore] public List<Skin> skins = new();
    [JsonIgnore] public SkinManager? skinManager;

    /// <summary>The skins the page shows: listed, present and enabled. The view and the logic both index this list.</summary>
    public List<Skin> ShownSkins() => skins.FindAll(s => s is { enabled: true });

    /// <summary>Shown skins still locked: what a purchase on this page can give.</summary>
    public List<Skin> LockedSkins() => skins.FindAll(s => s is { enabled: true, isCollected: false });

    public override void DoOnAllItems(Action<Item> action)
    {
        foreach (var s in ShownSkins()) action(s);
    }

    /// <summary>
    /// Applies a remote page record; its skin ids replace the list, and ids whose skin is absent or disabled are
    /// left out, each reported.
    /// </summary>
    public override void Initialize(SubCategoryServer record)
    {
        if (record is not SubCategorySkinServer server) return;
        base.Initialize(record);
        var ids = server.skinIds ?? [];
        if (ids.Length == 0) return;
        skinManager ??= SkinManager.Instance;
        var list = new List<Skin>();
        foreach (int i in ids)
        {
            var skin = skinManager?.GetSkin(i);
            if (skin != null) list.Add(skin);
            else Log.Warning($"{Who}: remote skin id {ShopData.Id(i)} names no enabled skin; left out");
        }
        skins = list;
        skinIds = list.ConvertAll(s => s.id);
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        base.OnLoaded(assets, warn);
        skinIds ??= new List<int>();
        skins = new List<Skin>();
        foreach (int i in skinIds)
        {
            if (assets.FindItem<Skin>(i) is { } s) skins.Add(s);
            else warn($"skin id {ShopData.Id(i)} names no skin; left out");
        }
    }
}

/// <summary>A page of bundles: it shows only its payment, and buying gives one bundle with stock left.</summary>
public class SubCategoryBundleData : SubCategoryData
{
    public List<int> bundleIds = new();
    [JsonIgnore] public List<Bundle> bundles = new();
    [JsonIgnore] public ItemManager? itemManager;

    /// <summary>Bundles that can still be bought.</summary>
    public List<Bundle> BundlesLeft() => bundles.FindAll(b => b.AmountAvailable > 0);

    public override void DoOnAllItems(Action<Item> action)
    {
        itemManager ??= ItemManager.Instance;
        foreach (var b in bundles)
            foreach (var c in b.contents)
                if (itemManager?.GetItem(c.id) is { } item) action(item);
    }

    /// <summary>
    /// Applies a remote page record; its bundle ids are added after the authored bundles. The assets outlive a
    /// scene, so an id already listed is not added again, and one that names no bundle is reported.
    /// </summary>
    public override void Initialize(SubCategoryServer record)
    {
        if (record is not SubCategoryBundleServer server) return;
        base.Initialize(record);
        itemManager ??= ItemManager.Instance;
        foreach (int i in server.bundleIds ?? [])
        {
            if (itemManager?.GetPack(i) is not Bundle bundle)
            {
                Log.Warning($"{Who}: remote bundle id {ShopData.Id(i)} names no bundle; left out");
                continue;
            }
            if (bundles.Contains(bundle)) continue;
            bundles.Add(bundle);
            bundleIds.Add(bundle.id);
        }
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        base.OnLoaded(assets, warn);
        bundleIds ??= new List<int>();
        bundles = new List<Bundle>();
        foreach (int i in bundleIds)
        {
            if (assets.Find<Bundle>(b => b.id == i) is { } b) bundles.Add(b);
            else warn($"bundle id {ShopData.Id(i)} names no bundle; left out");
        }
    }
}
