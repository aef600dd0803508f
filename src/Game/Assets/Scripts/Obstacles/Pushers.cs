using System.Collections;
using System.Numerics;
using Engine;

/// <summary>A spring-loaded glove in a side wall that punches across the lane and throws runners sideways.</summary>
public class BoxingGlove : Hazard, IObstaclePart
{
    public const float PunchStrength = 500f;

    public Animator? animator;
    public float startingTime;
    public Vector3 direction;
    public AudioClip? punchSound;

    protected override void Awake()
    {
        base.Awake();
        animator?.Play("Punch", -1, startingTime);
        float yaw = Transform.Parent != null ? MathUtil.ToEuler(Transform.Parent.Rotation).Y : 0f;
        direction = (MathF.Abs(Wrap(yaw)) > 0.01f ? -Vector3.UnitX : Vector3.UnitX) * PunchStrength;
    }

    internal static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null || !ObstacleHit.CanBeHit(runner)) return;
        if (punchSound != null) SoundManager.PlayEffectAt(punchSound, Transform.Position, 0.7f);
        ObstacleHit.Eliminate(this, runner, direction);
    }
}

/// <summary>A heavy ball on a chain that swings across the lane; a hit throws the runner away from the ball.</summary>
public class WreckingBall : Hazard, IObstaclePart
{
    public const float CycleSeconds = 3f;
    public Animator? animator;
    public float startingTime;
    public Collider? strikingPart;
    [NotCopied] private TimedDanger? danger;

    protected override void Start()
    {
        base.Start();
        animator?.Play("Wreck", -1, startingTime);
        danger = new TimedDanger(strikingPart, CycleSeconds);
        danger.Prefill(animator);
    }

    protected override void Update()
    {
        base.Update();
        danger?.Step(this);
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null || !ObstacleHit.CanBeHit(runner)) return;
        ObstacleHit.HitEffect(runner, pool);
        ObstacleHit.Eliminate(this, runner, ObstacleHit.ContactPush(part.Transform.Position, runner.Transform.Position + Vector3.UnitY));
    }
}

/// <summary>A spiked ball that circles a post; a hit throws the runner the way the ball was going.</summary>
public class RotatingSphere : Hazard, IObstaclePart
{
    public Animator? animator;
    public float startingTime;
    public Transform? movingPart;
    public Vector3 previousPosition, currentPosition;

    protected override void Start()
    {
        base.Start();
        animator?.Play("Rotate", -1, startingTime);
        previousPosition = currentPosition = (movingPart ?? Transform).Position;
    }

    protected override void Update()
    {
        base.Update();
        previousPosition = currentPosition;
        currentPosition = (movingPart ?? Transform).Position;
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && ObstacleHit.CanBeHit(runner))
            ObstacleHit.Eliminate(this, runner, ObstacleHit.TravelPush(previousPosition, currentPosition));
    }
}

/// <summary>One blade of a propeller. Whatever it sweeps is thrown along the blade's own motion.</summary>
public class Helice : Hazard
{
    public const float KnockBackScale = 100f;

    public Rigidbody? body;
    [NotCopied] private Vector3 lastPosition, velocity;

    /// <summary>The blade's velocity over the last frame.</summary>
    public Vector3 BladeVelocity => velocity;

    protected override void Start()
    {
        base.Start();
        lastPosition = Transform.Position;
    }

    protected override void Update()
    {
        base.Update();
        var p = Transform.Position;
        if (Time.DeltaTime > 0) velocity = (p - lastPosition) / Time.DeltaTime;
        lastPosition = p;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null || !runner.IsAbleToMove()) return;
        // a kinematic blade carries the velocity its turning gives it; before the first step use the frame's motion
        var v = body != null && body.Velocity != Vector3.Zero ? body.Velocity : velocity;
        ObstacleHit.Eliminate(this, runner, v * KnockBackScale);
    }
}

/// <summary>Turns a propeller about the vertical axis; it stops while the watcher looks and restarts 1 s after.</summary>
public class HeliceRotate : Behaviour
{
    public float rotateSpeed = 90f;
    public float startingT;
    public bool canRotate = true;
    public Transform? ownTransform;
    [NotCopied] private EventManager? bus;
    [NotCopied] private int turnId;

    protected override void Awake()
    {
        ownTransform ??= Transform;
        ownTransform.Rotation = MathUtil.FromEuler(0, startingT * 360f, 0) * ownTransform.Rotation;
    }

    protected override void Start()
    {
        bus = EventManager.Instance;
        bus?.AddListener<CounterIsTurningEvent>(OnCounterTurning);
    }

    protected override void OnDestroy()
    {
        if (bus != null && bus.IsAttached) bus.RemoveListener<CounterIsTurningEvent>(OnCounterTurning);
    }

    protected override void Update()
    {
        if (canRotate && ownTransform != null)
            ownTransform.Rotation = MathUtil.FromEuler(0, rotateSpeed * Time.DeltaTime, 0) * ownTransform.Rotation;
    }

    public void OnCounterTurning(CounterIsTurningEvent e)
    {
        int id = ++turnId;
        if (e.isTurningTowardPlayers) { canRotate = false; return; }
        StartRoutine(RestartAfter(id));
    }

    private IEnumerator RestartAfter(int id)
    {
        yield return new WaitForSeconds(1f);
        // a later turn cancels this restart
        if (id == turnId) canRotate = true;
    }
}

/// <summary>Gusts across the course: calm for a while, then strong wind; runners are not pushed, only warned.</summary>
public class WindyZone : Hazard
{
    public float calmWindTime = 2f;
    public float strongWindTime = 2f;
    public ParticleSystem? calmWindParticle;
    public ParticleSystem? strongWindParticle;
    public bool isStrongWind;
    public AudioClip? gustSound;

    protected override void Start()
    {
        base.Start();
        StartRoutine(Gusts());
    }

    private IEnumerator Gusts()
    {
        while (true)
        {
            strongWindParticle?.Stop();
            isStrongWind = false;
            yield return new WaitForSeconds(calmWindTime);
            strongWindParticle?.Play();
            if (gustSound != null) SoundManager.PlayEffectAt(gustSound, Transform.Position, 0.5f);
            yield return new WaitForSeconds(1f);
            calmWindParticle?.Stop();
            calmWindParticle?.Play();
            isStrongWind = true;
            yield return new WaitForSeconds(strongWindTime);
        }
    }

    // runners entering the wind are not put in the danger zone
    protected override void OnTriggerEnter(Collider other) { }
}

/// <summary>A launch pad: a runner stepping on it is thrown forward by `distance`.</summary>
public class Jumper : Hazard
{
    public float distance = 6f;
    public EventManager? eventManager;
    public SceneObject? stormParticleGO;
    public ParticleSystem? stormParticle;
    public AudioClip? jumpSound;

    protected override void Start()
    {
        base.Start();
        eventManager ??= EventManager.Instance;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null) return;
        if (!runner.IsJumping()) eventManager?.QueueEvent(new PlayerJumpingEvent(runner.GetPlayerId(), Transform.Position));
        runner.JumperJump(distance);
        if (jumpSound != null) SoundManager.PlayEffectAt(jumpSound, Transform.Position, 0.6f);
        if (ObstacleHit.IsJuicy && stormParticleGO != null)
        {
            if (!stormParticleGO.ActiveSelf) stormParticleGO.SetActive(true);
            else stormParticle?.Play();
        }
    }
}

/// <summary>A loose prop (a crate, a barrel) that a runner running into sends flying.</summary>
public class ImpactExpulsion : Behaviour
{
    public float pushingForce = 400f;
    public Rigidbody? body;

    protected override void Awake() => body ??= GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (body == null || ObstacleHit.RunnerOf(other) == null) return;
        body.AddForce(Transform.Forward * pushingForce + Vector3.UnitY * (pushingForce / 7f));
    }
}

/// <summary>A speed strip whose arrows scroll down the course.</summary>
public class AcceleratingGround : Behaviour
{
    public Material? arrowMaterial;

    protected override void Update() => arrowMaterial?.SetTextureOffset(Material.MainTexture, new Vector2(0, Time.GameTime * -3f));
}
