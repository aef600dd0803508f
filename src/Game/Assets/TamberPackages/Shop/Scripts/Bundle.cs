using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// A pack sold in the shop, at most <see cref="maxAmount"/> times. The count is saved as <see cref="SavedBundle"/>
/// under the pack id on every change, so a once-only bundle stays bought after a restart.
/// </summary>
public class Bundle : Pack
{
    public const string CouldNotBuy = "Couldn't buy the pack ";

    public string paymentId = "";
    [JsonIgnore] public Payment? payment;
    /// <summary>Run-time state: from the save file, never from the asset's.</summary>
    [JsonIgnore] public int currentAmount;
    public int maxAmount = 1;

    public int AmountAvailable => maxAmount - currentAmount;

    /// <summary>Purchases made; writing stores and saves the count.</summary>
    [JsonIgnore]
    public int CurrentAmount
    {
        get => currentAmount;
        set
        {
            currentAmount = Math.Max(0, value);
            BinaryPrefs.SetClass(SaveKey!, new SavedBundle(SaveKey!, currentAmount));
        }
    }

    /// <summary>
    /// Buys the bundle with its own payment. Only a currency payment that is paid gives anything: a chest-room or
    /// coming-soon payment always says it is available, yet takes nothing.
    /// </summary>
    protected override bool OnCollect()
    {
        if (AmountAvailable <= 0 || payment is not PaymentCurrency paid || !paid.Purchase())
        {
            Log.Warning(CouldNotBuy + packName);
            return false;
        }
        Give(null);
        CurrentAmount++;
        BinaryPrefs.ForceSave();
        return true;
    }

    /// <summary>Gives every content whose item the registry knows, telling <paramref name="given"/> of each.</summary>
    public void Give(Action<Item, int>? given)
    {
        var registry = ItemManager.Instance;
        foreach (var c in contents)
        {
            if (c.amount <= 0) continue;
            if (registry?.GetItem(c.id) is not { } item)
            {
                Log.Warning($"Bundle '{packName}' ({Id}) names item {c.id.ToString(CultureInfo.InvariantCulture)}, which does not exist; skipped");
                continue;
            }
            item.Collect(c.amount);
            given?.Invoke(item, c.amount);
        }
    }

    public override void LoadFrom(SavedPack saved)
    {
        if (saved is not SavedBundle record) return;
        currentAmount = Math.Max(0, record.currentAmount);
        if (record.currentAmount < 0) Log.Warning($"Bundle '{packName}' ({Id}): the saved count {record.currentAmount} is negative; it loads as 0");
    }

    public override void Initialize(PackServer record)
    {
        base.Initialize(record);
        if (record is not BundleServer server) return;
        if (server.maxAmount >= 0) maxAmount = server.maxAmount;
        else Log.Warning($"Bundle '{packName}' ({Id}): remote maxAmount {server.maxAmount} is negative; the authored {maxAmount} stays");
        if (string.IsNullOrEmpty(server.paymentId)) return;
        if (DataAssets.Current.Find<Payment>(p => p.id == server.paymentId) is { } found)
        {
            payment = found;
            paymentId = found.id;
        }
        else Log.Warning($"Bundle '{packName}' ({Id}): remote payment '{server.paymentId}' names no payment; the authored payment stays");
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        base.OnLoaded(assets, warn);
        payment = string.IsNullOrEmpty(paymentId) ? null : assets.Find<Payment>(p => p.id == paymentId);
        if (payment == null) warn($"paymentId '{paymentId}' names no payment; the bundle cannot be bought on its own");
        if (maxAmount < 0)
        {
            warn($"maxAmount {maxAmount} is negative; 0 is used");
            maxAmount = 0;
        }
        currentAmount = 0;
    }

    private string Id => id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A bundle's purchase count, saved under the pack id in decimal.</summary>
[Serializable]
public class SavedBundle : SavedPack
{
    public int currentAmount;
    public SavedBundle(string id, int currentAmount) : base(id) => this.currentAmount = currentAmount;
}
