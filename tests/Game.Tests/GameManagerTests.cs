/*
 * Plays whole races without a window and checks what GameManager decides, shows, stores and
 * reports. A test builds a RaceFixture with a level and optional settings, starts the race, then
 * moves, eliminates or finishes runners by id, where 0 is the player and 1 to 4 are the computer
 * runners. Most then run on to the end screen and use its offers. Results are read from the
 * manager, the HUD, the settings store, the event trace and the analytics log. f.Gm can give
 * another manager after a level change, so a test that compares across a reload keeps the old
 * reference.
 */
using System.Text.Json;
using System.Globalization;
using Engine;

public class GameManagerTests
{
    // the end screen's weighted groups (Content/Data/ButtonGroups/EndScreen)
    private static readonly string[] DrawnGroups = ["Continue", "ContinueNoAds"];

    /// <summary>
    /// On a normal level third place still wins and fourth loses, while on a bonus level even fifth
    /// wins. The rank is the number of earlier arrivals plus one, so two runners in before the
    /// player make "#3".
    /// </summary>
    [Theory]
    [InlineData(false, 2, true, "WIN!\n #3")]
    [InlineData(false, 3, false, "OVER!\n #4")]
    [InlineData(true, 4, true, "WIN!\n #5")]
    public void Arrival_rank_decides_the_level(bool bonusLevel, int arrivedBefore, bool won, string result)
    {
        using var f = new RaceFixture(level: 5, bonusLevel: bonusLevel);
        f.StartRace();
        for (int id = 1; id <= arrivedBefore; id++) f.Arrive(id);
        // the runners still on the course: 4 ran furthest, then whoever is left
        for (int id = arrivedBefore + 1; id <= 4; id++) f.Advance(id, 5f * id);
        // The player arrives after the others have been moved, so the runners still out already
        // have distances to be ranked by.
        f.Arrive(0);

        Assert.True(f.Gm.gameIsOver);
        Assert.Equal(arrivedBefore + 1, f.Gm.playerRanking);
        Assert.Equal(won, f.Gm.playerWon);
        Assert.Equal(result, f.Hud.GetText(HudText.Result));
        // The event's flag is the opposite of a win. ToString on a bool gives "True" or "False",
        // so it is lowered to match the JSON text.
        Assert.Contains(f.Trace, l => l.Contains("\"GameFinishedEvent\"") && l.Contains($"\"isGameOver\":{(!won).ToString().ToLowerInvariant()}"));

        f.UntilEndScreen();
        var order = f.Gm.finalPlayerRanking.Select(r => r.playerId).ToList();
        // Arrived runners come first in order of arrival, then the player, then the rest by
        // distance. With two in before the player, 3 stands at 15 and 4 at 20, so the order is 1,
        // 2, 0, 4, 3.
        var expected = Enumerable.Range(1, arrivedBefore).Append(0).Concat(Enumerable.Range(arrivedBefore + 1, 4 - arrivedBefore).Reverse());
        Assert.Equal(expected, order);
        Assert.Equal("#" + (arrivedBefore + 1), f.Hud.GetText(HudText.Rank));
        Assert.Equal(won, f.Hud.IsShown(HudPanel.Victory));
        Assert.Equal(!won, f.Hud.IsShown(HudPanel.Lost));
        if (!won) Assert.Equal("You need to be at least #3", f.Hud.GetText(HudText.Explanation));
    }

    /// <summary>
    /// Only the player's own eliminations count towards the offer, whichever kind they are: one by
    /// a counter and one by an obstacle are enough to bring it up.
    /// </summary>
    [Fact]
    public void Two_eliminations_offer_the_skip_once_and_watching_advances_and_reloads()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Eliminate(0, byCounter: true);
        f.Eliminate(1, byCounter: false); // computer runners do not count
        Assert.False(f.Hud.IsShown(HudPanel.SkipLevel));
        f.Eliminate(0, byCounter: false);
        Assert.True(f.Hud.IsShown(HudPanel.SkipLevel));
        // A third elimination must not slide the panel in again, which the single "SlideIn" below
        // proves.
        f.Eliminate(0, byCounter: false);
        Assert.Single(f.Hud.Animations, a => a.clip == "SlideIn");
        // Total, obstacle and red deaths: the player went out three times, once by the counter and
        // twice otherwise. Runner 1's elimination is in none of them.
        Assert.Equal((3, 2, 1), (f.Gm.amountOfDeathTotal, f.Gm.amountOfObstacleDeaths, f.Gm.amountOfRedDeaths));

        // The old manager is held here because f.Gm gives the new one after the reload, and
        // NotSame needs both.
        var before = f.Gm;
        f.Gm.WatchRewardAdd();
        f.FinishVideo(watched: true);
        f.Frame();
        Assert.NotSame(before, f.Gm);
        Assert.Equal(3, f.Host.World.Settings.GetInt("Level"));
        Assert.Equal(3, f.Gm.currentLevel);
    }

    /// <summary>
    /// Each section is reported twice, once with its obstacle deaths and once with its red ones. A
    /// checkpoint closes the running section and opens the next, and the arrival closes the last
    /// one.
    /// </summary>
    [Fact]
    public void A_three_checkpoint_race_reports_its_sections_to_the_analytics_log()
    {
        using var f = new RaceFixture(level: 7);
        f.StartRace();
        // This death comes before any section is open, so it shows only in the totals at the end.
        f.Eliminate(0, byCounter: false);
        f.Checkpoint();
        f.Eliminate(0, byCounter: false);
        f.Eliminate(0, byCounter: true);
        f.Checkpoint();
        f.Checkpoint(id: 2); // another runner's checkpoint is not the player's section
        f.Checkpoint();
        f.Eliminate(0, byCounter: true);
        f.Arrive(0);

        const string D = "00007CheckpointsDeaths", R = "00007CheckpointsRedSeen";
        // Section 01 holds one death of each kind, 02 none, and 03 a single red one. That is why
        // 03 scores 0 under the first name and 1 under the second: red deaths are not counted
        // among the obstacle ones.
        string[] expected =
        [
            $"Start {D}", $"Start {R}", $"Start {D} {D}_01", $"Start {R} {R}_01",
            $"Complete {D} {D}_01 =1", $"Complete {R} {R}_01 =1", $"Start {D} {D}_02", $"Start {R} {R}_02",
            $"Complete {D} {D}_02 =0", $"Complete {R} {R}_02 =0", $"Start {D} {D}_03", $"Start {R} {R}_03",
            $"Complete {D} {D}_03 =0", $"Complete {R} {R}_03 =1", $"Complete {D}", $"Complete {R}",
        ];
        // Turns each analytics event into one line of status and progression names, adding "
        // =score" only when the event carries a score. An opening event and a completed total
        // therefore have no number.
        var sections = f.AnalyticsLines("progression")
            .Select(e => e.GetProperty("status").GetString() + " " + string.Join(" ", e.GetProperty("progression").EnumerateArray().Select(p => p.GetString()))
                + (e.TryGetProperty("score", out var s) ? " =" + s.GetInt32() : ""))
            .ToList();
        // the death before the first checkpoint belongs to no section
        Assert.Equal("Start 00007", sections[0]);
        // Filtering keeps the order, so this checks the sequence of the section events as well as
        // their content. The level's own events have no "Checkpoints" in them and are checked
        // separately, as the first and last lines.
        Assert.Equal(expected, sections.Where(s => s.Contains("Checkpoints")));
        Assert.Equal("Complete 00007 =1", sections[^1]);

        var complete = Assert.Single(f.AnalyticsLines("level_complete"));
        Assert.Equal("00007", complete.GetProperty("name").GetString());
        var p = complete.GetProperty("params");
        // Rank, obstacle, red and total deaths over the whole race. The obstacle count is 2
        // although the sections add up to 1, because the death before the first checkpoint is
        // included.
        Assert.Equal((1, 2, 2, 4), (p.GetProperty("rank").GetInt32(), p.GetProperty("obstacle_deaths").GetInt32(), p.GetProperty("red_deaths").GetInt32(), p.GetProperty("total_deaths").GetInt32()));
        Assert.Single(f.AnalyticsLines("level_start"));
        Assert.Single(f.AnalyticsLines("game_started"));
        Assert.Single(f.AnalyticsLines("game_finished"));
    }

    /// <summary>
    /// Follows the group bar through two wins: it stands at 0.5 on level 3, at 0.75 on the bonus
    /// level, and is full after that. The first win moves Level to 4, and the bonus win leaves it
    /// there and only removes the BonusLevel key.
    /// </summary>
    [Fact]
    public void Winning_level_3_makes_a_bonus_level_that_keeps_the_number_and_clears_on_a_win()
    {
        using var f = new RaceFixture(level: 3);
        f.Frame();
        Assert.Equal(("1", "2", 0.5f), (f.Hud.GetText(HudText.CurrentGroup), f.Hud.GetText(HudText.NextGroup), f.Hud.levelGroupValue));
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        var settings = f.Host.World.Settings;
        Assert.Equal(4, settings.GetInt("Level"));
        Assert.True(settings.HasKey("BonusLevel"));
        // The bar moves to its new value over time, so it is read only after 1.2 seconds; the
        // comparison rounds to three decimals.
        f.Host.RunSeconds(1.2f);
        Assert.Equal(0.75f, f.Hud.levelGroupValue, 3);

        f.Gm.endGameButtonGroup!.ContinueButtonClickedInvoker(); // continue: the next attempt
        f.Frame(2);
        Assert.True(f.Gm.isBonusLevel);
        Assert.Equal("Bonus", f.Hud.GetText(HudText.Title));
        Assert.Equal(("1", "2", 0.75f), (f.Hud.GetText(HudText.CurrentGroup), f.Hud.GetText(HudText.NextGroup), f.Hud.levelGroupValue));
        f.StartRace();
        // All four others arrive first, so the win below comes from the bonus rule and not from a
        // good place.
        for (int id = 1; id <= 4; id++) f.Arrive(id);
        f.Arrive(0);
        Assert.True(f.Gm.playerWon);
        f.UntilEndScreen();
        Assert.False(settings.HasKey("BonusLevel"));
        Assert.Equal(4, settings.GetInt("Level"));
        f.Host.RunSeconds(1.2f);
        Assert.Equal(1f, f.Hud.levelGroupValue, 3);
        // With the bar full, the next group's marker takes the progress colour.
        Assert.Equal(f.Gm.progreessionColor, f.Hud.nextGroupMarkerColor);
    }

    /// <summary>
    /// The 10 coins are already paid when the end screen opens, so the video may add only 20 more.
    /// Paying the full 30 on top would leave 40.
    /// </summary>
    [Fact]
    public void Triple_coins_on_a_bonus_level_turn_10_into_30()
    {
        using var f = new RaceFixture(level: 4, bonusLevel: true, services: o => o.ForceRewardedAvailable = true);
        f.StartRace();
        for (int i = 0; i < 10; i++) f.Gm.AddCoinToPlayer();
        f.Arrive(0);
        f.UntilEndScreen();
        Assert.True(f.Hud.IsShown(HudPanel.Bonus));
        Assert.Equal(10, f.MainCurrency);
        // The refusal button is not there from the start; the test waits 2.1 seconds before it
        // looks for it.
        f.Host.RunSeconds(2.1f);
        Assert.True(f.Hud.IsShown(HudPanel.NoThanksBonus));

        f.Gm.WatchRewardAddTripleCoin();
        f.FinishVideo(watched: true);
        Assert.Equal(30, f.Gm.coinAmountForLevel);
        Assert.Equal("30", f.Hud.GetText(HudText.Coins));
        Assert.Equal(30, f.MainCurrency);
        Assert.True(f.Hud.IsShown(HudPanel.NormalEnd));
        Assert.Equal(2, f.Gm.coinGenerator!.bursts);
    }

    /// <summary>
    /// The chest offer comes before the end screen and holds it back until the video is over. The
    /// one coin picked up plus 450 from the chest gives 451, and the level's count, the wallet and
    /// the HUD must agree.
    /// </summary>
    [Fact]
    public void The_course_chest_video_adds_450_coins_to_those_paid()
    {
        using var f = new RaceFixture(level: 5);
        f.Frame();
        Assert.True(f.Gm.courseChest!.ActiveSelf); // level 5 places the chest
        var z = f.Gm.courseChest.Transform.Position.Z;
        Assert.InRange(z, 34f, 40f);
        f.StartRace();
        f.Gm.AddCoinToPlayer();
        // The chest has to be collected during the race, as the offer after the finish depends on
        // it.
        f.Gm.CollectChest();
        f.Arrive(0);
        f.UntilEndScreen();
        Assert.True(f.Hud.IsShown(HudPanel.ChestOffer));
        Assert.False(f.Gm.EndScreenShown);
        f.Gm.WatchRewardVideoForChest();
        f.FinishVideo(watched: true);
        f.Frame(2);
        Assert.True(f.Gm.EndScreenShown);
        Assert.Equal(451, f.Gm.coinAmountForLevel);
        Assert.Equal(451, f.MainCurrency);
        Assert.Equal("451", f.Hud.GetText(HudText.Coins));
    }

    /// <summary>
    /// Each offer needs its own way in: the skip needs two eliminations of the player, the chest
    /// has to be collected before the finish, and the triple coins belong to a bonus level.
    /// </summary>
    [Theory]
    [InlineData("skip")]
    [InlineData("triple")]
    [InlineData("chest")]
    public void A_video_closed_early_gives_nothing(string offer)
    {
        using var f = new RaceFixture(level: offer == "triple" ? 4 : 5, bonusLevel: offer == "triple");
        f.StartRace();
        for (int i = 0; i < 10; i++) f.Gm.AddCoinToPlayer();
        if (offer == "skip")
        {
            f.Eliminate(0, false);
            f.Eliminate(0, true);
            f.Gm.WatchRewardAdd();
        }
        else
        {
            if (offer == "chest") f.Gm.CollectChest();
            f.Arrive(0);
            f.UntilEndScreen();
            if (offer == "chest") f.Gm.WatchRewardVideoForChest();
            else f.Gm.WatchRewardAddTripleCoin();
        }
        // The manager is kept before the video ends, so that a reload would show as a different
        // object.
        var gm = f.Gm;
        f.FinishVideo(watched: false);
        f.Frame(2);

        Assert.Same(gm, f.Gm); // no reload
        // All three reward flags must be down again, since one left up would mark a reward as
        // still being watched.
        Assert.False(f.Gm.isWatchingRewardAdd || f.Gm.isTripleCoinReward || f.Gm.isChestReward);
        Assert.Equal(10, f.Gm.coinAmountForLevel);
        if (offer == "skip") Assert.Equal(5, f.Host.World.Settings.GetInt("Level"));
        if (offer == "chest") Assert.True(f.Hud.IsShown(HudPanel.ChestOffer));
        if (offer == "triple") Assert.Equal(10, f.MainCurrency);
    }

    /// <summary>
    /// The player comes in fifth on a normal level, which is a loss, and the skip then stores level
    /// 6. The panels change to the normal end with neither the victory nor the explanation, and the
    /// continue group is one of the drawn ones.
    /// </summary>
    [Fact]
    public void Skipping_a_lost_level_from_the_end_screen_advances_it_without_calling_it_a_victory()
    {
        using var f = new RaceFixture(level: 5);
        f.StartRace();
        for (int id = 1; id <= 4; id++) f.Arrive(id);
        f.Arrive(0);
        f.UntilEndScreen();
        Assert.True(f.Hud.IsShown(HudPanel.SkipLevelButton));
        f.Gm.WatchRewardAdd();
        f.FinishVideo(watched: true);
        Assert.Equal(6, f.Host.World.Settings.GetInt("Level"));
        Assert.True(f.Hud.IsShown(HudPanel.NormalEnd));
        Assert.False(f.Hud.IsShown(HudPanel.Victory));
        Assert.False(f.Hud.IsShown(HudPanel.Explanation));
        Assert.Contains(f.Gm.endGameButtonGroup!.GetButtonGroupData()?.name, DrawnGroups);
    }

    /// <summary>
    /// Three arrivals fill the winning places, so the race ends while the player is still running.
    /// The rank then depends on distance: runner 4 stands at 20, so a player at 30 is fourth and
    /// one at 5 is fifth.
    /// </summary>
    [Theory]
    [InlineData(30f, 4)] // the player is further along than the last computer runner
    [InlineData(5f, 5)]
    public void The_race_is_lost_as_soon_as_three_others_have_arrived_with_the_true_rank(float playerAhead, int rank)
    {
        using var f = new RaceFixture(level: 5);
        f.StartRace();
        f.Advance(0, playerAhead);
        f.Advance(4, 20f);
        f.Arrive(1);
        f.Arrive(2);
        // With two in, third place is still open and the race must go on.
        Assert.False(f.Gm.gameIsOver);
        f.Arrive(3);
        f.Frame();

        Assert.True(f.Gm.gameIsOver);
        Assert.False(f.Gm.playerWon);
        Assert.Equal(rank, f.Gm.playerRanking);
        Assert.Equal($"OVER!\n #{rank}", f.Hud.GetText(HudText.Result));
        Assert.False(f.Gm.playerController!.canMove);
        // the crown is the winner's, not the player's for being the last one out
        Assert.True(f.Runner(1).IsCrowned);
        Assert.False(f.Runner(0).IsCrowned);

        // nothing that happens later changes the decided race
        f.Arrive(4);
        // Won is called directly on the player's runner after the loss. It must raise no win
        // event, no second finish event and no change of rank.
        f.Runner(0).Won();
        f.Frame(2);
        Assert.Equal(rank, f.Gm.playerRanking);
        Assert.DoesNotContain(f.Trace, l => l.Contains("\"PlayerHasWonEvent\"") && l.Contains("\"playerId\":0"));
        Assert.Single(f.Trace, l => l.Contains("\"GameFinishedEvent\""));
        f.UntilEndScreen();
        Assert.Equal("#" + rank, f.Hud.GetText(HudText.Rank));
        Assert.Equal(5, f.Host.World.Settings.GetInt("Level"));
    }

    /// <summary>
    /// A bonus level is used because three arrivals would end a normal race long before the limit.
    /// Here all four others are in and the player stands still, so only the clock can end it.
    /// </summary>
    [Fact]
    public void A_race_the_player_never_finishes_is_cut_at_the_time_limit_with_a_logged_reason()
    {
        using var f = new RaceFixture(level: 4, bonusLevel: true);
        f.StartRace();
        f.Arrive(1);
        f.Arrive(2);
        f.Arrive(3);
        f.Arrive(4);
        Assert.False(f.Gm.gameIsOver); // on a bonus level any place still wins
        // RunUntil counts frames, so the limit is turned into frames at 60 a second, with 120 more
        // as slack. The range below then checks that the cut came within a tenth of a second of
        // the limit.
        Assert.True(f.Host.RunUntil(() => f.Gm.gameIsOver, (int)(GameManager.RaceTimeLimit * 60) + 120), "the race was never cut");
        Assert.InRange(f.Gm.timeSinceStart, GameManager.RaceTimeLimit - 0.1f, GameManager.RaceTimeLimit + 0.1f);
        Assert.False(f.Gm.playerWon);
        Assert.Equal(5, f.Gm.playerRanking);
        Assert.Equal("OVER!\n #5", f.Hud.GetText(HudText.Result));
        Assert.Contains(f.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("time limit"));
    }

    /// <summary>
    /// Nothing runs between the arrival and the reading of the files, so whatever is found there
    /// was written at the finish line and not by the end screen.
    /// </summary>
    [Fact]
    public void The_win_is_saved_at_the_line_and_a_won_bonus_level_is_saved_at_once()
    {
        using var f = new RaceFixture(level: 4, bonusLevel: true);
        f.StartRace();
        f.Gm.AddCoinToPlayer();
        f.Arrive(0);
        // read back what is on disk, as a process killed now would leave it
        var onDisk = JsonDocument.Parse(File.ReadAllText(Path.Combine(f.DataDir, SettingsStore.FileName))).RootElement;
        // The won bonus level is shown by the missing key. Level stays at 4, and the store keeps
        // each value in an object under "v".
        Assert.False(onDisk.TryGetProperty("BonusLevel", out _));
        Assert.Equal(4, onDisk.GetProperty("Level").GetProperty("v").GetInt32());
        var coins = TamberPackages.Tech.NrbfReader.Deserialize(File.ReadAllBytes(Path.Combine(f.DataDir, "1.tambersave")));
        // IsType demands exactly this type and returns it, so a save that reads back as something
        // else fails here. The one coin picked up is stored as a double.
        Assert.Equal(1.0, Assert.IsType<TamberPackages.Tech.Items.SavedCurrency>(coins).value);
        Assert.Equal(4, f.Gm.levelPlayed);
    }

    /// <summary>
    /// TutorialBis is deleted first so that the hints appear, and finishing the level stores it as
    /// 1. Runners 3 and 4 are switched off, which leaves the player and two others.
    /// </summary>
    [Fact]
    public void Level_1_teaches_with_two_hints_and_races_three_runners()
    {
        using var f = new RaceFixture(level: 1, settings: s => s.DeleteKey("TutorialBis"));
        f.Frame(2);
        Assert.Equal("Hold (mouse / Space) to run!", f.Hud.GetText(HudText.Explanation));
        Assert.False(f.Runner(3).SceneObject.ActiveSelf);
        Assert.False(f.Runner(4).SceneObject.ActiveSelf);
        Assert.True(f.Runner(2).SceneObject.ActiveSelf);
        Assert.Equal("Level \u28001", f.Hud.GetText(HudText.Title));
        f.StartRace();
        // The event is only queued here; the frame after it delivers it and brings up the second
        // hint.
        f.Bus.QueueEvent(new ScreenTouchedEvent(true));
        f.Frame();
        Assert.Equal("You can move left and right too!", f.Hud.GetText(HudText.Explanation));
        f.Arrive(0);
        Assert.Equal(1, f.Host.World.Settings.GetInt("TutorialBis"));
    }

    [Fact]
    public void The_countdown_shows_3_2_1_GO_and_posts_its_events_on_time()
    {
        using var f = new RaceFixture(level: 2);
        var seen = new List<string>();
        // Looks at the countdown text before every frame and notes it only when it differs from
        // the last one noted, so a text shown for many frames is listed once. The null checks
        // cover frames without a manager or a HUD. It must be set before StartRace, or the early
        // texts are missed.
        f.Host.BeforeFrame = _ =>
        {
            var t = GameManager.Instance?.hud?.GetText(HudText.Countdown);
            if (!string.IsNullOrEmpty(t) && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
        };
        f.StartRace();
        Assert.Equal(["3", "2", "1", "GO!"], seen);
        Assert.False(f.Hud.IsShown(HudPanel.Countdown));
        Assert.True(f.Hud.IsShown(HudPanel.ProgressBar) && f.Hud.IsShown(HudPanel.PauseButton));
        var first = f.Trace.First(l => l.Contains("FirstStartCountingEvent"));
        var started = f.Trace.First(l => l.Contains("\"GameStartedEvent\""));
        double T(string line) => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("time").GetDouble();
        // Times are read from the trace, whose lines are JSON with a "time" in seconds. The range
        // is narrow, so a change in the delay before counting begins shows up here.
        Assert.InRange(T(first), 0.6, 0.65);
        // a second after "2", plus the camera's swing from the watcher to the runner
        Assert.InRange(T(started) - T(first), 1.3, 1.75);
    }

    /// <summary>
    /// The crown follows distance among runners still in the race. Runner 2 leads at 10 until
    /// hasLost is set, and then runner 1 at 6 takes over even though 2 is still further along.
    /// </summary>
    [Fact]
    public void Leader_tracking_crowns_the_runner_furthest_along_who_is_still_racing()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Advance(2, 10);
        f.Advance(4, 6);
        f.Advance(1, 6);
        // The ranking is given 0.15 seconds to catch up with the new positions before it is read.
        f.Host.RunSeconds(0.15f);
        Assert.Same(f.Runner(2), f.Gm.GetCurrentlyFirstPlayer());
        Assert.Same(f.Runner(1), f.Gm.GetCurrentSecondPlayer()); // 1 and 4 tie: the earlier in the list keeps the place
        Assert.True(f.Runner(2).IsCrowned);
        f.Runner(2).hasLost = true;
        f.Host.RunSeconds(0.15f);
        Assert.Same(f.Runner(1), f.Gm.GetCurrentlyFirstPlayer());
        Assert.False(f.Runner(2).IsCrowned);

        // Moving the player to 20 must show the same distance on the HUD's progress bar and in the
        // manager.
        f.Advance(0, 20);
        f.Frame();
        Assert.Equal(20f, f.Hud.progressValue, 3);
        Assert.Equal(20f, f.Gm.GetDistanceRunByPlayer(), 3);
    }

    /// <summary>
    /// Escape and a loss of focus both pause. The time scale is part of the check because a paused
    /// race must also stand still, not just show the panel.
    /// </summary>
    [Fact]
    public void Escape_and_losing_focus_pause_the_race_and_nothing_pauses_after_the_end()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Host.SetKey(Key.Escape, true);
        f.Frame();
        f.Host.SetKey(Key.Escape, false);
        Assert.True(f.Gm.gameIsPaused && f.Hud.IsShown(HudPanel.Pause));
        Assert.Equal(0f, Time.TimeScale);
        f.Gm.PauseGame(false);
        Assert.Equal(1f, Time.TimeScale);

        f.Host.World.NotifyFocus(false);
        Assert.True(f.Gm.gameIsPaused);
        f.Host.World.NotifyFocus(true);
        f.Gm.PauseGame(false);
        // Once the player has arrived the race is over, so a request to pause must neither show
        // the panel nor stop time.
        f.Arrive(0);
        f.Gm.PauseGame(true);
        Assert.False(f.Hud.IsShown(HudPanel.Pause));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Settings_toggles_are_stored()
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        Assert.True(f.Gm.IsUsingScreenshakes());
        f.Gm.ChangeScreenShakePreference();
        f.Gm.OnEffectSettingsChanged(false);
        var s = f.Host.World.Settings;
        // The default passed to GetInt is 1, so a 0 can only come from a stored value. A toggle
        // that was never saved would read as 1 and fail.
        Assert.Equal((0, 0, 0), (s.GetInt("ScreenShake", 1), s.GetInt("Effects", 1), f.Hud.screenShakeSprite));
        Assert.False(SoundManager.Instance!.isUsingFx);
        f.Gm.OnEffectSettingsChanged(true);
    }

    /// <summary>
    /// The three cases are no settings file, a file with a blank product and a file with a real
    /// one. Only the last may start a purchase, but the button is hidden and the skins button shown
    /// in all of them.
    /// </summary>
    [Theory]
    [InlineData(null, "[NoAdsButton] Couldn't find TamberSettings.")]
    [InlineData("", "[NoAdsButton] You'll need to fill the 'No Ads Bundle Id' in order to use this component.")]
    [InlineData("freezedash.noads", "[NoAdsButton] Purchasing no ads...")]
    public void The_no_ads_button_needs_the_settings_asset_and_its_product(string? productId, string message)
    {
        var content = TestData.NewFolder();
        // The file is written before the fixture is built, so the content folder is complete when
        // the game starts on it. A null productId leaves the folder without the file.
        if (productId != null) File.WriteAllText(Path.Combine(content, "TamberSettings.json"), $"{{ \"NoAdsBundleId\": \"{productId}\" }}");
        using var f = new RaceFixture(level: 2, contentDir: content);
        f.Host.RunSeconds(0.2f);
        f.Gm.OnPushingNoAdsButton();
        Assert.True(f.Host.HasLog(message));
        Assert.False(f.Hud.IsShown(HudPanel.NoAdsButton));
        Assert.True(f.Hud.IsShown(HudPanel.SkinsButton));
        Assert.Equal(productId is { Length: > 0 } ? productId : null, f.Services.PendingPurchase);
    }

    /// <summary>
    /// The race is run one level below the number given, because the win raises it before the offer
    /// is chosen. The third case has both variants switched on and still gets a drawn group, so a
    /// switch alone is not enough: the level must fit too.
    /// </summary>
    [Theory]
    [InlineData(7, true, false, "ChestRoom")]  // won level 6 -> level 7
    [InlineData(4, false, true, "FreeChest")]  // won level 3 -> level 4
    [InlineData(5, true, true, "drawn")]
    public void The_end_screen_offers_chest_room_free_chest_or_the_standard_group(int levelAfterWin, bool chestRoom, bool freeChest, string expected)
    {
        using var f = new RaceFixture(level: levelAfterWin - 1);
        var gm = GeneralManager.Instance!;
        // The variants are set before the race so that they are in force when the end screen picks
        // its group.
        gm.chestRoomAB = chestRoom;
        gm.freeChestAB = freeChest;
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        var shown = f.Gm.endGameButtonGroup!.GetButtonGroupData()?.name;
        if (expected == "drawn") Assert.Contains(shown, DrawnGroups);
        else Assert.Equal(expected, shown);
    }

    /// <summary>
    /// The variant is switched on before the first frame, after which the counter already holds one
    /// key. Coming in fifth is a loss, and the key is added all the same.
    /// </summary>
    [Fact]
    public void Losing_an_even_level_in_the_chest_room_variant_still_adds_a_key()
    {
        using var f = new RaceFixture(level: 4);
        GeneralManager.Instance!.chestRoomAB = true;
        f.Frame();
        var keys = KeyCounter.Instance!;
        Assert.Equal(1, keys.keys);
        f.StartRace();
        for (int id = 1; id <= 4; id++) f.Arrive(id);
        f.Arrive(0);
        f.UntilEndScreen();
        Assert.False(f.Gm.playerWon);
        Assert.Equal(2, keys.keys);
    }

    /// <summary>
    /// Two cards are stored beforehand, so the one picked up here is the third. It sends the player
    /// to the menu with two flags set: one opens the bonus room, the other brings the player back
    /// to the game afterwards.
    /// </summary>
    [Fact]
    public void Three_bonus_cards_send_the_next_attempt_through_the_bonus_room()
    {
        using var f = new RaceFixture(level: 2, services: o => o.Cohort = "bonus_room", settings: s => s.SetInt("BonusCollected", 2));
        f.Frame();
        Assert.Equal(2, f.Hud.bonusMarkersOn);
        var view = f.Hud.GetComponent<RaceHudView>()!;
        f.StartRace();
        Assert.Equal(2, view.BonusMarkersLit);
        f.Gm.OnBonusPickedUp();
        // Leaves time for the card's background to come in and go out again, so that both clips
        // are in the list checked below.
        f.Host.RunSeconds(3.1f);
        Assert.Equal(3, f.Host.World.Settings.GetInt("BonusCollected"));
        // the card picked lights the next star of the counter
        Assert.Equal(3, view.BonusMarkersLit);
        Assert.Equal(["ComeIn", "ComeOut"], f.Hud.Animations.Where(a => a.target == "BonusBackground").Select(a => a.clip));
        f.Arrive(0);
        f.UntilEndScreen();
        f.Gm.GoToNextLevel();
        f.Frame();
        Assert.Equal(MenuScene.Name, f.Host.World.Scenes.ActiveScene.Name);
        Assert.True(GeneralManager.Instance!.shouldOpenBonusRoom && GeneralManager.Instance.shouldGetBackToGameAfterBonusRoom);
    }

    [Fact]
    public void An_interstitial_on_the_way_to_the_next_level_holds_the_new_countdown_until_it_closes()
    {
        // An interstitial is forced to be available from the first game, and it lasts one second.
        using var f = new RaceFixture(level: 2, services: o => { o.ForceInterstitialAvailable = true; o.InterstitialFreeGames = 0; o.BreakSeconds = 1f; });
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        f.Gm.GoToNextLevel();
        f.Frame(2);
        Assert.Equal(3, f.Gm.currentLevel);
        Assert.Equal(BreakKind.Interstitial, f.Services.ActiveBreak?.Kind);
        Assert.Equal(0f, Time.TimeScale);
        // These 0.8 seconds and the two frames before them are shorter than the break, so it is
        // still up. Time is stopped, and the empty text shows that no countdown has begun under
        // it.
        f.Host.RunSeconds(0.8f);
        Assert.Equal("", f.Hud.GetText(HudText.Countdown));
        Assert.True(f.Host.RunUntil(() => f.Services.ActiveBreak == null, 120));
        Assert.Equal(1f, Time.TimeScale);
        // Starting the race again proves that the held countdown does run once the break has
        // closed.
        f.StartRace();
    }
}

/// <summary>
/// Replays one simulated race that is hard to finish and checks that it comes to an end by itself
/// with a consistent result.
/// </summary>
public class StuckRaceTests
{
    [Fact]
    public void A_careless_race_held_behind_obstacles_on_level_18_ends_with_its_true_rank()
    {
        // once raced for ever: every computer runner in, the player held, the shown rank 1
        var r = BalanceSimulator.RunRace(18, 2037625, AutoplaySkill.Careless, null);
        Assert.True(r.Finished, "the race never ended");
        Assert.Equal(0, r.Exceptions);
        // The ten seconds above the limit leave room for what the simulation counts besides the
        // race itself.
        Assert.True(r.Seconds < GameManager.RaceTimeLimit + 10, $"ended after {r.Seconds} s");
        // A win and a winning place must go together, whichever of the two this race ends with.
        Assert.Equal(r.Won, r.Rank <= GameManager.WinningPlaces);
        Assert.InRange(r.Rank, 1, 5);
    }
}
