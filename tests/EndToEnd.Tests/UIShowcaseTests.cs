/*
 * Runs the UIShowcase scene in the real game and checks the screenshots for text. One test looks
 * for missing-font messages in the output and for bright pixels in the title and ten list rows;
 * the other compares the title on frame 1 with the one on frame 40. Regions are given in pixels of
 * a 1920-high layout and scaled to the picture before CountBright or CountDifferent walks them.
 */
using Raylib_cs;

[Collection("window")]
public class UIShowcaseTests(WindowSession session)
{
    [SkippableFact]
    public void Showcase_draws_every_widget_and_a_line_in_each_language()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "ui-showcase.png");
        File.Delete(shot);

        var (code, output) = session.RunApp($"--frames 40 --seed 3 --scene UIShowcase --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        // RunApp joins standard output and standard error, so these messages are caught on either
        // stream.
        Assert.DoesNotContain("No shipped font has the character", output);
        Assert.DoesNotContain("could not be loaded for drawing", output);
        Assert.DoesNotContain("not found", output);

        // the ten language rows of the scroll list, in reference pixels (see UIShowcaseScene)
        var img = Raylib.LoadImage(shot);
        try
        {
            // Turns reference pixels into screenshot pixels: a picture 960 high gives 0.5, and x =
            // 130 becomes 65.
            float k = img.Height / 1920f;
            for (int row = 0; row < 10; row++)
            {
                // Rows are 84 apart, from 700 for row 0 to 1456 for row 9. The box counted runs
                // from top + 10 to top + 64, so it ends before the next row begins and cannot pick
                // up that row's text.
                int top = 700 + row * 84;
                int bright = CountBright(img, (int)(130 * k), (int)((top + 10) * k), (int)(820 * k), (int)(54 * k));
                // A pixel count grows with the area, so the limit scales by k twice: 120 at full
                // size, 30 at half size.
                Assert.True(bright > 120 * k * k, $"row {row} shows almost no text ({bright} bright pixels)");
            }
            // the title and the button caption are drawn too
            Assert.True(CountBright(img, (int)(300 * k), (int)(110 * k), (int)(480 * k), (int)(130 * k)) > 400 * k * k, "no title");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void A_still_outlined_title_looks_the_same_on_its_first_frame_and_its_later_ones()
    {
        // the first frame draws the outline glyph by glyph, later ones from the title's own texture
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        string first = Path.Combine(dir, "ui-showcase-frame1.png"), later = Path.Combine(dir, "ui-showcase-frame40.png");
        File.Delete(first);
        File.Delete(later);

        // Both pictures come from one run, so they share the seed, the data directory and the
        // window.
        var (code, output) = session.RunApp($"--frames 40 --seed 3 --scene UIShowcase --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot-at 1=\"{first}\" --screenshot \"{later}\"");

        Assert.True(code == 0, output);
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(later);
        try
        {
            float k = a.Height / 1920f;
            int x0 = (int)(300 * k), y0 = (int)(110 * k), w = (int)(480 * k), h = (int)(130 * k);
            // Checked before the comparison, because two pictures without a title would also be
            // equal.
            Assert.True(CountBright(a, x0, y0, w, h) > 400 * k * k, "no title on the first frame");
            Assert.Equal(0, CountDifferent(a, b, x0, y0, w, h, tolerance: 4));
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>
    /// Counts the pixels of the box where red, green or blue differs by more than the tolerance;
    /// alpha is ignored. Only the size of a clips the loops, so b must cover the same box. Each
    /// picture is indexed with its own width.
    /// </summary>
    private static unsafe int CountDifferent(Image a, Image b, int x0, int y0, int w, int h, int tolerance)
    {
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        int n = 0;
        for (int y = y0; y < y0 + h && y < a.Height; y++)
            for (int x = x0; x < x0 + w && x < a.Width; x++)
            {
                Color p = ca[y * a.Width + x], q = cb[y * b.Width + x];
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) n++;
            }
        Raylib.UnloadImageColors(ca);
        Raylib.UnloadImageColors(cb);
        return n;
    }

    /// <summary>
    /// Counts near-white pixels: the three channels must each exceed 200, so pure yellow (255, 255,
    /// 0) does not count. The box is cut off at the right and bottom edges of the picture, while x0
    /// and y0 must not be negative.
    /// </summary>
    private static unsafe int CountBright(Image img, int x0, int y0, int w, int h)
    {
        var colours = Raylib.LoadImageColors(img);
        int n = 0;
        for (int y = y0; y < y0 + h && y < img.Height; y++)
            for (int x = x0; x < x0 + w && x < img.Width; x++)
            {
                var c = colours[y * img.Width + x];
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        Raylib.UnloadImageColors(colours);
        return n;
    }
}
