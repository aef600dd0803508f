/*
 * Checks buying in the shop: the price button, the search for the next page that sells, the
 * selection animation, un-buying, and who listens to coin changes. Catalogue writes a small shop
 * as data files for ShopWorld; without it the world uses the shipped shop. A test presses a page's
 * button with w.Press, which pays and saves at once, while a skin is unlocked and selected only
 * when its animation ends. Tests that look at the end state therefore call w.Settle first, and
 * those that look between the two run frames themselves.
 */
using System.Reflection;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

public class ShopPurchaseTests
{
    /// <summary>
    /// One category of pages, each written "kind:payment:state": skins pages hold two skins that are "locked",
    /// "owned" (unlocked at start) or "disabled"; bundle pages one bundle of 3 keys "left" or "gone" (sold out).
    /// Payments: p100, p200, p300 (flat prices in coins), cr (chest room), soon (coming soon).
    /// </summary>
    internal static Dictionary<string, string> Catalogue(params string[] pages)
    {
        var files = new Dictionary<string, string>
        {
            ["Data/Currencies/Coins.json"] = """{ "class": "Currency", "id": 1, "itemName": "Coins", "icon": "coin" }""",
            ["Data/Currencies/Keys.json"] = """{ "class": "Currency", "id": 2, "itemName": "Keys", "icon": "key", "maxAmount": 99 }""",
            ["Data/Payments/cr.json"] = """{ "class": "PaymentChestRoom", "id": "cr" }""",
            ["Data/Payments/soon.json"] = """{ "class": "PaymentComingSoon", "id": "soon" }""",
        };
        // A multiplier of 1 keeps the price the same however often it is paid, so the tests can
        // count on round sums.
        foreach (int cost in new[] { 100, 200, 300 })
            files[$"Data/Payments/p{cost}.json"] = $$"""{ "class": "PaymentCurrency", "id": "p{{cost}}", "currencyId": 1, "cost": {{cost}}, "costMultiplier": 1 }""";
        var ids = new List<int>();
        for (int i = 0; i < pages.Length; i++)
        {
            // All three parts must be there, or the index below throws. A kind other than "skins"
            // is written as a bundle page, and an unknown state counts as locked or left.
            var parts = pages[i].Split(':');
            // Ids follow from the position: page i is 400 + i, its skins are 100 + 2i and the one
            // after, its bundle is 500 + i. The second page is thus 401, with skins 102 and 103 or
            // bundle 501.
            int pageId = 400 + i;
            ids.Add(pageId);
            if (parts[0] == "skins")
            {
                int a = 100 + 2 * i, b = a + 1;
                foreach (int s in new[] { a, b })
                    files[$"Data/Skins/S{s}.json"] = $$"""{ "class": "Skin", "id": {{s}}, "itemName": "S{{s}}", "index": {{s - 100}}, "unlockAtStart": {{(parts[2] == "owned" ? "true" : "false")}}, "enabled": {{(parts[2] == "disabled" ? "false" : "true")}} }""";
                files[$"Data/Shop/P{pageId}.json"] = $$"""{ "class": "SubCategorySkinData", "id": {{pageId}}, "title": "Page {{i}}", "paymentId": "{{parts[1]}}", "skinIds": [ {{a}}, {{b}} ] }""";
            }
            else
            {
                int bundle = 500 + i;
                // A limit of 0 makes the bundle sold out from the start, with no purchase to set
                // up.
                files[$"Data/Bundles/B{bundle}.json"] = $$"""{ "class": "Bundle", "id": {{bundle}}, "packName": "Keys {{i}}", "contents": [ { "id": 2, "amount": 3 } ], "paymentId": "{{parts[1]}}", "maxAmount": {{(parts[2] == "gone" ? 0 : 1)}} }""";
                // The page and its bundle name the same payment, so the price is the same whether
                // it is read from one or the other.
                files[$"Data/Shop/P{pageId}.json"] = $$"""{ "class": "SubCategoryBundleData", "id": {{pageId}}, "title": "Page {{i}}", "paymentId": "{{parts[1]}}", "bundleIds": [ {{bundle}} ] }""";
            }
        }
        // The pages keep the order of the arguments, so a page's index in the category equals its
        // place in the call.
        files["Data/Shop/Category.json"] = $$"""{ "class": "CategoryData", "id": 310, "title": "Looks", "subCategoryIds": [ {{string.Join(", ", ids)}} ] }""";
        files["Data/Shop/Shop.json"] = """{ "class": "ShopData", "id": 300, "categoryIds": [ 310 ] }""";
        return files;
    }

    [Theory]
    [InlineData(100, "skins:p300:locked", "skins:p100:locked", "skins:p200:locked")]
    // an owned page still has a price: the cheapest is what the next purchase there would cost
    [InlineData(100, "skins:p300:locked", "skins:p100:owned", "bundle:p200:left")]
    [InlineData(0, "skins:cr:locked", "skins:soon:locked")]
    public void The_cheapest_price_is_the_smallest_currency_price_of_the_first_category(int cheapest, params string[] pages)
    {
        using var w = new ShopWorld(Catalogue(pages));
        // Chest room and coming soon pages have no price in currency and are passed over; a
        // category made only of those gives 0.
        Assert.Equal(cheapest, w.Shop.GetCheapestPrice());
    }

    [Theory]
    // the page the buy button turns to when the first page has nothing left; −1 means the last page
    [InlineData(1, "skins:p100:owned", "skins:p100:locked")]
    [InlineData(2, "skins:p100:owned", "skins:p100:disabled", "skins:p200:locked")]
    [InlineData(2, "skins:p100:owned", "bundle:p100:gone", "bundle:p100:left")]
    [InlineData(-1, "skins:p100:owned", "skins:cr:locked", "skins:soon:locked", "bundle:p100:gone")]
    [InlineData(-1, "skins:p100:owned", "skins:p300:disabled")]
    public void A_page_with_nothing_left_sends_the_player_to_the_next_page_that_sells(int next, params string[] pages)
    {
        using var w = new ShopWorld(Catalogue(pages), coins: 1000);
        var first = w.Data.categories[0].subCategories[0];
        w.Shop.ShowCategory(w.Data.categories[0]);
        // Locked skins alone do not make a page count, it must also sell for currency. In the
        // fourth case the cr and soon pages still hold locked skins, yet the answer is -1.
        Assert.Equal(next, w.Shop.GetNextSubCategoryIndexWithCurrencyPurchasableElements());
        w.Press(first);
        // The press must only turn the page: no animation starts, and the balance checked below
        // stays at 1000.
        Assert.False(w.Helper.IsAnimating);
        // -1 stands for the last page, so with four pages the view ends on index 3.
        Assert.Equal(next == -1 ? pages.Length - 1 : next, w.View.GetCurrentSubCategoryIndex());
        Assert.Equal(1000.0, w.Coins.currentAmount);
    }

    [Fact]
    public void Buying_the_one_locked_skin_waits_once_for_one_and_a_half_seconds_then_owns_and_selects_it()
    {
        using var w = new ShopWorld(Catalogue("skins:p100:locked", "skins:p100:owned"), coins: 250);
        var page = w.Page<SubCategorySkinData>(400);
        // With 100 owned, 101 is the only skin left to draw, which makes the outcome certain and
        // the animation a single step.
        w.Skin(100).Collect(1);
        var skin = w.Skin(101);
        var steps = new List<string>();
        w.Helper.itemCollected += (id, name, amount, source) => steps.Add($"{source} {name} {amount}");
        skin.onSkinPurchasedSuccessfully += s => steps.Add("unlocked " + s.itemName);
        var highlights = new List<Skin?>();
        w.Press(page);
        // Both reports arrive during the press, the payment before the skin, and "unlocked" is
        // still missing.
        Assert.Equal(["shop Coins -100", "shop S101 1"], steps);
        // paid: owned on disk already, though the animation has not unlocked it yet
        Assert.False(skin.isCollected);
        Assert.True(Assert.IsType<SavedSkin>(w.Items.OnDisk("101")).isCollected);
        Assert.Equal((150.0, false), (w.Coins.currentAmount, w.View.interactable));
        int frames = 0;
        // The highlight is noted before each frame, so the list covers just the time the skin was
        // still locked. The cap of 200 ends the loop if it never unlocks, and the range check then
        // fails.
        while (!skin.isCollected && frames < 200)
        {
            highlights.Add(w.View.highlighted);
            w.Host.RunFrames(1);
            frames++;
        }
        // 1.5 s at 60 frames a second, on the one highlight of the bought skin
        Assert.InRange(frames, 89, 91);
        Assert.All(highlights, h => Assert.Same(skin, h));
        Assert.Equal("unlocked S101", steps[^1]);
        w.Settle();
        // Buying also selects: the new skin becomes the used one and 100 gives up its place. The
        // shop keeps the used skin per category, as the dictionary lookup below shows.
        Assert.True(skin.isUsed);
        Assert.False(w.Skin(100).isUsed);
        Assert.Equal((true, (Skin?)null), (w.View.interactable, w.View.highlighted));
        Assert.Same(skin, w.Shop.currentlyUsedSkins[w.Data.categories[0]]);
        Assert.Equal(1, ((PaymentCurrency)page.payment!).numberOfPurchaseDone);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_selection_animation_draws_21_to_26_skins_never_twice_in_a_row_then_the_bought_one(int seed)
    {
        using var w = new ShopWorld(Catalogue("skins:p100:locked", "skins:p100:locked"));
        // Reseeding the world's own random source makes each case repeatable.
        w.Items.World.Random.Reseed(seed);
        var candidates = new List<Skin> { w.Skin(100), w.Skin(101), w.Skin(102) };
        var queue = w.Helper.BuildQueue(candidates, w.Skin(102)).ToList();
        // The last entry is the bought skin, so it is left out of the count of draws.
        Assert.InRange(queue.Count - 1, 21, 26);
        Assert.Same(w.Skin(102), queue[^1]);
        // The loop stops short of the last entry: the final draw may already be the bought skin,
        // and that repeat is allowed.
        for (int i = 1; i < queue.Count - 1; i++) Assert.NotSame(queue[i - 1], queue[i]);
        // With one candidate there is nothing to draw between, so the queue holds only the bought
        // skin.
        Assert.Single(w.Helper.BuildQueue([w.Skin(100)], w.Skin(100)));
    }

    [Fact]
    public void A_skin_paid_for_is_granted_and_saved_even_when_the_shop_closes_mid_animation()
    {
        using var w = new ShopWorld(Catalogue("skins:p100:locked", "skins:p100:locked"), coins: 100);
        w.Press(w.Page<SubCategorySkinData>(400));
        // The draw is random, so the bought skin is found by its state: saved as collected but not
        // yet unlocked in memory. Single fails if the press saved none or more than one.
        var bought = w.Items.Items.GetItems(i => i is Skin { isCollected: false } s && BinaryPrefs.GetClass<SavedSkin>(s.id.ToString())?.isCollected == true).Cast<Skin>().Single();
        w.Host.RunFrames(30);
        Assert.False(bought.isCollected);
        // Leaving the scene ends the animation before it can unlock anything, so the skin has to
        // be granted on the way out or the payment would show no result in the running game.
        w.Items.World.Scenes.LoadAdHoc("Elsewhere", _ => { });
        w.Host.RunFrames(2);
        Assert.True(bought.isCollected);
        Assert.True(w.Host.HasLog("was cut short", LogLevel.Warning));
        Assert.True(Assert.IsType<SavedSkin>(w.Items.OnDisk(bought.id.ToString())).isCollected);
    }

    [Theory]
    [InlineData("skins:cr:locked", 1000)]
    [InlineData("skins:soon:locked", 1000)]
    [InlineData("bundle:cr:left", 1000)]
    [InlineData("skins:p200:locked", 199)]
    [InlineData("bundle:p200:left", 199)]
    public void A_page_that_cannot_be_paid_in_currency_gives_nothing(string page, double coins)
    {
        // The cases with 1000 coins are refused for their kind of payment; those with 199 against
        // a price of 200 are refused for being one coin short.
        using var w = new ShopWorld(Catalogue(page), coins: coins);
        var events = 0;
        w.Helper.itemCollected += (_, _, _, _) => events++;
        w.Helper.packCollected += (_, _, _) => events++;
        w.Press(w.Data.categories[0].subCategories[0]);
        w.Settle();
        Assert.True(w.Host.HasLog(ShopPurchaseHelper.CantBuy, LogLevel.Warning));
        Assert.Equal((0, coins, 0.0), (events, w.Coins.currentAmount, w.Items.Currencies.currencies[1].currentAmount));
        // No skin in these catalogues is unlocked at the start, so a collected one could only come
        // from the refused press.
        Assert.DoesNotContain(w.Items.Items.GetItems(), i => i is Skin { isCollected: true });
    }

    [Fact]
    public void The_shipped_classic_page_sells_at_250_then_375_and_then_cannot_be_afforded()
    {
        using var w = new ShopWorld(coins: 1000);
        var classic = w.Page<SubCategorySkinData>(320);
        var spent = new List<int>();
        // A payment is reported as a negative amount of item 1, the coins, so the sign is turned
        // to get the price. The skins' own reports carry other ids and are skipped.
        w.Helper.itemCollected += (id, _, amount, _) => { if (id == 1) spent.Add(-amount); };
        for (int i = 0; i < 3; i++)
        {
            w.Press(classic);
            w.Settle();
        }
        Assert.Equal([250, 375], spent);
        Assert.True(w.Host.HasLog(ShopPurchaseHelper.CantBuy, LogLevel.Warning));
        // 1000 - 250 - 375 leaves 375, which does not cover the third price, and the refused press
        // does not raise the purchase count.
        Assert.Equal((375.0, 2), (w.Coins.currentAmount, ((PaymentCurrency)classic.payment!).numberOfPurchaseDone));
        Assert.Equal(5, classic.LockedSkins().Count);
    }

    [Fact]
    public void A_bundle_bought_with_the_price_button_reports_the_pack_then_each_item_and_counts_once()
    {
        using var w = new ShopWorld(coins: 1000);
        var steps = new List<string>();
        w.Helper.packCollected += (id, name, source) => steps.Add($"pack {id} {name} {source}");
        w.Helper.itemCollected += (id, name, amount, source) => steps.Add($"item {id} {amount} {source}");
        var starter = w.Page<SubCategoryBundleData>(326);
        // The second press finds the starter sold out. Only 600 is spent, and the 400 left would
        // just pay for the key pack, so the unchanged balance shows that the press turned the page
        // without buying there.
        w.Press(starter);
        w.Press(starter);
        Assert.Equal(["pack 221 Starter shop", "item 109 1 shop", "item 2 3 shop"], steps);
        Assert.Equal((400.0, 1), (w.Coins.currentAmount, starter.bundles[0].currentAmount));
        Assert.Equal(1, Assert.IsType<SavedBundle>(w.Items.OnDisk("221")).currentAmount);
        // sold out: the button turns to the key pack, the page that still sells
        Assert.Equal(0, w.View.GetCurrentSubCategoryIndex());
    }

    [Fact]
    public void Un_buying_a_bought_skin_locks_it_and_takes_back_one_purchase_and_a_locked_skin_is_left_alone()
    {
        using var w = new ShopWorld(Catalogue("skins:p100:locked"), coins: 100);
        var page = w.Page<SubCategorySkinData>(400);
        var paid = (PaymentCurrency)page.payment!;
        w.Press(page);
        w.Settle();
        var bought = page.skins.Single(s => s.isCollected);
        var other = page.skins.Single(s => !s.isCollected);
        // Un-buying a skin that was never bought must not lower the count, which belongs to the
        // payment and not to the skin.
        w.Shop.UnBuyItem(other);
        Assert.Equal(1, paid.numberOfPurchaseDone);
        w.Shop.UnBuyItem(bought);
        Assert.Equal((false, false, 0), (bought.isCollected, bought.isUsed, paid.numberOfPurchaseDone));
        // The lowered count has to reach the save as well, kept under the payment's id, or a
        // restart would bring the old count back.
        Assert.Equal(0, BinaryPrefs.GetClass<SavedPaymentCurrency>("p100")!.numberOfPurchaseDone);
    }

    [Fact]
    public void After_three_menu_loads_a_coin_change_reaches_only_the_live_shop()
    {
        using var w = new ShopWorld(coins: 100);
        w.Open();
        w.Open();
        // Outside its class an event only allows adding and removing, so the listeners are read
        // from the private field of the same name. It is null while nobody listens.
        var field = typeof(CurrencyManager).GetField(nameof(CurrencyManager.OnCurrencyChanged), BindingFlags.Instance | BindingFlags.NonPublic)!;
        var listeners = ((Delegate?)field.GetValue(w.Items.Currencies))?.GetInvocationList() ?? [];
        // Three loads have made three shops, and exactly one may still be subscribed. Comparing it
        // with w.Shop makes sure it is the current one and not a leftover.
        Assert.Same(w.Shop, Assert.Single(listeners, d => d.Target is Shop).Target);
        w.Coins.Add(50, true);
        Assert.Equal(150.0, w.Coins.currentAmount);
        Assert.Empty(w.Items.Messages(LogLevel.Error));
    }
}
