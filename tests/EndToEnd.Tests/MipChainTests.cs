/*
 * Checks the bytes and level count of ScenePass.MipChain, which lays the levels one after another
 * in a single RGBA array, largest first.
 */
using Engine.RaylibBackend;

public class MipChainTests
{
    /// <summary>
    /// Green runs opposite to red, so a mix-up of channels or a rounding slip shows up in the
    /// bytes.
    /// </summary>
    private static byte[] Rgba(params byte[] reds) => reds.SelectMany(r => new[] { r, (byte)(255 - r), (byte)7, (byte)255 }).ToArray();

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_two_by_two_above_it_down_to_one_texel()
    {
        var chain = ScenePass.MipChain(Rgba(0, 10, 100, 200, 20, 31, 50, 51), 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal((4 * 2 + 2 * 1 + 1) * 4, chain.Length);
        Assert.Equal(Rgba(0, 10, 100, 200, 20, 31, 50, 51), chain[..32]);
        // (0+10+20+31)/4 = 15.25 and (100+200+50+51)/4 = 100.25; green is 255 minus red, so its sums round the other way
        Assert.Equal(new byte[] { 15, 240, 7, 255, 100, 155, 7, 255 }, chain[32..40]);
        // Averages the stored level above, not the source: green is (240 + 155) / 2 = 197.5,
        // rounded to 198, where the unrounded 239.75 and 154.75 would give 197.
        Assert.Equal(new byte[] { 58, 198, 7, 255 }, chain[40..44]);
    }

    [Fact]
    public void A_side_one_texel_long_stays_one_long_while_the_other_halves()
    {
        // Sizes go 1x4, 1x2, 1x1, so the levels start at bytes 0, 16 and 24.
        var chain = ScenePass.MipChain(Rgba(8, 16, 40, 80), 1, 4, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(new byte[] { 12, 243, 7, 255, 60, 195, 7, 255 }, chain[16..24]);
        Assert.Equal(new byte[] { 36, 219, 7, 255 }, chain[24..28]);
    }
}
