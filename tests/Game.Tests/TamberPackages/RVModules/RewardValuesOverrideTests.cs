/*
 * Checks how a remote config of reward values is laid over reward packs and shop prices: an
 * accepted number replaces the amount of a pack's first content or a price's cost, and a refused
 * one leaves the old value and logs a warning. The first test builds a small item world with its
 * own data and registry records and takes the override through two launches. The other two start a
 * whole headless host, one with a remote file written to a new data folder and one without any,
 * and compare the live assets with known or authored values.
 */
using System.Text.Json;
using Engine;
using TamberMetaPackages;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

public class RewardValuesOverrideTests
{
    /// <summary>
    /// One value to accept and two negative ones to refuse, one refusal landing on a pack and the
    /// other on a price.
    /// </summary>
    private const string DoneWhenFile = """
        { "records": { "RewardsValuesConfig": { "wheelCoinRewardEpic": 999, "freeChestCoinRewardRare": -5, "shopCostCommon": -1 } } }
        """;

    /// <summary>
    /// In a $$ raw string only double braces interpolate, so JSON's own braces stand as written.
    /// The contents text is pasted between the brackets unchecked, and the caller supplies its
    /// commas.
    /// </summary>
    private static string Reward(int id, string contents) => $$"""{ "class": "Reward", "id": {{id}}, "packName": "R{{id}}", "contents": [ {{contents}} ] }""";
    private static string Price(string id, int cost) => $$"""{ "class": "PaymentCurrency", "id": "{{id}}", "currencyId": 1, "cost": {{cost}}, "costMultiplier": 1 }""";

    [Fact]
    public void Refused_values_keep_the_packs_and_prices_and_accepted_ones_win_over_every_registry_pass()
    {
        // Each asset meets one field of the config below. The RewardServer record reorders the
        // contents of 249, 243 has no content to change, and shop_rare is raised to 700 by the
        // registry before the config asks for 0.
        using var w = new ItemWorld(new Dictionary<string, string>
        {
            ["Data/Coins.json"] = """{ "class": "Currency", "id": 1, "itemName": "Coins" }""",
            ["Data/Keys.json"] = """{ "class": "Currency", "id": 2, "itemName": "Keys" }""",
            ["Data/A.json"] = Reward(249, """{ "id": 1, "amount": 200 }, { "id": 2, "amount": 1 }"""),
            ["Data/B.json"] = Reward(241, """{ "id": 1, "amount": 100 }"""),
            ["Data/C.json"] = Reward(240, """{ "id": 1, "amount": 50 }"""),
            ["Data/Empty.json"] = Reward(243, ""),
            ["Data/P.json"] = Price("shop_common", 250),
            ["Data/Q.json"] = Price("shop_rare", 500),
        }, """
            { "records": {
                "RewardServer": [ { "id": 249, "contentIds": [ 2, 1 ], "contentAmounts": [ 300, 7 ] } ],
                "PaymentCurrencyServer": [ { "id": "shop_rare", "currencyId": 1, "cost": 700 } ] } }
            """);
        // Amounts and prices are judged differently: -5 and 0 are both refused for a pack, while a
        // price refuses -1 but takes 0. The 30 is a usable amount whose pack has nothing to put it
        // in.
        var config = new RewardsValuesConfig
        {
            wheelCoinRewardEpic = 999, freeChestCoinRewardRare = -5, freeChestCoinRewardCommon = 0, chestRoomCoinRewardCommon = 30,
            shopCostCommon = -1, shopCostRare = 0,
        };
        var a = w.Assets;
        void BuildOverride()
        {
            // The object has to outlive its scene, because the second launch below is given no
            // builder and relies on this same component to apply the values again.
            var obj = new SceneObject("Override");
            SceneObject.DontDestroyOnLoad(obj);
            var o = obj.AddComponent<RewardValuesOverride>();
            o.wheelCoinRewardEpic = a.Find<Reward>(p => p.id == 249);
            o.freeChestCoinRewardRare = a.Find<Reward>(p => p.id == 241);
            o.freeChestCoinRewardCommon = a.Find<Reward>(p => p.id == 240);
            o.chestRoomCoinRewardCommon = a.Find<Reward>(p => p.id == 243);
            o.shopCostCommon = a.Find<PaymentCurrency>(p => p.id == "shop_common");
            o.shopCostRare = a.Find<PaymentCurrency>(p => p.id == "shop_rare");
            // handed over before the scene's registry loads, as the persistent manager does
            o.InitFromRemoteSettings(config);
        }
        w.Launch(BuildOverride);
        // Writes a pack as amount, x, id in content order, so one string comparison covers
        // amounts, items and their order.
        string Gives(int id) => string.Join(",", w.Items.GetPack(id)!.contents.Select(c => $"{c.amount}x{c.id}"));
        double Cost(string id) => a.Find<PaymentCurrency>(p => p.id == id)!.cost;

        void AssertApplied()
        {
            // the remote pack put keys first: the amount of the first content changes, its item stays
            Assert.Equal("999x2,7x1", Gives(249));
            Assert.Equal(("100x1", "50x1", ""), (Gives(241), Gives(240), Gives(243)));
            // shop_common refuses -1 and stays at 250. shop_rare goes from 500 to 700 by the
            // registry record and then to 0 by the config, so reading 0 proves the config is
            // written last.
            Assert.Equal((250.0, 0.0), (Cost("shop_common"), Cost("shop_rare")));   // a free price is a price
        }
        AssertApplied();
        // a later scene's registry lays its own overrides again; the reward values still come last
        w.Launch();
        AssertApplied();

        // Expected are the two refused amounts, the refused price and the pack without contents;
        // the accepted 999 and 0 must add nothing to the list.
        var warnings = w.Messages(LogLevel.Warning).Where(m => m.StartsWith("Remote reward values", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, warnings.Count);   // each once, however many registries ran
        Assert.Contains(warnings, m => m.Contains("freeChestCoinRewardRare is -5") && m.Contains("keeps 100"));
        Assert.Contains(warnings, m => m.Contains("freeChestCoinRewardCommon is 0") && m.Contains("keeps 50"));
        Assert.Contains(warnings, m => m.Contains("shopCostCommon is -1") && m.Contains("keeps 250"));
        Assert.Contains(warnings, m => m.Contains("chestRoomCoinRewardCommon") && m.Contains("no contents"));

        w.Items.GetPack(249)!.Collect();
        // Collecting pays out the changed pack: 7 coins, and 999 of the second currency, which the
        // registry record had put first.
        Assert.Equal((7.0, 999.0), (w.Coins.currentAmount, w.Currencies.currencies[1].currentAmount));
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("menu")]
    [InlineData("game")]
    public void Every_starting_scene_applies_the_remote_values_and_refuses_the_two_bad_fields(string scene)
    {
        var data = TestData.NewFolder();
        var remote = Path.Combine(data, "R.json");
        File.WriteAllText(remote, DoneWhenFile);
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 2 });
        host.Start(new GameSetup { StartScene = scene, RemoteConfigPath = remote, ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(120);
        var assets = DataAssets.Of(host.World);
        int Coins(int id) => assets.Find<Reward>(p => p.id == id)!.contents[0].amount;
        Assert.Equal(999, Coins(RewardValueReferences.WheelEpic));
        Assert.Equal(100, Coins(RewardValueReferences.FreeChestRare));
        Assert.Equal(250.0, assets.Find<PaymentCurrency>(p => p.id == RewardValueReferences.ShopCommon)!.cost);
        Assert.True(host.HasLog("freeChestCoinRewardRare is -5", LogLevel.Warning));
        Assert.True(host.HasLog("shopCostCommon is -1", LogLevel.Warning));
        // An accepted value has to be silent, so its field name may not turn up in a warning.
        Assert.False(host.HasLog("wheelCoinRewardEpic", LogLevel.Warning));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Without_a_remote_file_every_pack_and_price_keeps_its_authored_value_which_is_the_records_default()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(60);
        var overrider = GeneralManager.Instance!.rewardsOverrider!;
        var defaults = new RewardsValuesConfig();
        var content = Path.Combine(ResourceStore.DefaultContentDirectory(), "Data");
        // Pairs each config field with the component's field of the same name by reflection, so
        // the two types must keep their names in step. A config field without a partner, or one
        // that does not hold an int, makes the test throw.
        foreach (var field in typeof(RewardsValuesConfig).GetFields())
        {
            int expected = (int)field.GetValue(defaults)!;
            var reference = typeof(RewardValuesOverride).GetField(field.Name)!.GetValue(overrider);
            // read back from the file itself, so a stray write anywhere shows
            var (live, authored) = reference switch
            {
                Reward r => (r.contents[0].amount, AuthoredAmount(content, r.AssetPath)),
                PaymentCurrency p => ((int)p.cost, AuthoredCost(content, p.AssetPath)),
                _ => throw new Xunit.Sdk.XunitException($"{field.Name} references nothing"),
            };
            // Live against authored catches a value changed while running; authored against
            // default catches a data file and a config default that have drifted apart.
            Assert.True(live == authored && authored == expected, $"{field.Name}: live {live}, authored {authored}, record default {expected}");
        }
    }

    /// <summary>
    /// The asset path is relative to the folder above Data and has no extension, hence the step up
    /// and the added ending.
    /// </summary>
    private static JsonElement Root(string content, string assetPath) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "..", assetPath + ".json"))).RootElement;

    private static int AuthoredAmount(string content, string assetPath) => Root(content, assetPath).GetProperty("contents")[0].GetProperty("amount").GetInt32();
    /// <summary>
    /// GetInt32 throws on a fraction, so the file must hold a whole number; the live cost is cut to
    /// int by the caller before the two are compared.
    /// </summary>
    private static int AuthoredCost(string content, string assetPath) => Root(content, assetPath).GetProperty("cost").GetInt32();
}
