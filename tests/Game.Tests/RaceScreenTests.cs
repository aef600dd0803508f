/*
 * Checks that the race screen shows the right panels for the state of the session and that its
 * buttons act on it. RaceFixture scripts the arrivals and eliminations, the tests click buttons
 * found by their scene name, and a frame then lets the screen catch up with the session. The
 * second class covers the end screen's module buttons and its drawn button group. Real pointer or
 * key input is used only where the routing of input is the point.
 */
using Engine;

public class RaceScreenTests
{
    /// <summary>
    /// Throws on a missing object or component, so a wrong name fails at the lookup with the
    /// button's name in the message.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        SceneObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no visible button '{name}'");

    /// <summary>
    /// A missing object and one hidden by a parent both count as not visible, so a false result
    /// does not prove that the object exists.
    /// </summary>
    private static bool Visible(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void The_race_screen_follows_the_session_and_its_buttons_call_it()
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        Assert.True(Visible("Title"));
        Assert.False(Visible("Pause Button"));
        f.StartRace();
        f.Frame();
        Assert.False(Visible("Title"));
        ButtonNamed("Pause Button").Click();
        f.Frame();
        Assert.True(f.Gm.gameIsPaused && Visible("Pause Panel"));
        ButtonNamed("Screen Shake").Click();
        Assert.False(f.Gm.IsUsingScreenshakes());
        ButtonNamed("Resume").Click();
        f.Frame();
        Assert.False(f.Gm.gameIsPaused || Visible("Pause Panel"));

        // The skip offer is checked after two losses of the player, one by the counter and one
        // not. Closing it must leave the session able to take the arrival below.
        f.Eliminate(0, true);
        f.Eliminate(0, false);
        f.Frame();
        Assert.True(Visible("Skip Level Panel"));
        ButtonNamed("Skip Close").Click();
        f.Frame();
        Assert.False(Visible("Skip Level Panel"));

        f.Arrive(0);
        f.Frame();
        Assert.True(Visible("Result"));
        f.UntilEndScreen();
        f.Frame();
        Assert.True(Visible("Normal End Panel") && Visible("Rank") && Visible("Victory"));
        // the drawn group's continue stands where "Next" stands
        Assert.False(Visible("Next"));
        ButtonNamed("Continue").Click();
        f.Frame(2);
        // Gm is looked up again on each use, so this reads the new session and not the finished
        // one.
        Assert.Equal(3, f.Gm.currentLevel);
    }

    [Fact]
    public void The_store_dialog_buys_the_no_ads_product_from_the_end_screen()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        f.Frame();
        ButtonNamed("No Ads").Click();
        f.Frame();
        Assert.True(Visible("Store Dialog"));
        ButtonNamed("Store Buy").Click();
        f.Frame();
        Assert.False(Visible("Store Dialog"));
        Assert.True(Halyard.IsPremium());
        Assert.False(Visible("No Ads"));
    }

    [Fact]
    public void A_rewarded_break_counts_down_on_screen_and_its_close_button_ends_it_without_reward()
    {
        // The callback runs after the fixture has set its own one second break, so the 3 seconds
        // win and leave time to watch the count.
        using var f = new RaceFixture(level: 5, services: o => o.BreakSeconds = 3f);
        f.StartRace();
        // The four others arrive first, which puts the player fifth and brings up an end screen
        // that offers to skip the level.
        for (int id = 1; id <= 4; id++) f.Arrive(id);
        f.Arrive(0);
        f.UntilEndScreen();
        f.Frame();
        ButtonNamed("Skip Level").Click();
        f.Frame();
        Assert.True(Visible("Sponsored Break"));
        Assert.Equal("3", SceneObject.Find("Break Count")!.GetComponent<Label>()!.Text);
        // About 1.9 seconds remain here and the label reads 2, so a second that has begun is shown
        // whole. Cutting off the fraction would give 1.
        f.Host.RunSeconds(1.1f);
        Assert.Equal("2", SceneObject.Find("Break Count")!.GetComponent<Label>()!.Text);
        ButtonNamed("Break Close").Click();
        f.Frame();
        Assert.False(Visible("Sponsored Break"));
        // The saved level is still 5, so closing the break early did not grant the skip.
        Assert.Equal(5, f.Host.World.Settings.GetInt("Level"));
    }

    [Fact]
    public void A_press_on_a_button_is_not_a_touch_of_the_course_but_a_press_elsewhere_is()
    {
        // The fixture marks the tutorial as done before this callback runs. Deleting the key
        // brings the tutorial back, and the hint checked at the end depends on it.
        using var f = new RaceFixture(level: 1, settings: s => s.DeleteKey("TutorialBis"));
        f.StartRace();
        f.Frame();
        // the pause button sits at (990, 110) of the 1080x1920 reference; the window is 540x960
        f.Host.SetPointer(new System.Numerics.Vector2(495, 55), true);
        f.Frame(2);
        f.Host.SetPointer(new System.Numerics.Vector2(495, 55), false);
        f.Frame(2);
        Assert.True(f.Gm.gameIsPaused);
        Assert.DoesNotContain(f.Trace, l => l.Contains("ScreenTouchedEvent"));
        // The game is resumed by a direct call, which adds no pointer input that could blur the
        // touch check below.
        f.Gm.PauseGame(false);
        f.Frame();

        f.Host.SetPointer(new System.Numerics.Vector2(270, 600), true);
        f.Frame(2);
        Assert.Contains(f.Trace, l => l.Contains("ScreenTouchedEvent") && l.Contains("\"isTouched\":true"));
        Assert.Equal("You can move left and right too!", f.Hud.GetText(HudText.Explanation));
    }
}

/// <summary>
/// Covers what the end screen offers beside the plain way on: module buttons, the drawn no-ads
/// offer, and Enter as a press of continue. A changed or unchanged GameManager instance tells
/// whether the level was reloaded.
/// </summary>
public class EndScreenGroupTests
{
    private static Button ButtonNamed(string name) =>
        SceneObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}'");

    private static bool Visible(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(6, true, "Chest Room Button", "ChestRoom")]
    [InlineData(3, false, "Free Chest Button", "FreeChest")]
    public void A_module_button_opens_its_module_without_a_reload_and_Next_goes_on(int level, bool chestRoom, string button, string module)
    {
        using var f = new RaceFixture(level: level);
        var general = GeneralManager.Instance!;
        // The two switches are set against each other before the race starts, so one module button
        // at most can be drawn and the case decides which.
        general.chestRoomAB = chestRoom;
        general.freeChestAB = !chestRoom;
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        f.Frame(2);
        Assert.True(Visible(button) && Visible("Next"));
        if (chestRoom) Assert.True(KeyCounter.Instance!.keys > 0);

        var gm = f.Gm;
        ButtonNamed(button).Click();
        f.Frame(3);
        // the race's wrapper has no modules yet: the start fails and says so, and the race screen stays
        Assert.True(f.Host.HasLog($"No RVModules in the RVWrapper list (asked for {module})"));
        Assert.Same(gm, f.Gm); // the level did not reload under the module
        Assert.False(Visible(button));
        Assert.True(Visible("Next"));
        // The click spends the keys although the module fails to start.
        if (chestRoom) Assert.Equal(0, KeyCounter.Instance!.keys);

        ButtonNamed("Next").Click();
        f.Frame(2);
        Assert.NotSame(gm, f.Gm);
        Assert.Equal(level + 1, f.Gm.currentLevel);
    }

    [Fact]
    public void The_drawn_no_ads_offer_buys_the_product_and_goes_while_the_continue_stays()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        f.Frame(2);
        // The draw depends on the fixture's fixed seed, so a change to the seed or to the number
        // of earlier random draws can bring another group and fail here.
        Assert.Equal("ContinueNoAds", f.Gm.endGameButtonGroup!.GetButtonGroupData()?.name); // this seed's first draw
        ButtonNamed("Group No Ads").Click();
        // The click only leaves a purchase pending. Premium and the vanished offer follow from
        // ConfirmPurchase.
        Assert.Equal("freezedash.noads", f.Services.PendingPurchase);
        f.Services.ConfirmPurchase();
        f.Frame(2);
        Assert.True(Halyard.IsPremium());
        Assert.False(Visible("Group No Ads"));
        Assert.True(Visible("Continue"));
    }

    [Fact]
    public void Enter_presses_the_drawn_groups_continue()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        f.Frame(2);
        // With Next hidden, the drawn Continue is the button left for Enter to reach, so the new
        // session below must come from it.
        Assert.False(Visible("Next"));
        Assert.True(Visible("Continue"));
        var gm = f.Gm;
        f.Host.SetKey(Key.Enter, true);
        f.Frame();
        f.Host.SetKey(Key.Enter, false);
        f.Frame(2);
        Assert.NotSame(gm, f.Gm);
        Assert.Equal(3, f.Gm.currentLevel);
    }
}
