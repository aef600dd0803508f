/*
 * Holds the pages of one shop category and connects them to a page scroller that several
 * categories can share. Initialize builds the pages, lays them out, settles which skin is selected
 * and then makes the dots; Show later takes over the scroller's content, and Hide only switches
 * the objects off. Page turns come back through the scroller's OnPageChanged event, which repaints
 * the dots and passes the page's payment to the view. The lists of pages, payments and dots are
 * all indexed by page number, so they have to stay in the same order.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// The pages of one category, side by side as the page scroller's content while the category is shown, with a
/// dot per page and one selected skin for the whole category (its toggle group).
/// </summary>
public class CategoryVisual : Behaviour
{
    public bool enableSubCategoryDots = true;
    public Sprite? outlineSprite;
    public Sprite? circleSprite;
    public readonly List<Image> subCategoryDotImages = new();
    /// <summary>
    /// Parallel to subCategoryVisuals: entry i is the payment of page i, null included, so that the
    /// indices stay aligned.
    /// </summary>
    public readonly List<Payment?> payments = new();
    public readonly List<SubCategoryVisual> subCategoryVisuals = new();
    public RectTransform? subCategoryDotZone;
    public ScrollRectSwipe? scroller;
    public ToggleGroup? toggleGroup;
    public CategoryData? category;
    public ShopView? view;

    /// <summary>
    /// True while OnPageChanged is attached to the scroller; it keeps a second InitDots call from
    /// subscribing twice.
    /// </summary>
    private bool listening;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public void Initialize(CategoryData data, RectTransform? dotsParent, ScrollRectSwipe? scrollRect)
    {
        category = data;
        scroller = scrollRect;
        // Settled before the pages are built, because each page is handed this category when it is
        // initialized. A group already assigned or present on the object is reused.
        toggleGroup ??= SceneObject.GetComponent<ToggleGroup>() ?? SceneObject.AddComponent<ToggleGroup>();
        var background = (data.colorsData ?? ShopView.BuiltInColors).slotBackgroundColor;
        foreach (var page in data.subCategories)
        {
            // an empty page still takes its place: the shop logic finds pages by the scroller's index
            var visual = SubCategoryVisual.Build(RectTransform, "Page " + page.id.ToString(CultureInfo.InvariantCulture));
            visual.Initialize(page, this, background);
            subCategoryVisuals.Add(visual);
            payments.Add(page.payment);
        }
        if (scroller != null)
        {
            // LayOutPages works on whatever the scroller's Content is, so this category is swapped
            // in for the call and the previous content put back. Otherwise preparing a category
            // would take the scroller away from the one being shown. If there was no content
            // before, this category stays in place.
            var keep = scroller.Content;
            scroller.Content = RectTransform;
            scroller.LayOutPages();
            if (keep != null && keep != RectTransform) scroller.Content = keep;
        }
        UpdateToggleGroup(data);
        InitDots(dotsParent);
    }

    /// <summary>The pages, in the category's order.</summary>
    public IReadOnlyList<SubCategoryVisual> Pages => subCategoryVisuals;

    public void Show()
    {
        SceneObject.SetActive(true);
        subCategoryDotZone?.SceneObject.SetActive(enableSubCategoryDots);
        if (scroller == null) return;
        // The content is set before the layout, since the layout sizes the children of the current
        // content.
        scroller.Content = RectTransform;
        scroller.LayOutPages();
        // With a single page there is nowhere to turn to, so the elastic overshoot is left out.
        scroller.MovementType = subCategoryVisuals.Count <= 1 ? ScrollMovement.Clamped : ScrollMovement.Elastic;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        subCategoryDotZone?.SceneObject.SetActive(false);
    }

    public void ResizeSubCategories(uint line, uint column, CategoryData data)
    {
        foreach (var visual in subCategoryVisuals)
            if (visual.page != null) visual.ResizeContent(line, column, visual.page, scroller);
    }

    public void SelectSkin(Skin? skin)
    {
        // The skin goes to the current page and the other pages get null, so no selection lingers
        // on a page out of view. A null skin clears them all, without the haptic tick.
        var page = CurrentPage();
        foreach (var visual in subCategoryVisuals) visual.SelectSkin(visual == page ? skin : null);
        if (skin != null) Haptics.LightImpact();
    }

    public SubCategoryVisual? CurrentPage()
    {
        int i = scroller?.CurrentPage ?? 0;
        // Without a scroller the first page counts as current. An index outside the pages, as in a
        // category with none, gives null.
        return i >= 0 && i < subCategoryVisuals.Count ? subCategoryVisuals[i] : null;
    }

    public void UpdateCategory(CategoryData data)
    {
        // This may change which skin is in use, so it runs before the pages refresh themselves
        // from the data.
        UpdateToggleGroup(data);
        foreach (var visual in subCategoryVisuals)
            if (visual.page != null) visual.UpdateSubCategory(visual.page);
    }

    /// <summary>
    /// Searches the pages in order and stops at the first one that shows the skin with a toggle.
    /// False means no page does, and nothing was changed.
    /// </summary>
    public bool SelectToggle(Skin skin)
    {
        foreach (var visual in subCategoryVisuals)
            if (visual.GetSkinVisual(skin) is { skinSelection: { } toggle })
            {
                toggle.IsOn = true;
                // already on: the toggle raises nothing, so the skin is selected here
                skin.IsUsed = true;
                return true;
            }
        return false;
    }

    /// <summary>
    /// A locked skin is never the selected one; with none selected and some unlocked, the category's first unlocked
    /// skin is. No selection is allowed only while nothing is unlocked.
    /// </summary>
    public void UpdateToggleGroup(CategoryData data)
    {
        var skins = data.SkinPages.SelectMany(p => p.ShownSkins()).ToList();
        // Locked skins are cleared first, or one still marked as used would pass the check below
        // as the selection. With A locked but used and B unlocked, A is cleared and B then becomes
        // the used one.
        foreach (var s in skins)
            if (s.isUsed && !s.isCollected) s.IsUsed = false;
        var unlocked = skins.Find(s => s.isCollected);
        if (unlocked != null && !skins.Exists(s => s.isUsed)) unlocked.IsUsed = true;
        if (toggleGroup != null) toggleGroup.AllowSwitchOff = unlocked == null;
    }

    public void InitDots(RectTransform? dotsParent)
    {
        if (dotsParent != null)
        {
            subCategoryDotZone = UI.Element(dotsParent, "Dots " + SceneObject.Name).Stretch();
            var row = subCategoryDotZone.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 22;
            row.ChildAlignment = TextAnchor.MiddleCenter;
            row.ChildControlHeight = false;
            // A category that is switched off while being set up keeps its dots hidden until Show.
            subCategoryDotZone.SceneObject.SetActive(enableSubCategoryDots && SceneObject.ActiveSelf);
        }
        // This comes before the single-page return below, because a lone page also needs its
        // payment and title passed on when the scroller reports it.
        if (subCategoryVisuals.Count > 0 && scroller != null && !listening)
        {
            scroller.OnPageChanged += OnPageChanged;
            listening = true;
        }
        if (subCategoryVisuals.Count <= 1 || subCategoryDotZone == null)
        {
            if (scroller != null) scroller.MovementType = ScrollMovement.Clamped;
            return;
        }
        outlineSprite = ShopView.LoadSprite("Sprites/Outline");
        circleSprite = ShopView.LoadSprite("Sprites/Circle");
        if (!enableSubCategoryDots) return;
        for (int i = 0; i < subCategoryVisuals.Count; i++) InstantiateDotsImage(i);
    }

    public Image InstantiateDotsImage(int index)
    {
        var dot = UI.Image(subCategoryDotZone!, UiBuild.Ink.WithAlpha(0.75f), new Vector2(34, 34), 0, "dot " + index.ToString(CultureInfo.InvariantCulture));
        dot.RaycastTarget = false;
        // The first dot starts out filled; OnPageChanged moves the filled sprite from then on.
        dot.Sprite = index == 0 ? circleSprite : outlineSprite;
        dot.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 34;
        subCategoryDotImages.Add(dot);
        return dot;
    }

    public void OnPageChanged(int index)
    {
        // Categories sharing a scroller all hear its event. Those not active must stay silent, or
        // they would replace the shown page's payment with their own.
        if (!SceneObject.ActiveInHierarchy) return;
        // The list is empty for a single page or with dots turned off, and the loop then does
        // nothing.
        for (int i = 0; i < subCategoryDotImages.Count; i++) subCategoryDotImages[i].Sprite = i == index ? circleSprite : outlineSprite;
        // a scroller that does not page sideways passes the index raw: one outside the pages changes nothing
        if (index >= 0 && index < payments.Count)
        {
            view?.DisplayPayment(payments[index]);
            view?.UpdateSubCategoryTitle();
        }
        Haptics.LightImpact();
    }

    protected override void OnDestroy()
    {
        // The scroller can outlive this category, and a handler left attached would keep being
        // called on a destroyed object.
        if (listening && scroller != null) scroller.OnPageChanged -= OnPageChanged;
        listening = false;
    }
}
