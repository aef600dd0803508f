using Engine;
using static UiBuild;

/// <summary>
/// The settings card the main menu and the pause menu both open: language, music and effects volume and
/// fullscreen, each applied and stored at once through <see cref="GameSettings"/>, and a button to close it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private Label? languageName;
    private Slider? music, effects;
    private Toggle? fullscreen;
    private int shownRevision = -1;
    private Action? closed;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>
    /// The card; with <paramref name="withQuit"/> it also has a Quit button that calls it (the main menu's), and
    /// <paramref name="extraRows"/> adds rows of its own below the shared ones (given the top y, it returns the y
    /// below them).
    /// </summary>
    public static SettingsPanel Build(Component parent, Action? onClosed = null, Action? withQuit = null, Func<Transform, float, float>? extraRows = null)
    {
        var root = Panel(parent, "Settings Panel", Dim);
        var p = root.AddComponent<SettingsPanel>();
        p.closed = onClosed;
        var t = root.Transform;
        // the taller card starts higher, so the extra rows fit above the services' banner
        float top = extraRows == null ? 560 : 250;
        var card = Rect(t, "Settings Card", 540, 960, 900, 1000, Color.Hex("#243B55"), 48);
        card.RaycastTarget = true;
        LocaliseExtra(Text(t, "Settings Title", 540, top, 800, 110, ExtraTexts.Get("settings"), 72), "settings");

        float y = top + 170;
        float step = extraRows == null ? 130 : 112;
        Button(t, "Previous Language", 200, y, 110, 110, "<", Blue, () => p.StepLanguage(-1), 56);
        p.languageName = Text(t, "Language Name", 540, y, 520, 100, "", 60);
        Button(t, "Next Language", 880, y, 110, 110, ">", Blue, () => p.StepLanguage(1), 56);

        y += step + 10;
        Localise(Text(t, "Music Label", 300, y, 400, 80, "Music", 48, null, FontStyle.Regular), 40);
        p.music = Slider(t, "Music Volume", 690, y, 360, 50, v => GameSettings.SetMusicVolume(World.Current, v));
        y += step - 10;
        Localise(Text(t, "Effects Label", 300, y, 400, 80, "Effects", 48, null, FontStyle.Regular), 41);
        p.effects = Slider(t, "Effects Volume", 690, y, 360, 50, v => GameSettings.SetEffectsVolume(World.Current, v));

        y += step;
        p.fullscreen = Toggle(t, "Fullscreen", 560, y, 640, 90, ExtraTexts.Get("fullscreen"), false, on => GameSettings.SetFullscreen(World.Current, on));
        LocaliseExtra(p.fullscreen, "fullscreen");
        y += step;
        if (extraRows != null) y = extraRows(t, y);
        float close = extraRows == null ? y + 40 : y + 20;
        Localise(Button(t, "Close Settings", 540, close, 480, 130, "CLOSE", Green, p.Close, 60), 36);
        float bottom = close + 110;
        if (withQuit != null)
        {
            LocaliseExtra(Button(t, "Quit Game", 540, close + 110, 360, 80, "Quit", Red, () => { p.Close(); withQuit(); }, 40), "quit");
            bottom = close + 200;
        }
        float cardTop = top - 100;
        card.RectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(900, bottom - cardTop), new System.Numerics.Vector2(540, -(cardTop + bottom) / 2), new System.Numerics.Vector2(0.5f, 0.5f));
        root.SetActive(false);
        return p;
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        closed?.Invoke();
    }

    private void StepLanguage(int step)
    {
        var world = World.Current;
        int n = LanguageScript.Shipped.Count;
        int i = Math.Max(0, GameSettings.IndexOf(GameSettings.Language(world)));
        GameSettings.SetLanguage(world, LanguageScript.Shipped[((i + step) % n + n) % n]);
        Refresh();
    }

    private void Refresh()
    {
        var world = World.Current;
        languageName!.Text = GameSettings.NativeName(world);
        music!.SetValueWithoutNotify(GameSettings.MusicVolume(world));
        effects!.SetValueWithoutNotify(GameSettings.EffectsVolume(world));
        fullscreen!.SetIsOnWithoutNotify(GameSettings.Fullscreen(world));
        shownRevision = LanguageScript.Revision;
    }

    protected override void Update()
    {
        if (shownRevision != LanguageScript.Revision) Refresh();
    }

    private static Slider Slider(Component parent, string name, float x, float y, float w, float h, Action<float> changed)
    {
        var s = UI.Slider(parent, new System.Numerics.Vector2(w, h), 0f, 1f, 1f, name);
        s.RectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(w, h), new System.Numerics.Vector2(x, -y), new System.Numerics.Vector2(0.5f, 0.5f));
        s.OnValueChanged.AddListener(changed);
        return s;
    }
}
