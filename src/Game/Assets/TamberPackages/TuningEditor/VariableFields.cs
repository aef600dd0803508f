using Engine;

namespace TamberPackages.Tech;

/// <summary>One field's settings in the overlay: listed or not, a slider and its range, and what to run after a change.</summary>
[Serializable]
public sealed class VariableFields
{
    /// <summary>The field's type name, for reading the settings.</summary>
    public string type = "";
    public string nameVariable = "";
    public bool exposed = true;
    public bool slider;
    public float sliderMin, sliderMax = 1f;
    /// <summary>Run after the overlay changed the field.</summary>
    [NotCopied] public TuningEvent uEvent = new();
    [NotCopied] public TuningEvent foldoutEvent = new();
    public bool isCompatible = true;

    /// <summary>The settings a table entry suggests: listed, with its slider when it has one.</summary>
    public static VariableFields From(TunableEntry entry) => new()
    {
        type = entry.Type.FullName ?? entry.Type.Name,
        nameVariable = entry.Name,
        exposed = true,
        slider = entry.HasSlider,
        sliderMin = entry.SliderMin ?? 0f,
        sliderMax = entry.SliderMax ?? 1f,
        isCompatible = InGameEditor.IsCompatible(entry.Type),
    };
}

/// <summary>
/// A field's change callbacks. Each runs on its own: one that throws is logged as a warning and the others, and
/// the row, carry on (a designer's half-written callback must not take the overlay down).
/// </summary>
public sealed class TuningEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);

    public void Invoke(string fieldName)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Warning($"Tuning: a change callback of '{fieldName}' failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>The widget kind of a row.</summary>
public enum ElementVariableType
{
    text = 0,
    integer = 1,
    floatValue = 2,
    dropdown = 3,
    colorField = 4,
    toggle = 5,
    slider = 6,
    vector2 = 7,
    vector3 = 8,
    vector4 = 9,
    byteFormat = 10,
}

/// <summary>The overlay's tabs.</summary>
public enum MenuType
{
    MembersEditor = 0,
    Events = 1,
    Halyard = 2,
    MarketingApp = 3,
}
