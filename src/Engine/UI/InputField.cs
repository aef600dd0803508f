/*
 * Keeps a validated string plus a caret and a selection anchor, and edits them from keyboard input
 * while the field has focus. Focus arrives through OnSelect and leaves through EndEdit, which
 * deselection, disabling, Enter, Escape and DeactivateInputField all reach. Update applies one
 * frame's keys in a fixed order, then refreshes the label and raises a single change event. Text
 * assigned from code takes another path, SetText, but passes through the same Validate. Drawing
 * reads the label's shaped text to turn character indexes into screen positions.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Standard takes anything but control characters. IntegerNumber and DecimalNumber allow one
/// leading minus, DigitsOnly does not.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, DigitsOnly }

/// <summary>
/// A single-line text field: press to edit, type, move the caret with the arrows, Home and End, select with Shift
/// (Ctrl+A selects all), delete with Backspace and Delete. Enter submits, Escape or a press elsewhere ends the edit.
/// Characters the content type does not allow are refused, and so is anything past the character limit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUIDrawable
{
    private string text = "";
    /// <summary>
    /// Scratch buffer for SetText only; typed characters change the text directly.
    /// </summary>
    private readonly StringBuilder edit = new();

    public Label? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    public ContentType ContentType = ContentType.Standard;
    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit;
    public Color CaretColor = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor = new(0.65f, 0.8f, 1f, 0.6f);
    public float CaretBlinkRate = 1.7f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// GameInput also reads this, so that keys typed into a focused field do not steer.
    /// </summary>
    public bool IsFocused { get; private set; }
    /// <summary>
    /// An index between characters, from 0 (before the first) to the text length (after the last).
    /// </summary>
    public int CaretPosition { get; private set; }
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }
    /// <summary>
    /// Unscaled time at which the blink cycle last restarted; edits and caret moves reset it so the
    /// caret shows at once.
    /// </summary>
    private double focusTime;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        // text set from code obeys the same rules as typing
        edit.Clear();
        // Refused characters are skipped, not fatal: with IntegerNumber, "-1a2" becomes "-12".
        // Validating against the text built so far lets the position rules work as they do for
        // typing.
        foreach (char c in value)
        {
            if (CharacterLimit > 0 && edit.Length >= CharacterLimit) break;
            char ok = Validate(edit.ToString(), edit.Length, c);
            if (ok != '\0') edit.Append(ok);
        }
        var v = edit.ToString();
        // Compared after filtering, so an assignment that filters down to the current text raises
        // no event and leaves caret and selection alone.
        if (v == text) return;
        text = v;
        // The new text may be shorter, so the caret is pulled back into range; any selection
        // collapses.
        CaretPosition = SelectionAnchor = Math.Min(CaretPosition, text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>The character to insert at a position (possibly changed), or '\0' to refuse it.</summary>
    public char Validate(string current, int position, char c)
    {
        if (c < 0x20 || c == 0x7F) return '\0';
        switch (ContentType)
        {
            case ContentType.DigitsOnly:
                return c is >= '0' and <= '9' ? c : '\0';
            case ContentType.IntegerNumber:
                // A digit at position 0 would land before an existing minus, giving something like
                // "5-12", so it is refused.
                if (c is >= '0' and <= '9') return position == 0 && current.StartsWith('-') ? '\0' : c;
                return c == '-' && position == 0 && !current.Contains('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return position == 0 && current.StartsWith('-') ? '\0' : c;
                if (c == '-') return position == 0 && !current.Contains('-') ? c : '\0';
                // A comma is stored as a dot, so "1,5" becomes "1.5"; a second separator is
                // refused, so "1.2.3" becomes "1.23".
                if (c is '.' or ',') return current.Contains('.') || (position == 0 && current.StartsWith('-')) ? '\0' : '.';
                return '\0';
            default:
                return c;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) EndEdit(false);
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        focusTime = Time.UnscaledTime;
        CaretPosition = SelectionAnchor = text.Length;
    }

    public void OnDeselect()
    {
        if (IsFocused) EndEdit(false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsFocused || TextComponent == null) return;
        // The label's left edge is subtracted because CharIndexAt is given a distance from the
        // start of the box.
        var local = TextComponent.RectTransform.ScreenToLocal(e.Position);
        // the text is shaped when drawn, and a world that draws nothing may not have shaped it yet
        CaretPosition = SelectionAnchor = TextComponent.Refresh().CharIndexAt(local.X - TextComponent.RectTransform.LocalRect.X);
        focusTime = Time.UnscaledTime;
    }

    /// <summary>Starts editing from code.</summary>
    public void ActivateInputField() => UISystem.Of(SceneObject.World!).Router.Select(SceneObject);

    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool submitted)
    {
        // Cleared before the router is told, so an OnDeselect arriving from Select(null) finds no
        // focus and cannot end the edit twice.
        IsFocused = false;
        SelectionAnchor = CaretPosition;
        var router = UISystem.Of(SceneObject.World!).Router;
        if (router.Selected == SceneObject) router.Select(null);
        OnEndEdit.Invoke(text);
        if (submitted) OnSubmit.Invoke(text);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        var input = SceneObject.World!.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool changed = false;
        int before = CaretPosition;

        // Characters typed in the same frame as Ctrl+A are dropped, so the shortcut cannot replace
        // the selection it makes.
        if (ctrl && input.GetKeyDown(Key.A)) { SelectionAnchor = 0; CaretPosition = text.Length; }
        else
        {
            var typed = input.TextInput;
            for (int i = 0; i < typed.Count; i++) changed |= Insert(typed[i]);
        }
        if (input.GetKeyDown(Key.Backspace)) changed |= DeleteSelectionOr(-1);
        if (input.GetKeyDown(Key.Delete)) changed |= DeleteSelectionOr(+1);
        // Without Shift, an arrow collapses a selection to its near edge instead of stepping: with
        // 2 to 5 selected, Left goes to 2 and Right to 5.
        if (input.GetKeyDown(Key.Left)) MoveCaret(HasSelection && !shift ? Math.Min(CaretPosition, SelectionAnchor) : CaretPosition - 1, shift);
        if (input.GetKeyDown(Key.Right)) MoveCaret(HasSelection && !shift ? Math.Max(CaretPosition, SelectionAnchor) : CaretPosition + 1, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(text.Length, shift);
        if (changed) { Show(); OnValueChanged.Invoke(text); }
        if (changed || before != CaretPosition) focusTime = Time.UnscaledTime;
        // Handled last, so OnEndEdit and OnSubmit carry characters typed in this same frame.
        if (input.GetKeyDown(Key.Enter)) EndEdit(true);
        else if (input.GetKeyDown(Key.Escape)) EndEdit(false);
    }

    public bool HasSelection => SelectionAnchor != CaretPosition;

    private void MoveCaret(int to, bool extend)
    {
        // Callers may pass -1 or one past the end; clamping makes those moves stop at the edge.
        CaretPosition = Math.Clamp(to, 0, text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
    }

    /// <summary>Types one character at the caret (replacing the selection); false when refused.</summary>
    public bool Insert(char c)
    {
        int start = Math.Min(CaretPosition, SelectionAnchor), end = Math.Max(CaretPosition, SelectionAnchor);
        // Limit and content rules are checked against the text without the selection, so a full
        // field still accepts a replacement. A refusal returns before anything is assigned,
        // keeping text and selection.
        var without = text.Remove(start, end - start);
        if (CharacterLimit > 0 && without.Length >= CharacterLimit) return false;
        char ok = Validate(without, start, c);
        if (ok == '\0') return false;
        text = without.Insert(start, ok.ToString());
        CaretPosition = SelectionAnchor = start + 1;
        return true;
    }

    private bool DeleteSelectionOr(int direction)
    {
        int start = Math.Min(CaretPosition, SelectionAnchor), end = Math.Max(CaretPosition, SelectionAnchor);
        // With nothing selected, the range grows by one character in the key's direction; at the
        // text's edge there is nothing to delete and false is returned.
        if (start == end)
        {
            if (direction < 0 && start > 0) start--;
            else if (direction > 0 && end < text.Length) end++;
            else return false;
        }
        text = text.Remove(start, end - start);
        CaretPosition = SelectionAnchor = start;
        return true;
    }

    private void Show()
    {
        if (TextComponent != null) TextComponent.Text = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Caret and selection, drawn under the text label.</summary>
    public void AddDrawCommands(UIDrawList list, RectTransform rect, float alpha)
    {
        if (!IsFocused || TextComponent == null) return;
        var rt = TextComponent.RectTransform;
        var block = TextComponent.Refresh();
        // Label measurements are multiplied by this scale to become screen pixels.
        float s = rt.PixelScale;
        var r = rt.ScreenRect;
        float top = r.Y + block.FirstLineTop * s;
        float h = MathF.Max(block.AppliedSize, block.FontSize) * s;
        // With no glyphs there is no line to measure, so a caret one font size high is centred in
        // the box.
        if (block.Glyphs.Count == 0) { top = r.Y + (r.Height - block.FontSize * s) * 0.5f; h = block.FontSize * s; }
        if (HasSelection)
        {
            float x0 = block.CaretX(Math.Min(CaretPosition, SelectionAnchor)), x1 = block.CaretX(Math.Max(CaretPosition, SelectionAnchor));
            list.AddRect(new UIRect(r.X + x0 * s, top, (x1 - x0) * s, h), SelectionColor with { A = SelectionColor.A * alpha });
        }
        double t = Time.UnscaledTime - focusTime;
        // Visible for the first half of each cycle: at 1.7 cycles per second, about 0.29 s on and
        // 0.29 s off. Zero or less keeps it steady.
        if (CaretBlinkRate <= 0 || (t * CaretBlinkRate) % 1.0 < 0.5)
        {
            float x = r.X + block.CaretX(CaretPosition) * s;
            // The caret is 3 canvas units wide but at least one pixel, so it does not vanish at
            // small scales.
            list.AddRect(new UIRect(x, top, MathF.Max(1f, 3f * s), h), CaretColor with { A = CaretColor.A * alpha });
        }
    }
}
