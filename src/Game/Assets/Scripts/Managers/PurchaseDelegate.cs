using System.Numerics;
using Engine;

/// <summary>
/// The persistent receiver of the store's results: shows what happened in a small pop-up of its own and keeps
/// the no-ads button panel of the current screen shown or hidden. One per run; later copies remove themselves.
/// </summary>
public sealed class PurchaseDelegate : Behaviour, IPurchaseDelegate
{
    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static PurchaseDelegate? s_Instance;

    /// <summary>The no-ads button's panel on the current screen (screens hand theirs in).</summary>
    public SceneObject? noAdsButtonPanel;
    public Button? noAdsButton;
    /// <summary>The result pop-up.</summary>
    public SceneObject? confirmMenu;
    public Label? confirmMessage;
    public bool restorePurchaseButtonHasBeenPushed;
    /// <summary>Whether the no-ads panel is meant to show (for screens that hand their panel in later).</summary>
    public bool panelsShown = true;

    public static PurchaseDelegate? Instance =>
        s_Instance != null && s_Instance.IsAttached && s_Instance.SceneObject.World == World.CurrentOrNull ? s_Instance : null;

    /// <summary>The message on the pop-up, or null while it is closed.</summary>
    public string? ShownMessage => confirmMenu is { ActiveSelf: true } ? confirmMessage?.Text : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_Instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        if (confirmMenu == null) BuildPopup();
    }

    protected override void Start()
    {
        if (Instance == this) Halyard.RegisterPurchaseDelegate(this);
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }

    /// <summary>Creates the delegate once per run (the first scene that needs it calls this).</summary>
    public static PurchaseDelegate Ensure()
    {
        var existing = Instance;
        if (existing != null) return existing;
        return new SceneObject("PurchaseDelegate").AddComponent<PurchaseDelegate>();
    }

    public void ShowAll()
    {
        panelsShown = true;
        // once ads are removed there is nothing left to sell there
        noAdsButtonPanel?.SetActive(World.CurrentOrNull?.GetService<HalyardRuntime>()?.IsPremium() != true);
    }

    public void HideAll()
    {
        panelsShown = false;
        noAdsButtonPanel?.SetActive(false);
    }

    public bool IsAddButtonEnabled() => noAdsButton != null && noAdsButton.IsInteractable();

    /// <summary>Asks the store to restore earlier purchases; the results then read as restored.</summary>
    public void RestorePurchases()
    {
        restorePurchaseButtonHasBeenPushed = true;
        Halyard.RestorePurchases();
    }

    /// <summary>Starts the no-ads purchase (the menu's and the end screen's button).</summary>
    public static void BuyNoAds()
    {
        var settings = Resources.Load<TamberSettings>("TamberSettings");
        if (settings == null)
        {
            Log.Error("[NoAdsButton] Couldn't find TamberSettings.");
            return;
        }
        if (string.IsNullOrEmpty(settings.NoAdsBundleId))
        {
            Log.Error("[NoAdsButton] You'll need to fill the 'No Ads Bundle Id' in order to use this component.");
            return;
        }
        Log.Info("[NoAdsButton] Purchasing no ads...");
        Halyard.Purchase(settings.NoAdsBundleId);
    }

    public void OpenConfirmMenu(bool shouldBeOpened)
    {
        confirmMenu?.SetActive(shouldBeOpened);
        if (shouldBeOpened)
        {
            confirmMenu?.GetComponent<Animator>()?.Play("Open", -1, 0f);
            Halyard.HideCrossPromo();
        }
        else Halyard.ShowCrossPromo();
    }

    public void OnInitializeSuccess() => Log.Info("OnInitializeSuccess");

    public void OnInitializeFailure(string reason) => Log.Info("OnInitializeFailure");

    public void OnPurchaseComplete(string productId)
    {
        Log.Info("OnPurchaseComplete " + productId);
        string message = restorePurchaseButtonHasBeenPushed
            ? Texts.Get(17, "Purchases have been restored!")
            : Texts.Get(18, "Ads have been removed!");
        restorePurchaseButtonHasBeenPushed = false;
        ShowMessage(message);
    }

    public void OnPurchaseFailure(string productId, string reason)
    {
        Log.Info("OnPurchaseFailure " + productId + " " + reason);
        string message = restorePurchaseButtonHasBeenPushed
            ? Texts.Get(19, "Purchases couldn't be restored.")
            : Texts.Get(20, "A problem has occured when trying to buy the product.");
        restorePurchaseButtonHasBeenPushed = false;
        ShowMessage(message);
    }

    private void ShowMessage(string message)
    {
        if (confirmMessage != null) confirmMessage.Text = message;
        OpenConfirmMenu(true);
    }

    private void BuildPopup()
    {
        // above every screen of the game
        var canvas = UI.Canvas("Purchase Canvas", 40);
        canvas.Transform.SetParent(Transform, false);
        var menu = UiBuild.Panel(canvas, "Purchase Confirm", UiBuild.Dim);
        var m = RectTransform.Of(menu);
        UiBuild.Rect(m, "Card", 540, 900, 860, 520, UiBuild.Card, 48).RaycastTarget = true;
        UiBuild.Rect(m, "Banner", 540, 700, 860, 120, UiBuild.Purple, 48);
        UiBuild.Text(m, "Title", 540, 700, 760, 100, Texts.Get(50, "No ads"), 64);
        confirmMessage = UiBuild.Text(m, "Message", 540, 880, 760, 200, "", 56, UiBuild.Ink);
        confirmMessage.Wrap = true;
        UiBuild.Button(m, "OK", 540, 1070, 360, 130, "OK", UiBuild.Green, () => OpenConfirmMenu(false), 64);
        UiClips.Attach(menu, UiClips.Panel);
        menu.Transform.LocalScale = Vector3.One;
        confirmMenu = menu;
        menu.SetActive(false);
    }
}
