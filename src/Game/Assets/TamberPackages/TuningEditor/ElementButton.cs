using Engine;

namespace TamberPackages.Tech;

/// <summary>A row of the events tab: the declaration's name and colours, and the callback it fires.</summary>
public sealed class ElementButton : Behaviour
{
    public Label? buttonText;
    public Image? buttonBackground;
    public Action? uEvent;
    public int order;

    public void SetButton(string text, Action? callback, Color textColor, Color backgroundColor, int order)
    {
        if (buttonText != null) { buttonText.Text = text; buttonText.Color = Readable(textColor, backgroundColor); }
        if (buttonBackground != null) buttonBackground.Color = backgroundColor;
        uEvent = callback;
        this.order = order;
    }

    /// <summary>
    /// The declared text colour, unless it is hard to read on the row's (random) background: then black or white,
    /// whichever stands out more.
    /// </summary>
    public static Color Readable(Color text, Color background)
    {
        const float minContrast = 4.5f;
        if (Contrast(text, background) >= minContrast) return text;
        return Contrast(Color.Black, background) >= Contrast(Color.White, background) ? Color.Black : Color.White;
    }

    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>Fires the callback; a row without one says so in the log. True when something ran.</summary>
    public bool OnClickEffect()
    {
        if (uEvent == null)
        {
            Log.Info("NULL");
            return false;
        }
        try { uEvent(); }
        catch (Exception e)
        {
            // a failing operation is the scene's fault; the row and the overlay stay usable
            Log.Error($"Event button '{buttonText?.Text}' failed: {e.Message}");
            return false;
        }
        return true;
    }
}
