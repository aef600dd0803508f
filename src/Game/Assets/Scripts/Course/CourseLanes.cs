using System.Numerics;
using Engine;

/// <summary>
/// Which lanes of the course go on: ground under a runner's whole width and no wall across its way. Computer
/// runners steer by it, and a runner coming back after a knock-out is put in a lane that leads somewhere.
/// </summary>
public static class CourseLanes
{
    public const string WallTag = "Wall";
    /// <summary>Half the width of ground a runner wants under it, a little over its body's radius.</summary>
    public const float Footprint = 0.4f;
    /// <summary>A hiding block closer than this across any part of the runner's width is in its way.</summary>
    public const float BlockedDistance = 1.2f;
    // the runner's width, sampled left, middle and right; made once, since lanes are checked many times a second
    private static readonly float[] FootprintOffsets = [-Footprint, 0f, Footprint];
    private static readonly float[] BodyOffsets = [-RunnerTemplates.BodyRadius, 0f, RunnerTemplates.BodyRadius];

    /// <summary>The x nearest to <paramref name="x"/> whose way ahead is clear, or NaN when there is none.</summary>
    public static float NearestClear(float x, float y, float z, float lookAhead)
    {
        const float step = 0.35f;
        float reach = PlayerController.CourseHalfWidth;
        // every lane tried lies within the course: one listing of the shapes there serves them all
        var region = Region(-reach, reach, y, z, lookAhead);
        for (int k = 1; k * step <= 2 * reach; k++)
        {
            // try the side towards the middle first: it leaves more room to the next lane
            float toward = x > 0 ? -1f : 1f;
            for (float side = toward, tried = 0; tried < 2; side = -side, tried++)
            {
                float c = x + side * k * step;
                if (MathF.Abs(c) <= reach && IsClear(region, c, y, z, lookAhead)) return c;
            }
        }
        return float.NaN;
    }

    /// <summary>Whether a runner at this x finds ground under its whole width and no wall for <paramref name="lookAhead"/> metres.</summary>
    public static bool IsClear(float x, float y, float z, float lookAhead) => IsClear(Region(x, x, y, z, lookAhead), x, y, z, lookAhead);

    // the box every ray of a lane check between these xs stays in: chest height down to the ground probes' reach
    private static RayRegion Region(float minX, float maxX, float y, float z, float lookAhead)
    {
        float side = MathF.Max(Footprint, RunnerTemplates.BodyRadius);
        return Physics.RegionFor(new Vector3(minX - side, y + GroundProbeHeight - GroundProbeReach, z), new Vector3(maxX + side, y + ChestHeight, z + lookAhead));
    }

    private const float ChestHeight = 0.9f, GroundProbeHeight = 0.8f, GroundProbeReach = 2.5f;

    private static bool IsClear(RayRegion region, float x, float y, float z, float lookAhead)
    {
        foreach (var ox in BodyOffsets)
        {
            var chest = new Vector3(x + ox, y + ChestHeight, z);
            if (!region.Raycast(chest, Vector3.UnitZ, out var hit, lookAhead)) continue;
            if (hit.SceneObject.CompareTag(WallTag)) return false;
            // the block dodge only sees what is dead ahead; a block caught on a shoulder would hold the runner for good
            if (hit.SceneObject.CompareTag(Character.HidingBlockTag) && hit.Distance < BlockedDistance) return false;
        }
        for (float d = 0.8f; d <= lookAhead; d += 1f)
            foreach (var ox in FootprintOffsets)
                if (!region.RaycastAny(new Vector3(x + ox, y + GroundProbeHeight, z + d), -Vector3.UnitY, GroundProbeReach)) return false;
        return true;
    }
}
