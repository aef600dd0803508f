using Engine;

namespace TamberPackages.Tech.RVModules;

/// <summary>
/// The smallest whole module, for trying the wrapper and the grants: a box that opens for a reward drawn from its
/// table, then the offer that multiplies it. "No, thanks" closes it; a watched video grants the rest and closes it
/// once the coins have landed; a video closed early closes it after <see cref="RVModule.onHideDelay"/>.
/// </summary>
public class TestModule : RVModule
{
    public const int TableId = 900;

    /// <summary>Opens the box.</summary>
    public Button? openButton;
    /// <summary>Says what the box gave.</summary>
    public Label? rewardText;

    private bool closeWhenCollected;

    public override Button? MainActionButton => state == RVModuleState.Idle ? openButton : null;

    protected override void AwakeSpecific()
    {
        openButton?.OnClick.AddListener(OpenBox);
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked += Close;
        OnRewardCollected += Collected;
    }

    protected override void OnDestroySpecific()
    {
        openButton?.OnClick.RemoveListener(OpenBox);
        if (buttonGroupController != null) buttonGroupController.DefaultButtonClicked -= Close;
        OnRewardCollected -= Collected;
    }

    public override void OnShow()
    {
        base.OnShow();
        closeWhenCollected = false;
        if (rewardText != null) rewardText.Text = "?";
        openButton?.SceneObject.SetActive(true);
    }

    // the box opens once the registry can name what it gives
    protected override void Update()
    {
        if (openButton != null) openButton.Interactable = state == RVModuleState.Idle && RegistryReady;
    }

    /// <summary>The main action: draw, grant once, and offer the video.</summary>
    public void OpenBox()
    {
        if (state != RVModuleState.Idle || !RegistryReady) return;
        Play();
        openButton?.SceneObject.SetActive(false);
        CollectReward(1);
        if (rewardText != null) rewardText.Text = pack != null ? pack.packName : "-";
        Complete();
        DisplayRVButton();
    }

    protected override void OnRVCompleted()
    {
        closeWhenCollected = true;
        CollectReward(rewardMultiplier);
    }

    private void Collected()
    {
        if (closeWhenCollected && state != RVModuleState.Hidden) StartRoutine(HideWithDelay(onHideDelay));
        closeWhenCollected = false;
    }

    private void Close() => RVWrapper.Instance?.Hide();
}
