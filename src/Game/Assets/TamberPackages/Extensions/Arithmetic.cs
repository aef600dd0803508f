namespace TamberPackages.Tech;

public static class Arithmetic
{
    /// <summary>
    /// Maps a value from one range onto another, linearly and without clamping. An empty source range has no
    /// slope: it maps everything to the target's low end rather than to infinity.
    /// </summary>
    public static float Remap(float value, float fromLow, float fromHigh, float toLow, float toHigh)
    {
        float span = fromHigh - fromLow;
        if (span == 0) return toLow;
        return (value - fromLow) * (toHigh - toLow) / span + toLow;
    }
}
