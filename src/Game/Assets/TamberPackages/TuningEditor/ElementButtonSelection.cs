/*
 * Shows one cohort as a row and hands a press to the menu under the row's abTestName; the row does
 * not select itself, as HalyardMenu calls SelectIt and UnSelectIt when the choice changes.
 */
using Engine;

namespace TamberPackages.Tech;

/// <summary>A row of the cohort tab: the cohort's name, an outline and the selection dot, in the row's colour.</summary>
public sealed class ElementButtonSelection : Behaviour
{
    public Label? buttonText;
    public Image? buttonOutline;
    public Image? innerCircle;
    public string abTestName = "";
    public HalyardMenu? halyardMenu;
    public Color mainColor = Color.White;

    /// <summary>
    /// The dot's Enabled flag is the only record of selection, so a row without a dot reads as
    /// unselected even after SelectIt.
    /// </summary>
    public bool IsSelected => innerCircle is { Enabled: true };

    public void SetButton(string text, HalyardMenu menu, Color color)
    {
        abTestName = text;
        halyardMenu = menu;
        mainColor = color;
        if (buttonText != null) buttonText.Text = text;
        // The dot is coloured here because SelectIt only enables it.
        if (innerCircle != null) innerCircle.Color = color;
        UnSelectIt();
    }

    public void OnClickEffect() => halyardMenu?.OnButtonPressed(abTestName);

    public void SelectIt()
    {
        if (innerCircle != null) innerCircle.Enabled = true;
        if (buttonOutline != null) buttonOutline.Color = mainColor;
        if (buttonText != null) buttonText.Color = mainColor;
    }

    public void UnSelectIt()
    {
        if (innerCircle != null) innerCircle.Enabled = false;
        if (buttonOutline != null) buttonOutline.Color = Color.White;
        if (buttonText != null) buttonText.Color = Color.White;
    }
}
