using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// The root of the shop's catalogue: its categories (tabs), the grid every page uses unless it sets its own, the
/// look of locked cells and the rewarded-video bonus. Categories are named by id in the file.
/// </summary>
public class ShopData : DataAsset
{
    public const uint DefaultLine = 2;
    public const uint DefaultColumn = 3;

    public int id;
    public Sprite? placeholderSpriteItem;
    public Color placeholderSpriteColor = Color.Hex("#808080");
    public Color itemBackgroundColor = Color.White;
    public uint line = DefaultLine;
    public uint column = DefaultColumn;
    public int RVBonusCurrencyId = CurrencyManager.UnsetId;
    [JsonIgnore] public Currency? RVBonusCurrency;
    public double RVBonusValue = 150;
    public List<int> categoryIds = new();
    [JsonIgnore] public List<CategoryData> categories = new();

    // the catalogue keeps no state of its own: purchases live in payments, skins and bundles
    public override string? SaveKey => null;

    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        placeholderSpriteItem = null;
        placeholderSpriteColor = Color.Hex("#808080");
        itemBackgroundColor = Color.White;
        line = DefaultLine;
        column = DefaultColumn;
        RVBonusCurrency = CurrencyManager.Instance?.MainCurrency;
        RVBonusCurrencyId = RVBonusCurrency?.id ?? CurrencyManager.UnsetId;
        RVBonusValue = 150;
        categories = new List<CategoryData>();
    }

    /// <summary>
    /// Applies the remote shop record. Category ids that name no category are left out (each reported), so the
    /// tabs never hold an empty entry; an empty id list keeps the authored categories.
    /// </summary>
    public virtual void Initialize(ShopServer record)
    {
        var assets = DataAssets.Current;
        placeholderSpriteItem = ItemLooks.OverrideSprite(record.placeholderSpriteItem, placeholderSpriteItem, Who);
        placeholderSpriteColor = ItemLooks.OverrideColor(record.placeholderSpriteColor, placeholderSpriteColor, Who);
        itemBackgroundColor = ItemLooks.OverrideColor(record.itemBackgroundColor, itemBackgroundColor, Who);
        line = record.line;
        column = record.column;
        CheckGrid(m => Log.Warning($"{Who}: remote {m}"));
        if (record.RVBonusCurrencyId != CurrencyManager.UnsetId)
        {
            RVBonusCurrencyId = record.RVBonusCurrencyId;
            RVBonusCurrency = assets.FindItem<Currency>(record.RVBonusCurrencyId);
            if (RVBonusCurrency == null) Log.Warning($"{Who}: remote bonus currency id {Id(record.RVBonusCurrencyId)} names no currency; the bonus pays the main currency");
        }
        if (double.IsFinite(record.RVBonusValue) && record.RVBonusValue >= 0) RVBonusValue = record.RVBonusValue;
        else Log.Warning($"{Who}: remote bonus value {record.RVBonusValue.ToString(CultureInfo.InvariantCulture)} is unusable; the authored {RVBonusValue.ToString(CultureInfo.InvariantCulture)} stays");
        var ids = record.categoryIds ?? [];
        if (ids.Length == 0) return;
        categoryIds = ids.ToList();
        categories = Resolve(assets, ids, m => Log.Warning($"{Who}: remote {m}"));
    }

    /// <summary>Every item of the catalogue: each page's skins, each bundle's contents.</summary>
    public void DoOnAllItems(Action<Item> action)
    {
        foreach (var c in categories)
            foreach (var page in c.subCategories) page.DoOnAllItems(action);
    }

    /// <summary>The pages of every category, in order.</summary>
    public IEnumerable<SubCategoryData> AllPages() => categories.SelectMany(c => c.subCategories);

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        categoryIds ??= new List<int>();
        categories = Resolve(assets, categoryIds, warn);
        CheckGrid(warn);
        if (RVBonusCurrencyId != CurrencyManager.UnsetId)
        {
            RVBonusCurrency = assets.FindItem<Currency>(RVBonusCurrencyId);
            if (RVBonusCurrency == null) warn($"RVBonusCurrencyId {Id(RVBonusCurrencyId)} names no currency; the bonus pays the main currency");
        }
        if (!double.IsFinite(RVBonusValue) || RVBonusValue < 0)
        {
            warn($"RVBonusValue {RVBonusValue.ToString(CultureInfo.InvariantCulture)} is unusable; 150 is used");
            RVBonusValue = 150;
        }
    }

    /// <summary>A grid with no lines or no columns shows nothing: it becomes 2 × 3.</summary>
    private void CheckGrid(Action<string> warn)
    {
        if (line != 0 && column != 0) return;
        warn($"grid {line} × {column} has no cells; {DefaultLine} × {DefaultColumn} is used");
        line = DefaultLine;
        column = DefaultColumn;
    }

    private static List<CategoryData> Resolve(DataAssets assets, IEnumerable<int> ids, Action<string> warn)
    {
        var list = new List<CategoryData>();
        foreach (int i in ids)
        {
            if (assets.Find<CategoryData>(c => c.id == i) is { } c) list.Add(c);
            else warn($"category id {Id(i)} names no category; left out");
        }
        return list;
    }

    internal static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    private string Who => "ShopData " + Id(id);
}
