namespace Engine;

/// <summary>A key of a curve: a value at a time, with slopes in and out (NaN = smooth, computed from neighbours).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A float over time made of cubic Hermite pieces between keys. Before the first key and after the last
/// the value holds. Keys without tangents get smooth (Catmull-Rom) slopes; <see cref="Linear"/> and
/// <see cref="Step"/> curves set them explicitly.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] keys;
    private float[] inT = [];
    private float[] outT = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        Prepare();
    }

    public AnimationCurve() : this([]) { }

    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Length;
    public float StartTime => keys.Length == 0 ? 0f : keys[0].Time;
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].Time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    /// <summary>Straight lines through (time, value) pairs.</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var ks = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            if (i == 0) inSlope = outSlope;
            if (i == points.Length - 1) outSlope = inSlope;
            ks[i] = new Keyframe(points[i].time, points[i].value, inSlope, outSlope);
        }
        return new AnimationCurve(ks);
    }

    /// <summary>Smooth curve through (time, value) pairs.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points) =>
        new(points.Select(p => new Keyframe(p.time, p.value)).ToArray());

    /// <summary>Holds each value until the next key.</summary>
    public static AnimationCurve Step(params (float time, float value)[] points) =>
        new(points.Select(p => new Keyframe(p.time, p.value, float.PositiveInfinity, float.PositiveInfinity)).ToArray());

    /// <summary>Eases from one value to another (zero slope at both ends).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time - a.time < 1e-9f ? 0f : (b.value - a.value) / (b.time - a.time);

    private void Prepare()
    {
        int n = keys.Length;
        inT = new float[n];
        outT = new float[n];
        for (int i = 0; i < n; i++)
        {
            float auto;
            if (n < 2) auto = 0f;
            else if (i == 0) auto = Slope((keys[0].Time, keys[0].Value), (keys[1].Time, keys[1].Value));
            else if (i == n - 1) auto = Slope((keys[n - 2].Time, keys[n - 2].Value), (keys[n - 1].Time, keys[n - 1].Value));
            else auto = Slope((keys[i - 1].Time, keys[i - 1].Value), (keys[i + 1].Time, keys[i + 1].Value));
            inT[i] = float.IsNaN(keys[i].InTangent) ? auto : keys[i].InTangent;
            outT[i] = float.IsNaN(keys[i].OutTangent) ? auto : keys[i].OutTangent;
        }
    }

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;
        // binary search for the piece
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt < 1e-9f) return b.Value;
        float m0 = outT[lo], m1 = inT[hi];
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * m0 + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * m1;
    }
}

/// <summary>A colour over 0..1 (particles over their life, trails along their length).</summary>
[Serializable]
public sealed class Gradient
{
    private (float time, Color color)[] keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        this.keys = keys.Length == 0 ? [(0f, Color.White)] : keys.OrderBy(k => k.time).ToArray();
    }

    public Gradient() : this((0f, Color.White)) { }

    public static Gradient FromTo(Color a, Color b) => new((0f, a), (1f, b));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span < 1e-9f ? 1f : (t - k[i - 1].time) / span);
            }
        return k[^1].color;
    }
}
