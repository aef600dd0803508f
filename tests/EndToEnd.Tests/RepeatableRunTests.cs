/// <summary>
/// A seeded race, and a replay of it, must come out the same in every process of the game, not only within one:
/// a bug report's replay is played on another day, in another process.
/// </summary>
[Collection("window")]
public class RepeatableRunTests(WindowSession session)
{
    // races where blocks are pushed about under a watcher that never turns back; the order the physics solves new
    // contacts in used to change from process to process and with it, now and then, the whole race
    [Theory]
    [InlineData(2123821)]
    [InlineData(2115902)]
    public void A_seeded_race_and_its_replay_end_the_same_in_fresh_processes(int seed)
    {
        var runs = Enumerable.Range(0, 3).Select(_ =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
            var trace = Path.Combine(dir, "trace.jsonl");
            var (code, output) = session.RunApp($"--headless --scene game --level 21 --cohort permanent_red --autoplay=expert --seed {seed} --quit-after-race --frames 18000 --trace \"{trace}\" --data-dir \"{dir}\"");
            Assert.True(code == 0, output);
            return (dir, events: File.ReadAllText(trace));
        }).ToList();
        Assert.All(runs, r => Assert.Equal(runs[0].events, r.events));

        var replay = Directory.GetFiles(Path.Combine(runs[0].dir, "replays")).Single();
        var (replayCode, replayOutput) = session.RunApp($"--replay \"{replay}\" --headless");
        Assert.True(replayCode == 0, replayOutput);
        Assert.Contains("the race ended exactly as recorded", replayOutput);
    }
}
