/*
 * Runs the game on its menu with the daily-reward popup open and judges the screenshots by
 * counting pixels of known colours. Each test writes a login day into a fresh data folder, starts
 * the app through the shared session, and checks the exit code before it looks at a picture. The
 * theory examines one still per login day and language, while the claim test compares two moments
 * of a single run. Regions are given for a picture 1920 high and scaled by k. The classes in the
 * "window" collection do not run in parallel with each other.
 */
using TamberPackages.Tech;
using Raylib_cs;

[Collection("window")]
public class DailyRewardWindowTests(WindowSession session)
{
    // the popup has faded in and the coin tiles' pictures have loaded by then
    public const int ShotFrame = 150;

    [SkippableTheory]
    [InlineData(3, "English")]
    [InlineData(3, "Russian")]
    [InlineData(3, "German")]
    [InlineData(3, "Japanese")]
    [InlineData(7, "English")]
    [InlineData(7, "German")]
    [InlineData(7, "Japanese")]
    public void The_popup_lights_today_ticks_earlier_days_and_offers_the_claim(int loginDay, string language)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        // The folder has to exist before the app starts, because the login day is written into it
        // first.
        Directory.CreateDirectory(data);
        // a player who reached this login day and has not claimed it yet
        File.WriteAllBytes(Path.Combine(data, "CycleData_CurrentLoginDay.tambersave"), NrbfWriter.Serialize(loginDay));
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), $"daily-reward-day{loginDay}-{language.ToLowerInvariant()}.png");
        // Removes the picture of an earlier run, so that finding the file afterwards proves this
        // run wrote it.
        File.Delete(shot);
        var (code, output) = session.RunApp(
            $"--scene menu --menu-open daily-reward --language {language} --seed 3 --frames {ShotFrame + 1} " +
            $"--data-dir \"{data}\" --screenshot-at {ShotFrame}=\"{shot}\"", 180);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);

        var img = Raylib.LoadImage(shot);
        try
        {
            // Lengths scale by k and pixel counts by k * k: in a picture 960 high k is 0.5, so a
            // threshold of 3000 becomes 750 pixels.
            float k = img.Height / 1920f;
            static bool Lit(Color c) => c.R > 240 && c.G is > 210 and < 240 && c.B is > 135 and < 175;
                        static bool Tick(Color c) => c.G > 190 && c.R < 40 && c.B is > 130 and < 180;
            static bool Purple(Color c) => c.R is > 100 and < 145 && c.G < 65 && c.B > 170;
            // today's tile: day 3 is the third of the top row, day 7 the last of the bottom row
            var (tx, ty) = loginDay == 3 ? (656, 590) : (772, 830);
            // The region is centred on the tile: for day 3 it spans x 566 to 746 and y 520 to 660,
            // and about an eighth of it must be lit.
            Assert.True(Picture.Count(img, k, tx - 90, ty - 70, 180, 140, Lit) > 3000 * k * k, "today's tile is not lit");
            // earlier days carry a tick, later ones none
            Assert.True(Picture.Count(img, k, 231, 609, 60, 60, Tick) > 600 * k * k, "day 1 shows no tick");
            // Checked for day 3 only, since on day 7 the fourth day is an earlier one and carries
            // its tick.
            if (loginDay == 3) Assert.True(Picture.Count(img, k, 808, 609, 60, 60, Tick) < 50 * k * k, "day 4 is ticked before it came");
            // The claim button shares the tick's green, so the same colour test serves here on a
            // region of its own.
            Assert.True(Picture.Count(img, k, 300, 1040, 480, 120, Tick) > 20000 * k * k, "no claim button");
            // a skin day offers no video
            int purple = Picture.Count(img, k, 280, 1210, 520, 120, Purple);
            if (loginDay == 7) Assert.True(purple < 500 * k * k, "the video offer shows on a skin day");
            else Assert.True(purple > 20000 * k * k, "no video offer");
        }
        finally { Raylib.UnloadImage(img); }
        // Reached only when the assertions above pass; a failed run leaves its data folder in the
        // temp directory.
        Directory.Delete(data, true);
    }

    [SkippableFact]
    public void A_claim_flies_the_coins_to_the_counter_and_the_popup_closes()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(data);
        // Day 3 pays coins, unlike the skin day 7, so there is something to fly to the counter.
        File.WriteAllBytes(Path.Combine(data, "CycleData_CurrentLoginDay.tambersave"), NrbfWriter.Serialize(3));
        var dir = WindowSession.ArtifactDirectory();
        string flight = Path.Combine(dir, "daily-reward-flight.png"), closed = Path.Combine(dir, "daily-reward-closed.png");
        File.Delete(flight);
        File.Delete(closed);
        // the autoplayer claims as soon as the popup has faded in, then starts a race once it has closed
        var (code, output) = session.RunApp(
            $"--scene menu --menu-open daily-reward --autoplay=expert --seed 3 --frames 281 --data-dir \"{data}\" " +
            $"--screenshot-at 200=\"{flight}\" --screenshot-at 280=\"{closed}\"", 180);
        Assert.True(code == 0, output);
        static bool Coin(Color c) => c.R > 220 && c.G is > 170 and < 215 && c.B < 90;
        static bool CardCream(Color c) => c.R > 250 && c.G > 244 && c.B is > 228 and < 242;
        // The region spans x 400 to 800 and y 80 to 500, well above the card area that the cream
        // test samples.
        Check(flight, (img, k) => Assert.True(Picture.Count(img, k, 400, 80, 400, 420, Coin) > 2000 * k * k, "no coins on their way to the counter"));
        // the card's cream beside the buttons is there while it is open
        Check(flight, (img, k) => Assert.True(Picture.Count(img, k, 80, 1000, 160, 300, CardCream) > 30000 * k * k, "the popup closed before its coins landed"));
        // The same region as in flight, 48000 reference pixels: over 30000 cream ones mean the
        // card is up, under 2000 that it has gone.
        Check(closed, (img, k) => Assert.True(Picture.Count(img, k, 80, 1000, 160, 300, CardCream) < 2000 * k * k, "the popup is still up"));
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Loads the picture, hands it to the check with its scale, and frees it even if an assertion
    /// throws, because image memory is native and the garbage collector does not reclaim it.
    /// </summary>
    private static void Check(string path, Action<Image, float> check)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try { check(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }
}
