using System.Numerics;
using Engine;

/// <summary>
/// Stand-in for the obstacle base until the course lands: the danger-zone advice and mirroring that level assembly
/// and the computer runners use. The real obstacle replaces this.
/// </summary>
public class Hazard : Behaviour
{
    public bool playerShouldRun;
    public bool playerShouldStop;
    public bool canBeReversed;

    public bool CanBeReversed() => canBeReversed;

    public void ReverseObject()
    {
        if (!canBeReversed) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(-p.X, p.Y, p.Z);
    }
}

/// <summary>Stand-in for the section checkpoint: only the flags level assembly switches off.</summary>
public class Checkpoint : Behaviour
{
    public bool usingFlags = true;
    public SceneObject?[] flags = new SceneObject?[2];
    public SceneObject? line;

    public void DeactivateCheckpointElements()
    {
        foreach (var f in flags) f?.SetActive(false);
        line?.SetActive(false);
        usingFlags = false;
    }
}

/// <summary>Stand-in for the authored level file ("Levels/level" + n, "LevelsChanged/level" + n).</summary>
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
