using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// Shows a currency payment on a button: its price ("FREE" when it costs nothing) with the currency's icon and
/// colour. A payment locked while unaffordable disables the button and greys its caption and icon, so a locked
/// price reads as locked at a glance.
/// </summary>
public class PaymentPicker : Behaviour
{
    public const string FreeText = "FREE";
    public static readonly Color LockedTint = new(0.55f, 0.55f, 0.58f, 0.85f);

    public Label? paymentValue;
    public Image? paymentIcon;
    public Button? buttonPicker;

    public virtual void Display(PaymentCurrency? payment)
    {
        if (payment != null) SceneObject.Name = payment.GetType().Name;
        DisplayPayment(payment);
    }

    public virtual void DisplayPayment(PaymentCurrency? payment)
    {
        if (payment == null) return;
        double price = payment.Price;
        if (paymentValue != null) paymentValue.Text = price != 0 ? price.ToShortString() : FreeText;
        if (payment.currency != null && paymentIcon != null)
        {
            paymentIcon.Sprite = payment.currency.icon;
            paymentIcon.Color = payment.currency.color;
        }
        bool locked = payment.lockedOnNotPurchasable && !payment.IsPaymentAvailable();
        if (payment.lockedOnNotPurchasable && buttonPicker != null)
        {
            buttonPicker.Interactable = !locked;
            buttonPicker.ApplyLook();
        }
        var tint = locked ? LockedTint : Color.White;
        if (paymentValue != null) paymentValue.Tint = tint;
        if (paymentIcon != null) paymentIcon.Tint = tint;
    }
}

/// <summary>
/// A price button for one payment: shows it at start and again after each purchase and each change of its
/// currency, so it greys the moment the player can no longer afford it.
/// </summary>
public class PaymentButton : PaymentPicker
{
    public PaymentCurrency? payment;

    private Currency? watched;

    protected override void Start()
    {
        if (buttonPicker != null) buttonPicker.OnClick.AddListener(OnClick);
        Display();
    }

    public void Display()
    {
        Watch(payment?.currency);
        if (payment != null) Display(payment);
    }

    /// <summary>Buys when the currency covers the price; a short attempt changes nothing.</summary>
    public bool Purchase()
    {
        bool bought = payment?.Purchase() ?? false;
        Display();
        return bought;
    }

    private void OnClick() => Purchase();

    private void Watch(Currency? currency)
    {
        if (currency == watched) return;
        if (watched != null) watched.OnCurrencyChanged -= OnCurrencyChanged;
        watched = currency;
        if (watched != null) watched.OnCurrencyChanged += OnCurrencyChanged;
    }

    private void OnCurrencyChanged(Currency _) => Display();

    protected override void OnDestroy()
    {
        Watch(null);
        buttonPicker?.OnClick.RemoveListener(OnClick);
    }
}
