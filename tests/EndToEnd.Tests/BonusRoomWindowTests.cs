using Raylib_cs;

/// <summary>The bonus room on screen, played by the expert autoplayer: after two picks and with all three boxes flying.</summary>
[Collection("window")]
public class BonusRoomWindowTests(WindowSession session)
{
    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("Japanese")]
    public void The_room_shows_its_title_stars_and_boxes_and_the_picked_boxes_tumble_off_their_steps(string language)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        var two = Path.Combine(dir, $"bonus-room-two-picks-{language}.png");
        var three = Path.Combine(dir, $"bonus-room-three-picks-{language}.png");
        File.Delete(two);
        File.Delete(three);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"Name":{"t":"s","v":"Ann"},"Level":{"t":"i","v":5},"BonusCollected":{"t":"i","v":3}}""");
        // the camera settles on the room in 0.8 s; the autoplayer then taps a box every eight frames
        var (code, output) = session.RunApp(
            $"--seed 3 --cohort bonus_room --scene menu --menu-open bonus-room --autoplay=expert --language {language} --data-dir \"{data}\" " +
            $"--screenshot-at \"70={two}\" --screenshot-at \"85={three}\" --frames 90", 240);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(two) && File.Exists(three), "no screenshots written\n" + output);

        var img = Raylib.LoadImage(two);
        try
        {
            float k = img.Height / 1920f;
            int banner = Picture.Count(img, k, 0, 140, 1080, 140, c => c.R > 100 && c.B > 160 && c.G < 80);
            int title = Picture.Count(img, k, 200, 150, 680, 120, c => c.R > 230 && c.G > 180 && c.B < 140);
            // the first star still gold, the third (spent first) grey; the lower halves, as the spent star's copy flies up
            int litStar = Picture.Count(img, k, 320, 415, 120, 55, c => c.R > 220 && c.G > 170 && c.B < 140);
            int greyStars = Picture.Count(img, k, 640, 415, 120, 55, c => c.R > 220 && c.G > 170 && c.B < 140);
            int bubble = Picture.Count(img, k, 200, 530, 680, 120, c => c.R > 240 && c.G > 235 && c.B > 220);
            Assert.True(banner > 60000 * k * k, $"only {banner} banner pixels");
            Assert.True(title > 4000 * k * k, $"only {title} title pixels");
            Assert.True(litStar > 1000 * k * k, $"only {litStar} gold pixels in the first star");
            Assert.True(greyStars < litStar / 4, $"{greyStars} gold pixels in the spent star, {litStar} in the lit one");
            Assert.True(bubble > 40000 * k * k, $"only {bubble} bubble pixels");
        }
        finally { Raylib.UnloadImage(img); }

        // the front row stands empty once its boxes have gone up and off: the step shows where they sat
        var before = Raylib.LoadImage(two);
        var after = Raylib.LoadImage(three);
        try
        {
            float k = after.Height / 1920f;
            static bool Step(Color c) => c.R > 200 && c.G > 200 && c.B > 190;
            int stepBefore = Picture.Count(before, k, 0, 1240, 1080, 200, Step);
            int stepAfter = Picture.Count(after, k, 0, 1240, 1080, 200, Step);
            Assert.True(stepAfter > stepBefore, $"the front step shows {stepAfter} pixels after the picks, {stepBefore} before");
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(after);
        }
    }
}
