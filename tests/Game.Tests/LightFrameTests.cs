/*
 * Checks two signs the watcher gives on the screen during a race on level 2: the light frame and
 * the speech bubble. Both tests step a RaceFixture frame by frame and read the scene's objects
 * after a step.
 */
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
        // ShowsRed has three values: null while no race runs, false on green and true on red.
        Assert.Null(frame.ShowsRed);

        f.StartRace();
        f.Frame();
        Assert.False(frame.ShowsRed);
        Assert.True(f.Host.RunUntil(() => watcher.IsRedLight, 1800), "the watcher never turned");
        // One more frame lets the light frame pick up the watcher's new state.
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

/// <summary>The watcher's bubble against the race screen's title before the start.</summary>
public class BubblePlacementTests
{
    [Fact]
    public void The_bubble_never_covers_the_level_title_or_its_bar_during_the_countdown()
    {
        using var f = new RaceFixture(level: 2);
        var world = f.Host.World;
        var bubble = world.Scenes.FindObjectOfType<BubbleText>()!.Label!;
        for (int frame = 0; frame < 600 && !f.Gm.gameHasStarted; frame += 10)
        {
            f.Frame(10);
            // Lays out the interface so that the rectangles read below belong to this frame.
            UISystem.Of(world).Build();
            if (!bubble.Visible) continue;
            foreach (var name in new[] { "Title", "Level Group Bar" })
            {
                var o = world.Scenes.FindByName(name);
                if (o == null || !o.ActiveInHierarchy) continue;
                var r = RectTransform.Of(o).ScreenRect;
                var b = bubble.ScreenRect;
                // Rectangles overlap when they cross on both axes. The comparisons are strict, so
                // touching edges pass.
                bool overlap = b.X < r.XMax && r.X < b.XMax && b.Y < r.YMax && r.Y < b.YMax;
                Assert.False(overlap, $"frame {world.Time.FrameCount}: the bubble {b} covers '{name}' {r}");
            }
        }
    }
}
