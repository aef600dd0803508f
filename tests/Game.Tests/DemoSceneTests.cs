using Engine;

public class DemoSceneTests
{
    [Fact]
    public void Demo_scene_runs_headless_without_errors()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.Start(new GameSetup { StartScene = DemoScene.Name });
        host.RunFrames(120);
        Assert.Equal(DemoScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.NotNull(Camera.MainOf(host.World));
    }
}
