using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// The "claim" popup: shows the item received (its icon in its colour) with a heavy buzz, comes to the front with
/// its eased entrance, and waits for its claim button; a press hides it and raises <see cref="OnClicked"/>, where
/// the caller starts the burst and credits the reward.
/// </summary>
public class ItemClaimer : Behaviour
{
    public const string EntranceState = "Open";

    public Image? icon;
    /// <summary>Shows the item's name, when set.</summary>
    public Label? itemName;
    /// <summary>What is shown and hidden: the popup's visuals.</summary>
    public SceneObject? visuals;
    public Button? claimButton;
    /// <summary>Entrance animations played from their start (scale clips on unscaled time).</summary>
    public List<Animator> animations = new();
    public string entranceState = EntranceState;

    public event Action? OnClicked;

    private bool listening;

    /// <summary>The item shown last.</summary>
    public Item? Shown { get; private set; }

    /// <summary>True while the popup is shown and waits for its button.</summary>
    public bool IsShowing => listening;

    public void ShowItem(Item? item)
    {
        if (item == null)
        {
            Log.Error("ItemClaimer: asked to show no item; the popup stays closed");
            return;
        }
        Shown = item;
        if (icon != null)
        {
            icon.Sprite = item.icon;
            icon.Color = item.color;
            icon.PreserveAspect = true;
            // no icon: a disc in the item's colour rather than an empty frame
            icon.CornerRadius = item.icon == null ? icon.RectTransform.SizeDelta.Y / 2f : 0f;
        }
        if (itemName != null) itemName.Text = item.itemName;
        Haptics.HeavyImpact();
        Transform.SetAsLastSibling();
        (visuals ?? SceneObject).SetActive(true);
        foreach (var a in animations) a.Play(entranceState, -1, 0f);
        if (claimButton != null && !listening) claimButton.OnClick.AddListener(ClaimPressed);
        listening = true;
    }

    /// <summary>The claim button: stops listening, hides the popup and raises <see cref="OnClicked"/>.</summary>
    public void ClaimPressed()
    {
        if (!listening) return;
        listening = false;
        claimButton?.OnClick.RemoveListener(ClaimPressed);
        (visuals ?? SceneObject).SetActive(false);
        OnClicked?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (listening) claimButton?.OnClick.RemoveListener(ClaimPressed);
    }
}
