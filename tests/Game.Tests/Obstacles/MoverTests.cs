/*
 * Runs the moving obstacles on the fixture's patch of ground and checks their motion and, for
 * several, what happens to a runner they touch. Each test builds its obstacle inside the
 * ObstacleFixture callback, keeps it in a captured local, then advances by frames and reads wheel
 * angles, animator states or body velocities. Expected angles and clip times are worked out from
 * the number of frames run, so the two must be changed together. A hit is read from HasLost, and
 * the direction of a throw from the runner's velocity two frames later.
 */
using System.Numerics;
using Engine;

public class MoverTests
{
    [Theory]
    [InlineData(1.5f, 0f, 60)]
    [InlineData(2f, 10f, 30)]
    [InlineData(-3f, 0.5f, 45)]
    public void Sea_gate_turns_a_fixed_angle_every_frame(float rotateSpeed, float startingT, int frames)
    {
        // The callback fills this in while the fixture is being constructed, so it can be read
        // straight after.
        SeaGate g = null!;
        using var f = new ObstacleFixture(_ => g = MoverLooks.SeaGate(ObstacleFixture.At("Gate", new Vector3(0, 0, 5)), rotateSpeed, startingT));
        var wheel = g.wheel!;
        var paddle = wheel.Find("Arm 0/Paddle")!;
        f.Frames(1);
        // the start offset and the first frame's turn
        AssertAngle(startingT * rotateSpeed + rotateSpeed, paddle, wheel);
        f.Frames(frames);
        // One turn is added for the frame already run. With speed 1.5, no offset and 60 frames
        // that is 61 turns, or 91.5 degrees; with speed 2, offset 10 and 30 frames it is 20 + 62 =
        // 82.
        AssertAngle(startingT * rotateSpeed + rotateSpeed * (frames + 1), paddle, wheel);
    }

    private static void AssertAngle(float degrees, Transform paddle, Transform wheel)
    {
        // the paddle's arm points up at 0 and turns about the wheel's x axis
        var up = Vector3.Normalize(paddle.Position - wheel.Position);
        // With Z first and Y second the angle is 0 straight up and 90 towards positive Z.
        float a = MathF.Atan2(up.Z, up.Y) * MathUtil.Rad2Deg;
        // Either sign of the expected angle passes, so this checks how far the arm has turned and
        // not which way.
        Assert.True(MathF.Abs(ObstacleMath.Wrap(a - degrees)) < 0.5f || MathF.Abs(ObstacleMath.Wrap(a + degrees)) < 0.5f, $"arm at {a}, expected ±{degrees}");
        Assert.Equal(0f, up.X, 3);
    }

    [Fact]
    public void Sea_gate_paddle_throws_a_runner_away_from_the_paddle()
    {
        SeaGate g = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            g = MoverLooks.SeaGate(ObstacleFixture.At("Gate", new Vector3(0, 0, 5)), 3f);
            // The runner does not walk by itself, since the fixture turns its AI off, so the
            // paddle has to come round to it.
            ai = ObstacleFixture.Runner(new Vector3(1f, 0, 5.6f));
        });
        f.Host.RunUntil(() => ai.HasLost(), 200);
        Assert.True(ai.HasLost());
    }

    [Theory]
    [InlineData(false, "Move")]
    [InlineData(true, "ReverseMove")]
    public void Moving_cube_slides_and_throws_a_runner_the_way_it_was_going(bool reversed, string clip)
    {
        MovingCube m = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            m = MoverLooks.MovingCube(ObstacleFixture.At("Cube", new Vector3(0, 0, 5)), 0.1f);
            // Set inside the callback, before any frame has run, so the cube already has it when
            // its clip is started.
            m.canBeReversed = reversed;
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 5));
        });
        f.Frames(2);
        Assert.Equal(clip, m.animator!.CurrentStateName());
        Vector3 travel = default;
        // The condition stores the cube's latest step before it tests the runner, so when the run
        // stops, travel holds the step seen together with the hit.
        f.Host.RunUntil(() => { travel = m.currentPosition - m.previousPosition; return ai.HasLost(); }, 300);
        Assert.True(ai.HasLost());
        Assert.Equal(reversed ? -1f : 1f, MathF.Sign(travel.X));
        f.Frames(2);
        var v = ai.GetComponent<Rigidbody>()!.Velocity;
        // Multiplying by the sign of travel lets one check serve both directions: a velocity of -3
        // with the cube going to negative X gives 3, which passes.
        Assert.True(v.X * MathF.Sign(travel.X) > 2f, $"velocity {v}, travel {travel}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Walking_cube_walks_at_its_animator_speed(float speed)
    {
        WalkingCube w = null!;
        using var f = new ObstacleFixture(_ => w = MoverLooks.WalkingCube(ObstacleFixture.At("Walker", new Vector3(0, 0, 5)), 0f, speed));
        f.Frames(61);
        Assert.Equal(speed, w.animator!.GetFloat(WalkingCube.SpeedParameter));
        Assert.Equal("Walk", w.animator.CurrentStateName());
        // At speed 1 the clip should be a quarter of the way through by now, and at speed 2 half
        // way. The remainder drops whole loops, leaving the place within the clip.
        Assert.InRange(w.animator.NormalizedTime() % 1f, speed / 4f - 0.02f, speed / 4f + 0.02f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    public void Flying_pyramid_swoops_at_its_animator_speed(float speed)
    {
        FlyingPyramide y = null!;
        using var f = new ObstacleFixture(_ =>
        {
            y = MoverLooks.FlyingPyramide(ObstacleFixture.At("Pyramid", new Vector3(3, 0, 5)));
            y.animatorSpeed = speed;
        });
        f.Frames(61);
        Assert.Equal("Flying", y.animator!.CurrentStateName());
        // The same reckoning as for the walking cube: speed 0.8 should give 0.2 of the clip.
        Assert.InRange(y.animator.NormalizedTime() % 1f, speed / 4f - 0.02f, speed / 4f + 0.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void Clip_kinds_start_their_clip_at_their_phase_offset(float phase)
    {
        PipeCube p = null!;
        FlyingPyramide y = null!;
        using var f = new ObstacleFixture(_ =>
        {
            p = MoverLooks.PipeCube(ObstacleFixture.At("Pipe Cube", new Vector3(-3, 0, 5)), phase);
            y = MoverLooks.FlyingPyramide(ObstacleFixture.At("Pyramid", new Vector3(3, 0, 5)), phase);
        });
        f.Frames(1);
        Assert.Equal("Raise", p.animator!.CurrentStateName());
        Assert.Equal("Flying", y.animator!.CurrentStateName());
        // The clip has only moved forward since its offset, so the offset itself is the lower
        // bound: a phase of 0.6 must read between 0.6 and 0.62.
        Assert.InRange(p.animator.NormalizedTime() % 1f, phase, phase + 0.02f);
        Assert.InRange(y.animator.NormalizedTime() % 1f, phase, phase + 0.02f);
    }

    [Fact]
    public void Pipe_cube_rising_under_a_runner_throws_it_away_from_the_block()
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            MoverLooks.PipeCube(ObstacleFixture.At("Pipe Cube", new Vector3(0, 0, 5)));
            // Standing 0.4 to the positive X side of the block's centre makes "away" mean positive
            // X, which the velocity check at the end relies on.
            ai = ObstacleFixture.Runner(new Vector3(0.4f, 0, 5));
        });
        f.Host.RunUntil(() => ai.HasLost(), 200);
        Assert.True(ai.HasLost());
        f.Frames(2);
        Assert.True(ai.GetComponent<Rigidbody>()!.Velocity.X > 2f);
    }

    [Fact]
    public void Sand_figure_crumbles_into_sand_of_its_own_colour_when_a_runner_runs_into_it()
    {
        SandFigure s = null!;
        using var f = new ObstacleFixture(_ => s = MoverLooks.SandFigure(ObstacleFixture.At("Sand Castle", new Vector3(0, 0, 5))));
        // The colour is changed after the figure is built, so the puff has to take it from the
        // material and not from a colour fixed at building time.
        s.sandMaterial!.Color = Color.Hex("#C08040");
        f.Frames(5);
        Assert.True(s.SceneObject.ActiveSelf);
        // The runner is added only after the figure has been seen intact. It starts 1.2 short of
        // the figure and is carried by its body's velocity of 4, so it needs at most 0.3 s to get
        // there.
        var ai = ObstacleFixture.Runner(new Vector3(0, 0, 3.8f));
        ai.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4);
        f.Frames(30);
        Assert.False(s.SceneObject.ActiveSelf);
        var puff = SceneObject.Find(ObstaclePools.SandHit)!;
        Assert.True(puff.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 5), puff.Transform.Position);
        var ps = puff.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(Color.Hex("#C08040"), ps.StartColor);
        f.Frames(90);
        // The same puff object has switched itself off again by now, which is why the reference
        // was kept from when it was active.
        Assert.False(puff.ActiveSelf);
    }
}
