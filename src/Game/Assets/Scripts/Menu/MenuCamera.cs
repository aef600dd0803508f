using System.Numerics;
using Engine;

/// <summary>
/// The menu camera's moves between its framings: "Center" on the runner, "GoUp" over the skin grid, "BonusRoom"
/// aside to the bonus room and "BonusToCharacter" back. Each is eased (smoothstep) on real time.
/// </summary>
public sealed class MenuCamera : Behaviour
{
    public const float ClipSeconds = 0.8f;
    public static readonly Vector3 Target = MenuScene.StagePosition + new Vector3(0, 1.1f, 0);

    private static readonly Dictionary<string, (Vector3 position, Vector3 lookAt)> poses = new()
    {
        ["Center"] = (MenuScene.StagePosition + new Vector3(0, 2.3f, -7f), Target),
        ["BonusToCharacter"] = (MenuScene.StagePosition + new Vector3(0, 2.3f, -7f), Target),
        // the runner sits low in the frame under the skin grid
        ["GoUp"] = (MenuScene.StagePosition + new Vector3(0, 2.6f, -11f), MenuScene.StagePosition + new Vector3(0, 2.35f, 0)),
        // a little above the bonus room's steps, so all three rows show under its bubble
        ["BonusRoom"] = (MenuScene.StagePosition + new Vector3(7f, 3.4f, -6.4f), MenuScene.StagePosition + new Vector3(7f, 1.45f, 0.9f)),
    };

    private Vector3 fromPos, fromLook, toPos, toLook, look;
    private float startedAt;
    private bool moving;

    public string Current { get; private set; } = "Center";
    public bool IsMoving => moving;

    protected override void Awake()
    {
        (toPos, toLook) = poses["Center"];
        look = toLook;
    }

    public void Play(string clip)
    {
        if (!poses.TryGetValue(clip, out var pose))
        {
            Log.Warning($"Menu camera: no clip '{clip}'");
            return;
        }
        fromPos = Transform.Position;
        fromLook = look;
        (toPos, toLook) = pose;
        startedAt = Time.UnscaledTime;
        moving = true;
        Current = clip;
    }

    protected override void LateUpdate()
    {
        if (!moving) return;
        float t = Math.Clamp((Time.UnscaledTime - startedAt) / ClipSeconds, 0f, 1f);
        float e = t * t * (3f - 2f * t);
        Transform.Position = Vector3.Lerp(fromPos, toPos, e);
        look = Vector3.Lerp(fromLook, toLook, e);
        Transform.LookAt(look);
        if (t >= 1f) moving = false;
    }
}
