/*
 * Runs the whole game through its own startup, without a race fixture, to check the way between
 * scenes: loading to menu, menu to race, and one level to the next. Input goes in as pointer and
 * key states on the host, and frames must run before a scene change can be seen.
 */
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
        var hands = new AutoPlayer();
        // The autoplayer sets its input before each check, up to 7200 frames or two minutes of
        // game time. The pattern also copes with a session that does not exist yet.
        bool ended = host.RunUntil(() =>
        {
            hands.Step(host.World);
            return GameManager.Instance is { EndScreenShown: true };
        }, 60 * 120);
        Assert.True(ended, "the player never reached the end screen");
        var gm = GameManager.Instance!;
        Assert.InRange(gm.playerRanking, 1, 3); // three runners on level 1: any arrival wins
        Assert.Equal(2, host.World.Settings.GetInt("Level"));
        // The autoplayer may leave the pointer down, so it is lifted here and Enter is the only
        // input that can press continue.
        host.SetPointer(default, false);

        host.SetKey(Key.Enter, true);
        host.RunFrames(2);
        host.SetKey(Key.Enter, false);
        host.RunFrames(2);
        // A different GameManager object proves that the scene was loaded anew, not merely that
        // the level number rose.
        Assert.NotSame(gm, GameManager.Instance);
        Assert.Equal(2, GameManager.Instance!.currentLevel);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void The_game_starts_in_the_loading_scene_and_reaches_the_menu_once_the_services_start()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.Start(new GameSetup { ConfigureServices = o => o.StartDelay = 1f });
        Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene.Name);
        // The checks at 0.9 and about 1.1 seconds bracket the one second start delay, so the menu
        // can appear neither early nor much late.
        host.RunSeconds(0.9f);
        Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene.Name);
        host.RunSeconds(0.2f);
        Assert.Equal(MenuScene.Name, host.World.Scenes.ActiveScene.Name);
        // The menu's fade has to finish first, otherwise the ignored press below could be put down
        // to the fade.
        host.RunFrames(MenuTests.MenuFadeFrames);
        // a press beside the start button is not a start
        host.SetPointer(new System.Numerics.Vector2(270, 600), true);
        host.RunFrames(2);
        host.SetPointer(new System.Numerics.Vector2(270, 600), false);
        host.RunFrames(2);
        Assert.Equal(MenuScene.Name, host.World.Scenes.ActiveScene.Name);
        Pointer.Press(host, MainMenuManager.Instance!.layout!.StartButton);
        Assert.Equal(GameManager.GameSceneName, host.World.Scenes.ActiveScene.Name);
    }
}
