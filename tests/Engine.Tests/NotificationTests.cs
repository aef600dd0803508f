/*
 * Checks that disposing the host raises a focus loss followed by a single quit, and that a later
 * NotifyQuit call adds no second one.
 */
using Engine;

public class NotificationTests
{
    [Fact]
    public void Closing_the_game_reports_a_focus_loss_then_quitting_once()
    {
        using var w = new TestWorld();
        var heard = new List<string>();
        w.World.FocusChanged += f => heard.Add(f ? "focus" : "blur");
        w.World.Quitting += () => heard.Add("quit");
        w.World.NotifyFocus(false);
        w.World.NotifyFocus(true);
        w.Host.Dispose();
        w.World.NotifyQuit();
        Assert.Equal(["blur", "focus", "blur", "quit"], heard);
    }
}
