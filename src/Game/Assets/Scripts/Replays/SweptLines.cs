using System.Numerics;
using Engine;

/// <summary>
/// The lines across the lane that an obstacle sweeps again and again: a water gun's jet, a glove's punch, a ball
/// swinging over a bridge, a cube walking from side to side, a cannon's lane. A person who has seen one go off once
/// knows its line from the look of the thing, even while it is still: here, the depth its drawn parts cover, with
/// room for the body (and for the drops of a jet fanning out).
/// </summary>
public sealed class SweptLines
{
    private sealed class Line(Hazard owner, MeshRenderer[] parts, float spare)
    {
        public Hazard Owner { get; } = owner;
        public MeshRenderer[] Parts { get; } = parts;
        /// <summary>Room beyond the parts: the body's, and a jet's drops fanning out or a cannon's balls.</summary>
        public float Spare { get; } = spare;
        public float Near, Far;
        public long SeenFrame = -10;
    }

    private readonly List<Line> lines = new();
    private World? world;
    private long listedAt = long.MinValue / 2;

    /// <summary>Follows the lines within sight of the runner at <paramref name="runner"/>.</summary>
    public void Look(World w, Vector3 runner)
    {
        long frame = w.Time.FrameCount;
        if (!ReferenceEquals(w, world) || frame < listedAt)
        {
            world = w;
            lines.Clear();
            listedAt = long.MinValue / 2;
        }
        // the course is built once; a look now and then finds sections that came on later
        if (frame >= listedAt + 120)
        {
            listedAt = frame;
            List(w);
        }
        foreach (var l in lines)
        {
            if (!l.Owner.IsAttached || !l.Owner.SceneObject.ActiveInHierarchy) continue;
            float oz = l.Owner.Transform.Position.Z;
            if (oz < runner.Z - 6f || oz > runner.Z + 30f) continue;
            float z0 = float.PositiveInfinity, z1 = float.NegativeInfinity;
            foreach (var r in l.Parts)
            {
                if (!r.IsVisible) continue;
                DepthOf(r, out float min, out float max);
                z0 = MathF.Min(z0, min);
                z1 = MathF.Max(z1, max);
            }
            if (!float.IsFinite(z0)) continue;
            l.Near = z0 - l.Spare;
            l.Far = z1 + l.Spare;
            l.SeenFrame = frame;
        }
    }

    /// <summary>Whether a runner standing at depth <paramref name="z"/> would be inside a line seen this frame.</summary>
    public bool Inside(float z, long frame)
    {
        foreach (var l in lines)
            if (l.SeenFrame == frame && z > l.Near && z < l.Far) return true;
        return false;
    }

    /// <summary>
    /// Where a runner must get to from <paramref name="z"/> to stand clear of every line: past the far side of the
    /// line it is in, and of any line that begins right there.
    /// </summary>
    public float ClearBeyond(float z, long frame)
    {
        for (int i = 0; i < 4; i++)
        {
            float next = z;
            foreach (var l in lines)
                if (l.SeenFrame == frame && z > l.Near && z < l.Far) next = MathF.Max(next, l.Far + 0.05f);
            if (next == z) break;
            z = next;
        }
        return z;
    }

    private void List(World w)
    {
        foreach (var h in w.Scenes.FindObjectsOfType<Hazard>())
        {
            if (h is not (WaterGun or BoxingGlove or WreckingBall or WalkingCube or MovingCube or Canon)) continue;
            if (lines.Exists(l => ReferenceEquals(l.Owner, h))) continue;
            var parts = h.GetComponentsInChildren<MeshRenderer>().ToArray();
            if (parts.Length > 0) lines.Add(new Line(h, parts, ObstacleSight.BodyRadius + 0.15f + (h is WaterGun ? 0.5f : h is Canon ? 0.35f : 0f)));
        }
    }

    /// <summary>The depth a part's box covers in the world.</summary>
    private static void DepthOf(MeshRenderer r, out float min, out float max)
    {
        var m = r.Transform.LocalToWorld;
        var a = r.Mesh!.BoundsMin;
        var b = r.Mesh.BoundsMax;
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            float z = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m).Z;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
    }
}
