using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// The enabled skins of the item registry, in registry order: unlocks those marked to be unlocked from the start,
/// relays every skin's unlock and selection, and offers bulk operations. One per scene; it starts once the
/// registry has loaded (saved flags applied), so a skin unlocked at start is saved on the very first launch.
/// </summary>
public class SkinManager : SingletonMB<SkinManager>
{
    public List<Skin> skins = new();
    public ItemManager? itemManager;
    public bool isInitialized;

    public event Action<Skin>? OnSkinPurchasedSuccessfully;
    public event Action<Skin>? OnSkinSelected;

    protected override void Start()
    {
        itemManager = ItemManager.Instance;
        if (itemManager == null) return;
        if (itemManager.IsInitialized) Initialize();
        else itemManager.onInitializeSuccess.AddListener(Initialize);
    }

    public void Initialize()
    {
        if (isInitialized) return;
        itemManager ??= ItemManager.Instance;
        if (itemManager == null) return;
        itemManager.onInitializeSuccess.RemoveListener(Initialize);
        // skins are shared by the world: a later scene's manager takes them over from a clean list
        skins = itemManager.GetItems(i => i is Skin { enabled: true }).Cast<Skin>().ToList();
        foreach (var skin in skins)
        {
            skin.onSkinPurchasedSuccessfully += RelayPurchased;
            skin.onSkinSelected += RelaySelected;
            if (skin.unlockAtStart && !skin.isCollected) CollectSkin(skin);
        }
        isInitialized = true;
    }

    private void RelayPurchased(Skin skin) => OnSkinPurchasedSuccessfully?.Invoke(skin);
    private void RelaySelected(Skin skin) => OnSkinSelected?.Invoke(skin);

    /// <summary>The list; empty before initialisation.</summary>
    public List<Skin> GetSkins() => skins;

    public List<Skin> GetSkins(Predicate<Skin> condition) => Ready() ? skins.FindAll(condition) : new List<Skin>();

    public Skin? GetSkin(int id) => Ready() ? skins.Find(s => s.id == id) : null;

    public Skin? GetSkin(Predicate<Skin> condition) => Ready() ? skins.Find(condition) : null;

    /// <summary>True once the registry has loaded, initialising this manager first when it has not yet.</summary>
    private bool Ready()
    {
        itemManager ??= ItemManager.Instance;
        if (itemManager is not { IsInitialized: true }) return false;
        Initialize();
        return true;
    }

    public void CollectSkin(Skin? skin)
    {
        if (skin != null) skin.IsCollected = true;
    }

    public void CollectAllSkins()
    {
        foreach (var s in skins) CollectSkin(s);
    }

    /// <summary>Locks an unlocked skin again (the shop's undo), deselecting it too; raises nothing.</summary>
    public void LoseSkin(Skin? skin)
    {
        if (skin is not { isCollected: true }) return;
        skin.isCollected = false;
        skin.Save();
        if (!skin.isUsed) return;
        skin.isUsed = false;
        skin.Save();
    }

    public void LoseAllSkins(bool _areYouSure)
    {
        if (!_areYouSure) return;
        foreach (var s in skins) LoseSkin(s);
    }

    public void DoOnAllSkins(Action<Skin> action)
    {
        foreach (var s in skins) action(s);
    }

    protected override void OnDestroySpecific()
    {
        itemManager?.onInitializeSuccess.RemoveListener(Initialize);
        foreach (var s in skins)
        {
            s.onSkinPurchasedSuccessfully -= RelayPurchased;
            s.onSkinSelected -= RelaySelected;
        }
    }
}
