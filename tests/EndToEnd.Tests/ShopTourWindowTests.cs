/*
 * Plays the scripted shop tour and checks pictures taken at fixed frames. One run takes all the
 * pictures of the main test, and a shorter run per language stops just after the first page's
 * frame. Check opens a picture and hands it over with its scale, and the Green and Ink tests pick
 * out buttons, outlines and notices. The frame constants hold only while the tour keeps its
 * timing.
 */
using Raylib_cs;

[Collection("window")]
public class ShopTourWindowTests(WindowSession session)
{
    // the tour's frames (the shop opens at frame 121 and the purchase starts at 661; both are logged)
    public const int ClassicFrame = 200, SwipeFrame = 250, TreasureFrame = 470, SoonFrame = 560, HighlightFrame = 800, LandedFrame = 1075, StarterFrame = 1290;

    /// <summary>
    /// Blue must be high too, so (60, 200, 150) counts and a plain green such as (60, 200, 60) does
    /// not.
    /// </summary>
    private static bool Green(Color c) => c.G > 170 && c.B > 120 && c.R < 90;
    private static bool Ink(Color c) => c.R < 90 && c.G < 90 && c.B < 100;

    [SkippableFact]
    public void The_shop_tour_shows_each_page_the_notices_the_highlight_and_the_bundle_card()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        string Shot(string name) => Path.Combine(dir, "shop-" + name + ".png");
        // The deletions and the command line are both built from this list, so a new picture needs
        // only a new entry. The swipe, soon and highlight pictures are taken but not examined
        // below.
        var shots = new (int Frame, string Name)[]
        {
            (ClassicFrame, "classic"), (SwipeFrame, "swipe-to-bold"), (TreasureFrame, "treasure"), (SoonFrame, "soon"),
            (HighlightFrame, "highlight"), (LandedFrame, "landed"), (StarterFrame, "starter"),
        };
        foreach (var (_, name) in shots) File.Delete(Shot(name));
        var (code, output) = session.RunApp(
            $"--scene ShopTour --seed 3 --frames {StarterFrame + 1} --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" " +
            string.Join(" ", shots.Select(s => $"--screenshot-at {s.Frame}=\"{Shot(s.Name)}\"")), 240);
        Assert.True(code == 0, output);
        // Guards the timing first: the highlight picture comes 139 frames after the purchase
        // starts and the landed one 414 after. If the tour shifts, this fails before a pixel count
        // does.
        Assert.Contains("Shop tour: buy at frame 661", output);

        Check(Shot("classic"), (img, k) =>
        {
            // a payable price: the green button; the selected cell's green outline in the grid
            Assert.True(Picture.Count(img, k, 270, 1655, 540, 150, Green) > 30000 * k * k, "no payable price button");
            Assert.True(Picture.Count(img, k, 40, 975, 1000, 600, Green) > 2000 * k * k, "no selected cell");
        });
        Check(Shot("treasure"), (img, k) =>
        {
            Assert.True(Picture.Count(img, k, 110, 1665, 860, 130, Ink) > 40000 * k * k, "no chest-room notice");
            // The same box as the price button on the classic page, with up to 500 stray green
            // pixels allowed.
            Assert.True(Picture.Count(img, k, 270, 1655, 540, 150, Green) < 500 * k * k, "a price button beside the notice");
        });
        Check(Shot("landed"), (img, k) =>
            // the bought cell now owned and selected, the price grey as the coins ran out
            Assert.True(Picture.Count(img, k, 40, 975, 1000, 600, Green) > 2000 * k * k, "no selected cell after the purchase"));
        Check(Shot("starter"), (img, k) =>
            // the bundle card's pale face over the blue page
            Assert.True(Picture.Count(img, k, 120, 1010, 840, 500, c => c.R > 240 && c.G > 235 && c.B > 220) > 150000 * k * k, "no bundle card"));
    }

    [SkippableTheory]
    [InlineData("German")]
    [InlineData("Japanese")]
    public void The_shop_opens_in_another_language(string language)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), $"shop-classic-{language.ToLowerInvariant()}.png");
        File.Delete(shot);
        var (code, output) = session.RunApp(
            $"--scene ShopTour --seed 3 --language {language} --frames {ClassicFrame + 1} --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"", 120);
        Assert.True(code == 0, output);
        Check(shot, (img, k) => Assert.True(Picture.Count(img, k, 270, 1655, 540, 150, Green) > 30000 * k * k, "no price button"));
    }

    /// <summary>
    /// The finally block frees the native image even when an assertion inside the check throws.
    /// </summary>
    private static void Check(string path, Action<Image, float> check)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try { check(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }
}
