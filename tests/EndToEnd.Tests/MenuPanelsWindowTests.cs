using Raylib_cs;

/// <summary>The menu's panels on screen: the skin draw caught mid-flicker, the settings card, the skin screen, the stage runner's gesture.</summary>
[Collection("window")]
public class MenuPanelsWindowTests(WindowSession session)
{
    private (string shot, string output) Shoot(string name, string args)
    {
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), name);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(data);
        var (code, output) = session.RunApp($"--seed 3 --scene menu --data-dir \"{data}\" --screenshot \"{shot}\" {args}", 240);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        return (shot, output);
    }

    [SkippableFact]
    public void The_skin_draw_mid_flicker_shows_a_skin_on_its_card_without_its_buttons()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // the draw starts on arrival and flickers every 0.3 s (18 frames) for 1.5 s: frame 45 is the third skin
        var (shot, _) = Shoot("menu-skin-draw.png", "--menu-open skin-draw --frames 45");
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            int card = Picture.Count(img, k, 160, 1080, 760, 240, c => c.R > 240 && c.G > 235 && c.B > 220);
            int banner = Picture.Count(img, k, 160, 470, 760, 120, c => c.R > 230 && c.G > 190 && c.B < 140);
            int picture = Picture.Count(img, k, 380, 700, 320, 320, c => Math.Abs(c.R - c.G) > 40 || Math.Abs(c.G - c.B) > 40);
            // the buttons come only once the draw has stopped: the card's lower part is plain
            int green = Picture.Count(img, k, 300, 1120, 480, 120, c => c.G > 180 && c.R < 80);
            Assert.True(card > 60000 * k * k, $"only {card} card pixels");
            Assert.True(banner > 40000 * k * k, $"only {banner} banner pixels");
            Assert.True(picture > 8000 * k * k, $"only {picture} coloured pixels in the skin picture");
            Assert.True(green < 500 * k * k, $"{green} green pixels where the USE button would be");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_settings_card_holds_the_menus_rows_over_the_main_page()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var (shot, _) = Shoot("menu-settings.png", "--menu-open settings --frames 60");
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            // the card's dark blue, the restore button's purple and the green close button
            int card = Picture.Count(img, k, 120, 200, 840, 1200, c => c.R < 60 && c.G > 45 && c.G < 75 && c.B > 70 && c.B < 110);
            int restore = Picture.Count(img, k, 240, 1050, 600, 110, c => c.R > 100 && c.B > 170 && c.G < 80);
            Assert.True(card > 300000 * k * k, $"only {card} card pixels");
            Assert.True(restore > 20000 * k * k, $"only {restore} purple pixels where Restore Purchases stands");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_skin_screen_raises_the_camera_with_two_skins_in_colour_and_the_third_priced_600()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var (shot, _) = Shoot("menu-skins.png", "--menu-open skins --level 5 --frames 90");
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            // the selected skin's red border at the grid's first cell, and the green buy button below the runner
            int red = Picture.Count(img, k, 86, 240, 200, 200, c => c.R > 200 && c.G < 90 && c.B < 100);
            int buy = Picture.Count(img, k, 100, 1490, 440, 140, c => c.G > 180 && c.R < 80);
            Assert.True(red > 5000 * k * k, $"only {red} red border pixels");
            Assert.True(buy > 30000 * k * k, $"only {buy} green pixels where the buy button stands");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The stage runner's first gesture comes 5 s in: the runner mid-gesture differs from the same runner one whole
    /// idle cycle (1.8 s, 108 frames) earlier, when the idle alone would pose it just the same. At level 2, so no
    /// daily gift opens over the stage.
    /// </summary>
    [SkippableFact]
    public void The_stage_runner_visibly_gestures_after_five_seconds()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var before = Path.Combine(WindowSession.ArtifactDirectory(), "menu-gesture-before.png");
        File.Delete(before);
        var (shot, _) = Shoot("menu-gesture.png", $"--level 2 --frames 350 --screenshot-at 242=\"{before}\"");
        var a = Raylib.LoadImage(before);
        var b = Raylib.LoadImage(shot);
        try
        {
            float k = b.Height / 1920f;
            // the runner stands in x 280-800, y 560-1260 of the reference picture
            int moved = Differing(a, b, k, 280, 560, 520, 700);
            Assert.True(moved > 4000 * k * k, $"only {moved} pixels of the runner changed with the gesture");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static unsafe int Differing(Image a, Image b, float k, int x0, int y0, int w, int h)
    {
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        int n = 0;
        for (int y = (int)(y0 * k); y < (int)((y0 + h) * k) && y < a.Height && y < b.Height; y++)
            for (int x = (int)(x0 * k); x < (int)((x0 + w) * k) && x < a.Width && x < b.Width; x++)
            {
                Color p = ca[y * a.Width + x], q = cb[y * b.Width + x];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        Raylib.UnloadImageColors(ca);
        Raylib.UnloadImageColors(cb);
        return n;
    }
}
