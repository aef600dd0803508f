using System.Numerics;
using Engine;
using static LookKit;

/// <summary>
/// The pooled objects of the obstacles. Templates are built switched off under a holder object of the scene, and
/// every entry may grow, so a pool that has already woken still hands them out.
/// </summary>
public static class ObstaclePools
{
    public const string PlayerHit = "PlayerHit";
    public const string BombExplosion = "BombExplosion";
    public const string RollingTrunk = "RollingTrunk";
    public const string ProjectedDice = "ProjectedDice";
    public const string CanonBall = "CanonBall";
    public const string SandHit = "SandHit";

    private static readonly Dictionary<string, Action<SceneObject>> builders = new(StringComparer.Ordinal)
    {
        [PlayerHit] = PlayerHitLook,
        [BombExplosion] = SmasherLooks.BombExplosionLook,
        [RollingTrunk] = r => RollerLooks.RollingTrunkLook(r),
        [CanonBall] = RollerLooks.CanonBallLook,
        [ProjectedDice] = RollerLooks.ProjectedDiceLook,
        [SandHit] = MoverLooks.SandHitLook,
    };

    /// <summary>Registers another pooled kind (projectiles of later families add theirs).</summary>
    public static void Define(string name, Action<SceneObject> build)
    {
        // the kinds are shared by every world; races on other threads may be filling their pools right now
        lock (builders) builders[name] = build;
    }

    /// <summary>The scene's pool, made when there is none, with every obstacle template added to it once.</summary>
    public static Pool Ensure()
    {
        var pool = Pool.Instance ?? SceneObject.FindObjectOfType<Pool>();
        if (pool == null)
        {
            var o = new SceneObject("Pool");
            pool = o.AddComponent<Pool>();
        }
        AddTo(pool);
        return pool;
    }

    public static void AddTo(Pool pool)
    {
        var holder = SceneObject.Find("Obstacle Templates");
        if (holder == null)
        {
            holder = new SceneObject("Obstacle Templates");
            holder.SetActive(false);
        }
        KeyValuePair<string, Action<SceneObject>>[] kinds;
        lock (builders) kinds = builders.ToArray();
        foreach (var (name, build) in kinds)
        {
            if (pool.itemsToPool.Any(i => i.objectToPool?.Name == name)) continue;
            var t = new SceneObject(name);
            t.SetActive(false);
            t.Transform.SetParent(holder.Transform, false);
            build(t);
            pool.itemsToPool.Add(new ObjectPoolItem { objectToPool = t, amountToPool = 0, shouldExpand = true });
        }
    }

    /// <summary>A star burst where a runner was knocked down (the juicy cohort's hit effect).</summary>
    private static void PlayerHitLook(SceneObject root)
    {
        var ps = ObstacleParts.Burst(root, "Stars", Vector3.Zero, 24, Color.Hex("#FFE14D"), speed: 6f, size: 0.3f, lifetime: 0.5f, gravity: 0f,
            angle: 90f, alt: Color.White);
        ps.Material = new Material(Color.White, RenderMode.Additive) { Name = "Hit Stars", Unlit = true };
        root.AddComponent<PooledEffect>().lifetime = 0.8f;
    }
}

/// <summary>A pooled effect: plays its particles when switched on and goes back to its pool after its lifetime.</summary>
public sealed class PooledEffect : Behaviour
{
    public float lifetime = 1f;
    [NotCopied] private float age;

    protected override void OnEnable()
    {
        age = 0f;
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>()) ps.Play();
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= lifetime) SceneObject.SetActive(false);
    }
}
