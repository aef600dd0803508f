using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// Shows a currency's amount ("1.23k") with its icon and colour, and plays its gain animation when the amount
/// grows. With no currency set it follows the main one; with none at all it shows "???".
/// </summary>
public class CurrencyCounter : Behaviour
{
    public const string UnknownText = "???";
    public const string GainState = "Gain";

    public Image? icon;
    public Label? amount;
    public Currency? currency;
    public Animator? animation;
    public CurrencyManager? currencyManager;

    private ItemManager? itemManager;
    private bool subscribed;
    private CurrencyInFlight? inFlight;

    protected override void Start()
    {
        itemManager = ItemManager.Instance;
        if (itemManager == null || itemManager.IsInitialized) Init();
        else itemManager.onInitializeSuccess.AddListener(Init);
    }

    public virtual void Init()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Init);
        currencyManager = CurrencyManager.Instance;
        currency ??= currencyManager?.MainCurrency;
        if (currency != null && currencyManager != null && !subscribed)
        {
            subscribed = true;
            currencyManager.OnCurrencyChanged += Display;
            currencyManager.OnCurrencyAdded += OnCurrencyAdded;
            inFlight = CurrencyInFlight.Current;
            if (inFlight != null) inFlight.Changed += Display;
        }
        Display(currency);
    }

    public virtual void OnCurrencyAdded(Currency c)
    {
        if (c == currency) animation?.Play(GainState, -1, 0f);
    }

    public virtual void Display(Currency? c)
    {
        if (c != currency) return;
        if (c == null)
        {
            if (amount != null) amount.Text = UnknownText;
            if (icon != null)
            {
                icon.Sprite = null;
                icon.Color = Color.White;
            }
            return;
        }
        // coins still flying to the counter are credited already, but not shown until they land
        if (amount != null) amount.Text = (CurrencyInFlight.Current?.Shown(c) ?? c.currentAmount).ToShortString();
        if (icon != null)
        {
            icon.Sprite = c.icon;
            icon.Color = c.color;
        }
    }

    protected override void OnDestroy()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Init);
        if (inFlight != null) inFlight.Changed -= Display;
        if (!subscribed || currencyManager == null) return;
        currencyManager.OnCurrencyChanged -= Display;
        currencyManager.OnCurrencyAdded -= OnCurrencyAdded;
    }
}
