using Engine.RaylibBackend;

public class OverlayPiecesTests
{
    // a 10×10 quad at (10, 20) sampling texels 100..110 across and, stored upside down, 50 down to 40
    private static readonly ScreenQuad quad = new(10, 20, 20, 30, 100, 50, 110, 40);

    [Theory]
    // a mask round the whole quad leaves it as it was
    [InlineData(0, 0, 100, 100, 10, 20, 20, 30, 100, 50, 110, 40)]
    // the left and top halves cut away: the texels move with the edges, the upside-down rows the other way
    [InlineData(15, 25, 100, 100, 15, 25, 20, 30, 105, 45, 110, 40)]
    // a thin strip inside on both axes
    [InlineData(12, 21, 14, 29, 12, 21, 14, 29, 102, 49, 104, 41)]
    public void A_cut_quad_samples_what_the_whole_one_samples_at_each_pixel_left(
        float left, float top, float right, float bottom, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Assert.True(quad.CutTo(left, top, right, bottom, out var cut));
        Assert.Equal(new ScreenQuad(x0, y0, x1, y1, u0, v0, u1, v1), cut);
    }

    [Theory]
    [InlineData(20, 0, 40, 100)]   // touching on the right edge only
    [InlineData(0, 0, 100, 20)]    // above
    [InlineData(12, 22, 12, 28)]   // an empty mask
    public void Nothing_is_left_of_a_quad_outside_the_mask(float left, float top, float right, float bottom) =>
        Assert.False(quad.CutTo(left, top, right, bottom, out _));

    [Fact]
    public void A_text_block_goes_into_the_atlas_once_it_has_settled_and_again_only_when_it_changes_or_moves_and_settles()
    {
        var e = new CachedText();
        Assert.False(e.Frame(key: 1, 10, 10, frame: 1));       // new: drawn glyph by glyph
        Assert.False(e.ShowsCell);
        Assert.True(e.Frame(1, 10, 10, 2));                    // the same a frame later: into the atlas
        e.Drawn(1, 10, 10);
        Assert.True(e.ShowsCell);
        Assert.False(e.Frame(1, 10, 10, 3));                   // still the same: laid from the atlas
        Assert.True(e.ShowsCell);

        Assert.False(e.Frame(1, 14, 10, 4));                   // moving: its cell is laid shifted
        Assert.True(e.ShowsCell);
        Assert.True(e.Frame(1, 14, 10, 5));                    // stopped: drawn again where it is now
        e.Drawn(1, 14, 10);

        Assert.False(e.Frame(2, 14, 10, 6));                   // its text changed: glyph by glyph until it settles
        Assert.False(e.ShowsCell);
        Assert.True(e.Frame(2, 14, 10, 7));
        e.Drawn(2, 14, 10);
        Assert.False(e.Frame(2, 14, 10, 8));
        Assert.True(e.ShowsCell);
    }

    [Fact]
    public void A_quarter_disc_is_opaque_at_its_centre_corner_and_clear_at_the_far_one()
    {
        var px = InterfaceAtlas.QuarterDisc(8, 8, 8);
        Assert.Equal(255, px[(7 * 8 + 7) * 4 + 3]);
        Assert.Equal(0, px[3]);
        // colour is stored premultiplied: every channel holds the cover
        for (int i = 0; i < px.Length; i += 4) Assert.True(px[i] == px[i + 3] && px[i + 1] == px[i + 3] && px[i + 2] == px[i + 3]);
    }
}
