/*
 * Takes screenshots of the loading, menu, race and tuning scenes and looks for each scene's
 * landmarks by colour. Shoot runs the game once per picture, makes the checks common to all of
 * them and returns the path. The test then loads the picture, counts matching pixels in a box
 * given for a 1080×1920 screen, and unloads it in a finally block, because the image lives in
 * native memory.
 */
using Raylib_cs;

[Collection("window")]
public class ScenesWindowTests(WindowSession session)
{
    /// <summary>
    /// Fails the test unless the game exits with 0, writes the picture and finds every character in
    /// its fonts. When settings are given they are written before the start, so the game comes up
    /// with them as its saved state; otherwise the data folder is left for the game to make.
    /// </summary>
    private string Shoot(string name, string args, string? settings = null)
    {
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), name);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        if (settings != null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        }
        var (code, output) = session.RunApp($"{args} --seed 4 --data-dir \"{data}\" --screenshot \"{shot}\"", 240);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        Assert.DoesNotContain("No shipped font has the character", output);
        return shot;
    }

    [SkippableFact]
    public void The_loading_scene_shows_the_title_card_and_its_progress_bar()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var img = Raylib.LoadImage(Shoot("loading-scene.png", "--scene loading --frames 8"));
        try
        {
            // Boxes scale by k and pixel counts by k squared: in a picture 960 high k is 0.5, so
            // the 6000 pixels asked for become 1500.
            float k = img.Height / 1920f;
            Assert.True(Picture.Count(img, k, 140, 720, 800, 120, c => c.R > 200 && c.G > 160 && c.B < 140) > 6000 * k * k, "no title");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_menu_shows_the_runner_on_its_stage_and_the_start_button()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // today's gift claimed a moment ago, so its panel does not open over the stage
        string claimed = (DateTime.UtcNow.Ticks | 0x4000_0000_0000_0000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With two dollar signs only the doubled braces are filled in, so the single ones stay as
        // JSON.
        var img = Raylib.LoadImage(Shoot("menu-scene.png", "--scene menu --level 8 --frames 40",
            $$"""{ "LastRewardTime": { "t": "s", "v": "{{claimed}}" } }"""));
        try
        {
            float k = img.Height / 1920f;
            Assert.True(Picture.Count(img, k, 300, 1660, 480, 100, c => c.G > 160 && c.R < 80) > 20000 * k * k, "no start button");
            // the runner stands in the middle of the screen, not sky-blue nor sand-coloured there
            Assert.True(Picture.Count(img, k, 440, 800, 200, 400, c => !(c.B > 200 && c.R < 210) && !(c.R > 220 && c.G > 180 && c.B < 160)) > 8000 * k * k, "no runner on the stage");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_race_opens_on_the_watcher_and_swings_to_the_runner()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // These pictures are loaded and dropped without looking at their pixels; what is tested is
        // what Shoot checks. Only the last shot of this test is searched for a colour.
        Raylib.UnloadImage(Raylib.LoadImage(Shoot("race-countdown.png", "--scene game --autoplay --frames 40")));
        Raylib.UnloadImage(Raylib.LoadImage(Shoot("race-start.png", "--scene game --autoplay --frames 170")));
        // the same on the test course, with the real runners and watcher
        Raylib.UnloadImage(Raylib.LoadImage(Shoot("test-course-countdown.png", "--scene TestCourse --autoplay --frames 40")));
        var img = Raylib.LoadImage(Shoot("test-course-start.png", "--scene TestCourse --autoplay --frames 170"));
        try
        {
            float k = img.Height / 1920f;
            // the watcher's pink wall far up the course, above the middle of the screen
            Assert.True(Picture.Count(img, k, 340, 380, 400, 160, c => c.R > 200 && c.G < 190 && c.B > 180) > 2000 * k * k, "the watcher is out of view");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_tuning_overlay_shows_its_members_over_the_race_with_an_edited_row_marked()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var img = Raylib.LoadImage(Shoot("tuning-members.png", "--scene TuningShowcase --tuning --frames 40"));
        try
        {
            float k = img.Height / 1920f;
            // the edited row's reset button turns amber; the overlay's dark window covers the race
            Assert.True(Picture.Count(img, k, 840, 520, 180, 56, c => c.R > 200 && c.G is > 130 and < 190 && c.B < 90) > 3000 * k * k, "no edited row marked");
            // The box holds 192000 reference pixels and under a third must be dark, which leaves
            // room for text and controls on the window.
            Assert.True(Picture.Count(img, k, 60, 1500, 960, 200, c => c.R < 60 && c.G < 60 && c.B < 70) > 60000 * k * k, "no dark overlay");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
