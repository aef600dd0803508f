using Engine;
using static UiBuild;

/// <summary>
/// The watcher's light at the screen's edges, so it reads from anywhere on the course and not only near the
/// watcher: a thick red frame with "Red light!" on red, a thin green one with "Green light!" on green. The
/// thickness and the words carry it as well as the colour, for players who cannot tell red from green.
/// </summary>
public sealed class LightFrame : Behaviour
{
    public const float RedThickness = 64f, GreenThickness = 14f;
    public static readonly Color Red = Color.Hex("#E8243C"), Green = Color.Hex("#22C55E");

    private SceneObject? root;
    private Image? left, right, top, bottom, pill;
    private Label? word;
    private CountingCharacter? watcher;
    private bool? shownRed;
    private float shownFloor;

    /// <summary>Red, green, or null while the race is not running.</summary>
    public bool? ShowsRed => root is { ActiveSelf: true } ? shownRed : null;

    public static LightFrame Build(Canvas canvas, SceneObject host)
    {
        var f = host.AddComponent<LightFrame>();
        f.root = Panel(canvas, "Light Frame");
        var t = f.root.Transform;
        f.left = Rect(t, "Left Edge", 0, 960, 2, 1920, Green);
        f.right = Rect(t, "Right Edge", 1080, 960, 2, 1920, Green);
        f.top = Rect(t, "Top Edge", 540, 0, 1080, 2, Green);
        f.bottom = Rect(t, "Bottom Edge", 540, 1820, 1080, 2, Green);
        f.pill = Rect(t, "Light Word Back", 540, 1740, 520, 96, Green, 48);
        f.word = Text(t, "Light Word", 540, 1740, 500, 90, "", 56);
        f.root.SetActive(false);
        return f;
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (root == null) return;
        watcher ??= SceneObject.World?.Scenes.FindObjectOfType<CountingCharacter>();
        bool running = gm is { gameHasStarted: true, gameIsOver: false, gameIsPaused: false } && watcher != null;
        root.SetActive(running);
        if (!running) { shownRed = null; return; }
        bool red = watcher!.IsRedLight;
        // the bottom edge sits on the banner's top when there is one, so the frame is whole above it
        float floor = Halyard.Runtime.BannerShown ? 1820f : 1920f;
        if (red == shownRed && floor == shownFloor) return;
        shownRed = red;
        shownFloor = floor;
        float k = red ? RedThickness : GreenThickness;
        var c = red ? Red : Green;
        Place(left!, k / 2f, floor / 2f, k, floor, c);
        Place(right!, 1080 - k / 2f, floor / 2f, k, floor, c);
        Place(top!, 540, k / 2f, 1080, k, c);
        Place(bottom!, 540, floor - k / 2f, 1080, k, c);
        Place(pill!, 540, floor - 80f - k, red ? 560 : 420, red ? 110 : 76, c.WithAlpha(red ? 1f : 0.85f));
        Place(word!, 540, floor - 80f - k, 500, 90, Color.White);
        word!.Text = red ? Texts.Get(14, "Red light!") : Texts.Get(13, "Green light!");
        word.MaxSize = red ? 64 : 44;
        word.FontSize = word.MaxSize;
    }

    private static void Place(Graphic img, float x, float y, float w, float h, Color c)
    {
        img.Color = c;
        img.RectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(w, h), new System.Numerics.Vector2(x, -y), new System.Numerics.Vector2(0.5f, 0.5f));
    }
}
