/*
 * Supplies the objects the save tests write: a two-level record the format can hold, and two types
 * the writer must refuse.
 */
namespace TamberPackages.Tests;

[Serializable]
public class SavedProbe
{
    /// <summary>
    /// Field names are part of the saved bytes, so renaming one breaks the golden record file.
    /// </summary>
    public int id;
    public SavedProbe(int id) => this.id = id;
}

[Serializable]
public class SavedProbeSkin : SavedProbe
{
    public bool isCollected;
    public bool isUsed;
    public double value;
    public string? label;

    public SavedProbeSkin(int id, bool isCollected, bool isUsed, double value, string? label) : base(id)
    {
        this.isCollected = isCollected;
        this.isUsed = isUsed;
        this.value = value;
        this.label = label;
    }
}

/// <summary>Serialisable but holds a kind no save record may hold.</summary>
[Serializable]
public class SavedProbeWithList
{
    public List<int> values = [1, 2];
}

/// <summary>Not marked serialisable.</summary>
public class ProbeNotSerializable
{
    public int id;
}
