using System.Numerics;
using Engine;

/// <summary>
/// Stand-in for the race camera: frames the course, and one second after the countdown's "2" posts the race
/// start once, then follows the player's runner. The real camera replaces this file.
/// </summary>
public sealed class CameraManager : Behaviour
{
    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static CameraManager? instance;
    public Vector3 offsetGame = new(0, 7, -10);
    public Character? playerController;
    public bool hasStarted;
    public bool isFollowingWinner;
    public bool isFollowingPlayer = true;

    public static CameraManager? Instance => instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        EventManager.Instance?.AddListener<FirstStartCountingEvent>(OnFirstCount);
        EventManager.Instance?.AddListener<GameFinishedEvent>(OnGameFinished);
    }

    private void OnGameFinished(GameFinishedEvent e) => isFollowingWinner = true;

    public void SetTarget(Character runner) => playerController = runner;
    public void StopFollowingPlayer() => isFollowingPlayer = false;
    public void StartFollowingPlayer()
    {
        if (!isFollowingWinner) isFollowingPlayer = true;
    }

    private void OnFirstCount(FirstStartCountingEvent e) => StartRoutine(Swing());

    private System.Collections.IEnumerator Swing()
    {
        yield return new WaitForSeconds(1f);
        if (hasStarted) yield break;
        hasStarted = true;
        EventManager.Instance?.QueueEvent(new GameStartedEvent());
    }

    protected override void LateUpdate()
    {
        if (playerController == null || !playerController.IsAttached || (!isFollowingPlayer && !isFollowingWinner)) return;
        var target = playerController.Transform.Position + (isFollowingWinner ? new Vector3(4, 3, 6) : offsetGame);
        Transform.Position = Vector3.Lerp(Transform.Position, target, 1f - MathF.Exp(-8f * Time.DeltaTime));
        Transform.LookAt(playerController.Transform.Position + (isFollowingWinner ? new Vector3(0, 1, 0) : new Vector3(0, 0, 6)));
    }
}

/// <summary>
/// Stand-in for screen input: presses and releases on the full-screen input area (anywhere no button covers)
/// post one touch event each. The real screen input replaces this.
/// </summary>
public sealed class ScreenTouchManager : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    protected override void Awake()
    {
        if (GetComponent<InputArea>() == null) SceneObject.AddComponent<InputArea>();
    }

    public void OnPointerDown(PointerEventData e) => EventManager.Instance?.QueueEvent(new ScreenTouchedEvent(true, e));
    public void OnPointerUp(PointerEventData e) => EventManager.Instance?.QueueEvent(new ScreenTouchedEvent(false, e));
}
