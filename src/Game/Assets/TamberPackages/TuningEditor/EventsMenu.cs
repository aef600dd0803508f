using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The events tab: one row per registered <see cref="CustomButton"/>, in ascending <c>order</c>; declarations of
/// equal order keep the order they registered in. Pressing a row fires its callback and closes the overlay, so
/// the designer sees what it did.
/// </summary>
public sealed class EventsMenu : Behaviour
{
    public const float RowHeight = 110f;

    public RectTransform? content;
    /// <summary>Builds a row under the content; tests and the overlay share it.</summary>
    public Func<RectTransform, ElementButton>? elementButton;
    public float miniSpace = 12f;
    public List<CustomButton> customButtons = new();
    public List<ElementButton> buttons = new();
    public SceneObject? emptyNote;
    public RandomSource random = new(0);

    /// <summary>The declarations that still stand, in the order shown.</summary>
    public int Count => customButtons.Count(c => c.IsAttached);

    public void AddNewButton(CustomButton declaration)
    {
        if (customButtons.Contains(declaration)) return;
        declaration.FirstLoad(random);
        customButtons.Add(declaration);
        buttons.Add(AddButton(declaration));
        SortAll();
    }

    public void RemoveButton(CustomButton declaration)
    {
        int i = customButtons.IndexOf(declaration);
        if (i < 0) return;
        if (buttons[i].IsAttached) Destroy(buttons[i].SceneObject);
        customButtons.RemoveAt(i);
        buttons.RemoveAt(i);
        SortAll();
    }

    /// <summary>Makes a row for a declaration (not yet in the lists).</summary>
    public ElementButton AddButton(CustomButton declaration)
    {
        var row = (elementButton ?? DefaultRow)(content ?? RectTransform.Of(SceneObject));
        row.SetButton(declaration.buttonName, declaration.clickEvent, declaration.textColor, declaration.backgroundColor, declaration.order);
        row.SceneObject.Name = "Event " + declaration.buttonName;
        if (row.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => Press(row));
        return row;
    }

    /// <summary>Rows by ascending order; a stable sort, so equal orders keep their registration order.</summary>
    public void SortAll()
    {
        var pairs = customButtons.Zip(buttons).OrderBy(p => p.First.order).ToList();
        customButtons = pairs.Select(p => p.First).ToList();
        buttons = pairs.Select(p => p.Second).ToList();
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].IsAttached) buttons[i].Transform.SetSiblingIndex(i);
        emptyNote?.SetActive(buttons.Count == 0);
        if (SceneObject.World is { } w) InGameEditor.Of(w)?.mainMenu?.RefreshEventsButton();
    }

    /// <summary>Destroys every row and forgets declarations whose objects are gone; the rest get their rows back.</summary>
    public void ClearAll()
    {
        foreach (var row in buttons)
            if (row.IsAttached) Destroy(row.SceneObject);
        buttons.Clear();
        customButtons.RemoveAll(c => !c.IsAttached || c.SceneObject.IsDestroyed);
        foreach (var c in customButtons) buttons.Add(AddButton(c));
        SortAll();
    }

    private void Press(ElementButton row)
    {
        if (row.OnClickEffect()) InGameEditor.Of(SceneObject.World!)?.CloseInGameEditor();
    }

    private static ElementButton DefaultRow(RectTransform parent)
    {
        var b = UI.Button(parent, "", new Vector2(900, RowHeight), null, Color.Hex("#808080FF"), "Event");
        var le = b.SceneObject.AddComponent<LayoutElement>();
        le.PreferredHeight = RowHeight;
        var row = b.SceneObject.AddComponent<ElementButton>();
        row.buttonBackground = b.TargetGraphic as Image;
        if (row.buttonBackground != null) row.buttonBackground.CornerRadius = 18;
        row.buttonText = b.GetComponentInChildren<Label>(includeInactive: true);
        if (row.buttonText != null) { row.buttonText.FontSize = 40; row.buttonText.Style = FontStyle.Bold; }
        return row;
    }
}
