using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class RewardTests
{
    private static Dictionary<string, string> Files(string reward) => new()
    {
        ["Data/Currencies/Coins.json"] = """{ "class": "Currency", "id": 1, "itemName": "Coins" }""",
        ["Data/Currencies/Keys.json"] = """{ "class": "Currency", "id": 2, "itemName": "Keys", "maxAmount": 99 }""",
        ["Data/Skins/S.json"] = """{ "class": "Skin", "id": 100, "index": 0 }""",
        ["Data/Rewards/R.json"] = reward,
    };

    private static ItemWorld Launched(string reward, double coins, string? remote = null)
    {
        var w = new ItemWorld(Files(reward), remote);
        BinaryPrefs.SetInt("TimeManager_SessionCount", 5);
        BinaryPrefs.SetClass("1", new SavedCurrency(1, coins));
        w.Launch();
        return w;
    }

    [Fact]
    public void A_reward_gives_every_item_it_knows_skips_unknown_ones_and_still_succeeds()
    {
        using var w = Launched("""{ "class": "Reward", "id": 210, "packName": "Mixed", "contents": [ { "id": 2, "amount": 3 }, { "id": 999, "amount": 5 }, { "id": 100, "amount": 1 }, { "id": 1, "amount": 40 } ] }""", 10);
        var outcomes = new List<string>();
        w.Items.OnPackCollectSuccessful += p => outcomes.Add("ok " + p.id);
        w.Items.OnPackCollectFailed += p => outcomes.Add("failed " + p.id);
        w.Items.GetPack(210)!.Collect();
        Assert.Equal(["ok 210"], outcomes);
        Assert.Equal((3.0, 50.0), (w.Currencies.currencies[1].currentAmount, w.Coins.currentAmount));
        Assert.True(w.Assets.FindItem<Skin>(100)!.isCollected);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("'Mixed'") && m.Contains("999"));
        // granted means saved
        Assert.Equal(50.0, BinaryPrefs.GetClass<SavedCurrency>("1")!.value);
    }

    [Fact]
    public void Contents_of_zero_or_less_are_skipped_with_the_pack_named_so_a_reward_never_takes_coins()
    {
        using var w = Launched("""{ "class": "Reward", "id": 212, "packName": "Coins", "contents": [ { "id": 1, "amount": -100 }, { "id": 2, "amount": 0 }, { "id": 2, "amount": 1 } ] }""", 150,
            """{ "records": { "RewardServer": [ { "id": 212, "itemName": "Remote coins", "contentIds": [ 1, 2 ], "contentAmounts": [ -50, 2 ] } ] } }""");
        var warnings = w.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("'Data/Rewards/R'") && m.Contains("-100"));
        Assert.Contains(warnings, m => m.Contains("'Remote coins'") && m.Contains("-50"));
        w.Items.GetPack(212)!.Collect();
        Assert.Equal((150.0, 2.0), (w.Coins.currentAmount, w.Currencies.currencies[1].currentAmount));
    }

    [Fact]
    public void A_remote_pack_with_three_ids_and_two_amounts_keeps_the_authored_contents()
    {
        using var w = Launched("""{ "class": "Reward", "id": 211, "contents": [ { "id": 2, "amount": 3 } ] }""", 0,
            """{ "records": { "RewardServer": [ { "id": 211, "contentIds": [ 1, 2, 100 ], "contentAmounts": [ 5, 6 ] } ] } }""");
        var pack = w.Items.GetPack(211)!;
        Assert.Equal([(2, 3)], pack.contents.Select(c => (c.id, c.amount)));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("3 ids and 2 amounts"));
    }
}
