/// <summary>
/// Starts three level set-ups at the same seed and frame and checks that each start picture is
/// richly coloured and almost fully drawn. The level argument is a piece of command line, so the
/// bonus case can pass two flags at once. RunApp writes the picture and Picture.Inspect supplies
/// the figures.
/// </summary>
[Collection("window")]
public class LevelWindowTests(WindowSession session)
{
    // frame 110 on fixed frames: the countdown is done and the runners stand on the line as the race starts
    [SkippableTheory]
    [InlineData("level-1-start.png", "--level 1")]
    [InlineData("level-2-start.png", "--level 2")]
    [InlineData("level-bonus-start.png", "--level 4 --bonus")]
    public void Assembled_levels_are_drawn_at_race_start(string file, string level)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), file);
        File.Delete(shot);
        var (code, output) = session.RunApp($"{level} --frames 110 --seed 3 --scene GameScene --data-dir \"{Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid())}\" --screenshot \"{shot}\"", 240);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        Assert.DoesNotContain("Malformed", output);
        // Opaque black is the reference colour handed to Inspect; the size it also returns isn't
        // needed here.
        var (_, _, colours, drawn) = Picture.Inspect(shot, new Raylib_cs.Color(0, 0, 0, 255));
        Assert.True(colours > 500, $"only {colours} colours: the course and runners are missing");
        Assert.True(drawn > 0.9, $"only {drawn:P0} of the picture drawn");
    }
}
