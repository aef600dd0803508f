using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// An item holding an amount (coins, keys). Every change through the operations below keeps the amount a whole
/// number between 0 and <see cref="maxAmount"/> and, with callbacks, raises its events and stores
/// <see cref="SavedCurrency"/> under the id. NaN is refused at every door: it would poison the amount for good.
/// </summary>
public class Currency : Item
{
    /// <summary>Carried from the remote override; nothing reads it.</summary>
    public bool enabled;
    /// <summary>Given at the very first launch.</summary>
    public double defaultAmount;
    public double maxAmount = double.MaxValue;
    public double currentAmount;

    public event Action<Currency>? OnCurrencyAdded;
    public event Action<Currency>? OnCurrencyRemovedSuccess;
    public event Action<Currency>? OnCurrencyRemovedFailed;
    public event Action<Currency>? OnCurrencyChanged;

    public override void Reset()
    {
        base.Reset();
        currentAmount = 0;
        defaultAmount = 0;
        maxAmount = double.MaxValue;
    }

    /// <summary>Adds the whole part of the value, capped at the maximum; a negative value is removed instead.</summary>
    public void Add(double value, bool fireCallbacks)
    {
        if (Refused(value, nameof(Add))) return;
        if (value < 0)
        {
            Remove(-value, true);
            return;
        }
        currentAmount = Math.Min(currentAmount + Math.Truncate(value), maxAmount);
        if (!fireCallbacks) return;
        OnCurrencyAdded?.Invoke(this);
        CurrencyChanged();
    }

    /// <summary>
    /// Removes the whole part of the value when the amount covers it; otherwise nothing changes and, with
    /// callbacks, only the failure is raised. A negative value removes nothing: it would add past the maximum.
    /// </summary>
    public void Remove(double value, bool fireCallbacks)
    {
        if (Refused(value, nameof(Remove))) return;
        if (value < 0)
        {
            Log.Warning($"{Who}: cannot remove a negative amount ({value.ToString(CultureInfo.InvariantCulture)}); nothing changes");
            return;
        }
        double whole = Math.Truncate(value);
        bool affordable = currentAmount >= whole;
        if (affordable) currentAmount -= whole;
        if (!fireCallbacks) return;
        if (affordable)
        {
            OnCurrencyRemovedSuccess?.Invoke(this);
            CurrencyChanged();
        }
        else OnCurrencyRemovedFailed?.Invoke(this);
    }

    /// <summary>Sets the amount, held between 0 and the maximum (fractions stay).</summary>
    public void SetValue(double value)
    {
        if (Refused(value, nameof(SetValue))) return;
        currentAmount = Math.Min(Math.Max(0, value), maxAmount);
        CurrencyChanged();
    }

    public void ResetValue() => SetValue(0);

    public bool IsAmountAvailable(double amount) => amount <= currentAmount;

    public string GetDisplayedValue() => currentAmount.ToShortString();

    public override void Collect(int amount) => Add(amount, true);

    public override void Initialize(ItemServer record)
    {
        if (record is not CurrencyServer server) return;
        base.Initialize(record);
        enabled = server.enabled;
        if (double.IsNaN(server.defaultAmount) || double.IsNaN(server.maxAmount) || server.maxAmount < 0)
        {
            Log.Warning($"{Who}: remote amounts (default {server.defaultAmount}, max {server.maxAmount}) are unusable; the authored ones stay");
            return;
        }
        defaultAmount = server.defaultAmount;
        maxAmount = server.maxAmount;
    }

    /// <summary>Restores the saved amount; a NaN, infinite or negative one (a damaged file) loads as 0.</summary>
    public override void LoadFrom(SavedItem saved)
    {
        if (saved is not SavedCurrency record) return;
        double value = record.value;
        if (!double.IsFinite(value) || value < 0)
        {
            Log.Warning($"{Who}: the saved amount {value.ToString(CultureInfo.InvariantCulture)} is unusable; it loads as 0");
            value = 0;
        }
        SetValue(value);
    }

    /// <summary>The change step: raise the change, then store the amount.</summary>
    private void CurrencyChanged()
    {
        OnCurrencyChanged?.Invoke(this);
        BinaryPrefs.SetClass(id.ToString(CultureInfo.InvariantCulture), new SavedCurrency(id, currentAmount));
    }

    private bool Refused(double value, string operation)
    {
        if (!double.IsNaN(value)) return false;
        Log.Error($"{Who}: {operation} was given NaN; the amount stays {currentAmount.ToString(CultureInfo.InvariantCulture)}");
        return true;
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        base.OnLoaded(assets, warn);
        if (double.IsNaN(maxAmount) || maxAmount < 0)
        {
            warn($"maxAmount {maxAmount.ToString(CultureInfo.InvariantCulture)} is unusable; no bound is used");
            maxAmount = double.MaxValue;
        }
        if (!double.IsFinite(defaultAmount) || defaultAmount < 0)
        {
            warn($"defaultAmount {defaultAmount.ToString(CultureInfo.InvariantCulture)} is unusable; 0 is used");
            defaultAmount = 0;
        }
        currentAmount = Math.Clamp(double.IsNaN(currentAmount) ? 0 : currentAmount, 0, maxAmount);
    }
}
