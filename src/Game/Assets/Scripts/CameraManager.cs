using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The race camera: frames the watcher during the countdown, swings to the player's runner and starts the race
/// once it is in place, follows the runner in the late step, holds still while the runner is eliminated, and
/// ends on a shot of the runner from beyond the finish line.
/// </summary>
public sealed class CameraManager : Behaviour
{
    /// <summary>Closer than this to the swing's target point, the camera counts as in place.</summary>
    public const float ArrivalDistance = 0.2f;

    // one world per thread: a simulator running races side by side must not see another thread's instance

    [ThreadStatic]

    private static CameraManager? instance;

    public Transform? playerTransform;
    public Character? playerController;
    /// <summary>The watcher; when known, the countdown framing is measured from it instead of from the runner.</summary>
    public Transform? watcherTransform;

    public Vector3 offsetCounter;
    public Vector3 offsetGame;
    public Vector3 offsetFinishLine;
    /// <summary>Where the camera sits relative to the watcher while framing it (used when the watcher is known).</summary>
    public Vector3 offsetWatcher;
    public float moveSpeed = 0.15f;

    public bool isFollowingPlayer;
    public bool isFollowingWinner;
    public bool isEndGameScreen;
    public bool hasStarted;
    public Vector3 velocity;
    public Vector3 startingPositionWinner, endingPositionWinner;
    public string? currentCohort;

    private EventManager? eventManager;

    public static CameraManager? Instance =>
        instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    protected override void Awake() => instance = this;

    /// <summary>Level assembly hands over the player's runner.</summary>
    public void SetTarget(Character runner)
    {
        playerController = runner;
        playerTransform = runner.Transform;
    }

    /// <summary>Level assembly hands over the watcher, so the countdown shot frames it wherever the course ends.</summary>
    public void SetWatcher(Transform watcher) => watcherTransform = watcher;

    protected override void Start()
    {
        currentCohort = Halyard.GetPlayerCohort();
        if (playerTransform != null)
        {
            if (watcherTransform != null) offsetCounter = watcherTransform.Position + offsetWatcher - playerTransform.Position;
            Transform.Position = playerTransform.Position + offsetCounter;
        }
        eventManager = EventManager.Instance;
        eventManager?.AddListener<FirstStartCountingEvent>(OnFirstStartCounting);
        eventManager?.AddListener<GameFinishedEvent>(OnGameFinished);
    }

    protected override void OnDestroy()
    {
        if (eventManager == null || !eventManager.IsAttached) return;
        eventManager.RemoveListener<FirstStartCountingEvent>(OnFirstStartCounting);
        eventManager.RemoveListener<GameFinishedEvent>(OnGameFinished);
    }

    private void OnFirstStartCounting(FirstStartCountingEvent e) => StartRoutine(SwingToPlayer());

    private IEnumerator SwingToPlayer()
    {
        if (!hasStarted) yield return new WaitForSeconds(1f);
        isFollowingPlayer = true;
        var target = (playerTransform?.Position ?? Transform.Position) + offsetGame;
        while (Vector3.Distance(Transform.Position, target) >= ArrivalDistance)
            yield return WaitForEndOfFrame.Instance;
        if (hasStarted) yield break;
        hasStarted = true;
        eventManager?.QueueEvent(new GameStartedEvent());
    }

    /// <summary>The player's runner was eliminated: the camera stays where it is.</summary>
    public void StopFollowingPlayer() => isFollowingPlayer = false;

    /// <summary>The player's runner is back at its respawn point; ignored once the finishing shot has begun.</summary>
    public void StartFollowingPlayer()
    {
        if (isFollowingWinner || isEndGameScreen) return;
        isFollowingPlayer = true;
    }

    private void OnGameFinished(GameFinishedEvent e)
    {
        if (!isFollowingPlayer || playerTransform == null) return;
        isFollowingPlayer = false;
        isFollowingWinner = true;
        isEndGameScreen = true;
        startingPositionWinner = Transform.Position;
        endingPositionWinner = playerTransform.Position + offsetFinishLine;
    }

    protected override void LateUpdate()
    {
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        if (isFollowingPlayer)
        {
            Transform.Position = MathUtil.SmoothDamp(Transform.Position, playerTransform.Position + offsetGame, ref velocity, moveSpeed, dt);
        }
        else if (isFollowingWinner)
        {
            Transform.Position = MathUtil.SmoothDamp(Transform.Position, endingPositionWinner, ref velocity, moveSpeed + 1f, dt);
            // turn with the move rather than snapping round at once
            var look = playerTransform.Position + new Vector3(0, RunnerLookHeight, 0) - Transform.Position;
            if (look.LengthSquared() > 1e-6f)
            {
                var want = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, 1f - MathF.Exp(-4f * dt));
            }
        }
    }

    /// <summary>The finishing shot looks at the runner's chest, not its feet.</summary>
    private const float RunnerLookHeight = 0.9f;
}
