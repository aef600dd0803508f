using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tool.Shop;

/// <summary>
/// The shop screen: category tabs over swipeable pages of skin cells, the page title on a banner, dots, a price
/// button or a notice, the video bonus, the coins held and a large preview of the selected runner turning on a
/// podium. The preview is a figure in the menu's world seen through a clear band of the screen; the menu's own
/// runner steps off its stage meanwhile. Builds its own canvas (<see cref="ShopLayout"/>).
/// </summary>
public partial class ShopView : MetaScopeView<ShopView>
{
    /// <summary>Where analytics says the shop was opened from.</summary>
    public const string OpeningSource = "Assets/TamberPackages/Shop/Scripts/UI/ShopView";

    public override string ModuleName => "Shop";

    // scene references
    public ScrollRectSwipe? scrollRect;
    public RectTransform? subCategoryDotZoneParent;
    public RectTransform? header;
    public RectTransform? paymentArea;
    public RectTransform? chestRoomArea;
    public RectTransform? comingSoonArea;
    public PaymentPicker? paymentPicker;
    public RVButton? rvButton;
    public SceneObject? previewPlaceholder3D;
    public Image? preview2D;
    public readonly List<ParticleSystem> confetti = new();
    public Image? backgroundImage;
    public Image? categoryBackgroundImage;
    public Image? bannerBackgroundImage;
    public readonly List<Image> categoryButtonImages = new();
    public readonly List<Image> lineImages = new();
    public Image? topBarImage;
    public CurrencyCounter? coinCounter;

    // run-time state
    public readonly List<CategoryVisual> categories = new();
    public Label? chestRoomText;
    public Label? comingSoonText;
    public Label? titleText;
    public Payment? payment;
    public SceneObject? canvasObject;
    public CanvasGroup? interactionGroup;
    public SceneObject? previewInstance;
    public Shop? shop;
    public ShopData? shopData;
    /// <summary>The skin the purchase animation highlights now.</summary>
    public Skin? highlighted;
    public Skin? preview;

    /// <summary>The locked cells' picture when the shop data names none.</summary>
    public Sprite? placeholderFallback;

    public event Action? Shown;
    public event Action? Hidden;

    private ShopLayout? layout;
    private bool built;
    private bool refreshing, refreshAgain;
    private Transform? turntable;
    // the preview's scale animation
    private float scaleFrom, scaleTo, scaleElapsed, scaleDuration;
    private bool scaling;
    private SceneObject? hiddenStage;

    /// <summary>Taps and swipes reach the screen (off while a purchase plays).</summary>
    public bool interactable => interactionGroup?.Interactable ?? true;

    protected override void Awake()
    {
        layout = ShopLayout.Build(this);
        m_Group = layout.Fade;
        base.Awake();
    }

    public override void Init()
    {
        base.Init();
        // hidden from the start: an invisible screen must not catch the menu's taps
        canvasObject?.SetActive(false);
        OnTransitionFinished -= AfterTransition;
        OnTransitionFinished += AfterTransition;
    }

    private void AfterTransition()
    {
        if (!m_Visible) canvasObject?.SetActive(false);
    }

    // ---- building ----

    public void CreateVisualShop(ShopData data)
    {
        if (shop != Shop.Instance)
        {
            if (shop != null) shop.OnSkinAcquired -= OnSkinAquired;
            shop = Shop.Instance;
            if (shop != null) shop.OnSkinAcquired += OnSkinAquired;
        }
        shopData = data;
        if (built) return;
        built = true;
        if (data.placeholderSpriteItem == null)
        {
            Log.Warning("Shop: the shop data names no placeholder picture; the lock is used");
            placeholderFallback = LoadSprite("Sprites/lock");
        }
        rvButton?.UpdateValue(data.RVBonusCurrency, data.RVBonusValue);
        paymentPicker?.buttonPicker?.OnClick.AddListener(RequestPurchase);
        // the logic applied the remote category and page records already
        if (scrollRect?.Viewport is { } viewport)
            foreach (var category in data.categories)
            {
                var container = UI.Element(viewport, category.Name);
                container.SceneObject.AddComponent<ToggleGroup>();
                var visual = container.SceneObject.AddComponent<CategoryVisual>();
                visual.view = this;
                categories.Add(visual);
                visual.Initialize(category, subCategoryDotZoneParent, scrollRect);
                foreach (var page in visual.subCategoryVisuals)
                    if (page.line != null) lineImages.Add(page.line);
                visual.Hide();
            }
        layout?.BuildTabs(data);
        foreach (var c in categories) c.ResizeSubCategories(data.line, data.column, c.category!);
    }

    // ---- showing ----

    public void ShowCategory(CategoryData? category)
    {
        if (categories.Count == 0 || category == null) return;
        bool wasVisible = m_Visible;
        if (!m_Visible) Show(OpeningSource);
        CategoryVisual? shown = null;
        foreach (var c in categories)
        {
            if (c.SceneObject.Name == category.Name && shown == null) shown = c;
            else c.Hide();
        }
        shown?.Show();
        // a category without runners (bundles) keeps the runner on the podium rather than an empty stage
        if (wasVisible && (category.SkinPages.Any() || preview == null)) UpdateSkinPreview(shop?.currentlyUsedSkins.GetValueOrDefault(category));
        int start = category.subCategories.FindIndex(p => p is SubCategorySkinData s && s.ShownSkins().Exists(k => k.isUsed));
        UpdateCategoryColorsData(category);
        layout?.MarkTab(category);
        ChangePage(Math.Max(0, start), true);
    }

    public override void Show(string callerFilePath = "")
    {
        canvasObject?.SetActive(true);
        PlacePreview();
        // the shop's podium takes the stage: the menu's runner steps off meanwhile
        if (MainMenuManager.Instance?.stage is { } stage && stage.SceneObject.ActiveSelf)
        {
            hiddenStage = stage.SceneObject;
            hiddenStage.SetActive(false);
        }
        previewPlaceholder3D?.SetActive(preview != null);
        rvButton?.UpdateInteractivity();
        base.Show(string.IsNullOrEmpty(callerFilePath) ? OpeningSource : callerFilePath);
        GrowPreview(1f, 0f);
        Shown?.Invoke();
    }

    public override void Hide()
    {
        bool was = m_Visible;
        base.Hide();
        if (!was) return;
        hiddenStage?.SetActive(true);
        hiddenStage = null;
        if (IsActiveAndEnabled) GrowPreview(0f, 0f);
        Hidden?.Invoke();
    }

    /// <summary>Turns to a page of the shown category, clamped to its pages; the page's payment and title follow.</summary>
    public void ChangePage(int index, bool instant)
    {
        if (scrollRect == null || CurrentCategory() is not { } c || c.subCategoryVisuals.Count == 0) return;
        scrollRect.ChangePage(index, instant);
    }

    public CategoryVisual? CurrentCategory() => categories.Find(c => c.SceneObject.ActiveSelf);

    public int GetCurrentCategoryIndex() => categories.FindIndex(c => c.SceneObject.ActiveSelf);

    public int GetCurrentSubCategoryIndex() => scrollRect?.CurrentPage ?? 0;

    public void UpdateSubCategoryTitle()
    {
        var page = CurrentCategory()?.CurrentPage()?.page;
        if (titleText != null) titleText.Text = page != null ? ExtraTexts.Translate(page.title) : "";
    }

    /// <summary>The screen's own colours, for a category that brings none.</summary>
    public static readonly CategoryColorsData BuiltInColors = new()
    {
        backgroundColor = Color.Hex("#FFF8EC"),
        slotBackgroundColor = Color.Hex("#FFE3C2"),
        bannerBackgroundColor = Color.Hex("#FF5A36"),
        categoryBackgroundColor = Color.Hex("#FFD3A8"),
        topBarColor = Color.Hex("#FF7A4D"),
    };

    private readonly HashSet<CategoryData> colourless = new();

    public void UpdateCategoryColorsData(CategoryData category)
    {
        var c = category.colorsData;
        if (c == null)
        {
            if (colourless.Add(category)) Log.Warning($"Shop: category '{category.Name}' has no colours; the screen's own are used");
            c = BuiltInColors;
        }
        if (backgroundImage != null) backgroundImage.Color = c.backgroundColor;
        if (bannerBackgroundImage != null) bannerBackgroundImage.Color = c.bannerBackgroundColor;
        if (categoryBackgroundImage != null) categoryBackgroundImage.Color = c.categoryBackgroundColor;
        if (topBarImage != null) topBarImage.Color = c.topBarColor;
        foreach (var image in lineImages) image.Color = c.slotBackgroundColor;
        foreach (var image in categoryButtonImages) image.Color = c.topBarColor;
    }

    // ---- payment ----

    public void DisplayPayment(Payment? p)
    {
        if (p == null) return;
        payment = p;
        bool currency = p is PaymentCurrency;
        paymentArea?.SceneObject.SetActive(currency);
        chestRoomArea?.SceneObject.SetActive(p is PaymentChestRoom);
        comingSoonArea?.SceneObject.SetActive(p is PaymentComingSoon);
        switch (p)
        {
            case PaymentCurrency pc:
                paymentPicker?.Display(pc);
                rvButton?.UpdateInteractivity();
                break;
            case PaymentChestRoom chest:
                if (chestRoomText != null) chestRoomText.Text = ExtraTexts.Translate(chest.message);
                break;
            case PaymentComingSoon soon:
                if (comingSoonText != null) comingSoonText.Text = ExtraTexts.Translate(soon.message);
                break;
        }
    }

    public void UpdatePayment() => DisplayPayment(payment);

    /// <summary>The price button: ignored while the purchase animation holds the screen.</summary>
    public void RequestPurchase()
    {
        if (interactable) shop?.RequestPurchase();
    }

    public void EnableInteractivity(bool on)
    {
        if (interactionGroup != null) interactionGroup.Interactable = on;
        if (scrollRect != null) scrollRect.m_Interactable = on;
    }

    // ---- cells ----

    public void UpdateShopView(ShopData data)
    {
        // selecting a skin here raises the shop's selection, which refreshes again: run that once more afterwards
        if (refreshing) { refreshAgain = true; return; }
        refreshing = true;
        try
        {
            int rounds = 0;
            do
            {
                refreshAgain = false;
                for (int i = 0; i < categories.Count && i < data.categories.Count; i++) categories[i].UpdateCategory(data.categories[i]);
            }
            while (refreshAgain && ++rounds < 3);
        }
        finally { refreshing = false; }
    }

    public void SelectSkin(Skin? skin)
    {
        highlighted = skin;
        CurrentCategory()?.SelectSkin(skin);
    }

    public void SelectToggle(Skin skin) => CurrentCategory()?.SelectToggle(skin);

    /// <summary>The skin-acquired hook: a haptic and confetti; nothing to wait for.</summary>
    public Task? OnSkinAquired()
    {
        Haptics.Failure();
        foreach (var c in confetti)
        {
            c.Stop(true);
            c.Play();
        }
        return null;
    }

    protected override void OnDestroySpecific()
    {
        if (shop != null) shop.OnSkinAcquired -= OnSkinAquired;
        paymentPicker?.buttonPicker?.OnClick.RemoveListener(RequestPurchase);
        hiddenStage?.SetActive(true);
        if (canvasObject is { IsDestroyed: false }) Destroy(canvasObject);
        if (previewPlaceholder3D is { IsDestroyed: false }) Destroy(previewPlaceholder3D);
    }

    public static Sprite? LoadSprite(string path)
    {
        var sprite = Sprite.Load(path);
        if (sprite == null) Log.Warning($"Shop: sprite '{path}' is missing; a plain shape stands in");
        return sprite;
    }
}
