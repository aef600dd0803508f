/// <summary>Receives the outcome of store operations started through <see cref="Halyard"/>.</summary>
public interface IPurchaseDelegate
{
    void OnInitializeSuccess();
    void OnInitializeFailure(string reason);
    void OnPurchaseComplete(string productId);
    void OnPurchaseFailure(string productId, string reason);
}
