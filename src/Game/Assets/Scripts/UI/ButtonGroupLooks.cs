using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Times;
using static UiBuild;

/// <summary>
/// The button-group templates and their pictures, built in code the first time a group file names them. They are
/// laid out on the full-size screen like the race screen: a group's continue stands where the end screen's "Next"
/// stands, a module button just above it, and an offer above its "No, thanks".
/// </summary>
public static class ButtonGroupLooks
{
    public const string Continue = ButtonGroupData.TemplateFolder + "Continue";
    public const string ContinueNoAds = ButtonGroupData.TemplateFolder + "ContinueNoAds";
    public const string ChestRoom = ButtonGroupData.TemplateFolder + "ChestRoom";
    public const string FreeChest = ButtonGroupData.TemplateFolder + "FreeChest";
    public const string RVOffer = ButtonGroupData.TemplateFolder + "RVOffer";

    // drawn in code, under names no picture file of Content/Sprites takes
    public const string RvSprite = "Sprites/button_rv";
    public const string LoadingSprite = "Sprites/button_rv_loading";
    public const string ChestSprite = "Sprites/button_chest";

    /// <summary>Where the end screen's continue stands, in reference pixels from the top-left.</summary>
    public static readonly Vector2 ContinueAt = new(540, 1420);
    /// <summary>Where a module button stands, above the continue.</summary>
    public static readonly Vector2 ModuleAt = new(540, 1240);

    private static readonly Lazy<Sprite> play = new(() => PlaySprite(96));
    private static readonly Lazy<Sprite> ring = new(() => RingSprite(96));
    private static readonly Lazy<Sprite> chest = new(() => ChestPicture(96));

    private sealed class Registered;

    /// <summary>Registers the templates and pictures with a world once.</summary>
    public static void Register(World world)
    {
        if (world.GetService<Registered>() != null) return;
        world.SetService(new Registered());
        var r = world.Resources;
        r.RegisterTemplate(Continue, BuildContinue);
        r.RegisterTemplate(ContinueNoAds, BuildContinueNoAds);
        r.RegisterTemplate(ChestRoom, BuildChestRoom);
        r.RegisterTemplate(FreeChest, BuildFreeChest);
        r.RegisterTemplate(RVOffer, BuildRVOffer);
        r.Add(RvSprite, play.Value);
        r.Add(LoadingSprite, ring.Value);
        r.Add(ChestSprite, chest.Value);
    }

    // ---- templates ----

    private static (SceneObject root, ButtonGroupVisual visual) Root(string name)
    {
        var root = SceneObject.CreateDetached(name);
        RectTransform.Of(root).Stretch();
        var visual = root.AddComponent<ButtonGroupVisual>();
        return (root, visual);
    }

    /// <summary>A race-screen pill with the kit handler, the press animation and the click sound.</summary>
    private static T Pill<T>(Component parent, string name, Vector2 at, Vector2 size, string text, Color color, float textSize) where T : ButtonHandler, new()
    {
        var b = Button(parent, name, at.X, at.Y, size.X, size.Y, text, color, () => { }, textSize);
        b.SceneObject.AddComponent<ButtonClickSound>().button = b;
        var handler = b.SceneObject.AddComponent<T>();
        handler.button = b;
        var anim = b.SceneObject.AddComponent<ButtonAnimation>();
        anim.buttonHandler = b;
        anim.animator = UiClips.Attach(b.SceneObject, UiClips.Button);
        return handler;
    }

    /// <summary>The default button shows when its delay ends (held back until then); without a delay it is there at once.</summary>
    private static void DelayDefault(SceneObject root, ButtonGroupVisual visual, ButtonHandler button, float delay)
    {
        visual.defaultButton = button;
        visual.defaultButtonDelay = delay;
        // a zero delay would still wait for the first physics step: a key pressed as the screen appears must find it
        if (delay <= 0f) return;
        var activation = root.AddComponent<DelayActivation>();
        activation.atStart = false;
        activation.objects.Add(button.SceneObject);
        visual.defaultButtonDelayActivation = activation;
        button.SceneObject.SetActive(false);
    }

    private static SceneObject BuildContinue()
    {
        var (root, visual) = Root("Continue Group");
        var next = Pill<ButtonStandard>(RectTransform.Of(root), "Continue", ContinueAt, new Vector2(620, 170), Texts.Get(22, "Continue"), Green, 80);
        DelayDefault(root, visual, next, 0f);
        return root;
    }

    private static SceneObject BuildContinueNoAds()
    {
        var root = BuildContinue();
        root.Name = "Continue No Ads Group";
        var visual = root.GetComponent<ButtonGroupVisual>()!;
        var noAds = Pill<ButtonStandard>(RectTransform.Of(root), "Group No Ads", ModuleAt, new Vector2(460, 120), Texts.Get(50, "No ads"), Red, 52);
        noAds.SceneObject.AddComponent<NoAdsPurchase>().button = noAds.button;
        visual.specialButton = noAds;
        visual.specialButtonDelay = 0f;
        return root;
    }

    private static SceneObject BuildChestRoom() => BuildModule<ChestRoomButton>("Chest Room Group", "Chest Room Button", Purple, PickupLooks.KeySpriteAsset);

    private static SceneObject BuildFreeChest() => BuildModule<FreeChestButton>("Free Chest Group", "Free Chest Button", Color.Hex("#F3722C"), chest.Value);

    private static SceneObject BuildModule<T>(string name, string buttonName, Color color, Sprite icon) where T : ButtonHandler, new()
    {
        var (root, visual) = Root(name);
        var button = Pill<T>(RectTransform.Of(root), buttonName, ModuleAt, new Vector2(560, 140), "   " + Texts.Get(46, "Open"), color, 64);
        var picture = UI.Image(button, Color.White, new Vector2(96, 96), 0, "Icon");
        picture.Sprite = icon;
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(110, 0));
        DelayDefault(root, visual, button, 0f);
        return root;
    }

    private static SceneObject BuildRVOffer()
    {
        var (root, visual) = Root("RV Offer Group");
        var rt = RectTransform.Of(root);
        var rv = Pill<ButtonRV>(rt, "RV Offer", new Vector2(540, 1380), new Vector2(620, 170), "x3", Purple, 80);
        rv.GetComponent<ButtonAnimation>()!.loop = true;
        var label = LabelOf(rv.button!);
        label.RectTransform.Stretch(150, 0, 40, 0);

        DressRV(rv, 104);

        // the countdown empties under the offer while it stands
        var fill = Bar(rt, "Offer Countdown", 540, 1505, 520, 30, Ink.WithAlpha(0.55f), Gold);
        var bar = fill.SceneObject.AddComponent<DelayBar>();
        bar.atStart = false;
        bar.fillImage = fill;
        bar.isInversed = true;
        fill.FillAmount = 1f;

        visual.specialButton = rv;
        visual.delayBar = bar;
        visual.specialButtonDelay = 5f;

        var noThanks = Pill<ButtonStandard>(rt, "No Thanks", new Vector2(540, 1640), new Vector2(420, 100), Texts.Get(45, "No, thanks"), Ink.WithAlpha(0.5f), 44);
        DelayDefault(root, visual, noThanks, 2f);
        return root;
    }

    /// <summary>
    /// Gives an RV button its picture at its left (a play sign when a video is ready, a spinning wait sign while one
    /// loads) and keeps it usable only while a video is ready.
    /// </summary>
    public static void DressRV(ButtonRV rv, float iconSize)
    {
        var iconImage = UI.Image(rv, Color.White, new Vector2(iconSize, iconSize), 0, "RV Icon");
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        iconImage.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(iconSize, iconSize), new Vector2(130, 0));
        var icon = iconImage.SceneObject.AddComponent<IconRV>();
        icon.image = iconImage;
        icon.rvSprite = play.Value;
        icon.loadingSprite = ring.Value;
        icon.rvColor = Color.White;
        icon.loadingColor = Color.White.WithAlpha(0.75f);
        var spin = iconImage.SceneObject.AddComponent<IconSpin>();
        spin.image = iconImage;
        icon.genericAnimation = spin;
        var rvVisual = rv.SceneObject.AddComponent<ButtonRVVisual>();
        rvVisual.rvButton = rv;
        rvVisual.rvIcon = icon;
    }

    // ---- pictures ----

    private static Sprite PlaySprite(int size) => Sprite.Generate(size, size, (u, v) =>
    {
        // a round badge with a play sign cut out of it
        float dx = u - 0.5f, dy = v - 0.5f;
        if (dx * dx + dy * dy > 0.25f) return Color.White.WithAlpha(0f);
        float x = u - 0.36f, y = MathF.Abs(v - 0.5f);
        bool triangle = x > 0f && x < 0.34f && y < 0.2f * (1f - x / 0.34f);
        return triangle ? Color.Hex("#7B2CBF") : Color.White;
    });

    private static Sprite RingSprite(int size) => Sprite.Generate(size, size, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return r < 0.46f && r > 0.32f ? Color.White : Color.White.WithAlpha(0f);
    });

    private static Sprite ChestPicture(int size) => Sprite.Generate(size, size, (u, v) =>
    {
        var wood = Color.Hex("#B5651D");
        var lid = Color.Hex("#8B4513");
        var band = Color.Hex("#FFD166");
        bool inside = u > 0.1f && u < 0.9f && v > 0.22f && v < 0.85f;
        if (!inside) return Color.White.WithAlpha(0f);
        if (MathF.Abs(u - 0.5f) < 0.06f && v > 0.4f && v < 0.58f) return band;
        if (v > 0.44f && v < 0.5f) return band;
        return v < 0.47f ? lid : wood;
    });
}

/// <summary>The race screen's click on a template button (a copy keeps no callbacks, so it listens itself).</summary>
public sealed class ButtonClickSound : Behaviour
{
    public Button? button;
    private Button? hooked;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        hooked = button;
        hooked?.OnClick.AddListener(Click);
    }

    protected override void OnDestroy() => hooked?.OnClick.RemoveListener(Click);

    private static void Click() => SoundManager.Instance?.OnButtonPushed();
}
