using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// Declares a button of the overlay's events tab on the object that owns the operation. It registers when it
/// starts and leaves when destroyed, only in sessions that have the overlay.
/// </summary>
public sealed class CustomButton : Behaviour
{
    public string buttonName = "New Event";
    public Color textColor = Color.Black;
    public Color backgroundColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Action? clickEvent;
    public bool firstLoad;
    public int order;

    /// <summary>Adds a declaration to an object; it registers with the overlay when it starts.</summary>
    public static CustomButton Declare(SceneObject on, string name, int order, Action? click, Color? text = null)
    {
        var b = on.AddComponent<CustomButton>();
        b.buttonName = name;
        b.order = order;
        b.clickEvent = click;
        if (text is { } t) b.textColor = t;
        return b;
    }

    protected override void Start() => Menu?.AddNewButton(this);

    protected override void OnDestroy() => Menu?.RemoveButton(this);

    private EventsMenu? Menu => SceneObject.World is { } w ? InGameEditor.Of(w)?.mainMenu?.events : null;

    /// <summary>The first time only: a random bright background (any hue, full saturation, value 0.5 to 1).</summary>
    public void FirstLoad(RandomSource random)
    {
        if (firstLoad) return;
        firstLoad = true;
        float h = random.Range(0f, 1f), v = random.Range(0.5f, 1f);
        backgroundColor = FromHsv(h, 1f, v);
    }

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = Math.Min(5, (int)h);
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
