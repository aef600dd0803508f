using System.Numerics;
using Engine;

/// <summary>
/// The lines across the lane that an obstacle sweeps again and again: a water gun's jet, a glove's punch, a ball
/// swinging over a bridge, a cube walking from side to side, a cannon's lane. A person who has seen one go off once
/// knows its line from the look of the thing, and reads from where its moving part is (or, for a jet, how long the
/// water has been off) whether there is time to run through. Built from what is drawn: the parts' boxes, their
/// motion across the lane, and the drops of a jet.
/// </summary>
public sealed class SweptLines
{
    /// <summary>Closing speed assumed for a part not yet seen moving, and the dry spell assumed for a jet not yet seen to start again.</summary>
    private const float AssumedSpeed = 6f, AssumedDrySeconds = 1.5f;

    public sealed class Line
    {
        internal Line(Hazard owner, MeshRenderer[] parts, ParticleSystem? jet, bool lane)
        {
            Owner = owner;
            Parts = parts;
            Last = new Vector3[parts.Length];
            Moves = new bool[parts.Length];
            Jet = jet;
            Lane = lane;
        }

        internal Hazard Owner { get; }
        internal MeshRenderer[] Parts { get; }
        // where each part was last frame, and whether it was ever seen to move: the frame of a swing or the post of a
        // glove stands still and bounds nothing
        internal Vector3[] Last { get; }
        internal bool[] Moves { get; }
        internal long PartsFrame = -10;
        internal ParticleSystem? Jet { get; }
        /// <summary>A cannon's line: what moves along it are the balls it fires, not its own parts.</summary>
        internal bool Lane { get; }
        /// <summary>Worth waiting for: a jet's dry spell and a swinging ball's back swing are plain to read; a glove's punch comes too fast to time.</summary>
        public bool Timed => Jet != null || Owner is WreckingBall;
        /// <summary>Depth range the line covers, the runner's body included.</summary>
        public float Near { get; internal set; }
        public float Far { get; internal set; }
        internal float Gap = float.PositiveInfinity;
        internal float Closing;
        internal float MaxClosing = AssumedSpeed;
        internal long GapFrame = -10;
        internal bool Wet;
        internal double DrySince = double.NegativeInfinity;
        internal float DrySeen = -1f;
        internal bool SeenWet;
    }

    private readonly List<Line> lines = new();
    private readonly List<CanonBall> balls = new();
    private World? world;
    private long listedAt = long.MinValue / 2;

    public IReadOnlyList<Line> Lines => lines;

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
        if (lines.Count == 0 && frame >= listedAt + 60 || frame >= listedAt + 120)
        {
            listedAt = frame;
            List(w);
        }
        double now = w.Time.UnscaledTime;
        float dt = w.Time.DeltaTime;
        foreach (var l in lines)
        {
            if (!l.Owner.IsAttached || !l.Owner.SceneObject.ActiveInHierarchy) continue;
            float oz = l.Owner.Transform.Position.Z;
            if (oz < runner.Z - 6f || oz > runner.Z + 30f) continue;
            float z0 = float.PositiveInfinity, z1 = float.NegativeInfinity, gap = float.PositiveInfinity;
            bool followed = l.PartsFrame == frame - 1;
            for (int i = 0; i < l.Parts.Length; i++)
            {
                var r = l.Parts[i];
                if (!r.IsVisible) continue;
                Extent(r, out var min, out var max);
                z0 = MathF.Min(z0, min.Z);
                z1 = MathF.Max(z1, max.Z);
                var (c, radius) = r.WorldBounds;
                if (followed && Vector3.DistanceSquared(c, l.Last[i]) > 1e-6f) l.Moves[i] = true;
                l.Last[i] = c;
                // a moving part low enough to reach a body, taken as its middle and at most a stride round it (a
                // chain's box would reach back to its pivot over the lane)
                if (!l.Lane && l.Moves[i] && c.Y < runner.Y + ObstacleSight.BodyTop + 0.5f)
                {
                    float reach = MathF.Min(radius, 0.7f);
                    gap = MathF.Min(gap, Across(c.X - reach, c.X + reach, runner.X));
                }
            }
            l.PartsFrame = frame;
            if (!float.IsFinite(z0)) continue;
            float spare = ObstacleSight.BodyRadius + 0.15f;
            if (l.Lane)
            {
                // the balls roll straight out of the barrel: its depth is the lane's
                spare += 0.35f;
                foreach (var b in balls)
                    if (b.IsAttached && b.SceneObject.ActiveInHierarchy && b.Transform.Position.Z > z0 - 1f && b.Transform.Position.Z < z1 + 1f)
                        gap = MathF.Min(gap, MathF.Max(0f, MathF.Abs(b.Transform.Position.X - runner.X) - 0.4f));
            }
            // drops fan out a little on their way across
            if (l.Jet != null) spare += 0.5f;
            l.Near = z0 - spare;
            l.Far = z1 + spare;
            if (l.Jet != null)
            {
                bool wet = l.Jet.IsAttached && l.Jet.ParticleCount > 0;
                if (wet && !l.Wet && l.SeenWet && double.IsFinite(l.DrySince)) l.DrySeen = (float)(now - l.DrySince);
                if (!wet && l.Wet) l.DrySince = now;
                if (wet) l.SeenWet = true;
                l.Wet = wet;
            }
            if (l.GapFrame == frame - 1 && dt > 0 && float.IsFinite(gap) && float.IsFinite(l.Gap))
            {
                l.Closing = (l.Gap - gap) / dt;
                if (l.Closing > 0.3f && l.Closing < 40f) l.MaxClosing = MathF.Max(l.MaxClosing, l.Closing);
            }
            else l.Closing = 0f;
            l.Gap = gap;
            l.GapFrame = frame;
        }
    }

    /// <summary>The line a runner standing at depth <paramref name="z"/> would be in, if any.</summary>
    public Line? At(float z, long frame)
    {
        foreach (var l in lines)
            if (l.GapFrame == frame && z > l.Near && z < l.Far) return l;
        return null;
    }

    /// <summary>
    /// Where a runner must get to from <paramref name="z"/> to stand clear of every line: past the far side of the
    /// line it is in, and of any line that begins right there.
    /// </summary>
    public float ClearBeyond(float z, long frame)
    {
        float clear = z;
        for (int i = 0; i < 4 && At(clear, frame) is { } l; i++) clear = l.Far + 0.05f;
        return clear;
    }

    /// <summary>The nearest line that begins within <paramref name="within"/> metres ahead of a runner not yet inside it.</summary>
    public Line? Ahead(float z, float within, long frame)
    {
        Line? best = null;
        foreach (var l in lines)
            if (l.Timed && l.GapFrame == frame && l.Near >= z && l.Near - z <= within && (best == null || l.Near < best.Near)) best = l;
        return best;
    }

    /// <summary>
    /// Whether a runner can be through <paramref name="line"/> in <paramref name="seconds"/>: its jet has been dry for
    /// less than it stays dry, or its part is moving off the runner's way, or is too far off to reach it in time.
    /// </summary>
    public static bool CanCross(Line line, float seconds, double now)
    {
        if (line.Jet != null)
        {
            if (line.Wet) return false;
            float dry = line.DrySeen > 0 ? line.DrySeen : AssumedDrySeconds;
            return now - line.DrySince + seconds < dry - 0.15f;
        }
        if (!float.IsFinite(line.Gap)) return true;
        if (line.Gap <= 0.05f) return false;
        // moving off: it turns back only after its swing or punch is through
        if (line.Closing < -0.3f) return true;
        return line.Gap > line.MaxClosing * seconds + 0.3f;
    }

    private void List(World w)
    {
        var known = new HashSet<Hazard>(lines.Select(l => l.Owner), ReferenceEqualityComparer.Instance);
        foreach (var h in w.Scenes.FindObjectsOfType<Hazard>())
        {
            if (known.Contains(h)) continue;
            bool lane = h is Canon;
            if (h is not (WaterGun or BoxingGlove or WreckingBall or WalkingCube or MovingCube) && !lane) continue;
            var parts = h.GetComponentsInChildren<MeshRenderer>().ToArray();
            if (parts.Length == 0) continue;
            lines.Add(new Line(h, parts, (h as WaterGun)?.waterParticleSystem, lane));
        }
        balls.Clear();
        balls.AddRange(w.Scenes.FindObjectsOfType<CanonBall>(includeInactive: true));
    }

    /// <summary>How far across the lane a part's box lies from a body at <paramref name="x"/> (0 when it overlaps).</summary>
    private static float Across(float minX, float maxX, float x)
    {
        float body = ObstacleSight.BodyRadius;
        if (x + body < minX) return minX - x - body;
        if (x - body > maxX) return x - body - maxX;
        return 0f;
    }

    private static void Extent(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var m = r.Transform.LocalToWorld;
        var a = r.Mesh!.BoundsMin;
        var b = r.Mesh.BoundsMax;
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
    }
}
