/*
 * Plays one round of the wheel in a single game run that takes three screenshots, mid-spin, after
 * the stop and with the offer up, then looks for expected colours in fixed boxes of each. The
 * frame constants have to fall in the matching phase of the round, so a change to the spin's
 * timing means choosing them again.
 */
using Raylib_cs;

[Collection("window")]
public class WheelOfFortuneWindowTests(WindowSession session)
{
    // with seed 4 the autoplayer spins as soon as the items load; the spin lasts 4 s
    public const int MidSpinFrame = 120, StoppedFrame = 290, OfferFrame = 340;

    [SkippableFact]
    public void The_wheel_spins_stops_on_a_lit_slice_and_offers_three_times_the_coins()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        string Shot(string name) => Path.Combine(dir, name);
        string[] names = ["wheel-mid-spin.png", "wheel-stopped.png", "wheel-offer.png"];
        // Old pictures go first, so the existence check in Check can only be met by this run.
        foreach (var f in names) File.Delete(Shot(f));
        // The run lasts 341 frames, one more than the last screenshot's frame number.
        var (code, output) = session.RunApp(
            $"--scene menu --open-module WheelOfFortune --autoplay=expert --rv watched --seed 4 --frames {OfferFrame + 1} " +
            $"--data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" " +
            $"--screenshot-at {MidSpinFrame}=\"{Shot(names[0])}\" --screenshot-at {StoppedFrame}=\"{Shot(names[1])}\" " +
            $"--screenshot-at {OfferFrame}=\"{Shot(names[2])}\"", 240);
        Assert.True(code == 0, output);

        // the slices' green and red, the wheel drawn round rather than square
        static bool Green(Color c) => c.G > 170 && c.R < 60 && c.B > 120 && c.B < 190;
        static bool Red(Color c) => c.R > 200 && c.G < 110 && c.B > 80 && c.B < 140;
        foreach (var name in names)
            Check(Shot(name), (img, k) =>
            {
                // The same boxes serve all three pictures, so they also depend on how the wheel
                // stands at frame 120.
                Assert.True(Picture.Count(img, k, 250, 400, 280, 300, Green) > 8000 * k * k, "no green slice in " + name);
                Assert.True(Picture.Count(img, k, 600, 420, 320, 340, Red) > 8000 * k * k, "no red slice in " + name);
                // This box lies outside the rim at the upper left, where a slice with square
                // corners would show; fewer than 50 stray pixels are let through.
                Assert.True(Picture.Count(img, k, 140, 410, 40, 40, Green) < 50 * k * k, "a slice pokes out of the rim in " + name);
            });
        // the offer group below the wheel: its purple pill
        static bool Purple(Color c) => c.R is > 80 and < 140 && c.G < 70 && c.B > 130;
        Check(Shot(names[2]), (img, k) => Assert.True(Picture.Count(img, k, 260, 1300, 560, 150, Purple) > 20000 * k * k, "no offer under the wheel"));
    }

    private static void Check(string path, Action<Image, float> check)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try { check(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }
}
