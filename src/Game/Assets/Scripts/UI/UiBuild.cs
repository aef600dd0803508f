using System.Numerics;
using Engine;

/// <summary>
/// Places the engine's UI builders by the reference layout the game's screens are drawn on: a position is the
/// centre of an element in 1080×1920 reference pixels from the top-left of its (full-size) parent, y down.
/// </summary>
public static class UiBuild
{
    public static readonly Color Ink = UI.Ink;
    public static readonly Color Dim = new(0.05f, 0.06f, 0.12f, 0.72f);
    public static readonly Color Gold = Color.Hex("#FFD166");
    public static readonly Color Green = Color.Hex("#06D6A0");
    public static readonly Color Red = Color.Hex("#EF476F");
    public static readonly Color Blue = Color.Hex("#118AB2");
    public static readonly Color Purple = Color.Hex("#7B2CBF");
    public static readonly Color Card = Color.Hex("#FFF8EC");

    private static RectTransform At(RectTransform rt, float x, float y, float w, float h) =>
        rt.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0.5f, 0.5f));

    /// <summary>A full-size element over its parent, optionally a coloured backdrop that takes presses.</summary>
    public static SceneObject Panel(Component parent, string name, Color? backdrop = null) =>
        backdrop is { } c ? UI.Panel(parent, c, 0, name).SceneObject : UI.Element(parent, name).Stretch().SceneObject;

    public static RectTransform Box(Component parent, string name, float x, float y, float w, float h) =>
        At(UI.Element(parent, name), x, y, w, h);

    /// <summary>A coloured box that lets presses through (cards that must stop them set RaycastTarget).</summary>
    public static Image Rect(Component parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var img = UI.Image(parent, color, new Vector2(w, h), radius, name);
        At(img.RectTransform, x, y, w, h);
        img.RaycastTarget = false;
        return img;
    }

    public static Label Text(Component parent, string name, float x, float y, float w, float h, string text, float size, Color? color = null, FontStyle style = FontStyle.Bold)
    {
        var label = UI.Label(parent, text, size, color ?? Color.White, TextAnchor.MiddleCenter, name);
        At(label.RectTransform, x, y, w, h);
        label.Style = style;
        label.AutoSize = true;
        label.MaxSize = size;
        label.MinSize = Math.Min(size, 20f);
        var c = label.Color;
        if (c.R + c.G + c.B > 2.2f) label.SetOutline(Ink, Math.Max(2f, size / 16f));
        return label;
    }

    /// <summary>A pill-shaped button whose click calls back into the game.</summary>
    public static Button Button(Component parent, string name, float x, float y, float w, float h, string text, Color color, Action onClick, float textSize = 56)
    {
        // every press clicks (when effects are on) before the game reacts
        var b = UI.Button(parent, text, new Vector2(w, h), () => { SoundManager.Instance?.OnButtonPushed(); onClick(); }, color, name);
        At(b.RectTransform, x, y, w, h);
        if (b.GetComponent<Image>() is { } img) img.CornerRadius = h / 2f;
        var label = LabelOf(b);
        label.FontSize = label.MaxSize = textSize;
        return b;
    }

    public static Label LabelOf(Button b) => b.SceneObject.GetComponentInChildren<Label>(true)!;

    /// <summary>As <see cref="Localise{T}"/> for a named extra text.</summary>
    public static T LocaliseExtra<T>(T element, string name) where T : Component
    {
        var label = element as Label ?? (element as Toggle)?.Caption ?? element.SceneObject.GetComponentInChildren<Label>(true);
        if (label == null) return element;
        label.Text = ExtraTexts.Get(name);
        label.SceneObject.AddComponent<LanguageReferenceScript>().extraName = name;
        return element;
    }

    /// <summary>Makes the label on or under an element show a table entry and follow later language changes.</summary>
    public static T Localise<T>(T element, int index) where T : Component
    {
        var label = element as Label ?? (element as Toggle)?.Caption ?? element.SceneObject.GetComponentInChildren<Label>(true);
        if (label == null) return element;
        label.Text = Texts.Get(index, label.Text);
        label.SceneObject.AddComponent<LanguageReferenceScript>().reference = index;
        return element;
    }

    public static Toggle Toggle(Component parent, string name, float x, float y, float w, float h, string text, bool isOn, Action<bool> onChanged)
    {
        var t = UI.Toggle(parent, text, new Vector2(w, h), isOn, name);
        At(t.RectTransform, x, y, w, h);
        t.OnValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>A horizontal bar: a track and a fill image whose fill amount shows a fraction.</summary>
    public static Image Bar(Component parent, string name, float x, float y, float w, float h, Color track, Color fill)
    {
        Rect(parent, name + " Track", x, y, w, h, track, h / 2f);
        var f = Rect(parent, name, x, y, w - 8, h - 8, fill, (h - 8) / 2f);
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Horizontal;
        f.FillAmount = 0f;
        return f;
    }
}
