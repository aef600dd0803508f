/*
 * Logs a computer runner's position, velocity and flags for ten frames once it is back up after
 * being seen; it asserts nothing, so its output is meant to be read by hand.
 */
using System.Numerics;
using Engine;
using Xunit.Abstractions;
public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var r = f.Computer(1);
        r.run = true;
        f.Host.RunSeconds(2f);
        r.OnBeingSeen();
        f.Host.RunUntil(() => !r.HasLost(), 100);
        var rb = r.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 10; i++)
        {
            f.Frame();
            output.WriteLine($"{Time.FrameCount} pos={r.Transform.Position} v={rb.Velocity} canMove={r.canMove} moving={r.isMoving} lost={r.hasLost} spd={r.currentMoveSpeed}");
        }
    }
}
