using Engine;

/// <summary>
/// The services' no-ads purchase on a button: a click opens the store for the no-ads product of
/// "TamberSettings"; once the product is owned the button goes away.
/// </summary>
public sealed class NoAdsPurchase : Behaviour
{
    public Button? button;

    private Button? hooked;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button == null) return;
        hooked = button;
        button.OnClick.AddListener(Buy);
    }

    protected override void OnEnable() => HideWhenOwned();

    protected override void Update() => HideWhenOwned();

    protected override void OnDestroy() => hooked?.OnClick.RemoveListener(Buy);

    private void HideWhenOwned()
    {
        if (Halyard.IsPremium()) SceneObject.SetActive(false);
    }

    public void Buy()
    {
        var id = Resources.Load<TamberSettings>("TamberSettings")?.NoAdsBundleId;
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("[NoAdsPurchase] no 'NoAdsBundleId' in TamberSettings; nothing to buy");
            return;
        }
        if (Halyard.IsPremium()) return;
        Halyard.Purchase(id);
    }
}
