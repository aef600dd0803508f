using Raylib_cs;

[Collection("window")]
public class MenuCoinsWindowTests(WindowSession session)
{
    [SkippableFact]
    public void The_menu_shows_the_coin_balance_with_its_icon_at_the_top_right()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "menu-coins.png");
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(data);
        // a returning player of an older version with 1234 coins: the menu moves them and shows "1.23k" (today's
        // gift claimed, so its panel does not open over the counter)
        string claimed = (DateTime.UtcNow.Ticks | 0x4000_0000_0000_0000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $$"""{ "Name": { "t": "s", "v": "Ann" }, "Level": { "t": "i", "v": 3 }, "Coins": { "t": "i", "v": 1234 }, "LastRewardTime": { "t": "s", "v": "{{claimed}}" } }""");

        var (code, output) = session.RunApp($"--frames 60 --seed 3 --scene menu --data-dir \"{data}\" --screenshot \"{shot}\"", 240);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            // the coin icon, left in the counter's pill, and the gold amount beside it (reference pixels)
            int icon = Picture.Count(img, k, 725, 65, 90, 90, c => c.R > 200 && c.G > 140 && c.B < 120);
            int text = Picture.Count(img, k, 820, 70, 210, 80, c => c.R > 200 && c.G > 170 && c.B < 150);
            Assert.True(icon > 2500 * k * k, $"only {icon} gold pixels where the coin icon goes");
            Assert.True(text > 600 * k * k, $"only {text} gold pixels where the amount goes");
        }
        finally { Raylib.UnloadImage(img); }
    }

}
