using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

/// <summary>
/// Which packs and prices the remote reward values rewrite: the rewarded offers' coin packs (ids 240 to 249 of
/// "Data/Rewards") and the shop's three price tiers. Scenes hand these to the persistent manager's override.
/// </summary>
public static class RewardValueReferences
{
    public const int FreeChestCommon = 240, FreeChestRare = 241, FreeChestEpic = 242;
    public const int ChestRoomCommon = 243, ChestRoomRare = 244, ChestRoomEpic = 245;
    public const int DailyRewardBase = 246;
    public const int WheelCommon = 247, WheelRare = 248, WheelEpic = 249;
    public const string ShopCommon = "shop_common", ShopRare = "shop_rare", ShopEpic = "shop_epic";

    /// <summary>A new override on <paramref name="owner"/> holding the world's packs and payments.</summary>
    public static RewardValuesOverride AddTo(SceneObject owner, DataAssets assets)
    {
        var o = owner.AddComponent<RewardValuesOverride>();
        o.freeChestCoinRewardCommon = RewardOf(assets, FreeChestCommon);
        o.freeChestCoinRewardRare = RewardOf(assets, FreeChestRare);
        o.freeChestCoinRewardEpic = RewardOf(assets, FreeChestEpic);
        o.chestRoomCoinRewardCommon = RewardOf(assets, ChestRoomCommon);
        o.chestRoomCoinRewardRare = RewardOf(assets, ChestRoomRare);
        o.chestRoomCoinRewardEpic = RewardOf(assets, ChestRoomEpic);
        o.dailyRewardBaseCoinReward = RewardOf(assets, DailyRewardBase);
        o.wheelCoinRewardCommon = RewardOf(assets, WheelCommon);
        o.wheelCoinRewardRare = RewardOf(assets, WheelRare);
        o.wheelCoinRewardEpic = RewardOf(assets, WheelEpic);
        o.shopCostCommon = PaymentOf(assets, ShopCommon);
        o.shopCostRare = PaymentOf(assets, ShopRare);
        o.shopCostEpic = PaymentOf(assets, ShopEpic);
        return o;
    }

    private static Reward? RewardOf(DataAssets assets, int id)
    {
        var r = assets.Find<Reward>(p => p.id == id);
        if (r == null) Log.Warning($"The remote reward values have no reward pack {id} to rewrite; that value is not applied");
        return r;
    }

    private static PaymentCurrency? PaymentOf(DataAssets assets, string id)
    {
        var p = assets.Find<PaymentCurrency>(x => x.id == id);
        if (p == null) Log.Warning($"The remote reward values have no payment '{id}' to rewrite; that price is not applied");
        return p;
    }
}
