using System.Text.Json;
using Raylib_cs;

/// <summary>What a new player sees in the first minutes, in a real window: screenshots kept for a person to look at.</summary>
[Collection("window")]
public class FirstPlayWindowTests(WindowSession session)
{
    private static string Data() => Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());

    /// <summary>
    /// The player stands at the start line, as far from the watcher as the course allows; every picture taken at
    /// red light differs from every one at green light in the screen's outer tenth.
    /// </summary>
    [SkippableFact]
    public void Red_and_green_light_differ_at_the_screen_edges_from_the_start_line()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        var trace = Path.Combine(Path.GetTempPath(), "fd-e2e-trace-" + Guid.NewGuid() + ".jsonl");
        var frames = Enumerable.Range(0, 40).Select(i => 330 + i * 30).ToArray();
        var shots = frames.ToDictionary(f => f, f => Path.Combine(dir, $"light-edges-{f}.png"));
        var (code, output) = session.RunApp(
            $"--frames {frames[^1]} --seed 3 --scene game --level 2 --data-dir \"{Data()}\" --trace \"{trace}\" "
            + string.Join(" ", shots.Select(s => $"--screenshot-at \"{s.Key}={s.Value}\"")), 300);
        Assert.True(code == 0, output);

        // the watcher's turns from the race's own event trace
        var turns = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "CounterIsTurningEvent")
            .Select(e => (frame: e.GetProperty("frame").GetInt32(), red: e.GetProperty("fields").GetProperty("isTurningTowardPlayers").GetBoolean()))
            .ToList();
        File.Delete(trace);
        bool? RedAt(int frame)
        {
            // a few frames either side of a turn are left out: the event is drawn the frame after it is posted
            if (turns.Any(t => Math.Abs(t.frame - frame) <= 3)) return null;
            var before = turns.LastOrDefault(t => t.frame < frame);
            return before == default ? false : before.red;
        }
        var red = new List<(int, (double, double, double))>();
        var green = new List<(int, (double, double, double))>();
        foreach (var (frame, path) in shots)
        {
            if (RedAt(frame) is not { } isRed) continue;
            (isRed ? red : green).Add((frame, EdgeColour(path)));
        }
        Assert.True(red.Count >= 2 && green.Count >= 2, $"the run saw {red.Count} red and {green.Count} green pictures");
        // one of each is kept to look at
        File.Copy(shots[red[0].Item1], Path.Combine(dir, "light-edges-red.png"), true);
        File.Copy(shots[green[0].Item1], Path.Combine(dir, "light-edges-green.png"), true);
        foreach (var path in shots.Values) File.Delete(path);
        foreach (var (rf, r) in red)
            foreach (var (gf, g) in green)
            {
                double d = Math.Abs(r.Item1 - g.Item1) + Math.Abs(r.Item2 - g.Item2) + Math.Abs(r.Item3 - g.Item3);
                Assert.True(d > 60, $"frame {rf} (red) and frame {gf} (green) look alike at the edges: {r} against {g}");
            }
    }

    /// <summary>
    /// The frames around pressing Start: none shows the race's panels all at once (the end screen's dim backdrop,
    /// the chest offer), which the first frame of a freshly loaded race used to.
    /// </summary>
    [SkippableFact]
    public void Pressing_start_shows_no_frame_with_every_panel()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        var frames = Enumerable.Range(40, 60).ToArray();
        var shots = frames.ToDictionary(f => f, f => Path.Combine(dir, $"start-press-{f}.png"));
        var (code, output) = session.RunApp(
            $"--autoplay=good --frames {frames[^1]} --seed 3 --scene menu --level 2 --data-dir \"{Data()}\" "
            + string.Join(" ", shots.Select(s => $"--screenshot-at \"{s.Key}={s.Value}\"")), 300);
        Assert.True(code == 0, output);
        foreach (var (frame, path) in shots)
        {
            var (r, g, b) = MeanColour(path, 0, 1, 0, 1);
            // the race and the menu are sunlit; the dimmed end screen over everything is dark
            Assert.True(r + g + b > 300, $"frame {frame} is dark ({r:0}, {g:0}, {b:0}): panels drawn before the race hid them");
        }
        foreach (var path in shots.Values) File.Delete(path);
    }

    /// <summary>
    /// A Korean name with a Chinese character draws every glyph from the fallback face, and a character that no
    /// face has draws as a box: the ink in the name field spans all five.
    /// </summary>
    [SkippableTheory]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    public void A_typed_name_in_any_script_draws_with_no_gaps(string language)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var data = Data();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"Name\": { \"t\": \"s\", \"v\": \"\uAE40\uCCA0\uC218\u540D\uE000\" } }");
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), $"typed-name-{language}.png");
        File.Delete(shot);
        var (code, output) = session.RunApp($"--frames 40 --scene menu --language {language} --data-dir \"{data}\" --screenshot \"{shot}\"");
        Assert.True(code == 0, output);
        foreach (var cp in new[] { "AE40", "CCA0", "C218", "540D" }) Assert.DoesNotContain($"U+{cp}", output);

        // the name card spans x 0.2-0.8, y 0.125-0.175 of the window; its ink is the dark text on white
        int inkColumns = InkColumns(shot, 0.2, 0.8, 0.125, 0.175);
        var (w, _, _, _) = Picture.Inspect(shot, new Color(0, 0, 0, 255));
        // five glyphs of about 0.03 of the width each, with the gaps between them
        Assert.True(inkColumns > w * 0.1, $"only {inkColumns} columns of ink in the name field");
    }

    private static unsafe int InkColumns(string path, double x0, double x1, double y0, double y1)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var px = Raylib.LoadImageColors(img);
            int w = img.Width, h = img.Height, n = 0;
            for (int x = (int)(x0 * w); x < (int)(x1 * w); x++)
                for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                {
                    var c = px[y * w + x];
                    if (c.R + c.G + c.B < 250) { n++; break; }
                }
            Raylib.UnloadImageColors(px);
            return n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Fullscreen (F11, or the setting kept from the last run) scales the letterboxed picture to the display: on the
    /// virtual screen of 1280×1024 the picture is 1024 high, not the window's 960 at the top left.
    /// </summary>
    [SkippableFact]
    public void Fullscreen_scales_the_picture_to_the_display()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var data = Data();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"Fullscreen\": { \"t\": \"i\", \"v\": 1 } }");
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "fullscreen-menu.png");
        File.Delete(shot);
        var (code, output) = session.RunApp($"--frames 60 --scene menu --data-dir \"{data}\" --screenshot \"{shot}\"");
        Assert.True(code == 0, output);
        var (w, h, colours, _) = Picture.Inspect(shot, new Color(0, 0, 0, 255));
        Assert.Equal(1024, h);
        Assert.InRange(w, 570, 582);
        Assert.True(colours > 50, "the fullscreen picture looks empty");
    }

    /// <summary>
    /// A race won through the menu, to its end screen: the cheering winner stays in the picture behind the
    /// results (it used to be shoved past the course's end and fall away to a dot).
    /// </summary>
    [SkippableFact]
    public void The_winner_keeps_cheering_in_view_on_the_end_screen()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "win-screen-winner.png");
        File.Delete(shot);
        var (code, output) = session.RunApp($"--autoplay=good --frames 2000 --seed 3 --scene menu --level 1 --data-dir \"{Data()}\" --screenshot \"{shot}\"", 300);
        Assert.True(code == 0, output);
        // the band behind "#1" down to the Next button: the winner's body, not the dimmed sky alone
        double busy = BusyShare(shot, 0.3, 0.7, 0.45, 0.62);
        Assert.True(busy > 0.15, $"only {busy:P0} of the band behind the results shows anything but the backdrop");
    }

    private static unsafe double BusyShare(string path, double x0, double x1, double y0, double y1)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var px = Raylib.LoadImageColors(img);
            int w = img.Width, h = img.Height;
            var cells = new List<(int r, int g, int b)>();
            for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (int x = (int)(x0 * w); x < (int)(x1 * w); x++) { var c = px[y * w + x]; cells.Add((c.R, c.G, c.B)); }
            Raylib.UnloadImageColors(px);
            // the backdrop is the commonest colour of the band, give or take
            var common = cells.GroupBy(c => (c.r / 16, c.g / 16, c.b / 16)).OrderByDescending(g => g.Count()).First().Key;
            int busy = cells.Count(c => Math.Abs(c.r / 16 - common.Item1) + Math.Abs(c.g / 16 - common.Item2) + Math.Abs(c.b / 16 - common.Item3) > 3);
            return cells.Count == 0 ? 0 : busy / (double)cells.Count;
        }
        finally { Raylib.UnloadImage(img); }
    }

    internal static (double, double, double) EdgeColour(string path)
    {
        // the outer tenth of the width, left and right, above the services' banner
        var (lr, lg, lb) = MeanColour(path, 0, 0.1, 0, 0.94);
        var (rr, rg, rb) = MeanColour(path, 0.9, 1, 0, 0.94);
        return ((lr + rr) / 2, (lg + rg) / 2, (lb + rb) / 2);
    }

    internal static unsafe (double r, double g, double b) MeanColour(string path, double x0, double x1, double y0, double y1)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var px = Raylib.LoadImageColors(img);
            int w = img.Width, h = img.Height;
            long r = 0, g = 0, b = 0, n = 0;
            for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (int x = (int)(x0 * w); x < (int)(x1 * w); x++) { var c = px[y * w + x]; r += c.R; g += c.G; b += c.B; n++; }
            Raylib.UnloadImageColors(px);
            return n == 0 ? (0, 0, 0) : (r / (double)n, g / (double)n, b / (double)n);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
