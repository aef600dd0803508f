using Raylib_cs;

[Collection("window")]
public class LanguageScreenshotTests(WindowSession session)
{
    private static readonly string[] Languages = ["English", "German", "Russian", "Japanese", "ChineseSimplified"];

    /// <summary>
    /// A hands-free race in each language, captured mid-race (the HUD) and on the end screen; all five run side by
    /// side on the one display. The pictures are for a person to look at; the run checks they were drawn with every
    /// character found.
    /// </summary>
    [SkippableFact]
    public void The_race_screen_and_the_end_screen_are_drawn_in_five_languages()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = WindowSession.ArtifactDirectory();
        var runs = Languages.Select(language => Task.Run(() =>
        {
            var hud = Path.Combine(dir, $"race-hud-{language}.png");
            var end = Path.Combine(dir, $"race-end-{language}.png");
            File.Delete(hud);
            File.Delete(end);
            var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
            // about 8 s in the player is running under the HUD; by 23 s the end screen is up and its coin burst has landed
            var (code, output) = session.RunApp(
                $"--autoplay --frames 1400 --seed 3 --scene GameScene --language {language} --data-dir \"{data}\" --screenshot-at \"480={hud}\" --screenshot \"{end}\"", 240);
            return (language, code, output, hud, end);
        })).ToArray();
        Task.WaitAll(runs);

        foreach (var (language, code, output, hud, end) in runs.Select(t => t.Result))
        {
            Assert.True(code == 0, language + "\n" + output);
            Assert.DoesNotContain("No shipped font has the character", output);
            foreach (var shot in new[] { hud, end })
            {
                Assert.True(File.Exists(shot), $"{language}: no {Path.GetFileName(shot)}\n{output}");
                var (w, h, colours, _) = Picture.Inspect(shot, new Color(0, 0, 0, 255));
                Assert.True(w > 0 && h > w && colours > 50, $"{language}: {Path.GetFileName(shot)} looks empty");
            }
        }
    }
}
