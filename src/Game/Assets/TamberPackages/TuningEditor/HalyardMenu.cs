using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The cohort tab: the A/B cohorts the services offer, each coloured from the overlay's gradient, the player's own
/// marked with a dot. A choice is remembered at once and applies from the next scene load, since scenes read the
/// cohort as they start. A last grey "classic" row goes back to no cohort.
/// </summary>
public sealed class HalyardMenu : Behaviour
{
    public const string ClassicRow = "classic";
    public const float RowHeight = 100f;
    public static readonly Color ClassicColor = Color.Hex("#8A8F99FF");

    public RectTransform? content;
    public Func<RectTransform, ElementButtonSelection>? elementButtonSelection;
    public float miniSpace = 14f;
    public List<ElementButtonSelection> customButtons = new();
    public List<string> abTests = new();
    public string? actualCohort;
    public float addGradientValue;
    public Gradient gradient = IGEData.DefaultGradient();
    public SceneObject? emptyNote;
    /// <summary>Where a choice goes: the services' cohort switch.</summary>
    public Action<string?> setPlayerCohort = Halyard.SetPlayerCohort;

    private readonly List<SceneObject> spaces = new();

    /// <summary>Reads the offered cohorts and the player's own, and builds the rows; none offered leaves the tab empty.</summary>
    public void PrepareList()
    {
        abTests = new List<string>(Halyard.GetAbTests());
        Clear();
        emptyNote?.SetActive(abTests.Count == 0);
        if (abTests.Count == 0) return;
        addGradientValue = 1f / abTests.Count;
        actualCohort = Halyard.GetPlayerCohort();
        for (int k = 0; k < abTests.Count; k++) AddButton(k);
        MakeRow(ClassicRow, ClassicColor);
        Select(actualCohort);
    }

    /// <summary>The row of cohort k, coloured from the gradient at k / count, then a spacer.</summary>
    public ElementButtonSelection AddButton(int index)
    {
        var row = MakeRow(abTests[index], gradient.Evaluate(index * addGradientValue));
        AddSpace();
        return row;
    }

    public void AddSpace()
    {
        var space = UI.Element(Content, "Space");
        space.SceneObject.AddComponent<LayoutElement>().PreferredHeight = miniSpace;
        spaces.Add(space.SceneObject);
    }

    /// <summary>Switches to a cohort (null or "classic": none); the current one again does nothing.</summary>
    public void OnButtonPressed(string? newCohort)
    {
        if (newCohort == ClassicRow) newCohort = null;
        if (newCohort == actualCohort) return;
        Row(actualCohort)?.UnSelectIt();
        actualCohort = newCohort;
        setPlayerCohort(newCohort);
        Row(actualCohort)?.SelectIt();
    }

    public ElementButtonSelection? Row(string? cohort) =>
        customButtons.FirstOrDefault(r => r.abTestName == (cohort ?? ClassicRow));

    private void Select(string? cohort) => Row(cohort)?.SelectIt();

    private RectTransform Content => content ?? RectTransform.Of(SceneObject);

    private ElementButtonSelection MakeRow(string name, Color color)
    {
        var row = (elementButtonSelection ?? DefaultRow)(Content);
        row.SceneObject.Name = "Cohort " + name;
        row.SetButton(name, this, color);
        if (row.GetComponent<Button>() is { } b) b.OnClick.AddListener(row.OnClickEffect);
        customButtons.Add(row);
        return row;
    }

    private void Clear()
    {
        foreach (var r in customButtons) if (r.IsAttached) Destroy(r.SceneObject);
        foreach (var s in spaces) Destroy(s);
        customButtons.Clear();
        spaces.Clear();
    }

    private static ElementButtonSelection DefaultRow(RectTransform parent)
    {
        var b = UI.Button(parent, "", new Vector2(900, RowHeight), null, Color.Hex("#1E2129FF"), "Cohort");
        b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var row = b.SceneObject.AddComponent<ElementButtonSelection>();
        var bg = (Image)b.TargetGraphic!;
        bg.CornerRadius = 20;
        // the outline is a ring: a coloured plate with the row's own dark face inset on it
        var outline = UI.Image(b, Color.White, Vector2.Zero, 20, "Outline");
        outline.RectTransform.Stretch();
        outline.RaycastTarget = false;
        outline.Transform.SetAsFirstSibling();
        var face = UI.Image(b, Color.Hex("#1E2129FF"), Vector2.Zero, 16, "Face");
        face.RectTransform.Stretch(5, 5, 5, 5);
        face.RaycastTarget = false;
        face.Transform.SetSiblingIndex(1);
        bg.Color = new Color(0, 0, 0, 0);
        var ring = UI.Image(b, Color.Hex("#3A3F4BFF"), new Vector2(54, 54), 27, "Dot Ring");
        ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(54, 54), new Vector2(40, 0), new Vector2(0, 0.5f));
        ring.RaycastTarget = false;
        var dot = UI.Image(ring, Color.White, new Vector2(34, 34), 17, "Dot");
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero);
        dot.RaycastTarget = false;
        var label = b.GetComponentInChildren<Label>(includeInactive: true)!;
        label.FontSize = 40;
        label.Style = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Stretch(120, 0, 20, 0);
        label.Transform.SetAsLastSibling();
        row.buttonOutline = outline;
        row.innerCircle = dot;
        row.buttonText = label;
        return row;
    }
}
