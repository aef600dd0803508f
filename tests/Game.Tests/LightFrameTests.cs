using Engine;

/// <summary>The watcher's light shown at the screen's edges, by thickness and words as well as colour.</summary>
public class LightFrameTests
{
    [Fact]
    public void The_frame_follows_the_watcher_red_and_green_and_goes_with_the_race()
    {
        using var f = new RaceFixture(level: 2);
        var frame = f.Gm.SceneObject.World!.Scenes.FindObjectOfType<LightFrame>()!;
        var watcher = f.Gm.SceneObject.World!.Scenes.FindObjectOfType<CountingCharacter>()!;
        f.Frame(2);
        Assert.Null(frame.ShowsRed);

        f.StartRace();
        f.Frame();
        Assert.False(frame.ShowsRed);
        Assert.True(f.Host.RunUntil(() => watcher.IsRedLight, 1800), "the watcher never turned");
        f.Frame();
        Assert.True(frame.ShowsRed);
        var word = frame.SceneObject.GetComponentsInChildren<Label>(true).Single(l => l.Name == "Light Word");
        Assert.Equal("Red light!", word.Text);
        Assert.True(f.Host.RunUntil(() => !watcher.IsRedLight, 1800), "the watcher never turned back");
        f.Frame();
        Assert.False(frame.ShowsRed);
        Assert.Equal("Green light!", word.Text);

        f.Arrive(0);
        f.Frame(2);
        Assert.Null(frame.ShowsRed);
    }
}
