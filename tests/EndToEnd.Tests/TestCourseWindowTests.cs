/*
 * Runs the game unattended in the TestCourse scene with a fixed seed and judges the screenshot by
 * counting coloured pixels. The theory supplies one frame count that must show green light and one
 * that must show red, and Count does the tally for both colours. WindowSession supplies the
 * display and starts the process, and its SkipReason skips the test where there is no display.
 */
using Raylib_cs;

[Collection("window")]
public class TestCourseWindowTests(WindowSession session)
{
    // seed 3 on fixed frames: the count runs from frame 99, the watcher starts turning at frame 325 and its look
    // begins about frame 415 (see the headless trace of the same run)
    [SkippableTheory]
    [InlineData("test-course-green.png", 250, false)]
    [InlineData("test-course-red.png", 413, true)]
    public void The_test_course_reads_green_and_red_light_at_a_glance(string file, int frames, bool red)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), file);
        // Removes the picture of an earlier run, so that the File.Exists check below can only be
        // met by this one.
        File.Delete(shot);
        var (code, output) = session.RunApp($"--autoplay --frames {frames} --seed 3 --scene TestCourse --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"", 240);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);

        var img = Raylib.LoadImage(shot);
        try
        {
            // Limits are shares of the area, so they hold at any window size. At 1080x1920, for
            // example, red light needs more than 5184 red pixels and fewer than 1036 green ones.
            int area = img.Width * img.Height;
            int green = Count(img, c => c.G > 170 && c.R < 110 && c.B < 150);
            int redish = Count(img, c => c.R > 200 && c.G < 110 && c.B < 110);
            if (red)
            {
                Assert.True(redish > area / 400, $"red light: only {redish} red pixels");
                Assert.True(green < area / 2000, $"red light: still {green} green pixels");
            }
            else
            {
                Assert.True(green > area / 2000, $"green light: only {green} green pixels");
                Assert.True(redish < area / 200, $"green light: {redish} red pixels");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static unsafe int Count(Image img, Func<Color, bool> match)
    {
        // The colours come back as a pointer to native memory, which the garbage collector does
        // not free, hence the matching unload.
        var colours = Raylib.LoadImageColors(img);
        int n = 0;
        for (int i = 0; i < img.Width * img.Height; i++)
            if (match(colours[i])) n++;
        Raylib.UnloadImageColors(colours);
        return n;
    }
}
