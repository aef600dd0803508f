using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>Obtained by opening chests in the chest room; the shop shows its message instead of a price.</summary>
public class PaymentChestRoom : Payment
{
    public string message = "Collect in Chest Room";
    /// <summary>Keys needed to open the room.</summary>
    public double requirement = 3;

    public override bool IsPaymentAvailable() => true;

    public override void Initialize(PaymentServer record)
    {
        base.Initialize(record);
        if (record is not PaymentChestRoomServer server) return;
        if (server.message != null) message = server.message;
        if (double.IsFinite(server.requirement) && server.requirement >= 0) requirement = server.requirement;
        else Log.Warning($"{Who}: remote requirement {server.requirement.ToString(CultureInfo.InvariantCulture)} is unusable; the authored one stays");
    }

    public override void LoadFrom(SavedPayment saved) { }
}

/// <summary>Not obtainable yet; the shop shows its message.</summary>
public class PaymentComingSoon : Payment
{
    public string message = "Coming Soon";

    public override bool IsPaymentAvailable() => true;

    public override void Initialize(PaymentServer record)
    {
        base.Initialize(record);
        if (record is PaymentComingSoonServer { message: { } text }) message = text;
    }

    public override void LoadFrom(SavedPayment saved) { }
}
