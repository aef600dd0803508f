using Engine;

namespace TamberPackages.Tech;

// What the packages need of the UI toolkit's widgets, until those widgets exist: a canvas group's opacity,
// interactivity and input blocking, and an image's fill. Labels are the engine's ITextTarget.

public interface ICanvasGroup
{
    float Alpha { get; set; }
    bool Interactable { get; set; }
    bool BlocksRaycasts { get; set; }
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

/// <summary>A label with no drawing, for headless runs and tests.</summary>
public sealed class TextLabelState : ITextTarget
{
    public string Text { get; set; } = "";
}

public sealed class FillImageState : IFillImage
{
    public float FillAmount { get; set; } = 1f;
    public bool Visible { get; set; } = true;
}
