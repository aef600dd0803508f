/// <summary>
/// Starts the game without naming a scene, lets it run for 90 frames and checks through
/// Picture.Inspect that the screenshot is portrait, colourful and mostly not black.
/// </summary>
[Collection("window")]
public class WindowTests(WindowSession session)
{
    [SkippableFact]
    public void Game_opens_a_window_and_draws_a_frame()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "window-first-frames.png");
        File.Delete(shot);

        var (code, output) = session.RunApp($"--frames 90 --seed 7 --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        // With black as the background, a window left black would give one colour and a share of
        // 0.
        var (w, h, distinct, share) = Picture.Inspect(shot, new Raylib_cs.Color(0, 0, 0, 255));
        Assert.True(h > w, $"the frame is portrait ({w}x{h})");
        Assert.True(distinct > 50, $"a drawn frame has many colours, got {distinct}");
        Assert.True(share > 0.9, $"most of the frame is drawn, got {share:P0}");
    }
}
