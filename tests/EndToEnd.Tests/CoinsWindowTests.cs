using Raylib_cs;

[Collection("window")]
public class CoinsWindowTests(WindowSession session)
{
    [SkippableFact]
    public void Course_coins_are_drawn_gold_ahead_of_the_runners()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "race-coins.png");
        File.Delete(shot);

        // five and a half seconds in: the rows ahead of the player are in view
        var (code, output) = session.RunApp($"--autoplay --frames 330 --seed 3 --scene GameScene --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"", 240);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            // the course between the horizon and the player, in reference pixels
            int gold = Picture.Count(img, k, 300, 450, 600, 600, c => c.R > 200 && c.G > 150 && c.B < 110);
            Assert.True(gold > 600 * k * k, $"only {gold} gold pixels on the course");
        }
        finally { Raylib.UnloadImage(img); }
    }

}
