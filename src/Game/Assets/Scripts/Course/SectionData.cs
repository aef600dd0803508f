using System.Numerics;
using System.Text.Json;

/// <summary>
/// A course section as a designer writes it (Content/Platforms/Platform_XX.json and PhysicPlatforms/...):
/// a list of elements laid out in the section's own frame (x across the course, y up, z along it from 0 to
/// <see cref="length"/>). Decors (Content/Decors) use the same format.
/// </summary>
public sealed class SectionData
{
    public float length = CourseSections.SectionLength;
    /// <summary>Adds the water and the void volume under the whole section (off for decors).</summary>
    public bool water = true;
    public List<SectionElement> elements = new();
}

/// <summary>
/// One element of a section. <see cref="kind"/> picks what it is: "ground", "bridge", "wall", "rail",
/// "hidingBlock", "sphereBlock", "destroyableBlock", "checkpoint", "coin", "point", "marker", "decor" or
/// "obstacle" (a registered obstacle component with its field values).
/// </summary>
public sealed class SectionElement
{
    public string kind = "";
    /// <summary>Object name; "point" elements need one ("BonusPosition").</summary>
    public string? name;
    /// <summary>Position in the section: the top centre of floors, the base centre of everything standing on them.</summary>
    public float[]? at;
    public float[]? size;
    /// <summary>Euler angles in degrees.</summary>
    public float[]? rotation;
    /// <summary>"#RRGGBB" for walls, blocks and decors; a palette index for blocks when absent.</summary>
    public string? colour;
    /// <summary>Floors: sides that carry hazard stripes, any of "l", "r", "f" (far end), "b" (near end).</summary>
    public string? stripes;
    /// <summary>Decors: "box", "rounded", "sphere", "cylinder", "cone".</summary>
    public string? mesh;
    /// <summary>Obstacles: the registered kind ("Hazard", and the obstacle kinds as they are added).</summary>
    public string? type;
    /// <summary>Obstacles: size of the danger zone's trigger volume, centred on the obstacle.</summary>
    public float[]? zone;
    /// <summary>Obstacles: the level files may mirror it.</summary>
    public bool reversible;
    /// <summary>Obstacles: public field values of the component by field name.</summary>
    public Dictionary<string, JsonElement>? fields;
    /// <summary>Blocks: whether they cast the dark hidden-zone shadow behind them (default true).</summary>
    public bool? shadow;
}

/// <summary>The content of an authored level file ("Levels/level" + n, "LevelsChanged/level" + n).</summary>
public sealed class LevelData
{
    public int colorId = -1;
    public string firstPlatformId = "-1";
    public string secondPlatformId = "-1";
    public string thirdPlatformId = "-1";
    public string fourthPlatformId = "-1";
    public bool firstPlatformShouldBeReversed;
    public bool secondPlatformShouldBeReversed;
    public bool thirdPlatformShouldBeReversed;
    public bool fourthPlatformShouldBeReversed;
    /// <summary>
    /// The computer runners' running speed on this level (units per second); 0 or absent keeps the player's own
    /// (<see cref="DefaultRunnerSpeed"/>). The difficulty curve is tuned here.
    /// </summary>
    public float computerRunnerSpeed;

    public const float DefaultRunnerSpeed = 5f;
    public const float MinRunnerSpeed = 2f, MaxRunnerSpeed = 10f;

    /// <summary>The speed to give the computer runners; a value out of range is reported and the default used.</summary>
    public float ComputerRunnerSpeed(string source)
    {
        if (computerRunnerSpeed == 0f) return DefaultRunnerSpeed;
        if (float.IsFinite(computerRunnerSpeed) && computerRunnerSpeed >= MinRunnerSpeed && computerRunnerSpeed <= MaxRunnerSpeed) return computerRunnerSpeed;
        Engine.Log.Warning($"'{source}': computerRunnerSpeed {computerRunnerSpeed} is outside {MinRunnerSpeed} to {MaxRunnerSpeed}; using {DefaultRunnerSpeed}");
        return DefaultRunnerSpeed;
    }

    /// <summary>Section id of slot 0 to 3.</summary>
    public string PlatformId(int slot) => slot switch
    {
        0 => firstPlatformId,
        1 => secondPlatformId,
        2 => thirdPlatformId,
        3 => fourthPlatformId,
        _ => "-1",
    };

    public bool ShouldBeReversed(int slot) => slot switch
    {
        0 => firstPlatformShouldBeReversed,
        1 => secondPlatformShouldBeReversed,
        2 => thirdPlatformShouldBeReversed,
        3 => fourthPlatformShouldBeReversed,
        _ => false,
    };
}

internal static class SectionVectors
{
    public static bool TryRead(float[]? values, Vector3 fallback, out Vector3 v)
    {
        v = fallback;
        if (values == null) return true;
        if (values.Length != 3 || values.Any(f => !float.IsFinite(f))) return false;
        v = new Vector3(values[0], values[1], values[2]);
        return true;
    }
}
