using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Positions of effects that fly across the screen: a UI element's point is its pivot on the canvas (canvas
/// units, y up), anything else's is its world position.
/// </summary>
public static class UIPoint
{
    public static Vector3 Get(Transform t)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt == null) return t.Position;
        var p = rt.CanvasPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    public static void Set(Transform t, Vector3 p)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt == null) t.Position = p;
        else rt.SetCanvasPosition(new Vector2(p.X, p.Y));
    }
}

/// <summary>
/// The burst of coins that flies to the coin counter when coins are paid: ten pooled coins, 0.04 s apart,
/// from around this object to <see cref="coinPosition"/>.
/// </summary>
public sealed class CoinGenerator : Behaviour
{
    public const string PoolName = "FlyingCoin";
    public const int CoinsPerBurst = 10;
    public const float SecondsBetweenCoins = 0.04f;

    public Pool? pool;
    /// <summary>Where the coins fly to: the HUD coin counter.</summary>
    public Transform? coinPosition;
    /// <summary>How many bursts were started (read by the screens and tests).</summary>
    public int bursts;
    /// <summary>Offsets are drawn in [-spread, spread] on x and y.</summary>
    public float spread = 10f;

    private Vector3? placedAt;

    /// <summary>This generator's point (see <see cref="UIPoint"/>).</summary>
    public Vector3 Position => placedAt ?? UIPoint.Get(Transform);

    /// <summary>Moves the generator; the coins of the next burst start around this point.</summary>
    public void MoveTo(Vector3 point)
    {
        UIPoint.Set(Transform, point);
        placedAt = point;
    }

    public void GenerateCoins()
    {
        bursts++;
        StartRoutine(Generate());
    }

    private IEnumerator Generate()
    {
        pool ??= Pool.Instance;
        if (pool == null)
        {
            Log.Warning("CoinGenerator: no pool in the scene, no flying coins");
            yield break;
        }
        var destination = coinPosition != null ? UIPoint.Get(coinPosition) : Position;
        // coins keep to their 0.04 s schedule even though frames do not divide it
        float elapsed = 0f;
        int made = 0;
        while (made < CoinsPerBurst)
        {
            while (made < CoinsPerBurst && elapsed >= made * SecondsBetweenCoins - 1e-4f)
            {
                Spawn(destination);
                made++;
            }
            if (made == CoinsPerBurst) yield break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    private void Spawn(Vector3 destination)
    {
        var o = pool!.GetPooledObject(PoolName);
        var coin = o?.GetComponent<FlyingCoin>();
        if (o == null || coin == null)
        {
            Log.Warning("CoinGenerator: the pool has no free FlyingCoin");
            return;
        }
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalScale = Vector3.One;
        var start = Position + new Vector3(GameRandom.Range(-spread, spread), GameRandom.Range(-spread, spread), 0f);
        coin.Place(start);
        coin.Init(destination);
        o.SetActive(true);
    }
}

/// <summary>
/// One coin of the burst: waits <see cref="waitingT"/>, then flies in a straight line to its destination and
/// switches itself off there (back to its pool).
/// </summary>
public sealed class FlyingCoin : Behaviour
{
    public Vector3 startingPosition;
    public Vector3 destination;
    public float timeToReachDestination = 0.75f;
    public float currentT;
    public float waitingT = 0.1f;
    public float currentWaitingT;

    private Vector3 position;

    public Vector3 Position => position;

    /// <summary>Puts the coin at a point before <see cref="Init"/>.</summary>
    public void Place(Vector3 point)
    {
        position = point;
        UIPoint.Set(Transform, point);
    }

    public void Init(Vector3 destination)
    {
        startingPosition = position;
        this.destination = destination;
        currentT = 0f;
        currentWaitingT = 0f;
    }

    protected override void Update()
    {
        if (currentWaitingT < waitingT)
        {
            currentWaitingT += Time.DeltaTime;
            // re-placed every frame: the first placement may predate its parent's layout
            Place(startingPosition);
            return;
        }
        currentT += Time.DeltaTime / timeToReachDestination;
        Place(Vector3.Lerp(startingPosition, destination, Math.Min(currentT / timeToReachDestination, 1f)));
        if (currentT > timeToReachDestination) SceneObject.SetActive(false);
    }
}

/// <summary>A glitter that flies to a point and reports its arrival with its index.</summary>
public sealed class StarGlitter : Behaviour
{
    public ParticleSystem? particles;
    public int starIndex;
    public Vector3 startingPosition;
    public Vector3 destination;
    public float timeToReachDestination = 0.75f;
    public float currentT;

    protected override void Awake() => particles ??= GetComponentInChildren<ParticleSystem>();

    protected override void OnEnable() => particles?.Play();

    public void Init(Vector3 destination, int index)
    {
        starIndex = index;
        startingPosition = UIPoint.Get(Transform);
        this.destination = destination;
        currentT = 0f;
        Enabled = true;
    }

    protected override void Update()
    {
        currentT += Time.DeltaTime / timeToReachDestination;
        UIPoint.Set(Transform, Vector3.Lerp(startingPosition, destination, Math.Min(currentT, 1f)));
        if (currentT > timeToReachDestination)
        {
            particles?.Stop();
            EventManager.Instance?.QueueEvent(new StarTouchedUIEvent(starIndex));
            Enabled = false;
        }
    }
}
