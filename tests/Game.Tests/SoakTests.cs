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
        // scene loads leave nothing behind: objects and behaviours stay level from the first checkpoint on
        var first = soak.Checkpoints[0];
        Assert.All(soak.Checkpoints, c => Assert.InRange(c.SceneObjects, 0, first.SceneObjects * 3 / 2));
        Assert.All(soak.Checkpoints, c => Assert.InRange(c.Behaviours, 0, first.Behaviours * 3 / 2));
        Assert.All(soak.Checkpoints, c => Assert.InRange(c.ManagedBytes, 0, first.ManagedBytes * 2));
    }
}
