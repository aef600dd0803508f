using System.Globalization;
using System.Text.Json.Serialization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// A price in a currency that grows with every purchase. <see cref="Price"/> is the whole number the label shows,
/// availability tests and the purchase charges; <see cref="Purchase"/> pays only when the currency covers it, so
/// a failed attempt never raises later prices.
/// </summary>
public class PaymentCurrency : Payment
{
    /// <summary>The currency paid in, by id in the file; the shared object once loaded.</summary>
    public int currencyId = CurrencyManager.UnsetId;
    [JsonIgnore] public Currency? currency;
    public double cost;
    public float costMultiplier = 2f;
    public bool lockedOnNotPurchasable = true;
    /// <summary>Run-time state: from the save file, never from the asset's.</summary>
    [JsonIgnore] public int numberOfPurchaseDone;

    /// <summary>((multiplier − 1) × purchase number + 1) × cost, in 32-bit arithmetic.</summary>
    public float GetPrice(int _purchaseNumber) => ((costMultiplier - 1f) * _purchaseNumber + 1f) * (float)cost;

    /// <summary>
    /// The next purchase's price, rounded to a whole number and never below 0: 32-bit growth leaves fractions
    /// (250 × 1.1 is 325.00003 at the fourth purchase) that must not make a shown "325" cost 326.
    /// </summary>
    [JsonIgnore]
    public double Price
    {
        get
        {
            double p = Math.Round((double)GetPrice(numberOfPurchaseDone), MidpointRounding.AwayFromZero);
            return double.IsNaN(p) || p < 0 ? 0 : p;
        }
    }

    public override bool IsPaymentAvailable() => currency != null && currency.IsAmountAvailable(Price);

    /// <summary>Pays the price, counts and saves when the currency covers it; false (and no change) otherwise.</summary>
    public bool Purchase()
    {
        if (!IsPaymentAvailable()) return false;
        currency!.Remove(Price, true);
        numberOfPurchaseDone++;
        SaveValues();
        return true;
    }

    [JsonIgnore]
    public int NumberOfPurchaseDone
    {
        get => numberOfPurchaseDone;
        set
        {
            numberOfPurchaseDone = Math.Max(0, value);
            SaveValues();
        }
    }

    public void SaveValues() => BinaryPrefs.SetClass(id, new SavedPaymentCurrency(id, numberOfPurchaseDone));

    public override void Reset()
    {
        base.Reset();
        currency = CurrencyManager.Instance?.MainCurrency;
        currencyId = currency?.id ?? CurrencyManager.UnsetId;
        cost = 0;
        costMultiplier = 1f;
        lockedOnNotPurchasable = true;
        numberOfPurchaseDone = 0;
    }

    /// <summary>
    /// Applies a remote price. An unset currency id keeps the authored currency; one that names no currency leaves
    /// none (never available). A negative or unusable cost or multiplier is reported and the authored one stays.
    /// </summary>
    public override void Initialize(PaymentServer record)
    {
        base.Initialize(record);
        if (record is not PaymentCurrencyServer server) return;
        if (server.currencyId != CurrencyManager.UnsetId)
        {
            currencyId = server.currencyId;
            currency = DataAssets.Current.FindItem<Currency>(server.currencyId);
            if (currency == null) Log.Warning($"{Who}: remote currency id {server.currencyId} names no currency; it cannot be bought");
        }
        if (double.IsFinite(server.cost) && server.cost >= 0) cost = server.cost;
        else Log.Warning($"{Who}: remote cost {server.cost.ToString(CultureInfo.InvariantCulture)} is below 0 or unusable; the authored cost {cost.ToString(CultureInfo.InvariantCulture)} stays");
        if (float.IsFinite(server.costMultiplier)) costMultiplier = server.costMultiplier;
        else Log.Warning($"{Who}: remote cost multiplier {server.costMultiplier.ToString(CultureInfo.InvariantCulture)} is unusable; the authored one stays");
        lockedOnNotPurchasable = server.lockedOnNotPurchasable;
    }

    /// <summary>Restores the purchase count; a negative one (a damaged file) loads as 0.</summary>
    public override void LoadFrom(SavedPayment saved)
    {
        if (saved is not SavedPaymentCurrency record) return;
        numberOfPurchaseDone = record.numberOfPurchaseDone;
        if (numberOfPurchaseDone >= 0) return;
        Log.Warning($"{Who}: the saved purchase count {record.numberOfPurchaseDone} is negative; it loads as 0");
        numberOfPurchaseDone = 0;
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        base.OnLoaded(assets, warn);
        currency = currencyId == CurrencyManager.UnsetId ? null : assets.FindItem<Currency>(currencyId);
        if (currency == null) warn($"currencyId {currencyId} names no currency; it cannot be bought");
        if (!double.IsFinite(cost) || cost < 0)
        {
            warn($"cost {cost.ToString(CultureInfo.InvariantCulture)} is unusable; 0 is used");
            cost = 0;
        }
        if (!float.IsFinite(costMultiplier))
        {
            warn($"costMultiplier {costMultiplier.ToString(CultureInfo.InvariantCulture)} is unusable; 1 is used");
            costMultiplier = 1f;
        }
        numberOfPurchaseDone = Math.Max(0, numberOfPurchaseDone);
    }
}
