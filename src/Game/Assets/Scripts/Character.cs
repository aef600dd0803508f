using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Base of every runner: identity and label, the hidden and close-block ray tests, block pushing, being pushed,
/// jumps, elimination and respawn, winning, and the queries the watcher, the session and the obstacles use.
/// Subclasses decide when to run: each frame they set <see cref="speedMultiplier"/> and the stop flags and call
/// their own <see cref="MovementUpdate"/> (or <see cref="JumpUpdate"/> while airborne).
/// </summary>
public class Character : Behaviour
{
    public const string PlayerTag = "Player";
    public const string DeadPlayerTag = "DeadPlayer";
    public const string EndTag = "End";
    public const string HidingBlockTag = "HidingBlock";
    public const string PlayerBodyTag = "PlayerBody";
    public const int HidingBlockLayer = 17;
    public const int SidePushLayer = 16;
    public const int BackPushLayer = 15;
    /// <summary>
    /// A mask holds one bit per layer: layer 17 gives 1 &lt;&lt; 17 = 131072, so both ray tests hit
    /// hiding blocks and nothing else.
    /// </summary>
    public const int HidingBlockMask = 1 << HidingBlockLayer;
    public const float HiddenRayLength = 24f;
    public const float CloseBlockRayLength = 5f;
    /// <summary>
    /// Seconds between two ray tests, so isHidden and hidingObjectIsClose can be up to half a
    /// second old when they are read.
    /// </summary>
    public const float RayInterval = 0.5f;

    /// <summary>
    /// Id 0 is treated apart: it runs no CloseBlockTest, may push along the joystick, cannot be
    /// shoved out from the side and is the one runner that can shove others. The id must be set
    /// before Start, which reads it.
    /// </summary>
    public int playerId = -2;
    public string playerName = "Player";
    public float maxMoveSpeed = 5f;
    public float currentMoveSpeed;
    public float speedMultiplier;
    public Vector3 currentDirection;
    public float startingZPoint;
    public Vector3 lastPosition;
    public Vector3 respawnPosition;
    /// <summary>
    /// Turned on by ActivateCharacter alone, and off by PreventMoving, Losing and Won. While it is
    /// off, OnTriggerEnter ignores the finish line and other runners.
    /// </summary>
    public bool canMove;
    public bool isMoving;
    public bool isStartingToStop, isStopping;
    public bool hasLost, hasWon;
    /// <summary>The kind of obstacle that knocked the runner out last; read and cleared by the balance figures.</summary>
    [NotCopied] public string? eliminatedBy;
    public bool gameIsOver;
    public bool counterIsCheckingPlayers;
    /// <summary>
    /// Lets ActivateCharacter through once at the start of the race, when hasLost is still false;
    /// after that only an eliminated runner gets through.
    /// </summary>
    public bool firstInit = true;
    public bool isHidden;
    public bool hidingObjectIsClose;
    public Transform? hidingObjectTransform;
    public bool isTouchingHidingBlock;
    public bool isPushingObject;
    /// <summary>
    /// Seconds of contact with a block before it starts to move, and the contact time so far, which
    /// InitPushingObject sets back to zero.
    /// </summary>
    public float timeBeforePushingObject = 0.2f, currentTimeBeforePushingObject;
    public Vector3 pushingDirection;
    public Transform? objectToPush;
    public HidingBlock? currentHidingBlock;
    public bool isPushed;
    public float speedBoostTime = 1.25f, currentSpeedBoostTime;
    public float temporaryInvincibility = 0.3f;
    public bool isCurrentlyInvincible;
    public float temporaryInvisibility = 1f;
    /// <summary>
    /// Hides the runner from the watcher only: IsMoving and OnBeingSeen test it, while falls and
    /// shoves go by isCurrentlyInvincible.
    /// </summary>
    public bool isCurrentlyInvisible;
    public bool isJumping, isFlying, isGrounded = true, wasGrounded;
    public float jumpStartZ, jumpDestinationZ;
    public float jumpDuration = 0.8f, currentJumpDuration;
    public float jumpTimeStamp;
    public bool isSpeedBoosted;
    public string? playerCohort;

    public SceneObject? characterModel, nameText, crown;
    public Animator? animator;
    public TrailRenderer? trailRenderer;
    public ParticleSystem? detectedEmote, stopSmoke, pushedTrail;
    public List<SceneObject> swipeColliders = new();

    protected EventManager? eventManager;
    protected Pool? pool;
    protected Transform? mainCameraTransform;
    protected Rigidbody? body;
    private float bodyRadius = 0.45f;
    /// <summary>
    /// True from the moment Start has added the listeners until StopListening has removed them, so
    /// a second StopListening does nothing.
    /// </summary>
    private bool listening;

    /// <summary>
    /// The movement cohorts push blocks. "moving_block" is one of them but not a steering cohort,
    /// so its runners push blocks while their bodies stay frozen sideways.
    /// </summary>
    public static bool IsMovementCohort(string? cohort) => cohort is "movement_rework" or "permanent_red" or "moving_block";
    public static bool IsSteeringCohort(string? cohort) => cohort is "movement_rework" or "permanent_red";
    public bool InMovementCohort => IsMovementCohort(playerCohort);
    public bool InSteeringCohort => IsSteeringCohort(playerCohort);

    // ---- creation and start ----

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        bodyRadius = GetComponent<CapsuleCollider>()?.Radius ?? 0.45f;
        animator ??= GetComponentInChildren<Animator>(true);
        crown?.SetActive(false);
        canMove = isCurrentlyInvincible = isCurrentlyInvisible = isMoving = isHidden = hidingObjectIsClose = false;
        isTouchingHidingBlock = isStartingToStop = isStopping = hasLost = hasWon = gameIsOver = counterIsCheckingPlayers = false;
        hidingObjectTransform = null;
        currentMoveSpeed = 0f;
        speedMultiplier = 0f;
        firstInit = true;
        isGrounded = true;
        mainCameraTransform = Camera.Main?.Transform;
    }

    protected override void Start()
    {
        playerCohort = Halyard.GetPlayerCohort();
        eventManager = EventManager.Instance;
        pool = Pool.Instance;
        // Second try for the camera: Awake may have run before there was a main camera.
        mainCameraTransform ??= Camera.Main?.Transform;
        startingZPoint = Transform.Position.Z;
        lastPosition = Transform.Position;
        if (eventManager != null)
        {
            eventManager.AddListener<GameStartedEvent>(OnGameStarting);
            eventManager.AddListener<GameFinishedEvent>(OnGameEnding);
            eventManager.AddListener<CounterIsTurningEvent>(OnCounterTurning);
            listening = true;
        }
        FollowWithLabel();
        foreach (var o in swipeColliders) o.SetActive(true);
        StartRoutine(HiddenTest());
        // Runs for every id but 0, so hidingObjectIsClose stays false for the player's own runner
        // unless other code sets it.
        if (playerId != 0) StartRoutine(CloseBlockTest());
    }

    /// <summary>
    /// Fills in only what is missing: a label that already has a target is left alone, and an
    /// offset other than zero is kept.
    /// </summary>
    private void FollowWithLabel()
    {
        var label = nameText?.GetComponent<WorldLabel>();
        if (label != null && label.Target == null)
        {
            label.Target = Transform;
            if (label.Offset == Vector3.Zero) label.Offset = new Vector3(0, 2.4f, 0);
        }
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>
    /// Reached from both OnDestroy and DeactivateCharacter. Each listener is looked up before it is
    /// removed, and a subclass drops its own through OnStopListening while the bus is still
    /// attached.
    /// </summary>
    private void StopListening()
    {
        if (!listening || eventManager == null || !eventManager.IsAttached) return;
        if (eventManager.HasListener<GameStartedEvent>(OnGameStarting)) eventManager.RemoveListener<GameStartedEvent>(OnGameStarting);
        if (eventManager.HasListener<GameFinishedEvent>(OnGameEnding)) eventManager.RemoveListener<GameFinishedEvent>(OnGameEnding);
        if (eventManager.HasListener<CounterIsTurningEvent>(OnCounterTurning)) eventManager.RemoveListener<CounterIsTurningEvent>(OnCounterTurning);
        OnStopListening(eventManager);
        listening = false;
    }

    /// <summary>Lets a subclass drop its own bus listeners with the base's.</summary>
    protected virtual void OnStopListening(EventManager bus) { }

    // ---- per frame ----

    /// <summary>Below this height a runner has left the course for good, whatever volume it missed on the way.</summary>
    public const float BelowCourseHeight = -8f;

    protected override void Update()
    {
        // the void under a section catches falls only on entry: a runner still protected from its last
        // elimination, or one falling where no section lies, would otherwise fall for ever
        if (!hasLost && !hasWon && Transform.Position.Y < BelowCourseHeight)
        {
            eliminatedBy = "fall";
            OnDying();
        }

        // a runner who has arrived stays at the line: a later arrival bumping into it would otherwise send it
        // gliding on for good, as nothing brakes a runner's body along the course
        if (hasWon && body != null && !body.IsKinematic)
        {
            var v = body.Velocity;
            if (v.X != 0f || v.Z != 0f) body.Velocity = new Vector3(0f, v.Y, 0f);
            // nor does it drop off the far end of the course, falling for the rest of the session: a runner that
            // sinks below where it arrived is put back there and held
            if (Transform.Position.Y < arrivalPosition.Y - ArrivalDropLimit)
            {
                body.Velocity = Vector3.Zero;
                body.IsKinematic = true;
                Transform.Position = arrivalPosition;
                // held there it is a post on the line: the runners still coming would run into it short of the
                // line for the rest of the race, so its body no longer stands in anyone's way
                if (GetComponent<CapsuleCollider>() is { } solid) solid.IsTrigger = true;
            }
        }

        JumpTakeOffAndLanding();
        KeepContactsFromCarryingOn();

        if (isPushed)
        {
            currentSpeedBoostTime += Time.DeltaTime;
            if (currentSpeedBoostTime >= speedBoostTime) StopBeingPushed();
        }

        if (InMovementCohort && isTouchingHidingBlock && !isPushingObject)
        {
            currentTimeBeforePushingObject += Time.DeltaTime;
            if (currentTimeBeforePushingObject >= timeBeforePushingObject)
            {
                isPushingObject = true;
                var dir = Vector3.UnitZ;
                if (playerId == 0 && InSteeringCohort && playerCohort != "moving_block") dir = JoystickDirection();
                dir.Y = 0;
                pushingDirection = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            }
        }

        animator?.SetBool("Grounded", isGrounded);
    }

    /// <summary>The on-screen joystick read against the camera: vertical along its forward, 0.75 of horizontal along its right, flat.</summary>
    public Vector3 JoystickDirection()
    {
        // The result is not normalized. With a level camera facing +Z and both axes at 1 it is
        // (0.75, 0, 1). A camera pitched 60 degrees down leaves a forward push only half its
        // length once Y is dropped.
        var forward = mainCameraTransform?.Forward ?? Vector3.UnitZ;
        var right = mainCameraTransform?.Right ?? Vector3.UnitX;
        var j = GameInput.GetAxis(GameInput.VerticalAxis) * forward + 0.75f * GameInput.GetAxis(GameInput.HorizontalAxis) * right;
        j.Y = 0;
        return j;
    }

    /// <summary>
    /// A runner told to stand stands: in the stick cohorts its body is free sideways, and the shove a contact left in
    /// it (brushing a block's corner) must not slide it on once the finger lifts, where the watcher sees it move.
    /// Knock-backs come after <see cref="PreventMoving"/> and jumps are upwards, so neither is touched; a running
    /// runner keeps its contacts as they are, and the classic body, held sideways, is left as it was.
    /// </summary>
    private void KeepContactsFromCarryingOn()
    {
        if (body == null || !InSteeringCohort || !canMove || !isStopping || isPushed || isJumping || isFlying || body.IsKinematic) return;
        var v = body.Velocity;
        // The limit is on the squared speed, so flat speeds up to 0.0001 are left alone. Y is kept
        // so gravity still acts.
        if (v.X * v.X + v.Z * v.Z > 1e-8f) body.Velocity = new Vector3(0f, v.Y, 0f);
    }

    /// <summary>
    /// Flight is judged by height alone: a jumping runner is flying from 0.6 up and lands on
    /// falling below 0.6. JumpUpdate ends isJumping by time, so a runner can still be flying after
    /// isJumping has gone false, and the landing test must not depend on isJumping.
    /// </summary>
    private void JumpTakeOffAndLanding()
    {
        float height = Transform.Position.Y;
        if (isFlying && height < 0.6f)
        {
            isGrounded = true;
            isFlying = false;
            animator?.SetTrigger("Land");
            var puff = pool?.GetPooledObject("SmokePuff");
            if (puff != null)
            {
                var p = Transform.Position;
                // X and Z come from the runner, but the puff keeps its own height, so it does not
                // follow the runner's.
                puff.Transform.Position = new Vector3(p.X, puff.Transform.Position.Y, p.Z);
                puff.SetActive(true);
                puff.GetComponent<ParticleSystem>()?.Play();
            }
        }
        if (isJumping && !isFlying && height >= 0.6f)
        {
            if (isStopping) animator?.SetFloat("Stop", 1f);
            animator?.SetTrigger("Jump");
            jumpTimeStamp = Time.GameTime;
            isFlying = true;
            isGrounded = false;
        }
    }

    /// <summary>Runs the runner for this frame; the base does nothing.</summary>
    public virtual void MovementUpdate() { }

    /// <summary>The forward glide of a jump pad's jump; height comes from the impulse alone.</summary>
    public virtual void JumpUpdate()
    {
        if (!isJumping) return;
        currentJumpDuration += Time.DeltaTime;
        var f = Transform.Forward;
        f.Y = 0;
        // A runner tipped straight up or down has no flat heading and does not glide, though its
        // jump time still runs on.
        if (f.LengthSquared() > 1e-12f)
        {
            var p = Transform.Position;
            // Z is set from elapsed time, not added to: from 10 to 18 over 0.8 seconds, the runner
            // stands at 14 after 0.4. A duration of zero or less counts as finished, which avoids
            // dividing by zero.
            p.Z = MathUtil.Lerp(jumpStartZ, jumpDestinationZ, jumpDuration <= 0 ? 1f : currentJumpDuration / jumpDuration);
            Transform.Position = p;
        }
        if (currentJumpDuration >= jumpDuration) isJumping = false;
    }

    // ---- ray tests ----

    private Vector3 RayOrigin => Transform.Position + new Vector3(0, 0.3f, -0.2f);

    /// <summary>
    /// Looks along +Z, not along the runner's heading, so a block counts as cover only when it lies
    /// further up the course. The ray starts 0.2 behind the runner, which leaves 23.8 of its 24
    /// units in front. The loop goes on through eliminations and ends on winning.
    /// </summary>
    private IEnumerator HiddenTest()
    {
        while (!hasWon)
        {
            isHidden = Physics.Raycast(RayOrigin, Vector3.UnitZ, HiddenRayLength, HidingBlockMask);
            yield return new WaitForSeconds(RayInterval);
        }
    }

    /// <summary>
    /// Unlike HiddenTest this looks where the runner is facing, and only 5 units far. Flag and
    /// transform are set and cleared together, so a true flag comes with the block that was hit.
    /// </summary>
    private IEnumerator CloseBlockTest()
    {
        while (!hasWon)
        {
            var forward = Transform.Forward;
            if (forward.LengthSquared() > 1e-12f && Physics.Raycast(RayOrigin, Vector3.Normalize(forward), out var hit, CloseBlockRayLength, HidingBlockMask))
            {
                hidingObjectIsClose = true;
                hidingObjectTransform = hit.Transform;
            }
            else
            {
                hidingObjectIsClose = false;
                hidingObjectTransform = null;
            }
            yield return new WaitForSeconds(RayInterval);
        }
    }

    // ---- hiding blocks ----

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(HidingBlockTag)) return;
        // Outside the movement cohorts blocks are not pushed, so the touch is only noted. Within
        // them a push begins only if the runner is running as it hits the block.
        if (!InMovementCohort) isTouchingHidingBlock = true;
        else if (speedMultiplier > 0) InitPushingObject(collision.Transform);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(HidingBlockTag) || !InMovementCohort) return;
        // Enter fires once per contact, so a runner that was standing against a block and then
        // sets off is picked up here. The touching flag keeps a push from being started again on
        // each step.
        if (!isTouchingHidingBlock && speedMultiplier > 0) InitPushingObject(collision.Transform);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(HidingBlockTag) || !isTouchingHidingBlock) return;
        if (InMovementCohort) StopPushingObject();
        else isTouchingHidingBlock = false;
    }

    /// <summary>
    /// Under the watcher's look a runner held against the block that hides it stays behind it: cover that let go of
    /// a runner the moment its finger stayed down would be a trap nobody could read.
    /// </summary>
    public bool HoldsCover => counterIsCheckingPlayers && isHidden;

    /// <summary>Room kept between a sliding runner's body and the block's edge it slides past.</summary>
    public const float SlideClearance = 0.05f;

    [NotCopied] private readonly Collider[] blocksAhead = new Collider[8];

    /// <summary>
    /// The sideways step that takes a running runner off a hiding block it has run into. In the classic game a
    /// runner's body keeps its lane, so a block's face or corner would hold it on the spot with its legs going; a
    /// person turns off it instead (and off the end of a wall the same way), to the block's nearer side (the middle of the course on a tie, never off the
    /// course), at running pace, and runs on past it. Zero while the runner gets on (the contact flags come and go
    /// as the body is pushed back, so the look is by what stands ahead), or no block is in the way, or a block spans
    /// the course.
    /// </summary>
    public float SlideOffBlock(float speed, float dt, float halfWidth)
    {
        if (InMovementCohort || speed <= 0f || dt <= 0f || HoldsCover) return 0f;
        var p = Transform.Position;
        // most frames the runner runs free and nothing is asked of the physics
        if (p.Z - lastPosition.Z > 0.5f * speed * dt) return 0f;
        // a wall's end holds a runner up as a block's corner does (a door's post, seen on the walled section)
        int n = Physics.OverlapSphereNonAlloc(p + new Vector3(0, 0.8f, 0.2f), bodyRadius, blocksAhead, HidingBlockMask | 1);
        float r = bodyRadius + SlideClearance;
        for (int i = 0; i < n; i++)
        {
            var block = blocksAhead[i];
            blocksAhead[i] = null!;
            if (!block.SceneObject.CompareTag(HidingBlockTag) && !block.SceneObject.CompareTag("Wall")) continue;
            var b = block.Bounds;
            // only a block ahead holds a runner up: one beside it is run past
            if (p.Z >= b.Min.Z || p.X <= b.Min.X - r || p.X >= b.Max.X + r) continue;
            float leftX = b.Min.X - r, rightX = b.Max.X + r;
            bool leftOpen = leftX >= -halfWidth, rightOpen = rightX <= halfWidth;
            if (!leftOpen && !rightOpen) continue;
            float toLeft = p.X - leftX, toRight = rightX - p.X;
            int side;
            if (!leftOpen) side = 1;
            else if (!rightOpen) side = -1;
            else if (MathF.Abs(toLeft - toRight) < 0.05f) side = p.X > 0 ? -1 : 1;
            else side = toLeft < toRight ? -1 : 1;
            for (int j = i + 1; j < n; j++) blocksAhead[j] = null!;
            return side * MathF.Min(side < 0 ? toLeft : toRight, speed * dt);
        }
        return 0f;
    }

    /// <summary>
    /// Starts the contact clock; Update turns the contact into a real push after
    /// timeBeforePushingObject. An object without a HidingBlock leaves currentHidingBlock null, and
    /// MoveWithBlock then moves objectToPush itself.
    /// </summary>
    public virtual void InitPushingObject(Transform objectTransform)
    {
        animator?.SetBool("Crouched", true);
        currentTimeBeforePushingObject = 0f;
        isTouchingHidingBlock = true;
        objectToPush = objectTransform;
        currentHidingBlock = objectTransform.GetComponent<HidingBlock>();
        currentHidingBlock?.OnPushed();
        if (canMove) eventManager?.QueueEvent(new MovingPlayerEvent(false, playerId));
    }

    /// <summary>
    /// Ends a push on losing contact and on elimination. The block references are kept, so the two
    /// flags, not those references, tell whether a push is under way.
    /// </summary>
    public virtual void StopPushingObject()
    {
        animator?.SetBool("Crouched", false);
        currentHidingBlock?.OnUnpushed();
        isPushingObject = false;
        isTouchingHidingBlock = false;
    }

    /// <summary>Moves the runner and the block it pushes by the same step.</summary>
    protected void MoveWithBlock(Vector3 d)
    {
        Transform.Position += d;
        // Only one of the two is moved: both can stand for the same object, which would otherwise
        // take the step twice.
        if (currentHidingBlock != null) currentHidingBlock.MoveTransform(d);
        else if (objectToPush != null) objectToPush.Position += d;
    }

    // ---- being pushed ----

    public virtual void BePushed()
    {
        // Runners who are out or have arrived take no boost. For the others speedMultiplier goes
        // to 1 here, and StopBeingPushed does not lower it again.
        if (hasLost || hasWon) return;
        isPushed = true;
        speedMultiplier = 1f;
        currentSpeedBoostTime = 0f;
        pushedTrail?.Play();
    }

    public virtual void StopBeingPushed()
    {
        isPushed = false;
        pushedTrail?.Stop();
    }

    // ---- triggers ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!canMove) return;
        if (other.CompareTag(EndTag))
        {
            if (!hasWon && !hasLost) Won();
            return;
        }
        if (!other.CompareTag(PlayerBodyTag) || hasWon || hasLost) return;
        // A body volume may sit on a child object, so its runner is looked up through the parents.
        // A runner's own volumes also arrive here and are dropped by the test against this.
        var owner = other.GetComponentInParent<Character>();
        if (owner == null || owner == this) return;
        int layer = other.SceneObject.Layer;
        if (layer == SidePushLayer)
        {
            // The runner that is hit handles the shove. It counts only when the player's runner,
            // still in the race, hits another one.
            if (playerId == 0 || owner.playerId != 0 || owner.hasLost || owner.hasWon) return;
            var hitEffect = pool?.GetPooledObject("PlayerHit");
            if (hitEffect != null)
            {
                hitEffect.Transform.Position = new Vector3(Transform.Position.X, 1.1f, Transform.Position.Z);
                hitEffect.SetActive(true);
            }
            // Away from the shover: with the owner at X 1 and this runner at X 2 it flies towards
            // +X. Equal X also gives +X.
            var direction = owner.Transform.Position.X <= Transform.Position.X ? Vector3.UnitX : -Vector3.UnitX;
            // The order matters. PreventMoving lifts the constraints, without which a body frozen
            // in X could not fly sideways. Both it and AddForce do nothing once hasLost is set, so
            // they must come before OnDying.
            PreventMoving();
            AddForce(direction * 350f, true);
            eliminatedBy = "shove";
            OnDying();
            eventManager?.QueueEvent(new SidePlayerPushEvent(playerId));
        }
        else if (layer == BackPushLayer)
        {
            // The roles are reversed here: this runner has run into the owner's back volume, so
            // the owner gets the boost and its id goes into the event.
            owner.BePushed();
            eventManager?.QueueEvent(new BackPlayerPushEvent(owner.playerId));
        }
    }

    // ---- forces and jumps ----

    public void PreventMoving()
    {
        // Dropping the constraints lets a knocked body tumble and slide freely; ActivateCharacter
        // puts them back when the runner returns.
        if (isCurrentlyInvincible || hasLost) return;
        canMove = false;
        if (body != null) body.Constraints = RigidbodyConstraints.None;
    }

    public void AddForce(Vector3 forceToAdd, bool shouldResetVelocity)
    {
        if (hasLost || body == null) return;
        if (shouldResetVelocity)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
            body.IsKinematic = false;
        }
        body.AddForce(forceToAdd, ForceMode.Acceleration);
    }

    /// <summary>
    /// Gives the upward push and notes the glide for JumpUpdate: from Z 20 with a distance of 6 the
    /// runner glides to 26. isFlying is left to Update, which sets it once the runner is 0.6 high.
    /// </summary>
    public virtual void JumperJump(float distance)
    {
        AddForce(Vector3.UnitY * 200f, true);
        isJumping = true;
        jumpStartZ = Transform.Position.Z;
        jumpDestinationZ = Transform.Position.Z + distance;
        currentJumpDuration = 0f;
    }

    // ---- elimination ----

    public virtual void OnBeingSeen()
    {
        // Called by the watcher. Passing false marks the runner as caught rather than dead, so the
        // emote plays and PlayerLostEvent says it was seen.
        if (!isCurrentlyInvisible) Losing(false);
    }

    public virtual void OnDying() => Losing(true);

    public virtual void Losing(bool fromDeath)
    {
        // a runner over the line has finished: nothing past it (the void beyond the course) takes that back
        if (isCurrentlyInvincible || hasLost || hasWon) return;
        isMoving = isFlying = isJumping = isPushed = false;
        hasLost = true;
        isGrounded = true;
        canMove = false;
        hidingObjectIsClose = false;
        hidingObjectTransform = null;
        isTouchingHidingBlock = false;

        nameText?.SetActive(false);
        if (trailRenderer != null) trailRenderer.Emitting = false;
        animator?.SetFloat("Stop", 1f);
        animator?.SetFloat("MoveSpeed", 0f);

        isCurrentlyInvincible = true;
        isCurrentlyInvisible = true;

        StopPushingObject();
        if (pushedTrail != null && pushedTrail.IsPlaying) pushedTrail.Stop(clear: true);
        if (!fromDeath) detectedEmote?.Play();
        SceneObject.Tag = DeadPlayerTag;
        eventManager?.QueueEvent(new PlayerLostEvent(playerId, playerName, !fromDeath, Transform.Position));
        StartRoutine(Respawn());
    }

    /// <summary>
    /// Protection begins in Losing, so the wait counts towards it: about 1 + 0.3 = 1.3 seconds for
    /// invincibility and 1 + 1 = 2 for invisibility. The two timers run side by side, each in its
    /// own coroutine.
    /// </summary>
    private IEnumerator Respawn()
    {
        yield return new WaitForSeconds(1f);
        ActivateCharacter();
        StartRoutine(EndAfter(temporaryInvincibility, () => isCurrentlyInvincible = false));
        StartRoutine(EndAfter(temporaryInvisibility, () => isCurrentlyInvisible = false));
    }

    private static IEnumerator EndAfter(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    /// <summary>How far past a checkpoint the lane a runner comes back in must go on.</summary>
    public const float RespawnLookAhead = 14f;

    public virtual void ChangeRespawn(float newZ)
    {
        var p = Transform.Position;
        // a runner brought back in a lane that runs into water or a wall would be knocked out there again and
        // again; it comes back in the nearest lane that goes on instead
        if (!CourseLanes.IsClear(p.X, p.Y, p.Z, RespawnLookAhead))
        {
            float x = CourseLanes.NearestClear(p.X, p.Y, p.Z, RespawnLookAhead);
            // NaN means there is no lane to use; the runner then keeps its own X.
            if (!float.IsNaN(x)) p.X = x;
        }
        respawnPosition = p;
    }

    public virtual void ActivateCharacter()
    {
        // Turns away a runner who has arrived, even with a respawn pending, and one already
        // running, which would otherwise be thrown back to its respawn point.
        if (hasWon || !(firstInit || hasLost)) return;
        if (animator != null) animator.Enabled = true;
        SceneObject.Tag = PlayerTag;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // Undoes PreventMoving. Steering cohorts leave the body free sideways; the others
            // freeze X to hold it in its lane.
            body.Constraints = InSteeringCohort
                ? RigidbodyConstraints.FreezeRotation
                : RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        }
        Transform.Position = respawnPosition;
        currentMoveSpeed = 0f;
        speedMultiplier = 0f;
        if (trailRenderer != null)
        {
            // Cleared after the move, or the trail would draw a streak from the place of the
            // elimination to the respawn point.
            trailRenderer.Clear();
            trailRenderer.Emitting = true;
        }
        isMoving = false;
        if (pushedTrail != null && pushedTrail.IsPlaying) pushedTrail.Stop(clear: true);
        Transform.Rotation = Quaternion.Identity;
        lastPosition = Transform.Position;
        isJumping = false;
        isPushed = false;
        hasLost = false;
        canMove = true;
        firstInit = false;
    }

    // ---- race events ----

    public virtual void OnGameStarting(GameStartedEvent e)
    {
        // Must come before ActivateCharacter, which moves the runner to respawnPosition; set
        // later, the runner would start from an old value.
        respawnPosition = Transform.Position;
        ActivateCharacter();
    }

    public virtual void OnGameEnding(GameFinishedEvent e)
    {
        gameIsOver = true;
        animator?.SetFloat("Stop", 1f);
    }

    /// <summary>
    /// The watcher posts this as it begins to turn, not when it begins to check, so the flag goes
    /// up about 1.5 seconds before a moving runner can be caught.
    /// </summary>
    public virtual void OnCounterTurning(CounterIsTurningEvent e) => counterIsCheckingPlayers = e.isTurningTowardPlayers;

    /// <summary>How far below its arrival point an arrived runner may sink before it is put back.</summary>
    public const float ArrivalDropLimit = 4f;
    [NotCopied] public Vector3 arrivalPosition;

    public virtual void Won()
    {
        hasWon = true;
        arrivalPosition = Transform.Position;
        canMove = false;
        animator?.SetFloat("Stop", 1f);
        currentMoveSpeed = 0f;
        animator?.SetFloat("MoveSpeed", 0f);
        animator?.Play(GameRandom.Range(0, 2) == 1 ? "Win" : "Dance");
        if (pushedTrail != null && pushedTrail.IsPlaying) pushedTrail.Stop(clear: true);
        eventManager?.QueueEvent(new PlayerHasWonEvent(playerId));
    }

    // ---- queries ----

    /// <summary>What the watcher tests: moving, not hidden behind a block, not just reappeared, not arrived.</summary>
    public bool IsMoving() => !isCurrentlyInvisible && !hasWon && isMoving && !isHidden;
    /// <summary>
    /// The distance is absolute, so running back behind the start counts too; 10 units give 32.81.
    /// </summary>
    public float GetDistanceRun() => MathF.Abs(Transform.Position.Z - startingZPoint) * 3.281f;
    public void ManageCrown(bool shouldBeActivated) => crown?.SetActive(shouldBeActivated);
    public bool IsCrowned => crown != null && crown.ActiveSelf;
    public void SetPlayerName(string newName)
    {
        playerName = newName;
        // The name is stored even when there is no label to show it.
        if (nameText != null && nameText.GetComponent<ITextTarget>() is { } label) label.Text = newName;
    }
    public string GetPlayerName() => playerName;
    public void SetPlayerId(int id) => playerId = id;
    public int GetPlayerId() => playerId;
    public bool HasLost() => hasLost;
    public bool HasThePlayerLost() => hasLost;
    public bool HasWon() => hasWon;
    public bool IsInvincible() => isCurrentlyInvincible;
    public bool IsInvisible() => isCurrentlyInvisible;
    public bool IsJumping() => isJumping;
    public bool IsSpeedBoosted() => isSpeedBoosted;
    public bool IsAbleToMove() => canMove;

    public void DeactivateCharacter()
    {
        nameText?.SetActive(false);
        SceneObject.SetActive(false);
        // Leaves the bus as well, so later race events cannot reactivate this runner; only Start
        // adds the listeners.
        StopListening();
    }
}
