/*
 * Checks how frame time is split between physics and game logic, using a ball above a ground
 * plate. Both tests read the physics cost right after the frame they care about, as the figure
 * belongs to the latest frame.
 */
using System.Numerics;
using Engine;

public class StepCostTests
{
    [Fact]
    public void A_frame_without_a_fixed_step_reports_no_physics_time()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        PhysicsKit.Ball("Ball", new Vector3(0, 3, 0));
        t.Frames(3);
        // Shows first that the figure can be above zero; without this the zero below would prove
        // nothing.
        Assert.True(t.World.Cost.Physics > TimeSpan.Zero, "frames with fixed steps time the physics");

        // a quarter of a fixed step runs none: the figure is the frame's own, not left over from the last one
        t.World.Step(t.World.Time.FixedDeltaTime / 4);

        Assert.Equal(TimeSpan.Zero, t.World.Cost.Physics);
    }

    [Fact]
    public void The_games_contact_callbacks_count_as_logic_not_physics()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.8f, 0));
        var slow = ball.SceneObject.AddComponent<SlowOnHit>();

        // Stops in the landing frame, so the cost read below is that frame's and not a later
        // one's.
        for (int i = 0; i < 120 && !slow.Hit; i++) t.Frames(1);

        Assert.True(slow.Hit, "the ball lands");
        Assert.True(t.World.Cost.Physics < SlowOnHit.Delay, $"physics took {t.World.Cost.Physics.TotalMilliseconds:0.0} ms in the landing frame");
    }

    private sealed class SlowOnHit : Behaviour
    {
        public static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(300);
        public bool Hit;

        protected override void OnCollisionEnter(Collision collision)
        {
            // Sleeps once, at the first contact. Physics time that included the callback would
            // reach at least the 300 ms of Delay.
            if (Hit) return;
            Hit = true;
            Thread.Sleep(Delay);
        }
    }
}
