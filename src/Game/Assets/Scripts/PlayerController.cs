/*
 * Turns touch input into the player's run, frame by frame. Touch events only set screenIsTouched
 * and reset the drag sample; Update reads them to choose between running, stopping and jumping,
 * and MovementUpdate picks the classic or steering handler for a free run or a block push. The
 * handlers share lastTouchPosition, where zero means no sample yet, and isStartingToStop, which is
 * raised once per stop and cleared by whoever handles it. Update stores lastPosition only after
 * the moving state has been worked out from it.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The player's runner: holding the screen runs, releasing stops dead. A sideways drag steers in the classic game,
/// the on-screen joystick in the steering cohorts. Counts as moving while the finger is down, displaced or not.
/// </summary>
public class PlayerController : Character
{
    /// <summary>
    /// Dragging 25 pixels within one frame adds a full sideways unit to a forward of length 1, so
    /// that frame's step goes 45° off; 5 pixels add 0.2.
    /// </summary>
    public const float DragPixelsPerUnit = 25f;
    /// <summary>
    /// How far sideways the runner may go: the course's half width less a runner's girth, so every block and coin
    /// line across our 10-unit course is in reach while the rails are never climbed.
    /// </summary>
    public const float CourseHalfWidth = CourseSections.CourseHalfWidth - 0.6f;

    public bool screenIsTouched;
    public GameManager? gameManager;
    public CameraManager? cameraManager;
    public Vector2 startingTouchPosition;
    public Vector2 lastTouchPosition;
    public Vector2 pushingObjectFingerStartPosition;
    public List<ParticleSystem> confettis = new();
    public int currentGoldCoinBonus;
    public ITextTarget? sneakyBonusText;
    public SceneObject? sneakyBonusTextGO;
    public Animator? sneakyBonusAnimator;
    public float timeBeforeGoldTextDisappear = 2f, currentTimeBeforeGoldTextDisappear;
    public float hapticCurrentInterval;

    /// <summary>
    /// Set only when the listener is really added, so OnStopListening has nothing to undo if Start
    /// found no event manager.
    /// </summary>
    private bool touchListening;

    public PlayerController() => playerId = 0;

    /// <summary>
    /// Call this before Start, which finds the object to show and hide from the text given here.
    /// </summary>
    public void InitPlayerController(SceneObject? nameText, ITextTarget? sneakyBonusText, Animator? sneakyBonusAnimator)
    {
        this.nameText = nameText;
        this.sneakyBonusText = sneakyBonusText;
        this.sneakyBonusAnimator = sneakyBonusAnimator;
    }

    protected override void Start()
    {
        base.Start();
        screenIsTouched = false;
        currentGoldCoinBonus = 0;
        hapticCurrentInterval = 0f;
        if (sneakyBonusText is Component c)
        {
            sneakyBonusTextGO = c.Transform.Parent?.SceneObject ?? c.SceneObject;
            sneakyBonusTextGO.SetActive(false);
            if (sneakyBonusTextGO.GetComponent<WorldLabel>() is { } floating && floating.Target == null)
            {
                floating.Target = Transform;
                floating.Offset = new Vector3(0, 3f, 0);
            }
        }
        // a first run stores the English default; the label shows the player's own word for it
        var storedName = Settings.GetString("Name", "Player");
        SetPlayerName(storedName == "Player" ? Texts.Get(2, "Player") : storedName);
        cameraManager = CameraManager.Instance;
        gameManager = GameManager.Instance;
        if (eventManager != null)
        {
            eventManager.AddListener<ScreenTouchedEvent>(OnScreenTouched);
            touchListening = true;
        }
        // Reading the boost spends it: the key is deleted, so the next Start finds none.
        if (Settings.HasKey("DoubleSpeed") && Settings.GetInt("DoubleSpeed") == 1)
        {
            isSpeedBoosted = true;
            Settings.DeleteKey("DoubleSpeed");
            maxMoveSpeed += 4f;
        }
    }

    protected override void OnStopListening(EventManager bus)
    {
        if (touchListening && bus.HasListener<ScreenTouchedEvent>(OnScreenTouched)) bus.RemoveListener<ScreenTouchedEvent>(OnScreenTouched);
        touchListening = false;
    }

    private bool UsingVibration => gameManager?.isUsingScreenShake ?? false;

    public void OnScreenTouched(ScreenTouchedEvent e)
    {
        if (gameIsOver) return;
        screenIsTouched = e.isTouched;
        if (e.isTouched)
        {
            startingTouchPosition = Input.PointerPosition;
            // Forgets the old sample. Otherwise a finger lifted at x = 100 and put down at x = 600
            // would steer by 500 / 25 = 20 units in its first frame.
            lastTouchPosition = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (canMove)
        {
            // A push counts as a held finger and cancels a stop. Otherwise isStopping latches on
            // the first untouched frame, so the haptic plays once per stop.
            if (screenIsTouched || isPushed) isStartingToStop = isStopping = false;
            else if (!isStopping)
            {
                isStartingToStop = isStopping = true;
                if (UsingVibration) Haptics.MediumImpact();
            }

            if (isJumping || isFlying)
            {
                // Letting go in the air drops the multiplier at once and marks the stop as
                // handled, so ClassicRun plays no smoke on landing.
                if (isStopping && speedMultiplier > 0)
                {
                    speedMultiplier = 0f;
                    isStartingToStop = false;
                    animator?.SetFloat("MoveSpeed", 0f);
                }
                JumpUpdate();
            }
            else
            {
                speedMultiplier = screenIsTouched || isPushed ? 1f : 0f;
                MovementUpdate();
            }
        }
        wasGrounded = isGrounded;
        UpdateMovingState();
        lastPosition = Transform.Position;
        UpdateCoinCounter();
    }

    private void UpdateMovingState()
    {
        bool post = canMove;
        if (isMoving)
        {
            if (isPushed)
            {
                // Sent on each frame of a push, while the other events here mark a change.
                if (post) eventManager?.QueueEvent(new MovingPlayerEvent(true, 0));
            }
            else if (!(screenIsTouched && !isJumping))
            {
                // Reached with the finger up or during a jump, so jumping with the finger down
                // reports a stop and landing reports a new start.
                isMoving = false;
                if (post) eventManager?.QueueEvent(new MovingPlayerEvent(false, 0));
            }
        }
        else
        {
            bool displaced = Vector3.Distance(Transform.Position, lastPosition) > 0.01f;
            if ((!isJumping && (screenIsTouched || displaced)) || isPushed)
            {
                isMoving = true;
                if (post) eventManager?.QueueEvent(new MovingPlayerEvent(true, 0));
            }
        }
    }

    /// <summary>
    /// Each coin restarts the wait. With the default 2 seconds, coins at 0 s and 1.5 s show "+1"
    /// then "+2", and the label goes at about 3.5 s.
    /// </summary>
    private void UpdateCoinCounter()
    {
        if (sneakyBonusTextGO == null || !sneakyBonusTextGO.ActiveSelf) return;
        currentTimeBeforeGoldTextDisappear += Time.DeltaTime;
        if (currentTimeBeforeGoldTextDisappear >= timeBeforeGoldTextDisappear) HideCoinCounter();
    }

    /// <summary>
    /// The sum is cleared with the label, so the next coin counts from zero.
    /// </summary>
    private void HideCoinCounter()
    {
        sneakyBonusTextGO?.SetActive(false);
        currentGoldCoinBonus = 0;
    }

    public void AddCoinText(int value)
    {
        if (sneakyBonusTextGO != null && !sneakyBonusTextGO.ActiveSelf) sneakyBonusTextGO.SetActive(true);
        currentGoldCoinBonus += value;
        // "+3" says these are coins just won: a bare gold number over the course read as a stray digit
        if (sneakyBonusText != null) sneakyBonusText.Text = "+" + currentGoldCoinBonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
        sneakyBonusAnimator?.Play("Grow", 0, 0f);
        currentTimeBeforeGoldTextDisappear = 0f;
    }

    public override void MovementUpdate()
    {
        if (InSteeringCohort)
        {
            if (isPushingObject) SteeringPush();
            else SteeringRun();
        }
        else if (isPushingObject) ClassicPush();
        else ClassicRun();
    }

    private void ClassicRun()
    {
        var dir = Transform.Forward;
        if (!isStopping)
        {
            var p = Input.PointerPosition;
            if (lastTouchPosition != Vector2.Zero) dir += Transform.Right * ((p.X - lastTouchPosition.X) / DragPixelsPerUnit);
            lastTouchPosition = p;
        }
        // Measured before flattening and given back after it, so a tilted forward loses no pace.
        // On level ground a 25-pixel drag gives a length of about 1.41, which keeps 1 forward and
        // adds 1 sideways.
        float length = dir.Length();
        dir.Y = 0;
        // Normalising a zero vector would give NaN and spoil the position.
        if (dir.LengthSquared() > 1e-12f) dir = Vector3.Normalize(dir) * length;
        else dir = Vector3.Zero;
        currentDirection = dir;
        if (dir != Vector3.Zero)
        {
            if (isStopping)
            {
                if (isStartingToStop)
                {
                    isStartingToStop = false;
                    animator?.SetFloat("Stop", 0f);
                    // currentMoveSpeed is still last frame's value here, which tells how fast the
                    // runner was going. It is recomputed below as 0, so the next frame's check
                    // stops the smoke.
                    if (currentMoveSpeed > 4f) stopSmoke?.Play();
                }
                if ((currentMoveSpeed <= 0.1f || hasLost) && stopSmoke != null && stopSmoke.IsPlaying) stopSmoke.Stop(clear: hasLost);
            }
            else
            {
                if (stopSmoke != null && stopSmoke.IsPlaying) stopSmoke.Stop();
                animator?.SetFloat("Stop", 1f);
            }
            // Update gives a pushed runner a multiplier of 1 even with the finger up, so a push
            // moves it at maxMoveSpeed + 2.
            currentMoveSpeed = (isPushed ? 2f : 0f) + speedMultiplier * maxMoveSpeed;
            var pos = Transform.Position + currentDirection * currentMoveSpeed * Time.DeltaTime;
            if (!isStopping) pos.X += SlideOffBlock(currentMoveSpeed, Time.DeltaTime, CourseHalfWidth);
            // Clamped after the slide, so sliding off a block can't carry the runner past the
            // course's edge.
            pos.X = Math.Clamp(pos.X, -CourseHalfWidth, CourseHalfWidth);
            Transform.Position = pos;
            if (!isStopping) animator?.SetFloat("MoveSpeed", currentMoveSpeed / maxMoveSpeed);
        }
        if (UsingVibration) HapticUpdate();
    }

    private void ClassicPush()
    {
        var p = Input.PointerPosition;
        // Sampled although a push doesn't steer by it, so the first free frame afterwards measures
        // only a short drag.
        lastTouchPosition = p;
        var drag = p - pushingObjectFingerStartPosition;
        // With a pushing direction of (0, 0, 1), a drag of (60, 80) pixels is about 99 away and
        // keeps pushing, while (80, 80) is about 112 away and lets go.
        if (!screenIsTouched || Vector2.Distance(drag, new Vector2(pushingDirection.X, pushingDirection.Z)) > 100f)
        {
            StopPushingObject();
            return;
        }
        MoveWithBlock(pushingDirection * 3.5f * Time.DeltaTime);
        if (!isStopping) animator?.SetFloat("MoveSpeed", 2f / maxMoveSpeed);
    }

    private void SteeringRun()
    {
        var j = JoystickDirection();
        currentDirection = j;
        if (!isStopping && j != Vector3.Zero)
        {
            if (stopSmoke != null && stopSmoke.IsPlaying) stopSmoke.Stop();
            animator?.SetFloat("Stop", 1f);
            currentMoveSpeed = (isPushed ? 2f : 0f) + speedMultiplier * maxMoveSpeed;
            // Only the facing uses the normalised stick; the step below keeps its full length, so
            // a shorter vector moves the runner less.
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(j), Vector3.UnitY);
            var pos = Transform.Position + currentDirection * currentMoveSpeed * Time.DeltaTime;
            pos.X = Math.Clamp(pos.X, -CourseHalfWidth, CourseHalfWidth);
            Transform.Position = pos;
            animator?.SetFloat("MoveSpeed", currentMoveSpeed / maxMoveSpeed);
        }
        if (isStopping && isStartingToStop)
        {
            isStartingToStop = false;
            animator?.SetFloat("Stop", 0f);
        }
        if (UsingVibration) HapticUpdate();
    }

    private void SteeringPush()
    {
        MoveWithBlock(pushingDirection * 3f * Time.DeltaTime);
        if (!isStopping) animator?.SetFloat("MoveSpeed", 2f / maxMoveSpeed);
        var j = JoystickDirection();
        // Zero is tested first because normalising it gives NaN, and NaN > 1 is false, which would
        // keep the push going. Between unit vectors a distance of 1 is a 60° angle, so turning
        // further than that lets go of the block.
        if (j == Vector3.Zero || Vector3.Distance(Vector3.Normalize(j), pushingDirection) > 1f) StopPushingObject();
    }

    public void HapticUpdate()
    {
        if (!screenIsTouched || gameIsOver) return;
        // The timer also runs at low speed, so a runner that passes 5 after a slow spell gets its
        // pulse at once.
        hapticCurrentInterval += Time.DeltaTime;
        if (hapticCurrentInterval > 0.2f && currentMoveSpeed > 5f)
        {
            Haptics.LightImpact();
            hapticCurrentInterval = 0f;
        }
    }

    public override void InitPushingObject(Transform objectTransform)
    {
        base.InitPushingObject(objectTransform);
        pushingObjectFingerStartPosition = lastTouchPosition;
    }

    public override void BePushed()
    {
        base.BePushed();
        if (!hasLost && !hasWon) lastTouchPosition = Vector2.Zero;
    }

    public override void JumperJump(float distance)
    {
        base.JumperJump(distance);
        // No drag is sampled in flight. Without the reset, a finger that moved 250 pixels
        // meanwhile would steer by 10 units on landing.
        lastTouchPosition = Vector2.Zero;
    }

    public override void Losing(bool fromDeath)
    {
        // Checked first, so a loss that doesn't count leaves the camera following and the coin
        // label up.
        if (isCurrentlyInvincible || hasLost || hasWon) return;
        cameraManager?.StopFollowingPlayer();
        HideCoinCounter();
        lastTouchPosition = Vector2.Zero;
        base.Losing(fromDeath);
    }

    public override void ActivateCharacter()
    {
        if (gameIsOver || !(firstInit || hasLost)) return;
        cameraManager?.StartFollowingPlayer();
        base.ActivateCharacter();
    }

    public override void OnGameEnding(GameFinishedEvent e)
    {
        base.OnGameEnding(e);
        HideCoinCounter();
    }

    public override void Won()
    {
        // a runner that arrives with the level already lost (three others in first) stops at the line quietly:
        // no cheer, no confetti and no win event
        if (GameManager.Instance is { } gm && !gm.PlayerArrivalWins())
        {
            // base.Won is skipped, so the arrival is recorded by hand. With canMove false, Update
            // no longer moves the runner and UpdateMovingState posts nothing.
            hasWon = true;
            arrivalPosition = Transform.Position;
            canMove = false;
            currentMoveSpeed = 0f;
            animator?.SetFloat("Stop", 1f);
            animator?.SetFloat("MoveSpeed", 0f);
            return;
        }
        base.Won();
        foreach (var c in confettis) c.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.CompareTag(EndTag))
        {
            // Acts as a held finger, so a classic runner keeps going past the end trigger after
            // the player lets go, until another touch event changes it.
            if (!hasLost) screenIsTouched = true;
        }
        else if (other.CompareTag("Coin") && !hasLost) AddCoinText(1);
    }
}
