using System.Numerics;

namespace Engine;

/// <summary>A point of a trail: where the object was, and when (on the trail's clock).</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// A ribbon behind a moving object: a point is dropped whenever the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Lifetime"/> seconds fall off the end.
/// Width and colour run from the head (newest) to the tail.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public float Lifetime = 0.5f;
    public float StartWidth = 0.4f;
    public float EndWidth = 0f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public float MinVertexDistance = 0.1f;
    /// <summary>Drops new points; switched off, the trail shrinks away.</summary>
    public bool Emitting = true;
    public bool UseUnscaledTime;
    public bool Additive;
    public int MaxPoints = 256;

    [NotCopied] private TrailPoint[] points = new TrailPoint[16];
    [NotCopied] private int head;
    [NotCopied] private int count;
    [NotCopied] private float clock;

    public int PointCount => count;
    /// <summary>Seconds on the trail's own clock (scaled or unscaled time).</summary>
    public float Now => clock;

    /// <summary>Point i, 0 the oldest.</summary>
    public TrailPoint GetPoint(int i) => points[(head + i) % points.Length];

    /// <summary>The object's current position, the ribbon's live head.</summary>
    public Vector3 HeadPosition => Transform.Position;

    public void Clear() => count = 0;

    protected override void OnEnable()
    {
        // a pooled object comes back somewhere else: no ribbon back to where it was
        Clear();
        AnimationSystem.Of(SceneObject.World!).Trails.Add(this);
    }

    protected override void OnDisable() => AnimationSystem.Of(SceneObject.World!).Trails.Remove(this);

    internal void Tick(Clock c) => Advance(UseUnscaledTime ? c.UnscaledDeltaTime : c.DeltaTime);

    /// <summary>Advances the trail's clock and samples the object's position.</summary>
    public void Advance(float seconds)
    {
        clock += seconds;
        while (count > 0 && clock - GetPoint(0).Time > Lifetime)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(count - 1).Position, p) < MinVertexDistance * MinVertexDistance) return;
        Add(new TrailPoint(p, clock));
    }

    private void Add(TrailPoint p)
    {
        if (count == points.Length)
        {
            if (points.Length >= MaxPoints)
            {
                head = (head + 1) % points.Length;
                count--;
            }
            else
            {
                var bigger = new TrailPoint[Math.Min(MaxPoints, points.Length * 2)];
                for (int i = 0; i < count; i++) bigger[i] = GetPoint(i);
                points = bigger;
                head = 0;
            }
        }
        points[(head + count) % points.Length] = p;
        count++;
    }

    /// <summary>Width at a point's age share (0 head, 1 tail).</summary>
    public float WidthAt(float t) => MathUtil.LerpUnclamped(StartWidth, EndWidth, Math.Clamp(t, 0f, 1f));
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);
}
