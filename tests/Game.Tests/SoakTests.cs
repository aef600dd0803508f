using Xunit.Abstractions;

public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Fifty_races_through_menu_race_and_end_screen_raise_no_exception_and_leave_nothing_behind()
    {
        // races are cut at five minutes of game time: some levels take a fresh world 80 to 105 s on average, so a
        // shorter cut would count slow but healthy races as stuck
        var soak = new SoakRunner { Races = 50, Seed = 3, ReportEvery = 10 };
        soak.Run();
        foreach (var c in soak.Checkpoints) output.WriteLine(SoakRunner.Describe(c));
        foreach (var u in soak.UnfinishedRaces) output.WriteLine("unfinished " + u);
        foreach (var e in soak.Errors.Distinct().Take(20)) output.WriteLine("error " + e);
        output.WriteLine($"bonus rooms played: {soak.BonusRoomsPlayed}");

        Assert.Equal(50, soak.RacesRun);
        Assert.Equal(0, soak.Exceptions);
        Assert.DoesNotContain(soak.Errors, e => e.Contains("menu's start button", StringComparison.Ordinal));
        Assert.Empty(soak.UnfinishedRaces);
        Assert.True(soak.ContinuesPressed > 10, $"only {soak.ContinuesPressed} races went on through the end screen's button");
        // the figures are taken on the menu, the same scene every time: nothing the loads leave behind adds up
        var first = soak.Checkpoints[0];
        Assert.Equal(5, soak.Checkpoints.Count);
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.SceneObjects, c.SceneObjects));
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.Behaviours, c.Behaviours));
        Assert.All(soak.Checkpoints, c => Assert.Equal(first.Routines, c.Routines));
        Assert.All(soak.Checkpoints, c => Assert.InRange(c.ManagedBytes, 0, first.ManagedBytes * 2));
    }

    [Fact]
    public void A_chest_offer_after_a_race_is_turned_down_and_the_run_goes_on()
    {
        // the second race of this seed is level 2, where the course chest lies in the expert's way
        var soak = new SoakRunner { Races = 3, Seed = 3, ReportEvery = 10 };
        soak.Run();
        foreach (var u in soak.UnfinishedRaces) output.WriteLine("unfinished " + u);

        Assert.Equal(3, soak.RacesRun);
        Assert.True(soak.ChestOffersTurnedDown >= 1);
        Assert.Empty(soak.UnfinishedRaces);
    }
}
