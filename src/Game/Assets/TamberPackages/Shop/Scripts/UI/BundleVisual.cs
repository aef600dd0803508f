/*
 * Shows one bundle of a shop page as a card made of a picture, a name, a row of content chips and
 * a sold-out ribbon. Build creates the objects once and stores the parts that change in the
 * fields; Display then writes a page's data into those parts and can be called again whenever the
 * stock changes. A freshly built card holds no bundle data, so Display has to follow Build before
 * there is anything to read on it. The chips are a fixed pool: Display switches them on or off and
 * spaces them out, and creates none.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// What a bundles page shows above its price button: a card (not a tap target) with the bundle's picture, name
/// and contents, marked sold out once none is left.
/// </summary>
public class BundleVisual : Behaviour
{
    public const int MaxContents = 3;

    public Image? image;
    public Label? title;
    /// <summary>
    /// One entry per chip, where entry i shows item i. Display's last loop indexes this list by
    /// item, so it needs a chip for each item taken, up to MaxContents, which is the number Build
    /// adds.
    /// </summary>
    public readonly List<(Image Icon, Label Amount, RectTransform Chip)> contents = new();
    public RectTransform? soldOut;
    public Bundle? bundle;

    public void Display(SubCategoryBundleData page)
    {
        // The first bundle still in stock wins. When all are gone the page's first bundle is shown
        // instead, so the card has something to mark as sold out; a page without bundles gives
        // null and an empty card.
        bundle = page.BundlesLeft().FirstOrDefault() ?? page.bundles.FirstOrDefault();
        // The pattern is false for a null bundle too, which is why the ribbon below also checks
        // for null: an empty page is not a sold-out one.
        bool left = bundle is { AmountAvailable: > 0 };
        soldOut?.SceneObject.SetActive(bundle != null && !left);
        if (title != null) title.Text = bundle != null ? ExtraTexts.Translate(bundle.packName) : "";
        if (image != null)
        {
            image.Sprite = bundle?.image;
            image.Color = bundle?.color ?? Color.White;
            image.Enabled = bundle?.image != null;
        }
        var registry = ItemManager.Instance;
        // Entries without a positive amount are dropped before the cut, so they use up no chip:
        // amounts 0, 5, 2, 1 show 5, 2 and 1.
        var items = bundle?.contents.Where(c => c.amount > 0).Take(MaxContents).ToList() ?? [];
        for (int i = 0; i < contents.Count; i++)
        {
            var (icon, amount, chip) = contents[i];
            bool shown = i < items.Count;
            chip.SceneObject.SetActive(shown);
            // A hidden chip keeps its old icon and text; both are rewritten before it is shown
            // again.
            if (!shown) continue;
            var item = registry?.GetItem(items[i].id);
            // An item the registry does not know leaves the icon without a sprite, but its amount
            // is still written.
            icon.Sprite = item?.icon;
            icon.Color = item?.color ?? Color.White;
            amount.Text = "x" + items[i].amount.ToString(CultureInfo.InvariantCulture);
        }
        // the chips stand centred as a row, however many there are
        float width = 220, gap = 30, total = items.Count * width + Math.Max(0, items.Count - 1) * gap;
        // Two items give a total of 470 and centres at -125 and 125; three give 720 and -250, 0,
        // 250; one stands at 0. This relies on the centred anchor and pivot set in Build, and the
        // height is left as it was.
        for (int i = 0; i < items.Count; i++)
            contents[i].Chip.AnchoredPosition = new Vector2(-total / 2 + width / 2 + i * (width + gap), contents[i].Chip.AnchoredPosition.Y);
    }

    /// <summary>The built-in card, filling the page.</summary>
    public static BundleVisual Build(RectTransform page, string name)
    {
        var card = UI.Image(page, UiBuild.Card, Vector2.One * 100, 44, name);
        card.RectTransform.Stretch(40, 30, 40, 30);
        card.RaycastTarget = false;
        var visual = card.SceneObject.AddComponent<BundleVisual>();
        var picture = UI.Image(card, Color.White, new Vector2(260, 260), 0, "Image");
        picture.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -170), new Vector2(0.5f, 0.5f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        visual.image = picture;
        var title = UI.Label(card, "", 64, UiBuild.Ink, TextAnchor.MiddleCenter, "Name");
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -350), new Vector2(0.5f, 0.5f));
        title.Style = FontStyle.Bold;
        title.AutoSize = true;
        title.MaxSize = 64;
        title.MinSize = 20;
        visual.title = title;
        for (int i = 0; i < MaxContents; i++)
        {
            var chip = UI.Image(card, UiBuild.Ink.WithAlpha(0.08f), new Vector2(220, 100), 50, "Content " + i.ToString(CultureInfo.InvariantCulture));
            // The chips all start on the same spot; Display spreads them once the number of items
            // is known.
            chip.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 100), new Vector2(0, -470), new Vector2(0.5f, 0.5f));
            chip.RaycastTarget = false;
            var icon = UI.Image(chip, Color.White, new Vector2(80, 80), 0, "Icon");
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(55, 0), new Vector2(0.5f, 0.5f));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var amount = UI.Label(chip, "", 52, UiBuild.Ink, TextAnchor.MiddleLeft, "Amount");
            // Within the 220 wide chip the icon spans 15 to 95 and the amount 105 to 215, so
            // changing one width means moving the other.
            amount.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 90), new Vector2(160, 0), new Vector2(0.5f, 0.5f));
            amount.Style = FontStyle.Bold;
            amount.AutoSize = true;
            amount.MaxSize = 52;
            amount.MinSize = 20;
            visual.contents.Add((icon, amount, chip.RectTransform));
        }
        var ribbon = UI.Image(card, UiBuild.Red, new Vector2(360, 80), 40, "Sold Out");
        // Same anchor and offset as the picture, so the ribbon lies across its middle.
        ribbon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 80), new Vector2(0, -170), new Vector2(0.5f, 0.5f));
        ribbon.RaycastTarget = false;
        var note = UI.Label(ribbon, ExtraTexts.Get("shop_sold_out"), 46, Color.White, TextAnchor.MiddleCenter, "Note");
        note.RectTransform.Stretch(16, 0, 16, 0);
        note.Style = FontStyle.Bold;
        note.AutoSize = true;
        note.MaxSize = 46;
        note.MinSize = 20;
        visual.soldOut = ribbon.RectTransform;
        ribbon.SceneObject.SetActive(false);
        return visual;
    }
}
