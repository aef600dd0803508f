using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// Something on screen that would knock the runner down: where it is, where it is heading, how big it looks. A
/// solid part is seen as its box (a paddle is a board, not a ball); a marker or a drop of water as a round patch.
/// </summary>
public readonly record struct SeenDanger(Vector3 Centre, Vector3 Velocity, float Radius, bool OnGround)
{
    public Matrix4x4 ToWorld { get; init; }
    public Matrix4x4 ToLocal { get; init; }
    public Vector3 Min { get; init; }
    public Vector3 Max { get; init; }
    public bool IsBox { get; init; }
    /// <summary>A ball round the box in the world, so a far box is passed over without the exact test.</summary>
    public Vector3 BoxCentre { get; init; }
    public float BoxReach { get; init; }
}

/// <summary>
/// A way of running from where the runner stands: straight on at <paramref name="Forward"/> metres a second, with
/// an optional step aside at <paramref name="Sideways"/> that stops at the lane's edge (±<paramref name="Limit"/>).
/// A value, so looking down several ways each frame costs no allocation.
/// </summary>
public readonly record struct RunPath(Vector3 From, float Forward, float Sideways = 0f, float Limit = float.PositiveInfinity)
{
    public Vector3 At(float t)
    {
        float dx = Sideways == 0f ? 0f : Math.Clamp(From.X + Sideways * t, -Limit, Limit) - From.X;
        return From + new Vector3(dx, 0, Forward * t);
    }
}

/// <summary>
/// What a person sees of the obstacles round the runner, frame by frame: the parts that move (a hammer head, a
/// swinging ball, a cannon ball in flight) and which way they go, the red ground markers where a blow is about to
/// land, and the flames, water or bubbles that are out. Nothing here reads an obstacle's own state; only what is
/// drawn. From that it tells how soon a way of running would meet one of them.
/// </summary>
public sealed class ObstacleSight
{
    private enum Seen { Nothing, Part, Marker, Spray }

    /// <summary>Half the width of the runner's body, and how far above its feet the body reaches.</summary>
    public const float BodyRadius = 0.45f, BodyTop = 1.7f;
    /// <summary>How wide the patch under a part hovering overhead is taken to be, at most.</summary>
    public const float OverheadShadow = 1f;

    private readonly Dictionary<Component, Seen> kinds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, (Vector3 Centre, long Frame)> last = new(ReferenceEqualityComparer.Instance);
    private readonly List<SeenDanger> dangers = new();
    private readonly List<MeshRenderer> forget = new();
    private readonly List<ParticleSystem> sprays = new();
    // with each its kind, which never changes once found
    private readonly List<(MeshRenderer Renderer, Seen Kind)> watched = new();
    private EnabledSet<MeshRenderer>? watchedSet;
    private int watchedVersion;
    private long sprayListedAt = long.MinValue / 2;
    private EnabledSet<ParticleSystem>? spraySet;
    private int sprayVersion;
    private World? world;

    public IReadOnlyList<SeenDanger> Dangers => dangers;

    /// <summary>Looks at everything drawn between a little behind the runner and <paramref name="ahead"/> metres in front.</summary>
    public void Look(World w, Vector3 runner, float ahead)
    {
        if (!ReferenceEquals(w, world))
        {
            world = w;
            kinds.Clear();
            last.Clear();
        }
        dangers.Clear();
        float dt = w.Time.DeltaTime;
        long frame = w.Time.FrameCount;
        float zMin = runner.Z - 4f, zMax = runner.Z + ahead + 4f;
        float runnerFeet = runner.Y;
        // most of what is drawn is course, coins and runners: known at a glance, so only the rest is looked at
        // each frame, in the order the renderers came on
        var drawn = EnabledSet<MeshRenderer>.Of(w);
        if (drawn.Version != watchedVersion || !ReferenceEquals(drawn, watchedSet))
        {
            watchedSet = drawn;
            watchedVersion = drawn.Version;
            watched.Clear();
            foreach (var r in drawn)
            {
                var k = KindOf(r);
                if (k != Seen.Nothing) watched.Add((r, k));
            }
        }
        foreach (var (r, kind) in watched)
        {
            if (!r.IsVisible) continue;
            var (c, radius) = r.WorldBounds;
            if (c.Z < zMin || c.Z > zMax || MathF.Abs(c.X) > 9f) continue;
            if (kind == Seen.Marker)
            {
                // red means the blow is on its way; white that it has landed
                var colour = r.SharedMaterial?.Color ?? Color.White;
                if (colour.R > 0.6f && colour.G < 0.35f) dangers.Add(new SeenDanger(c, Vector3.Zero, radius, OnGround: true));
                continue;
            }
            if (kind != Seen.Part) continue;
            // one look-up for the last sighting and its update
            ref var before = ref CollectionsMarshal.GetValueRefOrAddDefault(last, r, out bool seenBefore);
            var v = seenBefore && before.Frame == frame - 1 && dt > 0 ? (c - before.Centre) / dt : Vector3.Zero;
            before = (c, frame);
            if (v.LengthSquared() <= 0.09f) v = Vector3.Zero;
            var toWorld = r.Transform.LocalToWorld;
            if (r.Mesh == null || !Matrix4x4.Invert(toWorld, out var toLocal))
            {
                if (v != Vector3.Zero) dangers.Add(new SeenDanger(c, v, radius, OnGround: false));
                continue;
            }
            // a part at rest is still in the way (a hammer head lying on its marker), unless it is flat on the floor
            if (v == Vector3.Zero && Top(toWorld, r.Mesh) < runnerFeet + 0.35f) continue;
            // a part gliding high over the heads can drop at any moment; its shadow on the sand shows where, and a
            // person keeps out from under it rather than trust the height it hovers at
            if (v != Vector3.Zero && r.CastShadows && MathF.Abs(v.Y) < 0.5f && c.Y - radius > runnerFeet + BodyTop)
                dangers.Add(new SeenDanger(new Vector3(c.X, runnerFeet, c.Z), new Vector3(v.X, 0, v.Z), MathF.Min(radius, OverheadShadow), OnGround: true));
            var min = r.Mesh.BoundsMin;
            var max = r.Mesh.BoundsMax;
            dangers.Add(new SeenDanger(c, v, radius, OnGround: false)
            {
                ToWorld = toWorld, ToLocal = toLocal, Min = min, Max = max, IsBox = true,
                BoxCentre = Vector3.Transform((min + max) * 0.5f, toWorld),
                BoxReach = (max - min).Length() * 0.5f * StretchBound(toWorld),
            });
        }
        // jets and flames: the course's emitters are listed now and then, their particles looked at every frame
        if (frame >= sprayListedAt + 30 || frame < sprayListedAt)
        {
            sprayListedAt = frame;
            // the running systems are the ones a scene walk would find; only their order differs, and that
            // changes nothing here (only how many dangers and the earliest touch are read)
            var running = EnabledSet<ParticleSystem>.Of(w);
            if (running.Version != sprayVersion || !ReferenceEquals(running, spraySet))
            {
                spraySet = running;
                sprayVersion = running.Version;
                sprays.Clear();
                foreach (var ps in running)
                    if (KindOf(ps) == Seen.Spray) sprays.Add(ps);
            }
        }
        foreach (var ps in sprays)
        {
            if (!ps.IsAttached || ps.ParticleCount == 0) continue;
            var live = ps.Particles;
            // a sample of a dense jet is enough to see where it reaches
            int stride = Math.Max(1, live.Length / 40);
            for (int i = 0; i < live.Length; i += stride)
            {
                var p = live[i];
                if (p.Position.Z < zMin || p.Position.Z > zMax) continue;
                dangers.Add(new SeenDanger(p.Position, p.Velocity, MathF.Max(0.2f, p.Size * 0.5f), OnGround: false));
            }
        }
        if (last.Count > 4096)
        {
            foreach (var (r, l) in last) if (l.Frame < frame - 1) forget.Add(r);
            foreach (var r in forget) last.Remove(r);
            forget.Clear();
        }
    }

    /// <summary>
    /// Seconds until a runner whose feet follow <paramref name="path"/> first touches something seen, looking no
    /// further than <paramref name="horizon"/>; null when the way stays clear. With <paramref name="passStill"/> the
    /// parts standing still are left out: those are gone round, not waited for.
    /// </summary>
    public float? FirstContact(in RunPath path, float horizon, float margin, bool passStill = false)
    {
        for (float t = 0; t <= horizon + 1e-4f; t += 0.1f)
        {
            var feet = path.At(t);
            // by reference: a box danger is two matrices, too big to copy for every look
            foreach (ref readonly var d in CollectionsMarshal.AsSpan(dangers))
            {
                if (passStill && d.IsBox && d.Velocity == Vector3.Zero) continue;
                // a moving part is expected to keep its heading for a moment; a red marker stays where it is
                var shift = d.Velocity * MathF.Min(t, 0.6f);
                float reach = BodyRadius + margin;
                if (d.IsBox)
                {
                    // the three points lie within 0.6 of the middle one; the margin covers rounding
                    var middle = feet + new Vector3(0, 0.9f, 0) - shift;
                    if (Vector3.Distance(middle, d.BoxCentre) > d.BoxReach + 0.6f + reach + 0.05f) continue;
                    // the body as three points up its height, moved back by the part's motion instead of moving the part
                    for (float up = 0.3f; up < BodyTop; up += 0.6f)
                        if (DistanceToBox(d, feet + new Vector3(0, up, 0) - shift) < reach) return t;
                    continue;
                }
                var c = d.Centre + shift;
                reach += d.Radius;
                float dx = c.X - feet.X, dz = c.Z - feet.Z;
                if (d.OnGround)
                {
                    if (dx * dx + dz * dz < reach * reach) return t;
                    continue;
                }
                float dy = c.Y < feet.Y ? c.Y - feet.Y : c.Y > feet.Y + BodyTop ? c.Y - feet.Y - BodyTop : 0f;
                if (dx * dx + dy * dy + dz * dz < reach * reach) return t;
            }
        }
        return null;
    }

    /// <summary>Whether a part standing still lies on the straight way from <paramref name="from"/>, within <paramref name="ahead"/> metres.</summary>
    public bool StillPartAhead(Vector3 from, float ahead, float margin)
    {
        foreach (var d in dangers)
        {
            if (!d.IsBox || d.Velocity != Vector3.Zero) continue;
            float reach = BodyRadius + margin + d.Radius;
            if (MathF.Abs(d.Centre.X - from.X) > reach || d.Centre.Z < from.Z - reach || d.Centre.Z > from.Z + ahead + reach) continue;
            for (float dz = 0f; dz <= ahead; dz += 0.25f)
                for (float up = 0.3f; up < BodyTop; up += 0.6f)
                    if (DistanceToBox(d, from + new Vector3(0, up, dz)) < BodyRadius + margin) return true;
        }
        return false;
    }

    /// <summary>Whether a part seen standing still (a log held in the air) is within reach of a body whose feet are at <paramref name="feet"/>.</summary>
    public bool StillPartNear(Vector3 feet, float margin)
    {
        foreach (var d in dangers)
        {
            if (!d.IsBox || d.Velocity != Vector3.Zero) continue;
            for (float up = 0.3f; up < BodyTop; up += 0.6f)
                if (DistanceToBox(d, feet + new Vector3(0, up, 0)) < BodyRadius + margin) return true;
        }
        return false;
    }

    /// <summary>World distance from a point to a part's box: the nearest point is found in the part's own frame.</summary>
    private static float DistanceToBox(in SeenDanger d, Vector3 point)
    {
        var local = Vector3.Transform(point, d.ToLocal);
        var nearest = Vector3.Clamp(local, d.Min, d.Max);
        if (nearest == local) return 0f;
        return Vector3.Distance(Vector3.Transform(nearest, d.ToWorld), point);
    }

    private Seen KindOf(Component c)
    {
        if (kinds.TryGetValue(c, out var k)) return k;
        k = Classify(c);
        kinds[c] = k;
        return k;
    }

    /// <summary>No direction is stretched by the matrix more than this (the root of its squared row lengths).</summary>
    private static float StretchBound(in Matrix4x4 m) => MathF.Sqrt(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 +
        m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 +
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    /// <summary>The highest corner of a mesh's box in the world.</summary>
    private static float Top(in Matrix4x4 toWorld, Mesh mesh)
    {
        float top = float.NegativeInfinity;
        var a = mesh.BoundsMin;
        var b = mesh.BoundsMax;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
            top = MathF.Max(top, Vector3.Transform(corner, toWorld).Y);
        }
        return top;
    }

    /// <summary>Dust and smoke thrown up by a blow are plainly harmless; flames, water and bubbles are not.</summary>
    private static bool Harmless(string name) =>
        name.Contains("Dust", StringComparison.OrdinalIgnoreCase) || name.Contains("Smoke", StringComparison.OrdinalIgnoreCase);

    /// <summary>Runners, the watcher, blocks, coins and the course itself are no danger; the obstacles' looks are.</summary>
    private static Seen Classify(Component c)
    {
        if (c is MeshRenderer r && r.SharedMaterial?.Name == "Hit Marker") return Seen.Marker;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Character>() != null || o.GetComponent<CountingCharacter>() != null || o.GetComponent<HidingBlock>() != null)
                return Seen.Nothing;
            if (o.GetComponent<Hazard>() != null || o.GetComponent<ObstacleMount>() != null || o.GetComponent<MovingPipe>() != null
                || o.GetComponent<SandFigure>() != null || o.GetComponent<BombExplosion>() != null)
                return c is not ParticleSystem ? Seen.Part : Harmless(c.SceneObject.Name) ? Seen.Nothing : Seen.Spray;
        }
        return Seen.Nothing;
    }
}
