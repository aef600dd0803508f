/*
 * Shapes a progress value into a point between two ends, using 32 formulas that share one delegate
 * signature. GetEasingFunction uses the enum's number as an index into the functions table, so
 * enum order, table order and Count must change together. Curve.Progress fetches a delegate by its
 * type index less one, keeps it, and calls it with ends 0 and 1. The in-out forms play the
 * accelerating shape over the first half and the decelerating one over the second. Several
 * formulas do not clamp, so progress is expected to lie between 0 and 1.
 */
namespace TamberPackages.Tech.Items;

/// <summary>The easing equations, in the order designers pick them by number (a curve's type index less one).</summary>
public enum Ease
{
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    /// <summary>
    /// Linear is number 21, which a curve stores as type index 22. A name inserted above it would
    /// shift the meaning of the indexes already authored.
    /// </summary>
    Linear, Spring,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
}

/// <summary>
/// The classic easing equations: each goes from <c>start</c> (value 0) to <c>end</c> (value 1). Back, elastic and
/// spring overshoot on the way, which is what makes a pop feel springy. The functions are cached delegates, so
/// picking one each frame allocates nothing.
/// </summary>
public static class CalculationEasing
{
    public delegate float Function(float start, float end, float value);

    /// <summary>
    /// Must equal the table's length: a larger number would let an index run past the array, a
    /// smaller one would turn the last easings into linear. The unsigned cast in the lookup makes
    /// negative numbers huge, so one comparison rejects both sides. Curve.Checked also uses this as
    /// its highest valid index.
    /// </summary>
    public const int Count = 32;

    /// <summary>
    /// Each position must match the enum; two swapped entries still compile but play each other's
    /// motion.
    /// </summary>
    private static readonly Function[] functions =
    [
        EaseInQuad, EaseOutQuad, EaseInOutQuad,
        EaseInCubic, EaseOutCubic, EaseInOutCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart,
        EaseInQuint, EaseOutQuint, EaseInOutQuint,
        EaseInSine, EaseOutSine, EaseInOutSine,
        EaseInExpo, EaseOutExpo, EaseInOutExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc,
        Linear, Spring,
        EaseInBounce, EaseOutBounce, EaseInOutBounce,
        EaseInBack, EaseOutBack, EaseInOutBack,
        EaseInElastic, EaseOutElastic, EaseInOutElastic,
    ];

    /// <summary>The equation of an easing; a value outside the enumeration gives the linear one.</summary>
    public static Function GetEasingFunction(Ease ease) => (uint)ease < Count ? functions[(int)ease] : Linear;

    /// <summary>
    /// Progress outside 0 to 1 extrapolates: from 0 to 10, a value of 1.5 gives 15.
    /// </summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * value;

    public static float Spring(float start, float end, float value)
    {
        // Above 1 the power below would have a negative base and give NaN.
        value = Math.Clamp(value, 0f, 1f);
        // A sine that speeds up with progress is damped by the shrinking power term and added to
        // the progress itself. At 0.5 this gives about 1.05, already past the end; at 1 the
        // damping is zero and the last factor is 1, so it lands on the end.
        value = (MathF.Sin(value * MathF.PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value) * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    public static float EaseInQuad(float start, float end, float value) => (end - start) * value * value + start;
    public static float EaseOutQuad(float start, float end, float value) => -(end - start) * value * (value - 2) + start;

    public static float EaseInOutQuad(float start, float end, float value)
    {
        float c = end - start;
        // Doubling gives each half its own 0 to 1 run. On a 0 to 1 range, 0.25 gives 0.125 and
        // 0.75 gives 0.875, and the halves meet at 0.5.
        value *= 2;
        if (value < 1) return c * 0.5f * value * value + start;
        value--;
        return -c * 0.5f * (value * (value - 2) - 1) + start;
    }

    public static float EaseInCubic(float start, float end, float value) => (end - start) * value * value * value + start;

    public static float EaseOutCubic(float start, float end, float value)
    {
        // Progress now runs from −1 to 0, so its cube climbs from −1 to 0 and adding 1 lifts it to
        // the range: 0.5 gives 0.875.
        value--;
        return (end - start) * (value * value * value + 1) + start;
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return c * 0.5f * value * value * value + start;
        // The second half becomes −1 to 0, where the cube plus 2, halved, climbs from 0.5 to 1.
        value -= 2;
        return c * 0.5f * (value * value * value + 2) + start;
    }

    public static float EaseInQuart(float start, float end, float value) => (end - start) * value * value * value * value + start;

    public static float EaseOutQuart(float start, float end, float value)
    {
        value--;
        // An even power loses the sign of the shifted value, so this subtracts 1 and negates where
        // the cubic adds 1: 0.5 gives 0.9375.
        return -(end - start) * (value * value * value * value - 1) + start;
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return c * 0.5f * value * value * value * value + start;
        value -= 2;
        return -c * 0.5f * (value * value * value * value - 2) + start;
    }

    public static float EaseInQuint(float start, float end, float value) => (end - start) * value * value * value * value * value + start;

    public static float EaseOutQuint(float start, float end, float value)
    {
        value--;
        // An odd power keeps its sign, so this takes the cubic's form again.
        return (end - start) * (value * value * value * value * value + 1) + start;
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return c * 0.5f * value * value * value * value * value + start;
        value -= 2;
        return c * 0.5f * (value * value * value * value * value + 2) + start;
    }

    public static float EaseInSine(float start, float end, float value)
    {
        float c = end - start;
        // The cosine falls from 1 to 0 over a quarter turn; adding c turns that into a climb from
        // start to end.
        return -c * MathF.Cos(value * (MathF.PI * 0.5f)) + c + start;
    }

    public static float EaseOutSine(float start, float end, float value) => (end - start) * MathF.Sin(value * (MathF.PI * 0.5f)) + start;

    public static float EaseInOutSine(float start, float end, float value) => -(end - start) * 0.5f * (MathF.Cos(MathF.PI * value) - 1) + start;

    // the exponential pair is exact at its ends: 2^(10(v-1)) alone leaves 1/1024 at the start
    public static float EaseInExpo(float start, float end, float value) =>
        value <= 0f ? start : (end - start) * MathF.Pow(2, 10 * (value - 1)) + start;

    public static float EaseOutExpo(float start, float end, float value) =>
        value >= 1f ? end : (end - start) * (-MathF.Pow(2, -10 * value) + 1) + start;

    public static float EaseInOutExpo(float start, float end, float value)
    {
        // Without these two exits the formula would miss each end by 1/2048 of the range.
        if (value <= 0f) return start;
        if (value >= 1f) return end;
        float c = end - start;
        value *= 2;
        if (value < 1) return c * 0.5f * MathF.Pow(2, 10 * (value - 1)) + start;
        value--;
        return c * 0.5f * (-MathF.Pow(2, -10 * value) + 2) + start;
    }

    /// <summary>
    /// The floor at zero keeps the square root from NaN when progress slightly exceeds 1; the
    /// result then holds at the end.
    /// </summary>
    public static float EaseInCirc(float start, float end, float value) => -(end - start) * (MathF.Sqrt(Math.Max(0f, 1 - value * value)) - 1) + start;

    public static float EaseOutCirc(float start, float end, float value)
    {
        value--;
        return (end - start) * MathF.Sqrt(Math.Max(0f, 1 - value * value)) + start;
    }

    public static float EaseInOutCirc(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return -c * 0.5f * (MathF.Sqrt(Math.Max(0f, 1 - value * value)) - 1) + start;
        value -= 2;
        return c * 0.5f * (MathF.Sqrt(Math.Max(0f, 1 - value * value)) + 1) + start;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        float c = end - start;
        // Plays the out bounce backwards in both time and height. It passes 0 as the start so that
        // only the span is mirrored, and adds the real start once.
        return c - EaseOutBounce(0, c, 1f - value) + start;
    }

    public static float EaseOutBounce(float start, float end, float value)
    {
        float c = end - start;
        // Four parabolas share the steepness 7.5625, which is 2.75 squared, so the first reaches
        // the end exactly at 1/2.75. Each later one is shifted to the middle of its interval and
        // dips to 0.75, 0.9375 and 0.984375, so each dip is a quarter as deep as the last.
        if (value < 1 / 2.75f) return c * (7.5625f * value * value) + start;
        if (value < 2 / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return c * (7.5625f * value * value + 0.75f) + start;
        }
        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return c * (7.5625f * value * value + 0.9375f) + start;
        }
        value -= 2.625f / 2.75f;
        return c * (7.5625f * value * value + 0.984375f) + start;
    }

    public static float EaseInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        // Each half calls a full bounce from 0 to c at double speed and halves its height; the
        // second is raised by half the span.
        if (value < 0.5f) return EaseInBounce(0, c, value * 2) * 0.5f + start;
        return EaseOutBounce(0, c, value * 2 - 1) * 0.5f + c * 0.5f + start;
    }

    /// <summary>
    /// With this value EaseInBack dips about 10% of the range below the start, lowest near 0.42,
    /// and EaseOutBack rises as far above the end.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float EaseInBack(float start, float end, float value) =>
        (end - start) * value * value * ((BackOvershoot + 1) * value - BackOvershoot) + start;

    public static float EaseOutBack(float start, float end, float value)
    {
        value -= 1;
        return (end - start) * (value * value * ((BackOvershoot + 1) * value + BackOvershoot) + 1) + start;
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        float c = end - start;
        // Each half is drawn at half height, which would halve the dip; the larger factor brings
        // it back to about 10% of the whole range.
        float s = BackOvershoot * 1.525f;
        value *= 2;
        if (value < 1) return c * 0.5f * (value * value * ((s + 1) * value - s)) + start;
        value -= 2;
        return c * 0.5f * (value * value * ((s + 1) * value + s) + 2) + start;
    }

    /// <summary>
    /// The length of one sine wave in progress units, so a little over three waves fit into a run.
    /// </summary>
    private const float ElasticPeriod = 0.3f;

    public static float EaseInElastic(float start, float end, float value)
    {
        if (value <= 0f) return start;
        if (value >= 1f) return end;
        float c = end - start;
        // A quarter wave of shift puts the sine at −1 when the shifted value reaches 0, so the
        // swing arrives at the end at full size.
        float s = ElasticPeriod / 4f;
        value -= 1;
        return -(c * MathF.Pow(2, 10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / ElasticPeriod)) + start;
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        if (value <= 0f) return start;
        if (value >= 1f) return end;
        float c = end - start;
        float s = ElasticPeriod / 4f;
        // Swings around the end while the power term shrinks. At 0 the sine is −1 and cancels c,
        // giving the start; at 0.15 the result is about 35% past the end.
        return c * MathF.Pow(2, -10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / ElasticPeriod) + c + start;
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        if (value <= 0f) return start;
        if (value >= 1f) return end;
        float c = end - start;
        // the in-out form stretches the period over both halves
        float p = ElasticPeriod * 1.5f;
        float s = p / 4f;
        // Progress now runs from −1 to 1. At 0 the sine is −1 in both formulas, so the halves join
        // at the midpoint.
        value = value * 2 - 1;
        if (value < 0) return -0.5f * (c * MathF.Pow(2, 10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p)) + start;
        return c * MathF.Pow(2, -10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p) * 0.5f + c + start;
    }
}
