using Engine;

namespace TamberPackages.Tech;

/// <summary>A foldable group header: pressing it shows or hides the rows of its component.</summary>
public sealed class ElementTitle : Behaviour
{
    /// <summary>The fold mark, "+" while closed and "-" while open.</summary>
    public Label? fold;
    public Button? buttonImage;
    public bool isOpen;
    public List<SceneObject> childElements = new();

    public void Toggle() => SetOpen(!isOpen);

    public void SetOpen(bool open)
    {
        isOpen = open;
        foreach (var row in childElements)
            if (!row.IsDestroyed) row.SetActive(open);
        if (fold != null) fold.Text = open ? "-" : "+";
    }
}
