/*
 * Runs the game as a child process, has it write a screenshot and judges the picture by counting
 * pixels of a given colour inside a box. Shoot makes the picture and fails the test on a bad exit
 * code, then Check loads it and hands it to the test's own assertions. Boxes are given in
 * 1080×1920 reference units and scaled by k; pixel thresholds are areas, so they scale by k * k.
 */
using Raylib_cs;

[Collection("window")]
public class TuningLauncherWindowTests(WindowSession session)
{
    private string Shoot(string name, string args)
    {
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), name);
        // A picture left by an earlier run would pass the existence check below even if this run
        // wrote none.
        File.Delete(shot);
        // The new GUID gives the run its own data folder, so nothing saved earlier can change the
        // picture. After 240 seconds RunApp gives up and returns -1, which fails the next
        // assertion.
        var (code, output) = session.RunApp($"{args} --seed 4 --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"", 240);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        return shot;
    }

    private static void Check(string shot, Action<Image, float> look)
    {
        var img = Raylib.LoadImage(shot);
        // The scale comes from the height alone: an image 960 pixels high gives k = 0.5, and a
        // threshold of 1500 * k * k becomes 375. The finally block frees the image even when an
        // assertion throws.
        try { look(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_launcher_rests_on_the_right_edge_of_the_race_fully_inside()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        Check(Shoot("tuning-launcher.png", "--scene game --tuning --frames 120"), (img, k) =>
        {
            // its white rim, centred 75 units in from the right edge
            Assert.True(Picture.Count(img, k, 926, 460, 154, 160, c => c.R > 235 && c.G > 235 && c.B > 235) > 1500 * k * k, "no launcher on the right edge");
            // its left arc sits a full width in from the edge, so none of it is cut off by the window
            Assert.True(Picture.Count(img, k, 928, 500, 14, 80, c => c.R > 235 && c.G > 235 && c.B > 235) > 200 * k * k, "the launcher is not fully inside");
        });
    }

    [SkippableFact]
    public void Holding_the_launcher_brings_up_the_hide_area_under_it()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        Check(Shoot("tuning-hide-area.png", "--scene TuningHideArea --tuning --frames 90"), (img, k) =>
        {
            Assert.True(Picture.Count(img, k, 300, 1740, 480, 160, c => c.R < 40 && c.G < 40 && c.B < 45) > 40000 * k * k, "no hide area logo");
            Assert.True(Picture.Count(img, k, 440, 1400, 200, 200, c => c.R > 235 && c.G > 235 && c.B > 235) > 1500 * k * k, "no launcher held above it");
        });
    }

    [SkippableFact]
    public void The_cohort_tab_lists_the_offered_cohorts_with_the_players_own_marked_and_the_events_tab_its_rows()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(dir);
        var remote = Path.Combine(dir, "remote.json");
        // Two cohorts are offered, yet three rows are checked, 114 units apart at 396, 510 and
        // 624: the classic row follows the two from the file.
        File.WriteAllText(remote, "{ \"abTests\": [\"bonus_room\", \"juicy\"] }");
        Check(Shoot("tuning-cohorts.png", $"--scene game --remote-config \"{remote}\" --cohort juicy --tuning-open cohorts --frames 30"), (img, k) =>
        {
            // "juicy", the second row, wears the gradient's middle colour; the first row stays white
            static bool Middle(Color c) => c.G > 180 && c.R is > 90 and < 230 && c.B < 130;
            Assert.True(Picture.Count(img, k, 70, 510, 940, 100, Middle) > 1500 * k * k, "juicy not marked");
            Assert.True(Picture.Count(img, k, 70, 396, 940, 100, Middle) < 100 * k * k, "bonus_room marked");
            Assert.True(Picture.Count(img, k, 70, 624, 940, 100, c => c.R > 235 && c.G > 235 && c.B > 235) > 1500 * k * k, "no classic row");
        });
        // Row boxes start at 390 and step by 122, so the last one starts at 1000. Testing the
        // brightest channel accepts a row of any vivid colour, not just white.
        Check(Shoot("tuning-events.png", "--scene game --tuning-open events --frames 30"), (img, k) =>
        {
            // six bright rows down the list
            for (int i = 0; i < 6; i++)
                Assert.True(Picture.Count(img, k, 80, 390 + i * 122, 900, 90, c => Math.Max(c.R, Math.Max(c.G, c.B)) > 120) > 30000 * k * k, $"no event row {i}");
        });
    }
}
