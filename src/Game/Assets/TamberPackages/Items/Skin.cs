using System.Globalization;
using System.Text.Json.Serialization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// An item the player unlocks once and may then wear. Either flag's change stores <see cref="SavedSkin"/> under
/// the id. <see cref="index"/> is the look the skin dresses the runner in (and its place in the menu's list).
/// </summary>
public class Skin : Item
{
    /// <summary>A disabled skin is left out of the skin manager.</summary>
    public bool enabled = true;
    public bool unlockAtStart;
    /// <summary>Carried from the remote override; the shop prices skins through payments.</summary>
    public double price;
    // run-time state: from the save file, never from the asset's
    [JsonIgnore] public bool isCollected;
    [JsonIgnore] public bool isUsed;
    /// <summary>The runner look this skin shows; its preview is that look's figure.</summary>
    public int index;

    public event Action<Skin>? onSkinPurchasedSuccessfully;
    public event Action<Skin>? onSkinSelected;

    public override void Reset()
    {
        base.Reset();
        enabled = true;
        unlockAtStart = false;
        price = 0;
    }

    /// <summary>Every write of true raises the unlock event, even on an unlocked skin; every write saves.</summary>
    [JsonIgnore]
    public bool IsCollected
    {
        get => isCollected;
        set
        {
            isCollected = value;
            if (value) onSkinPurchasedSuccessfully?.Invoke(this);
            Save();
        }
    }

    /// <summary>Only a change is stored, raised (on selection) and saved.</summary>
    [JsonIgnore]
    public bool IsUsed
    {
        get => isUsed;
        set
        {
            if (isUsed == value) return;
            isUsed = value;
            if (value) onSkinSelected?.Invoke(this);
            Save();
        }
    }

    public void Save() => BinaryPrefs.SetClass(id.ToString(CultureInfo.InvariantCulture), new SavedSkin(id, isCollected, isUsed));

    /// <summary>The amount means nothing to a skin: it is unlocked once.</summary>
    public override void Collect(int amount) => IsCollected = true;

    public override void Initialize(ItemServer record)
    {
        if (record is not SkinServer server) return;
        base.Initialize(record);
        enabled = server.enabled;
        unlockAtStart = server.unlockAtStart;
        if (double.IsFinite(server.price) && server.price >= 0) price = server.price;
        else Log.Warning($"{Who}: remote price {server.price.ToString(CultureInfo.InvariantCulture)} is unusable; the authored price stays");
    }

    /// <summary>Copies the saved flags without raising or saving.</summary>
    public override void LoadFrom(SavedItem saved)
    {
        if (saved is not SavedSkin record) return;
        isCollected = record.isCollected;
        isUsed = record.isUsed;
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        base.OnLoaded(assets, warn);
        if (!double.IsFinite(price) || price < 0)
        {
            warn($"price {price.ToString(CultureInfo.InvariantCulture)} is unusable; 0 is used");
            price = 0;
        }
    }
}
