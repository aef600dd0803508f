/*
 * Keeps a selected index into a list of option texts and builds its popup afresh each time it
 * opens. The popup is a full-canvas blocker with the scroll list inside it, so destroying the
 * blocker removes both. A click on a row runs Choose, which closes the popup and assigns Value;
 * that clamps the index, updates the caption and raises the change event.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Shows the chosen option; a click opens the list over everything else on the canvas, and choosing an option
/// (or pressing outside the list) closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private SceneObject? openList;

    /// <summary>
    /// A plain list that signals nothing: after editing it, call RefreshShownValue to update the
    /// caption.
    /// </summary>
    public readonly List<string> Options = new();
    public Label? CaptionText;
    /// <summary>Height of one option row in canvas units.</summary>
    public float ItemHeight = 90f;
    public int MaxVisibleItems = 6;
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// Also checks IsDestroyed, as the popup can be destroyed by something other than Hide.
    /// </summary>
    public bool IsExpanded => openList != null && !openList.IsDestroyed;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new value and caption.
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = value < Options.Count ? Options[value] : "";
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The popup hangs under the canvas, not under this element, so it would otherwise stay
        // open.
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        // a full-screen blocker closes the list on a press outside it
        var blockerRt = UI.Element(canvas, "Dropdown Blocker").Stretch();
        var blocker = blockerRt.SceneObject.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0.25f);
        var close = blockerRt.SceneObject.AddComponent<Button>();
        close.PressedColor = Color.White;
        close.OnClick.AddListener(Hide);

        var own = RectTransform.CanvasRect;
        float rows = Math.Min(Options.Count, MaxVisibleItems);
        // With 10 options, 6 visible and rows of 90, the height is 6 * 90 + 16 = 556; the
        // remaining rows are reached by scrolling.
        var size = new Vector2(own.Width, rows * ItemHeight + 16);
        var scroll = UI.ScrollList(blockerRt, size, true, 0, Color.White, "List");
        // hang the list under the dropdown, inside the canvas
        float top = own.Y;
        // Y points up and own.Y is the lower edge. At 900 a list 556 high starts at 344; at 400 it
        // stops at 0 and overlaps the dropdown.
        scroll.RectTransform.Place(Vector2.Zero, size, new Vector2(own.X, MathF.Max(0, top - size.Y)), Vector2.Zero);
        for (int i = 0; i < Options.Count; i++)
        {
            // Each lambda needs its own copy; capturing i would give every row the loop's final
            // value.
            int index = i;
            var item = UI.Button(scroll.Content!, Options[i], new Vector2(own.Width, ItemHeight), () => Choose(index), i == value ? UI.Accent : Color.Hex("#F1F4F9"), "Item " + i);
            item.GetComponentInChildren<Label>()!.Color = i == value ? Color.White : UI.Ink;
            item.RectTransform.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
        }
        openList = blockerRt.SceneObject;
    }

    private void Choose(int index)
    {
        // Closes first, so a change listener finds the dropdown collapsed and may open it again.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (openList != null) SceneObject.Destroy(openList);
        openList = null;
    }
}
