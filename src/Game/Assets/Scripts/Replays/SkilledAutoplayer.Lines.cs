using System.Numerics;
using Engine;

public sealed partial class SkilledAutoplayer
{
    /// <summary>
    /// Seconds from the red bubble in which the watcher is still turning round and sees nobody; a little short of its
    /// turn, for the frames the finger needs.
    /// </summary>
    private const double TurnWindow = 1.35;

    /// <summary>A player who has raced these courses before knows the lines the obstacles sweep.</summary>
    private bool KnowsLines => Skill >= AutoplaySkill.Good;

    /// <summary>
    /// On a red light a runner that would come to a stop inside an obstacle's line (a jet's, a glove's) runs on
    /// through it while the watcher is still turning, rather than stand there to be hit.
    /// </summary>
    private bool RunsOutOfLine(World world, Vector3 p)
    {
        if (!KnowsLines) return false;
        long frame = world.Time.FrameCount;
        float speed = MathF.Max(runSpeed, 3f);
        float stop = holding ? p.Z + speed * (profile.MaxReaction + 0.05f) : p.Z;
        if (!lines.Inside(stop, frame)) return false;
        float clear = lines.ClearBeyond(stop, frame);
        double need = (holding ? 0 : profile.MaxReaction) + (clear - stop) / speed + profile.MaxReaction;
        return world.Time.UnscaledTime - redSince + need < TurnWindow;
    }
}
