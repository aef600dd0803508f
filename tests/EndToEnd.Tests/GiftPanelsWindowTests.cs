/*
 * Opens the daily gift and the wheel of chance from the menu and checks their state by the colours
 * on screen. Shoot runs the app with a prepared data folder and returns the screenshot's path, and
 * With loads that picture, passes it on with its scale and frees it. The gift tests contrast a
 * claimable day with one already claimed an hour ago, using the same regions for the claim button.
 * The wheel test takes two pictures from one run, one while it spins and one at rest.
 */
using System.Globalization;
using Raylib_cs;

/// <summary>The menu's daily gift (ready and waiting) and wheel of chance (turning and at rest) on screen.</summary>
[Collection("window")]
public class GiftPanelsWindowTests(WindowSession session)
{
    /// <summary>
    /// Callers pass only what differs from the common menu run; prepare, if given, fills the data
    /// folder before the app reads it.
    /// </summary>
    private string Shoot(string name, string args, Action<string>? prepare = null)
    {
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), name);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(data);
        prepare?.Invoke(data);
        // a fixed seed also fixes the development launcher's tint, which sits over the tiles' edge
        if (!args.Contains("--seed")) args = "--seed 1 " + args;
        var (code, output) = session.RunApp($"--scene menu --data-dir \"{data}\" --screenshot \"{shot}\" {args}", 240);
        Assert.True(code == 0, output);
        // The old picture was deleted above, so an existing file comes from this run.
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        return shot;
    }

    /// <summary>
    /// Builds the number DateTime.ToBinary gives for a UTC time: the ticks with bit 62 set as the
    /// UTC mark. Ticks of 638000000000000000 become 5249686018427387904. The argument must already
    /// be UTC, since the mark is added without converting.
    /// </summary>
    private static string Stored(DateTime utc) =>
        (utc.Ticks | 0x4000_0000_0000_0000).ToString(CultureInfo.InvariantCulture);

    // a returning player on day 3 who claimed an hour ago
    private static void ClaimedAnHourAgo(string data) => File.WriteAllText(Path.Combine(data, "settings.json"), $$"""
        { "Name": { "t": "s", "v": "Ann" }, "Level": { "t": "i", "v": 5 }, "RewardDay": { "t": "i", "v": 3 },
          "LastRewardTime": { "t": "s", "v": "{{Stored(DateTime.UtcNow.AddHours(-1))}}" } }
        """);

    private static void With(string shot, Action<Image, float> check)
    {
        var img = Raylib.LoadImage(shot);
        try { check(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The claim button and the ticks share this green, so only the region tells them apart.
    /// </summary>
    private static bool Green(Color c) => c.G > 180 && c.R < 80 && c.B > 120;
    private static bool LightBlue(Color c) => c.R is > 140 and < 200 && c.G > 200 && c.B > 225;

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Japanese")]
    [InlineData("Russian")]
    public void The_ready_daily_gift_highlights_today_and_offers_its_claim(string language)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Shoot($"gift-daily-ready-{language.ToLowerInvariant()}.png", $"--language {language} --level 5 --menu-open daily --frames 90");
        With(shot, (img, k) =>
        {
            // day 1's tile in the ready colour inside its gold glow, the rest white; the green claim button
            int today = Picture.Count(img, k, 130, 495, 240, 210, LightBlue);
            // Tiles in a row stand 290 apart, so day 2 is sampled at 130 + 290 = 420 with the same
            // size as day 1.
            int tomorrow = Picture.Count(img, k, 420, 495, 240, 210, LightBlue);
            // This is day 1's region grown by 23 on each side: 130 - 23 = 107 across, and 240 + 46
            // = 286 wide.
            int glow = Picture.Count(img, k, 107, 472, 286, 256, c => c.R > 240 && c.G > 190 && c.G < 225 && c.B < 130);
            int claim = Picture.Count(img, k, 320, 1300, 440, 120, Green);
            Assert.True(today > 25000 * k * k, $"only {today} ready-colour pixels on day 1");
            // A few stray pixels are allowed, since blended edges can fall within the colour
            // range.
            Assert.True(tomorrow < 500 * k * k, $"{tomorrow} ready-colour pixels on day 2");
            Assert.True(glow > 3000 * k * k, $"only {glow} glow pixels round day 1");
            Assert.True(claim > 25000 * k * k, $"only {claim} green pixels where CLAIM stands");
        });
    }

    [SkippableFact]
    public void The_waiting_daily_gift_ticks_the_claimed_days_and_counts_down_instead_of_claiming()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // No seed is given here, so Shoot adds its fixed one.
        var shot = Shoot("gift-daily-waiting.png", "--menu-open daily --frames 90", ClaimedAnHourAgo);
        With(shot, (img, k) =>
        {
            // The three tick regions follow the tile spacing of 290: 301, 591 and 881.
            int tick1 = Picture.Count(img, k, 301, 494, 70, 70, Green);
            int tick2 = Picture.Count(img, k, 591, 494, 70, 70, Green);
            int tick3 = Picture.Count(img, k, 881, 494, 70, 70, Green);
            int claim = Picture.Count(img, k, 320, 1300, 440, 120, Green);
            Assert.True(tick1 > 1500 * k * k && tick2 > 1500 * k * k, $"ticks on days 1 and 2: {tick1}, {tick2} green pixels");
            // The saved reward day is 3, so days 1 and 2 are claimed and day 3 is the one being
            // waited for.
            Assert.True(tick3 < 200 * k * k, $"{tick3} green pixels on day 3's tick");
            // The ready test demands over 25000 green pixels in this same region; here the button
            // must be gone.
            Assert.True(claim < 500 * k * k, $"{claim} green pixels where CLAIM would be");
        });
    }

    [SkippableFact]
    public void The_wheel_turns_then_comes_to_rest_on_the_skin_sector()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // seed 7's first free spin draws the skin; by frame 500 it creeps the last degrees under the pointer
        var mid = Path.Combine(WindowSession.ArtifactDirectory(), "gift-wheel-spinning.png");
        // Shoot clears only its own picture, so the second one has to be deleted here.
        File.Delete(mid);
        // The seed decides the prize, so changing it may bring another sector to rest under the
        // pointer.
        var rest = Shoot("gift-wheel-rest-skin.png", $"--seed 7 --level 5 --menu-open wheel-spin --screenshot-at 60=\"{mid}\" --frames 500");
        Assert.True(File.Exists(mid), "no mid-spin screenshot");
        static bool Purple(Color c) => c.R is > 95 and < 150 && c.G < 70 && c.B > 160;
        With(mid, (img, k) =>
        {
            // The region is the square round the whole wheel, so the counts do not depend on the
            // angle at which frame 60 catches it.
            int blue = Picture.Count(img, k, 200, 560, 680, 680, c => c.B > 150 && c.G is > 110 and < 160 && c.R < 40);
            int orange = Picture.Count(img, k, 200, 560, 680, 680, c => c.R > 220 && c.G is > 140 and < 190 && c.B < 80);
            int purple = Picture.Count(img, k, 200, 560, 680, 680, Purple);
            Assert.True(blue > 30000 * k * k && orange > 30000 * k * k && purple > 30000 * k * k, $"sectors: {blue} blue, {orange} orange, {purple} purple pixels");
        });
        With(rest, (img, k) =>
        {
            // Now only a small patch of 120 by 90 under the pointer is sampled; more than 6000 of
            // its 10800 reference pixels must be purple.
            int under = Picture.Count(img, k, 480, 580, 120, 90, Purple);
            Assert.True(under > 6000 * k * k, $"only {under} purple pixels under the pointer");
        });
    }
}
