using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

/// <summary>
/// An item world with the menu's shop (logic, purchase helper, stand-in screen) opened over it and started, for a
/// returning player with a given number of coins. Files null uses the shipped catalogue.
/// </summary>
public sealed class ShopWorld : IDisposable
{
    public ItemWorld Items;

    public ShopWorld(Dictionary<string, string>? files = null, double coins = 0, string? remote = null, ItemWorld? reopened = null)
    {
        Items = reopened ?? new ItemWorld(files, remote);
        if (reopened == null)
        {
            BinaryPrefs.SetInt("TimeManager_SessionCount", 5);
            BinaryPrefs.SetClass("1", new SavedCurrency(1, coins));
        }
        Open();
    }

    /// <summary>Opens (again) a scene with the package managers and the shop, and waits out its start.</summary>
    public void Open()
    {
        Items.Launch(MenuScene.AddShop);
        Assert.True(Items.Host.RunUntil(() => Shop is { IsInitialized: true }, 120), "the shop did not start");
    }

    public HeadlessHost Host => Items.Host;
    public Shop Shop => Shop.Instance!;
    public ShopView View => ShopView.Instance!;
    public ShopPurchaseHelper Helper => ShopPurchaseHelper.Instance!;
    public ShopData Data => Shop.shopData!;
    public Currency Coins => Items.Coins;

    public T Page<T>(int id) where T : SubCategoryData => Data.AllPages().OfType<T>().First(p => p.id == id);
    public Skin Skin(int id) => Items.Assets.FindItem<Skin>(id)!;

    /// <summary>Turns to a page, as a swipe would, and presses its price button.</summary>
    public void Press(SubCategoryData page)
    {
        var category = Data.categories.First(c => c.subCategories.Contains(page));
        Shop.ShowCategory(category);
        View.ChangePage(category.subCategories.IndexOf(page), true);
        View.RequestPurchase();
    }

    /// <summary>Lets the purchase animation end.</summary>
    public void Settle() => Assert.True(Host.RunUntil(() => !Helper.IsAnimating, 60 * 30), "the purchase animation did not end");

    public ShopWorld Reopen() => new(reopened: Items.Reopen());

    public void Dispose() => Items.Dispose();
}
