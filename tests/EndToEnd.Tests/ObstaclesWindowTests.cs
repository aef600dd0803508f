/*
 * Runs two obstacle scenes and checks them mainly by the figures the game prints about what it
 * drew, not by the picture's colours. Both tests save a screenshot, require exit code 0 and then
 * pick the mesh and particle counts out of the output with a regular expression. The gallery needs
 * many of both, the stretch of course just particles.
 */
using System.Text.RegularExpressions;

[Collection("window")]
public class ObstaclesWindowTests(WindowSession session)
{
    [SkippableFact]
    public void Obstacle_gallery_draws_every_kind_with_its_particles()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "obstacles-gallery.png");
        File.Delete(shot);
        // A new directory name for each run keeps it from picking up data that another run saved.
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());

        var (code, output) = session.RunApp($"--frames 140 --seed 7 --scene Obstacles --data-dir \"{data}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        // Group 1 is the mesh count and group 4 the particle count; the pattern isn't anchored, so
        // more figures may follow on the line.
        var m = Regex.Match(output, @"scene: (\d+) meshes drawn, (\d+) culled, (\d+) shadows, (\d+) particles");
        Assert.True(m.Success, "no scene figures in the output\n" + output);
        int meshes = int.Parse(m.Groups[1].Value), particles = int.Parse(m.Groups[4].Value);
        // thirty kinds of several parts each, with flames, water, wind and bubbles in the air
        Assert.True(meshes > 120, $"{meshes} meshes drawn");
        Assert.True(particles > 100, $"{particles} particles");
        // An exception that was caught and printed would leave the exit code at 0, so the text is
        // searched too.
        Assert.DoesNotContain("Exception", output);
    }

    [SkippableFact]
    public void A_stretch_of_shipped_course_shows_several_kinds_at_work()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "obstacles-course.png");
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());

        var (code, output) = session.RunApp($"--frames 150 --seed 3 --scene ObstacleCourse --data-dir \"{data}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot\n" + output);
        var m = Regex.Match(output, @"scene: (\d+) meshes drawn, (\d+) culled, (\d+) shadows, (\d+) particles");
        Assert.True(m.Success, "no scene figures in the output\n" + output);
        // Particles stand in for working obstacles here: a course drawn with its jets off would
        // still pass the checks above.
        Assert.True(int.Parse(m.Groups[4].Value) > 100, "the water guns and jets are not running\n" + output);
        Assert.DoesNotContain("Exception", output);
    }
}
