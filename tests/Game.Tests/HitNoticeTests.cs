using Engine;

/// <summary>An obstacle's hit on the player's runner says what hit it, with a flash, before the respawn.</summary>
public class HitNoticeTests
{
    private sealed class RollingTrunk : Behaviour { }

    [Fact]
    public void An_obstacle_hit_names_the_obstacle_and_the_notice_goes_after_the_respawn()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        var trunk = new SceneObject("Trunk").AddComponent<RollingTrunk>();
        ObstacleHit.Eliminate(trunk, f.Runner(0));
        f.Frame(3);
        Assert.True(f.Hud.IsShown(HudPanel.HitNotice));
        Assert.Equal("Hit by the rolling trunk!", f.Hud.GetText(HudText.Hit));

        f.Frame((int)(GameManager.HitNoticeSeconds * 60) + 5);
        Assert.False(f.Hud.IsShown(HudPanel.HitNotice));
    }

    [Theory]
    [InlineData("fall", "You fell off!")]
    [InlineData("shove", "Pushed off!")]
    [InlineData("Smasher", "Hit by the smasher!")]
    public void The_notice_reads_the_cause(string cause, string text) => Assert.Equal(text, WithWorld(() => GameManager.HitText(cause)));

    [Fact]
    public void Red_light_shows_no_hit_notice_the_bubble_says_it()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Eliminate(0, byCounter: true);
        f.Frame(3);
        Assert.False(f.Hud.IsShown(HudPanel.HitNotice));
    }

    private static string WithWorld(Func<string> read)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.MakeCurrent();
        return read();
    }
}
