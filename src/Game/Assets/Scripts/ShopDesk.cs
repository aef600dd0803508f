/*
 * Runs a headless copy of the game from the menu scene until the shop is ready, then reports its
 * contents as text and can make purchases through the real shop view. Run drives everything: it
 * starts the host, resolves the requested page, prints the catalogue, hands over to Buy and
 * returns an exit code. Describe reads the live page and payment objects on each call, so the line
 * Buy prints at the end reflects what the purchases changed. Results go to Output and failures
 * found here to Errors.
 */
using System.Globalization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

/// <summary>
/// The designer's view of the shop: opens the real menu headless on the fixed clock (registry, saves, remote
/// configuration and shop as the game has them), prints every page with its payment, price and what is left,
/// the cheapest price and the balances, and optionally buys on one page as the price button does, letting each
/// purchase animation run to its end. Saves are written as the game writes them.
/// </summary>
public sealed class ShopDesk
{
    public string? DataDirectory { get; init; }
    public string? RemoteConfigPath { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Null means list only; otherwise this is matched against a page's id, not against the running
    /// number printed in the catalogue.
    /// </summary>
    public int? BuyPage { get; init; }
    /// <summary>
    /// Zero or less makes no attempt, though the buying header and the closing state are still
    /// printed.
    /// </summary>
    public int Times { get; init; } = 1;
    public TextWriter Output { get; init; } = Console.Out;
    public TextWriter Errors { get; init; } = Console.Error;

    /// <summary>
    /// Keeps decimal separators and digits in the formatted numbers the same whatever the machine's
    /// locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>0 when everything ran; 1 when the shop did not open; 2 for a page id that names no page.</summary>
    public int Run()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = Seed, DataDirectory = DataDirectory, LogToConsole = true });
        // the menu's own chatter stays out of the way; warnings (and "can't buy item") still show
        host.World.Log.ConsoleLevel = LogLevel.Warning;
        host.Start(new GameSetup { StartScene = "menu", RemoteConfigPath = RemoteConfigPath });
        // Both conditions are needed: the shop must report itself initialized within the limit,
        // and its data must exist. The pattern also binds data as non-null for the rest of the
        // method.
        if (!host.RunUntil(() => Shop.Instance is { IsInitialized: true }, 60 * 30) || Shop.Instance?.shopData is not { } data)
        {
            Errors.WriteLine("error: the shop did not open (see the messages above)");
            return 1;
        }
        var shop = Shop.Instance!;
        SubCategoryData? target = null;
        if (BuyPage is int pageId)
        {
            // Resolved before anything is printed or bought, so an unknown id returns 2 with no
            // catalogue and without reaching the forced save.
            target = data.AllPages().FirstOrDefault(p => p.id == pageId);
            if (target == null)
            {
                Errors.WriteLine($"error: no shop page has the id {pageId.ToString(Inv)} (pages: {string.Join(", ", data.AllPages().Select(p => p.id.ToString(Inv)))}); nothing bought");
                return 2;
            }
        }
        PrintCatalogue(data, shop);
        if (target != null) Buy(host, shop, data, target);
        BinaryPrefs.ForceSave();
        // Code 1 also covers exceptions the world counted during the run, even when the shop
        // opened. A refused purchase is only reported as text.
        return host.World.ExceptionCount == 0 ? 0 : 1;
    }

    private void PrintCatalogue(ShopData data, Shop shop)
    {
        Output.WriteLine($"shop {data.id.ToString(Inv)}: grid {data.line} x {data.column}, rewarded-video bonus {data.RVBonusValue.ToString(Inv)} {data.RVBonusCurrency?.itemName ?? "(main currency)"}");
        // Runs on across categories: if the first holds three pages, the second category starts at
        // 4.
        int n = 0;
        foreach (var category in data.categories)
            foreach (var page in category.subCategories)
                Output.WriteLine($"  {++n}. {Describe(category, page, data)}");
        Output.WriteLine($"cheapest price: {shop.GetCheapestPrice().ToString(Inv)}");
        PrintBalances();
    }

    private static string Describe(CategoryData category, SubCategoryData page, ShopData data)
    {
        var (line, column) = page.Grid(data);
        string head = $"{category.title} / {page.title} ({page.id.ToString(Inv)}), {line} x {column}: {DescribePayment(page.payment)}";
        switch (page)
        {
            case SubCategorySkinData skins:
                var shown = skins.ShownSkins();
                var locked = skins.LockedSkins();
                return $"{head}; {locked.Count} of {shown.Count} skins locked" + (locked.Count > 0 ? ": " + string.Join(", ", locked.Select(s => s.itemName)) : "");
            case SubCategoryBundleData bundles:
                return $"{head}; " + (bundles.bundles.Count == 0 ? "no bundles" : string.Join(", ", bundles.bundles.Select(b => $"{b.packName} {b.AmountAvailable} of {b.maxAmount} left")));
            default:
                return head;
        }
    }

    /// <summary>
    /// FREE depends on the base cost being 0, while the exact figure is the rounded Price and the
    /// last one is the unrounded price at the current purchase count.
    /// </summary>
    private static string DescribePayment(Payment? payment) => payment switch
    {
        PaymentCurrency p => $"{p.id} in {p.currency?.itemName ?? "(no currency)"}, price {(p.cost == 0 ? "FREE" : p.Price.ToShortString())} (exact {p.Price.ToString(Inv)}; {p.GetPrice(p.numberOfPurchaseDone).ToString("R", Inv)} before rounding), bought {p.numberOfPurchaseDone} times",
        PaymentChestRoom c => $"{c.id}, chest room: \"{c.message}\"",
        PaymentComingSoon s => $"{s.id}, coming soon: \"{s.message}\"",
        null => "no payment",
        _ => payment.id,
    };

    private void PrintBalances()
    {
        var currencies = CurrencyManager.Instance?.currencies ?? [];
        Output.WriteLine("balances: " + string.Join(", ", currencies.Select(c => $"{c.itemName} {c.currentAmount.ToString(Inv)}")));
    }

    private void Buy(HeadlessHost host, Shop shop, ShopData data, SubCategoryData page)
    {
        // First throws if no category lists the page. The category is needed because the view
        // addresses pages by their index within it.
        var category = data.categories.First(c => c.subCategories.Contains(page));
        var view = shop.shopView;
        var helper = ShopPurchaseHelper.Instance;
        if (view == null || helper == null)
        {
            Errors.WriteLine("error: the shop has no screen or purchase helper; nothing bought");
            return;
        }
        shop.ShowCategory(category);
        view.ChangePage(category.subCategories.IndexOf(page), true);
        var granted = new List<string>();
        void OnItem(int id, string name, int amount, string source) => granted.Add($"{(amount > 0 ? "+" : "")}{amount.ToString(Inv)} {name}");
        void OnPack(int id, string name, string source) => granted.Add($"pack {name}");
        helper.itemCollected += OnItem;
        helper.packCollected += OnPack;
        Output.WriteLine($"buying on {category.title} / {page.title} ({page.id.ToString(Inv)}) {Times} time(s):");
        for (int i = 1; i <= Times; i++)
        {
            granted.Clear();
            // Read before the request, because a purchase can raise the count the price is worked
            // out from.
            string price = page.payment is PaymentCurrency p ? p.Price.ToString(Inv) : "-";
            // Remembered to tell a page that has sold out from a refusal. With nothing granted,
            // going from index 1 to 2 reports the page at 2 as the one turned to, while staying at
            // 1 reports that the item can't be bought.
            int before = view.GetCurrentSubCategoryIndex();
            // the price button
            view.RequestPurchase();
            host.RunUntil(() => !helper.IsAnimating, 60 * 60);
            if (granted.Count > 0) Output.WriteLine($"  {i}. at {price}: {string.Join(", ", granted)}");
            else if (view.GetCurrentSubCategoryIndex() != before)
                Output.WriteLine($"  {i}. nothing left on {page.title}; the shop turned to {category.subCategories[view.GetCurrentSubCategoryIndex()].title}");
            else Output.WriteLine($"  {i}. at {price}: {ShopPurchaseHelper.CantBuy}");
            // every attempt is made on the page asked for, as a player who stays there
            view.ChangePage(category.subCategories.IndexOf(page), true);
        }
        helper.itemCollected -= OnItem;
        helper.packCollected -= OnPack;
        Output.WriteLine($"after: {Describe(category, page, data)}");
        PrintBalances();
    }
}
