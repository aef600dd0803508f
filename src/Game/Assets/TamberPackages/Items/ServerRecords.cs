/*
 * Carries remote values into authored assets: ItemManager takes the first record whose id equals
 * the asset's and hands it to Initialize, which checks the values before copying them. A field
 * left at its default is treated like one that was set.
 */
namespace TamberPackages.Tech.Items;

// remote overrides of authored assets, matched by id; a class is looked up with its subclasses

public class ItemServer
{
    public int id = int.MinValue;
    public string itemName = "";
    /// <summary>A sprite name under "Sprites/".</summary>
    public string image = "";
    /// <summary>HTML colour text.</summary>
    public string color = "";
}

public class CurrencyServer : ItemServer
{
    public bool enabled;
    public double defaultAmount;
    public double maxAmount = double.MaxValue;
}

public class PackServer
{
    public int id = int.MinValue;
    public string itemName = "";
    /// <summary>
    /// Paired by index with contentAmounts: ids 4, 7 and amounts 10, 2 make two contents.
    /// </summary>
    public int[] contentIds = [];
    public int[] contentAmounts = [];
    public string image = "";
    public string color = "";
}

public class PaymentServer
{
    public string id = "";
}

public class SkinServer : ItemServer
{
    public bool enabled = true;
    public bool unlockAtStart;
    public double price;
}

public class RewardServer : PackServer
{
}

public class PaymentCurrencyServer : PaymentServer
{
    public int currencyId = int.MinValue;
    /// <summary>
    /// Left at 0, it passes the check and replaces the authored cost, so the price becomes 0.
    /// </summary>
    public double cost;
    public float costMultiplier = 1f;
    public bool lockedOnNotPurchasable = true;
}

public class PaymentChestRoomServer : PaymentServer
{
    public string message = "Collect in Chest Room";
    public double requirement = 3;
}

public class PaymentComingSoonServer : PaymentServer
{
    public string message = "Coming Soon";
}
