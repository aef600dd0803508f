using Engine;

public class RaceFlowTests
{
    [Fact]
    public void A_held_pointer_runs_the_player_to_the_end_and_continue_opens_the_next_level()
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 11 });
        host.Start(new GameSetup
        {
            StartScene = GameManager.GameSceneName,
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
            ConfigureServices = o => o.StartDelay = 0.1f,
        });
        host.RunFrames(2);
        // run on green, stand on red, and drag sideways round the blocks ahead, as a player would
        float dragX = 270;
        bool ended = host.RunUntil(() =>
        {
            var watcher = LevelInitializer.Instance?.counterScript;
            var player = LevelInitializer.Instance?.Player;
            bool hold = watcher == null || !watcher.IsRedLight;
            if (hold && player != null && BlockAhead(player.Transform.Position) is { } blockX)
            {
                int side = blockX > player.Transform.Position.X ? -1 : 1;
                dragX += 20 * side;
                // out of screen: lift the finger for a frame and start the drag again from the other edge
                if (dragX is < 10 or > 530)
                {
                    dragX = side > 0 ? 10 : 530;
                    hold = false;
                }
            }
            host.SetPointer(new System.Numerics.Vector2(dragX, 700), hold);
            return GameManager.Instance is { EndScreenShown: true };
        }, 60 * 120);
        Assert.True(ended, "the player never reached the end screen");
        var gm = GameManager.Instance!;
        Assert.InRange(gm.playerRanking, 1, 3); // three runners on level 1: any arrival wins
        Assert.Equal(2, host.World.Settings.GetInt("Level"));
        host.SetPointer(default, false);

        host.SetKey(Key.Enter, true);
        host.RunFrames(2);
        host.SetKey(Key.Enter, false);
        host.RunFrames(2);
        Assert.NotSame(gm, GameManager.Instance);
        Assert.Equal(2, GameManager.Instance!.currentLevel);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    /// <summary>The x of a hiding block within a few units ahead of a runner's body, if any.</summary>
    private static float? BlockAhead(System.Numerics.Vector3 p)
    {
        foreach (float dx in new[] { -0.45f, 0f, 0.45f })
            if (Physics.Raycast(p + new System.Numerics.Vector3(dx, 0.3f, 0), System.Numerics.Vector3.UnitZ, out var hit, 5f, Character.HidingBlockMask))
                return hit.Transform.Position.X;
        return null;
    }

    [Fact]
    public void The_game_starts_in_the_loading_scene_and_reaches_the_menu_once_the_services_start()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.Start(new GameSetup { ConfigureServices = o => o.StartDelay = 1f });
        Assert.Equal(StandInScenes.LoadingSceneName, host.World.Scenes.ActiveScene.Name);
        host.RunSeconds(0.9f);
        Assert.Equal(StandInScenes.LoadingSceneName, host.World.Scenes.ActiveScene.Name);
        host.RunSeconds(0.2f);
        Assert.Equal(StandInScenes.MenuSceneName, host.World.Scenes.ActiveScene.Name);
        host.Input.PointerDown = true;
        host.RunFrames(2);
        Assert.Equal(GameManager.GameSceneName, host.World.Scenes.ActiveScene.Name);
    }
}
