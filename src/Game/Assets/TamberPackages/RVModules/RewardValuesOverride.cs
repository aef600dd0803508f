using System.Globalization;
using Engine;
using TamberMetaPackages;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// Rewrites reward amounts and shop prices from the remote reward values: each reference takes the value of the
/// record field of its own name. Values that would turn a grant into a removal, or a purchase into a gift, are
/// refused with the field named, and the pack or price keeps what it had. The accepted values are laid again
/// after every item registry's remote pass, so they win over the registry's own pack and payment overrides.
/// </summary>
public sealed class RewardValuesOverride : Behaviour
{
    public Reward? freeChestCoinRewardCommon;
    public Reward? freeChestCoinRewardRare;
    public Reward? freeChestCoinRewardEpic;
    public Reward? chestRoomCoinRewardCommon;
    public Reward? chestRoomCoinRewardRare;
    public Reward? chestRoomCoinRewardEpic;
    // the daily reward computes its amounts from its cycle data; this pack is rewritten but no grant reads it
    public Reward? dailyRewardBaseCoinReward;
    public Reward? wheelCoinRewardCommon;
    public Reward? wheelCoinRewardRare;
    public Reward? wheelCoinRewardEpic;
    public PaymentCurrency? shopCostCommon;
    public PaymentCurrency? shopCostRare;
    public PaymentCurrency? shopCostEpic;

    private readonly List<(string field, Reward reward, int amount)> amounts = new();
    private readonly List<(PaymentCurrency payment, int cost)> costs = new();
    private readonly HashSet<Reward> reportedEmpty = new();
    private World? hookedWorld;

    /// <summary>The references and the record's values, field by field, in the record's order.</summary>
    private IEnumerable<(string field, Reward? reward, int value)> Rewards(RewardsValuesConfig c)
    {
        yield return (nameof(freeChestCoinRewardCommon), freeChestCoinRewardCommon, c.freeChestCoinRewardCommon);
        yield return (nameof(freeChestCoinRewardRare), freeChestCoinRewardRare, c.freeChestCoinRewardRare);
        yield return (nameof(freeChestCoinRewardEpic), freeChestCoinRewardEpic, c.freeChestCoinRewardEpic);
        yield return (nameof(chestRoomCoinRewardCommon), chestRoomCoinRewardCommon, c.chestRoomCoinRewardCommon);
        yield return (nameof(chestRoomCoinRewardRare), chestRoomCoinRewardRare, c.chestRoomCoinRewardRare);
        yield return (nameof(chestRoomCoinRewardEpic), chestRoomCoinRewardEpic, c.chestRoomCoinRewardEpic);
        yield return (nameof(dailyRewardBaseCoinReward), dailyRewardBaseCoinReward, c.dailyRewardBaseCoinReward);
        yield return (nameof(wheelCoinRewardCommon), wheelCoinRewardCommon, c.wheelCoinRewardCommon);
        yield return (nameof(wheelCoinRewardRare), wheelCoinRewardRare, c.wheelCoinRewardRare);
        yield return (nameof(wheelCoinRewardEpic), wheelCoinRewardEpic, c.wheelCoinRewardEpic);
    }

    private IEnumerable<(string field, PaymentCurrency? payment, int value)> Payments(RewardsValuesConfig c)
    {
        yield return (nameof(shopCostCommon), shopCostCommon, c.shopCostCommon);
        yield return (nameof(shopCostRare), shopCostRare, c.shopCostRare);
        yield return (nameof(shopCostEpic), shopCostEpic, c.shopCostEpic);
    }

    /// <summary>
    /// Takes the remote record: checks every value once (an amount below 1 or a cost below 0 is refused with a
    /// message naming the field), writes the accepted ones now, and again after each later registry pass.
    /// </summary>
    public void InitFromRemoteSettings(RewardsValuesConfig config)
    {
        amounts.Clear();
        costs.Clear();
        foreach (var (field, reward, value) in Rewards(config))
        {
            if (reward == null) continue;
            if (value < 1)
                Log.Warning($"Remote reward values: {field} is {Text(value)}, but a reward gives at least 1; {Describe(reward)} keeps {Text(FirstAmount(reward))}");
            else amounts.Add((field, reward, value));
        }
        foreach (var (field, payment, value) in Payments(config))
        {
            if (payment == null) continue;
            if (value < 0)
                Log.Warning($"Remote reward values: {field} is {Text(value)}, but a price cannot be below 0; payment '{payment.id}' keeps {payment.cost.ToString(CultureInfo.InvariantCulture)}");
            else costs.Add((payment, value));
        }
        Apply();
        var world = SceneObject?.World ?? World.CurrentOrNull;
        if (world != null && hookedWorld == null)
        {
            hookedWorld = world;
            RemoteOverridePasses.Of(world).Add(ApplyAfterRegistry);
        }
    }

    private void ApplyAfterRegistry(DataAssets _) => Apply();

    /// <summary>Writes the accepted values over the packs' first contents (keeping their items) and the prices.</summary>
    public void Apply()
    {
        foreach (var (field, reward, amount) in amounts)
        {
            if (reward.contents.Count == 0)
            {
                if (reportedEmpty.Add(reward))
                    Log.Warning($"Remote reward values: {field} names {Describe(reward)}, which has no contents; it is skipped");
                continue;
            }
            var first = reward.contents[0];
            reward.contents[0] = new PackContent(first.id, amount);
        }
        foreach (var (payment, cost) in costs) payment.cost = cost;
    }

    protected override void OnDestroy()
    {
        hookedWorld?.GetService<RemoteOverridePasses>()?.Remove(ApplyAfterRegistry);
        hookedWorld = null;
    }

    private static int? FirstAmount(Reward r) => r.contents.Count > 0 ? r.contents[0].amount : null;
    private static string Describe(Reward r) => $"reward '{r.packName}' ({r.id.ToString(CultureInfo.InvariantCulture)})";
    private static string Text(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "nothing";
}
