using System.Text.Json.Serialization;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>The colours a category gives the shop screen while it is shown.</summary>
public class CategoryColorsData
{
    public Color backgroundColor = Color.White;
    public Color slotBackgroundColor = Color.White;
    public Color bannerBackgroundColor = Color.White;
    public Color categoryBackgroundColor = Color.White;
    public Color topBarColor = Color.White;
}

/// <summary>One tab of the shop: a row of swipeable pages, named by id in the file.</summary>
public class CategoryData : DataAsset
{
    public int id;
    public string title = "";
    public CategoryColorsData? colorsData;
    public Color backgroundColor = Color.White;
    public List<int> subCategoryIds = new();
    [JsonIgnore] public List<SubCategoryData> subCategories = new();

    public override string? SaveKey => null;

    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        title = Name;
        colorsData = null;
        backgroundColor = Color.White;
        subCategories = new List<SubCategoryData>();
    }

    /// <summary>Applies a remote category record; page ids that name no page are left out, each reported.</summary>
    public virtual void Initialize(CategoryServer record)
    {
        string who = "Category " + ShopData.Id(id);
        if (!string.IsNullOrEmpty(record.title)) title = record.title;
        backgroundColor = ItemLooks.OverrideColor(record.color, backgroundColor, who);
        var ids = record.subCategoryIds ?? [];
        if (ids.Length == 0) return;
        subCategoryIds = ids.ToList();
        subCategories = Resolve(DataAssets.Current, ids, m => Log.Warning($"{who}: remote {m}"));
    }

    /// <summary>The skins pages, in page order.</summary>
    public IEnumerable<SubCategorySkinData> SkinPages => subCategories.OfType<SubCategorySkinData>();

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        if (string.IsNullOrEmpty(title)) title = Name;
        subCategoryIds ??= new List<int>();
        subCategories = Resolve(assets, subCategoryIds, warn);
    }

    private static List<SubCategoryData> Resolve(DataAssets assets, IEnumerable<int> ids, Action<string> warn)
    {
        var list = new List<SubCategoryData>();
        foreach (int i in ids)
        {
            if (assets.Find<SubCategoryData>(p => p.id == i) is { } p) list.Add(p);
            else warn($"page id {ShopData.Id(i)} names no page; left out");
        }
        return list;
    }
}
