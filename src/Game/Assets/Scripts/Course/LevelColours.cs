using Engine;

/// <summary>
/// Colours per level group (Content/Course/LevelColours.json): ground, hazard and sub-hazard colours for the
/// normal environments, and for the "new_environments" cohort the decor templates with their own colours.
/// Colours are "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public sealed class LevelColours
{
    public const string ResourcePath = "Course/LevelColours";

    public List<string> groundColorList = new();
    public List<string> hazardColorList = new();
    public List<string> subHazardColorList = new();
    /// <summary>Template paths of the decors, one per group ("Decors/Decor_0"...).</summary>
    public List<string> decors = new();
    public List<string> groundColorListForDecor = new();
    public List<string> hazardColorForDecor = new();

    /// <summary>The shipped colours, or one neutral group when the file is missing or malformed (reported).</summary>
    public static LevelColours Load(World world)
    {
        var data = world.Resources.LoadJson<LevelColours>(ResourcePath);
        string? problem = data == null ? "missing or malformed" : data.Problem();
        if (problem == null) return data!;
        world.Log.Write(LogLevel.Error, $"Level colours '{ResourcePath}' {problem}; using the default colours");
        return new LevelColours
        {
            groundColorList = ["#F7CF8E"], hazardColorList = ["#FF3B4A80"], subHazardColorList = ["#FFFFFF"],
            decors = [], groundColorListForDecor = ["#F7CF8E"], hazardColorForDecor = ["#FF3B4A80"],
        };
    }

    public static Color Parse(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    private string? Problem()
    {
        if (groundColorList.Count == 0) return "has no ground colours";
        if (hazardColorList.Count != groundColorList.Count || subHazardColorList.Count != groundColorList.Count)
            return "needs as many hazard and sub-hazard colours as ground colours";
        if (hazardColorForDecor.Count != groundColorListForDecor.Count || decors.Count != groundColorListForDecor.Count)
            return "needs one decor and one hazard colour per decor ground colour";
        foreach (var hex in groundColorList.Concat(hazardColorList).Concat(subHazardColorList).Concat(groundColorListForDecor).Concat(hazardColorForDecor))
            if (!Color.TryParseHex(hex, out _)) return $"has a bad colour '{hex}'";
        return null;
    }
}
