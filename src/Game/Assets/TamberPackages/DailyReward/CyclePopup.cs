using System.Collections;
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.Times;

namespace TamberPackages.Tool.DailyReward;

/// <summary>
/// The daily reward's popup: the current cycle as a tile per day, today's claim and its video-multiplied form,
/// the claim played out (coins flying to the counter, or the claimer for a skin), today's tick, and the close.
/// What the player leaves unclaimed is paid when the game quits.
/// </summary>
public class CyclePopup : MetaScopeView<CyclePopup>
{
    public const string DailyRewardModule = "DailyReward";

    public CycleController? cycleController;
    public Transform? content;
    public DailyItem? dailyItemTemplate;
    public ButtonStandard? buttonClaim;
    public ButtonRV? buttonRV;
    public ItemClaimer? itemClaimer;
    public ItemAnimationData? itemAnimationScriptable;
    public Transform? collectAnimationOrigin, collectAnimationDestination;
    public float collectAnimationCoefficient = 0.3f;
    public float onHideDelay = 0.5f;
    /// <summary>Places a tile by its index in the cycle (the popup's grid); without it tiles keep the template's place.</summary>
    public Action<DailyItem, int>? placeTile;

    public event Action? OnCollectCompleted;

    public List<DailyItem> dailyItems = new();
    public int remainingAmountToCollect;
    public int oneTimeCollectedAmount;

    private TimeManager? timeManager;
    private ItemParticlesAnimator? animator;
    private Guid burst;
    private Currency? burstCurrency;
    private bool subscribed, closing, viewHooked;

    public override string ModuleName => DailyRewardModule;

    /// <summary>True from a claim until the popup has closed.</summary>
    public bool Closing => closing;

    /// <summary>Builds the tiles of the current cycle and settles which days read as collected.</summary>
    public void Initialize()
    {
        timeManager ??= TimeManager.Instance;
        foreach (var tile in dailyItems)
            if (tile != null) Destroy(tile.SceneObject);
        dailyItems.Clear();
        var data = cycleController?.cycleData;
        if (data == null || dailyItemTemplate == null || content == null) return;
        int login = data.CurrentLoginDay;
        for (int i = 0; i < data.NumberOfDays; i++)
        {
            int day = data.CycleBaseQuantity + i + 1;
            var reward = data.GetDailyReward(day);
            if (reward != null && login != 0)
                reward.hasBeenCollected = day == login ? data.TodayClaimed : day < login;
            var tile = Instantiate(dailyItemTemplate, content);
            tile.SceneObject.Name = "Day " + day.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tile.SceneObject.SetActive(true);
            placeTile?.Invoke(tile, i);
            tile.UpdateValues(day, reward, login);
            dailyItems.Add(tile);
        }
        buttonRV?.SceneObject.SetActive(!data.IsSkinPrize(data.GetDailyReward()));
        if (!viewHooked)
        {
            viewHooked = true;
            OnShow -= Subscribe;
            OnShow += Subscribe;
            OnHide -= Unsubscribe;
            OnHide += Unsubscribe;
        }
    }

    public override void Show(string callerFilePath = "")
    {
        closing = false;
        SetButtonsInteractable(true);
        var data = cycleController?.cycleData;
        buttonRV?.SceneObject.SetActive(data != null && !data.IsSkinPrize(data.GetDailyReward()));
        // the opening source is the controller's, whoever asked
        base.Show(nameof(CycleController));
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        if (buttonClaim != null) buttonClaim.OnClicked += OnClaimClicked;
        if (buttonRV != null)
        {
            buttonRV.RVType = CycleController.Source;
            buttonRV.onRVCompleted += OnRVCompleted;
        }
        if (itemClaimer != null) itemClaimer.OnClicked += OnItemClaimed;
        animator = ItemParticlesAnimator.Instance;
        if (animator != null)
        {
            animator.ItemGrouped += OnItemGrouped;
            animator.OnGroupedCompleted += OnGroupCompleted;
        }
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (buttonClaim != null) buttonClaim.OnClicked -= OnClaimClicked;
        if (buttonRV != null) buttonRV.onRVCompleted -= OnRVCompleted;
        if (itemClaimer != null) itemClaimer.OnClicked -= OnItemClaimed;
        if (animator != null)
        {
            animator.ItemGrouped -= OnItemGrouped;
            animator.OnGroupedCompleted -= OnGroupCompleted;
        }
        LandBurst();
    }

    private void OnClaimClicked()
    {
        if (closing || buttonRV is { VideoPlaying: true }) return;
        cycleController?.Collect();
    }

    private void OnRVCompleted(IMetaRVAnalytics source, bool completed)
    {
        if (closing) return;
        cycleController?.OnRVCompleted(source, completed);
    }

    private void SetButtonsInteractable(bool on)
    {
        if (buttonClaim != null) buttonClaim.Interactable = on;
        // the offer follows its video's availability while open (its visual sees to that); once claimed it goes
        if (!on) buttonRV?.SceneObject.SetActive(false);
    }

    public void ShowItemClaimer(Item item)
    {
        SetButtonsInteractable(false);
        closing = true;
        if (itemClaimer != null) itemClaimer.ShowItem(item);
        else if (IsVisible) StartRoutine(HideWithDelay(onHideDelay));
    }

    /// <summary>
    /// Flies the claimed coins to the counter. They were credited whole at the claim; the counter holds them back
    /// and counts them in a chunk per arriving particle.
    /// </summary>
    public void LaunchCollectAnimation(Item item, int amount)
    {
        SetButtonsInteractable(false);
        closing = true;
        animator ??= ItemParticlesAnimator.Instance;
        if (collectAnimationOrigin == null || collectAnimationDestination == null || animator == null || item is not Currency currency)
        {
            StartRoutine(HideWithDelay(onHideDelay));
            return;
        }
        remainingAmountToCollect = amount;
        oneTimeCollectedAmount = (int)Math.Ceiling(1.0 / collectAnimationCoefficient);
        int quantity = Math.Max(1, (int)Math.Ceiling(collectAnimationCoefficient * (double)amount));
        var data = itemAnimationScriptable ?? animator.GetAnimationData("coins");
        CurrencyInFlight.Current?.Hold(currency, amount);
        var origin = animator.GetAnimationSourceUIPosition(collectAnimationOrigin);
        var destination = animator.GetAnimationSourceUIPosition(collectAnimationDestination);
        burst = animator.NewGenericRewardAnimation(currency, data, quantity, origin, destination, 0f);
        burstCurrency = currency;
        if (burst == Guid.Empty)
        {
            LandBurst();
            StartRoutine(HideWithDelay(onHideDelay));
        }
    }

    private bool Mine(ItemParticlesAnimation icon) => burst != Guid.Empty && icon.itemAnimationData?.guid == burst;

    /// <summary>A particle landed: one chunk shows on the counter, and the rest once less than a chunk remains.</summary>
    private void OnItemGrouped(ItemParticlesAnimation icon)
    {
        if (!Mine(icon) || burstCurrency == null) return;
        CurrencyInFlight.Current?.Release(burstCurrency, NextShare(ref remainingAmountToCollect, oneTimeCollectedAmount));
    }

    /// <summary>What one arriving particle counts: a chunk while one remains, and the rest once less than a chunk is left.</summary>
    public static int NextShare(ref int remaining, int chunk)
    {
        int shown = 0;
        if (remaining >= chunk)
        {
            shown += chunk;
            remaining -= chunk;
        }
        if (remaining < chunk)
        {
            shown += remaining;
            remaining = 0;
        }
        return shown;
    }

    private void OnGroupCompleted(ItemParticlesAnimation icon)
    {
        if (!Mine(icon)) return;
        LandBurst();
        if (IsVisible) StartRoutine(HideWithDelay(onHideDelay));
    }

    /// <summary>Whatever of the claim still flies shows on the counter at once.</summary>
    private void LandBurst()
    {
        if (burstCurrency != null && remainingAmountToCollect > 0) CurrencyInFlight.Current?.Release(burstCurrency, remainingAmountToCollect);
        remainingAmountToCollect = 0;
        burstCurrency = null;
        burst = Guid.Empty;
    }

    public void OnItemClaimed()
    {
        if (IsVisible) StartRoutine(HideWithDelay(onHideDelay));
    }

    /// <summary>Ticks today's tile at once, then closes after the delay (real time: a paused menu still closes).</summary>
    public IEnumerator HideWithDelay(float seconds)
    {
        int today = cycleController?.cycleData?.CurrentLoginDay ?? 0;
        dailyItems.Find(t => t.Day == today)?.SetAsCollected();
        if (seconds > 0f) yield return new WaitForRealSeconds(seconds);
        Hide();
        closing = false;
        OnCollectCompleted?.Invoke();
    }

    // before the store's own quit save: today's unclaimed reward is paid at ×1, then saved
    protected override void OnApplicationQuit()
    {
        var data = cycleController?.cycleData;
        if (cycleController is not { IsInitialized: true } || data == null) return;
        if (data.GetDailyReward() == null || data.TodayClaimed) return;
        cycleController.CollectInstant();
        BinaryPrefs.ForceSave();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}
