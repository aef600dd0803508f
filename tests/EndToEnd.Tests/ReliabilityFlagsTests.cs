/*
 * Runs the game's command line and checks its exit codes, its messages and the files it leaves
 * behind. A refused argument is expected to end with code 2, a run whose progress could not be
 * saved with 1, and a good run with 0. Each test that needs a data folder takes a new path from
 * NewFolder, so no saved progress carries over between them.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>The executable under kills and bad command lines: progress survives, mistakes are named once.</summary>
[Collection("window")]
public partial class ReliabilityFlagsTests(WindowSession session)
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());

    [SkippableFact]
    public void Sessions_killed_at_random_moments_leave_every_file_readable_and_lose_no_progress()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = NewFolder();
        var (code, output) = session.RunApp($"crash-test --sessions 8 --seed 3 --data-dir \"{dir}\"", timeoutSeconds: 300);
        Assert.True(code == 0, output);
        // Both figures must be zero, and the session count below shows that the zeros come from
        // eight sessions and not from none.
        Assert.Contains("0 unreadable files, 0 progress lost", output);
        Assert.Matches(@"8 sessions", output);
    }

    [SkippableTheory]
    [InlineData("--headless --level abc", "--level expects a whole number of at least 1")]
    [InlineData("--headless --level 0", "--level expects a whole number of at least 1")]
    [InlineData("--headless --frames -3", "--frames expects a whole number of at least 1")]
    public void A_bad_number_flag_says_what_it_expects(string args, string message)
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var (code, output) = session.RunApp(args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // A .NET exception printed with its type name would contain "System.", so this keeps raw
        // exceptions out of what the player reads.
        Assert.DoesNotContain("System.", output);
        Assert.DoesNotContain("Usage:", output);
    }

    [SkippableFact]
    public void A_data_folder_that_is_a_file_is_refused_once_and_one_that_cannot_be_written_fails_the_run()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = NewFolder();
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");

        var (code, output) = session.RunApp($"--headless --frames 30 --data-dir \"{file}\"");
        Assert.Equal(2, code);
        // Single fails on no match as well as on two, so the message must appear exactly once.
        Assert.Single(Regex.Matches(output, "is a file, not a folder"));

        // a folder under a file can never be made
        (code, output) = session.RunApp($"--headless --frames 300 --scene menu --data-dir \"{Path.Combine(file, "profile")}\"");
        Assert.Equal(1, code);
        Assert.Single(Regex.Matches(output, "cannot be written"));
        Assert.Contains("progress will not be saved", output);
    }

    [SkippableFact]
    public void Quit_after_race_leaves_the_next_level_saved()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var dir = NewFolder();
        // The frame count is only an upper limit, since the run quits after the race. Starting at
        // level 2, a finished race should leave 3 in the settings.
        var (code, output) = session.RunApp($"--headless --scene game --level 2 --seed 5 --autoplay=expert --quit-after-race --frames 36000 --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        Assert.Equal(3, settings.RootElement.GetProperty("Level").GetProperty("v").GetInt32());
    }
}
