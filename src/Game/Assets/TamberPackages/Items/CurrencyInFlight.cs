using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// Amounts already credited to a currency but still flying to its counter as claim icons. A grant is credited and
/// saved whole the moment it is given; the counter shows the balance less what is still in the air, so the burst
/// only animates the number. Kept per world.
/// </summary>
public sealed class CurrencyInFlight
{
    private readonly Dictionary<Currency, long> pending = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised when what flies for a currency changes.</summary>
    public event Action<Currency>? Changed;

    public static CurrencyInFlight Of(World world) => world.GetOrCreateService(static _ => new CurrencyInFlight());

    /// <summary>The current world's, or null outside a world.</summary>
    public static CurrencyInFlight? Current => World.CurrentOrNull is { } w ? Of(w) : null;

    public long Pending(Currency currency) => pending.TryGetValue(currency, out long v) ? v : 0;

    /// <summary>The amount a counter shows: the balance less what is still flying, never below 0.</summary>
    public double Shown(Currency currency) => Math.Max(0, currency.currentAmount - Pending(currency));

    public void Hold(Currency currency, long amount)
    {
        if (amount <= 0) return;
        pending[currency] = Pending(currency) + amount;
        Changed?.Invoke(currency);
    }

    public void Release(Currency currency, long amount)
    {
        if (amount <= 0 || !pending.TryGetValue(currency, out long v)) return;
        v -= amount;
        if (v <= 0) pending.Remove(currency);
        else pending[currency] = v;
        Changed?.Invoke(currency);
    }
}
