namespace TamberPackages.Tech;

// What the packages need of the UI toolkit's widgets, until those widgets exist: a canvas group's opacity,
// interactivity and input blocking, a label's text, an image's fill. Each widget will implement its interface.

public interface ICanvasGroup
{
    float Alpha { get; set; }
    bool Interactable { get; set; }
    bool BlocksRaycasts { get; set; }
}

public interface ITextLabel
{
    string Text { get; set; }
}

public interface IFillImage
{
    float FillAmount { get; set; }
    bool Visible { get; set; }
}

/// <summary>A plain-object group for views built in code and for headless runs.</summary>
public sealed class CanvasGroupState : ICanvasGroup
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public sealed class TextLabelState : ITextLabel
{
    public string Text { get; set; } = "";
}

public sealed class FillImageState : IFillImage
{
    public float FillAmount { get; set; } = 1f;
    public bool Visible { get; set; } = true;
}
