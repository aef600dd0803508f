/*
 * Drives the obstacles that roll or fly at the runners, together with the launchers that send them
 * out. A launcher counts time, takes an object from the pool, places it, switches it on and gives
 * it a direction; the object later switches itself off, which ends its use until the next launch.
 * Since objects are reused, state left from the last run has to be reset at launch. Trunks and
 * their spawner also follow the counter's turning events and stand still while it watches, whereas
 * the cannon, pipe and beach ball run on time alone. Hits on runners go through ObstacleHit.
 */
using System.Collections;
using System.Numerics;
using Engine;

/// <summary>Numeric helpers shared by the rolling kinds.</summary>
public static class ObstacleMath
{
    /// <summary>Goes 0 → length → 0 as t grows, like a ball between two walls.</summary>
    public static float PingPong(float t, float length)
    {
        // A length of zero would make the remainder below NaN. Otherwise m lands in one
        // there-and-back cycle: with length 3.5, t = 5 gives 3.5 - |5 - 3.5| = 2, and t = -1 is
        // first raised to 6 and gives 1.
        if (length <= 0) return 0;
        float m = t % (length * 2f);
        if (m < 0) m += length * 2f;
        return length - MathF.Abs(m - length);
    }

    public static float Yaw(Transform t, bool local = false) => Wrap(MathUtil.ToEuler(local ? t.LocalRotation : t.Rotation).Y);

    /// <summary>
    /// Brings an angle into -180 to 180, both ends included: 270 becomes -90 and -190 becomes 170.
    /// The remainder keeps its sign, so one correction by 360 is enough.
    /// </summary>
    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}

/// <summary>
/// A log rolling down the course. It freezes in mid-air while the watcher looks, rolls on afterwards, and returns
/// to its pool once it has fallen off the end.
/// </summary>
public class RollingTrunk : Hazard
{
    /// <summary>
    /// At or below RollHeight the trunk is driven forward; above it, only physics moves it. Below
    /// FallenHeight it is switched off.
    /// </summary>
    public const float RollHeight = 1.2f, FallenHeight = -2f;

    public Rigidbody? body;
    public Vector3 velocity = new(0, 0, -4f);
    public bool counterIsWatching;
    public Transform? rollingLook;
    /// <summary>
    /// Has to equal the log's radius in RollingTrunkLook for the bark to turn without slipping, and
    /// must not be zero, as Update divides by it.
    /// </summary>
    public float radius = 0.45f;
    [NotCopied] private EventManager? bus;

    protected override void Awake()
    {
        base.Awake();
        body ??= GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        bus = EventManager.Instance;
        // A pooled trunk is enabled again and again; the check keeps it from being registered
        // twice. The bus is remembered so that OnDisable unsubscribes from the same one.
        if (bus != null && !bus.HasListener<CounterIsTurningEvent>(OnCounterTurning)) bus.AddListener<CounterIsTurningEvent>(OnCounterTurning);
    }

    protected override void OnDisable()
    {
        if (bus != null && bus.IsAttached && bus.HasListener<CounterIsTurningEvent>(OnCounterTurning)) bus.RemoveListener<CounterIsTurningEvent>(OnCounterTurning);
    }

    public void OnCounterTurning(CounterIsTurningEvent e) => counterIsWatching = e.isTurningTowardPlayers;

    protected override void FixedUpdate()
    {
        if (body == null) return;
        if (counterIsWatching)
        {
            body.Velocity = Vector3.Zero;
            body.UseGravity = false;
        }
        else
        {
            // Gravity being off marks the first step after a freeze, so the wake-up happens once.
            // The freeze cleared the velocity, so a trunk caught in mid-fall starts falling again
            // from rest.
            if (!body.UseGravity)
            {
                body.UseGravity = true;
                // a body held still that long has gone to sleep
                body.WakeUp();
            }
            // Keeps the vertical speed for gravity, cancels sideways drift and restores the roll
            // along z that friction or a freeze took away.
            if (Transform.Position.Y <= RollHeight) body.Velocity = new Vector3(0, body.Velocity.Y, velocity.Z);
        }
        if (Transform.Position.Y < FallenHeight) SceneObject.SetActive(false);
    }

    /// <summary>
    /// The turn is distance over radius: at z speed -4 and a 0.02 s frame, 0.08 / 0.45 = 0.178 rad,
    /// about 10 degrees. It goes about y, the log's long axis.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        // the body is held upright; only the bark turns, by the distance rolled
        if (rollingLook != null && body != null && !counterIsWatching)
            rollingLook.LocalRotation = MathUtil.FromEuler(0, -body.Velocity.Z * Time.DeltaTime / radius * MathUtil.Rad2Deg, 0) * rollingLook.LocalRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null || !ObstacleHit.CanBeHit(runner)) return;
        // Normalising a zero vector would give NaN, so a trunk without velocity pushes with
        // nothing.
        var push = velocity.LengthSquared() > 0 ? Vector3.Normalize(velocity) * ObstacleHit.TravelPushStrength : Vector3.Zero;
        ObstacleHit.Eliminate(this, runner, push);
    }
}

/// <summary>Sends a rolling trunk down the course at start and then every `fireRate` seconds of green light.</summary>
public class RollingTrunkSpawner : Behaviour
{
    public Pool? pool;
    public float fireRate = 3f;
    public float currentT;
    public bool counterIsWatching;
    [NotCopied] private EventManager? bus;

    protected override void Start()
    {
        pool ??= ObstaclePools.Ensure();
        bus = EventManager.Instance;
        bus?.AddListener<CounterIsTurningEvent>(OnCounterTurning);
        Spawn();
    }

    protected override void OnDestroy()
    {
        if (bus != null && bus.IsAttached) bus.RemoveListener<CounterIsTurningEvent>(OnCounterTurning);
    }

    public void OnCounterTurning(CounterIsTurningEvent e) => counterIsWatching = e.isTurningTowardPlayers;

    protected override void Update()
    {
        // The timer pauses rather than resets: with 2 of 3 seconds counted when the counter turns,
        // the next trunk comes 1 second after it turns away.
        if (counterIsWatching) return;
        currentT += Time.DeltaTime;
        if (currentT < fireRate) return;
        currentT = 0f;
        Spawn();
    }

    /// <summary>A trunk from the pool at the spawner, switched on.</summary>
    public SceneObject? Spawn()
    {
        var trunk = pool?.GetPooledObject(ObstaclePools.RollingTrunk);
        if (trunk == null) return null;
        trunk.Transform.Position = Transform.Position;
        trunk.Transform.Rotation = MathUtil.FromEuler(0, 0, 90);
        var t = trunk.GetComponent<RollingTrunk>();
        // A switched-off trunk is not subscribed and may hold an old flag, so it takes the
        // spawner's before it wakes.
        if (t != null) t.counterIsWatching = counterIsWatching;
        trunk.SetActive(true);
        // Clears the speed left from its last fall. This follows SetActive because the trunk's
        // Awake may be what fills body.
        if (t?.body != null) t.body.Velocity = Vector3.Zero;
        return trunk;
    }
}

/// <summary>A cannon on the lane's edge that fires a ball across it every `fireRate` seconds.</summary>
public class Canon : Hazard
{
    public Animator? animator;
    public float fireRate = 3f;
    public Transform? firePoint;
    public float startingT;
    public float currentT;
    public ParticleSystem? muzzleSmoke;
    public AudioClip? shotSound;

    protected override void Start()
    {
        base.Start();
        // A head start on the first shot: with fireRate 3 and startingT 1 it comes after about 2
        // seconds.
        currentT = startingT;
    }

    protected override void Update()
    {
        base.Update();
        currentT += Time.DeltaTime;
        if (currentT <= fireRate) return;
        currentT = 0f;
        Fire();
    }

    /// <summary>Shoots one ball now.</summary>
    public CanonBall? Fire()
    {
        animator?.Play("Shoot", -1, 0f);
        muzzleSmoke?.Play();
        if (shotSound != null) SoundManager.PlayEffectAt(shotSound, Transform.Position, 0.7f);
        var ball = (pool ?? ObstaclePools.Ensure()).GetPooledObject(ObstaclePools.CanonBall);
        if (ball == null) return null;
        var at = firePoint ?? Transform;
        ball.Transform.Position = at.Position;
        // The barrel is built pointing to -x, so an unturned cannon fires that way and one turned
        // half round fires to +x. Only these two world directions exist: a yaw beyond 0.01 degrees
        // in either sense selects +x.
        var dir = MathF.Abs(ObstacleMath.Yaw(Transform)) > 0.01f ? Vector3.UnitX : -Vector3.UnitX;
        // Switched on before Init, so that Awake has had its chance to fill body before Init sets
        // the velocity.
        ball.SetActive(true);
        var c = ball.GetComponent<CanonBall>();
        c?.Init(dir);
        return c;
    }
}

/// <summary>A cannon ball: flies straight at a fixed speed for `duration` seconds, then returns to its pool.</summary>
public class CanonBall : Hazard
{
    public const float Speed = 5f;
    public const int Layer = 14;

    public Vector3 direction;
    public Rigidbody? body;
    public float duration = 5f;
    public float currentDuration;
    public TrailRenderer? trailRenderer;

    protected override void Awake()
    {
        base.Awake();
        body ??= GetComponent<Rigidbody>();
    }

    public void Init(Vector3 newDirection)
    {
        direction = newDirection;
        currentDuration = 0f;
        if (body != null) body.Velocity = direction * Speed;
        if (trailRenderer != null && ObstacleHit.IsJuicy)
        {
            trailRenderer.Enabled = true;
            // Drops the points of the previous flight, which would otherwise draw a streak to the
            // new start.
            trailRenderer.Clear();
        }
    }

    protected override void OnDisable()
    {
        if (trailRenderer != null) trailRenderer.Enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        if (body != null) body.Velocity = direction * Speed;
        currentDuration += Time.DeltaTime;
        if (currentDuration >= duration) SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null || !ObstacleHit.CanBeHit(runner)) return;
        ObstacleHit.HitEffect(runner, pool);
        ObstacleHit.Eliminate(this, runner, direction * ObstacleHit.TravelPushStrength);
    }
}

/// <summary>A big die thrown out of a pipe: it tumbles across the lane and is put away after 2.83 s.</summary>
public class Dice : Hazard, IObstaclePart
{
    public Animator? animator;
    public float startingTime;
    /// <summary>
    /// Equals the length of the roll clips in ProjectedDiceLook; a shorter time would cut the roll
    /// off.
    /// </summary>
    public float timeBeforeDeactivate = 2.83f;
    public float currentTimeBeforeDeactivate;
    [NotCopied] private bool rolling;

    public void ActivateDice(bool isRight)
    {
        animator?.Play(isRight ? "RollRight" : "RollLeft", -1, startingTime);
        currentTimeBeforeDeactivate = 0f;
        rolling = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!rolling) return;
        currentTimeBeforeDeactivate += Time.DeltaTime;
        if (currentTimeBeforeDeactivate < timeBeforeDeactivate) return;
        // Cleared first so the countdown does not carry on at the next activation. The parent is
        // what came from the pool, so it is switched off, not just this child; without a parent
        // the die switches off itself.
        rolling = false;
        (Transform.Parent?.SceneObject ?? SceneObject).SetActive(false);
    }

    /// <summary>
    /// The push is measured from the touched part, since the clip moves Body while this object
    /// stays where it was thrown.
    /// </summary>
    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && ObstacleHit.CanBeHit(runner))
            ObstacleHit.Eliminate(this, runner, ObstacleHit.ContactPush(part.Transform.Position, runner.Transform.Position));
    }
}

/// <summary>A pipe that slides back and forth along the course edge and now and then spits out a die.</summary>
public class MovingPipe : Behaviour
{
    public float startZ;
    public float range = 6f;
    public float fireRate = 3f;
    public float timeSinceLastFire = 1f;
    public bool reversed;
    public Pool? pool;
    public bool canMove = true;
    public float ownTime;
    public AudioClip? popSound;

    protected override void Start()
    {
        pool ??= ObstaclePools.Ensure();
        startZ = Transform.LocalPosition.Z;
    }

    protected override void Update()
    {
        if (!canMove) return;
        // Counts only while the pipe may move, so after a throw the slide resumes where it
        // stopped. At 5 units per second a range of 4 takes 0.8 s each way.
        ownTime += Time.DeltaTime;
        timeSinceLastFire += Time.DeltaTime;
        float z = startZ + ObstacleMath.PingPong(ownTime * 5f, range) * (reversed ? -1f : 1f);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, z);
        if (timeSinceLastFire > fireRate) StartRoutine(Throw());
    }

    private IEnumerator Throw()
    {
        // Halts Update, and with it both the slide and the fire timer, so no second throw can
        // start during this one. The two half-second waits therefore add a second to fireRate
        // between dice.
        canMove = false;
        timeSinceLastFire = 0f;
        yield return new WaitForSeconds(0.5f);
        var dice = pool?.GetPooledObject(ObstaclePools.ProjectedDice);
        if (dice != null)
        {
            // Parenting for a moment puts the die exactly at the pipe; it is detached below with
            // its world position kept, so the pipe's later sliding does not drag it along.
            dice.Transform.SetParent(Transform, false);
            dice.Transform.LocalPosition = Vector3.Zero;
            dice.Transform.LocalRotation = Quaternion.Identity;
            dice.SetActive(true);
            var die = dice.Transform.ChildCount > 0 ? dice.Transform.GetChild(0).SceneObject.GetComponent<Dice>() : null;
            // A positive local yaw rolls the die towards +x; zero or a negative yaw rolls it
            // towards -x.
            die?.ActivateDice(ObstacleMath.Yaw(Transform, local: true) > 0f);
            dice.Transform.SetParent(null, true);
            // the die rolls along the world's x, whichever way the pipe itself is turned
            dice.Transform.Rotation = Quaternion.Identity;
            if (popSound != null) SoundManager.PlayEffectAt(popSound, Transform.Position, 0.6f);
        }
        yield return new WaitForSeconds(0.5f);
        canMove = true;
    }
}

/// <summary>A huge beach ball that rolls from side to side across the lane.</summary>
public class GiantBeachBall : Hazard
{
    public float rotateSpeed = 2f;
    public float startingT;
    public Transform? dangerLineTransform;
    public float startingZ;

    protected override void Start()
    {
        base.Start();
        dangerLineTransform?.SetParent(Transform.Parent, true);
        startingZ = Transform.LocalPosition.Z;
    }

    protected override void Update()
    {
        base.Update();
        float time = Time.GameTime;
        var p = Transform.LocalPosition;
        // The centre swings between -1.75 and 1.75, taking 1.75 s each way at rotateSpeed 2.
        // startingT is added to the distance, not the time: 3.5 at time 0 starts the ball at the
        // far end, x = 1.75. Shared game time keeps balls with equal settings in step.
        Transform.LocalPosition = new Vector3(ObstacleMath.PingPong(startingT + time * rotateSpeed, 3.5f) - 1.75f, p.Y, startingZ);
        Transform.LocalRotation = MathUtil.FromEuler(ObstacleMath.PingPong(startingT * 72f + time * 72f * rotateSpeed, 360f) - 150f, 90, 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && runner.IsAbleToMove()) ObstacleHit.Eliminate(this, runner);
    }
}
