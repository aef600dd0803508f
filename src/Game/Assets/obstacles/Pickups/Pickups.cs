using Engine;

/// <summary>
/// A coin on the course. Any runner that touches it takes it away, but only the player's runner is paid for it,
/// so a computer runner can rob the player of a coin it was steering for.
/// </summary>
public sealed class Coin : Behaviour
{
    public const string TemplatePath = "Coin";
    public const string PickUpEffect = "CoinPickUp";

    public GameManager? gameManager;
    public EventManager? eventManager;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        eventManager = EventManager.Instance;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var runner = other.GetComponentInParent<Character>();
        if (runner == null) return;
        int id = runner.GetPlayerId();
        if (id == 0) (gameManager ?? GameManager.Instance)?.AddCoinToPlayer();
        (eventManager ?? EventManager.Instance)?.QueueEvent(new CoinCollectedEvent(id, Transform.Position));

        var effect = Pool.Instance?.GetPooledObject(PickUpEffect);
        if (effect != null)
        {
            effect.Transform.Position = Transform.Position;
            effect.SetActive(true);
            effect.GetComponentInChildren<ParticleSystem>()?.Play();
        }
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The chest that some levels place on the course: the player's runner touching it earns the chest offer
/// before the end screen. It reacts once.
/// </summary>
public sealed class Chest : Behaviour
{
    public GameManager? gameManager;
    public Animator? animator;
    public ParticleSystem? collectParticles;
    public bool collected;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        animator ??= GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || !other.CompareTag("Player")) return;
        var runner = other.GetComponentInParent<Character>();
        if (runner == null || runner.GetPlayerId() != 0) return;
        collected = true;
        (gameManager ?? GameManager.Instance)?.CollectChest();
        if (collectParticles != null)
        {
            // the burst stays where the chest was while the chest itself shrinks away
            var p = collectParticles.Transform.Position;
            collectParticles.Transform.SetParent(null, true);
            collectParticles.Transform.Position = p;
            collectParticles.Play();
        }
        SoundCalls.OnChestCollected();
        animator?.Play("Disappear");
    }
}

/// <summary>The collectible of the bonus-room cohort: three cards open the bonus room. Only the player picks it up.</summary>
public sealed class BonusCard : Behaviour
{
    public const string PoolName = "BonusCard";

    public GameManager? gameManager;
    public Animator? ownAnimator;
    public bool alreadyPickedUp;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        ownAnimator ??= GetComponent<Animator>();
        ownAnimator?.Play("Rotate");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (alreadyPickedUp || !other.CompareTag("Player")) return;
        var runner = other.GetComponentInParent<Character>();
        if (runner == null || runner.GetPlayerId() != 0) return;
        PickUp();
    }

    public void PickUp()
    {
        alreadyPickedUp = true;
        ownAnimator?.Play("PickUp");
        SoundCalls.OnChestCollected();
        (gameManager ?? GameManager.Instance)?.OnBonusPickedUp();
    }
}

/// <summary>Hands a pooled effect back to its pool (switches it off) once its particles have all died.</summary>
public sealed class ReturnToPoolWhenDone : Behaviour
{
    private ParticleSystem? particles;

    protected override void Awake() => particles = GetComponentInChildren<ParticleSystem>();

    protected override void Update()
    {
        if (particles != null && particles.IsFinished) SceneObject.SetActive(false);
    }
}
