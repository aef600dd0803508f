/*
 * Builds and refreshes the contents of one shop page according to the type of its data. Build
 * creates the panel and grid, Initialize fills them with one SkinVisual per shown skin or with a
 * bundle card, and UpdateSubCategory later refreshes what Initialize made. ResizeContent hands the
 * line and column counts to the grid sizer, and ResizeComponent repeats the sizing with the values
 * already stored.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// One page of a category: a grid of skin cells sized to fit the page scroller, or, for bundles, the bundle's
/// card. Cells are matched to skins by id, so a skin switched off remotely hides its own cell and no other.
/// </summary>
public class SubCategoryVisual : Behaviour
{
    public DynamicGridLayoutGroupCanvas? gridSizer;
    public RectTransform? content;
    public readonly List<SkinVisual> skinVisuals = new();
    public Image? line;
    public BundleVisual? bundleVisual;
    public Shop? shop;
    public SubCategoryData? page;

    /// <summary>
    /// Meant to run once per page: cells are appended to skinVisuals without clearing it, so a
    /// second call would add a second set.
    /// </summary>
    public void Initialize(SubCategoryData data, CategoryVisual container, Color background)
    {
        shop ??= Shop.Instance;
        page = data;
        var group = container.toggleGroup;
        data.LoadPayment();
        if (line != null) line.Color = background;
        if (data is SubCategorySkinData skins)
        {
            foreach (var skin in skins.ShownSkins())
            {
                var cell = SkinVisual.Build(content!, "Skin " + skin.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Assigned before Initialize, whose fallback to Shop.Instance applies only while
                // the cell has no shop.
                cell.shop = shop;
                cell.Initialize(skin, group);
                skinVisuals.Add(cell);
            }
        }
        else if (data is SubCategoryBundleData bundles)
        {
            content?.SceneObject.SetActive(false);
            bundleVisual = BundleVisual.Build(RectTransform.Of(SceneObject), "Bundle Card");
            bundleVisual.Display(bundles);
        }
    }

    /// <summary>The page fills the scroller; its grid takes the page's lines and columns, the shop's where unset.</summary>
    public void ResizeContent(uint shopLine, uint shopColumn, SubCategoryData data, ScrollRectSwipe? scroller)
    {
        if (gridSizer == null) return;
        gridSizer.line = data.line != 0 ? data.line : shopLine;
        gridSizer.column = data.column != 0 ? data.column : shopColumn;
        gridSizer.containerRectTransform = scroller != null ? scroller.RectTransform : RectTransform.Of(SceneObject);
        gridSizer.Resize();
    }

    public void ResizeComponent() => gridSizer?.Resize();

    public void UpdateSubCategory(SubCategoryData data)
    {
        page = data;
        if (data is SubCategorySkinData skins)
        {
            var shown = skins.ShownSkins();
            // Find gives null for a skin no longer shown, which hides its cell. Cells are not
            // created here, so a skin that was not shown at Initialize stays without one.
            foreach (var cell in skinVisuals) cell.UpdateSkinVisual(shown.Find(s => s.id == cell.id));
            bool soon = data.payment is PaymentComingSoon;
            // Must follow the refresh above, because DisplaySkin makes each collected skin's cell
            // interactable again.
            if (soon) foreach (var cell in skinVisuals) cell.EnableInteractivity(false);
        }
        else if (data is SubCategoryBundleData bundles) bundleVisual?.Display(bundles);
    }

    /// <summary>
    /// Highlights the cell with the skin's id and clears the others; null clears them all.
    /// </summary>
    public void SelectSkin(Skin? skin)
    {
        foreach (var cell in skinVisuals) cell.SetHighlight(skin != null && cell.id == skin.id);
    }

    public SkinVisual? GetSkinVisual(Skin skin) => skinVisuals.Find(c => c.id == skin.id);

    /// <summary>The built-in page: a rounded panel behind a centred grid.</summary>
    public static SubCategoryVisual Build(RectTransform parent, string name)
    {
        var root = UI.Element(parent, name);
        var panel = UI.Image(root, Color.White, Vector2.One * 100, 44, "Line");
        panel.RectTransform.Stretch(8, 0, 8, 0);
        panel.RaycastTarget = false;
        var grid = UI.Element(root, "Content").Stretch(8, 0, 8, 0);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.Spacing = new Vector2(30, 30);
        layout.Padding = new RectOffset(34, 34, 34, 34);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var sizer = grid.SceneObject.AddComponent<DynamicGridLayoutGroupCanvas>();
        sizer.grid = layout;
        var visual = root.SceneObject.AddComponent<SubCategoryVisual>();
        visual.gridSizer = sizer;
        // Initialize creates the cells under this transform without a null check, so a page built
        // another way must set it first.
        visual.content = grid;
        visual.line = panel;
        return visual;
    }
}
