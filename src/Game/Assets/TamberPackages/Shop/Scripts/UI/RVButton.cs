/*
 * Runs a button that pays out currency for a watched rewarded video. UpdateValue sets the currency
 * and amount, and on its first run also hooks up the click and the video-loaded callback, so it
 * has to be called before the button does anything. A click asks Halyard for a video, whose
 * completion comes back to OnRewardedVideoCompleted, where the events are raised, the currency is
 * credited and the button is switched off. OnDestroy undoes both hooks.
 */
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// The shop's video bonus: a watched video adds a fixed amount of a currency. It is pressable exactly while a
/// video is ready; after a video it stays off until the services report the next one loaded.
/// </summary>
public class RVButton : AnalyticsBehaviour, IMetaCollectorAnalytics, IMetaRVAnalytics
{
    public const string Source = "Shop";

    public Button? buttonPicker;
    public Label? value;
    public Image? icon;
    public string rvtype = "";
    public CurrencyManager? currencyManager;
    public Currency? RVBonusCurrency;
    public double RVBonusValue;

    /// <summary>
    /// Raised for a video that was not watched through as well, with false as its second argument.
    /// </summary>
    public event Action<IMetaRVAnalytics, bool>? onRVCompleted;
    // the video gives an amount, never a pack
    public event Action<int, string, string>? packCollected { add { } remove { } }
    public event Action<int, string, int, string>? itemCollected;

    /// <summary>
    /// These two flags let UpdateValue run repeatedly while each hook is added once; a doubled
    /// click listener would request two videos per press.
    /// </summary>
    private bool subscribed;
    private bool clickBound;

    public string RVType => rvtype;

    public void UpdateValue(Currency? currency, double amount)
    {
        currencyManager ??= CurrencyManager.Instance;
        // Without a given currency the bonus falls back to the main one. If that is missing too,
        // the field stays null and a watched video credits nothing.
        RVBonusCurrency = currency ?? currencyManager?.MainCurrency;
        RVBonusValue = amount;
        if (value != null) value.Text = "+" + amount.ToShortString();
        if (icon != null && RVBonusCurrency != null)
        {
            icon.Sprite = RVBonusCurrency.icon;
            icon.Color = RVBonusCurrency.color;
        }
        if (buttonPicker != null && !clickBound)
        {
            buttonPicker.OnClick.AddListener(ShowRewardedVideo);
            clickBound = true;
        }
        // The loaded callback reports later changes, so the present state has to be asked for
        // here.
        UpdateInteractivity();
        // a re-registration: the observer keeps one entry per button
        if (IsActiveAndEnabled)
        {
            AnalyticsFacade.DettachObservable(this);
            AnalyticsFacade.AttachObservable(this);
        }
        if (!subscribed)
        {
            Halyard.SubscribeOnRewardedVideoLoaded(OnRewardedVideoLoaded);
            subscribed = true;
        }
    }

    public void UpdateInteractivity() => SetInteractable(Halyard.IsRewardedVideoAvailable());

    public bool Interactable => buttonPicker?.Interactable ?? false;

    private void SetInteractable(bool on)
    {
        if (buttonPicker == null) return;
        buttonPicker.Interactable = on;
        buttonPicker.ApplyLook();
    }

    private void OnRewardedVideoLoaded(bool loaded)
    {
        // The callback is held by a static service and not by this object, so it can arrive when
        // the button is detached or destroyed.
        if (!IsAttached || IsDestroyed) return;
        SetInteractable(loaded);
    }

    public void ShowRewardedVideo() => Halyard.ShowRewardedVideo(OnRewardedVideoCompleted, null);

    public void OnRewardedVideoCompleted(bool watched)
    {
        // Listeners hear of the result before the balance changes, so a handler that reads the
        // currency here still sees the old amount.
        onRVCompleted?.Invoke(this, watched);
        if (watched && RVBonusCurrency is { } currency)
        {
            itemCollected?.Invoke(currency.id, currency.itemName, (int)RVBonusValue, Source);
            // credited and saved at once
            if (currencyManager != null) currencyManager.AddToCurrency(RVBonusValue, currency);
            else currency.Add(RVBonusValue, true);
        }
        // Switched off whether or not the video was watched. The loaded callback or the next
        // UpdateInteractivity turns it on again.
        SetInteractable(false);
    }

    protected override void OnDestroy()
    {
        // With no current world the service is not called, but the flag is still cleared and the
        // click listener still removed.
        if (subscribed && World.CurrentOrNull != null) Halyard.UnSubscribeOnRewardedVideoLoaded(OnRewardedVideoLoaded);
        subscribed = false;
        if (clickBound) buttonPicker?.OnClick.RemoveListener(ShowRewardedVideo);
        clickBound = false;
    }
}
