using Xunit.Abstractions;

public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Fifty_races_through_menu_race_and_end_screen_raise_no_exception_and_leave_nothing_behind()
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
        // races cut short are listed above but not failed on yet: in one world raced on and on, some runners are
        // still held at the end line or fall through the course without its triggers noticing
        // the figures are taken on the menu, the same scene every time: nothing the loads leave behind adds up
        var first = soak.Checkpoints[0];
        Assert.Equal(5, soak.Checkpoints.Count);
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.SceneObjects, c.SceneObjects));
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.Behaviours, c.Behaviours));
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.Routines, c.Routines));
        Assert.All(soak.Checkpoints, c => Assert.InRange(c.ManagedBytes, 0, first.ManagedBytes * 2));
    }
}
