using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.DailyReward;

/// <summary>The cycle's arithmetic and its remote replacements, over the shipped table.</summary>
public class CycleDataTests
{
    private static CycleData Week(float multiplier, int days = 7)
    {
        var data = new CycleData { mainCurrency = new Currency { id = 1, itemName = "Coins" } };
        for (int i = 0; i < days; i++)
            data.dailyRewards.Add(new DailyReward { multiplier = multiplier, reward = new Reward { id = 250 + i, contents = [new PackContent(1, 1)] } });
        return data;
    }

    [Theory]
    [InlineData(1, 1f, 30)]
    [InlineData(7, 1f, 210)]
    // the second cycle starts one step above the first
    [InlineData(8, 1f, 60)]
    [InlineData(14, 1f, 240)]
    [InlineData(15, 1f, 90)]
    // a tiny multiplier still pays a coin; the product is truncated
    [InlineData(1, 0.01f, 1)]
    [InlineData(2, 0.55f, 33)]
    public void A_day_pays_the_base_plus_its_progress_times_its_multiplier(int day, float multiplier, int amount)
    {
        using var host = new PackageHost();
        var entry = Week(multiplier).GetDailyReward(day);
        Assert.Equal(amount, entry!.reward!.contents[0].amount);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, -3)]
    [InlineData(0, 1)]
    [InlineData(0, 5)]
    public void No_day_and_no_table_give_no_reward(int days, int day)
    {
        using var host = new PackageHost();
        var data = Week(1f, days);
        Assert.Null(data.GetDailyReward(day));
        Assert.Equal(0, data.CycleBaseQuantity);
    }

    [Theory]
    // 60 coins as 18 particles: 15 chunks of 4, then nothing; 10 as 3: 4, then the rest, then nothing
    [InlineData(60, 18, "4 4 4 4 4 4 4 4 4 4 4 4 4 4 4 0 0 0")]
    [InlineData(10, 3, "4 6 0")]
    // less than a chunk is counted whole by the first particle
    [InlineData(2, 1, "2")]
    public void Arriving_particles_count_the_claim_in_chunks_and_nothing_is_left(int amount, int particles, string shares)
    {
        int chunk = (int)Math.Ceiling(1 / 0.3);
        Assert.Equal(particles, Math.Max(1, (int)Math.Ceiling(0.3 * amount)));
        int remaining = amount;
        var got = Enumerable.Range(0, particles).Select(_ => CyclePopup.NextShare(ref remaining, chunk));
        Assert.Equal(shares, string.Join(' ', got));
        Assert.Equal(0, remaining);
    }

    [Fact]
    public void The_shipped_table_is_six_growing_coin_days_and_a_skin_from_the_shop()
    {
        using var w = new ItemWorld();
        var data = w.Assets.GetAll<CycleData>().Single();
        Assert.Equal((30.0, 30.0, 3, 7), (data.baseValue, data.dailyIncreaseValue, data.claimMultiplier, data.NumberOfDays));
        Assert.Equal([false, false, false, false, false, false, true], data.dailyRewards.Select(d => d.isSkinReward));
        Assert.Equal(320, data.subCategory!.id);
        // every day works on its own copy of its pack
        Assert.DoesNotContain(data.dailyRewards, d => w.Assets.All.Contains(d.reward!));
        Assert.DoesNotContain(w.Messages(LogLevel.Warning), m => m.Contains("DailyReward", StringComparison.Ordinal));
    }

    [Theory]
    // a full remote table replaces the authored one, in its order
    [InlineData("""[ { "rewardId": 251 }, { "rewardId": 256, "isSkinReward": true }, { "rewardId": 250, "multiplier": 2 } ]""", 3, "")]
    // one missing reward would shift every later day: the authored table stays whole
    [InlineData("""[ { "rewardId": 250 }, { "rewardId": 9999 } ]""", 7, "reward 9999 does not exist")]
    public void Remote_records_replace_the_growth_and_the_table_only_when_they_hold(string days, int numberOfDays, string warning)
    {
        var remote = $$"""
            { "records": {
                "CycleDataServer": { "baseValue": 50, "dailyIncreaseValue": 10, "claimMultiplier": 2, "currencyId": 77, "subCategorySkinDataId": 321 },
                "DailyRewardServer": {{days}} } }
            """;
        using var w = new ItemWorld(remoteConfig: remote);
        w.World.MakeCurrent();
        var data = w.Assets.GetAll<CycleData>().Single();
        var coins = data.mainCurrency;
        data.Initialize(RemoteConfigManager.Instance.GetItem<CycleDataServer>());
        Assert.Equal((50.0, 10.0, 2), (data.baseValue, data.dailyIncreaseValue, data.claimMultiplier));
        // an id that matches nothing keeps the asset's currency and page, and says so
        Assert.Same(coins, data.mainCurrency);
        Assert.True(w.Logged("currencyId 77 names no currency", LogLevel.Warning));
        Assert.Equal(321, data.subCategory!.id);
        Assert.Equal(numberOfDays, data.NumberOfDays);
        if (warning.Length > 0) Assert.True(w.Logged(warning, LogLevel.Warning));
        else Assert.Equal([251, 256, 250], data.dailyRewards.Select(d => d.reward!.id));
    }

    [Fact]
    public void A_table_that_does_not_parse_is_reported_and_the_menu_has_no_daily_reward()
    {
        using var w = new ItemWorld(new Dictionary<string, string>
        {
            ["Data/Currencies/Coins.json"] = """{ "class": "Currency", "id": 1 }""",
            ["Data/DailyReward/Cycle.json"] = """{ "class": "CycleData", "dailyRewards": [ { "rewardId": 250 """,
        });
        Assert.Empty(w.Assets.GetAll<CycleData>());
        Assert.True(w.Logged("'Data/DailyReward/Cycle' does not parse", LogLevel.Error));
        w.World.MakeCurrent();
        var controller = new SceneObject("Daily").AddComponent<CycleController>();
        controller.Initialize(null);
        Assert.False(controller.IsInitialized);
        Assert.True(w.Logged("no cycle table", LogLevel.Warning));
    }
}
