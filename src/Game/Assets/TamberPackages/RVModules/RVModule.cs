using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.Times;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// A meta screen that grants a reward drawn from its table and then offers a rewarded video that multiplies it.
/// The base owns the draw with its daily show and pick counters and their overrides, the granting of a pack with
/// its claim bursts, and the hand-off to the end-of-module video button. Its object is named as its class: the
/// wrapper finds it by that name.
/// </summary>
/// <remarks>
/// A grant is credited whole and the store saved the moment it is given; the claim burst only animates the counter
/// (<see cref="CurrencyInFlight"/>). Crediting arrival by arrival would lose the rest of a reward to a hide, a scene
/// load or a killed game.
/// </remarks>
public abstract partial class RVModule : AnalyticsBehaviour, IRVModule, IMetaCollectorAnalytics
{
    public const string ShowCountKey = "ShowCount";
    public const string PickCountKey = "PickCount";
    /// <summary>No burst shows more icons than this, whatever the amount.</summary>
    public const int MaxIcons = 40;

    public RewardPickerData? data;
    public RewardPickerOverrides? overrides;
    public RewardPicker? rewardPicker;
    public int[] rewardsId = [];
    public Pack? pack;
    public RVModuleState state = RVModuleState.Idle;
    public ButtonGroupController? buttonGroupController;
    public ItemClaimer? itemClaimer;
    public ItemAnimationData? itemAnimation;
    public float animationQuantityRatio = 0.1f;
    public Transform? animationSource;
    public Transform? animationDestination;
    public int rewardMultiplier = 3;
    public float onHideDelay = 0.3f;
    public List<PackContent> receivedContents = new();
    public int animationCount;

    public event Action? OnRewardCollected;
    public event Action<RVModuleState>? StateChanged;
    public event Action<int, string, string>? packCollected;
    public event Action<int, string, int, string>? itemCollected;

    private int? hashCode;
    private ItemParticlesAnimator? animator;
    private ButtonRV? rvButton;
    private int skinsToClaim;
    private readonly List<Burst> bursts = new();

    /// <summary>One of this module's claim bursts: what it shows landing on the counter.</summary>
    private sealed class Burst(Guid id, Currency currency, long amount, int quantity)
    {
        public readonly Guid id = id;
        public readonly Currency currency = currency;
        public readonly long amount = amount;
        public readonly int quantity = quantity;
        public long released;
        public int arrivals;
    }

    public RewardPicker? RewardPicker => rewardPicker;
    public RVModuleState State => state;

    /// <summary>The module's class name without namespace: its analytics name and the name it is opened by.</summary>
    public string ClassName => GetType().Name;

    /// <summary>The 32-bit hash of the full class name that prefixes the module's counters.</summary>
    public int HashCode => hashCode ??= ClassNameHash(GetType().FullName ?? GetType().Name);

    public string ShowCountStoreKey => HashCode.ToString(CultureInfo.InvariantCulture) + ShowCountKey;
    public string PickCountStoreKey => HashCode.ToString(CultureInfo.InvariantCulture) + PickCountKey;

    /// <summary>How many times the module was shown (today, from its first start in the day's first session).</summary>
    public int ShowCount => ReadCounter(ShowCountStoreKey);

    /// <summary>How many picks were made since the module last started.</summary>
    public int PickCount => ReadCounter(PickCountStoreKey);

    /// <summary>Whether the item registry has loaded: before that no pack can be resolved.</summary>
    public static bool RegistryReady => ItemManager.Instance is { IsInitialized: true };

    /// <summary>The button a hands-free player presses to play the module; null when it plays itself.</summary>
    public virtual Button? MainActionButton => null;

    /// <summary>The offer's group on screen, if any.</summary>
    public ButtonGroupVisual? OfferGroup => buttonGroupController?.GetButtonGroupVisual();

    /// <summary>
    /// Two accumulators over the UTF-16 units, even positions into one and odd into the other, wrapping at 32
    /// bits. Stable across runs and runtimes, unlike <see cref="string.GetHashCode()"/>, so the stored counters
    /// keep their keys.
    /// </summary>
    public static int ClassNameHash(string fullName)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < fullName.Length; i++)
            {
                if ((i & 1) == 0) h1 = (h1 * 33) ^ fullName[i];
                else h2 = (h2 * 33) ^ fullName[i];
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>A counter that cannot be read (another kind under the key, a negative value) reads 0.</summary>
    private static int ReadCounter(string key)
    {
        if (!BinaryPrefs.HasKey(key)) return 0;
        if (BinaryPrefs.GetObject(key) is not int v)
        {
            Log.Warning($"RVModule: the counter '{key}' is unreadable; it reads 0");
            return 0;
        }
        return Math.Max(0, v);
    }

    protected override void Awake()
    {
        if (data == null) Log.Error(MissingDataMessage(SceneObject.Name));
        _ = ItemManager.Instance;
        if (data != null) rewardPicker = new RewardPicker(data);
        AwakeSpecific();
    }

    /// <summary>The error of a module whose reward table is missing.</summary>
    public static string MissingDataMessage(string objectName) => "Data is null. Make sure all the field of " + objectName + " are filled";

    protected override void Start()
    {
        var times = TimeManager.Instance;
        if (times == null || times.DailySessionCount <= 1) BinaryPrefs.SetInt(ShowCountStoreKey, 0);
        BinaryPrefs.SetInt(PickCountStoreKey, 0);
        StartSpecific();
    }

    protected override void OnDestroy()
    {
        StateChanged = null;
        UnsubscribeAnimator();
        UnsubscribeRVButton();
        if (itemClaimer != null) itemClaimer.OnClicked -= OnSkinClaim;
        ReleaseBursts();
        OnDestroySpecific();
    }

    /// <summary>Subclasses' creation, start and destruction hooks.</summary>
    protected virtual void AwakeSpecific() { }
    protected virtual void StartSpecific() { }
    protected virtual void OnDestroySpecific() { }

    /// <summary>The wrapper shows the module: one more showing, then <see cref="RVModuleState.Idle"/>.</summary>
    public virtual void OnShow()
    {
        BinaryPrefs.SetInt(ShowCountStoreKey, ShowCount + 1);
        SetState(RVModuleState.Idle);
    }

    /// <summary>The wrapper hides the module.</summary>
    public virtual void OnHide()
    {
        SetState(RVModuleState.Hidden);
        // an offer group left on screen would come back with the next showing
        buttonGroupController?.DestroyButton();
        UnsubscribeRVButton();
    }

    public virtual void Play()
    {
        rewardsId = Pick(1, false);
        SetState(RVModuleState.Playing);
    }

    public virtual void Complete() => SetState(RVModuleState.Complete);

    /// <summary>Stores and reports a new state; the current one changes nothing.</summary>
    protected void SetState(RVModuleState next)
    {
        if (state == next) return;
        state = next;
        StateChanged?.Invoke(next);
    }

    /// <summary>Draws <paramref name="count"/> reward ids, each after the overrides have had their say.</summary>
    public virtual int[] Pick(int count, bool removePickedElement)
    {
        var ids = new int[Math.Max(0, count)];
        for (int i = 0; i < ids.Length; i++)
        {
            BinaryPrefs.SetInt(PickCountStoreKey, PickCount + 1);
            var exclusions = new List<int>();
            int inclusion = ComputeOverrides(exclusions);
            if (rewardPicker == null)
            {
                ids[i] = RewardPickerData.NoId;
                continue;
            }
            if (inclusion == RewardPickerData.NoId)
            {
                rewardPicker.SetupCandidates(exclusions);
                ids[i] = rewardPicker.PickOne(removePickedElement);
            }
            else
            {
                ids[i] = inclusion;
                if (removePickedElement) rewardPicker.AddToAlreadyPicked(inclusion);
            }
        }
        return ids;
    }

    /// <summary>The inclusion the overrides force at the current counters (or none), filling the exclusions met first.</summary>
    public int ComputeOverrides(List<int> exclusions)
    {
        if (overrides == null) return RewardPickerData.NoId;
        var picker = rewardPicker;
        return overrides.Resolve(id => picker != null && picker.IsAlreadyPicked(id), ShowCount, PickCount, exclusions);
    }

    /// <summary>The pack of the first drawn id; true when it exists and holds something.</summary>
    public bool DefineReward()
    {
        int id = rewardsId.Length > 0 ? rewardsId[0] : RewardPickerData.NoId;
        pack = id == RewardPickerData.NoId ? null : ItemManager.Instance?.GetPack(id);
        receivedContents.Clear();
        if (pack == null || pack.contents.Count == 0) return false;
        foreach (var c in pack.contents)
            if (c != null) receivedContents.Add(new PackContent(c));
        return true;
    }

    protected abstract void OnRVCompleted();

    protected virtual void OnRVFailed() { }
}
