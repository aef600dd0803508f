using System.Numerics;

public sealed partial class SkilledAutoplayer
{
    private float landingStripZ = float.NaN, landingX;

    /// <summary>
    /// A launch strip ahead throws the runner over a gap onto whatever lies beyond it. A person sees a log held
    /// still across the landing and heads, before the strip, for a line where the far side is clear and there is
    /// still a way over (the strip, or a plank along the edge). The x to run at, or null to run as usual.
    /// </summary>
    private float? LandingLane(Vector3 p)
    {
        // once past the strip, or sent back, the landing is looked at afresh
        if (!float.IsNaN(landingStripZ) && (p.Z > landingStripZ + 1f || p.Z < landingStripZ - 12f)) landingStripZ = float.NaN;
        if (!float.IsNaN(landingStripZ)) return landingX;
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
                if (MathF.Abs(x) > limit || LandingTaken(x, p.Y, gapTo)) continue;
                bool plank = GroundAt(x, p.Y, gapFrom + 0.3f) && GroundAt(x, p.Y, (gapFrom + gapTo) / 2) && GroundAt(x, p.Y, gapTo - 0.3f);
                if (!plank && !LaunchStripAt(x, p.Y, zs + 0.3f)) continue;
                landingStripZ = zs;
                landingX = x;
                return x;
            }
        return null;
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
