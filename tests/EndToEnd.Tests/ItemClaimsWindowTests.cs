/*
 * Plays the item-claim showcase once with a fixed seed and photographs three stages of its first
 * round. The frame constants tie the run's arguments to those stages, and the log line about
 * readiness confirms the timing they rest on. Check then loads each picture and counts coloured
 * pixels in regions scaled from a height of 1920.
 */
using Raylib_cs;

[Collection("window")]
public class ItemClaimsWindowTests(WindowSession session)
{
    // frames of the first round (it starts once the items have loaded, at frame 18)
    public const int ClaimerFrame = 60, CoinsPoppedFrame = 222, CoinsFlyingFrame = 262;

    [SkippableFact]
    public void The_showcase_shows_the_skin_to_claim_then_coins_round_the_box_then_coins_on_their_way_to_the_counter()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        string Shot(string name) => Path.Combine(dir, name);
        // Clears all three pictures first, so that Check cannot pass on one left by an earlier
        // run.
        foreach (var f in new[] { "claims-claimer.png", "claims-coins-popped.png", "claims-coins-flying.png" }) File.Delete(Shot(f));
        var (code, output) = session.RunApp(
            $"--scene ItemClaims --seed 4 --frames {CoinsFlyingFrame + 1} --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" " +
            $"--screenshot-at {ClaimerFrame}=\"{Shot("claims-claimer.png")}\" --screenshot-at {CoinsPoppedFrame}=\"{Shot("claims-coins-popped.png")}\" " +
            $"--screenshot-at {CoinsFlyingFrame}=\"{Shot("claims-coins-flying.png")}\"", 240);
        Assert.True(code == 0, output);
        // The shot frames assume this start: 60, 222 and 262 lie 42, 204 and 244 frames after it.
        // If loading takes longer or shorter, the test stops here, before it judges pictures of
        // the wrong moment.
        Assert.Contains("ItemClaims: ready at frame 18", output);

        static bool Gold(Color c) => c.R > 200 && c.G > 150 && c.B < 110;
        Check(Shot("claims-claimer.png"), (img, k) =>
            // the portrait's sky behind the runner, inside the card's frame
            Assert.True(Picture.Count(img, k, 380, 740, 320, 320, c => c.B > c.R + 25 && c.B > 150) > 20000 * k * k, "no portrait in the claimer"));
        Check(Shot("claims-coins-popped.png"), (img, k) =>
        {
            // round the reward box, on every side of it
            Assert.True(Picture.Count(img, k, 200, 900, 340, 660, Gold) > 6000 * k * k, "no coins left of the box");
            // The two regions meet at x 540 and mirror each other, 200 to 540 and 540 to 880, so
            // coins on one side alone are not enough.
            Assert.True(Picture.Count(img, k, 540, 900, 340, 660, Gold) > 6000 * k * k, "no coins right of the box");
            // The area above the box must be nearly free of gold, which separates this stage from
            // the flight 40 frames later.
            Assert.True(Picture.Count(img, k, 300, 150, 600, 650, Gold) < 500 * k * k, "coins left early");
        });
        Check(Shot("claims-coins-flying.png"), (img, k) =>
            Assert.True(Picture.Count(img, k, 450, 160, 400, 700, Gold) > 3000 * k * k, "no coins between the box and the counter"));
    }

    /// <summary>
    /// Fails with the path if the picture is missing, and otherwise unloads the image whether or
    /// not the check throws.
    /// </summary>
    private static void Check(string path, Action<Image, float> check)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try { check(img, img.Height / 1920f); }
        finally { Raylib.UnloadImage(img); }
    }
}
