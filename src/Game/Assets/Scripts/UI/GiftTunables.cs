using TamberPackages.Tech;

/// <summary>
/// The menu gifts' amounts the tuning overlay may edit: the seven days' coins (the last day's coins once every
/// skin is owned) and the wheel's three coin rewards. Labels follow an edit at once; amounts stay at 0 or more.
/// </summary>
public static class GiftTunables
{
    private static int registered;
    public const float MaxCoins = 10000;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        var daily = new TunableTable<DailyPanelManager>();
        for (int day = 1; day < DailyPanelManager.Days; day++)
        {
            int d = day;
            daily.Add("day" + d + "Reward", c => c.DayReward(d), (c, v) => c.SetDayReward(d, v), 0, MaxCoins);
        }
        daily.Add("noMoreSkinReward", c => c.noMoreSkinReward, (c, v) => c.SetNoMoreSkinReward(v), 0, MaxCoins);
        TunableTables.Register(daily);
        TunableTables.Register(new TunableTable<WheelPanelManager>()
            .Add("smallCoinReward", c => c.smallCoinReward, (c, v) => c.SetRewards(v, c.bigCoinReward, c.skinReplacementReward), 0, MaxCoins)
            .Add("bigCoinReward", c => c.bigCoinReward, (c, v) => c.SetRewards(c.smallCoinReward, v, c.skinReplacementReward), 0, MaxCoins)
            .Add("skinReplacementReward", c => c.skinReplacementReward, (c, v) => c.SetRewards(c.smallCoinReward, c.bigCoinReward, v), 0, MaxCoins));
    }
}
