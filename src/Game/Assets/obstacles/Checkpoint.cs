using Engine;

/// <summary>
/// The line at the start of a section: each runner that crosses it respawns here after an elimination, and each
/// runner's first crossing is reported. The first section of a course keeps it without flags or line.
/// </summary>
public class Checkpoint : Behaviour
{
    [NotCopied] public List<Character> alreadyCheckedCharacters = new();
    public bool usingFlags = true;
    public Animator?[] flagAnimators = new Animator?[2];
    public SceneObject?[] flags = new SceneObject?[2];
    public SceneObject? line;
    [NotCopied] public bool hasAnyoneCrossedItYet;
    [NotCopied] public EventManager? eventManager;

    protected override void Awake() => alreadyCheckedCharacters = new List<Character>();

    protected override void Start() => eventManager = EventManager.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var runner = other.GetComponentInParent<Character>();
        if (runner == null || alreadyCheckedCharacters.Contains(runner)) return;
        alreadyCheckedCharacters.Add(runner);
        runner.ChangeRespawn(Transform.Position.Z);
        (eventManager ?? EventManager.Instance)?.QueueEvent(new CheckpointCrossedEvent(runner.GetPlayerId(), !usingFlags, !hasAnyoneCrossedItYet));
        if (runner.GetPlayerId() == 0 && usingFlags)
        {
            flagAnimators[0]?.Play("LeftUp");
            flagAnimators[1]?.Play("RightUp");
        }
        hasAnyoneCrossedItYet = true;
    }

    public void DeactivateCheckpointElements()
    {
        foreach (var f in flags) f?.SetActive(false);
        line?.SetActive(false);
        usingFlags = false;
    }
}
