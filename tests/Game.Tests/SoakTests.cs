using Xunit.Abstractions;

public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Fifty_races_through_menu_race_and_end_screen_raise_no_exception_finish_the_early_levels_and_leave_nothing_behind()
    {
        // a stuck race is cut at 90 s of game time here to keep the run short; the long soak allows five minutes
        var soak = new SoakRunner { Races = 50, Seed = 3, ReportEvery = 10, RaceFrameLimit = 60 * 90 };
        soak.Run();
        foreach (var c in soak.Checkpoints) output.WriteLine(SoakRunner.Describe(c));
        foreach (var u in soak.UnfinishedRaces) output.WriteLine("unfinished " + u);
        foreach (var e in soak.Errors.Distinct().Take(20)) output.WriteLine("error " + e);

        Assert.Equal(50, soak.RacesRun);
        Assert.Equal(0, soak.Exceptions);
        Assert.DoesNotContain(soak.Errors, e => e.Contains("menu's start button", StringComparison.Ordinal));
        // every early level of the classic look is raced to the end within the short cut; the later levels and the
        // movement cohorts take longer than 90 s with their obstacles, hiding and pushing, and are left to the long soak
        Assert.All(soak.Unfinished, u => Assert.True(u.Level >= 13 || Character.IsMovementCohort(u.Cohort),
            $"level {u.Level} in cohort {u.Cohort ?? "none"} was cut short"));
        // the figures are taken on the menu, the same scene every time: nothing the loads leave behind adds up
        var first = soak.Checkpoints[0];
        Assert.Equal(5, soak.Checkpoints.Count);
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.SceneObjects, c.SceneObjects));
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.Behaviours, c.Behaviours));
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.Routines, c.Routines));
        Assert.All(soak.Checkpoints, c => Assert.InRange(c.ManagedBytes, 0, first.ManagedBytes * 2));
    }
}
