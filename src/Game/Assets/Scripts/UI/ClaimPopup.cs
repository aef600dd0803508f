/*
 * Assembles the claim popup's hierarchy in code and hands its parts to an ItemClaimer on the root,
 * which is what the caller gets back. CyclePopupLooks builds one of these for its skin day. The
 * portrait starts without a sprite and the name empty, so both must be filled through the claimer
 * before showing.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

/// <summary>
/// The look of the claim popup (<see cref="ItemClaimer"/>): a dimmed screen, a card with the item's portrait in a
/// glowing frame, its name, and the claim button; the card pops in on unscaled time.
/// </summary>
public static class ClaimPopup
{
    public const float CardWidth = 820, CardHeight = 1080;

    public static ItemClaimer Build(Component parent, string title = "")
    {
        var root = UiBuild.Panel(parent, "Claim Popup", UiBuild.Dim);
        var claimer = root.AddComponent<ItemClaimer>();
        var card = UiBuild.Box(root.GetComponent<RectTransform>()!, "Claim Card", Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2, CardWidth, CardHeight);
        UiBuild.Rect(card, "Card Back", CardWidth / 2, CardHeight / 2, CardWidth, CardHeight, UiBuild.Card, 56).RaycastTarget = true;
        UiBuild.Rect(card, "Card Band", CardWidth / 2, 110, CardWidth, 220, UiBuild.Purple, 56);
        // An empty title, the default, falls back to the localised text 35.
        UiBuild.Text(card, "Claim Title", CardWidth / 2, 110, CardWidth - 80, 140, title.Length > 0 ? title : Texts.Get(35, "NEW SKIN"), 88);
        // Glow, frame and portrait share one centre and shrink from 520 to 440 to 400, leaving
        // rims of 40 and 20.
        UiBuild.Rect(card, "Portrait Glow", CardWidth / 2, 480, 520, 520, UiBuild.Gold.WithAlpha(0.35f), 260);
        UiBuild.Rect(card, "Portrait Frame", CardWidth / 2, 480, 440, 440, Color.White, 60);
        var icon = UiBuild.Rect(card, "Portrait", CardWidth / 2, 480, 400, 400, Color.White);
        icon.PreserveAspect = true;
        var name = UiBuild.Text(card, "Item Name", CardWidth / 2, 780, CardWidth - 100, 100, "", 64, UiBuild.Ink, FontStyle.Bold);
        var claim = UiBuild.Button(card, "Claim Button", CardWidth / 2, 950, 520, 150, Texts.Get(30, "CLAIM"), UiBuild.Green, () => { });
        claimer.icon = icon;
        claimer.itemName = name;
        claimer.visuals = root;
        claimer.claimButton = claim;
        claimer.animations.Add(UiClips.Attach(card.SceneObject, UiClips.Panel));
        // Hidden only after the wiring; whoever shows the popup must activate the root.
        root.SetActive(false);
        return claimer;
    }
}
