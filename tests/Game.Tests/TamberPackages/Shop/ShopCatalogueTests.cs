/*
 * Checks the shop catalogue as it stands after loading: the shipped categories, pages, payments
 * and bundles, and what remote records change in them. Each test builds a ShopWorld, some with
 * records wrapped by Remote, and reads the merged result through w.Data and w.Page. Ids that lead
 * nowhere are expected to be left out with a warning that names them, while the rest of the record
 * still applies. The later tests go on to collecting: a bundle's limit and its save across a
 * reopen, and the reward pack that offers locked skins until none is left.
 */
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

public class ShopCatalogueTests
{
    /// <summary>
    /// Takes bare "Name": value pairs and adds only the two outer objects, so a caller passing
    /// several records writes the commas between them.
    /// </summary>
    private static string Remote(string records) => "{ \"records\": { " + records + " } }";

    [Fact]
    public void The_shipped_catalogue_loads_without_a_warning_and_lists_its_seven_pages()
    {
        using var w = new ShopWorld(coins: 0);
        Assert.DoesNotContain(w.Items.Messages(LogLevel.Warning), m => m.Contains("Data asset"));
        Assert.Empty(w.Items.Messages(LogLevel.Error));
        Assert.Equal(300, w.Data.id);
        Assert.Equal(((uint)2, (uint)3), (w.Data.line, w.Data.column));
        Assert.NotNull(w.Data.placeholderSpriteItem);
        Assert.Equal(["Runners", "Bundles"], w.Data.categories.Select(c => c.title));
        Assert.Equal([320, 321, 322, 323, 324, 325, 326], w.Data.AllPages().Select(p => p.id));
        Assert.Equal(["shop_common", "shop_rare", "shop_epic", "chest_room", "coming_soon", "bundle_keys", "bundle_starter"], w.Data.AllPages().Select(p => p.payment!.id));
        // Range takes a start and a count, so this expects skins 100 to 108.
        Assert.Equal(Enumerable.Range(100, 9), w.Page<SubCategorySkinData>(320).ShownSkins().Select(s => s.id));
        Assert.Equal([118, 119, 120], w.Page<SubCategorySkinData>(323).ShownSkins().Select(s => s.id));
        // Page 324 answers 1 by 3 although the shop's grid is 2 by 3, so a page's grid need not be
        // the shop's.
        Assert.Equal(((uint)1, (uint)3), w.Page<SubCategorySkinData>(324).Grid(w.Data));
        // a runner wears one look: no skin is sold on two pages
        var sold = w.Data.AllPages().OfType<SubCategorySkinData>().SelectMany(p => p.skins).Select(s => s.id).ToList();
        Assert.Equal(sold.Count, sold.Distinct().Count());
        // Single also checks the count: it throws unless the page holds exactly one bundle.
        var keys = w.Page<SubCategoryBundleData>(325).bundles.Single();
        var starter = w.Page<SubCategoryBundleData>(326).bundles.Single();
        Assert.Equal(("Key pack", 5, 400.0), (keys.packName, keys.maxAmount, ((PaymentCurrency)keys.payment!).Price));
        Assert.Equal(("Starter", 1, 600.0), (starter.packName, starter.maxAmount, ((PaymentCurrency)starter.payment!).Price));
        // The starter mixes kinds of item: skin 109 once and three of currency 2, in the order
        // they are later handed out.
        Assert.Equal([(109, 1), (2, 3)], starter.contents.Select(c => (c.id, c.amount)));
        Assert.Equal(250, w.Shop.GetCheapestPrice());
    }

    [Theory]
    // shop categoryIds, expected category order, the warning expected (or none)
    [InlineData("[]", new[] { 310, 311 }, null)]
    [InlineData("[311, 310]", new[] { 311, 310 }, null)]
    [InlineData("[999, 311]", new[] { 311 }, "category id 999 names no category")]
    public void The_remote_shop_record_orders_the_tabs_and_leaves_unknown_ids_out(string ids, int[] order, string? warning)
    {
        // An empty list keeps the authored order 310, 311 instead of emptying the shop. A filled
        // list replaces it, so [999, 311] drops 310 because it is not named and 999 because it
        // does not exist.
        using var w = new ShopWorld(remote: Remote($"\"ShopServer\": {{ \"id\": 300, \"categoryIds\": {ids} }}"));
        Assert.Equal(order, w.Data.categories.Select(c => c.id));
        if (warning != null) Assert.Contains(w.Items.Messages(LogLevel.Warning), m => m.Contains(warning));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 0)]
    public void A_remote_grid_with_no_cells_becomes_two_by_three(int line, int column)
    {
        using var w = new ShopWorld(remote: Remote($"\"ShopServer\": {{ \"id\": 300, \"line\": {line}, \"column\": {column} }}"));
        // One zero side is enough to replace the pair: 4 by 0 ends as 2 by 3, and the usable 4 is
        // not kept.
        Assert.Equal(((uint)2, (uint)3), (w.Data.line, w.Data.column));
        Assert.Contains(w.Items.Messages(LogLevel.Warning), m => m.Contains("has no cells"));
    }

    [Fact]
    public void Unknown_remote_pages_skins_and_disabled_skins_are_left_out_and_named()
    {
        using var w = new ShopWorld(remote: Remote("""
            "CategoryServer": [ { "id": 310, "title": "Looks", "subCategoryIds": [ 321, 998, 320 ] } ],
            "SubCategorySkinServer": [ { "id": 320, "title": "Basics", "paymentId": "nope", "skinIds": [ 102, 997, 103 ] } ],
            "SkinServer": [ { "id": 103, "enabled": false } ]
            """));
        var runners = w.Data.categories[0];
        Assert.Equal("Looks", runners.title);
        Assert.Equal([321, 320], runners.subCategories.Select(p => p.id));
        var basics = w.Page<SubCategorySkinData>(320);
        // A bad field does not sink its record: the new title is taken while the unknown payment
        // leaves the authored one in place.
        Assert.Equal(("Basics", "shop_common"), (basics.title, basics.payment!.id));
        // Of 102, 997 and 103 only the first survives. 103 is switched off by a record that stands
        // after the page's own, so the result must not depend on the order of records in the file.
        Assert.Equal([102], basics.skins.Select(s => s.id));
        var warnings = w.Items.Messages(LogLevel.Warning).ToList();
        foreach (var id in new[] { "page id 998", "skin id 997", "skin id 103", "payment 'nope'" })
            Assert.Contains(warnings, m => m.Contains(id));
    }

    [Fact]
    public void A_remote_bundle_id_is_added_once_over_three_menu_loads_and_only_if_it_names_a_bundle()
    {
        // These ids add to the page's bundles rather than replace them: 220 stays although the
        // list leaves it out. 212 is an existing pack but no bundle, so it is turned down just
        // like 996, which the warning treats the same way.
        using var w = new ShopWorld(remote: Remote("""
            "SubCategoryBundleServer": [ { "id": 325, "bundleIds": [ 221, 212, 996 ] } ]
            """));
        // The world has already loaded the menu once, and each Open loads it again over the same
        // data, so an id that is already listed must not be added a second time.
        w.Open();
        w.Open();
        Assert.Equal([220, 221], w.Page<SubCategoryBundleData>(325).bundles.Select(b => b.id));
        Assert.Contains(w.Items.Messages(LogLevel.Warning), m => m.Contains("bundle id 212 names no bundle"));
        Assert.Contains(w.Items.Messages(LogLevel.Warning), m => m.Contains("bundle id 996 names no bundle"));
    }

    [Fact]
    public void A_once_only_bundle_is_bought_once_and_stays_bought_after_a_restart()
    {
        using var w = new ShopWorld(coins: 2000);
        var starter = w.Page<SubCategoryBundleData>(326).bundles.Single();
        var outcomes = new List<string>();
        w.Items.Items.OnPackCollectSuccessful += p => outcomes.Add("ok");
        w.Items.Items.OnPackCollectFailed += p => outcomes.Add("failed");
        // The first call pays 600 of the 2000 coins. The second meets the limit of one and must
        // fail without taking coins, which is why 1400 remain.
        starter.Collect();
        starter.Collect();
        Assert.Equal(["ok", "failed"], outcomes);
        Assert.True(w.Host.HasLog("Couldn't buy the pack Starter", LogLevel.Warning));
        Assert.Equal((1400.0, 3.0, true), (w.Coins.currentAmount, w.Items.Currencies.currencies[1].currentAmount, w.Skin(109).isCollected));
        using var again = w.Reopen();
        // The save is keyed by the bundle's id as text. One saved purchase against a limit of one
        // leaves 0 available in the reopened world.
        var saved = Assert.IsType<SavedBundle>(again.Items.OnDisk("221"));
        Assert.Equal(("221", 1), (saved.id, saved.currentAmount));
        Assert.Equal(0, again.Page<SubCategoryBundleData>(326).bundles.Single().AmountAvailable);
        Assert.True(again.Skin(109).isCollected);
    }

    [Fact]
    public void A_bundle_paid_in_the_chest_room_gives_nothing()
    {
        using var w = new ShopWorld(coins: 2000, remote: Remote("""
            "BundleServer": [ { "id": 220, "paymentId": "chest_room" } ]
            """));
        // With 2000 coins the pack's usual price of 400 is well covered, so it is the kind of
        // payment that stops the purchase and not the balance.
        var keys = w.Page<SubCategoryBundleData>(325).bundles.Single();
        Assert.Equal("chest_room", keys.payment!.id);
        keys.Collect();
        Assert.Equal((0, 0.0), (keys.currentAmount, w.Items.Currencies.currencies[1].currentAmount));
        Assert.True(w.Host.HasLog("Couldn't buy the pack Key pack", LogLevel.Warning));
    }

    [Fact]
    public void The_locked_runner_reward_follows_the_pages_locked_skins_then_falls_back_to_a_copy()
    {
        using var w = new ShopWorld();
        var reward = (RewardSubcategories)w.Items.Items.GetPack(230)!;
        var pages = new[] { w.Page<SubCategorySkinData>(320), w.Page<SubCategorySkinData>(321) };
        // The list is fixed with ToList before the loop, since LockedSkins gives fewer skins as
        // each round collects one.
        var locked = pages.SelectMany(p => p.LockedSkins()).ToList();
        var seen = new List<int>();
        for (int i = 0; i < locked.Count; i++)
        {
            // Read afresh each round: collecting a skin has to move the reward to another locked
            // one without the test asking for an update.
            var shown = w.Skin(reward.contents.Single().id);
            Assert.Contains(shown, locked);
            Assert.False(shown.isCollected);
            Assert.Equal((shown.itemName, shown.icon), (reward.packName, reward.image));
            seen.Add(shown.id);
            // unlocked by any means: the reward moves on
            w.Items.Items.GetItem(shown.id)!.Collect(1);
        }
        Assert.Equal(locked.Count, seen.Distinct().Count());
        var fallback = w.Items.Items.GetPack(212)!;
        Assert.Equal(fallback.contents.Select(c => (c.id, c.amount)), reward.contents.Select(c => (c.id, c.amount)));
        // Both the list and its entries must be copies, otherwise changing the reward's contents
        // would also change pack 212.
        Assert.NotSame(fallback.contents, reward.contents);
        Assert.NotSame(fallback.contents[0], reward.contents[0]);
        Assert.Equal("100 Coins", reward.packName);
    }

    [Fact]
    public void The_locked_runner_reward_without_a_fallback_stays_empty_and_says_why()
    {
        using var w = new ShopWorld(remote: Remote("""
            "SkinServer": [ { "id": 102, "enabled": false }, { "id": 103, "enabled": false }, { "id": 104, "enabled": false }, { "id": 105, "enabled": false },
                            { "id": 106, "enabled": false }, { "id": 107, "enabled": false }, { "id": 108, "enabled": false }, { "id": 109, "enabled": false },
                            { "id": 110, "enabled": false }, { "id": 111, "enabled": false }, { "id": 112, "enabled": false }, { "id": 113, "enabled": false },
                            { "id": 114, "enabled": false } ]
            """));
        var reward = (RewardSubcategories)w.Items.Items.GetPack(230)!;
        // the disabled skins are not for sale, so every page is "fully unlocked": the coins fallback
        Assert.Equal([(1, 100)], reward.contents.Select(c => (c.id, c.amount)));
        // Setting the id alone changes nothing yet, so UpdateContent is called by hand. The coins
        // from the earlier fallback must be cleared, not left behind, when the new id finds no
        // pack.
        reward.fallbackRewardId = 4242;
        reward.UpdateContent();
        Assert.Empty(reward.contents);
        Assert.True(w.Host.HasLog("fallback reward 4242 does not exist", LogLevel.Warning));
    }
}
