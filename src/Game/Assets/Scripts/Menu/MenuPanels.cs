/*
 * Builds the menu's buttons and the settings, skin, skin draw and confirm panels, and holds the
 * behaviour that swaps the main window for the skin screen. Build runs the builders in a fixed
 * order, because later ones use references that earlier ones leave in the MenuLayout and the
 * MainMenuManager. The panels built here as overlays start hidden, and their buttons call straight
 * into the managers. MainMenuPanel hides or shows the main window and passes the same request on
 * to MainMenuManager, but only once the shop has initialised.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tool.Shop;
using static UiBuild;

/// <summary>The menu's buttons with badges and the panels drawn over the main page, built in code.</summary>
public static class MenuPanels
{
    /// <summary>
    /// GiftPanels also places its countdown lines from these sizes, so a change here moves them
    /// too.
    /// </summary>
    public const float SideButtonWidth = 190, SideButtonHeight = 150;

    /// <summary>A square button with a cog drawn from boxes.</summary>
    public static Button CogButton(Component parent, Action onClick)
    {
        var b = Button(parent, "Settings Cog", 70, 70, 120, 120, "", Blue, onClick);
        // Two crossed bars make the four teeth. The hub, 66 wide, covers the crossing and leaves
        // (96 - 66) / 2 = 15 units of each bar showing at either end.
        Rect(b, "Teeth Up", 60, 60, 24, 96, Color.White, 6);
        Rect(b, "Teeth Across", 60, 60, 96, 24, Color.White, 6);
        Rect(b, "Hub", 60, 60, 66, 66, Color.White, 33);
        // Painted in the button's own colour to look like a hole, so the two colours must change
        // together.
        Rect(b, "Hole", 60, 60, 26, 26, Blue, 13);
        return b;
    }

    /// <summary>A side-column button with a text and a red badge at its corner (hidden until a reason arises).</summary>
    public static Button SideButton(Component parent, string name, float x, float y, int text, string english, Color color, Action onClick, out SceneObject badge)
    {
        var b = Button(parent, name, x, y, SideButtonWidth, SideButtonHeight, english, color, onClick, 40);
        Localise(b, text);
        var label = LabelOf(b);
        label.RectTransform.Stretch(6, 0, 6, 0);
        label.Wrap = true;
        label.AutoSize = true;
        label.KeepWords = true;
        // Replaces the size 40 given to the button. 36 is the largest size, and long translations
        // may shrink to 14 before they stop fitting.
        label.FontSize = label.MaxSize = 36;
        label.MinSize = 14;
        // Centred 14 units in from the top right corner with a half size of 28, so it sticks out
        // 14 units past both edges.
        var dot = Rect(b, name + " Badge", SideButtonWidth - 14, 14, 56, 56, Red, 28);
        Text(dot, "Mark", 28, 28, 50, 50, "!", 44);
        badge = dot.SceneObject;
        badge.SetActive(false);
        return b;
    }

    /// <summary>
    /// BuildSkinPanel must run before BuildRandomSkinPanel, which reads manager.skinPanelManager.
    /// The gift panels must exist before the draw is handed to them. Later panels also lie over
    /// earlier ones, so the confirm panel comes last.
    /// </summary>
    public static void Build(MenuLayout l, MainMenuManager manager)
    {
        BuildConfiguration(l, manager);
        BuildSkinPanel(l, manager);
        GiftPanels.BuildDaily(l, manager);
        GiftPanels.BuildWheel(l, manager);
        l.BonusRoomPanel = BonusRoomSet.BuildPanel(l.Panels, manager);
        BuildRandomSkinPanel(l, manager);
        // both gifts can end in the skin draw, drawn over them
        l.Daily.randomSkinPanel = l.Wheel.randomSkinPanel = l.RandomSkinPanel;
        BuildConfirmPanel(l, manager);
    }

    /// <summary>The shared settings card, with the menu's own rows: vibration, sound effects, privacy, restore.</summary>
    private static void BuildConfiguration(MenuLayout l, MainMenuManager manager)
    {
        // The callback gets the y of its first row, steps down row by row and returns the y where
        // the card may go on. In all it adds 115 + 120 + 115 + 90 = 440, so a new row must raise y
        // as well.
        l.Settings = SettingsPanel.Build(l.Panels, manager.OnSettingsPanelClosed, manager.AskToQuit, (t, y) =>
        {
            l.VibrationButton = Button(t, "Vibration", 200, y, 110, 110, "", Blue, manager.ChangeScreenShakePreference);
            l.VibrationIcon = PhoneIcon(l.VibrationButton);
            // Starts with the "on" wording whatever the saved preference is; the layout keeps the
            // label so that the text can be changed later.
            l.VibrationLabel = Text(t, "Vibration Label", 600, y, 560, 90, ExtraTexts.Get("screen_shake_on"), 48, null, FontStyle.Regular);
            y += 115;
            l.EffectsToggle = Localise(Toggle(t, "Effects", 560, y, 640, 90, "Effects", true, _ => manager.OnEffectSettingsChanged()), 41);
            y += 120;
            l.RestoreButton = Localise(Button(t, "Restore Button", 540, y, 620, 100, "Restore Purchases", Purple, manager.OnRestorePurchasesPushed, 46), 16);
            y += 115;
            l.PrivacyButton = Localise(Button(t, "Privacy Button", 540, y, 620, 100, "Privacy Policy", Blue, manager.OnGDPRButtonPushed, 46), 1);
            return y + 90;
        });
        UiClips.Attach(l.Settings.SceneObject, UiClips.Panel);
    }

    private static void BuildSkinPanel(MenuLayout l, MainMenuManager manager)
    {
        var root = Panel(l.Panels, "Skin Panel");
        var t = root.Transform;
        Rect(t, "Skin Title Back", 540, 120, 1080, 150, Purple.WithAlpha(0.92f));
        Localise(Text(t, "Skin Title", 540, 120, 500, 110, "Skins", 80), 39);
        CurrencyCounterLook.Build(t, "Skin Coins", 190, 120);
        // Closes through MainMenuPanel, not by hiding this panel directly, so that the main window
        // comes back too. The component is looked up at the press, and nothing happens if it is
        // missing.
        Button(t, "Close Skins", 980, 120, 130, 110, "X", Red,
            () => l.MainPanel.GetComponent<MainMenuPanel>()?.OnSkinButtonPushed(false), 60);

        var view = Box(t, "Skin Grid", 540, 600, 1000, 780);
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var viewport = UI.Element(view, "Viewport").Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UI.Element(viewport, "Content");
        // Spans the viewport's width and hangs from its top edge, so the content grows downward as
        // rows are added.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // Matches the 200 by 200 icon of SkinIcon.Build, whose picture is placed for that size.
        // Four columns take 46 + 4 * 200 + 3 * 26 + 46 = 970 of the 1000 units available.
        grid.CellSize = new Vector2(200, 200);
        grid.Spacing = new Vector2(26, 26);
        grid.Padding = new RectOffset(46, 46, 30, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        // Makes the height follow the rows, which is what gives the scroll its range. Three rows
        // need 60 + 600 + 52 = 712 and fit in 780; four need 938 and scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        l.SkinGridContent = content;

        // Sits on the panel itself, unlike the gift managers on their holders, so it is inactive
        // whenever the panel is hidden.
        var manager2 = root.AddComponent<SkinPanelManager>();
        manager2.scrollViewContent = content;
        manager2.mainMenuManager = manager;

        var buy = Button(t, "Buy Skin", 320, 1560, 460, 150, "", Green, manager2.BuySkinButton, 60);
        Rect(buy, "Coin", 110, 75, 80, 80, Color.White).Sprite = Sprite.Load("Sprites/coin");
        // This text and the "+50" below are starting values for an unraised price.
        // SkinPanelManager.UpdatePrices overwrites both: with three skins owned the price is 100 +
        // 500 * 2 = 1100 and the video pays 550.
        manager2.skinCostTextABTest = Text(buy, "Price", 290, 75, 250, 110, "100", 68);
        manager2.buySkinButtonABTest = buy.SceneObject;

        var video = Button(t, "Skin Video", 780, 1560, 380, 150, "", Blue, manager2.WatchRewardVideo, 60);
        Text(video, "Play", 80, 75, 80, 90, "\u25B6", 60);
        manager2.rewardVideoRewardTextABTest = Text(video, "Reward", 240, 75, 220, 110, "+50", 64, Gold);
        manager2.rewardVideoButtonABTest = video.SceneObject;
        // SkinPanelManager.Update shows it when a rewarded video is available. Its counter starts
        // full, so the first check comes at once and later ones every 2 seconds.
        video.SceneObject.SetActive(false);

        // Shares its place with the two buttons above; SkinPanelManager.AllOwned hides them and
        // shows this text instead.
        var complete = Localise(Text(t, "Skins Complete", 540, 1560, 900, 120, "Complete!", 80, Gold), 47);
        manager2.completeText = complete.SceneObject;
        complete.SceneObject.SetActive(false);

        UiClips.Attach(root, UiClips.Panel);
        root.SetActive(false);
        l.SkinPanel = root;
        manager.skinPanelManager = manager2;
    }

    private static void BuildRandomSkinPanel(MenuLayout l, MainMenuManager manager)
    {
        var root = Panel(l.Panels, "Random Skin Panel", Dim);
        var t = root.Transform;
        Rect(t, "Draw Card", 540, 900, 820, 900, Card, 48).RaycastTarget = true;
        Rect(t, "Draw Banner", 540, 530, 820, 140, Gold, 48);
        Localise(Text(t, "Draw Title", 540, 530, 740, 110, "NEW SKIN", 80, Ink), 35);
        Rect(t, "Draw Glow", 540, 860, 480, 480, Gold.WithAlpha(0.35f), 240);
        var image = Rect(t, "Draw Picture", 540, 860, 400, 400, Color.White, 40);
        image.PreserveAspect = true;
        var buttons = Panel(t, "Draw Buttons");
        // The component sits on the object it hides, so RandomSkinPanel.Activate switches the
        // object on before it starts the draw routine.
        var panel = root.AddComponent<RandomSkinPanel>();
        Localise(Button(buttons.Transform, "Use Skin", 540, 1180, 480, 130, "USE", Green, panel.UseNewSkin, 64), 37);
        // Activate(false) also reports the closed pop-up and posts the closing event, which simply
        // hiding the object would skip. It is ignored while a draw is running.
        Localise(Button(buttons.Transform, "Close Draw", 540, 1310, 360, 100, "CLOSE", Ink.WithAlpha(0.6f), () => panel.Activate(false), 48), 36);
        panel.image = image;
        panel.buttonPanel = buttons;
        panel.mainMenuManager = manager;
        panel.skinPanelManager = manager.skinPanelManager;
        // The link goes both ways: the draw picks its skins from the skin panel, and the skin
        // panel starts draws through this reference.
        if (manager.skinPanelManager != null) manager.skinPanelManager.randomSkinPanel = panel;
        UiClips.Attach(root, UiClips.Panel);
        root.SetActive(false);
        l.RandomSkinPanel = panel;
    }

    private static void BuildConfirmPanel(MenuLayout l, MainMenuManager manager)
    {
        var root = Panel(l.Panels, "Confirm Panel", Dim);
        var t = root.Transform;
        Rect(t, "Confirm Card", 540, 900, 760, 640, Card, 48).RaycastTarget = true;
        // The coin and skin faces overlap on one card, so they are meant to be shown one at a
        // time. Both are left active here and handed to the ConfirmPanelManager.
        var coinFace = Panel(t, "Coin Face");
        var coinPicture = Rect(coinFace.Transform, "Coin Picture", 540, 800, 220, 220, Color.White);
        coinPicture.Sprite = Sprite.Load("Sprites/coin");
        var coinText = Text(coinFace.Transform, "Coin Amount", 540, 990, 600, 120, "0", 90, Gold);
        var skinFace = Panel(t, "Skin Face");
        var skinPicture = Rect(skinFace.Transform, "Skin Picture", 540, 860, 320, 320, Color.White, 36);
        var confirm = root.AddComponent<ConfirmPanelManager>();
        Button(t, "Confirm OK", 540, 1120, 360, 120, "OK", Green, () => confirm.Open(false), 60);
        confirm.coinPanel = coinFace;
        confirm.skinPanel = skinFace;
        confirm.coinText = coinText;
        confirm.coinImageTransform = coinPicture.Transform;
        confirm.skinImage = skinPicture;
        confirm.openConfirmMenu = manager.OpenConfirmMenu;
        UiClips.Attach(root, UiClips.Panel);
        root.SetActive(false);
        l.ConfirmPanel = confirm;
        manager.confirmPanelManager = confirm;
    }

    /// <summary>A phone with two shake marks, drawn from boxes so it needs no picture or text.</summary>
    private static Image PhoneIcon(Button button)
    {
        var icon = Rect(button, "Phone", 60, 60, 40, 64, Color.White, 8);
        Rect(icon, "Screen", 20, 30, 28, 44, Blue, 4);
        // The marks are children of the button and not of the phone, so hiding or recolouring the
        // returned image leaves them as they are.
        Rect(button, "Shake L", 24, 60, 8, 36, Color.White, 4);
        Rect(button, "Shake R", 96, 60, 8, 36, Color.White, 4);
        return icon;
    }
}

/// <summary>
/// The menu's main window: fades in at start, and out while the skin screen (or the shop) is open.
/// </summary>
public sealed class MainMenuPanel : Behaviour
{
    private Window? window;
    private MainMenuManager? mainMenuManager;
    private Shop? shop;

    protected override void Awake()
    {
        window = GetComponent<Window>();
        mainMenuManager = SceneObject.FindObjectOfType<MainMenuManager>();
        shop = Shop.Instance;
    }

    protected override void Start()
    {
        // Tried again because the shop may not have existed yet when Awake ran.
        shop ??= Shop.Instance;
        if (shop != null) shop.onHide += ShopHidden;
        window?.Show();
    }

    private void ShopHidden()
    {
        // only a shop this panel opened brings the panel back
        if (mainMenuManager is { skinMenuOpened: true }) OnSkinButtonPushed(false);
    }

    /// <summary>Whether the skin button does anything yet (the shop has initialised).</summary>
    public bool CanToggle => (shop ??= Shop.Instance) is { IsInitialized: true };

    public void OnSkinButtonPushed(bool open)
    {
        // Until the shop is ready both opening and closing are ignored, so the window and the skin
        // menu cannot get out of step.
        if (!CanToggle) return;
        if (open) window?.Hide();
        else if (window is { IsVisible: false }) window.Show();
        mainMenuManager?.OpenSkinMenu(open);
    }

    protected override void OnDestroy()
    {
        // The shop holds a reference to this handler and would otherwise go on calling a destroyed
        // panel. Removing a handler that was not added does nothing.
        if (shop != null) shop.onHide -= ShopHidden;
    }
}
