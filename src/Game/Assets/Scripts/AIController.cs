using System.Collections;
using System.Numerics;
using Engine;

public enum AIState { Moving = 0, AvoidBlock = 1, Stopping = 2 }

/// <summary>
/// A computer runner. It runs while the watcher counts, stops a random moment after the watcher starts turning,
/// and redraws its state every few seconds and whenever it enters or leaves an obstacle's warning zone. A redraw
/// may send it running under the watcher's eyes, which is how computer runners get caught now and then.
/// </summary>
public class AIController : Character
{
    public const float DisplacementThreshold = 0.01f;
    public const float AvoidSteer = 0.3f;
    public const float PushSpeed = 3.5f;
    /// <summary>How far ahead a runner looks for the end of the ground or a wall across its way.</summary>
    public const float LaneLookAhead = 6f;
    /// <summary>Sideways pull towards a safe lane; stronger than the block dodge, a gap does not forgive.</summary>
    public const float LaneSteer = 0.8f;
    public const float LaneCheckInterval = 0.1f;

    public AIState currentState = AIState.Stopping;
    public float timeBeforeStateSwitching = 5f;
    public float currentTimeBeforeStateSwitching;
    public bool usingAI = true;
    [NotCopied] public List<Hazard> hazardsToRunFrom = new();
    [NotCopied] public List<Hazard> hazardsToStopFrom = new();
    public Transform? playerControllerTransform;

    /// <summary>The x of the safe lane the runner is heading for, or NaN while straight ahead is safe.</summary>
    [NotCopied] public float laneTarget = float.NaN;
    [NotCopied] private float laneClock;

    /// <summary>How many redraws ran (a check for tests and tools).</summary>
    public int Redraws { get; private set; }

    public void InitAIController(SceneObject? nameText, Transform? playerControllerTransform)
    {
        this.nameText = nameText;
        this.playerControllerTransform = playerControllerTransform;
    }

    protected override void Awake()
    {
        base.Awake();
        currentState = AIState.Stopping;
    }

    // ---- hazards ----

    public void AddHazardToRunFrom(Hazard hazard)
    {
        hazardsToRunFrom.Add(hazard);
        SelectNewState();
    }

    public void AddHazardToStopFrom(Hazard hazard)
    {
        hazardsToStopFrom.Add(hazard);
        SelectNewState();
    }

    public void RevoveHazardToRunFrom(Hazard hazard)
    {
        hazardsToRunFrom.Remove(hazard);
        SelectNewState();
    }

    public void RevoveHazardToStopFrom(Hazard hazard)
    {
        hazardsToStopFrom.Remove(hazard);
        SelectNewState();
    }

    // ---- the state draw ----

    /// <summary>
    /// The redraw table: whether the runner stops, from the watcher looking, the stop and run zones it is in, and a
    /// draw r in 0..19 (ignored where the row needs none).
    /// </summary>
    public static bool ShouldStop(bool watcherLooking, int stopZones, int runZones, int r)
    {
        if (watcherLooking)
        {
            if (stopZones > 0) return true;
            return runZones == 0 ? r >= 9 : r >= 10;
        }
        if (stopZones > 0) return r >= 8;
        return runZones != 0 && r == 19;
    }

    /// <summary>Whether the table row for this situation uses the draw at all.</summary>
    public static bool NeedsDraw(bool watcherLooking, int stopZones, int runZones) =>
        watcherLooking ? stopZones == 0 : stopZones > 0 || runZones > 0;

    public void SelectNewState()
    {
        Redraws++;
        if (!hasLost && !hasWon && canMove)
        {
            int s = hazardsToStopFrom.Count, r = hazardsToRunFrom.Count;
            int draw = NeedsDraw(counterIsCheckingPlayers, s, r) ? GameRandom.Range(0, 20) : 0;
            if (ShouldStop(counterIsCheckingPlayers, s, r, draw)) currentState = AIState.Stopping;
            else StartMoving();
        }
        currentTimeBeforeStateSwitching = 0f;
    }

    /// <summary>Runs on; in the movement cohorts a runner hidden behind a block may run straight into it and push it.</summary>
    public void StartMoving()
    {
        if (InMovementCohort && isHidden && GameRandom.Range(0, 2) == 1) currentState = AIState.Moving;
        else currentState = AIState.AvoidBlock;
    }

    private IEnumerator RedrawNextFrame()
    {
        yield return null;
        SelectNewState();
    }

    private IEnumerator StopDelay()
    {
        yield return new WaitForSeconds(GameRandom.Range(0f, 1f));
        currentState = AIState.Stopping;
    }

    // ---- race events ----

    public override void ActivateCharacter()
    {
        bool activates = !hasWon && (firstInit || hasLost);
        bool wasEliminated = activates && !firstInit;
        base.ActivateCharacter();
        if (!activates) return;
        nameText?.SetActive(true);
        laneTarget = float.NaN;
        laneClock = LaneCheckInterval;
        hazardsToRunFrom.Clear();
        hazardsToStopFrom.Clear();
        if (wasEliminated && knockedOut) RestartAfterRespawn();
    }

    /// <summary>Obstacles and the water under the course call this just before they eliminate the runner.</summary>
    public void NoteObstacleBlow() => blowPending = true;

    public override void Losing(bool fromDeath)
    {
        if (!hasLost && !isCurrentlyInvincible) knockedOut = blowPending;
        blowPending = false;
        base.Losing(fromDeath);
    }

    // knocked out by an obstacle or the water, not caught by the watcher or shoved aside by the player
    [NotCopied] private bool knockedOut, blowPending;

    /// <summary>Longest pause of a computer runner that has just reappeared after an obstacle or a fall before it runs on.</summary>
    public const float RespawnPauseMax = 2f;

    // back from an obstacle's blow, a runner gathers itself for a random moment: without it, its run back to a timed
    // obstacle would take the same time every lap and it could meet the same blow at the same phase for ever
    private void RestartAfterRespawn()
    {
        currentState = AIState.Stopping;
        // the runner's own stream: drawing from the race's shared one would shift the watcher's pace and every later draw
        pauseRandom ??= new Random(unchecked(playerId * 7919 + (int)(Time.GameTime * 60.0)));
        StartRoutine(RedrawAfter((float)pauseRandom.NextDouble() * RespawnPauseMax));
    }

    [NotCopied] private Random? pauseRandom;

    private IEnumerator RedrawAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!hasLost) SelectNewState();
    }

    public override void OnGameStarting(GameStartedEvent e)
    {
        base.OnGameStarting(e);
        StartRoutine(RedrawNextFrame());
    }

    public override void OnGameEnding(GameFinishedEvent e)
    {
        base.OnGameEnding(e);
        counterIsCheckingPlayers = false;
    }

    public override void OnCounterTurning(CounterIsTurningEvent e)
    {
        counterIsCheckingPlayers = e.isTurningTowardPlayers;
        if (e.isTurningTowardPlayers) StartRoutine(StopDelay());
        else StartRoutine(RedrawNextFrame());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.CompareTag(EndTag) && !hasLost) StartMoving();
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!usingAI) return;
        base.Update();
        if (hasLost) return;

        if (canMove)
        {
            bool stopping = currentState == AIState.Stopping && !isPushed;
            if (!stopping) isStartingToStop = isStopping = false;
            else if (!isStopping) isStartingToStop = isStopping = true;

            if (isJumping || isFlying)
            {
                if (stopping && speedMultiplier > 0)
                {
                    speedMultiplier = 0f;
                    isStartingToStop = false;
                    animator?.SetFloat("MoveSpeed", 0f);
                }
                JumpUpdate();
            }
            else
            {
                speedMultiplier = stopping ? 0f : 1f;
                MovementUpdate();
            }
        }
        wasGrounded = isGrounded;
        UpdateMovingState();

        currentTimeBeforeStateSwitching += Time.DeltaTime;
        if (currentTimeBeforeStateSwitching > timeBeforeStateSwitching) SelectNewState();
        lastPosition = Transform.Position;
    }

    /// <summary>Unlike the player's runner, a computer runner counts as moving only when it actually moved.</summary>
    private void UpdateMovingState()
    {
        bool displaced = Vector3.Distance(Transform.Position, lastPosition) > DisplacementThreshold;
        if (isMoving && !isPushed)
        {
            if (!displaced || isJumping)
            {
                isMoving = false;
                eventManager?.QueueEvent(new MovingPlayerEvent(false, playerId));
            }
        }
        else if (!isMoving && (displaced || isPushed) && !isJumping)
        {
            isMoving = true;
            eventManager?.QueueEvent(new MovingPlayerEvent(true, playerId));
        }
    }

    public override void MovementUpdate()
    {
        if (isPushingObject)
        {
            MoveWithBlock(pushingDirection * PushSpeed * Time.DeltaTime);
            if (!isStopping) animator?.SetFloat("MoveSpeed", 2f / maxMoveSpeed);
            return;
        }

        var dir = Transform.Forward;
        float length = dir.Length();
        dir.Y = 0;
        UpdateLane();
        float x = Transform.Position.X;
        bool toLane = !float.IsNaN(laneTarget) && MathF.Abs(laneTarget - x) > 0.02f && speedMultiplier > 0;
        if (toLane)
            dir += Transform.Right * (laneTarget > x ? LaneSteer : -LaneSteer);
        else if (hidingObjectIsClose && currentState == AIState.AvoidBlock && hidingObjectTransform != null)
            dir += Transform.Right * (hidingObjectTransform.Position.X > 0 ? -AvoidSteer : AvoidSteer);
        if (dir.LengthSquared() <= 1e-12f) return;
        dir = Vector3.Normalize(dir) * length;

        if (isStopping)
        {
            if (isStartingToStop)
            {
                isStartingToStop = false;
                animator?.SetFloat("Stop", 0f);
            }
        }
        else
        {
            if (stopSmoke != null && stopSmoke.IsPlaying) stopSmoke.Stop();
            animator?.SetFloat("Stop", 1f);
        }

        currentDirection = dir;
        currentMoveSpeed = (isPushed ? 2f : 0f) + speedMultiplier * maxMoveSpeed;
        var next = Transform.Position + currentDirection * currentMoveSpeed * Time.DeltaTime;
        // arrive on the lane instead of swinging past it
        if (toLane && (next.X - laneTarget) * (x - laneTarget) < 0) next.X = laneTarget;
        if (!isStopping) next.X += SlideOffBlock(currentMoveSpeed, Time.DeltaTime, PlayerController.CourseHalfWidth);
        Transform.Position = next;
        if (!isStopping) animator?.SetFloat("MoveSpeed", currentMoveSpeed / maxMoveSpeed);
    }

    // ---- keeping to the course ----

    /// <summary>
    /// Sections have gaps with bridges and walls with doors, and a runner that only ran straight would walk off the
    /// same edge after every respawn. So a few times a second it looks ahead, and when its way ends in water or a
    /// wall it heads for the nearest lane that goes on.
    /// </summary>
    private void UpdateLane()
    {
        laneClock += Time.DeltaTime;
        if (laneClock < LaneCheckInterval) return;
        laneClock = 0f;
        if (!isGrounded || isJumping || isFlying) return;
        var p = Transform.Position;
        if (CourseLanes.IsClear(p.X, p.Y, p.Z, LaneLookAhead)) laneTarget = float.NaN;
        else if (float.IsNaN(laneTarget) || !CourseLanes.IsClear(laneTarget, p.Y, p.Z, LaneLookAhead)) laneTarget = CourseLanes.NearestClear(p.X, p.Y, p.Z, LaneLookAhead);
    }
}
