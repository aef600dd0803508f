using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>One key of the spin's progress curve.</summary>
public sealed class CurveKey
{
    public float time;
    public float value;
}

/// <summary>
/// The spin: a curve from 0 to 1 mapping the time fraction to the progress of the turn, its length in seconds and
/// the whole extra turns before the stop. Read from a data file under "Data" and found by id.
/// </summary>
public sealed class WheelOfFortuneSequenceData : DataAsset
{
    public int id;
    public List<CurveKey> curve = new();
    public float duration = 4f;
    public int rotation = 5;

    private AnimationCurve? built;

    public override string? SaveKey => null;

    /// <summary>The curve's progress at a time fraction; not clamped, so an overshooting curve swings past the stop.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public AnimationCurve Curve => built ??= Build(curve);

    /// <summary>The progress at the end of the curve: 1 for a curve that stops on the chosen slice.</summary>
    public float EndValue => Curve.Evaluate(1f);

    /// <summary>The ease-out used when a file gives no usable curve.</summary>
    public static List<CurveKey> DefaultCurve() =>
    [
        new() { time = 0f, value = 0f }, new() { time = 0.35f, value = 0.62f }, new() { time = 0.7f, value = 0.93f }, new() { time = 1f, value = 1f },
    ];

    private static AnimationCurve Build(List<CurveKey> keys)
    {
        var pts = keys.Select(k => (k.time, k.value)).ToArray();
        return AnimationCurve.Smooth(pts);
    }

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        curve ??= new List<CurveKey>();
        curve.RemoveAll(k => k == null || !float.IsFinite(k.time) || !float.IsFinite(k.value));
        if (curve.Count < 2)
        {
            warn("the spin's curve needs at least two keys; the default ease-out is used");
            curve = DefaultCurve();
        }
        curve.Sort((a, b) => a.time.CompareTo(b.time));
        built = null;
        float end = EndValue;
        // the wheel still stops on the chosen slice (the stop snaps there), but the turn jumps at its end
        if (MathF.Abs(end - 1f) > 1e-4f)
            warn($"the spin's curve ends at {end.ToString(CultureInfo.InvariantCulture)}, not 1: the pointer would miss the slice's middle, and the stop snaps onto it");
        if (!float.IsFinite(duration) || duration < 0f)
        {
            warn($"the spin's duration {duration.ToString(CultureInfo.InvariantCulture)} is not a number of seconds; the wheel lands at once");
            duration = 0f;
        }
        if (rotation < 0)
        {
            warn($"the spin's {rotation.ToString(CultureInfo.InvariantCulture)} extra turns are negative; it makes none");
            rotation = 0;
        }
    }

    public static WheelOfFortuneSequenceData? Find(DataAssets assets, int id) => assets.Find<WheelOfFortuneSequenceData>(d => d.id == id);
}

/// <summary>The wheel's sizes and colours, and optionally per-slice sizes. Read from a data file under "Data".</summary>
public sealed class WheelOfFortuneVisualData : DataAsset
{
    public int id;
    public float sizeInPixel = 860f;
    public float sliceOffset = 6f;
    public float sliceIconsOffset = 250f;
    public float sliceTextsOffset = 90f;
    public Color backgroundColor = Color.Hex("#2B2D42");
    public Color outterBorderColor = Color.Hex("#FFD166");
    public Color cursorColor = Color.Hex("#EF476F");
    public Color[] sliceColor = [];
    public bool isSizeCommon = true;
    public float[] perSlicePercentage = [];
    public int[] perSliceSizeInDegree = [];

    public override string? SaveKey => null;

    protected internal override void OnLoaded(DataAssets assets, Action<string> warn)
    {
        sliceColor ??= [];
        perSlicePercentage ??= [];
        perSliceSizeInDegree ??= [];
        if (sliceColor.Length == 0)
        {
            warn("no slice colours; the slices are white");
            sliceColor = [Color.White];
        }
        if (!float.IsFinite(sizeInPixel) || sizeInPixel <= 0f)
        {
            warn($"the wheel's size {sizeInPixel.ToString(CultureInfo.InvariantCulture)} is not a positive number of pixels; 860 is used");
            sizeInPixel = 860f;
        }
    }

    public static WheelOfFortuneVisualData? Find(DataAssets assets, int id) => assets.Find<WheelOfFortuneVisualData>(d => d.id == id);
}
