using Engine;
using TamberPackages.Tech.Items;

/// <summary>
/// Ties the skin items to the runner looks: a skin's <see cref="Skin.index"/> is its look in the
/// <see cref="SkinCatalog"/>, and its preview is that look's figure.
/// </summary>
public static class SkinLooks
{
    /// <summary>The look a skin dresses the runner in (an index that names no look wraps round, as the menu's does).</summary>
    public static SkinDefinition LookOf(Skin skin) => SkinCatalog.Current.GetSkin(skin.index);

    /// <summary>Builds the skin's 3D preview, the runner figure in its look, under <paramref name="parent"/>.</summary>
    public static RunnerParts BuildPreview(Skin skin, Transform? parent = null)
    {
        var root = new SceneObject("Preview " + skin.itemName);
        if (parent != null) root.Transform.SetParent(parent, false);
        return RunnerModel.Build(root, LookOf(skin));
    }

    /// <summary>
    /// Reports, once per world, every skin whose index names no look: the catalogue would quietly wrap it round to
    /// some other runner's look.
    /// </summary>
    public static void CheckIndexes(World world) => world.GetOrCreateService(w =>
    {
        int looks = SkinCatalog.Of(w).SkinCount;
        foreach (var skin in DataAssets.Of(w).GetAll<Skin>())
            if (skin.index < 0 || skin.index >= looks)
                w.Log.Write(LogLevel.Warning, $"Skin {skin.id} ('{skin.AssetPath}'): index {skin.index} names no runner look (there are {looks}); it shows look {SkinCatalog.Of(w).GetSkin(skin.index).Id}");
        return new IndexesChecked();
    });

    private sealed class IndexesChecked;
}
