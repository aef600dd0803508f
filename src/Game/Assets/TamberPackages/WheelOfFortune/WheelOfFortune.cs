using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>
/// The wheel of fortune: a spin to a reward drawn by weight, granted with its claim bursts, then for coins an
/// offer that multiplies it. Hiding it, spun or not, starts the four-hour wait.
/// </summary>
public class WheelOfFortune : RVModule
{
    public const float CloseDelay = 0.5f;
    public const string GifState = "wheel gif";

    /// <summary>A hint next to the video button.</summary>
    public Animator? animatedGif;
    public Button? spinButton;
    public WheelOfFortuneVisual? wheelVisual;
    /// <summary>Starts the wait; the menu's canvas manager in the game.</summary>
    public Action? startWheelTimer;

    private bool collecting;
    private bool slicesOnRegistry;

    public override Button? MainActionButton => state == RVModuleState.Idle && CanSpin ? spinButton : null;

    /// <summary>A spin needs a loaded registry and at least one slice to land on.</summary>
    public bool CanSpin => RegistryReady && (wheelVisual == null || wheelVisual.ActiveSliceCount > 0);

    protected override void AwakeSpecific()
    {
        spinButton?.OnClick.AddListener(Spin);
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked += Close;
    }

    protected override void OnDestroySpecific()
    {
        spinButton?.OnClick.RemoveListener(Spin);
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked -= Close;
        if (collecting) OnRewardCollected -= RewardCollected;
    }

    public override void OnShow()
    {
        base.OnShow();
        SetGif(false);
        slicesOnRegistry = false;
    }

    protected override void Update()
    {
        // slices built before the registry loaded show "NA": they are built again once it has
        if (!slicesOnRegistry && RegistryReady && state == RVModuleState.Idle)
        {
            slicesOnRegistry = true;
            wheelVisual?.Refresh();
        }
        spinButton?.SceneObject.SetActive(state == RVModuleState.Idle);
        if (spinButton != null) spinButton.Interactable = state == RVModuleState.Idle && CanSpin;
    }

    /// <summary>The spin button. Only an idle wheel spins: a second tap mid-spin would grant another reward.</summary>
    public void Spin()
    {
        if (state != RVModuleState.Idle || !CanSpin) return;
        Play();
    }

    public override void Play()
    {
        if (state != RVModuleState.Idle) return;
        rewardsId = Pick(1, false);
        int id = rewardsId.Length > 0 ? rewardsId[0] : RewardPickerData.NoId;
        if (wheelVisual != null && wheelVisual.SlicesOf(id).Count == 0)
        {
            // an inclusion off the table, or nothing drawn: the wheel must stop on what it grants
            int again = RedrawOnSlices();
            Log.Warning($"WheelOfFortune: reward {Id(id)} is on no slice; drawn again by weight among the slices: {Id(again)}");
            rewardsId = [again];
            if (again == RewardPickerData.NoId) return;
        }
        SetState(RVModuleState.Playing);
    }

    private int RedrawOnSlices()
    {
        if (rewardPicker == null || wheelVisual == null) return RewardPickerData.NoId;
        rewardPicker.SetupCandidates(null);
        int id = rewardPicker.PickOne(false);
        return wheelVisual.SlicesOf(id).Count > 0 ? id : RewardPickerData.NoId;
    }

    private static string Id(int id) => id == RewardPickerData.NoId ? "(none)" : id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The spin stopped: grant once. The state stays playing until the bursts have landed.</summary>
    public override void Complete()
    {
        // the wait starts at the grant, so a game killed before the close cannot spin again at once
        StartWheelTimer();
        Subscribe();
        CollectReward(1);
    }

    private void Subscribe()
    {
        if (collecting) return;
        collecting = true;
        OnRewardCollected += RewardCollected;
    }

    public void RewardCollected()
    {
        if (collecting) OnRewardCollected -= RewardCollected;
        collecting = false;
        if (state == RVModuleState.Hidden) return;
        bool coins = receivedContents.Exists(c => ItemManager.Instance?.GetItem(c.id) is Currency);
        if (state == RVModuleState.Complete || !coins)
        {
            StartRoutine(HideWithDelay(CloseDelay));
            return;
        }
        SetState(RVModuleState.Complete);
        DisplayRVButton();
        if (GeneralManager.Instance is { animatedGifsAB: true }) SetGif(true);
    }

    protected override void OnRVCompleted()
    {
        SetGif(false);
        Subscribe();
        CollectReward(rewardMultiplier);
    }

    public override void OnHide()
    {
        base.OnHide();
        if (collecting) OnRewardCollected -= RewardCollected;
        collecting = false;
        SetGif(false);
        OnSpinEnd();
    }

    /// <summary>Closing the wheel, spun or not, starts the wait.</summary>
    public void OnSpinEnd() => StartWheelTimer();

    private void StartWheelTimer()
    {
        if (startWheelTimer != null) startWheelTimer();
        else if (CanvasManager.Instance is { } canvases) canvases.StartWheelTimer();
        else CanvasManager.StoreWheelTime();
    }

    private void SetGif(bool on)
    {
        if (animatedGif == null) return;
        animatedGif.SceneObject.SetActive(on);
        if (on) animatedGif.Play(GifState);
    }

    private void Close() => RVWrapper.Instance?.Hide();
}
