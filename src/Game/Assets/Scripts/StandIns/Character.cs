/*
 * Holds the state a race reads from a runner, plus a simple runner that moves itself along Z. The
 * base class records the starting Z in Start and measures distance from it, while flags and
 * identity are plain fields that callers set. The derived runner waits for the game-started event
 * to set canMove, advances in Update until endZ, then marks itself as won and queues the win
 * event.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Stand-in for the runner base: identity, crown, arrival and elimination flags and the distance run,
/// which is all the session reads. The real runner replaces this file.
/// </summary>
public class Character : Behaviour
{
    public int playerId = -2;
    public string playerName = "Player";
    public float startingZPoint;
    public bool hasLost;
    public bool hasWon;
    public bool canMove;
    public SceneObject? crown;
    public SceneObject? nameText;

    protected override void Start() => startingZPoint = Transform.Position.Z;

    /// <summary>
    /// Counts Z travel only and ignores its direction: 10 units from the start, either way, gives
    /// 32.81.
    /// </summary>
    public float GetDistanceRun() => MathF.Abs(Transform.Position.Z - startingZPoint) * 3.281f;
    public void ManageCrown(bool shouldBeActivated) => crown?.SetActive(shouldBeActivated);
    public bool IsCrowned => crown != null && crown.ActiveSelf;
    public bool HasLost() => hasLost;
    public bool HasThePlayerLost() => hasLost;
    public bool HasWon() => hasWon;
    public bool IsAbleToMove() => canMove;
    public int GetPlayerId() => playerId;
    public void SetPlayerId(int id) => playerId = id;
    public string GetPlayerName() => playerName;
    public void SetPlayerName(string newName) => playerName = newName;

    public void DeactivateCharacter()
    {
        nameText?.SetActive(false);
        SceneObject.SetActive(false);
    }
}

/// <summary>A stand-in runner that moves down the course on its own (computer) or while the pointer is held (player).</summary>
public sealed class StandInRunner : Character
{
    public float speed = 5f;
    public float endZ = 100f;
    public bool selfDriven = true;
    private bool screenIsTouched;

    protected override void Start()
    {
        base.Start();
        EventManager.Instance?.AddListener<GameStartedEvent>(OnGameStarting);
        // The id is read once here, so it must be set to 0 before Start for touches to reach this
        // runner.
        if (playerId == 0) EventManager.Instance?.AddListener<ScreenTouchedEvent>(OnTouch);
    }

    private void OnTouch(ScreenTouchedEvent e) => screenIsTouched = e.isTouched;

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        if (bus == null || !bus.IsAttached) return;
        bus.RemoveListener<GameStartedEvent>(OnGameStarting);
        bus.RemoveListener<ScreenTouchedEvent>(OnTouch);
    }

    private void OnGameStarting(GameStartedEvent e) => canMove = true;

    protected override void Update()
    {
        // hasWon keeps a finished runner still even if canMove is set again, so the win is queued
        // once.
        if (!selfDriven || !canMove || hasWon) return;
        bool run = playerId != 0 || screenIsTouched || Input.GetKey(Key.Space) || Input.GetKey(Key.Up);
        if (!run) return;
        var p = Transform.Position;
        // Clamping makes the finish test exact: from 99.95, a 0.1 step stops at 100, not 100.05.
        p.Z = MathF.Min(endZ, p.Z + speed * Time.DeltaTime);
        Transform.Position = p;
        if (p.Z >= endZ)
        {
            hasWon = true;
            canMove = false;
            EventManager.Instance?.QueueEvent(new PlayerHasWonEvent(playerId));
        }
    }
}
