using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Something that strikes a marked spot on a fixed cycle: the marker is red while the blow is coming, white once it
/// has landed, and (for kinds that warn) red again before the next one. A runner the striking part touches is
/// eliminated. The cycle starts `startingTime` (a fraction of the cycle) in, so neighbours can be out of phase.
/// </summary>
public abstract class MarkedStrike : Hazard, IObstaclePart
{
    public Animator? animator;
    public MeshRenderer? hitLocationSprite;
    public ParticleSystem? hitParticle;
    public float startingTime;
    public Color WhiteColor = new(1f, 1f, 1f, 0.85f);
    public Color redColor = new(0.95f, 0.08f, 0.05f, 0.95f);
    public AudioClip? hitSound;
    /// <summary>The part that does the hitting; computer runners wait while it would catch them.</summary>
    public Collider? strikingPart;

    [NotCopied] private float t;
    [NotCopied] private TimedDanger? danger;
    [NotCopied] private bool landed;

    /// <summary>The strike clock, 0 to the cycle length.</summary>
    public float CycleTime => t;

    protected abstract float Cycle { get; }
    protected abstract float LandsAtTime { get; }
    protected abstract float WhiteFromTime { get; }
    /// <summary>When the marker turns red again before the next blow (past the cycle for kinds that do not warn).</summary>
    protected virtual float WarnFromTime => float.PositiveInfinity;
    protected abstract string ClipName { get; }
    /// <summary>Seconds of clock per unit of `startingTime`.</summary>
    protected abstract float FireRate { get; }
    protected virtual Vector3 HitPoint => Transform.Position;

    protected override void Start()
    {
        base.Start();
        danger = new TimedDanger(strikingPart, Cycle);
        StartRoutine(StrikeLoop());
        danger.Prefill(animator);
    }

    private IEnumerator StrikeLoop()
    {
        t = startingTime * FireRate;
        animator?.Play(ClipName, -1, startingTime);
        landed = t >= LandsAtTime;
        while (true)
        {
            if (t >= Cycle)
            {
                t = 0f;
                landed = false;
                animator?.Play(ClipName, -1, 0f);
            }
            if (t < LandsAtTime || t >= WarnFromTime) Marker(redColor);
            if (t >= LandsAtTime && t < WhiteFromTime && !landed)
            {
                landed = true;
                hitParticle?.Play();
                if (hitSound != null) SoundManager.PlayEffectAt(hitSound, HitPoint, 0.7f);
            }
            if (t >= WhiteFromTime && t < WarnFromTime) Marker(WhiteColor);
            yield return null;
            t += Time.DeltaTime;
        }
    }

    protected override void Update()
    {
        base.Update();
        danger?.Step(this);
    }

    private void Marker(Color c)
    {
        if (hitLocationSprite != null && hitLocationSprite.Material.Color != c) hitLocationSprite.Material.Color = c;
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && ObstacleHit.CanBeHit(runner)) ObstacleHit.Eliminate(this, runner);
    }
}

/// <summary>
/// A hammer that swings down onto a marker on the ground every 4.5 s. The marker is red while the blow is coming
/// and white once it has landed; a runner it touches is eliminated.
/// </summary>
public class Hammer : MarkedStrike
{
    public const float CycleLength = 4.5f, LandsAt = 2f, WhiteFrom = 2.16f;

    public float hammerFireRate = 4.5f;

    protected override float Cycle => CycleLength;
    protected override float LandsAtTime => LandsAt;
    protected override float WhiteFromTime => WhiteFrom;
    protected override string ClipName => "Smash";
    protected override float FireRate => hammerFireRate;
    protected override Vector3 HitPoint => hitParticle?.Transform.Position ?? Transform.Position;
}

/// <summary>
/// A rock that drops from the sky onto a marker every 3 s: red until it lands at 0.33 s, white from 0.5 s, red again
/// from 2.4 s to warn of the next fall.
/// </summary>
public class FallingRock : MarkedStrike
{
    public const float CycleLength = 3f, LandsAt = 0.33f, WhiteFrom = 0.5f, WarnFrom = 2.4f;

    public float fallingRockFireRate = 3f;

    protected override float Cycle => CycleLength;
    protected override float LandsAtTime => LandsAt;
    protected override float WhiteFromTime => WhiteFrom;
    protected override float WarnFromTime => WarnFrom;
    protected override string ClipName => "Fall";
    protected override float FireRate => fallingRockFireRate;
}

/// <summary>
/// A row of burners across the course. Off for `timeBetweenTwoFlameWalls`, warning the computer runners in its zone
/// to wait during the last second, then a sheet of flame that eliminates whoever runs into it.
/// </summary>
public class FlameWall : Hazard, IObstaclePart
{
    public const float WarningSeconds = 1f;

    public float timeBetweenTwoFlameWalls = 3f;
    public ParticleSystem? flameWall;
    public Collider? flameCollider;
    public bool fireIsOn;
    public AudioClip? flameSound;
    /// <summary>Sputtering pilot flames that show the player the last second before the wall ignites.</summary>
    public ParticleSystem? warningParticle;

    [NotCopied] private float clock;
    [NotCopied] private readonly List<AIController> lastCalled = new();

    public float OffClock => clock;

    /// <summary>How near the end of the zone a runner that ran on through the warning hears it once more.</summary>
    public const float LastCallDistance = 0.6f;

    protected override void Start()
    {
        base.Start();
        fireIsOn = false;
        if (flameCollider != null) flameCollider.Enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!fireIsOn)
        {
            clock += Time.DeltaTime;
            if (clock > timeBetweenTwoFlameWalls - WarningSeconds && !playerShouldStop)
            {
                playerShouldStop = true;
                foreach (var ai in charactersInHazard) ai.AddHazardToStopFrom(this);
                warningParticle?.Play();
            }
            if (clock >= timeBetweenTwoFlameWalls)
            {
                warningParticle?.Stop();
                flameWall?.Play();
                if (flameCollider != null) flameCollider.Enabled = true;
                fireIsOn = true;
                if (flameSound != null) SoundManager.PlayEffectAt(flameSound, Transform.Position, 0.6f);
            }
        }
        else if (flameWall == null || flameWall.IsFinished || !flameWall.IsAlive)
        {
            if (flameCollider != null) flameCollider.Enabled = false;
            playerShouldStop = false;
            foreach (var ai in charactersInHazard) ai.RevoveHazardToStopFrom(this);
            fireIsOn = false;
            clock = 0f;
            lastCalled.Clear();
        }
        if (playerShouldStop) LastCall();
    }

    /// <summary>
    /// A runner that ran on through the warning is told once more as it reaches the end of the zone, if the wall
    /// would be alight when it got there.
    /// </summary>
    private void LastCall()
    {
        float zoneEnd = Transform.Position.Z - SmasherLooks.FlameWallZoneGap;
        foreach (var ai in charactersInHazard)
        {
            if (ai.HasLost() || !ai.IsAbleToMove() || ai.speedMultiplier <= 0 || lastCalled.Contains(ai)) continue;
            float toSheet = Transform.Position.Z - ai.Transform.Position.Z;
            if (ai.Transform.Position.Z < zoneEnd - LastCallDistance || toSheet <= 0) continue;
            float arrives = toSheet / MathF.Max(0.1f, ai.maxMoveSpeed);
            if (!fireIsOn && clock + arrives < timeBetweenTwoFlameWalls) continue;
            lastCalled.Add(ai);
            ai.RevoveHazardToStopFrom(this);
            ai.AddHazardToStopFrom(this);
        }
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        if (!fireIsOn) return;
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && ObstacleHit.CanBeHit(runner)) ObstacleHit.Eliminate(this, runner);
    }
}

/// <summary>
/// A bomb on the course, armed by the first thing that touches it. After a 3 s fuse it leaves a "BombExplosion"
/// behind and is gone; the bomb itself hurts nobody.
/// </summary>
public class Bomb : Hazard
{
    public bool isActivated;
    public int timeBeforeExplosion = 3;
    public MeshRenderer? fuseRenderer;
    public AudioClip? tickSound;

    protected override void OnTriggerEnter(Collider other)
    {
        // replaces the danger-zone step: runners passing a bomb are not told to run or wait
        if (isActivated) return;
        isActivated = true;
        StartRoutine(Fuse());
    }

    private IEnumerator Fuse()
    {
        for (int s = 0; s < timeBeforeExplosion; s++)
        {
            if (tickSound != null) SoundManager.PlayEffectAt(tickSound, Transform.Position, 0.5f);
            if (fuseRenderer != null) fuseRenderer.Material.Color = Color.Hex("#FF3B1F");
            yield return new WaitForSeconds(0.5f);
            if (fuseRenderer != null) fuseRenderer.Material.Color = Color.Hex("#FFE08A");
            yield return new WaitForSeconds(0.5f);
        }
        var boom = (pool ?? ObstaclePools.Ensure()).GetPooledObject(ObstaclePools.BombExplosion);
        if (boom != null)
        {
            boom.Transform.Position = Transform.Position + new Vector3(0.25f, -0.4f, 0f);
            boom.SetActive(true);
            foreach (var ps in boom.GetComponentsInChildren<ParticleSystem>()) ps.Play();
        }
        SceneObject.SetActive(false);
    }
}

/// <summary>What a bomb leaves: a blast that knocks down the runners close to it, then returns to its pool.</summary>
public class BombExplosion : Behaviour
{
    public float radius = 2.2f;
    public AudioClip? blastSound;
    [NotCopied] private float age;

    protected override void OnEnable()
    {
        age = 0f;
        if (SceneObject.World == null) return;
        if (blastSound != null) SoundManager.PlayEffectAt(blastSound, Transform.Position, 0.9f);
        foreach (var c in Physics.OverlapSphere(Transform.Position + Vector3.UnitY * 0.6f, radius, includeTriggers: false))
        {
            var runner = ObstacleHit.RunnerOf(c);
            if (runner == null || !ObstacleHit.CanBeHit(runner)) continue;
            ObstacleHit.Eliminate(this, runner, ObstacleHit.ContactPush(Transform.Position, runner.Transform.Position));
        }
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age > 2f) SceneObject.SetActive(false);
    }
}

/// <summary>
/// A floor tile that cracks when a runner steps on it: it shakes for `timeBeforeExploding` s, drops away for
/// `timeBeforeAscending` s (runners on it fall into the void), then rises back into place.
/// </summary>
public class ShatteringGround : Hazard
{
    public float magnitude = 0.05f;
    public float timeBeforeExploding = 2f;
    public float timeBeforeAscending = 1f;
    public Transform? shatteredTop;
    public bool isShattering, isFalling, isAscending;
    public AudioClip? crackSound;

    [NotCopied] private Vector3 rest;
    [NotCopied] private bool hasRest;

    protected override void Start()
    {
        base.Start();
        RememberRest();
    }

    private void RememberRest()
    {
        if (hasRest || shatteredTop == null) return;
        rest = shatteredTop.LocalPosition;
        hasRest = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (ObstacleHit.RunnerOf(other) != null) StartShattering();
    }

    /// <summary>Starts the crack-fall-rise sequence unless the tile is already on its way down.</summary>
    public void StartShattering()
    {
        if (isFalling || isShattering || isAscending || shatteredTop == null) return;
        RememberRest();
        StartRoutine(Shatter());
    }

    private IEnumerator Shatter()
    {
        var top = shatteredTop!;
        isShattering = true;
        if (crackSound != null) SoundManager.PlayEffectAt(crackSound, Transform.Position, 0.6f);
        for (float e = 0; e < timeBeforeExploding; e += Time.DeltaTime)
        {
            top.LocalPosition = rest + new Vector3(GameRandom.Range(-1f, 1f) * magnitude, 0, GameRandom.Range(-1f, 1f) * magnitude);
            yield return null;
        }
        top.LocalPosition = rest;
        isShattering = false;
        isFalling = true;
        for (float e = 0; e < timeBeforeAscending; e += Time.DeltaTime)
        {
            top.LocalPosition -= new Vector3(0, 0.1f, 0);
            yield return null;
        }
        isFalling = false;
        isAscending = true;
        while (top.LocalPosition.Y < rest.Y)
        {
            top.LocalPosition = new Vector3(rest.X, MathF.Min(rest.Y, top.LocalPosition.Y + 0.5f), rest.Z);
            yield return null;
        }
        isAscending = false;
    }
}
