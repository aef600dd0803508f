using System.Numerics;
using Engine;

/// <summary>Marks the root of a course section built from a data file.</summary>
public sealed class CourseSection : Behaviour
{
    public float length = CourseSections.SectionLength;
}

/// <summary>
/// Builds section and decor templates from data files: "Platforms/Platform_" + id, "PhysicPlatforms/Platform_" + id
/// and "Decors/Decor_" + n. A missing file yields no template; a malformed one is reported with its path and
/// yields none either, so the fallbacks of level assembly apply.
/// </summary>
public static class CourseSections
{
    public const float SectionLength = 30f;
    public const float CourseHalfWidth = 5f;
    public const string NormalFolder = "Platforms/";
    public const string PhysicsFolder = "PhysicPlatforms/";
    public const string DecorFolder = "Decors/";
    public const string Fallback = "Platforms/Platform_00";
    /// <summary>Course trigger volumes (checkpoints, danger zones, coins) stay out of the hiding blocks' fall ray.</summary>
    public const int TriggerLayer = 2;
    public const float WaterLevel = -1.8f;

    private sealed class Installed;

    /// <summary>Adds the section template source to a world once.</summary>
    public static void Install(World world)
    {
        if (world.GetService<Installed>() != null) return;
        world.SetService(new Installed());
        world.Resources.AddTemplateSource(path => IsCoursePath(path) ? Load(world, path) : null);
    }

    public static bool IsCoursePath(string path) =>
        path.StartsWith(NormalFolder, StringComparison.Ordinal) || path.StartsWith(PhysicsFolder, StringComparison.Ordinal)
        || path.StartsWith(DecorFolder, StringComparison.Ordinal);

    private static SceneObject? Load(World world, string path)
    {
        var text = world.Resources.LoadText(path);
        if (text == null) return null;
        var data = world.Resources.ParseJson<SectionData>(text.Text, path);
        if (data == null) return null;
        var root = Build(data, CourseLook.Of(world), out var problem);
        if (root != null) return root;
        world.Log.Write(LogLevel.Error, $"Malformed section '{path}': {problem}");
        return null;
    }

    /// <summary>Builds a detached section tree, or returns null with the first problem found.</summary>
    public static SceneObject? Build(SectionData data, CourseLook look, out string? problem)
    {
        problem = null;
        if (data.elements == null || !float.IsFinite(data.length) || data.length <= 0)
        {
            problem = "a section needs a positive length and a list of elements";
            return null;
        }
        var root = SceneObject.CreateDetached("Section");
        root.AddComponent<CourseSection>().length = data.length;
        for (int i = 0; i < data.elements.Count; i++)
        {
            var e = data.elements[i];
            var issue = e == null ? "is empty" : SectionPieces.Add(root, e, look);
            if (issue != null)
            {
                problem = $"element {i} ({e?.kind ?? "?"}) {issue}";
                return null;
            }
        }
        if (data.water) SectionPieces.AddWaterAndVoid(root, data.length, look);
        return root;
    }
}
