/*
 * Runs the red light, green light cycle as a chain of routines that start one another: Count,
 * TurnTowardRunners, TwoRunnerLook, TurnBackToWall, then Count again; the permanent red cohort
 * goes into EndlessLook instead. Events drive it: the first-count event sets canMove and faces the
 * watcher to the wall, the game-started event begins the count, and the game-finished event clears
 * canMove, which ends the routines. Meanwhile FieldOfVision keeps currentlySeenCharacters up to
 * date, and Update reports listed runners that move while isCheckingPlayers is set.
 * InitCountingCharacter must supply runners, directions and position before Start.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The numeric values matter: Count shows 3 minus the value, so One displays "3" and Three displays
/// "1", and stepping past Three reaches Sun, which ends the count.
/// </summary>
public enum CountingState { One = 0, Two = 1, Three = 2, Sun = 3 }

/// <summary>
/// The member names double as the bubble's animation state names in Count, so renaming one also
/// needs the animation renamed.
/// </summary>
public enum CountingSpeed { Slow = 0, Normal = 1, Fast = 2 }

/// <summary>
/// The watcher at the end of the course. Green light: faces its wall and counts "3", "2", "1" at a random pace.
/// Red light: turns round, sweeps a narrowing field of vision over the leader and the runner-up and eliminates
/// every runner inside it that still moves. In "permanent_red" it never turns back after the first count.
/// </summary>
public class CountingCharacter : Behaviour
{
    public const string PermanentRedCohort = "permanent_red";

    /// <summary>
    /// Master switch tested by all the routines; while it is false a newly started routine ends
    /// without doing its work and a running loop stops at its next test.
    /// </summary>
    public bool canMove;
    public CountingState currentCountingState = CountingState.One;
    public CountingSpeed currentCountingSpeed = CountingSpeed.Slow;
    public float slowCountingTime = 2.5f, normalCountingTime = 1f, fastCountingTime = 0.75f;
    public float timeSpentOnEachPlayer = 0.5f;
    public float timeToTurnToWall = 1.5f;
    /// <summary>
    /// One timer shared by the turns and LookAt. Each of them resets it before its loop, so they
    /// have to run one after another, never side by side.
    /// </summary>
    public float currentTimeSpentOnPlayer;
    public BoxCollider? fieldOfVision;
    public SceneObject? spotLight;
    /// <summary>
    /// Scale of the light cone: the turn and Narrowing write the x value, and LightCone applies it
    /// on its next pass.
    /// </summary>
    public float xScaleToApply = 60f, yScaleToApply = 50f;
    public SceneObject? bubble;
    public Animator? bubbleAnimator;
    public BubbleBackground? bubbleImage;
    public ITextTarget? bubbleText;
    public Color greenLightColor = new(0, 1, 0, 1), redLightColor = new(1, 0, 0, 1);
    public List<Character> charactersList = new();
    /// <summary>
    /// Runners inside the vision volume now, without duplicates; a runner leaves on exit, on being
    /// caught, or when the watcher turns back to the wall.
    /// </summary>
    public List<Character> currentlySeenCharacters = new();
    public List<Character> checkOrder = new();
    public bool isCheckingPlayers;
    public bool isCounting;
    public Vector3 playerDirection, wallDirection;
    public Vector3 startingPosition;
    public string? currentCohort;
    public GameManager? gameManager;
    public Animator? animator;
    public Transform? wallTransform, frontBlockTransform;

    private EventManager? eventManager;
    private bool lightConeStarted;

    /// <summary>How many times <see cref="CounterIsTurningEvent"/> was posted each way (a check for tests and tools).</summary>
    public int TurnsTowardRunners { get; private set; }
    public int TurnsBackToWall { get; private set; }
    /// <summary>
    /// True from the start of the turn, whereas Update punishes movement only once
    /// isCheckingPlayers is set. Runners thus have the length of the turn to come to a stop.
    /// </summary>
    public bool IsRedLight => isCheckingPlayers || turningToRunners;
    private bool turningToRunners;

    private bool PermanentRed => currentCohort == PermanentRedCohort;

    /// <summary>
    /// Call this once, while the object still faces the runners: its forward direction becomes the
    /// red light direction and the opposite becomes the wall's. A second call would append the
    /// runners again, since the list is added to and not replaced.
    /// </summary>
    public void InitCountingCharacter(Transform? wallTransform, Transform? frontBlockTransform, SceneObject? bubble, Animator? bubbleAnimator,
        BubbleBackground? bubbleImage, ITextTarget? bubbleText, List<Character> charactersList)
    {
        this.wallTransform = wallTransform;
        this.frontBlockTransform = frontBlockTransform;
        this.bubble = bubble;
        this.bubbleAnimator = bubbleAnimator;
        this.bubbleImage = bubbleImage;
        this.bubbleText = bubbleText;
        this.charactersList.AddRange(charactersList);
        playerDirection = Transform.Forward;
        wallDirection = -playerDirection;
        startingPosition = Transform.Position;
    }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        // A volume that already carries a FieldOfVision keeps its own watcher; only a newly added
        // one is pointed here.
        if (fieldOfVision != null && fieldOfVision.GetComponent<FieldOfVision>() is null)
            fieldOfVision.SceneObject.AddComponent<FieldOfVision>().watcher = this;
    }

    protected override void Start()
    {
        currentCohort = Halyard.GetPlayerCohort();
        gameManager = GameManager.Instance;
        eventManager = EventManager.Instance;
        fieldOfVision?.SceneObject.SetActive(false);
        canMove = isCheckingPlayers = isCounting = false;
        bubbleAnimator?.Play("Idle");
        spotLight?.SetActive(false);
        if (eventManager != null)
        {
            eventManager.AddListener<FirstStartCountingEvent>(OnFirstTimeCounting);
            eventManager.AddListener<GameStartedEvent>(OnGameStarting);
            eventManager.AddListener<GameFinishedEvent>(OnGameEnding);
        }
        animator?.SetBool("Grounded", true);
        animator?.SetTrigger("Land");
        SetFontSize(2);
        if (PermanentRed)
        {
            // A separate copy, so that shuffling the viewing order leaves charactersList alone,
            // whose first entry sets the length of the light cone. Runners added to charactersList
            // later are not in it.
            checkOrder = new List<Character>(charactersList);
            timeSpentOnEachPlayer = 2.5f;
        }
    }

    protected override void OnDestroy()
    {
        // Mirrors the three registrations in Start, and is skipped if Start found no event manager
        // or the manager is no longer attached.
        if (eventManager == null || !eventManager.IsAttached) return;
        eventManager.RemoveListener<FirstStartCountingEvent>(OnFirstTimeCounting);
        eventManager.RemoveListener<GameStartedEvent>(OnGameStarting);
        eventManager.RemoveListener<GameFinishedEvent>(OnGameEnding);
    }

    public void OnFirstTimeCounting(FirstStartCountingEvent e)
    {
        // Has to be set before the routines start, since they test it first. For the same reason a
        // game-started event that arrives before this one starts no count.
        canMove = true;
        StartRoutine(TurnBackToWall(countAfterwards: false));
        // The flag keeps a repeated event from running two cone loops at once.
        if (!lightConeStarted) StartRoutine(LightCone());
    }

    public void OnGameStarting(GameStartedEvent e) => StartRoutine(Count());

    public void OnGameEnding(GameFinishedEvent e)
    {
        canMove = false;
        bubble?.SetActive(false);
        SceneObject.SetActive(false);
    }

    // ---- field of vision ----

    internal void OnSeenEnter(Collider other)
    {
        if (!other.CompareTag(Character.PlayerTag)) return;
        var c = other.GetComponentInParent<Character>();
        // A runner may enter with several colliders; the Contains test lists it once, so it is
        // reported once.
        if (c != null && !currentlySeenCharacters.Contains(c)) currentlySeenCharacters.Add(c);
    }

    internal void OnSeenExit(Collider other)
    {
        var c = other.GetComponentInParent<Character>();
        if (c != null) currentlySeenCharacters.Remove(c);
    }

    private void SetFieldWidth(float width)
    {
        if (fieldOfVision == null) return;
        var s = fieldOfVision.Transform.LocalScale;
        fieldOfVision.Transform.LocalScale = new Vector3(width, s.Y, s.Z);
    }

    private float FieldWidth => fieldOfVision?.Transform.LocalScale.X ?? 0f;

    protected override void Update()
    {
        for (int i = 0; i < currentlySeenCharacters.Count; i++)
        {
            var c = currentlySeenCharacters[i];
            if (canMove && isCheckingPlayers && c.IsMoving())
            {
                c.OnBeingSeen();
                SetText(LanguageScript.get_string(15));
                // Taking the runner off the list keeps it from being reported again on the next
                // frame. The index steps back because the later entries move down: after removing
                // entry 1, the old entry 2 sits at 1 and would otherwise be skipped.
                currentlySeenCharacters.RemoveAt(i);
                i--;
            }
        }
        // Pins the watcher to the spot recorded by InitCountingCharacter, whatever moved it;
        // rotation is left to the routines.
        if (Transform.Position != startingPosition) Transform.Position = startingPosition;
    }

    // ---- count ----

    /// <summary>Draws the pace of the next count step: 30 % slow, 50 % normal, 20 % fast.</summary>
    public static CountingSpeed DrawPace(int r) => r <= 2 ? CountingSpeed.Slow : r <= 7 ? CountingSpeed.Normal : CountingSpeed.Fast;

    private void ChoosePace() => currentCountingSpeed = DrawPace(GameRandom.Range(0, 10));

    private float StepTime => currentCountingSpeed switch
    {
        CountingSpeed.Slow => slowCountingTime,
        CountingSpeed.Normal => normalCountingTime,
        _ => fastCountingTime,
    };

    /// <summary>
    /// With the default times the light turns red 1 + 3 x 0.75 = 3.25 seconds after the start at
    /// the fastest and 1 + 3 x 2.5 = 8.5 seconds at the slowest, because a pace is drawn anew for
    /// each number.
    /// </summary>
    private IEnumerator Count()
    {
        if (!canMove) yield break;
        isCounting = true;
        SetColor(greenLightColor);
        bubbleAnimator?.Play("Scream");
        SetText(LanguageScript.get_string(13));
        currentCountingState = CountingState.One;
        ChoosePace();
        yield return new WaitForSeconds(1f);
        SetFontSize(3);
        while (true)
        {
            if (currentCountingState == CountingState.Sun)
            {
                if (canMove)
                {
                    isCounting = false;
                    StartRoutine(TurnTowardRunners());
                }
                yield break;
            }
            // Tested again after every wait, as the game may have ended in the meantime.
            if (!canMove) yield break;
            SetText((3 - (int)currentCountingState).ToString(CultureInfo.InvariantCulture));
            bubbleAnimator?.Play(currentCountingSpeed.ToString());
            yield return new WaitForSeconds(StepTime);
            currentCountingState++;
            ChoosePace();
        }
    }

    // ---- red light ----

    /// <summary>Cuts the count short and turns to the runners now (the tuning overlay's event button).</summary>
    public void RedLightNow()
    {
        if (!canMove || IsRedLight) return;
        // Stops the pending count, or a turn to the wall that would start one; left running, it
        // would later launch a second turn on top of this one.
        StopAllRoutines();
        isCounting = false;
        StartRoutine(TurnTowardRunners());
    }

    private IEnumerator TurnTowardRunners()
    {
        if (!canMove) yield break;
        turningToRunners = true;
        TurnsTowardRunners++;
        eventManager?.QueueEvent(new CounterIsTurningEvent(true));
        // the sound manager sounds the turn from this event, with the effects setting
        SetColor(redLightColor);
        SetFontSize(2);
        SetText(LanguageScript.get_string(14));
        bubbleAnimator?.Play("Scream");

        fieldOfVision?.SceneObject.SetActive(true);
        currentTimeSpentOnPlayer = 0f;
        xScaleToApply = 65f;
        var target = MathUtil.LookRotation(playerDirection, Vector3.UnitY);
        SetFieldWidth(2f);
        while (canMove && currentTimeSpentOnPlayer <= timeToTurnToWall)
        {
            currentTimeSpentOnPlayer += Time.DeltaTime;
            if (currentTimeSpentOnPlayer > 0.1f) spotLight?.SetActive(true);
            if (currentTimeSpentOnPlayer > 1f) SetFieldWidth(15f);
            // Covers a share of the remaining angle each frame, so the turn eases out and never
            // quite arrives: at 60 frames a second about 5 % is left after 1.5 seconds. LookAt
            // then takes over the aim.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, MathUtil.Clamp01(2f * Time.DeltaTime));
            yield return null;
        }
        turningToRunners = false;
        StartRoutine(PermanentRed ? EndlessLook() : TwoRunnerLook());
    }

    /// <summary>
    /// Shrinks the cone and the vision volume by a fixed step per frame. From 65 the cone needs 44
    /// frames to reach 0.4, and from 15 the volume needs 46 to reach 0.1; the routine ends when
    /// both are at their minimum.
    /// </summary>
    private IEnumerator Narrowing()
    {
        float width = FieldWidth;
        xScaleToApply = 65f;
        while (canMove)
        {
            xScaleToApply = Math.Clamp(xScaleToApply - 1.5f, 0.4f, 65f);
            width = Math.Clamp(width - 0.33f, 0.1f, 15f);
            SetFieldWidth(width);
            if (xScaleToApply <= 0.4f && width <= 0.1f) yield break;
            yield return null;
        }
    }

    private IEnumerator LookAt(Character runner, float factor, bool endOnWin)
    {
        currentTimeSpentOnPlayer = 0f;
        while (canMove && currentTimeSpentOnPlayer <= timeSpentOnEachPlayer && !(endOnWin && runner.HasWon()))
        {
            var d = runner.Transform.Position - Transform.Position;
            // Dropping the height difference keeps the watcher upright, turning only about the
            // vertical axis.
            d.Y = 0;
            currentTimeSpentOnPlayer += Time.DeltaTime;
            // A runner at the watcher's own spot gives no direction, and normalising a zero vector
            // would yield NaN.
            if (d.LengthSquared() > 1e-8f)
            {
                var target = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
                // In the last quarter second the factor becomes 1, which aims exactly at the
                // runner; with the default 0.5 seconds that is the second half of the look.
                float t = timeSpentOnEachPlayer - currentTimeSpentOnPlayer < 0.25f ? 1f : MathUtil.Clamp01(factor * Time.DeltaTime);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, t);
            }
            yield return null;
        }
    }

    private IEnumerator TwoRunnerLook()
    {
        if (!canMove) yield break;
        isCheckingPlayers = true;
        StartRoutine(Narrowing());
        var first = gameManager?.currentBestPlayer;
        var runner = first;
        while (runner != null)
        {
            yield return LookAt(runner, 5f, endOnWin: true);
            if (runner == first)
            {
                var next = gameManager?.currentSecondPlayer;
                // The ranking can change during the first look. If A led and B overtakes, the
                // second place now holds A, so the current best, B, is taken instead; if that is A
                // too, there is no second look. With no leader at all, the loop is skipped and the
                // watcher turns back.
                if (next == first) next = gameManager?.currentBestPlayer;
                runner = next == first ? null : next;
            }
            else runner = null;
        }
        TurnsBackToWall++;
        eventManager?.QueueEvent(new CounterIsTurningEvent(false));
        isCheckingPlayers = false;
        StartRoutine(TurnBackToWall(countAfterwards: true));
    }

    private IEnumerator EndlessLook()
    {
        if (!canMove) yield break;
        isCheckingPlayers = true;
        StartRoutine(Narrowing());
        while (canMove)
        {
            Shuffle(checkOrder);
            // Iterates over a snapshot, so a change to checkOrder during the long looks cannot
            // break the loop.
            foreach (var runner in checkOrder.ToArray())
            {
                if (!canMove) yield break;
                yield return LookAt(runner, 3.5f, endOnWin: false);
            }
            // Gives up the frame even when the list is empty; without it the loop would then spin
            // forever.
            yield return null;
        }
    }

    /// <summary>Fisher-Yates from the end, with the game's random source.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            // The index may equal n - 1, which leaves that entry in place; the order is only
            // evenly random if this stays possible.
            int k = GameRandom.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    private IEnumerator TurnBackToWall(bool countAfterwards)
    {
        if (!canMove) yield break;
        StartRoutine(LightOff());
        // Starts the next red light with an empty list, so that nobody seen in this one is carried
        // over.
        currentlySeenCharacters.Clear();
        fieldOfVision?.SceneObject.SetActive(false);
        currentTimeSpentOnPlayer = 0f;
        var target = MathUtil.LookRotation(wallDirection, Vector3.UnitY);
        while (canMove && currentTimeSpentOnPlayer <= 1.5f)
        {
            currentTimeSpentOnPlayer += Time.DeltaTime;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, MathUtil.Clamp01(3f * Time.DeltaTime));
            if (currentTimeSpentOnPlayer > 0.75f) spotLight?.SetActive(false);
            yield return null;
        }
        if (countAfterwards) StartRoutine(Count());
    }

    // ---- light cone ----

    private IEnumerator LightCone()
    {
        lightConeStarted = true;
        yScaleToApply = 50f;
        while (canMove)
        {
            if (spotLight != null && charactersList.Count > 0)
            {
                // The cone reaches to a point 3 units before the first listed runner along z, and
                // its length follows that runner as it advances.
                var behind = charactersList[0].Transform.Position - new Vector3(0, 0, 3f);
                yScaleToApply = Vector3.Distance(Transform.Position, behind);
                var lp = spotLight.Transform.LocalPosition;
                spotLight.Transform.LocalPosition = new Vector3(lp.X, lp.Y, yScaleToApply);
                spotLight.Transform.LocalScale = new Vector3(xScaleToApply, yScaleToApply, 1f);
            }
            yield return new WaitForSeconds(0.02f);
        }
    }

    private IEnumerator LightOff()
    {
        if (spotLight == null) yield break;
        float value = spotLight.Transform.LocalScale.X;
        while (canMove && value > 0f)
        {
            // The clamp caps the first step at 1, so a cone still 60 wide drops to 1 at once and
            // then loses 0.1 per frame.
            value = MathUtil.Clamp01(value - 0.1f);
            spotLight.Transform.LocalScale = new Vector3(value, yScaleToApply, 1f);
            yield return null;
        }
    }

    // ---- bubble ----

    private void SetText(string text)
    {
        if (bubbleText != null) bubbleText.Text = text;
    }

    private void SetColor(Color c)
    {
        if (bubbleImage != null) bubbleImage.Color = c;
    }

    private void SetFontSize(float size)
    {
        // Only BubbleText has a font size here; other text targets keep theirs.
        if (bubbleText is BubbleText t) t.FontSize = size;
    }
}

/// <summary>Relays the field-of-vision volume's entries and exits to its watcher.</summary>
public sealed class FieldOfVision : Behaviour
{
    /// <summary>
    /// Set by CountingCharacter.Awake on the component it adds; while it is null, entries and exits
    /// are ignored.
    /// </summary>
    public CountingCharacter? watcher;

    protected override void OnTriggerEnter(Collider other) => watcher?.OnSeenEnter(other);
    protected override void OnTriggerExit(Collider other) => watcher?.OnSeenExit(other);
}
