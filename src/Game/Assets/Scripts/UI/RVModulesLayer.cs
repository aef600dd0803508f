using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using static UiBuild;

/// <summary>
/// A scene's rewarded-video modules: the wrapper, and its canvas over the scene's screens but under the services
/// screen, with the coin counter the rewards fly to, the claim popup and the claim icons. Modules are built
/// switched off, each on an object named as its class, so each starts on its first showing.
/// </summary>
public static class RVModulesLayer
{
    /// <summary>Over the menu and race screens, under the services screen (1000).</summary>
    public const int SortingOrder = 900;
    public const string CanvasName = "RV Canvas";
    /// <summary>The claim icons fly over the offers, still under the services screen.</summary>
    public const int IconsSortingOrder = 950;
    /// <summary>The offer group every module shows at its end, under "Data/ButtonGroups/".</summary>
    public const string OfferGroups = "ModuleOffer";

    /// <summary>Builds the layer; <paramref name="modules"/> adds the scene's modules under the canvas.</summary>
    public static RVWrapper Build(World world, Action<RVModulesLayerParts>? modules = null)
    {
        ButtonGroupLooks.Register(world);
        var canvas = UI.Canvas(CanvasName, SortingOrder);
        var root = canvas.SceneObject;
        var modulesRoot = UI.Element(canvas, "Modules").Stretch();
        var counter = CurrencyCounterLook.Build(canvas, "RV Coin Counter", 1050 - CurrencyCounterLook.Width / 2, 110);
        var claimer = ClaimPopup.Build(canvas);
        // the claim icons fly on a canvas of their own that stays on: a burst goes on landing on the scene's own
        // counter (at the same place) after its module has closed, and other screens of the scene can use it too
        if (ItemParticlesAnimator.Instance == null)
        {
            var icons = UI.Canvas("Claim Icons", IconsSortingOrder);
            UI.Element(icons, "ItemParticlesAnimator").Stretch().SceneObject.AddComponent<ItemParticlesAnimator>();
        }

        var wrapper = new SceneObject("RVWrapper").AddComponent<RVWrapper>();
        wrapper.canvas = root;
        var parts = new RVModulesLayerParts(wrapper, modulesRoot, counter, claimer);
        modules?.Invoke(parts);
        root.SetActive(false);
        return wrapper;
    }

    /// <summary>The menu's modules: the test module, the wheel and the chests.</summary>
    public static void MenuModules(RVModulesLayerParts parts)
    {
        parts.Add(BuildTestModule);
        parts.Add(WheelOfFortuneLook.Build);
        RaceModules(parts);
    }

    /// <summary>The race scene's modules: the chests its end screen offers.</summary>
    public static void RaceModules(RVModulesLayerParts parts)
    {
        parts.Add(ChestRoomLooks.Build);
        parts.Add(FreeChestLooks.Build);
    }

    /// <summary>The test module: a box to open, what it gave, and the offer group below.</summary>
    public static TestModule BuildTestModule(RVModulesLayerParts parts, SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        Rect(rt, "Backdrop", Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Dim).RaycastTarget = true;
        Text(rt, "Title", 540, 420, 900, 160, "Test offer", 110, Gold);
        var box = Rect(rt, "Box", 540, 820, 420, 320, Color.Hex("#7B3F1E"), 40);
        Rect(box, "Lid", 210, 40, 440, 90, Color.Hex("#A0522D"), 30);
        var reward = Text(rt, "Reward", 540, 1080, 900, 120, "?", 80);
        var module = obj.AddComponent<TestModule>();
        module.openButton = Button(rt, "Open Button", 540, 1240, 560, 160, "Open", Green, () => { }, 72);
        module.rewardText = reward;
        module.animationSource = box.Transform;
        WireOffer(module, rt.Transform, TestModule.TableId);
        return module;
    }

    /// <summary>Gives a module its offer group, shown under <paramref name="offerParent"/>, and its reward table.</summary>
    public static void WireOffer(RVModule module, Transform offerParent, int tableId)
    {
        var controller = module.SceneObject.AddComponent<ButtonGroupController>();
        controller.groupSet = OfferGroups;
        controller.parentButtonGroupVisual = offerParent;
        module.buttonGroupController = controller;
        module.data = RewardPickerData.Find(DataAssets.Current, tableId);
    }
}

/// <summary>What a module is built with: the wrapper, the canvas' module root, the coin counter and the claim popup.</summary>
public sealed class RVModulesLayerParts(RVWrapper wrapper, RectTransform modulesRoot, CurrencyCounter counter, ItemClaimer claimer)
{
    public RVWrapper Wrapper { get; } = wrapper;
    public RectTransform ModulesRoot { get; } = modulesRoot;
    public CurrencyCounter Counter { get; } = counter;
    public ItemClaimer Claimer { get; } = claimer;

    /// <summary>
    /// Adds a module: an object named as its class under the module root, switched off, wired to the counter and
    /// the claim popup, and listed in the wrapper.
    /// </summary>
    public T Add<T>(Func<RVModulesLayerParts, SceneObject, T> build) where T : RVModule
    {
        var obj = UI.Element(ModulesRoot, typeof(T).Name).Stretch().SceneObject;
        obj.SetActive(false);
        var module = build(this, obj);
        obj.Name = module.GetType().Name;
        module.itemClaimer ??= Claimer;
        module.animationDestination ??= Counter.icon?.Transform ?? Counter.Transform;
        Wrapper.rvModules.Add(module);
        return module;
    }
}
