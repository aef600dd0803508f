/*
 * Checks the obstacles that push, blow, launch or speed up runners, and the two push formulas they
 * are measured against. The formula test calls ObstacleHit directly; the others build a scene
 * through ObstacleFixture and step it. Where a throw is tested, the obstacle's position or travel
 * is captured while waiting for the runner to lose, and the runner's velocity is read two frames
 * later and compared with it by direction. Propeller tests also send watcher events over the
 * scene's bus, which need frames to take effect.
 */
using System.Numerics;
using Engine;

public class PusherTests
{
    [Theory]
    // obstacle, contact point: the push is horizontal, away from the obstacle, 350 long
    [InlineData(0f, 0f, 0f, 1f, 2f, 0f, 1f, 0f)]
    [InlineData(2f, 1f, 5f, 2f, 0f, 3f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, -1f, 0f, 1f, -0.7071f, 0.7071f)]
    public void Contact_push_points_horizontally_from_the_obstacle_to_the_contact(float ox, float oy, float oz, float cx, float cy, float cz, float dx, float dz)
    {
        // The height difference is dropped before the direction is scaled. Obstacle (2, 1, 5) and
        // contact (2, 0, 3) leave an offset of (0, 0, -2), which becomes (0, 0, -350); the
        // diagonal offset (-1, 0, 1) gives 0.7071 of 350 on each axis.
        var f = ObstacleHit.ContactPush(new Vector3(ox, oy, oz), new Vector3(cx, cy, cz));
        Assert.Equal(0f, f.Y);
        Assert.Equal(350f, f.Length(), 2);
        Assert.Equal(dx, f.X / 350f, 3);
        Assert.Equal(dz, f.Z / 350f, 3);
        // A contact straight above the obstacle has no horizontal direction, and the push must
        // then be zero instead of the NaN that normalizing a zero vector would give.
        Assert.Equal(Vector3.Zero, ObstacleHit.ContactPush(Vector3.One, new Vector3(1, 5, 1)));
        // The travel push runs from the first position to the second. A step of only 0.1 towards
        // -z still gives the full length of 250.
        Assert.Equal(new Vector3(0, 0, -250), ObstacleHit.TravelPush(new Vector3(1, 1, 4), new Vector3(1, 1, 3.9f)));
    }

    /// <summary>
    /// Removes the vertical part so that directions are compared on the ground plane, whatever lift
    /// or fall the runner has.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// A mount turned by 180 degrees faces -x, so side flips the runner's place, the expected
    /// direction and the sign of the velocity check together.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    public void Boxing_glove_throws_a_runner_across_the_lane_the_way_it_faces(float mountYaw, float side)
    {
        BoxingGlove g = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            var mount = ObstacleFixture.At("Mount", new Vector3(0, 0, 5));
            mount.Transform.Rotation = MathUtil.FromEuler(0, mountYaw, 0);
            g = PusherLooks.BoxingGlove(mount);
            ai = ObstacleFixture.Runner(new Vector3(side * 2.5f, 0, 5));
        });
        f.Frames();
        Assert.Equal(new Vector3(side * 500f, 0, 0), g.direction);
        f.Host.RunUntil(() => ai.HasLost(), 240);
        Assert.True(ai.HasLost());
        f.Frames(2);
        var v = ai.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.X * side > 3f, $"runner velocity {v}");
    }

    [Fact]
    public void Wrecking_ball_throws_a_runner_away_from_the_ball()
    {
        WreckingBall w = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            w = PusherLooks.WreckingBall(ObstacleFixture.At("Wrecking Ball", new Vector3(0, 0, 5)));
            ai = ObstacleFixture.Runner(new Vector3(0.3f, 0, 5.4f));
        });
        var ball = SceneObject.Find("Ball")!.Transform;
        Vector3 ballAtHit = default;
        // The ball keeps swinging after the hit, so its position is stored on each check and the
        // last one stored belongs to the frame of the loss.
        f.Host.RunUntil(() => { ballAtHit = ball.Position; return ai.HasLost(); }, 300);
        Assert.True(ai.HasLost());
        f.Frames(2);
        var v = Flat(ai.GetComponent<Rigidbody>()!.Velocity);
        var away = Vector3.Normalize(Flat(ai.Transform.Position - ballAtHit));
        // A dot product of unit vectors above 0.5 means the throw lies within 60 degrees of the
        // line from the ball to the runner.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), away) > 0.5f, $"velocity {v}, away {away}");
    }

    [Fact]
    public void Rotating_sphere_throws_a_runner_along_its_travel()
    {
        RotatingSphere r = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            r = PusherLooks.RotatingSphere(ObstacleFixture.At("Rotating Sphere", new Vector3(0, 0, 5)));
            ai = ObstacleFixture.Runner(new Vector3(2.5f, 0, 5f));
        });
        Vector3 travel = default;
        f.Host.RunUntil(() => { travel = r.currentPosition - r.previousPosition; return ai.HasLost(); }, 300);
        Assert.True(ai.HasLost());
        f.Frames(2);
        var v = Flat(ai.GetComponent<Rigidbody>()!.Velocity);
        // Above 0.7 the throw is within about 45 degrees of the sphere's travel, a tighter bound
        // than the wrecking ball gets.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(Flat(travel))) > 0.7f, $"velocity {v}, travel {travel}");
    }

    [Fact]
    public void Propeller_stops_at_once_when_the_watcher_turns_and_restarts_a_second_after_it_turns_away()
    {
        HeliceRotate h = null!;
        using var f = new ObstacleFixture(_ => h = PusherLooks.Helice(ObstacleFixture.At("Helice", new Vector3(0, 0, 5)), 90f));
        float Yaw() => MathUtil.ToEuler(h.Transform.Rotation).Y;
        f.Frames(10);
        float a = Yaw();
        f.Frames(10);
        // 90 degrees a second for 10 frames of 1/60 second is 15 degrees. The wrap keeps the
        // difference right when the yaw passes the end of its range between the two readings.
        Assert.Equal(15f, BoxingGlove.Wrap(Yaw() - a), 1);

        f.Bus.QueueEvent(new CounterIsTurningEvent(true));
        // The event is only queued, so frames must pass before the propeller has reacted and its
        // resting yaw can be recorded.
        f.Frames(2);
        Assert.False(h.canRotate);
        a = Yaw();
        f.Frames(60);
        Assert.Equal(a, Yaw(), 3);

        f.Bus.QueueEvent(new CounterIsTurningEvent(false));
        // 50 frames are about 0.83 seconds, still inside the one-second delay; the 15 that follow
        // bring it to about 1.08, just past it.
        f.Frames(50);
        Assert.False(h.canRotate);
        f.Frames(15);
        Assert.True(h.canRotate);
        a = Yaw();
        f.Frames(10);
        Assert.Equal(15f, BoxingGlove.Wrap(Yaw() - a), 1);
    }

    /// <summary>
    /// Both runners stand 2.2 units from the hub on opposite sides, and only the first has canMove
    /// switched on here. The blade must eliminate that one and leave the other in play.
    /// </summary>
    [Fact]
    public void Propeller_blade_throws_a_runner_that_can_move_along_its_sweep()
    {
        AIController ai = null!, stopped = null!;
        using var f = new ObstacleFixture(_ =>
        {
            PusherLooks.Helice(ObstacleFixture.At("Helice", new Vector3(0, 0, 5)), 120f);
            ai = ObstacleFixture.Runner(new Vector3(-0.5f, 0, 7.2f), "Runner");
            stopped = ObstacleFixture.Runner(new Vector3(0.5f, 0, 2.8f), "Stopped");
        });
        ai.canMove = true;
        f.Host.RunUntil(() => ai.HasLost(), 300);
        Assert.True(ai.HasLost());
        f.Frames(2);
        // at the far side a blade turning clockwise seen from above moves to +x
        Assert.True(ai.GetComponent<Rigidbody>()!.Velocity.X > 2f, $"velocity {ai.GetComponent<Rigidbody>()!.Velocity}");
        // At 120 degrees a second these two seconds add 240 degrees of sweep, giving the blades
        // ample time to pass the stopped runner.
        f.Frames(120);
        Assert.False(stopped.HasLost());
    }

    [Fact]
    public void Windy_zone_goes_from_calm_to_strong_gusts_and_back()
    {
        WindyZone w = null!;
        using var f = new ObstacleFixture(_ =>
        {
            w = PusherLooks.WindyZone(ObstacleFixture.At("Wind", new Vector3(0, 0, 5)));
            // The phase lengths are set while the scene is being built, before its clock runs, so
            // the first calm phase already uses them.
            w.calmWindTime = 2f;
            w.strongWindTime = 1.5f;
        });
        // clock, strong particles playing, strong wind
        var expected = new (float t, bool gust, bool strong)[] { (1f, false, false), (2.5f, true, false), (3.5f, true, true), (4.3f, true, true), (4.7f, false, false) };
        // Until waits for an absolute scene time, so the rows must stay in rising order. They show
        // the particles leading the wind: at 2.5 they play while isStrongWind is still false, by
        // 3.5 both are on, and both have ended by 4.7.
        foreach (var (t, gust, strong) in expected)
        {
            f.Until(t);
            Assert.True(gust == w.strongWindParticle!.IsPlaying, $"strong particles at {t}");
            Assert.True(strong == w.isStrongWind, $"strong wind at {t}");
        }
    }

    [Fact]
    public void Jump_pad_launches_a_runner_and_announces_the_jump_once()
    {
        Jumper j = null!;
        AIController ai = null!;
        var jumps = new List<PlayerJumpingEvent>();
        using var f = new ObstacleFixture(_ =>
        {
            j = PusherLooks.Jumper(ObstacleFixture.At("Jumper", new Vector3(0, 0, 5)), 7f);
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 5));
            // An id other than the fixture's default of 1 shows that the event carries the id of
            // the runner on the pad.
            ai.playerId = 3;
        });
        // The runner already stands on the pad, so the listener has to be in place before the
        // first frame or the only announcement would be missed.
        f.Bus.AddListener<PlayerJumpingEvent>(jumps.Add);
        f.Frames(5);
        Assert.True(ai.IsJumping());
        // The landing point is the pad's z plus its jump length: 5 + 7 = 12.
        Assert.Equal(12f, ai.jumpDestinationZ, 1);
        var e = Assert.Single(jumps);
        Assert.Equal(3, e.playerId);
        Assert.Equal(new Vector3(0, 0, 5), e.jumperPosition);
    }

    [Fact]
    public void Runner_knocks_a_loose_crate_forward_and_up()
    {
        ImpactExpulsion crate = null!;
        using var f = new ObstacleFixture(_ => crate = PusherLooks.ImpactExpulsion(ObstacleFixture.At("Crate", new Vector3(0, 0, 6))));
        // The crate settles first and the runner is added afterwards, so the measured movement
        // does not include the crate's own settling.
        f.Frames(10);
        var start = crate.Transform.Position;
        var ai = ObstacleFixture.Runner(new Vector3(0, 0, 5.2f));
        f.Frames(20);
        var moved = crate.Transform.Position - start;
        Assert.True(moved.Z > 0.3f, $"crate moved {moved}");
    }

    [Fact]
    public void Speed_strip_scrolls_its_arrows_three_units_a_second()
    {
        AcceleratingGround a = null!;
        using var f = new ObstacleFixture(_ => a = PusherLooks.AcceleratingGround(ObstacleFixture.At("Strip", new Vector3(0, 0, 5))));
        f.Frames(60);
        // The offset is compared with the scene clock and is not folded into 0 to 1: after one
        // second it is expected at -3.
        Assert.Equal(-3f * f.Now, a.arrowMaterial!.GetTextureOffset("_MainTex").Y, 3);
        Assert.Equal(0f, a.arrowMaterial.GetTextureOffset("_MainTex").X);
    }
}
