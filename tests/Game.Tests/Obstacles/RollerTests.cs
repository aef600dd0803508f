/*
 * Checks the obstacles that roll or fire things along or across the course: trunks, cannon balls,
 * dice from a moving pipe and the beach ball. Spawned objects come from a pool, so tests look for
 * them among the active ones and take "inactive" as the sign that one was put away. Watcher events
 * on the scene's bus freeze and release the trunks and their spawner. Timings are taken from the
 * scene clock between two observed changes, and PingPong, which the beach ball's path is checked
 * against, has its own table at the end.
 */
using System.Numerics;
using Engine;

public class RollerTests
{
    [Fact]
    public void Trunks_freeze_in_the_air_while_the_watcher_looks_and_fall_again_when_it_turns_away()
    {
        RollingTrunkSpawner s = null!;
        // An interval of 100 seconds leaves a single trunk in the scene for the whole test, which
        // the Single lookup depends on.
        using var f = new ObstacleFixture(_ => s = RollerLooks.RollingTrunkSpawner(ObstacleFixture.At("Spawner", new Vector3(0, 3f, 20)), 100f));
        f.Frames(3);
        var trunk = SceneObject.FindObjectsOfType<RollingTrunk>().Single(t => t.SceneObject.ActiveInHierarchy);
        f.Frames(12);
        float fallingFrom = trunk.Transform.Position.Y;
        // The trunk must still be in mid-air here, below its start at 3 but above the ground;
        // otherwise the freeze would be tested on one that has already landed.
        Assert.True(fallingFrom < 3f && fallingFrom > 1.2f, $"trunk at {trunk.Transform.Position}");

        f.Bus.QueueEvent(new CounterIsTurningEvent(true));
        // The held position is read after three frames, once the queued event has stopped the
        // trunk; read earlier, it would include the last part of the fall.
        f.Frames(3);
        var held = trunk.Transform.Position;
        f.Frames(60);
        Assert.True(trunk.counterIsWatching);
        Assert.True(Vector3.Distance(held, trunk.Transform.Position) < 0.02f, $"moved from {held} to {trunk.Transform.Position}");
        Assert.False(trunk.body!.UseGravity);

        f.Bus.QueueEvent(new CounterIsTurningEvent(false));
        f.Frames(40);
        Assert.True(trunk.body.UseGravity);
        Assert.True(trunk.Transform.Position.Y < 0.8f, $"not landed: {trunk.Transform.Position}");
        // rolling down the course at its own speed, held upright across the lane
        f.Frames(20);
        // The trunk's own velocity field is the reference, so the check still holds if the rolling
        // speed is changed.
        Assert.Equal(trunk.velocity.Z, trunk.body.Velocity.Z, 1);
        Assert.True(trunk.Transform.Position.Z < held.Z - 1f);
        Assert.Equal(90f, MathUtil.ToEuler(trunk.Transform.Rotation).Z, 1);
    }

    [Fact]
    public void Spawner_clock_pauses_during_red_light_and_a_trunk_off_the_course_returns_to_the_pool()
    {
        RollingTrunkSpawner s = null!;
        using var f = new ObstacleFixture(_ => s = RollerLooks.RollingTrunkSpawner(ObstacleFixture.At("Spawner", new Vector3(0, 1f, -25)), 1f));
        int Active() => SceneObject.FindObjectsOfType<RollingTrunk>().Count(t => t.SceneObject.ActiveInHierarchy);
        f.Frames(2);
        Assert.Equal(1, Active());
        // The first trunk comes at once and the second after the one-second interval; 64 frames in
        // all are about 1.07 seconds.
        f.Frames(62);
        Assert.Equal(2, Active());
        f.Bus.QueueEvent(new CounterIsTurningEvent(true));
        f.Frames(2);
        float t = s.currentT;
        f.Frames(120);
        // Exact equality over 120 frames shows that the clock stands still, and the unchanged
        // count shows that no trunk slips out meanwhile.
        Assert.Equal(t, s.currentT);
        Assert.Equal(2, Active());
        f.Bus.QueueEvent(new CounterIsTurningEvent(false));
        // the ground ends at z = -30, 1.25 s of rolling away: trunks roll off it, fall and go back to the pool
        f.Frames(60 * 10);
        // Ten seconds at one trunk a second would leave about a dozen active if none went back, so
        // four at most proves that they are returned.
        Assert.InRange(Active(), 1, 4);
        // Counting the inactive trunks as well gives a larger number, because returned trunks are
        // switched off and kept.
        Assert.True(SceneObject.FindObjectsOfType<RollingTrunk>(includeInactive: true).Count > Active());
    }

    [Fact]
    public void Trunk_throws_a_runner_down_the_course_it_rolls_along()
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            RollerLooks.RollingTrunkSpawner(ObstacleFixture.At("Spawner", new Vector3(0, 0.6f, 12)), 100f);
            ai = ObstacleFixture.Runner(new Vector3(0.5f, 0, 6));
        });
        f.Host.RunUntil(() => ai.HasLost(), 300);
        Assert.True(ai.HasLost());
        f.Frames(2);
        Assert.True(ai.GetComponent<Rigidbody>()!.Velocity.Z < -2f, $"velocity {ai.GetComponent<Rigidbody>()!.Velocity}");
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(180f, 1f)]
    public void Cannon_fires_a_ball_across_the_lane_that_is_gone_after_five_seconds(float yaw, float side)
    {
        Canon c = null!;
        using var f = new ObstacleFixture(_ =>
        {
            var mount = ObstacleFixture.At("Mount", new Vector3(0, 0, 5));
            mount.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            // The cannon's clock starts at 9.5 of 10, so the first shot comes after half a second
            // and the next one ten seconds later, beyond the end of the test.
            c = RollerLooks.Canon(mount, fireRate: 10f, startingT: 9.5f);
        });
        f.Host.RunUntil(() => SceneObject.FindObjectsOfType<CanonBall>().Any(b => b.SceneObject.ActiveInHierarchy), 60);
        var ball = SceneObject.FindObjectsOfType<CanonBall>().Single(b => b.SceneObject.ActiveInHierarchy);
        float firedAt = f.Now;
        Assert.Equal(new Vector3(side, 0, 0), ball.direction);
        // This holds only on the frame of the shot, before the ball has moved, so it must be
        // checked before any further frame is run.
        Assert.Equal(c.firePoint!.Position, ball.Transform.Position);
        // Firing restarts the cannon's clock, which is why it reads almost zero here after
        // starting at 9.5.
        Assert.True(c.currentT < 0.05f);
        f.Frames(30);
        Assert.Equal(side * CanonBall.Speed, ball.body!.Velocity.X, 2);
        f.Host.RunUntil(() => !ball.SceneObject.ActiveSelf, 400);
        Assert.InRange(f.Now - firedAt, 4.95f, 5.1f);
    }

    [Fact]
    public void Cannon_ball_knocks_a_runner_along_its_flight_and_leaves_a_hit_burst_in_the_juicy_cohort()
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            // Starting at 9.9 of 10 fires the ball after about six frames. It flies towards -x
            // from x = 3 to the runner at -0.5.
            RollerLooks.Canon(ObstacleFixture.At("Mount", new Vector3(3, 0, 5)), fireRate: 10f, startingT: 9.9f);
            ai = ObstacleFixture.Runner(new Vector3(-0.5f, 0, 5));
        }, cohort: "juicy");
        f.Host.RunUntil(() => ai.HasLost(), 200);
        Assert.True(ai.HasLost());
        var ball = SceneObject.FindObjectsOfType<CanonBall>().Single(b => b.SceneObject.ActiveInHierarchy);
        Assert.True(ball.trailRenderer!.Enabled);
        var burst = SceneObject.Find(ObstaclePools.PlayerHit);
        Assert.NotNull(burst);
        Assert.True(burst!.ActiveSelf);
        Assert.Equal(1.1f, burst.Transform.Position.Y, 3);
        f.Frames(2);
        Assert.True(ai.GetComponent<Rigidbody>()!.Velocity.X < -2f);
    }

    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(-90f, -1f)]
    public void Pipe_stops_throws_a_die_that_rolls_out_of_its_mouth_and_is_put_away_after_2_83_s(float pipeYaw, float side)
    {
        MovingPipe p = null!;
        using var f = new ObstacleFixture(_ =>
        {
            // The pipe stands on the side opposite to the throw and is turned to face across the
            // lane, so side gives the direction in which the die must roll.
            var pipe = ObstacleFixture.At("Pipe", new Vector3(-side * 3.5f, 0, 5));
            pipe.Transform.Rotation = MathUtil.FromEuler(0, pipeYaw, 0);
            p = RollerLooks.MovingPipe(pipe, range: 4f, fireRate: 1.5f);
        });
        f.Frames(10);
        float z = p.Transform.LocalPosition.Z;
        Assert.True(z > 5f);
        f.Host.RunUntil(() => !p.canMove, 120);
        float stoppedAt = f.Now;
        var stopZ = p.Transform.LocalPosition.Z;
        f.Host.RunUntil(() => SceneObject.FindObjectsOfType<Dice>().Any(d => d.SceneObject.ActiveInHierarchy), 60);
        // The die comes out half a second after the pipe stops, and the pipe must not have moved
        // during that wait.
        Assert.InRange(f.Now - stoppedAt, 0.45f, 0.55f);
        Assert.Equal(stopZ, p.Transform.LocalPosition.Z);
        var die = SceneObject.FindObjectsOfType<Dice>().Single(d => d.SceneObject.ActiveInHierarchy);
        // The thrown object is the die's parent and has no parent itself, so the pipe can move on
        // without carrying the die along.
        var thrown = die.Transform.Parent!.SceneObject;
        Assert.Null(thrown.Transform.Parent);
        float rolledAt = f.Now;
        f.Frames(60);
        var cube = die.Transform.GetChild(0);
        // The cube inside the die does the rolling while its root serves as the reference point,
        // so the distance is taken between the two.
        Assert.True((cube.Position.X - thrown.Transform.Position.X) * side > 2f, $"die at {cube.Position}");
        Assert.True(p.canMove);
        f.Host.RunUntil(() => !thrown.ActiveSelf, 400);
        Assert.InRange(f.Now - rolledAt, 2.81f, 2.86f);
    }

    [Fact]
    public void Beach_ball_rolls_side_to_side_on_the_engine_clock()
    {
        GiantBeachBall b = null!;
        using var f = new ObstacleFixture(_ => b = RollerLooks.GiantBeachBall(ObstacleFixture.At("Beach", new Vector3(0, 0, 5)), 0.5f));
        var line = b.dangerLineTransform!;
        f.Frames(1);
        // The danger line must have left the ball's hierarchy after the first frame, otherwise it
        // would swing along with the ball and fail the check on its x at the end.
        Assert.NotSame(b.Transform, line.Parent);
        foreach (int frames in new[] { 30, 47, 90 })
        {
            f.Frames(frames);
            float t = (float)f.Host.World.Time.GameTime;
            // The ball covers 2 units a second between -1.75 and 1.75. At t = 1.3 the input is 0.5
            // + 2.6 = 3.1, giving x = 1.35; at t = 2.8 it is 6.1, which bounces back to 0.9 and
            // gives -0.85.
            Assert.Equal(ObstacleMath.PingPong(0.5f + t * 2f, 3.5f) - 1.75f, b.Transform.LocalPosition.X, 2);
            Assert.Equal(0f, b.Transform.LocalPosition.Z, 3);
        }
        Assert.Equal(0f, line.Position.X, 3);
    }

    /// <summary>
    /// One full round trip is twice the length, here 7. An input of 5 is on the way back at 7 - 5 =
    /// 2, 7.5 is 0.5 into the next trip, and -1 mirrors to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.5f, 0f)]
    [InlineData(1f, 3.5f, 1f)]
    [InlineData(5f, 3.5f, 2f)]
    [InlineData(7.5f, 3.5f, 0.5f)]
    [InlineData(-1f, 3.5f, 1f)]
    public void Ping_pong_bounces_between_zero_and_its_length(float t, float length, float expected) =>
        Assert.Equal(expected, ObstacleMath.PingPong(t, length), 4);
}
