/*
 * Runs a chest screen from showing to closing, with animation events driving the middle steps.
 * OnShow resets the screen, Tap calls Play, which looks up the pack and starts the opening clip,
 * and ChestCallback turns the clip's AnimationComplete event into Complete, which collects at ×1.
 * RewardCollected then closes the screen or, for coins, offers the video; a finished video
 * collects again with rewardMultiplier, and a refusal goes through TurnDownRV. The closing flag is
 * raised once an ending is scheduled, and blocks further taps, completions and refusals until
 * OnShow or OnHide clears it.
 */
using System.Collections;
using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

namespace TamberPackages.Tech.FreeChest;

/// <summary>The animation events of the free chest's clips.</summary>
public class ChestCallback : Behaviour
{
    public Animator? animator;
    public event Action? completeCallback;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.AnimationEvent += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.AnimationEvent -= OnAnimationEvent;
    }

    private void OnAnimationEvent(string name)
    {
        // Event names in the clips must match these method names exactly, so renaming a method
        // also changes the name it answers to. Unknown names are ignored.
        switch (name)
        {
            case nameof(AnimationComplete): AnimationComplete(); break;
            case nameof(EntryHaptic): EntryHaptic(); break;
            case nameof(OpenHaptic): OpenHaptic(); break;
            case nameof(IdleHaptic): IdleHaptic(); break;
            case nameof(SkinGetHaptic): SkinGetHaptic(); break;
        }
    }

    public void AnimationComplete() => completeCallback?.Invoke();
    public void EntryHaptic() => Haptics.HeavyImpact();
    public void OpenHaptic() => Haptics.Failure();
    public void IdleHaptic() => Haptics.LightImpact();
    public void SkinGetHaptic() => Haptics.HeavyImpact();
}

/// <summary>
/// One chest, opened for a pack drawn by weight; a coin reward is then offered tripled by a video, the chest
/// showing the multiplied amount.
/// </summary>
public class FreeChest : RVModule
{
    public const string ShowTrigger = "Show";
    public const string OpenTrigger = "OpenIt";
    public const string DeleteTrigger = "Delete";
    public const string GifTrigger = "free chest gif";
    public const float CloseDelay = 0.5f;
    public const float TurnDownExtraDelay = 1.5f;

    public Animator? animator;
    public ChestCallback? animationCallback;
    public Image? rewardImage;
    public Label? rewardText;
    public int rewardAmount;
    public SceneObject? currencyCounter;
    public Animator? animatedGif;
    /// <summary>The chest's tap target.</summary>
    public Button? chestButton;

    private bool closing;

    /// <summary>
    /// Offers the button under the same conditions that Tap checks, so it is null whenever a tap
    /// would do nothing.
    /// </summary>
    public override Button? MainActionButton => state == RVModuleState.Idle && RegistryReady && !closing ? chestButton : null;

    protected override void AwakeSpecific()
    {
        chestButton?.OnClick.AddListener(Tap);
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked += TurnDownRV;
    }

    protected override void StartSpecific()
    {
        if (animationCallback != null)
        {
            // This runs from the start hook and again on each OnShow. Removing before adding keeps
            // a single subscription, where a second one would call Complete twice for one opening.
            animationCallback.completeCallback -= Complete;
            animationCallback.completeCallback += Complete;
        }
    }

    protected override void OnDestroySpecific()
    {
        chestButton?.OnClick.RemoveListener(Tap);
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked -= TurnDownRV;
        if (animationCallback != null) animationCallback.completeCallback -= Complete;
        OnRewardCollected -= RewardCollected;
    }

    public override void OnShow()
    {
        base.OnShow();
        // the first showing subscribes before the start hook runs
        StartSpecific();
        closing = false;
        rewardAmount = 0;
        currencyCounter?.SetActive(true);
        animatedGif?.SceneObject.SetActive(false);
        rewardImage?.SceneObject.SetActive(false);
        if (rewardText != null) rewardText.Text = "";
        animator?.SetTrigger(ShowTrigger);
    }

    /// <summary>A tap acts only on a closed chest: a second tap would draw again and show another amount.</summary>
    public void Tap()
    {
        if (state != RVModuleState.Idle || closing || !RegistryReady) return;
        Play();
    }

    public override void Play()
    {
        base.Play();
        rewardImage?.SceneObject.SetActive(false);
        int id = rewardsId.Length > 0 ? rewardsId[0] : RewardPickerData.NoId;
        // A registry that is not ready gives null here, and so ends in the same branch as an id
        // with no pack.
        var drawn = RegistryReady ? ItemManager.Instance!.GetPack(id) : null;
        if (drawn == null || drawn.contents.Count == 0 || drawn.contents[0] == null)
        {
            Log.Warning($"FreeChest: the draw gave {id.ToString(CultureInfo.InvariantCulture)}, which names no pack; nothing is granted and the chest closes");
            // The opening clip is not triggered on this path, so no AnimationComplete can be
            // expected to move things on; the close has to be scheduled here.
            CloseAfter(CloseDelay);
            return;
        }
        animator?.SetTrigger(OpenTrigger);
        // The picture is prepared now but stays inactive until Complete, so the prize does not
        // show before the opening ends.
        if (rewardImage != null)
        {
            rewardImage.Sprite = drawn.image;
            rewardImage.Color = drawn.color;
        }
        // Kept for OnRVCompleted, which shows it multiplied: 50 with a multiplier of 3 reads 150.
        rewardAmount = drawn.contents[0].amount;
        if (rewardText != null) rewardText.Text = rewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The opening has ended: the reward at ×1.</summary>
    public override void Complete()
    {
        // A clip event that arrives outside Playing, or after closing has begun, collects nothing.
        if (state != RVModuleState.Playing || closing) return;
        OnRewardCollected -= RewardCollected;
        // Subscribing before CollectReward means that a report raised during the call is still
        // heard.
        OnRewardCollected += RewardCollected;
        rewardImage?.SceneObject.SetActive(true);
        CollectReward(1);
    }

    public void RewardCollected()
    {
        // The handler removes itself, so each subscription handles one report; OnRVCompleted
        // subscribes again for the second collection.
        OnRewardCollected -= RewardCollected;
        if (state == RVModuleState.Hidden) return;
        var items = ItemManager.Instance;
        bool coins = receivedContents.Exists(c => items?.GetItem(c.id) is Currency);
        // Coins collected while Playing go on to the video offer. That offer sets Complete, so a
        // report arriving in that state closes the screen instead of offering another video.
        if (state == RVModuleState.Complete || !coins)
        {
            if (!coins) animationCallback?.SkinGetHaptic();
            rewardImage?.SceneObject.SetActive(false);
            CloseAfter(CloseDelay);
            return;
        }
        SetState(RVModuleState.Complete);
        DisplayRVButton();
        if (GeneralManager.Instance is { animatedGifsAB: true } && animatedGif != null)
        {
            animatedGif.SceneObject.SetActive(true);
            animatedGif.SetTrigger(GifTrigger);
        }
    }

    protected override void OnRVCompleted()
    {
        animatedGif?.SceneObject.SetActive(false);
        OnRewardCollected -= RewardCollected;
        OnRewardCollected += RewardCollected;
        if (rewardText != null) rewardText.Text = (rewardAmount * rewardMultiplier).ToString(CultureInfo.InvariantCulture);
        CollectReward(rewardMultiplier);
    }

    protected override void OnRVFailed() => animator?.SetTrigger(DeleteTrigger);

    /// <summary>"No, thanks": the chest goes, and the screen closes a moment later.</summary>
    public void TurnDownRV()
    {
        if (state == RVModuleState.Hidden || closing) return;
        SetState(RVModuleState.Playing);
        OnRVFailed();
        // Raised before the routine starts, so a second press cannot start a second countdown.
        closing = true;
        StartRoutine(TurnDown());
    }

    private IEnumerator TurnDown()
    {
        // The two waits add up: an onHideDelay of 1 closes the screen after 2.5 seconds, and zero
        // or less leaves only the 1.5.
        if (onHideDelay > 0f) yield return new WaitForRealSeconds(onHideDelay);
        yield return new WaitForRealSeconds(TurnDownExtraDelay);
        RVWrapper.Instance?.Hide();
    }

    private void CloseAfter(float seconds)
    {
        if (closing) return;
        closing = true;
        StartRoutine(HideWithDelay(seconds));
    }

    public override void OnHide()
    {
        // The subscription and pending routines go first, so a close scheduled for this showing
        // cannot hide the next one.
        OnRewardCollected -= RewardCollected;
        StopAllRoutines();
        closing = false;
        base.OnHide();
        animatedGif?.SceneObject.SetActive(false);
    }
}
