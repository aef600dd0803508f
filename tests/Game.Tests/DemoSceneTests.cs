/*
 * Runs the demo scene on a headless host, once to show that it stays active without exceptions and
 * once to show that its runners move, leave a trail and make sound.
 */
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

    [Fact]
    public void Demo_runners_animate_trail_and_play_their_sounds_headless()
    {
        using var host = new HeadlessHost();
        host.Start(new GameSetup { StartScene = DemoScene.Name });
        host.RunFrames(90);
        var lead = SceneObject.Find("Runner 2")!;
        var animator = lead.GetComponent<Animator>()!;
        // Either state is accepted, because the runner may be in the middle of a jump when frame
        // 90 is reached.
        Assert.Contains(animator.CurrentStateName(), new[] { "Run", "Jump" });
        Assert.True(lead.GetComponentInChildren<TrailRenderer>()!.PointCount > 5);
        var steps = lead.GetComponent<AudioSource>()!;
        Assert.NotNull(steps.Clip);
        // The last argument is the number of decimals compared, so the clip has to last one second
        // to within rounding.
        Assert.Equal(1f, steps.Clip!.Length, 2);
        Assert.True(steps.IsPlaying);
        Assert.True(SceneObject.Find("Confetti")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }
}
