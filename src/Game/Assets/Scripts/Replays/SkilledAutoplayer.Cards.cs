using System.Numerics;
using Engine;

public sealed partial class SkilledAutoplayer
{
    private BonusCard? card;
    private long cardLookedAt = -30;

    /// <summary>
    /// A bonus card on the way ahead is worth a step aside, as a person runs through what the course offers: a
    /// slow drag towards it while the way there is open. Careless players do not bother.
    /// </summary>
    private float? TowardsCard(World world, Vector3 p, ref bool down)
    {
        if (Skill == AutoplaySkill.Careless || GameManager.Instance is not { currentCohort: "bonus_room" }) return null;
        // looked for twice a second: a card lies still where the level put it
        long frame = world.Time.FrameCount;
        if (frame - cardLookedAt >= 30)
        {
            cardLookedAt = frame;
            card = null;
            foreach (var c in world.Scenes.FindObjectsOfType<BonusCard>())
                if (c.SceneObject.ActiveInHierarchy && !c.alreadyPickedUp) { card = c; break; }
        }
        if (card is not { IsAttached: true, alreadyPickedUp: false } seen || !seen.SceneObject.ActiveInHierarchy) return null;
        var at = seen.Transform.Position;
        float ahead = at.Z - p.Z, dx = at.X - p.X;
        if (ahead is < 0.3f or > 15f || MathF.Abs(dx) < 0.25f) return null;
        int side = Math.Sign(dx);
        if (Blocked(p.X + side * 0.5f, p)) return null;
        return Drift(side, ref down);
    }
}
