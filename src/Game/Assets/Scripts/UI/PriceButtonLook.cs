using Engine;
using TamberPackages.Tech.Items;

/// <summary>
/// The look of a price button: a green pill with the currency's icon and the price, grey with a dimmed icon and
/// caption while the payment is locked (unaffordable).
/// </summary>
public static class PriceButtonLook
{
    public static readonly Color Locked = Color.Hex("#8E96A3");

    /// <summary>A <see cref="PaymentButton"/> centred at (x, y) of the parent; it buys <paramref name="payment"/> when pressed.</summary>
    public static PaymentButton Build(Component parent, string name, float x, float y, float w, float h, PaymentCurrency? payment)
    {
        var button = Build<PaymentButton>(parent, name, x, y, w, h);
        button.payment = payment;
        return button;
    }

    /// <summary>The button with a picker of kind <typeparamref name="T"/> wired to its caption, icon and button.</summary>
    public static T Build<T>(Component parent, string name, float x, float y, float w, float h) where T : PaymentPicker, new()
    {
        var b = UiBuild.Button(parent, name, x, y, w, h, "", Color.White, () => { }, h * 0.5f);
        // the state colours tint a white pill, so the locked one reads grey rather than a darker green
        b.NormalColor = UiBuild.Green;
        b.PressedColor = UiBuild.Green * 0.8f;
        b.DisabledColor = Locked;
        b.ApplyLook();
        var icon = UiBuild.Rect(b, name + " Icon", h * 0.62f, h / 2, h * 0.72f, h * 0.72f, Color.White);
        icon.PreserveAspect = true;
        var label = UiBuild.LabelOf(b);
        label.RectTransform.Stretch(h * 1.05f, 0, h * 0.35f, 0);
        label.SetOutline(UiBuild.Ink, Math.Max(2f, h / 24f));
        var picker = b.SceneObject.AddComponent<T>();
        picker.paymentValue = label;
        picker.paymentIcon = icon;
        picker.buttonPicker = b;
        return picker;
    }
}
