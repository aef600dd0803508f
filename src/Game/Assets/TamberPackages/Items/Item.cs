using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// Something the player can own or receive: a currency, a skin. Authored as a data asset; remote overrides and
/// the saved state are applied over it by the <see cref="ItemManager"/>.
/// </summary>
public abstract class Item : DataAsset
{
    public int id;
    public string itemName = "";
    public Sprite? icon;
    public Color color = Color.White;

    public override string? SaveKey => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Defaults of a new asset: a fresh id, the asset's name, no icon, white.</summary>
    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        itemName = Name;
        icon = null;
        color = Color.White;
    }

    /// <summary>
    /// Applies a remote override. An empty name, image or colour keeps the authored value; so does an image that
    /// is not a plain sprite name or loads nothing, or a colour that does not read (with a warning).
    /// </summary>
    public virtual void Initialize(ItemServer record)
    {
        // the record was matched by id: copying it back would change nothing
        if (!string.IsNullOrEmpty(record.itemName)) itemName = record.itemName;
        icon = ItemLooks.OverrideSprite(record.image, icon, Who);
        color = ItemLooks.OverrideColor(record.color, color, Who);
    }

    /// <summary>Applies the saved state; a record of another kind is ignored.</summary>
    public abstract void LoadFrom(SavedItem saved);

    /// <summary>Gives the item to the player.</summary>
    public abstract void Collect(int amount);

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        if (string.IsNullOrEmpty(itemName)) itemName = Name;
    }

    /// <summary>How messages name this item.</summary>
    protected string Who => GetType().Name + " " + id.ToString(CultureInfo.InvariantCulture);
}
