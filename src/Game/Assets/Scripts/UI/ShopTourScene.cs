using System.Collections;
using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

/// <summary>
/// The menu with the shop opened over it, turning to each page in turn on the fixed clock and buying one Classic
/// runner, so each moment falls on a known frame for screenshots (the steps are logged with their frames). A
/// player short of coins for the purchase is given just enough.
/// </summary>
public static class ShopTourScene
{
    public const string Name = "ShopTour";
    public const int BuildIndex = 98;

    /// <summary>Seconds after the scene starts at which the shop opens; every step follows at a fixed offset.</summary>
    public const float OpenAt = 2f;

    public static void Build(Scene scene)
    {
        MenuScene.Build(scene);
        new SceneObject("Shop Tour").AddComponent<ShopTour>();
    }
}

public sealed class ShopTour : Behaviour
{
    /// <summary>Offsets from the opening, in seconds, of each step.</summary>
    public static readonly (float At, string Step)[] Steps =
    [
        (0f, "Classic"), (2f, "Bold"), (3.5f, "Legend"), (5f, "Treasure"), (6.5f, "Soon"),
        (8f, "back to Classic"), (9f, "buy"), (17f, "Key pack"), (18.5f, "Starter"),
    ];

    private float startedAt;

    private float Since => Time.GameTime - startedAt;

    protected override void Start()
    {
        startedAt = Time.GameTime;
        StartRoutine(Tour());
    }

    private IEnumerator Tour()
    {
        yield return new WaitUntil(() => Shop.Instance is { IsInitialized: true } && MainMenuManager.Instance?.layout != null);
        float wait = ShopTourScene.OpenAt - Since;
        if (wait > 0) yield return new WaitForSeconds(wait);
        var shop = Shop.Instance!;
        var view = shop.shopView!;
        var data = shop.shopData!;
        var menu = MainMenuManager.Instance!;
        float opened = Since;
        for (int i = 0; i < Steps.Length; i++)
        {
            float until = opened + Steps[i].At - Since;
            if (until > 0) yield return new WaitForSeconds(until);
            Log.Info($"Shop tour: {Steps[i].Step} at frame {Time.FrameCount.ToString(CultureInfo.InvariantCulture)}");
            switch (i)
            {
                case 0: TopUp(data); menu.OpenShop(true); shop.ShowCategory(data.categories[0]); view.ChangePage(0, true); break;
                case 1: case 2: case 3: case 4: view.ChangePage(i, false); break;
                case 5: view.ChangePage(0, false); break;
                case 6: Buy(view, data); break;
                case 7: if (data.categories.Count > 1) shop.ShowCategory(data.categories[1]); break;
                case 8: view.ChangePage(1, false); break;
            }
        }
    }

    private static void Buy(ShopView view, ShopData data)
    {
        TopUp(data);
        view.RequestPurchase();
    }

    /// <summary>Enough coins for one Classic runner, so its price shows payable.</summary>
    private static void TopUp(ShopData data)
    {
        if (data.categories[0].subCategories.FirstOrDefault()?.payment is PaymentCurrency price && price.currency is { } coins && coins.currentAmount < price.Price)
            CurrencyManager.Instance?.AddToCurrency(price.Price - coins.currentAmount, coins);
    }
}
