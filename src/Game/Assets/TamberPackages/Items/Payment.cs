namespace TamberPackages.Tech.Items;

/// <summary>How something in the shop is obtained: for a price, in the chest room, not yet...</summary>
public abstract class Payment : DataAsset
{
    public string id = "";

    public override string? SaveKey => string.IsNullOrEmpty(id) ? null : id;

    public bool IsAvailable => IsPaymentAvailable();

    public abstract bool IsPaymentAvailable();

    public virtual void Reset() => id = Guid.NewGuid().ToString();

    /// <summary>Applies a remote override (matched by id, so the id itself stays).</summary>
    public virtual void Initialize(PaymentServer record) { }

    public abstract void LoadFrom(SavedPayment saved);

    /// <summary>How messages name this payment.</summary>
    protected string Who => GetType().Name + " '" + id + "'";
}
