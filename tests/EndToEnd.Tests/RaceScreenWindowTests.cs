using Raylib_cs;

[Collection("window")]
public class RaceScreenWindowTests(WindowSession session)
{
    [SkippableFact]
    public void A_hands_free_race_ends_on_the_drawn_end_screen()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "race-end-screen.png");
        File.Delete(shot);

        // the player runs from the start; about 19 s in, the end screen is up
        var (code, output) = session.RunApp($"--autoplay --frames 1250 --seed 3 --scene GameScene --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"", 240);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        Assert.DoesNotContain("No shipped font has the character", output);
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            // the "Next" button (green) and the rank "#1" (gold), in reference pixels (see RaceHudView)
            Assert.True(Picture.Count(img, k, 400, 1380, 280, 80, c => c.G > 160 && c.R < 80) > 4000 * k * k, "no continue button");
            Assert.True(Picture.Count(img, k, 440, 740, 200, 160, c => c.R > 200 && c.G > 160 && c.B < 140) > 1500 * k * k, "no rank");
        }
        finally { Raylib.UnloadImage(img); }
    }

}
