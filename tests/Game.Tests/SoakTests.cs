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

    [Theory]
    [InlineData(3, 1)]
    [InlineData(0, 0)]
    public void A_bonus_room_met_on_the_way_is_played_through_before_the_menu_is_counted(int stars, int rooms)
    {
        // the second race runs in the room's cohort; going to the menu after it with three stars held opens the room
        var data = TestData.NewFolder();
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $$$"""{"Name":{"t":"s","v":"Ann"},"Level":{"t":"i","v":5},"BonusCollected":{"t":"i","v":{{{stars}}}}}""");
        var soak = new SoakRunner { Races = 2, Seed = 3, ReportEvery = 2, DataDirectory = data };
        soak.Run();
        foreach (var e in soak.Errors.Distinct().Take(20)) output.WriteLine("error " + e);

        Assert.Equal(rooms, soak.BonusRoomsPlayed);
        Assert.Empty(soak.Errors);
        Assert.Equal(0, soak.Exceptions);
        // counted once, on a menu opened afresh the usual way once the room was played
        output.WriteLine(SoakRunner.Describe(Assert.Single(soak.Checkpoints)));
    }
}
