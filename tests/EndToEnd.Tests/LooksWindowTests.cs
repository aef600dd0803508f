/*
 * Photographs two scenes after 90 frames and checks by colour that the runners' looks, the red
 * bubble and the watcher's cone are visible. Shoot runs the game and returns the path of a picture
 * that exists; Measure reads that picture once and returns the figures for both tests. Each test
 * asserts just the figures its scene is meant to show.
 */
using Raylib_cs;

[Collection("window")]
public class LooksWindowTests(WindowSession session)
{
    [SkippableFact]
    public void Gallery_draws_every_runner_look_and_the_watcher_at_red_light()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Shoot("Looks", "looks-gallery.png", out var output);
        var s = Measure(shot);
        // This is a plain pixel count, so unlike the shares it depends on the size of the
        // screenshot.
        Assert.True(s.redBubble > 800, $"red bubble pixels {s.redBubble}\n{output}");
        // two dozen outfits in saturated colours, lit in many shades
        Assert.True(s.saturated > 0.12, $"saturated share {s.saturated:P1}");
        Assert.True(s.distinct > 3000, $"only {s.distinct} colours");
    }

    [SkippableFact]
    public void Red_light_reads_from_the_race_camera_bubble_and_cone()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Shoot("LooksRedLight", "looks-red-light.png", out var output);
        var s = Measure(shot);
        Assert.True(s.redBubble > 800, $"red bubble pixels {s.redBubble}\n{output}");
        // the cone tints a good part of the ground between the camera and the watcher red-orange
        Assert.True(s.coneTint > 0.15, $"cone-tinted share of the lower half {s.coneTint:P1}");
    }

    /// <summary>
    /// The output is handed back as well as the path, so that a failed colour check can still show
    /// what the game printed.
    /// </summary>
    private string Shoot(string scene, string file, out string output)
    {
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), file);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        (int code, output) = session.RunApp($"--frames 90 --seed 3 --scene {scene} --data-dir \"{data}\" --screenshot \"{shot}\"");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        // The scene name is free text on the command line; this catches a wrong one even if the
        // run exits with 0 and saves a picture.
        Assert.DoesNotContain("Unknown scene", output);
        return shot;
    }

    private static unsafe (int redBubble, double saturated, int distinct, double coneTint) Measure(string path)
    {
        var img = Raylib.LoadImage(path);
        var colours = Raylib.LoadImageColors(img);
        try
        {
            int w = img.Width, h = img.Height;
            int red = 0, saturated = 0, tinted = 0;
            var distinct = new HashSet<int>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = colours[y * w + x];
                    // Packs the three channels into one 24-bit key, leaving alpha out, so the
                    // set's size is the number of different colours.
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    if (max - min > 110) saturated++;
                    // Looks in the top 30% of the rows, so red things lower down aren't taken for
                    // the bubble.
                    if (y < h * 0.3 && c.R > 200 && c.G < 60 && c.B < 60) red++;
                    // Asks for red leading both other channels, not for pure red: ground tinted to
                    // (220, 120, 60) passes with leads of 100 and 160.
                    if (y > h / 2 && c.R > 180 && c.R - c.G > 70 && c.R - c.B > 80) tinted++;
                }
            return (red, saturated / (double)(w * h), distinct.Count, tinted / (double)(w * h / 2));
        }
        finally
        {
            Raylib.UnloadImageColors(colours);
            Raylib.UnloadImage(img);
        }
    }
}
