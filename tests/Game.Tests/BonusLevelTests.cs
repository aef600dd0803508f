/*
 * Plays level 4 as a bonus level in two ways. The balance simulator runs one race and its result
 * and printed table are checked; then a headless host is set up by hand and an expert autoplayer
 * drives it before each frame. That host gets its level, cohort and replay recording before it
 * starts, and runs until the recorder holds a race or the simulator's frame limit is reached.
 */
using Engine;

public class BonusLevelTests
{
    [Fact]
    public void The_simulator_races_bonus_levels_on_request_and_marks_their_rows()
    {
        var bonus = BalanceSimulator.RunRace(4, BalanceSimulator.RaceSeed(3, 4, 0), AutoplaySkill.Expert, null, bonus: true);
        Assert.True(bonus.Bonus);
        Assert.Equal(0, bonus.Exceptions);
        // any place wins a bonus level
        Assert.Equal(bonus.Finished, bonus.Won);
        var table = BalanceSimulator.Table(BalanceSimulator.Summarise([bonus]));
        // Index 1 skips the line above the first row; the level fills five characters, with the b
        // in the last of them.
        Assert.StartsWith("   4b", table.Split('\n')[1]);
        Assert.Contains("bonus level", table);

        // Only the flag differs from the row above, so the changed label can come from nothing
        // else.
        var normal = BalanceSimulator.Table(BalanceSimulator.Summarise([bonus with { Bonus = false }]));
        Assert.StartsWith("    4", normal.Split('\n')[1]);
        Assert.DoesNotContain("bonus", normal);
    }

    [Fact]
    public void Under_a_red_light_that_never_ends_the_expert_goes_round_a_log_held_across_the_landing_of_a_launch_strip()
    {
        // this seed starts the course with the logs' section, and the first red light holds a log at the far side of its gap
        const int seed = 2;
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = seed });
        host.Start(new GameSetup
        {
            StartScene = GameManager.GameSceneName,
            Cohort = CountingCharacter.PermanentRedCohort,
            BonusLevel = true,
            RecordReplays = true,
            SaveReplays = false,
            BeforeStart = w => { w.Settings.SetInt("Level", 4); w.Settings.Save(); },
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
        });
        host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, seed).Drive;
        var recorder = ReplayRecorder.Of(host.World)!;
        bool finished = host.RunUntil(() => recorder.LastRace != null, BalanceSimulator.MaxRaceFrames);

        var held = host.World.Scenes.FindObjectsOfType<RollingTrunk>().Where(t => t.SceneObject.ActiveInHierarchy)
            .Select(t => t.Transform.Position).ToList();
        // Proves the situation arose: without a log held above ground between z 24 and 30,
        // finishing would say nothing about going round one.
        Assert.Contains(held, at => at.Z is > 24f and < 30f && at.Y > 0f);
        Assert.True(finished, $"not finished in five minutes; the player at {GameManager.Instance?.playerTransform?.Position}");
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
