using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// One row of the members tab: a field's name, the widget that fits its type and, on the right, the value it had
/// when the row was built, which resets the field when pressed. The row keeps its table entry and writes through its
/// typed setter, only when the widget's value differs from the field's; the exact original value is kept, so a
/// reset gives back exactly what was there (the one-decimal vector text is only what the eye sees).
/// </summary>
public sealed class ElementMember : Behaviour
{
    public ScriptAccess? scriptAccess;
    public InGameEditor? inGameEditor;
    public MembersEditor? membersEditor;
    public ElementVariableType variableType;
    public Type? type;
    public Label? label;
    public InputField? inputField;
    public Toggle? toggle;
    public Dropdown? dropdown;
    public Slider? slider;
    public Image? colorPreview;
    public VectorManager? vectorManager;
    public Button? resetbutton;
    /// <summary>Shown beside the reset value while the field differs from it.</summary>
    public Image? modifiedBadge;
    public List<string> dropdownOptions = new();
    /// <summary>The value when the row was built, as shown on the reset button.</summary>
    public string originalValue = "";

    [NotCopied] private object? original;
    [NotCopied] private TunableEntry? entry;
    [NotCopied] private int index = -1;
    [NotCopied] private Array? enumValues;
    [NotCopied] private RectTransform? widgets;

    public TunableEntry? Entry => entry;
    /// <summary>The field's position in its component's table (and settings).</summary>
    public int Index => index;
    public object? OriginalObject => original;

    /// <summary>The widget kind for a field type and its settings; null for a type the overlay does not edit.</summary>
    public static ElementVariableType? KindFor(Type t, VariableFields? settings)
    {
        bool slide = settings?.slider == true;
        if (t == typeof(bool)) return ElementVariableType.toggle;
        if (t == typeof(Vector2)) return ElementVariableType.vector2;
        if (t == typeof(Vector3)) return ElementVariableType.vector3;
        if (t == typeof(Vector4)) return ElementVariableType.vector4;
        if (t == typeof(float)) return slide ? ElementVariableType.slider : ElementVariableType.floatValue;
        if (t == typeof(int)) return slide ? ElementVariableType.slider : ElementVariableType.integer;
        if (t == typeof(byte)) return ElementVariableType.byteFormat;
        if (t == typeof(string)) return ElementVariableType.text;
        if (t == typeof(Color)) return ElementVariableType.colorField;
        if (t.IsEnum) return ElementVariableType.dropdown;
        return null;
    }

    /// <summary>Builds the row's widgets for one table entry and shows the field's value.</summary>
    public void SetType(ElementVariableType kind, ScriptAccess access, int position, TunableEntry field)
    {
        scriptAccess = access;
        entry = field;
        index = position;
        type = field.Type;
        variableType = kind;
        widgets ??= RectTransform.Of(SceneObject.Transform.Find("Widgets")!.SceneObject);
        switch (kind)
        {
            case ElementVariableType.text: Input(ContentType.Standard); break;
            case ElementVariableType.integer: Input(ContentType.IntegerNumber); break;
            case ElementVariableType.floatValue: Input(ContentType.DecimalNumber); break;
            case ElementVariableType.colorField:
                Input(ContentType.Standard, right: 90);
                inputField!.CharacterLimit = 9;
                colorPreview = UI.Image(widgets, Color.White, new Vector2(72, 56), 10, "Colour Preview");
                colorPreview.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(72, 56), new Vector2(-40, 0));
                colorPreview.RaycastTarget = false;
                break;
            case ElementVariableType.byteFormat:
                Input(ContentType.DigitsOnly);
                inputField!.CharacterLimit = 4;
                inputField.OnValueChanged.AddListener(OnValueChangedByte);
                break;
            case ElementVariableType.toggle:
                toggle = UI.Toggle(widgets, "", new Vector2(60, 60), false, "Toggle");
                toggle.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(30, 0));
                toggle.OnValueChanged.AddListener(_ => WriteInputField());
                break;
            case ElementVariableType.dropdown:
                enumValues = Enum.GetValuesAsUnderlyingType(field.Type);
                dropdownOptions = Enum.GetNames(field.Type).ToList();
                dropdown = UI.Dropdown(widgets, new Vector2(440, 60), dropdownOptions, 0, "Dropdown");
                dropdown.ItemHeight = 64;
                dropdown.RectTransform.Stretch(0, 10, 0, 10);
                dropdown.OnValueChanged.AddListener(_ => WriteInputField());
                break;
            case ElementVariableType.slider:
                var s = access.variableFields[position];
                slider = UI.Slider(widgets, new Vector2(250, 16), Math.Min(s.sliderMin, s.sliderMax), Math.Max(s.sliderMin, s.sliderMax), 0, "Slider");
                slider.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(250, 16), new Vector2(135, 0));
                slider.WholeNumbers = field.Type == typeof(int);
                slider.OnValueChanged.AddListener(ChangeFromSlider);
                Input(field.Type == typeof(int) ? ContentType.IntegerNumber : ContentType.DecimalNumber, left: 280, end: false);
                inputField!.OnEndEdit.AddListener(ChangeFromInputField);
                break;
            case ElementVariableType.vector2:
            case ElementVariableType.vector3:
            case ElementVariableType.vector4:
                vectorManager = VectorManager.Build(widgets, kind - ElementVariableType.vector2 + 2);
                for (int i = 0; i < vectorManager.vectors.Count; i++)
                {
                    int k = i;
                    vectorManager.vectors[i].OnEndEdit.AddListener(_ => ChangeFromVector(k));
                }
                break;
        }
        original = Current();
        originalValue = TunableValues.Show(original);
        ShowValue(original);
        if (resetbutton?.GetComponentInChildren<Label>() is { } shown) shown.Text = originalValue;
        ShowBadge();
    }

    private void Input(ContentType content, float left = 0, float right = 0, bool end = true)
    {
        inputField = UI.InputField(widgets!, new Vector2(440, 60), "", content, "Input");
        inputField.RectTransform.Stretch(left, 10, right, 10);
        inputField.TextComponent!.FontSize = 32;
        if (end) inputField.OnEndEdit.AddListener(_ => WriteInputField());
    }

    public void SetLabel(string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>The field's value now; null once its component has gone.</summary>
    public object? Current() => entry != null && scriptAccess?.script is { IsAttached: true } c ? entry.Get(c) : null;

    /// <summary>The text of the field's current value.</summary>
    public string GetActualValue() => TunableValues.Show(Current());

    public bool isModified() => entry != null && scriptAccess?.script is { IsAttached: true } && !TunableValues.Same(Current(), original);

    /// <summary>Puts a value into the row's widgets without running their change hooks.</summary>
    public void ShowValue(object? value)
    {
        switch (value)
        {
            case bool b: toggle?.SetIsOnWithoutNotify(b); break;
            case Vector2 v2: vectorManager?.Show(v2.X, v2.Y, 0, 0); break;
            case Vector3 v3: vectorManager?.Show(v3.X, v3.Y, v3.Z, 0); break;
            case Vector4 v4: vectorManager?.Show(v4.X, v4.Y, v4.Z, v4.W); break;
            case Color c:
                inputField?.SetTextWithoutNotify(TunableValues.ColorText(c));
                if (colorPreview != null) colorPreview.Color = c;
                break;
            case Enum e when dropdown != null && enumValues != null:
                int at = Array.IndexOf(enumValues, Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), System.Globalization.CultureInfo.InvariantCulture));
                dropdown.SetValueWithoutNotify(Math.Max(0, at));
                if (at < 0 && dropdown.CaptionText != null) dropdown.CaptionText.Text = e.ToString();
                break;
            default:
                inputField?.SetTextWithoutNotify(TunableValues.Show(value));
                if (slider != null && value is float f) slider.SetValueWithoutNotify(f);
                if (slider != null && value is int i) slider.SetValueWithoutNotify(i);
                break;
        }
    }

    /// <summary>
    /// Reads the widget and writes the field when the value differs: then the badge is refreshed and the field's
    /// callback runs. Input that does not read as the field's type changes nothing, and the widget shows the field
    /// again.
    /// </summary>
    public void WriteInputField()
    {
        if (entry == null || scriptAccess?.script is not { IsAttached: true } c) return;
        var current = entry.Get(c);
        if (!TryRead(current, out var value))
        {
            ShowValue(current);
            return;
        }
        if (TunableValues.Same(value, current)) { ShowValue(current); return; }
        entry.Set(c, value);
        ShowValue(entry.Get(c));
        Changed();
    }

    private void Changed()
    {
        ShowBadge();
        membersEditor?.VerifyNotification();
        scriptAccess?.InvokeCallbacks(index);
    }

    private bool TryRead(object? current, out object? value)
    {
        value = null;
        var text = inputField?.Text;
        switch (variableType)
        {
            case ElementVariableType.text: value = text ?? ""; return true;
            case ElementVariableType.integer:
                if (!TunableValues.TryInt(text, out int i)) return false;
                value = i; return true;
            case ElementVariableType.floatValue:
                if (!TunableValues.TryFloat(text, out float f)) return false;
                value = f; return true;
            case ElementVariableType.byteFormat:
                if (!TunableValues.TryByte(text, out byte b)) return false;
                value = b; return true;
            case ElementVariableType.slider:
                if (type == typeof(int))
                {
                    if (!TunableValues.TryInt(text, out int si)) return false;
                    value = si; return true;
                }
                if (!TunableValues.TryFloat(text, out float sf)) return false;
                value = sf; return true;
            case ElementVariableType.toggle: value = toggle!.IsOn; return true;
            case ElementVariableType.dropdown:
                if (enumValues == null || dropdown == null || (uint)dropdown.Value >= (uint)enumValues.Length) return false;
                // the position picks the enumeration's value at that position, whatever number it carries
                value = Enum.ToObject(type!, enumValues.GetValue(dropdown.Value)!);
                return true;
            case ElementVariableType.colorField:
                if (!TunableValues.TryColor(text, out var col)) return false;
                // the text has 8 bits a channel: the same text is the same colour, kept exactly as it was
                value = current is Color old && TunableValues.ColorText(old) == TunableValues.ColorText(col) ? old : col;
                if (colorPreview != null) colorPreview.Color = (Color)value;
                return true;
            case ElementVariableType.vector2:
            case ElementVariableType.vector3:
            case ElementVariableType.vector4:
                return vectorManager != null && vectorManager.TryRead(variableType, out value);
        }
        return false;
    }

    /// <summary>The slider moved: its value goes into the text (whole for integer fields), then into the field.</summary>
    public void ChangeFromSlider(float v)
    {
        if (inputField == null) return;
        inputField.SetTextWithoutNotify(type == typeof(int) ? ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture) : TunableValues.Number(MathF.Round(v, 2)));
        WriteInputField();
        ShowBadge();
    }

    /// <summary>The text was edited: the slider follows it, then the field takes it.</summary>
    public void ChangeFromInputField(string text)
    {
        if (slider != null && TunableValues.TryFloat(text, out float v) && v != slider.Value) slider.SetValueWithoutNotify(v);
        WriteInputField();
        ShowBadge();
    }

    public void ChangeFromVector(int component) => WriteInputField();

    /// <summary>A byte field's text is held to 0..255 as it is typed: "300" becomes "255".</summary>
    public void OnValueChangedByte(string text)
    {
        if (inputField == null || !TunableValues.TryByte(text, out byte b)) return;
        var clamped = b.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (clamped != text) inputField.SetTextWithoutNotify(clamped);
    }

    /// <summary>Puts the field back to its value when the row was built, exactly.</summary>
    public void Reset()
    {
        if (entry == null || scriptAccess?.script is not { IsAttached: true } c) return;
        bool changed = !TunableValues.Same(entry.Get(c), original);
        if (changed) entry.Set(c, original);
        ShowValue(entry.Get(c));
        if (changed) Changed();
        else ShowBadge();
    }

    internal void ShowBadge()
    {
        bool on = isModified();
        if (modifiedBadge != null) modifiedBadge.Enabled = on;
        if (resetbutton?.TargetGraphic is Image img) img.Color = on ? Color.Hex("#E8A33CFF") : Color.Hex("#3A3A46FF");
    }
}
