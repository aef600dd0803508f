using Engine;

public class AutoPlayerTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Hands_free_play_gets_through_level_1_round_its_blocks_and_past_the_watcher(int seed)
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = seed });
        host.Start(new GameSetup { StartScene = GameManager.GameSceneName, AnalyticsLogPath = Path.Combine(data, "a.jsonl") });
        var hands = new AutoPlayer();
        // the window test's budget: about 21 s of play
        bool ended = host.RunUntil(() => { hands.Step(host.World); return GameManager.Instance is { EndScreenShown: true }; }, 1250);
        Assert.True(ended, $"stuck at {LevelInitializer.Instance?.Player?.Transform.Position}");
        Assert.True(GameManager.Instance!.playerWon);
    }

    [Theory]
    [InlineData(0f, -1f, 1f, -1)]      // centred on a centred block: either way, the left when equal
    [InlineData(0.5f, -1f, 1f, 1)]
    [InlineData(-4.0f, -5.0f, -2.6f, 1)] // the left side is past the lane's edge
    [InlineData(3.6f, 2.7f, 5.0f, -1)]
    public void The_block_is_passed_on_the_nearer_side_the_lane_allows(float x, float min, float max, int side) =>
        Assert.Equal(side, AutoPlayer.SideToPass(x, min, max));
}
