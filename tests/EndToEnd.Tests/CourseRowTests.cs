/*
 * Draws the CourseRow scene for 40 frames and judges the screenshot by how much of it has the
 * colours of sand, water, red stripes and bright blocks. The run must first exit with 0, leave a
 * picture and print neither of two loading complaints. Shares then classifies the pixels, and the
 * test holds each share against a minimum.
 */
using Raylib_cs;

[Collection("window")]
public class CourseRowTests(WindowSession session)
{
    [SkippableFact]
    public void Four_sections_in_a_row_draw_sand_water_blocks_and_striped_edges()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "course-row.png");
        File.Delete(shot);

        var (code, output) = session.RunApp($"--frames 40 --seed 3 --scene CourseRow --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        Assert.DoesNotContain("Malformed", output);
        Assert.DoesNotContain("could not be loaded for drawing", output);

        var (sand, water, red, saturated) = Shares(shot);
        Assert.True(sand > 0.2, $"sand covers {sand:P1}");
        Assert.True(water > 0.1, $"water covers {water:P1}");
        Assert.True(red > 0.005, $"red stripes cover {red:P1}");
        // the hiding blocks' bright colours
        Assert.True(saturated > 0.01, $"saturated share {saturated:P1}");
    }

    /// <summary>
    /// The shares are fractions of the pixels from a third of the height down, and they may
    /// overlap: a stripe pixel of (220, 40, 40) counts as red and as saturated.
    /// </summary>
    private static unsafe (double sand, double water, double red, double saturated) Shares(string path)
    {
        var img = Raylib.LoadImage(path);
        var colours = Raylib.LoadImageColors(img);
        long sand = 0, water = 0, red = 0, sat = 0, n = 0;
        // below the horizon only
        for (int y = img.Height / 3; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = colours[y * img.Width + x];
                n++;
                if (c.R > 170 && c.G > 140 && c.B < 190 && c.R > c.B + 40) sand++;
                if (c.B > c.R + 60 && c.G > c.R + 30) water++;
                if (c.R > 180 && c.G < 110 && c.B < 120) red++;
                int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                // Water is excluded by repeating its rule; otherwise a strong blue such as (40,
                // 150, 220), with a spread of 180, would pass for a block.
                if (max - min > 120 && !(c.B > c.R + 60 && c.G > c.R + 30)) sat++;
            }
        Raylib.UnloadImageColors(colours);
        Raylib.UnloadImage(img);
        return (sand / (double)n, water / (double)n, red / (double)n, sat / (double)n);
    }
}
