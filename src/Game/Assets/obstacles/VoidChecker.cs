/*
 * Turns a runner's entry into this trigger into an elimination: a pooled splash first, then the
 * cause, then OnDying, so the cause is already set when OnDying runs.
 */
using System.Numerics;
using Engine;

/// <summary>The volume under the course (layer 21): a runner that falls in is eliminated, with a splash.</summary>
public class VoidChecker : Behaviour
{
    public const string SplashName = "WaterSplash";
    public Pool? pool;

    protected override void Start() => pool ??= Pool.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var runner = other.GetComponentInParent<Character>();
        if (runner == null) return;
        if (Halyard.GetSceneCohort() != "new_environments") Splash(runner.Transform.Position);
        // A runner that has already lost keeps the cause it had, though OnDying is still called
        // for it.
        if (!runner.HasLost()) runner.eliminatedBy = "fall";
        (runner as AIController)?.NoteObstacleBlow();
        runner.OnDying();
    }

    private void Splash(Vector3 at)
    {
        var splash = (pool ?? Pool.Instance)?.GetPooledObject(SplashName);
        if (splash == null) return;
        // Only x and z follow the runner; y stays the pooled object's own, however deep the runner
        // is.
        splash.Transform.Position = new Vector3(at.X, splash.Transform.Position.Y, at.Z);
        splash.SetActive(true);
        foreach (var p in splash.GetComponentsInChildren<ParticleSystem>()) p.Play();
    }
}
