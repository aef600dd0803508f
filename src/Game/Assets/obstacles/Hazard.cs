using System.Numerics;
using Engine;

/// <summary>
/// Base of every obstacle: a danger zone (its trigger volume) that tells the computer runners inside to run
/// through or to wait, mirroring for reversed sections, and hiding while the camera passes over it.
/// </summary>
public class Hazard : Behaviour
{
    public bool playerShouldRun;
    public bool playerShouldStop;
    [NotCopied] public List<AIController> charactersInHazard = new();
    public bool canBeReversed;
    public MeshRenderer? objectRenderer;
    public bool shouldBeHiddenIfCameraInFront;
    public float distanceToDeactivate = 5f;
    public bool isHidden;
    public Transform? mainCameraPosition;
    public Transform? ownTransform;
    public Pool? pool;

    [NotCopied] private bool hidingStopped;
    [NotCopied] private EventManager? bus;

    protected override void Awake() => ownTransform = Transform;

    protected override void Start()
    {
        pool = Pool.Instance;
        mainCameraPosition = Camera.Main?.Transform;
        if (shouldBeHiddenIfCameraInFront)
        {
            bus = EventManager.Instance;
            bus?.AddListener<GameFinishedEvent>(OnGameFinished);
        }
    }

    protected override void Update()
    {
        if (shouldBeHiddenIfCameraInFront && !hidingStopped) HideNearCamera();
    }

    protected override void OnDestroy()
    {
        if (bus != null && bus.IsAttached) bus.RemoveListener<GameFinishedEvent>(OnGameFinished);
    }

    private void HideNearCamera()
    {
        if (mainCameraPosition == null || mainCameraPosition.IsDestroyed) return;
        float d = Transform.Position.Z - mainCameraPosition.Position.Z;
        if (!isHidden && d <= distanceToDeactivate) SetHidden(true);
        else if (isHidden && d > distanceToDeactivate) SetHidden(false);
    }

    private void SetHidden(bool hidden)
    {
        isHidden = hidden;
        if (objectRenderer != null) objectRenderer.Enabled = !hidden;
    }

    private void OnGameFinished(GameFinishedEvent e)
    {
        hidingStopped = true;
        SetHidden(false);
    }

    /// <summary>Mirrors the obstacle across the course's centre line (x → −x, yaw negated) when it allows it.</summary>
    public void ReverseObject()
    {
        if (!canBeReversed) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(-p.X, p.Y, p.Z);
        var e = MathUtil.ToEuler(Transform.Rotation);
        Transform.Rotation = MathUtil.FromEuler(e.X, -e.Y, e.Z);
    }

    public bool CanBeReversed() => canBeReversed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!playerShouldRun && !playerShouldStop) return;
        var ai = ComputerRunnerOf(other);
        if (ai == null || charactersInHazard.Contains(ai)) return;
        charactersInHazard.Add(ai);
        if (playerShouldRun) ai.AddHazardToRunFrom(this);
        if (playerShouldStop) ai.AddHazardToStopFrom(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // a runner knocked out of the zone is already tagged dead when it leaves; it must still leave the list,
        // or the obstacle would go on telling it to wait wherever it reappears
        var ai = LeavingRunnerOf(other);
        if (ai == null) return;
        charactersInHazard.Remove(ai);
        if (playerShouldRun) ai.RevoveHazardToRunFrom(this);
        if (playerShouldStop) ai.RevoveHazardToStopFrom(this);
    }

    /// <summary>The computer runner whose own collider leaves, eliminated or not; push volumes do not count.</summary>
    protected static AIController? LeavingRunnerOf(Collider other) =>
        other.CompareTag("Player") || other.CompareTag(Character.DeadPlayerTag) ? other.GetComponentInParent<AIController>() : null;

    /// <summary>The computer runner whose own collider this is; the player's runner and push volumes do not count.</summary>
    protected static AIController? ComputerRunnerOf(Collider other) =>
        other.CompareTag("Player") ? other.GetComponentInParent<AIController>() : null;
}
