using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The tuning overlay: a developer tool that lists the tunable fields of the live components and edits them while
/// the game is paused. It exists only in sessions that ask for it (Debug builds, or --tuning); the simulator, the
/// soak and replays never make one. F10 opens and closes it. Opening pauses the game (time scale 0) and closing puts
/// back the time scale it found; a scene loaded while it is open is kept paused too.
/// </summary>
public sealed class InGameEditor : Behaviour
{
    public const int SortingOrder = 29999;

    /// <summary>The nine types the overlay edits, besides enumerations, by their full names.</summary>
    public static readonly IReadOnlyList<string> CompatibleTypeNames =
    [
        "System.String", "System.Single", "System.Boolean", "System.Int32", "Engine.Color",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Byte",
    ];

    // one world per thread, like the other singletons: hosts side by side keep their own overlay
    [ThreadStatic] private static InGameEditor? instance;

    public bool forceIGEinEditor;
    public IGEData data = new();
    public MainMenu? mainMenu;
    public const int LauncherSortingOrder = SortingOrder - 1;

    /// <summary>The launcher and its drop-to-hide area.</summary>
    public BubbleButton? bubbleButton;
    public HidePanel? hidePanel;
    public Canvas? launcherCanvas;
    /// <summary>The overlay's own draws (colours), so a session with it draws the game's randomness as one without.</summary>
    public RandomSource random = new(0);
    public bool canSlack;
    public float normalTimeScale = 1f;
    public List<string> compatibleTypes = new(CompatibleTypeNames);
    public Canvas? canvas;
    public SceneObject? overlay;

    public bool IsOpen { get; private set; }

    public static InGameEditor? Instance =>
        instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    public static InGameEditor? Of(World world) =>
        instance != null && instance.IsAttached && instance.SceneObject.World == world ? instance : null;

    /// <summary>True while the world's overlay is open.</summary>
    public static bool IsOpenIn(World? world) => world != null && Of(world) is { IsOpen: true };

    /// <summary>
    /// The game's keys (Space, Escape, Enter, C, F, W, V, R, the arrows) are not the game's this frame: a field has
    /// the keyboard or just gave it up, or the overlay is open over the game.
    /// </summary>
    public static bool HoldsGameKeys(World? world) =>
        world != null && (UISystem.Of(world).Router.HadFocusThisFrame || IsOpenIn(world));

    public static bool IsCompatible(Type type) => type.IsEnum || (type.FullName is { } n && CompatibleTypeNames.Contains(n));

    /// <summary>
    /// Makes the world's overlay (once), unless its data switches it off; with <paramref name="openOn"/> it opens on
    /// that tab at once.
    /// </summary>
    public static InGameEditor? Install(World world, MenuType? openOn = null, bool openMessage = false)
    {
        if (Of(world) is { } existing) return existing;
        var data = IGEData.Load(world);
        if (data.forceUnActivation)
        {
            world.Log.Write(LogLevel.Info, "Tuning overlay switched off by its data (forceUnActivation)");
            return null;
        }
        var obj = new SceneObject("InGameEditor");
        var editor = obj.AddComponent<InGameEditor>();
        editor.data = data;
        editor.random = new RandomSource(world.Random.Seed ^ 0x7E11);
        instance = editor;
        SceneObject.DontDestroyOnLoad(obj);
        editor.Build();
        editor.canSlack = CheckInternet();
        world.Scenes.SceneLoaded += editor.OnSceneLoaded;
        foreach (var declared in world.Scenes.FindObjectsOfType<CustomButton>()) editor.mainMenu!.events!.AddNewButton(declared);
        if (openOn is { } tab || openMessage)
        {
            editor.OpenInGameEditor();
            if (openMessage) editor.mainMenu!.OpenMessagePanel();
            else if (openOn is { } t && t != MenuType.MembersEditor)
            {
                editor.mainMenu!.actualMenu = t;
                editor.mainMenu.OpenLastMenu();
            }
        }
        return editor;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this) Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        if (SceneObject.World is { } w) w.Scenes.SceneLoaded -= OnSceneLoaded;
        instance = null;
    }

    /// <summary>Whether the device can reach a network at all (the change report needs one).</summary>
    public static bool CheckInternet()
    {
        try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
        catch (System.Net.NetworkInformation.NetworkInformationException) { return false; }
    }

    /// <summary>Pauses the game and shows the last tab. Opening an open overlay does nothing, so it never records its own pause.</summary>
    public void OpenInGameEditor()
    {
        if (IsOpen) return;
        IsOpen = true;
        mainMenu?.CheckButtonAvaiability();
        normalTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        overlay?.SetActive(true);
        ReplayRecorder.Of(SceneObject.World!)?.MarkTuned();
        mainMenu?.OpenLastMenu();
    }

    public void CloseInGameEditor()
    {
        if (!IsOpen) return;
        IsOpen = false;
        var router = UISystem.Of(SceneObject.World!).Router;
        if (router.Selected != null && router.Selected.Transform.IsChildOf(Transform)) router.Select(null);
        mainMenu?.CloseAllMenus();
        overlay?.SetActive(false);
        Time.TimeScale = normalTimeScale;
    }

    /// <summary>
    /// Something paused or resumed the game while the overlay was open (the window lost focus, say): that is the
    /// time scale to go back to, and the game stays frozen under the overlay meanwhile.
    /// </summary>
    public static void TimeScaleChanged(World world)
    {
        if (Of(world) is not { IsOpen: true } e) return;
        e.normalTimeScale = world.Time.TimeScale;
        world.Time.TimeScale = 0f;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!IsAttached) return;
        // the new scene set its own time scale as it was made: that is the one to go back to
        mainMenu?.events?.ClearAll();
        if (!IsOpen || !IsAttached) return;
        normalTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        if (mainMenu?.actualMenu == MenuType.Halyard && mainMenu.halyardMenu is { ActiveSelf: true }) mainMenu.cohorts?.PrepareList();
        if (mainMenu?.actualMenu == MenuType.MembersEditor && mainMenu.membersEditor is { } m && m.SceneObject.ActiveSelf) m.PrepareList();
    }

    protected override void Update()
    {
        var world = SceneObject.World!;
        if (Input.GetKeyDown(Key.F10))
        {
            if (IsOpen) CloseInGameEditor(); else OpenInGameEditor();
            return;
        }
        // Escape ends a field's edit first; only a second one closes the overlay
        if (IsOpen && Input.GetKeyDown(Key.Escape) && !UISystem.Of(world).Router.HadFocusThisFrame && !AnyDropdownOpen()) CloseInGameEditor();
    }

    private bool AnyDropdownOpen()
    {
        if (mainMenu?.membersEditor is not { } m) return false;
        foreach (var row in m.elementMembers)
            if (row.dropdown is { IsExpanded: true } d) { d.Hide(); return true; }
        return false;
    }

    // ---- the overlay's look: dark, readable, above every game canvas ----

    private void Build()
    {
        var canvasObj = new SceneObject("Tuning Overlay");
        canvasObj.Transform.SetParent(Transform, false);
        canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var root = UI.Element(canvas, "Overlay").Stretch();
        overlay = root.SceneObject;
        // the backdrop takes every press, so nothing under the overlay hears one
        var backdrop = UI.Panel(root, new Color(0, 0, 0, 0.45f), 0, "Backdrop");
        backdrop.RaycastTarget = true;
        var window = UI.Panel(root, Color.Hex("#15171CFF"), 28, "Window");
        window.RectTransform.Stretch(20, 60, 20, 60);
        window.RaycastTarget = true;

        var title = UI.Label(window, "Tuning", 56, Color.White, TextAnchor.MiddleLeft, "Title");
        title.Style = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 100), new Vector2(36, -20), new Vector2(0, 1));
        var hint = UI.Label(window, "F10 or Esc closes", 28, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleRight, "Hint");
        hint.RectTransform.Place(new Vector2(1, 1), new Vector2(360, 100), new Vector2(-200, -20), new Vector2(1, 1));
        var close = UI.Button(window, "Close", new Vector2(160, 80), CloseInGameEditor, Color.Hex("#C0392BFF"), "Close");
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(160, 80), new Vector2(-24, -30), new Vector2(1, 1));

        mainMenu = SceneObject.AddComponent<MainMenu>();
        string[] names = ["Members", "Events", "Cohorts", "Marketing", "Message"];
        Action[] opens = [mainMenu.OpenMembersEditor, mainMenu.OpenEventsMenu, mainMenu.OpenHalyardMenu, mainMenu.OpenMarketingMenu, mainMenu.OpenMessagePanel];
        var tabs = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            tabs[i] = UI.Button(window, names[i], new Vector2(196, 76), opens[i], Color.Hex("#2C313CFF"), "Tab " + names[i]);
            tabs[i].RectTransform.Place(new Vector2(0, 1), new Vector2(196, 76), new Vector2(24 + i * 204, -130), new Vector2(0, 1));
            tabs[i].GetComponentInChildren<Label>()!.MaxSize = 30;
        }
        mainMenu.membersEditorButton = tabs[0];
        mainMenu.eventsButton = tabs[1];
        mainMenu.halyardButton = tabs[2];
        mainMenu.marketingbutton = tabs[3];
        mainMenu.messageButton = tabs[4];

        var body = UI.Element(window, "Panels").Stretch(20, 20, 20, 226);
        mainMenu.membersEditor = BuildMembers(body, tabs[0]);
        mainMenu.events = BuildEvents(body);
        mainMenu.eventsMenu = mainMenu.events.SceneObject;
        mainMenu.cohorts = BuildCohorts(body);
        mainMenu.halyardMenu = mainMenu.cohorts.SceneObject;
        mainMenu.marketingMenu = Placeholder(body, "Marketing", "");
        mainMenu.messagePanel = MessagePanelLook.Build(body).SceneObject;
        mainMenu.CloseAllMenus();
        overlay.SetActive(false);
        BuildLauncher();
    }

    private EventsMenu BuildEvents(RectTransform body)
    {
        var panel = UI.Element(body, "Events").Stretch();
        var m = panel.SceneObject.AddComponent<EventsMenu>();
        m.random = random;
        var help = UI.Label(panel, "Operations this scene offers; a press runs one and closes the overlay.", 26, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleLeft, "Help");
        help.RectTransform.Place(new Vector2(0, 1), new Vector2(1000, 70), new Vector2(8, 0), new Vector2(0, 1));
        var list = UI.ScrollList(panel, new Vector2(100, 100), true, m.miniSpace, Color.Hex("#101216FF"), "List");
        list.RectTransform.Stretch(0, 0, 0, 86);
        m.content = list.Content;
        var note = UI.Label(panel, "No event buttons in this scene.", 34, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleCenter, "Empty");
        note.RectTransform.Stretch(40, 0, 40, 0);
        m.emptyNote = note.SceneObject;
        return m;
    }

    private HalyardMenu BuildCohorts(RectTransform body)
    {
        var panel = UI.Element(body, "Cohorts").Stretch();
        var m = panel.SceneObject.AddComponent<HalyardMenu>();
        m.gradient = data.gradient;
        var help = UI.Label(panel, "A choice applies at the next scene load; \"Reload scene\" in Events applies it now.", 26, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleLeft, "Help");
        help.RectTransform.Place(new Vector2(0, 1), new Vector2(1000, 70), new Vector2(8, 0), new Vector2(0, 1));
        var list = UI.ScrollList(panel, new Vector2(100, 100), true, 0, Color.Hex("#101216FF"), "List");
        list.RectTransform.Stretch(0, 0, 0, 86);
        list.Content!.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(24, 24, 24, 24);
        m.content = list.Content;
        var note = UI.Label(panel, "The services offer no cohorts to switch to.", 34, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleCenter, "Empty");
        note.RectTransform.Stretch(40, 0, 40, 0);
        note.SceneObject.SetActive(false);
        m.emptyNote = note.SceneObject;
        return m;
    }

    // the launcher floats under the overlay's own canvas: the open overlay covers it, and presses on it never reach the game
    private void BuildLauncher()
    {
        var canvasObj = new SceneObject("Tuning Launcher");
        canvasObj.Transform.SetParent(Transform, false);
        launcherCanvas = canvasObj.AddComponent<Canvas>();
        launcherCanvas.SortingOrder = LauncherSortingOrder;
        var area = UI.Element(launcherCanvas, "Launcher Area").Stretch();

        var hide = UI.Element(area, "Hide Panel");
        hide.AnchorMin = new Vector2(0, 0); hide.AnchorMax = new Vector2(1, 0); hide.Pivot = new Vector2(0.5f, 0);
        hide.SizeDelta = new Vector2(0, 380); hide.AnchoredPosition = Vector2.Zero;
        var hp = hide.SceneObject.AddComponent<HidePanel>();
        var shade = UI.Panel(hide, Color.Black, 0, "Background");
        shade.RaycastTarget = false;
        var logo = UI.Image(hide, Color.Hex("#15171CFF"), new Vector2(560, 200), 40, "Logo");
        logo.RaycastTarget = false;
        logo.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 200), new Vector2(0, HidePanel.LogoHiddenY), new Vector2(0.5f, 0));
        var mark = UI.Image(logo, Color.Hex("#FF5E62FF"), new Vector2(90, 14), 7, "Mark");
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(90, 14), new Vector2(0, -26));
        var drop = UI.Label(logo, "Drop here to hide", 44, Color.White, TextAnchor.MiddleCenter, "Title");
        drop.Style = FontStyle.Bold;
        drop.RaycastTarget = false;
        drop.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 70), new Vector2(0, 10));
        var back = UI.Label(logo, "F9 brings it back", 30, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleCenter, "Hint");
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, 50), new Vector2(0, 48));
        hp.background = shade;
        hp.logo = logo.RectTransform;
        hp.area = hide;
        hp.ResetLook();
        hidePanel = hp;

        var bubble = UI.Element(area, "Launcher");
        bubble.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(380, 420));
        var rim = bubble.SceneObject.AddComponent<Image>();
        rim.Color = Color.White;
        rim.CornerRadius = 75;
        rim.RoundHitArea = true;
        rim.RaycastTarget = true;
        var face = UI.Image(bubble, Color.White, new Vector2(132, 132), 66, "Background");
        face.RaycastTarget = false;
        var bars = UI.Element(face, "Sliders");
        bars.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 60), Vector2.Zero);
        for (int i = 0; i < 3; i++)
        {
            var bar = UI.Image(bars, Color.Hex("#15171CFF"), new Vector2(70, 8), 4, "Bar " + i);
            bar.RaycastTarget = false;
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 8), new Vector2(0, 22 - i * 22));
            var knob = UI.Image(bars, Color.Hex("#15171CFF"), new Vector2(22, 22), 11, "Knob " + i);
            knob.RaycastTarget = false;
            knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2((i - 1) * -20 + (i == 1 ? 24 : 0), 22 - i * 22));
        }
        var b = bubble.SceneObject.AddComponent<BubbleButton>();
        b.myRect = bubble;
        b.parentRT = area;
        b.hidePanel = hp;
        b.hideArea = hide;
        b.backgroundImage = face;
        b.gradient = data.gradient;
        b.random = random;
        b.OnClickEvent = OpenInGameEditor;
        bubbleButton = b;
    }

    private static MembersEditor BuildMembers(RectTransform body, Button tab)
    {
        var panel = UI.Element(body, "Members").Stretch();
        var m = panel.SceneObject.AddComponent<MembersEditor>();
        var resetAll = UI.Button(panel, "Reset all", new Vector2(220, 70), m.ResetAll, Color.Hex("#3A3A46FF"), "Reset All");
        resetAll.RectTransform.Place(new Vector2(1, 1), new Vector2(220, 70), new Vector2(0, 0), new Vector2(1, 1));
        var help = UI.Label(panel, "Tap a group to open it; the right column is the value to go back to.", 26, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleLeft, "Help");
        help.RectTransform.Place(new Vector2(0, 1), new Vector2(760, 70), new Vector2(8, 0), new Vector2(0, 1));
        var list = UI.ScrollList(panel, new Vector2(100, 100), true, 0, Color.Hex("#101216FF"), "List");
        list.RectTransform.Stretch(0, 0, 0, 86);
        var group = list.Content!.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new RectOffset(0, 0, 0, 0);
        m.content = list.Content;
        var badge = UI.Image(tab, Color.Hex("#FF5E62FF"), new Vector2(30, 30), 15, "Modified Badge");
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(30, 30), new Vector2(-6, -6));
        badge.RaycastTarget = false;
        badge.Enabled = false;
        m.notification = badge;
        return m;
    }

    private static SceneObject Placeholder(RectTransform body, string name, string note)
    {
        var panel = UI.Element(body, name).Stretch();
        if (note.Length > 0)
        {
            var l = UI.Label(panel, note, 34, Color.Hex("#9AA4B5FF"), TextAnchor.MiddleCenter, "Note");
            l.RectTransform.Stretch(40, 0, 40, 0);
        }
        return panel.SceneObject;
    }
}
