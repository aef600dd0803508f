namespace TamberMetaPackages;

/// <summary>Remote record: whether the game's own versions of these meta features are shown.</summary>
public sealed class ShowOriginalFeaturesConfig
{
    public bool showFreeChest = true;
    public bool showSkinShop = true;
    public bool showDailyMissions = true;
    public bool showWheel = true;
}

/// <summary>Remote record: whether the package version of each meta feature is used instead.</summary>
public sealed class MetaFeaturesConfig
{
    public bool chestRoomAB;
    public bool freeChestAB;
    public bool wheelAB;
    public bool dailyRewardsAB;
    public bool skinShopAB;
}

/// <summary>Remote record: whether the triple-coins offer shows its animated picture.</summary>
public sealed class AnimatedGifsConfig
{
    public bool showGifs;
}

/// <summary>Remote record: reward amounts and shop prices of the meta-game.</summary>
public sealed class RewardsValuesConfig
{
    public int freeChestCoinRewardCommon = 50;
    public int freeChestCoinRewardRare = 100;
    public int freeChestCoinRewardEpic = 150;
    public int chestRoomCoinRewardCommon = 25;
    public int chestRoomCoinRewardRare = 50;
    public int chestRoomCoinRewardEpic = 100;
    public int dailyRewardBaseCoinReward = 60;
    public int wheelCoinRewardCommon = 50;
    public int wheelCoinRewardRare = 100;
    public int wheelCoinRewardEpic = 200;
    public int shopCostCommon = 250;
    public int shopCostRare = 500;
    public int shopCostEpic = 1000;
}
