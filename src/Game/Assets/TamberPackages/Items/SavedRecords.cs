/*
 * Carries saved state between runs: ItemManager reads each record from BinaryPrefs under its
 * asset's id and passes it to LoadFrom, where Skin and PaymentCurrency ignore a record of another
 * subclass.
 */
namespace TamberPackages.Tech.Items;

// the save files' format: class names and field names and kinds are fixed

[Serializable]
public class SavedItem
{
    public int id;
    public SavedItem(int id) => this.id = id;
}

[Serializable]
public class SavedCurrency : SavedItem
{
    public double value;
    public SavedCurrency(int id, double value) : base(id) => this.value = value;
}

[Serializable]
public class SavedPack
{
    public string id;
    public SavedPack(string id) => this.id = id;
}

[Serializable]
public class SavedPayment
{
    public string id;
    public SavedPayment(string id) => this.id = id;
}

[Serializable]
public class SavedSkin : SavedItem
{
    public bool isCollected;
    public bool isUsed;
    public SavedSkin(int id, bool isCollected, bool isUsed) : base(id)
    {
        this.isCollected = isCollected;
        this.isUsed = isUsed;
    }
}

[Serializable]
public class SavedPaymentCurrency : SavedPayment
{
    /// <summary>
    /// The count is stored, not the price, which is recomputed: cost 100, multiplier 2 and count 3
    /// give (1 × 3 + 1) × 100 = 400.
    /// </summary>
    public int numberOfPurchaseDone;
    public SavedPaymentCurrency(string id, int numberOfPurchaseDone) : base(id) => this.numberOfPurchaseDone = numberOfPurchaseDone;
}
