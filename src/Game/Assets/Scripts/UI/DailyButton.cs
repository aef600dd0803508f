/*
 * Holds one day's reward and switches the tile between claimed, ready and unclaimed looks.
 * DailyPanelManager drives it: it marks the tiles when it begins and after each claim, reads the
 * reward to pay, and refreshes the texts when the language changes. The claimed state is not
 * stored separately but read from the tick.
 */
using System.Globalization;
using Engine;

/// <summary>One day's tile of the daily gift: its day, its reward (coins, or a skin on the last day) and its tick.</summary>
public sealed class DailyButton : Behaviour
{
    public int dayId = 1;
    public int rewardAmount;
    public bool isSkin;
    public Label? dayText, rewardText;
    public SceneObject? tickImage;
    /// <summary>The glow round the tile whose reward is next.</summary>
    public SceneObject? readyHighlight;
    public Image? panelImage;
    public Color claimedColor = new(0, 0, 1, 1);

    public void RefreshTexts()
    {
        if (dayText != null) dayText.Text = Texts.Get(25, "DAY") + " " + dayId.ToString(CultureInfo.InvariantCulture);
        if (rewardText != null) rewardText.Text = isSkin ? ExtraTexts.Get("gift_skin") : "+ " + rewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    public void MarkAsClaimed()
    {
        rewardText?.SceneObject.SetActive(false);
        tickImage?.SetActive(true);
        readyHighlight?.SetActive(false);
        if (panelImage != null) panelImage.Color = claimedColor;
    }

    /// <summary>
    /// Leaves the tick and reward text alone, so the tile must already be unclaimed.
    /// </summary>
    public void MarkAsReadyToClaim()
    {
        readyHighlight?.SetActive(true);
        if (panelImage != null) panelImage.Color = claimedColor;
    }

    public void MarkAsUnclaimed()
    {
        rewardText?.SceneObject.SetActive(true);
        tickImage?.SetActive(false);
        readyHighlight?.SetActive(false);
        if (panelImage != null) panelImage.Color = Color.White;
    }

    /// <summary>
    /// Reads the tick's own flag, so a closed panel does not matter; without a tick image this is
    /// false.
    /// </summary>
    public bool IsClaimed => tickImage is { ActiveSelf: true };

    public int GetRewardAmount() => rewardAmount;

    public void SetRewardAmount(int reward)
    {
        // Turns a skin day into a coin day, as when no skins are left to unlock.
        isSkin = false;
        rewardAmount = reward;
        RefreshTexts();
    }
}
