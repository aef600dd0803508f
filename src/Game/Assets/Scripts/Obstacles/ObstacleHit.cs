using System.Numerics;
using Engine;

/// <summary>
/// What the obstacles share when they hit a runner: who counts as a runner, the juicy hit effect, the two kinds of
/// knock-back and the elimination itself.
/// </summary>
public static class ObstacleHit
{
    public const float ContactPushStrength = 350f;
    public const float TravelPushStrength = 250f;
    public const string JuicyCohort = "juicy";

    /// <summary>The runner whose collider this is; only objects tagged "Player" count.</summary>
    public static Character? RunnerOf(Collider? other) =>
        other != null && other.CompareTag(Character.PlayerTag) ? other.GetComponentInParent<Character>() : null;

    /// <summary>Contact kinds leave runners that already lost or are still invincible alone.</summary>
    public static bool CanBeHit(Character runner) => !runner.HasLost() && !runner.IsInvincible();

    public static bool IsJuicy => Halyard.GetSceneCohort() == JuicyCohort;

    /// <summary>Horizontal direction from the obstacle to where it touched the runner, × 350.</summary>
    public static Vector3 ContactPush(Vector3 obstacle, Vector3 contactPoint)
    {
        var d = contactPoint - obstacle;
        d.Y = 0;
        return d.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(d) * ContactPushStrength;
    }

    /// <summary>The obstacle's direction of travel over the last frame, × 250.</summary>
    public static Vector3 TravelPush(Vector3 previous, Vector3 current)
    {
        var d = current - previous;
        return d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d) * TravelPushStrength;
    }

    /// <summary>The first contact point of a collision, or the other object's position when there is none.</summary>
    public static Vector3 FirstContact(Collision c) => c.ContactCount > 0 ? c.GetContact(0).Point : c.Transform.Position;

    /// <summary>In the juicy cohort a "PlayerHit" burst appears at the runner's feet, at height 1.1.</summary>
    public static void HitEffect(Character runner, Pool? pool)
    {
        if (!IsJuicy) return;
        var fx = (pool ?? ObstaclePools.Ensure()).GetPooledObject(ObstaclePools.PlayerHit);
        if (fx == null) return;
        var p = runner.Transform.Position;
        fx.Transform.Position = new Vector3(p.X, 1.1f, p.Z);
        fx.SetActive(true);
    }

    /// <summary>Knocks the runner off its feet: stop, push (when there is a push), eliminate.</summary>
    public static void Eliminate(Component by, Character runner, Vector3? push = null)
    {
        if (!runner.HasLost()) runner.eliminatedBy = by.GetType().Name;
        (runner as AIController)?.NoteObstacleBlow();
        runner.PreventMoving();
        if (push is { } f && f != Vector3.Zero) runner.AddForce(f, false);
        runner.OnDying();
    }
}

/// <summary>
/// Passes the contacts and trigger entries of an obstacle's moving part (a hammer head, a flame sheet) up to the
/// obstacle, which lives on the root where the danger zone is.
/// </summary>
public sealed class ObstacleContact : Behaviour
{
    public Behaviour? target;

    protected override void OnCollisionEnter(Collision collision) => (target as IObstaclePart)?.OnPartCollision(this, collision);
    protected override void OnTriggerEnter(Collider other) => (target as IObstaclePart)?.OnPartTrigger(this, other);

    public static ObstacleContact On(SceneObject part, Behaviour target)
    {
        var c = part.AddComponent<ObstacleContact>();
        c.target = target;
        return c;
    }
}

public interface IObstaclePart
{
    void OnPartCollision(ObstacleContact part, Collision collision) { }
    void OnPartTrigger(ObstacleContact part, Collider other) { }
}
