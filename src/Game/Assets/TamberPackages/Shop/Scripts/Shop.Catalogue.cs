using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

// what the shop answers about its catalogue, and the calls it forwards to the view
public partial class Shop
{
    public void Show() => ShowCategory(null);

    /// <summary>Shows a category (the first one when none is given).</summary>
    public void ShowCategory(CategoryData? category)
    {
        category ??= shopData?.categories.FirstOrDefault();
        if (category != null) shopView?.ShowCategory(category);
    }

    public void Hide() => shopView?.Hide();

    /// <summary>Asks for a purchase on the page the player is looking at.</summary>
    public void RequestPurchase()
    {
        if (GetCurrentSubCategoryData() is { } page) OnPurchaseRequested?.Invoke(page, page.payment);
    }

    /// <summary>The category shown, or none.</summary>
    public CategoryData? GetCurrentCategoryData()
    {
        int i = shopView?.GetCurrentCategoryIndex() ?? -1;
        return shopData != null && i >= 0 && i < shopData.categories.Count ? shopData.categories[i] : null;
    }

    /// <summary>The page at the scroller's current index inside the category shown, or none.</summary>
    public SubCategoryData? GetCurrentSubCategoryData()
    {
        var category = GetCurrentCategoryData();
        int i = shopView?.GetCurrentSubCategoryIndex() ?? -1;
        return category != null && i >= 0 && i < category.subCategories.Count ? category.subCategories[i] : null;
    }

    /// <summary>
    /// The first page of the category shown, paid in currency (exactly, not a subclass), that still has a locked
    /// skin or a bundle in stock; −1 when there is none.
    /// </summary>
    public int GetNextSubCategoryIndexWithCurrencyPurchasableElements()
    {
        var pages = GetCurrentCategoryData()?.subCategories;
        if (pages == null) return -1;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.payment?.GetType() != typeof(PaymentCurrency)) continue;
            bool left = page switch
            {
                SubCategorySkinData skins => skins.LockedSkins().Count > 0,
                SubCategoryBundleData bundles => bundles.BundlesLeft().Count > 0,
                _ => true,
            };
            if (left) return i;
        }
        return -1;
    }

    /// <summary>A random skin of the page that is still locked (and enabled), or none.</summary>
    public Skin? GetSkin(SubCategorySkinData page)
    {
        if (shopData == null || !shopData.categories.Exists(c => c.subCategories.Contains(page))) return null;
        var locked = page.LockedSkins();
        return locked.Count == 0 ? null : locked[GameRandom.Range(0, locked.Count)];
    }

    /// <summary>The smallest current price of the first category's currency pages; 0 when none pays in currency.</summary>
    public int GetCheapestPrice()
    {
        int kept = 0;
        foreach (var page in shopData?.categories.FirstOrDefault()?.subCategories ?? [])
        {
            if (page.payment is not PaymentCurrency paid) continue;
            int price = (int)paid.Price;
            if (kept == 0 || price < kept) kept = price;
        }
        return kept;
    }

    public CategoryData? GetCategoryDataBySkin(Skin skin) =>
        shopData?.categories.Find(c => c.SkinPages.Any(p => p.skins.Contains(skin)));

    public SubCategorySkinData? GetSubCategoryDataSkin(Skin skin) =>
        shopData?.AllPages().OfType<SubCategorySkinData>().FirstOrDefault(p => p.skins.Contains(skin));

    public void UpdateShop()
    {
        if (shopData != null) shopView?.UpdateShopView(shopData);
    }

    public void UpdatePayment() => shopView?.UpdatePayment();

    public void UpdateSkinPreview(Skin? skin) => shopView?.UpdateSkinPreview(skin);

    /// <summary>Locks every skin of the catalogue again and puts every bundle back in stock (a designer's reset).</summary>
    public void UnBuyEverySkins(bool _areYouSure)
    {
        if (_areYouSure && shopData != null)
        {
            shopData.DoOnAllItems(UnBuyItem);
            foreach (var page in shopData.AllPages().OfType<SubCategoryBundleData>())
                foreach (var b in page.bundles) UnBuyItem(b);
        }
        UpdateShop();
        UpdatePayment();
    }

    /// <summary>Locks an unlocked skin again and takes one purchase off its page's currency payment.</summary>
    public void UnBuyItem(Item item)
    {
        if (item is not Skin { isCollected: true } skin) return;
        (skinManager ?? SkinManager.Instance)?.LoseSkin(skin);
        if (GetSubCategoryDataSkin(skin)?.payment is PaymentCurrency { numberOfPurchaseDone: > 0 } paid) paid.NumberOfPurchaseDone--;
    }

    public void UnBuyItem(Bundle bundle) => bundle.CurrentAmount = 0;
}
