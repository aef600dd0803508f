namespace TamberPackages.Tech.RVModules;

/// <summary>The remote form of a reward table, matched to a table by id.</summary>
public class RewardPickerServer
{
    public int id = RewardPickerData.NoId;
    public int bestRewardId = RewardPickerData.NoId;
    public float bestRewardWeight = 1f;
    public int[] rewardIds = [];
    public float[] rewardWeights = [];
}
