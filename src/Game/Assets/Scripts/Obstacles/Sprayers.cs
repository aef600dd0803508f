using System.Collections;
using Engine;

/// <summary>Base of the kinds whose particles knock down the runners they really hit.</summary>
public abstract class ParticleHazard : Hazard
{
    [NotCopied] private readonly List<ParticleSystem> watched = new();

    protected virtual bool HitEffect => false;

    /// <summary>Listens to the particle hits of these systems.</summary>
    protected void WatchParticles(params ParticleSystem?[] systems)
    {
        foreach (var ps in systems)
        {
            if (ps == null || watched.Contains(ps)) continue;
            ps.CollisionEnabled = true;
            ps.ParticleCollided += OnParticleHit;
            watched.Add(ps);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var ps in watched) ps.ParticleCollided -= OnParticleHit;
        watched.Clear();
    }

    private void OnParticleHit(ParticleSystem ps, ParticleCollisionHit hit)
    {
        var runner = ObstacleHit.RunnerOf(hit.Collider as Collider);
        if (runner == null || !runner.IsAbleToMove()) return;
        if (HitEffect) ObstacleHit.HitEffect(runner, pool);
        ObstacleHit.Eliminate(this, runner);
    }
}

/// <summary>
/// A water cannon that sprays across the lane for `timeUsingWater`, holding the computer runners in its zone, and
/// lets them go 1 s after it stops.
/// </summary>
public class WaterGun : ParticleHazard
{
    public const float ReleaseDelay = 1f;

    public float timeUsingWater = 2f;
    public float timeWithoutWater = 2f;
    public ParticleSystem? waterParticleSystem;
    public AudioClip? spraySound;

    /// <summary>True while the water runs.</summary>
    public bool IsSpraying { get; private set; }

    // every runner told to wait, so each is let go even if it left the zone in the second after the spray
    [NotCopied] private readonly List<AIController> holding = new();

    // replaces the base start step: the gun neither hides near the camera nor takes the pool
    protected override void Start()
    {
        WatchParticles(waterParticleSystem);
        StartRoutine(Spray());
    }

    private IEnumerator Spray()
    {
        while (true)
        {
            waterParticleSystem?.Play();
            IsSpraying = true;
            playerShouldStop = true;
            foreach (var ai in charactersInHazard.ToArray())
            {
                ai.AddHazardToStopFrom(this);
                holding.Add(ai);
            }
            if (spraySound != null) SoundManager.PlayEffectAt(spraySound, Transform.Position, 0.5f);
            yield return new WaitForSeconds(timeUsingWater);
            waterParticleSystem?.Stop();
            IsSpraying = false;
            playerShouldStop = false;
            yield return new WaitForSeconds(ReleaseDelay);
            var held = holding.ToArray();
            holding.Clear();
            foreach (var ai in held) ai.RevoveHazardToStopFrom(this);
            yield return new WaitForSeconds(timeWithoutWater);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (playerShouldStop && ComputerRunnerOf(other) is { } ai) holding.Add(ai);
    }

    protected override void OnTriggerExit(Collider other)
    {
        bool wasHolding = playerShouldStop;
        base.OnTriggerExit(other);
        // leaving while the water runs already let the runner go
        if (wasHolding && LeavingRunnerOf(other) is { } ai) holding.Remove(ai);
    }
}

/// <summary>Jets of water shooting up out of the ground and falling back, all the time.</summary>
public class VerticalWaterGun : ParticleHazard
{
    /// <summary>How many fountains stand in the row, and how far apart (the look reads them when it is built).</summary>
    public int jets = 3;
    public float spacing = 2f;

    protected override void Start()
    {
        base.Start();
        WatchParticles(SceneObject.GetComponentsInChildren<ParticleSystem>().ToArray());
    }
}

/// <summary>A machine blowing big soap bubbles across the lane; a bubble that touches a runner knocks it down.</summary>
public class BubbleMachine : ParticleHazard
{
    protected override bool HitEffect => true;

    protected override void Start()
    {
        base.Start();
        WatchParticles(SceneObject.GetComponentsInChildren<ParticleSystem>().ToArray());
    }
}
