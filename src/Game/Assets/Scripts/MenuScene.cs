using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

/// <summary>
/// Scene 1, "MenuScene": the selected runner idling on a stage, with the name field, the level progression bar,
/// the start button and the settings over it. The screen is split into named slots (<see cref="MenuLayout"/>)
/// where the meta features put their buttons and panels.
/// </summary>
public static class MenuScene
{
    public const string Name = "MenuScene";
    public const int BuildIndex = 1;

    /// <summary>Where the stage runner stands; the menu camera frames it.</summary>
    public static readonly Vector3 StagePosition = Vector3.Zero;

    public static void Build(Scene scene)
    {
        new SceneObject("EventManager").AddComponent<EventManager>();
        new SceneObject("LanguageScript").AddComponent<LanguageScript>();
        AnalyticsBootStrapper.Ensure();
        GeneralManager.Create();
        SoundManager.Ensure();
        MusicPlayer.Ensure();
        PurchaseDelegate.Ensure();
        PackageManagers.Add();
        AddShop();

        var menuCamera = BuildStage();

        var canvas = UI.Canvas("Menu Canvas");
        var manager = canvas.SceneObject.AddComponent<MainMenuManager>();
        manager.menuCamera = menuCamera;
        manager.layout = MenuLayout.Build(canvas, manager);
        manager.stage = SceneObject.Find("Stage")!.Transform;
        if (manager.bonusRoomManager != null) BonusRoomSet.BuildSet(manager.bonusRoomManager, menuCamera.GetComponent<Camera>()!);
        if (scene.World.Storage.WriteProblem != null) ProgressNotSavedNote(manager.layout.MainPanel);

        // the offers open over the menu on their own canvas; the canvas manager switches between the two
        var wrapper = RVModulesLayer.Build(scene.World, RVModulesLayer.MenuModules);
        var canvases = new SceneObject("CanvasManager").AddComponent<CanvasManager>();
        canvases._menuCanvas = canvas.SceneObject;
        canvases._rvCanvas = wrapper.canvas;
        canvas.SceneObject.AddComponent<ModuleOpener>();
        CyclePopupLooks.Build(manager.layout);
    }

    /// <summary>A data folder that cannot be written loses every win: the player is told so, under the level bar.</summary>
    private static void ProgressNotSavedNote(RectTransform panel)
    {
        var note = UiBuild.Rect(panel, "Not Saved Note", 540, 660, 760, 76, new Color(0.55f, 0.05f, 0.05f, 0.85f), 30);
        UiBuild.Text(note, "Not Saved", 380, 38, 740, 66, ExtraTexts.Get("progress_not_saved"), 44, Color.White);
    }

    /// <summary>The shop: its logic, purchases and screen over the shipped catalogue.</summary>
    public static void AddShop()
    {
        var obj = new SceneObject("Shop");
        obj.AddComponent<ShopView>();
        obj.AddComponent<ShopPurchaseHelper>();
        var shop = obj.AddComponent<Shop>();
        shop.shopData = DataAssets.Current.GetAll<ShopData>().FirstOrDefault();
    }

    private static MenuCamera BuildStage()
    {
        var camObj = new SceneObject("Menu Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var menuCamera = camObj.AddComponent<MenuCamera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = Color.Hex("#BFE6FF");
        cam.SkyTopColor = Color.Hex("#3E8EE8");
        camObj.Transform.Position = StagePosition + new Vector3(0, 2.3f, -7f);
        camObj.Transform.LookAt(StagePosition + new Vector3(0, 1.1f, 0));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.9f;
        light.Ambient = new Color(0.6f, 0.62f, 0.7f);
        sun.Transform.Rotation = MathUtil.FromEuler(50, 150, 0);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane(40, 40, 4, 4),
            new Material(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand", TextureScale = new Vector2(8, 8) });
        ground.Transform.Position = StagePosition + new Vector3(0, 0, 8);

        var stage = new SceneObject("Stage");
        stage.Transform.Position = StagePosition;
        var plinth = new SceneObject("Plinth");
        plinth.Transform.SetParent(stage.Transform, false);
        plinth.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        plinth.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(1.5f, 0.2f, 32), new Material(Color.Hex("#FFF8EC")) { Name = "Plinth" });
        var rim = new SceneObject("Rim");
        rim.Transform.SetParent(stage.Transform, false);
        rim.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(1.7f, 0.1f, 32), new Material(Color.Hex("#FF5A36")) { Name = "Rim" });

        // the watcher's wall far behind: the menu is the start line of a course
        var wall = new SceneObject("Backdrop Wall");
        wall.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(30, 6, 1)), new Material(Color.Hex("#7FC8A9")) { Name = "Wall" });
        wall.Transform.Position = StagePosition + new Vector3(0, 3, 22);
        return menuCamera;
    }
}

/// <summary>
/// The menu screen's slots, laid out against the 1080×1920 reference. Meta features add their buttons under
/// <see cref="LeftColumn"/> / <see cref="RightColumn"/> / <see cref="TopRight"/> / <see cref="BottomBar"/> and their
/// panels under <see cref="Panels"/> (drawn over the main panel); <see cref="MainPanel"/> moves away while a
/// full-screen panel is open.
/// </summary>
public sealed class MenuLayout
{
    public RectTransform MainPanel = null!;
    public RectTransform TopLeft = null!;
    public RectTransform TopRight = null!;
    public RectTransform LeftColumn = null!;
    public RectTransform RightColumn = null!;
    public RectTransform BottomBar = null!;
    public RectTransform Panels = null!;

    public InputField NameField = null!;
    public Image ProgressFill = null!;
    public Label ProgressFrom = null!, ProgressTo = null!;
    public Button StartButton = null!;
    public Button SpeedButton = null!;
    public Button SkinsButton = null!, DailyButton = null!, WheelButton = null!, NoAdsButton = null!;
    public SceneObject SkinBadge = null!, DailyBadge = null!, WheelBadge = null!;
    public Label Tagline = null!;
    /// <summary>The coins the player holds.</summary>
    public CurrencyCounter CoinCounter = null!;
    public Window MainWindow = null!;

    // the settings cog's panel
    public SceneObject ConfigurationPanel => Settings.SceneObject;
    public Toggle EffectsToggle = null!;
    public Button VibrationButton = null!;
    public Image VibrationIcon = null!;
    public Label VibrationLabel = null!;
    public Button PrivacyButton = null!, RestoreButton = null!;
    public Label LevelLabel = null!;
    /// <summary>The cog: opens <see cref="Settings"/>.</summary>
    public Button SettingsButton = null!;
    public SettingsPanel Settings = null!;
    public SceneObject QuitConfirm = null!;

    public SceneObject SkinPanel = null!;
    public RectTransform? SkinGridContent;
    public RandomSkinPanel RandomSkinPanel = null!;
    public SceneObject DailyPanel = null!, WheelPanel = null!, BonusRoomPanel = null!;
    public DailyPanelManager Daily = null!;
    public WheelPanelManager Wheel = null!;
    /// <summary>The countdowns (or "Ready!") under the daily and wheel buttons' titles.</summary>
    public Label DailyTimer = null!, WheelTimer = null!;
    public ConfirmPanelManager ConfirmPanel = null!;

    public static MenuLayout Build(Canvas canvas, MainMenuManager manager)
    {
        var l = new MenuLayout();
        l.MainPanel = UI.Element(canvas, "Main Menu Panel").Stretch();
        l.MainWindow = l.MainPanel.SceneObject.AddComponent<Window>();
        l.MainPanel.SceneObject.AddComponent<MainMenuPanel>();

        // top left: the settings cog; top right: the coins
        l.TopLeft = UiBuild.Box(l.MainPanel, "Top Left", 250, 110, 440, 140);
        l.SettingsButton = MenuPanels.CogButton(l.TopLeft, () => manager.OpenConfigurationMenu(true));
        l.TopRight = UiBuild.Box(l.MainPanel, "Top Right", 830, 110, 440, 140);
        l.CoinCounter = CurrencyCounterLook.Build(l.TopRight, "Coin Counter", 440 - CurrencyCounterLook.Width / 2, 70);
        // coins paid on this screen are counted (and heard) through the coin panel; the counter's label shows
        // the currency itself, in its short form
        manager.coinPanel = l.CoinCounter.SceneObject.AddComponent<CoinPanel>();
        manager.coinPanel.currentlyDisplayed = true;

        // the player's name on a card
        UiBuild.Rect(l.MainPanel, "Name Card", 540, 290, 680, 130, new Color(0, 0, 0, 0.25f), 40);
        l.NameField = UI.InputField(l.MainPanel, new Vector2(640, 104), Texts.Get(2, "Player"), name: "Name Field");
        l.NameField.RectTransform.Place(new Vector2(0, 1), new Vector2(640, 104), new Vector2(540, -290), new Vector2(0.5f, 0.5f));
        l.NameField.CharacterLimit = 16;
        l.NameField.OnEndEdit.AddListener(manager.OnPlayerNameUpdate);
        if (l.NameField.TextComponent != null) l.NameField.TextComponent.Alignment = TextAnchor.MiddleCenter;
        if (l.NameField.Placeholder is Label ph) ph.Alignment = TextAnchor.MiddleCenter;

        // level progression: the group of three levels now and the next one
        var bar = UiBuild.Box(l.MainPanel, "Progression Bar", 540, 440, 760, 110);
        UiBuild.Rect(bar, "From Disc", 55, 55, 100, 100, UiBuild.Gold, 50);
        l.ProgressFrom = UiBuild.Text(bar, "From", 55, 55, 90, 90, "1", 56, UiBuild.Ink);
        l.ProgressFill = UiBuild.Bar(bar, "Progress", 380, 55, 500, 44, new Color(0, 0, 0, 0.25f), UiBuild.Gold);
        UiBuild.Rect(bar, "To Disc", 705, 55, 100, 100, UiBuild.Card, 50);
        l.ProgressTo = UiBuild.Text(bar, "To", 705, 55, 90, 90, "2", 56, UiBuild.Ink);
        // the bar counts groups of three levels; the level itself is written over it
        l.LevelLabel = UiBuild.Text(bar, "Level", 380, 55, 460, 64, "", 48);
        l.Tagline = UiBuild.Localise(UiBuild.Text(l.MainPanel, "Tagline", 540, 565, 900, 70, "Sneak your way to victory", 52), 38);

        l.LeftColumn = UiBuild.Box(l.MainPanel, "Left Column", 110, 950, 200, 700);
        l.DailyButton = MenuPanels.SideButton(l.LeftColumn, "Daily Button", 100, 90, 24, "DAILY GIFT!", UiBuild.Gold, () => manager.OpenDailyMenu(true), out l.DailyBadge);
        l.WheelButton = MenuPanels.SideButton(l.LeftColumn, "Wheel Button", 100, 270, 28, "WHEEL OF CHANCE", UiBuild.Red, () => manager.OpenWheelMenu(true), out l.WheelBadge);
        l.RightColumn = UiBuild.Box(l.MainPanel, "Right Column", 970, 950, 200, 700);
        l.SkinsButton = MenuPanels.SideButton(l.RightColumn, "Skins Button", 100, 90, 39, "Skins", UiBuild.Purple,
            () => l.MainPanel.GetComponent<MainMenuPanel>()?.OnSkinButtonPushed(true), out l.SkinBadge);
        l.NoAdsButton = MenuPanels.SideButton(l.RightColumn, "No Ads Button", 100, 270, 50, "No ads", UiBuild.Ink.WithAlpha(0.8f), manager.OnNoAdsButtonPushed, out _);
        l.BottomBar = UiBuild.Box(l.MainPanel, "Bottom Bar", 540, 1320, 1000, 130);
        l.SpeedButton = UiBuild.Button(l.BottomBar, "Speed Button", 500, 65, 460, 120, "", UiBuild.Purple, manager.OnTwiceSpeedStartButtonClicked, 60);
        UiBuild.Text(l.SpeedButton, "Play", 85, 60, 70, 80, "\u25B6", 56);
        UiBuild.LabelOf(l.SpeedButton).Text = "Speed x2";
        UiBuild.LabelOf(l.SpeedButton).RectTransform.Stretch(120, 0, 30, 0);
        UiBuild.Localise(UiBuild.LabelOf(l.SpeedButton), 43);

        // the services' cross-promotion card (y 1400-1600) and banner (from y 1820) take the band around this
        l.StartButton = UiBuild.Button(l.MainPanel, "Start Button", 540, 1712, 620, 164, Texts.Get(0, "Start"), UiBuild.Green, manager.OnStartButtonClicked, 84);
        UiBuild.Localise(l.StartButton, 0);

        l.Panels = UI.Element(canvas, "Panels").Stretch();
        MenuPanels.Build(l, manager);
        l.QuitConfirm = BuildQuitConfirm(l.Panels, manager);
        return l;
    }

    private static SceneObject BuildQuitConfirm(Component parent, MainMenuManager manager)
    {
        var root = UiBuild.Panel(parent, "Quit Confirm", UiBuild.Dim);
        var t = root.Transform;
        UiBuild.Rect(t, "Quit Card", 540, 960, 820, 460, UiBuild.Card, 48).RaycastTarget = true;
        UiBuild.LocaliseExtra(UiBuild.Text(t, "Quit Question", 540, 850, 720, 110, "Quit the game?", 64, UiBuild.Ink), "quit_question");
        UiBuild.LocaliseExtra(UiBuild.Button(t, "Quit Yes", 540, 1010, 480, 130, "Quit", UiBuild.Red, manager.QuitGame, 60), "quit");
        UiBuild.LocaliseExtra(UiBuild.Button(t, "Quit Cancel", 540, 1140, 360, 90, "Cancel", UiBuild.Ink.WithAlpha(0.6f), () => manager.CloseQuitConfirm(), 44), "cancel");
        root.SetActive(false);
        return root;
    }
}
