using Engine;
using TamberPackages.Tech;

/// <summary>
/// The race screen's row of keys towards the chest room. The count comes from the level number alone: every
/// six levels make a cycle whose pairs of levels each add a key.
/// </summary>
public sealed class KeyCounter : SingletonMB<KeyCounter>
{
    /// <summary>Slots when no icons are set (a headless scene).</summary>
    public const int DefaultSlots = 3;
    public static readonly Color Lit = Color.White;
    public static readonly Color Unlit = Color.Black.WithAlpha(0.55f);

    public List<Image> keyIcons = new();
    public int keys;
    public Animator? keyWonPopup;

    public int Slots => keyIcons.Count > 0 ? keyIcons.Count : DefaultSlots;

    public static int KeysForLevel(int level) => ((level - 1) % 6 + 6) % 6 / 2;

    public bool IsLit(int slot) => slot >= 0 && slot < keyIcons.Count && keyIcons[slot].Color == Lit;

    public void Init()
    {
        int level = GameManager.Instance?.currentLevel ?? Settings.GetInt("Level", 1);
        keys = Math.Min(KeysForLevel(level), Slots);
        for (int i = 0; i < keyIcons.Count; i++) keyIcons[i].Color = i < keys ? Lit : Unlit;
    }

    public void AddKey()
    {
        if (keys >= Slots) return;
        if (keys < keyIcons.Count) keyIcons[keys].Color = Lit;
        keys++;
        keyWonPopup?.Play("keywonpopup", -1, 0f);
    }

    public void ResetKeys()
    {
        foreach (var icon in keyIcons) icon.Color = Unlit;
        keys = 0;
    }
}
