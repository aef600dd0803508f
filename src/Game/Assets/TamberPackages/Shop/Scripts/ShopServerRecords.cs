/*
 * Carries remote values that Shop.ApplyRemote matches by id and passes to the shop, category and
 * page assets before the view builds.
 */
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

// remote overrides of the shop's catalogue, matched by id

public class ShopServer
{
    public int id = int.MinValue;
    /// <summary>A sprite name under "Sprites/".</summary>
    public string placeholderSpriteItem = "";
    public string placeholderSpriteColor = "";
    public string itemBackgroundColor = "";
    /// <summary>
    /// Copied unconditionally, so even this default replaces the authored value; zero here or in
    /// column resets both to 2 × 3.
    /// </summary>
    public uint line = 2;
    public uint column = 3;
    public int RVBonusCurrencyId = int.MinValue;
    public double RVBonusValue = 150;
    public int[] categoryIds = [];
}

public class CategoryServer
{
    public int id = int.MinValue;
    public string title = "";
    public string color = "";
    public int[] subCategoryIds = [];
}

public class SubCategoryServer
{
    public int id = int.MinValue;
    public string title = "";
    public string paymentId = "";
}

public class SubCategorySkinServer : SubCategoryServer
{
    /// <summary>
    /// Replaces the page's skins unless empty; if no id resolves, the page is left without skins.
    /// </summary>
    public int[] skinIds = [];
}

public class SubCategoryBundleServer : SubCategoryServer
{
    /// <summary>
    /// Appended to the authored bundles, skipping those already listed, so a record cannot remove
    /// one.
    /// </summary>
    public int[] bundleIds = [];
}

public class BundleServer : PackServer
{
    public string paymentId = "";
    public int maxAmount = 1;
}
