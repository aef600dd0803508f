/*
 * Draws one day of a login reward row from its day number, its reward and the current login day.
 * DailyItem.UpdateValues turns these into two flags, collectible and collected, then hands the
 * label to DayVisual and the prize with its flags to RewardContentVisual. There the content is
 * filled in before the collect state, because the second step changes the alpha of colours that
 * the first has just set. SetAsCollected repeats only that second step, so it relies on an earlier
 * UpdateValues for the picture and amount.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.DailyReward;

/// <summary>One day's tile of the popup: its day label and its prize.</summary>
public class DailyItem : Behaviour
{
    /// <summary>A skin day's tile is taller, to give the runner room.</summary>
    public const float SkinDayHeight = 200f;

    public DayVisual? dayVisual;
    public RewardContentVisual? rewardContentVisual;
    public RectTransform? rectTransform;

    public int Day { get; private set; }

    public void UpdateValues(int dayNumber, DailyReward? dailyReward, int currentLoginDay)
    {
        Day = dayNumber;
        bool today = dayNumber == currentLoginDay;
        dayVisual?.UpdateVisual(Texts.Get(25, "DAY"), dayNumber, today);
        bool collected = dailyReward?.hasBeenCollected ?? false;
        // With login day 3, day 2 counts as collected whatever its own flag says, day 3 is
        // collectible until hasBeenCollected is true, and day 4 is neither.
        rewardContentVisual?.UpdateVisual(today && !collected, (today && collected) || dayNumber < currentLoginDay, dailyReward);
        var rt = rectTransform ?? SceneObject.GetComponent<RectTransform>();
        // ShowsSkin is set by the UpdateVisual call above, so this test must stay after it. The
        // tile grows only when both the reward's flag and the item found by id say skin.
        if (rt != null && dailyReward is { isSkinReward: true } && rewardContentVisual?.ShowsSkin == true)
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, SkinDayHeight);
    }

    public void SetAsCollected() => rewardContentVisual?.UpdateCollectState(false, true);
}

/// <summary>The day label and number of a tile; today's background takes the activated colour.</summary>
public class DayVisual : Behaviour
{
    public Label? text;
    public Label? number;
    public Image? background;
    public Color activatedColor = Color.Hex("#FFD166");
    public Color normalColor = Color.Hex("#FFF8EC");

    public bool IsToday { get; private set; }

    public void UpdateVisual(int dayNumber, bool today) => UpdateVisual("Day", dayNumber, today);
    public void UpdateVisual(string dayNumber, bool today) => UpdateVisual("Day", dayNumber, today);
    public void UpdateVisual(string label, int dayNumber, bool today) => UpdateVisual(label, dayNumber.ToString(CultureInfo.InvariantCulture), today);

    public void UpdateVisual(string label, string dayNumber, bool today)
    {
        IsToday = today;
        if (background != null) background.Color = today ? activatedColor : normalColor;
        if (text != null) text.Text = label;
        if (number != null) number.Text = dayNumber;
    }
}

/// <summary>A tile's prize: coins with their amount, or a skin; a tick once collected.</summary>
public class RewardContentVisual : Behaviour
{
    public SceneObject? background;
    public SceneObject? backgroundCollect;
    public SceneObject? currencyContainer;
    public SceneObject? skinContainer;
    public Label? currencyAmount;
    public Image? currencyImage;
    public Image? skinImage;
    public Image? tickImage;
    public float alphaOpacityCollectedImage = 0.45f;

    public bool ShowsSkin { get; private set; }
    /// <summary>
    /// A missing tick image fails the pattern and reads as false.
    /// </summary>
    public bool ShowsTick => tickImage is { SceneObject.ActiveSelf: true };

    public void UpdateVisual(bool collectible, bool collected, DailyReward? dailyReward)
    {
        UpdateContent(dailyReward);
        UpdateCollectState(collectible, collected);
    }

    public void UpdateContent(DailyReward? dailyReward)
    {
        var reward = dailyReward?.reward;
        // Without a reward or contents, the pictures, amount and ShowsSkin keep their earlier
        // values.
        if (reward == null || reward.contents.Count == 0) return;
        var content = reward.contents[0];
        var item = ItemManager.Instance?.GetItem(content.id);
        // An id that finds no item gives null, which is not a Skin, so the tile falls back to the
        // currency container and still shows the amount.
        ShowsSkin = item is Skin;
        skinContainer?.SetActive(ShowsSkin);
        currencyContainer?.SetActive(!ShowsSkin);
        if (!ShowsSkin && currencyAmount != null) currencyAmount.Text = "+ " + content.amount.ToString(CultureInfo.InvariantCulture);
        var image = ShowsSkin ? skinImage : currencyImage;
        if (image != null && item != null)
        {
            image.Sprite = item.icon;
            image.Color = item.color;
            image.PreserveAspect = true;
            // an item with no picture shows as a disc in its colour
            image.CornerRadius = item.icon == null ? image.RectTransform.SizeDelta.Y / 2f : 0f;
        }
    }

    public void UpdateCollectState(bool collectible, bool collected)
    {
        // Both backgrounds are required: with either missing, the tick, amount and fading are left
        // untouched too.
        if (background == null || backgroundCollect == null) return;
        background.SetActive(!collectible);
        backgroundCollect.SetActive(collectible);
        // a collected coin day keeps its coin, faded under the tick, so the row still reads as a week of gifts
        currencyAmount?.SceneObject.SetActive(!collected);
        tickImage?.SceneObject.SetActive(collected);
        // The uncollected case writes full alpha instead of skipping the step, so a tile that was
        // faded earlier turns opaque again when it is updated for another state.
        float alpha = collected ? alphaOpacityCollectedImage : 1f;
        if (skinImage != null) skinImage.Color = skinImage.Color.WithAlpha(alpha);
        if (currencyImage != null) currencyImage.Color = currencyImage.Color.WithAlpha(alpha);
    }
}
