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
        if (buttonText != null) { buttonText.Text = text; buttonText.Color = textColor; }
        if (buttonBackground != null) buttonBackground.Color = backgroundColor;
        uEvent = callback;
        this.order = order;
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
