using System.Numerics;
using Engine;

public sealed partial class SkilledAutoplayer
{
    private float landingStripZ = float.NaN, landingFarEdge, landingFromX, landingX;

    /// <summary>
    /// A launch strip ahead throws the runner over a gap onto whatever lies beyond it. A person sees a log held
    /// still across the landing and heads, before the strip, for a line where the far side is clear and there is
    /// still a way over (the strip, or a plank along the edge). The x to run at, or null to run as usual.
    /// </summary>
    private float? LandingLane(Vector3 p)
    {
        if (!float.IsNaN(landingStripZ))
        {
            // kept while the log still lies there and the runner has not yet reached the strip (or been sent back)
            if (p.Z <= landingStripZ + 1f && p.Z >= landingStripZ - 12f && LandingTaken(landingFromX, p.Y, landingFarEdge)) return landingX;
            landingStripZ = float.NaN;
        }
        float zs = float.NaN;
        for (float dz = 0.5f; dz <= 7f; dz += 0.5f)
            if (LaunchStripAt(p.X, p.Y, p.Z + dz)) { zs = p.Z + dz; break; }
        if (float.IsNaN(zs)) return null;
        float gapFrom = float.NaN, gapTo = float.NaN;
        for (float z = zs; z <= zs + 12f; z += 0.25f)
        {
            bool ground = GroundAt(p.X, p.Y, z);
            if (!ground && float.IsNaN(gapFrom)) gapFrom = z;
            else if (ground && !float.IsNaN(gapFrom)) { gapTo = z; break; }
        }
        if (float.IsNaN(gapTo) || !LandingTaken(p.X, p.Y, gapTo)) return null;
        float limit = PlayerController.CourseHalfWidth;
        for (float d = 0.1f; d <= 2 * limit; d += 0.1f)
            foreach (int side in BothSides)
            {
                float x = p.X + side * d;
                if (MathF.Abs(x) > limit || LandingTaken(x, p.Y, gapTo) || !OpenUpTo(x, p, zs)) continue;
                bool plank = GroundAt(x, p.Y, gapFrom + 0.3f) && GroundAt(x, p.Y, (gapFrom + gapTo) / 2) && GroundAt(x, p.Y, gapTo - 0.3f);
                if (!plank && !LaunchStripAt(x, p.Y, zs + 0.3f)) continue;
                landingStripZ = zs;
                landingFarEdge = gapTo;
                landingFromX = p.X;
                landingX = x;
                return x;
            }
        return null;
    }

    /// <summary>
    /// A light that has stayed red long: a log it holds is not going to roll on soon, so it is worth going round
    /// (on a short red the log rolls again at the next green, and cover is not left for it).
    /// </summary>
    private bool LongRed(double now) => lastRed && now - redSince >= 4.5;

    /// <summary>
    /// Too close to the strip to reach the clear line running on: the stick is pushed straight aside instead
    /// (it moves the runner three quarters as fast across as it runs on).
    /// </summary>
    private bool SidestepOnly(Vector3 p, float x) =>
        !float.IsNaN(landingStripZ) && MathF.Abs(x - p.X) > 0.15f && landingStripZ - p.Z < MathF.Abs(x - p.X) / 0.75f + 0.5f;

    /// <summary>Nothing solid (a block, a wall) stands on the line at x between the runner and the strip.</summary>
    private static bool OpenUpTo(float x, Vector3 p, float stripZ)
    {
        float length = MathF.Max(0.5f, stripZ + 1f - p.Z);
        foreach (float dx in BodyOffsets)
            if (Physics.Raycast(new Vector3(x + dx, p.Y + 0.3f, p.Z - 0.3f), Vector3.UnitZ, out _, length, Character.HidingBlockMask | 1)) return false;
        return true;
    }

    /// <summary>A part held still stands where a runner thrown over the gap comes down, or runs on just after.</summary>
    private bool LandingTaken(float x, float y, float farEdge)
    {
        // wider room than for a dodge: the throw cannot be steered once it has begun
        float margin = profile.Margin + 0.5f;
        for (float z = farEdge - 1.5f; z <= farEdge + 3.5f; z += 0.5f)
            if (sight.StillPartNear(new Vector3(x, y, z), margin)) return true;
        return false;
    }
}
