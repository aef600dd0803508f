using Engine;
using TamberPackages.Tech.Times;

namespace TamberPackages.Tech.Items;

/// <summary>
/// The currencies of the game (the first listed is the main one, the coins): add, spend, set and reset amounts
/// and hear every change. One instance lives for the whole run; it starts once the item registry has loaded
/// (saved amounts applied), and on the very first launch gives each currency its default amount.
/// </summary>
public class CurrencyManager : SingletonMB<CurrencyManager>
{
    public const int UnsetId = int.MinValue;

    public List<Currency> currencies = new();
    public ItemManager? itemManager;

    public event Action<Currency>? OnCurrencyAdded;
    public event Action<Currency>? OnCurrencyRemovedSuccess;
    public event Action<Currency>? OnCurrencyRemovedFailed;
    public event Action<Currency>? OnCurrencyChanged;

    /// <summary>True once the amounts stand (saved state and first-launch defaults applied).</summary>
    public bool IsInitialized { get; private set; }

    private readonly List<Action<CurrencyManager>> whenInitialized = new();
    private bool survives;

    public Currency? MainCurrency => currencies.Count > 0 ? currencies[0] : null;

    /// <summary>Every currency asset of the world, by id (coins, id 1, first).</summary>
    public static List<Currency> WorldCurrencies() => DataAssets.Current.GetAll<Currency>().OrderBy(c => c.id).ToList();

    protected override void Awake() => survives = KeepOnlyInstance();

    protected override void Start()
    {
        if (!survives) return;
        WaitForRegistry();
        // a scene may close before its registry has loaded: the next scene's registry is waited for then
        if (!IsInitialized && SceneObject.World is { } world) world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void WaitForRegistry()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        itemManager = ItemManager.Instance;
        if (itemManager == null || itemManager.IsInitialized) Initialize();
        else itemManager.onInitializeSuccess.AddListener(Initialize);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!IsInitialized) WaitForRegistry();
    }

    public void Initialize()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        if (IsInitialized) return;
        if (IsAttached && SceneObject.World is { } world) world.Scenes.SceneLoaded -= OnSceneLoaded;
        bool firstLaunch = TimeManager.Instance?.SessionCount == 1;
        foreach (var c in currencies)
        {
            c.OnCurrencyAdded += RelayAdded;
            c.OnCurrencyRemovedSuccess += RelayRemovedSuccess;
            c.OnCurrencyRemovedFailed += RelayRemovedFailed;
            c.OnCurrencyChanged += RelayChanged;
            // saved amounts were applied by the registry: on the first launch the default wins
            if (firstLaunch) c.SetValue(c.defaultAmount);
        }
        IsInitialized = true;
        var pending = whenInitialized.ToArray();
        whenInitialized.Clear();
        foreach (var a in pending) a(this);
    }

    /// <summary>Runs the action once the amounts stand: now, or when the manager initialises.</summary>
    public void WhenInitialized(Action<CurrencyManager> action)
    {
        if (IsInitialized) action(this);
        else whenInitialized.Add(action);
    }

    private void RelayAdded(Currency c) => OnCurrencyAdded?.Invoke(c);
    private void RelayRemovedSuccess(Currency c) => OnCurrencyRemovedSuccess?.Invoke(c);
    private void RelayRemovedFailed(Currency c) => OnCurrencyRemovedFailed?.Invoke(c);
    private void RelayChanged(Currency c) => OnCurrencyChanged?.Invoke(c);

    private Currency? ById(int id) => id == UnsetId ? null : currencies.Find(c => c.id == id);
    private Currency? Listed(Currency? c) => c != null && currencies.Count > 0 && currencies.Contains(c) ? c : null;

    public void AddToMainCurrency(float value) => MainCurrency?.Add(value, true);
    public void AddToMainCurrency(double value) => MainCurrency?.Add(value, true);
    public void AddToCurrency(double value, Currency currency) => Listed(currency)?.Add(value, true);
    public void AddToCurrency(double value, int currencyId) => ById(currencyId)?.Add(value, true);

    public void RemoveFromMainCurrency(float value) => MainCurrency?.Remove(value, true);
    public void RemoveFromMainCurrency(double value) => MainCurrency?.Remove(value, true);
    public void RemoveFromCurrency(double value, Currency currency) => Listed(currency)?.Remove(value, true);
    public void RemoveFromCurrency(double value, int currencyId) => ById(currencyId)?.Remove(value, true);

    public void SetMainCurrency(float value) => MainCurrency?.SetValue(value);
    public void SetMainCurrency(double value) => MainCurrency?.SetValue(value);
    public void SetCurrency(double value, Currency currency) => Listed(currency)?.SetValue(value);
    public void SetCurrency(double value, int currencyId) => ById(currencyId)?.SetValue(value);

    public void ResetMainCurrency() => MainCurrency?.SetValue(0);
    public void ResetCurrency(int currencyId) => ById(currencyId)?.SetValue(0);
    public void ResetCurrency(Currency currency) => currency?.SetValue(0);
    public void ResetAllCurrencies()
    {
        foreach (var c in currencies) c.SetValue(0);
    }

    protected override void OnDestroySpecific()
    {
        if (!survives) return;
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        if (IsAttached && SceneObject.World is { } world) world.Scenes.SceneLoaded -= OnSceneLoaded;
        foreach (var c in currencies)
        {
            c.OnCurrencyAdded -= RelayAdded;
            c.OnCurrencyRemovedSuccess -= RelayRemovedSuccess;
            c.OnCurrencyRemovedFailed -= RelayRemovedFailed;
            c.OnCurrencyChanged -= RelayChanged;
        }
    }
}
