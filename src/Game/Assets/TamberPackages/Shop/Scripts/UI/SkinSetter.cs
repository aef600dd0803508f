/*
 * Keeps one preview model under parent in step with the category's entry in the shop's
 * currentlyUsedSkins, rebuilding it at Start and on each OnSkinSelected.
 */
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>Shows a category's selected skin as a model elsewhere (beside a menu), following every selection.</summary>
public class SkinSetter : Behaviour
{
    public CategoryData? category;
    public Transform? parent;

    private SkinManager? skinManager;
    private SceneObject? model;

    public SceneObject? Model => model;

    protected override void Start()
    {
        skinManager = SkinManager.Instance;
        if (skinManager != null) skinManager.OnSkinSelected += OnSkinSelected;
        UpdateModel();
    }

    private void OnSkinSelected(Skin _) => UpdateModel();

    public void UpdateModel()
    {
        // The old model goes before the early returns, so a missing category, parent or used skin
        // leaves nothing shown.
        if (model != null) Destroy(model);
        model = null;
        if (category == null || parent == null) return;
        if (Shop.Instance?.currentlyUsedSkins.GetValueOrDefault(category) is not { } skin) return;
        model = ShopView.PreviewRoot(SkinLooks.BuildPreview(skin, parent));
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the manager remembered in Start, which is the one holding the handler.
        if (skinManager != null) skinManager.OnSkinSelected -= OnSkinSelected;
        skinManager = null;
    }
}
