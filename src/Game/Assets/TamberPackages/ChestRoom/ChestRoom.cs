using System.Collections;
using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

namespace TamberPackages.Tech.ChestRoom;

/// <summary>
/// The callbacks through which the chests and their animation events reach the room. Kept per world, so parallel
/// worlds (tests, simulations) never hear each other's chests.
/// </summary>
public sealed class ChestRoomCallbacks
{
    public event Action<Chest>? OnUseKey;
    public event Action? OnAskForReward;
    public event Action? OnTriggerItemAnimator;

    public static ChestRoomCallbacks Of(World world) => world.GetOrCreateService(static _ => new ChestRoomCallbacks());

    public void UseKey(Chest chest) => OnUseKey?.Invoke(chest);
    public void AskForReward() => OnAskForReward?.Invoke();
    public void TriggerItemAnimator() => OnTriggerItemAnimator?.Invoke();

    public bool HasTriggerItemAnimator => OnTriggerItemAnimator != null;
}

/// <summary>
/// A grid of closed chests and a row of keys: each key opens one chest, whose reward is drawn then and never
/// again in the same visit. With the keys spent and chests left, a video brings a fresh set of keys.
/// </summary>
public class ChestRoom : RVModule
{
    public const string GifTrigger = "3 keys gif";

    public int keysNumber = 3;
    public int chestsNumber = 9;
    public ChestArea? chestArea;
    public KeyArea? keyArea;
    public BestRewardArea? bestRewardArea;
    public Chest? actualChest;
    public bool canUse;
    public SceneObject? currencyCounter;
    public Animator? animatedGif;

    private bool subscribed;
    private bool collecting;
    private bool bestRewardPending;

    private ChestRoomCallbacks Callbacks => ChestRoomCallbacks.Of(SceneObject.World ?? World.Current);

    /// <summary>A closed chest while a key may be spent: what a hands-free player taps.</summary>
    public override Button? MainActionButton =>
        state is RVModuleState.Idle or RVModuleState.Playing && canUse && keyArea is { } k && k.IsAKeyAvailable() && RegistryReady
            ? chestArea?.chests.Find(c => !c.isOpen && c.button != null)?.button
            : null;

    protected override void AwakeSpecific()
    {
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked += Close;
    }

    protected override void OnDestroySpecific()
    {
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked -= Close;
        Unsubscribe();
        OnRewardCollected -= RewardCollected;
        Callbacks.OnTriggerItemAnimator -= UseItemAnimator;
    }

    public override void OnShow()
    {
        base.OnShow();
        currencyCounter?.SetActive(true);
        animatedGif?.SceneObject.SetActive(false);
        keyArea?.SetKeys(keysNumber);
        chestArea?.FillGrid(chestsNumber);
        SetUpBestReward();
        rewardPicker?.ResetPickedCandidates();
        if (!subscribed)
        {
            Callbacks.OnUseKey += UseAKey;
            Callbacks.OnAskForReward += Complete;
            subscribed = true;
        }
        actualChest = null;
        collecting = false;
        canUse = true;
    }

    /// <summary>A best reward that names no pack hides its card rather than showing nothing in a frame.</summary>
    private void SetUpBestReward()
    {
        if (bestRewardArea == null) return;
        // on the first menu frame the registry may still be loading: the card waits for it
        bestRewardPending = !RegistryReady;
        if (bestRewardPending)
        {
            bestRewardArea.SceneObject.SetActive(false);
            return;
        }
        int id = rewardPicker?.BestReward.id ?? RewardPickerData.NoId;
        var best = RegistryReady ? ItemManager.Instance!.GetPack(id) : null;
        if (best == null)
        {
            Log.Warning($"ChestRoom: the best reward {id.ToString(CultureInfo.InvariantCulture)} names no pack; its card is hidden");
            bestRewardArea.SceneObject.SetActive(false);
            return;
        }
        bestRewardArea.SceneObject.SetActive(true);
        int amount = best.contents.Count > 0 && best.contents[0] != null ? best.contents[0].amount : 1;
        bestRewardArea.SetUp(best.image, best.color, amount);
    }

    protected override void Update()
    {
        if (bestRewardPending && RegistryReady) SetUpBestReward();
    }

    public void UseAKey(Chest chest)
    {
        if (!canUse || keyArea == null || !RegistryReady || !keyArea.UseAKey()) return;
        canUse = false;
        actualChest = chest;
        Play();
    }

    public override void Play()
    {
        rewardsId = Pick(1, true);
        SetState(RVModuleState.Playing);
        actualChest?.OpenChest();
    }

    /// <summary>The chest's opening has ended: reveal what it holds, or go on without a reward.</summary>
    public override void Complete()
    {
        if (actualChest == null || collecting) return;
        if (DefineReward())
        {
            Callbacks.OnTriggerItemAnimator -= UseItemAnimator;
            Callbacks.OnTriggerItemAnimator += UseItemAnimator;
            int amount = pack!.contents.Count == 1 ? pack.contents[0].amount : -1;
            actualChest.ShowContent(pack.image, pack.color, amount);
        }
        else
        {
            Log.Error("You didn't put enough items in your config. Please put at least " + chestsNumber.ToString(CultureInfo.InvariantCulture) + " items in it.");
            OnRewardCollected += RewardCollected;
            RewardCollected();
        }
    }

    public void UseItemAnimator()
    {
        Callbacks.OnTriggerItemAnimator -= UseItemAnimator;
        if (collecting) return;
        collecting = true;
        OnRewardCollected += RewardCollected;
        CollectReward(1);
    }

    public void RewardCollected()
    {
        OnRewardCollected -= RewardCollected;
        collecting = false;
        canUse = true;
        actualChest = null;
        if (state == RVModuleState.Hidden) return;
        if (keyArea != null && keyArea.IsAKeyAvailable()) return;
        if (chestArea != null && chestArea.IsChestAvailable())
        {
            if (GeneralManager.Instance is { animatedGifsAB: true } && animatedGif != null)
            {
                animatedGif.SceneObject.SetActive(true);
                animatedGif.SetTrigger(GifTrigger);
            }
            DisplayRVButton();
            return;
        }
        Log.Info("No more chests");
        if (buttonGroupController != null)
        {
            buttonGroupController.InstantiateDefaultButton();
            if (buttonGroupController.GetButtonGroupVisual() is { } group) group.DefaultButtonClicked += Close;
        }
    }

    protected override void OnRVCompleted()
    {
        keyArea?.SetKeys(keysNumber);
        animatedGif?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A chest hidden mid-reveal is granted now, whole and saved, and its pending handler goes with it: otherwise
    /// its reward would be lost with the grid and the stale handler would pay the next visit's first reveal twice.
    /// </summary>
    public override void OnHide()
    {
        if (Callbacks.HasTriggerItemAnimator)
        {
            Callbacks.OnTriggerItemAnimator -= UseItemAnimator;
            if (!collecting && pack != null) CollectReward(1);
        }
        OnRewardCollected -= RewardCollected;
        collecting = false;
        base.OnHide();
        animatedGif?.SceneObject.SetActive(false);
        chestArea?.Clean();
        Unsubscribe();
        actualChest = null;
        canUse = false;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        Callbacks.OnUseKey -= UseAKey;
        Callbacks.OnAskForReward -= Complete;
        subscribed = false;
    }

    private void Close() => RVWrapper.Instance?.Hide();
}
