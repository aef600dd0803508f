using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// A reward whose content is a still-locked skin of the chosen shop pages, and the fallback reward once they are
/// all unlocked. It refreshes itself whenever its skin gets unlocked, by any means.
/// </summary>
public class RewardSubcategories : Reward
{
    public List<int> subCategoriesSkin = new();
    public int fallbackRewardId = int.MinValue;
    [JsonIgnore] public Shop? shop;
    [JsonIgnore] public ItemManager? itemManager;
    // the one skin whose unlock is watched: never two subscriptions
    [JsonIgnore] private Skin? watched;

    public override void OnInitialized() => UpdateContent();

    public void OnSkinCollected(Skin skin)
    {
        Unwatch();
        UpdateContent();
    }

    public void UpdateContent()
    {
        itemManager = ItemManager.Instance ?? itemManager;
        var live = Shop.Instance;
        if (live != shop)
        {
            // a later scene's shop: the old one is gone or going
            shop?.onInitializeSuccess.RemoveListener(UpdateContent);
            shop = live;
        }
        if (shop == null) return;
        if (!shop.IsInitialized)
        {
            shop.onInitializeSuccess.RemoveListener(UpdateContent);
            shop.onInitializeSuccess.AddListener(UpdateContent);
            return;
        }
        shop.onInitializeSuccess.RemoveListener(UpdateContent);
        if (contents.Count > 0 && itemManager?.GetItem(contents[0].id) is Skin { isCollected: false } current)
        {
            Watch(current);
            return;
        }
        Unwatch();
        contents = new List<PackContent>();
        foreach (var page in DataAssets.Current.GetAll<SubCategorySkinData>())
        {
            if (!subCategoriesSkin.Contains(page.id)) continue;
            if (shop.GetSkin(page) is not { } skin) continue;
            Watch(skin);
            image = skin.icon;
            color = skin.color;
            packName = skin.itemName;
            contents.Add(new PackContent(skin.id, 1));
            return;
        }
        if (itemManager?.GetPack(fallbackRewardId) is { } fallback && fallback != this)
        {
            image = fallback.image;
            color = fallback.color;
            packName = fallback.packName;
            // the fallback's own list stays its own: a change here must never reach it
            contents = fallback.contents.ConvertAll(c => new PackContent(c));
            return;
        }
        Log.Warning($"RewardSubcategories '{packName}' ({id.ToString(CultureInfo.InvariantCulture)}): every skin of its pages is unlocked and the fallback reward {fallbackRewardId.ToString(CultureInfo.InvariantCulture)} does not exist; it gives nothing");
    }

    private void Watch(Skin skin)
    {
        if (watched == skin) return;
        Unwatch();
        watched = skin;
        skin.onSkinPurchasedSuccessfully += OnSkinCollected;
    }

    private void Unwatch()
    {
        if (watched != null) watched.onSkinPurchasedSuccessfully -= OnSkinCollected;
        watched = null;
    }
}
