/*
 * Checks the obstacles that strike from above, burn, explode or give way, mostly by following
 * their own cycle clocks. For the hammer and the rock, Trace steps the scene and records clock,
 * marker colour and dust per frame, and the tests then search these rows for changes between
 * neighbours. Flame wall, bomb and shattering ground are driven with RunUntil from one state flag
 * to the next, so the order of the waits follows the order of their phases. Runners placed at
 * chosen distances show who is held, eliminated or spared.
 */
using System.Numerics;
using Engine;

public class SmasherTests
{
    /// <summary>
    /// Green decides between the two marker colours, since white has a full red channel too.
    /// </summary>
    private static bool IsRed(MeshRenderer marker) => marker.Material.Color.R > 0.9f && marker.Material.Color.G < 0.2f;

    /// <summary>Runs frame by frame, noting the marker colour and the cycle clock at each frame.</summary>
    private static List<(float t, bool red, bool dust)> Trace(ObstacleFixture f, Func<float> clock, MeshRenderer marker, ParticleSystem dust, int frames)
    {
        var rows = new List<(float, bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            f.Frames();
            // Dust counts as present while it plays or while any particle is still alive, so one
            // puff stays a single unbroken stretch of rows and is counted once.
            rows.Add((clock(), IsRed(marker), dust.IsPlaying || dust.ParticleCount > 0));
        }
        return rows;
    }

    /// <summary>
    /// The starting time is a fraction of the cycle: 0.5 opens the clock at 2.25 and 0.2 at 0.9,
    /// both matching a cycle of 4.5 seconds.
    /// </summary>
    [Theory]
    // startingTime, clock at the first frame, marker first red, first landing is in this cycle
    [InlineData(0f, 0f, true)]
    [InlineData(0.5f, 2.25f, false)]
    [InlineData(0.2f, 0.9f, true)]
    public void Hammer_warns_red_lands_at_two_seconds_and_turns_white(float startingTime, float firstClock, bool startsRed)
    {
        Hammer h = null!;
        using var f = new ObstacleFixture(_ => h = SmasherLooks.Hammer(ObstacleFixture.At("Hammer", Vector3.Zero), startingTime));
        var rows = Trace(f, () => h.CycleTime, h.hitLocationSprite!, h.hitParticle!, 60 * 10);

        Assert.InRange(rows[0].t, firstClock, firstClock + 0.02f);
        Assert.Equal(startsRed, rows[0].red);
        // a quarter-cycle hammer (0.5) opens on the white marker and first warns when its cycle restarts
        int firstRed = rows.FindIndex(r => r.red);
        // A hammer that opens past its landing shows no red until the clock wraps, so its first
        // red row must read about zero.
        if (!startsRed) Assert.Equal(0f, rows[firstRed].t, 2);
        // Rows between LandsAt and WhiteFrom are left out of the colour checks; the marker may
        // have either colour there.
        foreach (var (t, red, _) in rows)
        {
            if (t < Hammer.LandsAt) Assert.True(red, $"white at t = {t}");
            if (t >= Hammer.WhiteFrom) Assert.False(red, $"red at t = {t}");
            Assert.InRange(t, 0f, Hammer.CycleLength);
        }
        // the dust flies once per cycle, when the head lands
        int landings = rows.Zip(rows.Skip(1)).Count(p => !p.First.dust && p.Second.dust);
        // Each landing is a row without dust followed by one with it. Ten seconds hold two in all
        // three cases: from 0 they come after 2 and 6.5 seconds, from 2.25 after 4.25 and 8.75,
        // and from 0.9 after 1.1 and 5.6, the third falling just outside.
        Assert.Equal(2, landings);
        var firstDust = rows.First(r => r.dust);
        Assert.InRange(firstDust.t, Hammer.LandsAt, Hammer.WhiteFrom);
    }

    [Fact]
    public void Hammer_head_swings_down_onto_its_marker()
    {
        Hammer h = null!;
        using var f = new ObstacleFixture(_ => h = SmasherLooks.Hammer(ObstacleFixture.At("Hammer", Vector3.Zero)));
        var head = SceneObject.Find("Head")!.Transform;
        f.Frames(30);
        Assert.True(head.Position.Y > 2.5f, $"raised head at {head.Position}");
        var device = (NullAudioDevice)AudioService.Of(f.Host.World).Device;
        // The count is taken while the head is still raised, so the one extra play found after the
        // landing belongs to the blow.
        int played = device.PlayCount;
        f.Host.RunUntil(() => h.CycleTime >= 2.05f);
        // the blow is heard
        Assert.Equal(played + 1, device.PlayCount);
        Assert.Equal("thud", h.hitSound!.Name);
        var marker = h.hitLocationSprite!.Transform.Position;
        Assert.True(head.Position.Y < 1f, $"landed head at {head.Position}");
        Assert.True(MathF.Abs(head.Position.X - marker.X) < 0.3f, $"head {head.Position} misses the marker {marker}");
    }

    [Theory]
    // clock, red marker: falling, landed (still red until 0.5), white after the blow, red warning of the next fall
    [InlineData(0.2f, true)]
    [InlineData(0.4f, true)]
    [InlineData(1.5f, false)]
    [InlineData(2.6f, true)]
    public void Falling_rock_marker_through_its_four_phases(float at, bool red)
    {
        FallingRock r = null!;
        using var f = new ObstacleFixture(_ => r = SmasherLooks.FallingRock(ObstacleFixture.At("Rock", Vector3.Zero)));
        // The rock starts at the beginning of its cycle here, so the wait stops in the first frame
        // at or after the requested time.
        f.Host.RunUntil(() => r.CycleTime >= at);
        Assert.Equal(red, IsRed(r.hitLocationSprite!));
    }

    [Fact]
    public void Falling_rock_lands_on_time_and_restarts_its_cycle_every_three_seconds()
    {
        FallingRock r = null!;
        using var f = new ObstacleFixture(_ => r = SmasherLooks.FallingRock(ObstacleFixture.At("Rock", Vector3.Zero), 0.5f));
        f.Frames();
        // Half of the three-second cycle is 1.5, and the frame just run may add a little.
        Assert.InRange(r.CycleTime, 1.5f, 1.52f);
        var rows = Trace(f, () => r.CycleTime, r.hitLocationSprite!, r.hitParticle!, 60 * 7);
        var dustStarts = rows.Zip(rows.Skip(1)).Where(p => !p.First.dust && p.Second.dust).Select(p => p.Second.t).ToList();
        // Seven seconds from clock 1.5 pass two restarts, after about 1.5 and 4.5 seconds, and
        // each is followed by one landing.
        Assert.Equal(2, dustStarts.Count);
        Assert.All(dustStarts, t => Assert.InRange(t, FallingRock.LandsAt, FallingRock.WhiteFrom));
        // The clock only runs backwards when the cycle wraps. The value kept is the last one
        // before the wrap, so it has to lie within about a frame of the full cycle length.
        var restarts = rows.Zip(rows.Skip(1)).Where(p => p.Second.t < p.First.t).Select(p => p.First.t).ToList();
        Assert.Equal(2, restarts.Count);
        Assert.All(restarts, t => Assert.InRange(t, FallingRock.CycleLength - 0.02f, FallingRock.CycleLength));
        var rock = SceneObject.Find("Rock")!.Transform;
        f.Host.RunUntil(() => r.CycleTime >= 0.34f);
        Assert.True(rock.Position.Y < 1.2f, $"rock still in the air at {rock.Position}");
    }

    [Fact]
    public void Flame_wall_holds_runners_in_its_zone_during_the_last_second_and_releases_them_after_the_flames()
    {
        FlameWall w = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            w = SmasherLooks.FlameWall(ObstacleFixture.At("Flame Wall", new Vector3(0, 0, 5)));
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 3.5f));
        });
        f.Frames(5);
        // Being in the zone does not stop a runner by itself: it is listed by the wall, but its
        // own list of hazards to stop from is still empty.
        Assert.Contains(ai, w.charactersInHazard);
        Assert.Empty(ai.hazardsToStopFrom);

        f.Host.RunUntil(() => w.OffClock > 1.9f);
        Assert.Empty(ai.hazardsToStopFrom);
        Assert.False(w.flameCollider!.Enabled);
        Assert.False(w.warningParticle!.IsPlaying);
        // The two waits bracket the start of the warning: at 1.9 on the off clock the runner is
        // still free, and just after 2 the wall has added itself to the runner's list, with the
        // fire not yet burning.
        f.Host.RunUntil(() => w.OffClock > 2.05f);
        Assert.Contains(w, ai.hazardsToStopFrom);
        Assert.True(w.warningParticle.IsPlaying);
        Assert.True(w.playerShouldStop);
        Assert.False(w.fireIsOn);

        f.Host.RunUntil(() => w.fireIsOn);
        Assert.True(w.flameCollider!.Enabled);
        Assert.True(w.flameWall!.IsPlaying);
        Assert.Contains(w, ai.hazardsToStopFrom);

        // When the fire ends, the wall must take itself off the runner's list, or the runner would
        // stay held, and the off clock starts again near zero.
        f.Host.RunUntil(() => !w.fireIsOn);
        Assert.Empty(ai.hazardsToStopFrom);
        Assert.False(w.playerShouldStop);
        Assert.False(w.flameCollider.Enabled);
        Assert.True(w.OffClock < 0.05f);
    }

    [Fact]
    public void Flames_eliminate_a_runner_in_them_but_the_cold_burner_does_not()
    {
        FlameWall w = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            w = SmasherLooks.FlameWall(ObstacleFixture.At("Flame Wall", new Vector3(0, 0, 5)));
            // The runner stands right in the wall, so the first 60 frames show that the place
            // alone does no harm while the collider is off.
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 5f));
        });
        f.Frames(60);
        Assert.False(ai.HasLost());
        f.Host.RunUntil(() => w.fireIsOn);
        f.Frames(3);
        Assert.True(ai.HasLost());
    }

    [Fact]
    public void Bomb_is_armed_by_anything_explodes_after_three_seconds_and_disappears()
    {
        Bomb b = null!;
        using var f = new ObstacleFixture(_ => b = SmasherLooks.Bomb(ObstacleFixture.At("Bomb", new Vector3(1, 0, 4))));
        f.Frames(30);
        Assert.False(b.isActivated);

        // a crate, not a runner, sets it off
        var crate = ObstacleFixture.At("Crate", new Vector3(1, 0.5f, 4));
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        // A kinematic body stays where it is put, so the crate neither falls nor is pushed away
        // from the bomb.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        f.Frames(3);
        Assert.True(b.isActivated);
        float armedAt = f.Now;

        f.Host.RunUntil(() => !b.SceneObject.ActiveSelf);
        // armedAt is read up to three frames after the contact, so the measured time can be
        // slightly under three seconds; the lower bound allows for that.
        Assert.InRange(f.Now - armedAt, 2.95f, 3.1f);
        var boom = SceneObject.FindObjectsOfType<BombExplosion>().Single(e => e.SceneObject.ActiveInHierarchy);
        // The explosion appears at a fixed offset from the bomb: (1, 0, 4) plus (0.25, -0.4, 0).
        Assert.Equal(new Vector3(1.25f, -0.4f, 4f), boom.Transform.Position);
        Assert.Contains(boom.SceneObject.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        f.Frames(150);
        Assert.False(boom.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bomb_does_not_put_runners_in_its_danger_zone_but_its_blast_knocks_down_those_near()
    {
        Bomb b = null!;
        AIController near = null!, far = null!;
        using var f = new ObstacleFixture(_ =>
        {
            b = SmasherLooks.Bomb(ObstacleFixture.At("Bomb", new Vector3(0, 0, 4)));
            // Even with this flag set, the bomb must not list the runner beside it among the
            // characters in its hazard zone.
            b.playerShouldStop = true;
            near = ObstacleFixture.Runner(new Vector3(0, 0, 4.6f), "Near");
            far = ObstacleFixture.Runner(new Vector3(5, 0, 4f), "Far");
        });
        f.Frames(3);
        Assert.True(b.isActivated);
        Assert.Empty(b.charactersInHazard);
        f.Host.RunUntil(() => !b.SceneObject.ActiveSelf);
        f.Frames(2);
        // Both runners are judged after the same blast: the one 0.6 units away has lost, the one 5
        // units away has not.
        Assert.True(near.HasLost());
        Assert.False(far.HasLost());
    }

    [Fact]
    public void Shattering_ground_shakes_drops_and_rises_back_when_a_runner_steps_on_it()
    {
        ShatteringGround g = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            // a raised tile, so a runner that drops with it lands well below it
            g = SmasherLooks.ShatteringGround(ObstacleFixture.At("Tile", new Vector3(0, 4, 6)));
            ai = ObstacleFixture.Runner(new Vector3(0, 4.5f, 6));
        });
        var top = g.shatteredTop!;
        // The resting place is recorded before the runner lands, because the shake, the drop and
        // the return are all measured against it.
        var rest = top.LocalPosition;
        f.Host.RunUntil(() => g.isShattering, 120);
        f.Frames(10);
        var shake = top.LocalPosition - rest;
        // The shake is horizontal only, with each axis staying within magnitude on either side of
        // the resting place.
        Assert.Equal(0f, shake.Y);
        Assert.InRange(MathF.Abs(shake.X), 0f, g.magnitude);
        Assert.InRange(MathF.Abs(shake.Z), 0f, g.magnitude);

        f.Host.RunUntil(() => g.isFalling);
        Assert.Equal(rest.X, top.LocalPosition.X);
        // The fall begins from the resting x, with the sideways shake gone, and at this point the
        // tile may have dropped by one step of 0.1 at most.
        Assert.InRange(top.LocalPosition.Y, rest.Y - 0.11f, rest.Y);
        f.Host.RunUntil(() => g.isAscending);
        // the runner standing on it went down with it (under a course section, into the void)
        Assert.True(ai.Transform.Position.Y < 1.5f, $"the runner on the tile did not drop with it: {ai.Transform.Position}");
        // one second of 0.1 per frame at 60 frames a second, and the first 0.5 back up
        Assert.InRange(top.LocalPosition.Y, rest.Y - 6.2f + 0.5f, rest.Y - 5.9f + 0.5f);
        f.Host.RunUntil(() => !g.isAscending);
        // The return must end exactly at rest, not merely near it, so a last step that overshoots
        // would fail here.
        Assert.Equal(rest, top.LocalPosition);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Hammer_blow_eliminates_a_runner_under_it_unless_it_is_invincible(bool invincible, bool eliminated)
    {
        Hammer h = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            h = SmasherLooks.Hammer(ObstacleFixture.At("Hammer", Vector3.Zero));
            ai = ObstacleFixture.Runner(new Vector3(0.2f, 0, 0));
        });
        f.Frames(2);
        // The flag is set well before the blow at two seconds, and the wait to 2.3 makes sure that
        // the head has landed before the result is read.
        ai.isCurrentlyInvincible = invincible;
        f.Host.RunUntil(() => h.CycleTime >= 2.3f);
        Assert.Equal(eliminated, ai.HasLost());
    }
}
