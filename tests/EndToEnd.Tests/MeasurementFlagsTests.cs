/*
 * Launches the game with its measuring flags and checks what they report. One test reads the
 * startup line and the table of frame costs from a short window run; the other lets an expert
 * autoplay finish a race and reads from the output how many frames it took.
 */
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>The flags the performance report launches the game with.</summary>
[Collection("window")]
public partial class MeasurementFlagsTests(WindowSession session)
{
    [SkippableFact]
    public void A_measured_window_run_reports_its_first_frame_and_writes_every_frames_cost()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        // The test doesn't create the costs folder, so the run must produce the file in a folder
        // that isn't there yet.
        var csv = Path.Combine(dir, "costs", "frames.csv");

        var (code, output) = session.RunApp($"--scene game --level 2 --seed 5 --frames 30 --report-startup --frame-times \"{csv}\" --data-dir \"{dir}\"");

        Assert.True(code == 0, output);
        Assert.Matches(@"startup: first frame of GameScene on screen after \d+ ms", output);
        // The match above is content with one or more such lines; this one demands exactly one.
        Assert.Single(Regex.Matches(output, "startup: first frame of"));
        var lines = File.ReadAllLines(csv);
        Assert.Equal("frame,logic_ms,physics_ms,drawing_ms", lines[0]);
        Assert.Equal(30, lines.Length - 1);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // Frames are numbered from 1 without gaps or repeats; they are compared as doubles because
        // the whole row was parsed that way.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (double)i), rows.Select(r => r[0]));
        // Logic and physics may cost nothing in a frame, but drawing must take measurable time in
        // all 30.
        Assert.All(rows, r => Assert.True(r[1] >= 0 && r[2] >= 0 && r[3] > 0, string.Join(",", r)));
        Assert.Contains(rows, r => r[2] > 0); // the race steps physics
    }

    [SkippableFact]
    public void Quit_after_race_ends_the_run_when_the_players_race_is_over()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        const int cap = 60 * 600;

        var (code, output) = session.RunApp($"--headless --scene game --level 1 --seed 5 --autoplay=expert --quit-after-race --frames {cap} --data-dir \"{dir}\"");

        Assert.True(code == 0, output);
        var ran = RanFrames().Match(output);
        Assert.True(ran.Success, output);
        int frames = int.Parse(ran.Groups[1].Value, CultureInfo.InvariantCulture);
        // At least 300 frames must have run, and fewer than the cap of 36000: reaching the cap
        // would mean the frame limit, not the end of the race, stopped the run.
        Assert.InRange(frames, 60 * 5, cap - 1);
    }

    [GeneratedRegex(@"ran (\d+) frames")]
    private static partial Regex RanFrames();
}
