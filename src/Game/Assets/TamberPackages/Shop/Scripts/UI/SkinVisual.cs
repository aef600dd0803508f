/*
 * Keeps one cell's images, toggle and outline in step with a Skin. Build makes the objects,
 * Initialize attaches the toggle's listener and group, and UpdateSkinVisual refreshes the same
 * cell later. A toggle change (through OnToggle) and a refresh (through DisplaySkin) both end in
 * UpdateSelection, which writes the state back to the skin and may change the menu's character.
 * Paint then derives the background, outline and tick from ownership and the selected and
 * highlighted flags, so code that changes one of these must call it.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// One cell of a skins page: the portrait when owned, the shop's lock on grey when locked, outlined thick when
/// selected. Its toggle, in the category's group, selects the skin; the race then wears it.
/// </summary>
public class SkinVisual : Behaviour
{
    public const float SelectedOutline = 10f, PlainOutline = 2f;
    public static readonly Color OutlineColor = Color.Hex("#1D2433");
    public static readonly Color SelectedColor = Color.Hex("#06D6A0");
    public static readonly Color HighlightColor = Color.Hex("#FFD166");
    public static readonly Color LockedBackground = Color.Hex("#C9CDD4");

    public int id;
    public Image? backgroundImage;
    public Image? skinIcon;
    public Image? placeholderIcon;
    public Toggle? skinSelection;
    /// <summary>Drawn behind the cell, as far out as the outline is thick.</summary>
    public Image? outline;
    public Image? check;
    public Shop? shop;
    public Color slotColor = Color.White;

    private Skin? skin;
    private bool highlighted;
    private bool selected;
    /// <summary>
    /// Set once OnToggle is attached, so a repeated Initialize does not subscribe twice and
    /// OnDestroy removes only what was added.
    /// </summary>
    private bool bound;

    public Skin? Skin => skin;
    public bool Highlighted => highlighted;
    public float OutlineDistance { get; private set; } = PlainOutline;

    public void Initialize(Skin s, ToggleGroup? group)
    {
        shop ??= Shop.Instance;
        if (skinSelection != null && !bound)
        {
            skinSelection.OnValueChanged.AddListener(OnToggle);
            bound = true;
        }
        UpdateSkinVisual(s);
        if (skinSelection != null)
        {
            skinSelection.Group = group;
            // UpdateSkinVisual set the toggle before this group was assigned, so a used skin is
            // switched on once more as a member, still without raising OnToggle.
            if (s.isUsed) skinSelection.SetIsOnWithoutNotify(true);
        }
        // The category is found by comparing its Name with the name of the group's scene object;
        // with no match, slotColor stays as it was.
        var category = shop?.shopData?.categories.Find(c => c.Name == group?.SceneObject.Name);
        if (category?.colorsData is { } colours) slotColor = colours.slotBackgroundColor;
        Paint();
    }

    private void OnToggle(bool on)
    {
        if (skin != null) UpdateSelection(on, skin);
    }

    public void UpdateSkinVisual(Skin? s)
    {
        // Null hides the cell but leaves id and skin untouched, so a later refresh can still match
        // the cell by id and show it again.
        if (s == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        id = s.id;
        skin = s;
        DisplaySkin(s);
    }

    public void DisplaySkin(Skin s)
    {
        var data = shop?.shopData;
        if (skinIcon != null)
        {
            skinIcon.Sprite = s.icon;
            skinIcon.Color = s.color;
            skinIcon.Enabled = s.isCollected;
        }
        if (placeholderIcon != null)
        {
            placeholderIcon.Sprite = data?.placeholderSpriteItem ?? ShopView.Instance?.placeholderFallback;
            placeholderIcon.Color = data?.placeholderSpriteColor ?? Color.Hex("#808080");
            placeholderIcon.Enabled = !s.isCollected;
        }
        EnableInteractivity(s.isCollected);
        ShowToggle(s.isUsed);
        // ShowToggle raises no change, so OnToggle does not run and the selection state has to be
        // applied here directly.
        UpdateSelection(s.isUsed, s);
    }

    /// <summary>Puts the toggle in the skin's state without raising its change, even as the group's last one on.</summary>
    private void ShowToggle(bool on)
    {
        if (skinSelection == null || skinSelection.IsOn == on) return;
        var group = skinSelection.Group;
        bool keep = group?.AllowSwitchOff ?? true;
        // A group that forbids switching off could refuse to release its last toggle, so the rule
        // is lifted for this one write and then restored.
        if (group != null) group.AllowSwitchOff = true;
        skinSelection.SetIsOnWithoutNotify(on);
        if (group != null) group.AllowSwitchOff = keep;
    }

    public void UpdateSelection(bool value, Skin s)
    {
        s.IsUsed = value;
        selected = value;
        OutlineDistance = value ? SelectedOutline : PlainOutline;
        Paint();
        // Only a selected skin moves the menu, and only when its index differs: with
        // characterIndex 2, a skin of index 2 does nothing while index 3 swaps the model. This
        // keeps refreshes of the current skin from setting the model again.
        if (value && MainMenuManager.Instance is { } menu && menu.characterIndex != s.index) menu.SetCharacterModelWithIndex(s.index);
    }

    public void EnableInteractivity(bool on)
    {
        if (skinSelection == null) return;
        skinSelection.Interactable = on;
        skinSelection.ApplyLook();
    }

    public bool IsInteractable => skinSelection?.Interactable ?? false;

    /// <summary>The purchase highlight: larger, outlined in gold.</summary>
    public void SetHighlight(bool on)
    {
        highlighted = on;
        float scale = on ? 1.1f : 1f;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        Paint();
    }

    private void Paint()
    {
        // A cell with no skin yet paints as locked.
        bool owned = skin?.isCollected ?? false;
        // owned cells stand out light on the page, the slot colour edging them; locked ones are grey
        if (backgroundImage != null) backgroundImage.Color = owned ? shop?.shopData?.itemBackgroundColor ?? Color.White : LockedBackground;
        if (outline != null)
        {
            // The highlight borrows the thick outline without touching OutlineDistance, so ending
            // it brings back the thickness that the selection chose.
            float d = highlighted ? SelectedOutline : OutlineDistance;
            outline.RectTransform.Stretch(-d, -d, -d, -d);
            // Negative insets push the outline out by d on each side, and the radius grows by the
            // same d to keep the corners parallel. With Build's background radius of 26, a plain
            // outline gets 28 and a selected one 36.
            outline.CornerRadius = (backgroundImage?.CornerRadius ?? 0) + d;
            // Highlight wins over selection, and selection over the faint default.
            outline.Color = highlighted ? HighlightColor : selected ? SelectedColor : OutlineColor.WithAlpha(0.25f);
        }
        check?.SceneObject.SetActive(selected && owned);
    }

    protected override void OnDestroy()
    {
        if (bound) skinSelection?.OnValueChanged.RemoveListener(OnToggle);
        bound = false;
        if (skinSelection != null) skinSelection.Group = null;
    }

    /// <summary>The built-in cell: outline, rounded background, portrait, lock and the selected tick.</summary>
    public static SkinVisual Build(Component parent, string name)
    {
        var root = UI.Element(parent, name);
        var outline = UI.Image(root, OutlineColor, Vector2.One * 100, 30, "Outline");
        outline.RaycastTarget = false;
        var back = UI.Image(root, Color.White, Vector2.One * 100, 26, "Background");
        back.RectTransform.Stretch();
        var icon = UI.Image(back, Color.White, Vector2.One * 100, 0, "Icon");
        icon.RectTransform.Stretch(10, 10, 10, 10);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var lockIcon = UI.Image(back, Color.White, Vector2.One * 100, 0, "Placeholder");
        // With a zero SizeDelta the anchors alone set the size: 0.76 - 0.24 = 0.52, so a
        // background 200 units wide gets a lock area 104 wide, centred.
        lockIcon.RectTransform.AnchorMin = new Vector2(0.24f, 0.24f);
        lockIcon.RectTransform.AnchorMax = new Vector2(0.76f, 0.76f);
        lockIcon.RectTransform.SizeDelta = Vector2.Zero;
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        // A radius of 27 on a 54-unit square makes a full circle.
        var tick = UI.Image(root, SelectedColor, new Vector2(54, 54), 27, "Check");
        tick.RectTransform.Place(new Vector2(1, 1), new Vector2(54, 54), new Vector2(-14, -14), new Vector2(0.5f, 0.5f));
        tick.RaycastTarget = false;
        var mark = UI.Image(tick, Color.White, new Vector2(40, 40), 0, "Tick");
        mark.RectTransform.Stretch(7, 7, 7, 7);
        mark.Sprite = ShopView.LoadSprite("Sprites/tick");
        mark.RaycastTarget = false;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.NormalColor = Color.White;
        toggle.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        // locked cells are grey already; the disabled tint only keeps them from looking pressable
        toggle.DisabledColor = new Color(0.92f, 0.92f, 0.94f);
        var cell = root.SceneObject.AddComponent<SkinVisual>();
        cell.backgroundImage = back;
        cell.skinIcon = icon;
        cell.placeholderIcon = lockIcon;
        cell.skinSelection = toggle;
        cell.outline = outline;
        cell.check = tick;
        return cell;
    }
}
