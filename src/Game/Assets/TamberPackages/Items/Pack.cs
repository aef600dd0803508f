using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>One item amount of a pack.</summary>
public sealed class PackContent
{
    public int id;
    public int amount;

    public PackContent() { }
    public PackContent(int id, int amount)
    {
        this.id = id;
        this.amount = amount;
    }
    public PackContent(PackContent other) : this(other.id, other.amount) { }
}

/// <summary>
/// A set of item amounts given together (rewards, shop bundles). Collecting raises success or failure, which the
/// <see cref="ItemManager"/> relays for every loaded pack.
/// </summary>
public abstract class Pack : DataAsset
{
    public int id;
    public string packName = "";
    public List<PackContent> contents = new();
    public Sprite? image;
    public Color color = Color.White;

    public event Action<Pack>? onCollectSuccessful;
    public event Action<Pack>? onCollectFailed;

    public override string? SaveKey => id.ToString(CultureInfo.InvariantCulture);

    public virtual void Reset()
    {
        id = Guid.NewGuid().GetHashCode();
        packName = Name;
        contents = new List<PackContent>();
        image = null;
        color = Color.White;
    }

    /// <summary>
    /// Applies a remote override. The contents are replaced only by two non-empty id and amount lists of one
    /// length; an empty name, image or colour, or one that does not load or read, keeps the authored value.
    /// </summary>
    public virtual void Initialize(PackServer record)
    {
        string who = GetType().Name + " " + id.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(record.itemName)) packName = record.itemName;
        var ids = record.contentIds ?? [];
        var amounts = record.contentAmounts ?? [];
        if (ids.Length > 0 && ids.Length == amounts.Length)
        {
            contents = new List<PackContent>(ids.Length);
            for (int i = 0; i < ids.Length; i++) contents.Add(new PackContent(ids[i], amounts[i]));
            DropEmptyAmounts(m => Log.Warning($"{who}: remote {m}"));
        }
        else if (ids.Length != amounts.Length)
            Log.Warning($"{who}: remote contents list {ids.Length} ids and {amounts.Length} amounts; the authored contents stay");
        image = ItemLooks.OverrideSprite(record.image, image, who);
        color = ItemLooks.OverrideColor(record.color, color, who);
    }

    /// <summary>Runs once the manager has applied overrides and saved state.</summary>
    public virtual void OnInitialized() { }

    /// <summary>Gives the contents; false when the pack could not be given.</summary>
    protected abstract bool OnCollect();

    public abstract void LoadFrom(SavedPack saved);

    public void Collect()
    {
        if (OnCollect()) onCollectSuccessful?.Invoke(this);
        else onCollectFailed?.Invoke(this);
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        if (string.IsNullOrEmpty(packName)) packName = Name;
        contents ??= new List<PackContent>();
        contents.RemoveAll(c => c == null);
        DropEmptyAmounts(warn);
    }

    /// <summary>
    /// An amount of 0 or less gives nothing, and a negative one handed to a currency would take it away: such
    /// contents are dropped, each reported with the pack's name.
    /// </summary>
    private void DropEmptyAmounts(Action<string> warn)
    {
        for (int i = contents.Count - 1; i >= 0; i--)
        {
            var c = contents[i];
            if (c.amount > 0) continue;
            warn($"pack '{packName}' ({id.ToString(CultureInfo.InvariantCulture)}) gives item {c.id.ToString(CultureInfo.InvariantCulture)} an amount of {c.amount.ToString(CultureInfo.InvariantCulture)}; that content is skipped");
            contents.RemoveAt(i);
        }
    }
}
