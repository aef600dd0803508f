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
        Assert.DoesNotContain("No shipped font has the character", output);
        Assert.DoesNotContain("could not be loaded for drawing", output);
        Assert.DoesNotContain("not found", output);

        // the ten language rows of the scroll list, in reference pixels (see UIShowcaseScene)
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            for (int row = 0; row < 10; row++)
            {
                int top = 700 + row * 84;
                int bright = CountBright(img, (int)(130 * k), (int)((top + 10) * k), (int)(820 * k), (int)(54 * k));
                Assert.True(bright > 120 * k * k, $"row {row} shows almost no text ({bright} bright pixels)");
            }
            // the title and the button caption are drawn too
            Assert.True(CountBright(img, (int)(300 * k), (int)(110 * k), (int)(480 * k), (int)(130 * k)) > 400 * k * k, "no title");
        }
        finally { Raylib.UnloadImage(img); }
    }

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
