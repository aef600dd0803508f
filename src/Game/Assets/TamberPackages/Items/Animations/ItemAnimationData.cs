using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// How a burst of item icons moves: the pop-out round the source (distance, spread, scale and speed curves), the
/// hang, and the flight to the destination, one icon after another or all at once. Authored as a data asset
/// ("Data/ItemAnimations/coins"); the animator picks one by name.
/// </summary>
public class ItemAnimationData : DataAsset
{
    public const string ClassName = "ItemAnimationData";

    /// <summary>Seconds the pop-out lasts.</summary>
    public float delayAppearing = 1f;
    public Disc disc = new();
    /// <summary>Angular spread: at 1 the pop-out directions are drawn over the whole turn.</summary>
    public float dispersion = 1f;
    public Curve scaleAppearing = new();
    public Curve speedAppearing = new();
    public Vector3 startScaleAppearing;
    public Vector3 endScaleAppearing;
    /// <summary>Seconds between the end of the pop-out and the first flight.</summary>
    public float delayAfterAppear;
    /// <summary>Seconds one icon's flight lasts.</summary>
    public float delayGrouping = 1f;
    public bool allTogether;
    /// <summary>Seconds before each icon's flight when they do not fly all together.</summary>
    public float delayBetweenRewards;
    public Curve scaleGrouping = new();
    public Curve speedGrouping = new();
    public Vector3 endScaleGrouping;
    /// <summary>Carried, not used.</summary>
    public bool waveMovement;
    public Vector3 waveAxis;

    public override string? SaveKey => null;

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        delayAppearing = Seconds(delayAppearing, nameof(delayAppearing), warn);
        delayAfterAppear = Seconds(delayAfterAppear, nameof(delayAfterAppear), warn);
        delayGrouping = Seconds(delayGrouping, nameof(delayGrouping), warn);
        delayBetweenRewards = Seconds(delayBetweenRewards, nameof(delayBetweenRewards), warn);
        if (!float.IsFinite(dispersion))
        {
            warn($"dispersion {dispersion.ToString(CultureInfo.InvariantCulture)} is unusable; 1 is used");
            dispersion = 1f;
        }
        disc ??= new Disc();
        disc.Check(warn);
        scaleAppearing = Curve.Checked(scaleAppearing, nameof(scaleAppearing), warn);
        speedAppearing = Curve.Checked(speedAppearing, nameof(speedAppearing), warn);
        scaleGrouping = Curve.Checked(scaleGrouping, nameof(scaleGrouping), warn);
        speedGrouping = Curve.Checked(speedGrouping, nameof(speedGrouping), warn);
    }

    // a negative or broken duration would hang a burst for ever or end it before it began
    private static float Seconds(float value, string name, Action<string> warn)
    {
        if (float.IsFinite(value) && value >= 0) return value;
        warn($"{name} {value.ToString(CultureInfo.InvariantCulture)} is unusable; 0 is used");
        return 0f;
    }
}

/// <summary>The ring icons pop out to: a distance drawn between radiusMin and radiusMax times radiusFactor (canvas units).</summary>
public class Disc
{
    /// <summary>Not read by the animation.</summary>
    public Vector3 center;
    /// <summary>Not read by the animation.</summary>
    public Vector3 normal;
    /// <summary>Not read by the animation.</summary>
    public float range = 360f;
    public float radiusMin = 1f;
    public float radiusMax = 1.2f;
    public float radiusFactor = 100f;

    /// <summary>A distance drawn uniformly between the two radii.</summary>
    public float DrawRadius() => GameRandom.Range(radiusMin * radiusFactor, radiusMax * radiusFactor);

    internal void Check(Action<string> warn)
    {
        if (!float.IsFinite(radiusMin) || !float.IsFinite(radiusMax) || !float.IsFinite(radiusFactor))
        {
            warn("disc radii are unusable; 1 to 1.2 times 100 is used");
            radiusMin = 1f;
            radiusMax = 1.2f;
            radiusFactor = 100f;
        }
        if (radiusMax < radiusMin) (radiusMin, radiusMax) = (radiusMax, radiusMin);
    }
}

/// <summary>
/// How one property (scale or position) moves over a phase: not at all (<see cref="useCurve"/> off), along the
/// authored <see cref="curve"/> (type index 0), or along an easing equation (index k is <see cref="Ease"/> k − 1).
/// </summary>
public class Curve
{
    public bool useCurve = true;
    /// <summary>Goes from the end value back to the start value.</summary>
    public bool reversed;
    /// <summary>Progress (0..1) over the phase's time (0..1); written as [time, value] keys, optionally with slopes in and out.</summary>
    [JsonConverter(typeof(CurveKeysConverter))]
    public AnimationCurve curve = AnimationCurve.Linear((0f, 0f), (1f, 1f));
    public int curveTypeIndex;

    // picked once per index: Progress runs per icon per frame
    private CalculationEasing.Function? easing;
    private int easingIndex;

    /// <summary>The phase's progress shaped by the curve (0 at the start, 1 at the end for every easing).</summary>
    public float Progress(float t)
    {
        if (curveTypeIndex <= 0) return curve.Evaluate(t);
        if (easing == null || easingIndex != curveTypeIndex)
        {
            easing = CalculationEasing.GetEasingFunction((Ease)(curveTypeIndex - 1));
            easingIndex = curveTypeIndex;
        }
        return easing(0f, 1f, t);
    }

    /// <summary>The value between two ends at phase time t (0..1), from the end back when reversed.</summary>
    public Vector3 Interpolate(Vector3 from, Vector3 to, float t)
    {
        float k = Progress(t);
        return reversed ? to + (from - to) * k : from + (to - from) * k;
    }

    internal static Curve Checked(Curve? c, string name, Action<string> warn)
    {
        c ??= new Curve();
        c.curve ??= AnimationCurve.Linear((0f, 0f), (1f, 1f));
        if (c.curveTypeIndex < 0 || c.curveTypeIndex > CalculationEasing.Count)
        {
            warn($"{name}: curveTypeIndex {c.curveTypeIndex} is not 0 (the authored curve) or an easing 1 to {CalculationEasing.Count}; linear is used");
            c.curveTypeIndex = (int)Ease.Linear + 1;
        }
        else if (c.curveTypeIndex == 0 && c.curve.Length == 0)
        {
            warn($"{name}: the authored curve has no keys; linear is used");
            c.curve = AnimationCurve.Linear((0f, 0f), (1f, 1f));
        }
        c.easing = null;
        return c;
    }
}

/// <summary>An authored curve as a list of keys: [time, value] or [time, value, slope in, slope out].</summary>
public sealed class CurveKeysConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve is written as a list of [time, value] keys");
        var keys = new List<Keyframe>();
        Span<float> n = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve key is written as [time, value] or [time, value, slope in, slope out]");
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || count == 4) throw new JsonException("a curve key holds two or four numbers");
                n[count++] = reader.GetSingle();
            }
            if (count != 2 && count != 4) throw new JsonException("a curve key holds two or four numbers");
            foreach (var v in n[..count])
                if (!float.IsFinite(v)) throw new JsonException("a curve key holds a number out of range");
            keys.Add(count == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]));
        }
        return new AnimationCurve(keys.ToArray());
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var k in value.Keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(k.Time);
            writer.WriteNumberValue(k.Value);
            if (!float.IsNaN(k.InTangent) || !float.IsNaN(k.OutTangent))
            {
                writer.WriteNumberValue(float.IsFinite(k.InTangent) ? k.InTangent : 0f);
                writer.WriteNumberValue(float.IsFinite(k.OutTangent) ? k.OutTangent : 0f);
            }
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }
}
