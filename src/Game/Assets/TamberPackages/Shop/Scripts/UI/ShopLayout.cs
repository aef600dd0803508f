/*
 * Builds the shop's canvas in code and hands its parts to the view. ShopView.Awake calls Build,
 * which creates the widgets, stores those the view drives at run time in the view's own fields,
 * and returns a layout that keeps the fade group and the tab strip. Once the shop data is known,
 * CreateVisualShop calls BuildTabs; ShowCategory later calls MarkTab to restyle the tabs recorded
 * in TabButtons. ShopPaymentPicker is the price button's picker and adds the translation of the
 * free price.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using static UiBuild;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// The shop screen's widgets against the 1080×1920 reference: top bar (close, heading, coins), tabs, a clear band
/// for the preview with the video bonus in its corner, the title banner, the pages, dots and the payment area. It
/// stays above y 1810, clear of the services' banner.
/// </summary>
public sealed class ShopLayout
{
    public const int SortingOrder = 30;
    /// <summary>
    /// The pages run from y 975 to 1575, between the banner's lower edge at 960 and the dots' upper
    /// edge at 1588, so moving one means checking the others.
    /// </summary>
    public const float PagesTop = 975, PagesHeight = 600, PagesWidth = 1000;
    /// <summary>
    /// Same colour as ShopView.BuiltInColors.backgroundColor; it holds until
    /// UpdateCategoryColorsData paints a category's colours.
    /// </summary>
    public static readonly Color Fallback = Color.Hex("#FFF8EC");

    public CanvasGroup Fade = null!;
    public RectTransform Screen = null!;
    public RectTransform Tabs = null!;
    public Button CloseButton = null!;
    public Label Heading = null!;
    public readonly List<(CategoryData Category, Button Button, Label Label)> TabButtons = new();

    public static ShopLayout Build(ShopView view)
    {
        var l = new ShopLayout();
        var canvas = UI.Canvas("Shop Canvas", SortingOrder);
        view.canvasObject = canvas.SceneObject;
        l.Fade = canvas.SceneObject.AddComponent<CanvasGroup>();
        l.Screen = UI.Element(canvas, "Shop Screen").Stretch();
        // A second group below the fade group: EnableInteractivity switches input here during a
        // purchase without touching the group used for fading.
        view.interactionGroup = l.Screen.SceneObject.AddComponent<CanvasGroup>();
        var s = l.Screen;

        // the lower half is the store's counter; the band above it is left clear for the podium in the world
        view.backgroundImage = Rect(s, "Background", 540, 1380, 1080, 1080, Fallback);
        view.backgroundImage.RaycastTarget = true;
        view.topBarImage = Rect(s, "Top Bar", 540, 80, 1080, 160, Color.Hex("#FF7A4D"));
        view.topBarImage.RaycastTarget = true;
        // view.shop is read at tap time, because CreateVisualShop assigns it after this screen is
        // built.
        l.CloseButton = UiBuild.Button(s, "Close Button", 90, 80, 116, 116, "", Red, () => view.shop?.Hide());
        // Child positions count from the parent's top left corner, so 58 is the middle of the 116
        // wide button.
        var cross = Rect(l.CloseButton, "Cross", 58, 58, 64, 64, Color.White);
        cross.Sprite = ShopView.LoadSprite("Sprites/cross");
        l.Heading = Text(s, "Heading", 440, 80, 440, 110, ExtraTexts.Get("shop_heading"), 76);
        // Subtracting half the width keeps the counter's right edge at x 1050 whatever its width.
        view.coinCounter = CurrencyCounterLook.Build(s, "Coin Counter", 1080 - 30 - CurrencyCounterLook.Width / 2, 80);

        view.categoryBackgroundImage = Rect(s, "Category Background", 540, 225, 1080, 130, Color.Hex("#FFD3A8"));
        view.categoryBackgroundImage.RaycastTarget = true;
        l.Tabs = Box(s, "Tabs", 540, 225, 1040, 110);

        view.preview2D = Rect(s, "Preview 2D", 540, 560, 420, 420, Color.White);
        view.preview2D.PreserveAspect = true;
        // Stays off unless UpdateSkinPreview finds no podium to stand the figure on.
        view.preview2D.Enabled = false;
        view.BuildPreviewAnchor();
        view.rvButton = BuildRVButton(s);

        view.bannerBackgroundImage = Rect(s, "Banner", 540, 905, 720, 110, Color.Hex("#FF5A36"), 55);
        view.header = view.bannerBackgroundImage.RectTransform;
        view.titleText = Text(view.bannerBackgroundImage, "Title", 360, 55, 640, 96, "", 66);

        var pages = ScrollRectSwipe.Create(s, new Vector2(PagesWidth, PagesHeight), 0, "Pages");
        // Unlike the helpers, Place is given y as negative downwards, so the centre is -(975 +
        // 300) = -1275 from the top edge.
        RectTransform.Of(pages.SceneObject).Place(new Vector2(0, 1), new Vector2(PagesWidth, PagesHeight), new Vector2(540, -(PagesTop + PagesHeight / 2)), new Vector2(0.5f, 0.5f));
        view.scrollRect = pages;
        view.subCategoryDotZoneParent = Box(s, "Dots", 540, 1612, 640, 48);

        view.paymentArea = Box(s, "Payment Area", 540, 1728, 560, 150);
        view.paymentPicker = PriceButtonLook.Build<ShopPaymentPicker>(view.paymentArea, "Price Button", 280, 75, 540, 150);
        view.chestRoomArea = Notice(s, "Chest Room Area", "Sprites/key", out var chest);
        view.chestRoomText = chest;
        view.comingSoonArea = Notice(s, "Coming Soon Area", null, out var soon);
        view.comingSoonText = soon;
        // The three areas share one centre at y 1728, so all start hidden and DisplayPayment turns
        // on the one that matches the payment type.
        foreach (var area in new[] { view.paymentArea, view.chestRoomArea, view.comingSoonArea }) area.SceneObject.SetActive(false);
        return l;
    }

    /// <summary>A dark pill in the payment place with an optional picture and a line of text.</summary>
    private static RectTransform Notice(RectTransform s, string name, string? sprite, out Label text)
    {
        var area = Box(s, name, 540, 1728, 860, 130);
        Rect(area, name + " Card", 430, 65, 860, 130, Ink.WithAlpha(0.82f), 65);
        float left = 40;
        if (sprite != null)
        {
            var icon = Rect(area, name + " Icon", 90, 65, 90, 90, Color.White);
            icon.Sprite = ShopView.LoadSprite(sprite);
            icon.PreserveAspect = true;
            left = 150;
        }
        // The text takes what is left before a right margin of 40: with an icon 860 - 150 - 40 =
        // 670, centred at 485; without one 780, centred at 430.
        float width = 860 - left - 40;
        text = Text(area, name + " Text", left + width / 2, 65, width, 110, "", 54, Gold);
        return area;
    }

    private static RVButton BuildRVButton(RectTransform s)
    {
        var b = UiBuild.Button(s, "RV Button", 895, 770, 290, 120, "", Purple, () => { }, 52);
        b.NormalColor = Color.White;
        b.DisabledColor = new Color(0.62f, 0.62f, 0.66f, 0.9f);
        var video = Rect(b, "Video", 62, 60, 74, 74, Color.White);
        video.Sprite = ShopView.LoadSprite("Sprites/video");
        video.PreserveAspect = true;
        var label = LabelOf(b);
        // Moves the button's own label off centre: it now spans x 108 to 228, between the video
        // picture, which ends at 99, and the currency picture centred at 254.
        label.RectTransform.Place(new Vector2(0, 1), new Vector2(120, 90), new Vector2(168, -60), new Vector2(0.5f, 0.5f));
        label.SetOutline(Ink, 3);
        var coin = Rect(b, "Currency", 254, 60, 56, 56, Color.White);
        coin.PreserveAspect = true;
        var rv = b.SceneObject.AddComponent<RVButton>();
        rv.buttonPicker = b;
        rv.value = label;
        rv.icon = coin;
        // The class name becomes a run-time string here, so renaming ShopView changes the value.
        rv.rvtype = nameof(ShopView);
        return rv;
    }

    /// <summary>One tab per category, sharing the strip.</summary>
    public void BuildTabs(ShopData data)
    {
        int n = data.categories.Count;
        if (n == 0) return;
        // Widths and gaps add up to the strip's 1040. Four tabs give (1040 - 60) / 4 = 245 each,
        // with centres at 122.5, 387.5, 652.5 and 917.5.
        float gap = 20, w = (1040 - gap * (n - 1)) / n;
        for (int i = 0; i < n; i++)
        {
            var category = data.categories[i];
            // The click action is empty because ShopButton.Start adds the listener that opens the
            // category.
            var b = UiBuild.Button(Tabs, "Tab " + category.Name, w / 2 + i * (w + gap), 55, w, 96, category.title, Color.White, () => { }, 54);
            b.NormalColor = Color.White;
            var tab = b.SceneObject.AddComponent<ShopButton>();
            tab.category = category;
            tab.button = b;
            tab.label = LabelOf(b);
            tab.label.Text = ExtraTexts.Translate(category.title);
            tab.label.SetOutline(Ink, 3);
            if (b.GetComponent<Image>() is { } img) ShopView.Instance?.categoryButtonImages.Add(img);
            // Entries are appended, so a second call would double the tabs; the built flag in
            // CreateVisualShop prevents that.
            TabButtons.Add((category, b, tab.label));
        }
    }

    /// <summary>The shown category's tab stands out; the others recede.</summary>
    public void MarkTab(CategoryData shown)
    {
        foreach (var (category, button, label) in TabButtons)
        {
            bool on = category == shown;
            // Changes the alpha alone and keeps the category's colour. UpdateCategoryColorsData
            // overwrites the whole colour, so it has to run before this, as it does in
            // ShowCategory.
            if (button.GetComponent<Image>() is { } img) img.Color = img.Color.WithAlpha(on ? 1f : 0.4f);
            label.Color = on ? Color.White : Color.White.WithAlpha(0.85f);
            button.Transform.LocalScale = on ? Vector3.One : new Vector3(0.94f, 0.94f, 1);
        }
    }
}

/// <summary>The shop's price: "FREE" in the player's language.</summary>
public class ShopPaymentPicker : PaymentPicker
{
    public override void DisplayPayment(PaymentCurrency? payment)
    {
        // The base call comes first because the check below reads the text it leaves; a text other
        // than FreeText stays as it is.
        base.DisplayPayment(payment);
        if (paymentValue != null && paymentValue.Text == FreeText) paymentValue.Text = ExtraTexts.Translate(FreeText);
    }
}
