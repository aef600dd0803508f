using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.Times;
using TamberPackages.Tool.Shop;

namespace TamberPackages.Tool.DailyReward;

/// <summary>One day of the cycle: its reward (the first content is the prize), whether it is a skin day, its multiplier.</summary>
public sealed class DailyReward
{
    /// <summary>The authored reward's id under "Data".</summary>
    public int rewardId = int.MinValue;
    /// <summary>This day's own copy of the reward: the prize is written into it, so a shared pack is never changed.</summary>
    [JsonIgnore] public Reward? reward;
    public bool isSkinReward;
    [JsonIgnore] public bool hasBeenCollected;
    public float multiplier = 1f;
}

/// <summary>Remote growth parameters of the cycle.</summary>
public class CycleDataServer
{
    public double baseValue = 30;
    public double dailyIncreaseValue = 30;
    public int claimMultiplier = 3;
    public int subCategorySkinDataId = int.MinValue;
    public int currencyId = int.MinValue;
}

/// <summary>A remote replacement for one day of the table.</summary>
public class DailyRewardServer
{
    public int rewardId = int.MinValue;
    public bool isSkinReward;
    public float multiplier = 1f;
}

/// <summary>
/// The daily reward's table and growth: coin days grow by <see cref="dailyIncreaseValue"/> per day of progress
/// and each cycle starts one step above the last; a skin day gives a locked skin, or coins when none is left.
/// The login-day counter and the claimed day live in the preferences store.
/// </summary>
public sealed class CycleData : DataAsset
{
    public const string CurrentLoginDayKey = "CycleData_CurrentLoginDay";
    /// <summary>The time manager's day count at the last advance: a day advances the cycle once, however many menus it sees.</summary>
    public const string LastAdvanceDayCountKey = "CycleData_LastAdvanceDayCount";
    /// <summary>The login day whose reward was paid: written with the payment, so nothing is paid twice or lost.</summary>
    public const string ClaimedLoginDayKey = "CycleData_ClaimedLoginDay";
    public const int UnsetId = int.MinValue;

    public double baseValue = 30;
    public double dailyIncreaseValue = 30;
    public int claimMultiplier = 3;
    public List<DailyReward> dailyRewards = new();
    public int subCategorySkinDataId = UnsetId;
    public int currencyId = UnsetId;
    [JsonIgnore] public SubCategorySkinData? subCategory;
    [JsonIgnore] public Currency? mainCurrency;

    [JsonIgnore] public ItemManager? itemManager;
    [JsonIgnore] public CurrencyManager? currencyManager;
    [JsonIgnore] public Shop.Shop? shop;
    [JsonIgnore] public TimeManager? timeManager;

    public override string? SaveKey => null;

    public int NumberOfDays => dailyRewards.Count;
    public int CurrentLoginDay => BinaryPrefs.GetInt(CurrentLoginDayKey, 0);
    public int ClaimedLoginDay => BinaryPrefs.GetInt(ClaimedLoginDayKey, 0);

    /// <summary>Login days in completed cycles; 0 with no table or before the first login day.</summary>
    public int CycleBaseQuantity
    {
        get
        {
            int n = NumberOfDays, day = CurrentLoginDay;
            if (n <= 0 || day <= 0) return 0;
            return n * ((day - 1) / n);
        }
    }

    public void Reset()
    {
        baseValue = 30;
        dailyIncreaseValue = 30;
        claimMultiplier = 3;
        dailyRewards = new();
        subCategory = null;
        mainCurrency = CurrencyManager.Instance?.MainCurrency;
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        dailyRewards ??= new();
        dailyRewards.RemoveAll(d => d == null);
        foreach (var day in dailyRewards)
        {
            day.reward = CopyOf(assets, day.rewardId);
            if (day.reward == null) warn($"day reward {day.rewardId.ToString(CultureInfo.InvariantCulture)} names no Reward; that day gives nothing");
        }
        if (subCategorySkinDataId != UnsetId)
        {
            subCategory = assets.Find<SubCategorySkinData>(s => s.id == subCategorySkinDataId);
            if (subCategory == null) warn($"subCategorySkinDataId {subCategorySkinDataId.ToString(CultureInfo.InvariantCulture)} names no skin page");
        }
        if (currencyId != UnsetId)
        {
            mainCurrency = assets.FindItem<Currency>(currencyId);
            if (mainCurrency == null) warn($"currencyId {currencyId.ToString(CultureInfo.InvariantCulture)} names no currency");
        }
    }

    /// <summary>A private copy of the authored reward with this id, or null.</summary>
    private static Reward? CopyOf(DataAssets assets, int id)
    {
        var source = assets.Find<Reward>(r => r.id == id);
        if (source == null) return null;
        var copy = new Reward { id = source.id, packName = source.packName, image = source.image, color = source.color };
        copy.contents = source.contents.Select(c => new PackContent(c)).ToList();
        copy.Name = source.Name;
        copy.AssetPath = source.AssetPath;
        return copy;
    }

    /// <summary>Binds the registry, shop, currencies and time, then applies the remote record and table.</summary>
    public void Initialize(CycleDataServer? server)
    {
        itemManager = ItemManager.Instance;
        currencyManager = CurrencyManager.Instance;
        shop = Shop.Shop.Instance;
        timeManager = TimeManager.Instance;
        mainCurrency ??= currencyManager?.MainCurrency;
        LoadFromServer(server);
    }

    public void LoadFromServer(CycleDataServer? server)
    {
        if (!KeelsonSettings.Data.IsRemoteConfigsEnable) return;
        var assets = DataAssets.Current;
        if (server != null)
        {
            baseValue = server.baseValue;
            dailyIncreaseValue = server.dailyIncreaseValue;
            claimMultiplier = server.claimMultiplier;
            // an unset or unmatched id keeps the asset's page and currency
            if (server.subCategorySkinDataId != UnsetId)
            {
                var page = assets.Find<SubCategorySkinData>(s => s.id == server.subCategorySkinDataId);
                if (page != null) subCategory = page;
                else Log.Warning($"CycleDataServer: subCategorySkinDataId {server.subCategorySkinDataId.ToString(CultureInfo.InvariantCulture)} names no skin page; the authored one stays");
            }
            if (server.currencyId != UnsetId)
            {
                var currency = assets.FindItem<Currency>(server.currencyId);
                if (currency != null) mainCurrency = currency;
                else Log.Warning($"CycleDataServer: currencyId {server.currencyId.ToString(CultureInfo.InvariantCulture)} names no currency; the authored one stays");
            }
        }
        var records = RemoteConfigManager.Instance.GetSubclassesItems<DailyRewardServer>();
        if (records.Count == 0) return;
        var table = new List<DailyReward>(records.Count);
        foreach (var r in records)
        {
            var reward = CopyOf(assets, r.rewardId);
            if (reward == null)
            {
                // half a table would shift every later day: the authored one stays whole
                Log.Warning($"DailyRewardServer: reward {r.rewardId.ToString(CultureInfo.InvariantCulture)} does not exist; the remote table is ignored and the authored one stays");
                return;
            }
            table.Add(new DailyReward { rewardId = r.rewardId, reward = reward, isSkinReward = r.isSkinReward, multiplier = r.multiplier });
        }
        dailyRewards = table;
    }

    /// <summary>
    /// Advances the login day once per counted day: when the time manager's day count has moved past the one
    /// stored at the last advance. The first launch ever is not a login day (it is the first session); an empty
    /// table advances nothing. True when the day advanced.
    /// </summary>
    public bool IncreaseCurrentLoginDay()
    {
        if (NumberOfDays <= 0) return false;
        int dayCount = timeManager?.DayCount ?? TimeManager.Instance?.DayCount ?? 0;
        int sessions = timeManager?.SessionCount ?? TimeManager.Instance?.SessionCount ?? 0;
        if (dayCount <= 0) return false;
        int last = BinaryPrefs.GetInt(LastAdvanceDayCountKey, 0);
        if (dayCount <= last) return false;
        if (last == 0 && sessions <= 1) return false;
        BinaryPrefs.SetInt(CurrentLoginDayKey, CurrentLoginDay + 1);
        BinaryPrefs.SetInt(LastAdvanceDayCountKey, dayCount);
        BinaryPrefs.ForceSave();
        return true;
    }

    /// <summary>At the first session of a cycle's first day every day reads as not collected again.</summary>
    public void ResetCycle()
    {
        int n = NumberOfDays, day = CurrentLoginDay;
        if (n <= 0 || day <= 0) return;
        int daily = timeManager?.DailySessionCount ?? 0;
        if (daily <= 1 && (day - 1) % n == 0) ResetHasBeenCollectedValues();
    }

    public void ResetCurrentLoginDay()
    {
        BinaryPrefs.DeleteKey(CurrentLoginDayKey);
        BinaryPrefs.DeleteKey(LastAdvanceDayCountKey);
        BinaryPrefs.DeleteKey(ClaimedLoginDayKey);
    }

    public void ResetHasBeenCollectedValues()
    {
        foreach (var d in dailyRewards) d.hasBeenCollected = false;
    }

    /// <summary>Whether today's reward was paid (read from the store, so a reload or a kill cannot offer it again).</summary>
    public bool TodayClaimed => CurrentLoginDay > 0 && ClaimedLoginDay >= CurrentLoginDay;

    public DailyReward? GetDailyReward() => GetDailyReward(CurrentLoginDay);

    /// <summary>The day's entry with its prize written as its reward's first content, or null.</summary>
    public DailyReward? GetDailyReward(int day)
    {
        int n = NumberOfDays;
        if (day <= 0 || n <= 0) return null;
        int k = (day - 1) / n;
        int t = (day - 1) - k * (n - 1);
        double value = baseValue + t * dailyIncreaseValue;
        var entry = dailyRewards[(day - 1) % n];
        if (entry?.reward == null || entry.reward.contents.Count == 0) return null;
        int amount = (int)Math.Truncate(Math.Max(value * entry.multiplier, 1.0));
        var first = entry.reward.contents[0];
        var currency = mainCurrency ?? currencyManager?.MainCurrency ?? CurrencyManager.Instance?.MainCurrency;
        var registry = itemManager ?? ItemManager.Instance;
        var item = registry?.GetItem(first.id);
        Item? prize = currency;
        int prizeAmount = amount;
        if (entry.isSkinReward)
        {
            var skin = item as Skin;
            if (skin == null || skin.IsCollected) skin = subCategory != null ? (shop ?? Shop.Shop.Instance)?.GetSkin(subCategory) : null;
            if (skin != null)
            {
                prize = skin;
                prizeAmount = 1;
            }
        }
        else if (item is Currency own) prize = own;
        if (prize == null) return entry;
        entry.reward.contents[0] = new PackContent(prize.id, prizeAmount);
        return entry;
    }

    /// <summary>
    /// Pays today's reward: marks the day claimed, credits the whole total (the amount times the multiplier in
    /// single precision) and saves, all at once. Null when there is nothing to pay (no reward, already paid, an
    /// unknown item).
    /// </summary>
    public (DailyReward entry, Item item, int total)? PayToday(int multiplier)
    {
        int day = CurrentLoginDay;
        var entry = GetDailyReward(day);
        if (entry?.reward is not { contents.Count: > 0 } reward || TodayClaimed) return null;
        var content = reward.contents[0];
        var item = (itemManager ?? ItemManager.Instance)?.GetItem(content.id);
        if (item == null)
        {
            Log.Warning($"CycleData: day {day.ToString(CultureInfo.InvariantCulture)} gives item {content.id.ToString(CultureInfo.InvariantCulture)}, which does not exist; nothing is paid");
            return null;
        }
        entry.hasBeenCollected = true;
        int total = (int)MathF.Truncate((float)content.amount * multiplier);
        BinaryPrefs.SetInt(ClaimedLoginDayKey, day);
        item.Collect(total);
        BinaryPrefs.ForceSave();
        return (entry, item, total);
    }

    /// <summary>The registry item of today's prize, or null.</summary>
    public Item? GetCurrentItem()
    {
        var reward = GetDailyReward()?.reward;
        if (reward == null || reward.contents.Count == 0) return null;
        return (itemManager ?? ItemManager.Instance)?.GetItem(reward.contents[0].id);
    }

    /// <summary>Whether the entry's prize (as last written) is a skin.</summary>
    public bool IsSkinPrize(DailyReward? entry) =>
        entry?.reward is { contents.Count: > 0 } r && (itemManager ?? ItemManager.Instance)?.GetItem(r.contents[0].id) is Skin;
}
