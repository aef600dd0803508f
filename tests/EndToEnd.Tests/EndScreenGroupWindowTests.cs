/*
 * Plays or opens scenes up to their end view and checks which coloured buttons are drawn at fixed
 * places. Shoot does the shared work: it prepares a data folder, runs the app, rejects unwanted
 * log messages and returns the loaded picture with its scale. The tests then count pixels of one
 * button colour per region, asking for many where a button must stand and few where it must be
 * absent. What is offered is steered from outside, by an ownership file or a remote configuration
 * file.
 */
using Raylib_cs;

/// <summary>The end screen's button groups and the kit's end view, drawn in a window (positions in reference pixels, see ButtonGroupLooks).</summary>
[Collection("window")]
public class EndScreenGroupWindowTests(WindowSession session)
{
    private static bool IsGreen(Color c) => c.G > 160 && c.R < 80;
    /// <summary>
    /// The blue range keeps this apart from IsOrange, which needs blue below 80, so a pixel cannot
    /// count as both.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 200 && c.G < 110 && c.B > 80 && c.B < 150;
    private static bool IsOrange(Color c) => c.R > 220 && c.G > 90 && c.G < 150 && c.B < 80;
    private static bool IsPurple(Color c) => c.R > 90 && c.R < 150 && c.G < 70 && c.B > 160;

    /// <summary>
    /// The caller owns the returned image and must unload it. The optional prepare step gets the
    /// data folder after it is created and before the app starts, which is the time to plant saved
    /// state.
    /// </summary>
    private (Image img, float k) Shoot(string name, string args, Action<string>? prepare = null)
    {
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), name);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(data);
        prepare?.Invoke(data);
        var (code, output) = session.RunApp($"{args} --data-dir \"{data}\" --screenshot \"{shot}\"", 300);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        Assert.DoesNotContain("No shipped font has the character", output);
        // The free-chest message is expected and is cut out first; any other message with the
        // [ButtonGroup] tag then fails the test.
        Assert.DoesNotContain("[ButtonGroup]", output.Replace("[ButtonGroup] free chest group", ""));
        var img = Raylib.LoadImage(shot);
        return (img, img.Height / 1920f);
    }

    [SkippableFact]
    public void After_level_1_the_drawn_group_offers_no_ads_until_it_is_owned()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // seed 3 draws the continue with the no-ads offer above it
        var (img, k) = Shoot("end-screen-level-1.png", "--autoplay --frames 1250 --seed 3 --scene GameScene");
        try
        {
            // The region holds 280 by 80, or 22400, reference pixels, so a little under a fifth
            // must be green; the label and edges may take up the rest.
            Assert.True(Picture.Count(img, k, 400, 1380, 280, 80, IsGreen) > 4000 * k * k, "no continue");
            Assert.True(Picture.Count(img, k, 380, 1210, 320, 70, IsRed) > 4000 * k * k, "no no-ads offer");
        }
        finally { Raylib.UnloadImage(img); }

        (img, k) = Shoot("end-screen-level-1-no-ads-owned.png", "--autoplay --frames 1250 --seed 3 --scene GameScene",
            data => File.WriteAllText(Path.Combine(data, "halyard.json"), "{ \"owned\": [\"freezedash.noads\"] }"));
        // The first image was unloaded before these variables were reassigned. Seed, frames and
        // scene equal the first run's, so the ownership file is the only input that differs in
        // kind.
        try
        {
            // Continue must still be drawn, which also shows that the end screen was reached and
            // that the missing red below is not due to an empty picture.
            Assert.True(Picture.Count(img, k, 400, 1380, 280, 80, IsGreen) > 4000 * k * k, "no continue");
            Assert.True(Picture.Count(img, k, 380, 1210, 320, 70, IsRed) < 200 * k * k, "the no-ads offer is still there");
            // Ownership has to clear two places: the offer above the continue and a separate
            // button near the bottom left.
            Assert.True(Picture.Count(img, k, 40, 1790, 220, 60, IsRed) < 200 * k * k, "the no-ads button is still there");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void After_winning_level_3_with_the_free_chest_its_button_stands_above_Next()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var (img, k) = Shoot("end-screen-free-chest.png", $"--autoplay --frames 3000 --seed 3 --level 3 --scene GameScene --remote-config \"{RemoteConfig()}\"");
        try
        {
            Assert.True(Picture.Count(img, k, 400, 1380, 280, 80, IsGreen) > 4000 * k * k, "no Next");
            // Orange is looked for almost where the level 1 test finds the red offer, so the
            // colour tells which of the two was drawn.
            Assert.True(Picture.Count(img, k, 380, 1200, 320, 80, IsOrange) > 4000 * k * k, "no free-chest button");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Writes a configuration that switches the free chest on and returns its path; the GUID in the
    /// name keeps runs from sharing a file.
    /// </summary>
    private static string RemoteConfig()
    {
        var file = Path.Combine(Path.GetTempPath(), "fd-e2e-free-chest-" + Guid.NewGuid() + ".json");
        File.WriteAllText(file, "{ \"records\": { \"MetaFeaturesConfig\": { \"freeChestAB\": true } } }");
        return file;
    }

    [SkippableFact]
    public void The_kit_scene_shows_the_success_view_with_its_offer_group()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var (img, k) = Shoot("end-views-success.png", "--frames 200 --seed 3 --scene EndViews");
        try
        {
            Assert.True(Picture.Count(img, k, 300, 1320, 480, 110, IsPurple) > 8000 * k * k, "no video offer");
            // The title's gold is tested inline because no other test uses it.
            Assert.True(Picture.Count(img, k, 400, 480, 280, 160, c => c.R > 200 && c.G > 160 && c.B < 140) > 3000 * k * k, "no title");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
