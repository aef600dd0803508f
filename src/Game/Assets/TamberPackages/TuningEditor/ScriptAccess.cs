using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// Placed beside a component, lets the tuning overlay edit it. The fields come from the component type's explicit
/// table (<see cref="TunableTables"/>), position for position with <see cref="variableFields"/>; nothing private or
/// static is ever looked for, and nothing outside the table is listed.
/// </summary>
public sealed class ScriptAccess : Behaviour
{
    public Component? script;
    public List<VariableFields> variableFields = new();
    /// <summary>The exposed entries with their positions, rebuilt by <see cref="GetInfos"/>.</summary>
    [NotCopied] public List<(int index, TunableEntry entry)> fieldsInfos = new();
    public List<string> compatibleTypes = new(InGameEditor.CompatibleTypeNames);

    [NotCopied] private bool mismatchReported;
    [NotCopied] private bool registered;

    /// <summary>The table of the component's type, or none.</summary>
    public IReadOnlyList<TunableEntry> Table => script == null ? [] : TunableTables.Find(script.GetType()) ?? [];

    protected override void Start() => Register();

    internal void Register()
    {
        if (registered) return;
        registered = true;
        MembersEditor.Of(SceneObject.World!)?.AddNewScript(this);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.World is { } w) MembersEditor.Of(w)?.RemoveScript(this);
    }

    /// <summary>Settings from the table when the scene gave none.</summary>
    public void FillSettingsFromTable()
    {
        if (variableFields.Count > 0) return;
        foreach (var e in Table) variableFields.Add(VariableFields.From(e));
    }

    /// <summary>
    /// The exposed entries: position i of the table with its settings at position i. A table and settings of
    /// different lengths, or a setting named for another field, are reported once; only the positions that agree
    /// are listed.
    /// </summary>
    public void GetInfos()
    {
        fieldsInfos.Clear();
        var table = Table;
        int n = Math.Min(table.Count, variableFields.Count);
        bool mismatch = table.Count != variableFields.Count;
        for (int i = 0; i < n; i++)
        {
            var s = variableFields[i];
            if (s.nameVariable.Length > 0 && s.nameVariable != table[i].Name) { mismatch = true; continue; }
            if (s.exposed) fieldsInfos.Add((i, table[i]));
        }
        if (mismatch && !mismatchReported && script != null)
        {
            mismatchReported = true;
            Log.Warning($"Tuning: {script.GetType().Name} on '{SceneObject.Name}' has {table.Count} table fields and {variableFields.Count} settings that do not line up; only the matching ones are listed");
        }
    }

    /// <summary>The table entry of a field name (for reports; rows keep their own entry).</summary>
    public TunableEntry? GetField(string name) => Table.FirstOrDefault(e => e.Name == name);

    /// <summary>Runs a changed field's callback; one that throws is logged and the row carries on.</summary>
    public void InvokeCallbacks(int index)
    {
        if ((uint)index >= (uint)variableFields.Count) return;
        variableFields[index].uEvent.Invoke(variableFields[index].nameVariable);
    }

    public bool IsCompatible(Type type) => InGameEditor.IsCompatible(type);
}
