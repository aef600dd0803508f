/*
 * Plays out single situations between obstacles and runners and checks where the runner ends up.
 * ObstacleFixture holds an obstacle and runners created in its setup callback, while CourseFixture
 * loads shipped sections by name. Tests place or activate a runner, let frames pass, and read its
 * state, the hazards holding it or the recorded losses. Objects made in a setup callback are
 * assigned there, so they can be used only once the fixture has been constructed.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The ways through the obstacles that computer runners, which keep their lane, depend on: the wheel's paddles come
/// down behind them, the zones let go of every runner they held, a runner back from an elimination does not meet the
/// same blow at the same moment again, and a shattering tile really drops whoever stands on it.
/// </summary>
public class FairWayTests
{
    [Fact]
    public void Sea_gate_lower_paddle_sweeps_forward_the_way_the_runners_go()
    {
        SeaGate g = null!;
        using var f = new ObstacleFixture(_ => g = MoverLooks.SeaGate(ObstacleFixture.At("Gate", new Vector3(0, 0, 5))));
        var arms = new[] { g.wheel!.Find("Arm 0/Paddle")!, g.wheel.Find("Arm 1/Paddle")! };
        // Takes eight samples 18 frames apart and compares the paddle's z across one frame. The
        // lower arm is picked afresh each time, because the two change places as the wheel turns.
        for (int sample = 0; sample < 8; sample++)
        {
            f.Frames(17);
            var low = arms.OrderBy(a => a.Position.Y).First();
            float z = low.Position.Z;
            f.Frames(1);
            Assert.True(low.Position.Z > z, $"lower paddle went from z {z} to {low.Position.Z}");
        }
    }

    [Fact]
    public void Sea_gate_leaves_the_lanes_beyond_its_paddles_clear()
    {
        // Two runners at the same z differ only in x: 3.6 lies beyond the paddles, 1.2 under them.
        // The inside one proves that the wheel does strike during the test.
        AIController outside = null!, inside = null!;
        using var f = new ObstacleFixture(_ =>
        {
            MoverLooks.SeaGate(ObstacleFixture.At("Gate", new Vector3(0, 0, 5)));
            outside = ObstacleFixture.Runner(new Vector3(3.6f, 0, 5), "Outside");
            inside = ObstacleFixture.Runner(new Vector3(1.2f, 0, 5), "Inside");
        });
        bool outsideHit = false, insideHit = false;
        // a whole turn of the wheel
        f.Host.RunUntil(() => { outsideHit |= outside.HasLost(); insideHit |= inside.HasLost(); return false; }, 250);
        Assert.False(outsideHit);
        Assert.True(insideHit, "a runner standing under the paddles was never hit");
    }

    [Fact]
    public void Water_gun_lets_go_of_a_runner_that_left_its_zone_in_the_second_after_the_spray()
    {
        WaterGun g = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            // Two seconds of spray and 1.5 of pause make a cycle of 3.5. The checks below fall in
            // the spray, in the pause after it and in a later spray.
            g = SprayerLooks.WaterGun(ObstacleFixture.At("Gun", new Vector3(3, 0, 5)), timeUsingWater: 2f, timeWithoutWater: 1.5f);
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 3.5f));
        });
        f.Until(1f);
        Assert.Contains(g, ai.hazardsToStopFrom);
        f.Until(2.3f);
        Assert.False(g.IsSpraying);
        // The runner is moved away during the pause, so the gun has to notice its absence while no
        // water flows.
        ai.Transform.Position = new Vector3(0, 0, 20);
        f.Until(3.3f);
        Assert.DoesNotContain(g, ai.hazardsToStopFrom);
        // and the next spray does not reach for it where it is now
        f.Until(5f);
        Assert.True(g.IsSpraying);
        Assert.DoesNotContain(g, ai.hazardsToStopFrom);
    }

    [Fact]
    public void A_runner_thrown_out_of_a_stop_zone_while_eliminated_is_let_go()
    {
        Hazard zone = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            var o = ObstacleFixture.At("Zone", new Vector3(0, 0, 5));
            // The trigger reaches from 3 to 7 in z and from the ground up to 2, with the runner in
            // the middle. Its centre is raised by 1 because the box extends both ways from it.
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 2, 4);
            box.Center = new Vector3(0, 1, 0);
            box.IsTrigger = true;
            zone = o.AddComponent<Hazard>();
            zone.playerShouldStop = true;
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 5));
        });
        f.Frames(3);
        Assert.Contains(zone, ai.hazardsToStopFrom);
        // The tag changes before the move, so the runner leaves the zone while marked as
        // eliminated. Both sides must forget the other: the zone's list and the runner's own.
        ai.SceneObject.Tag = Character.DeadPlayerTag;
        ai.Transform.Position = new Vector3(0, 0, 30);
        f.Frames(3);
        Assert.DoesNotContain(ai, zone.charactersInHazard);
        Assert.DoesNotContain(zone, ai.hazardsToStopFrom);
    }

    [Fact]
    public void A_computer_runner_back_from_an_elimination_gathers_itself_a_random_moment_then_runs()
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ => ai = ObstacleFixture.Runner(new Vector3(0, 0, 2)));
        ai.usingAI = true;
        ai.ActivateCharacter();
        ai.SelectNewState();
        var pauses = new List<float>();
        // Five laps of elimination and return are timed, from the moment the runner is no longer
        // lost until it leaves Stopping.
        for (int lap = 0; lap < 5; lap++)
        {
            Assert.NotEqual(AIState.Stopping, ai.currentState);
            // Noting the blow before dying is what brings on the pause; the last test in this
            // class leaves it out and expects none.
            ai.NoteObstacleBlow();
            ai.OnDying();
            Assert.True(f.Host.RunUntil(() => !ai.HasLost(), 120), "never reappeared");
            float back = f.Now;
            Assert.Equal(AIState.Stopping, ai.currentState);
            Assert.True(f.Host.RunUntil(() => ai.currentState != AIState.Stopping, 60 * 3), "stood for good after reappearing");
            pauses.Add(f.Now - back);
            // A few frames of running lie between laps, so the next one starts with the runner out
            // of its pause.
            f.Frames(20);
        }
        // The extra 0.05 s leaves room for time being measured in whole frames. The spread of more
        // than 0.2 s checked next rules out a fixed pause.
        Assert.All(pauses, p => Assert.InRange(p, 0f, AIController.RespawnPauseMax + 0.05f));
        Assert.True(pauses.Max() - pauses.Min() > 0.2f, $"pauses {string.Join(", ", pauses)} are all alike");
    }

    [Theory]
    [InlineData("Platforms/Platform_Bonus_01")]
    [InlineData("Platforms/Platform_Bonus_03")]
    public void Shattering_tile_in_a_bonus_section_drops_the_runner_on_it_into_the_water_and_comes_back(string section)
    {
        using var f = new CourseFixture([section]);
        var tile = f.Sections[0].GetComponentsInChildren<ShatteringGround>().Single();
        var top = tile.shatteredTop!;
        // The rest position is read before anyone steps on the tile, to be compared at the end
        // with where it comes back to.
        var rest = top.LocalPosition;
        var at = tile.Transform.Position;
        // Starts just above the tile and is not kinematic, so it can fall. With its AI off it does
        // not walk away from the spot.
        var runner = f.Runner<AIController>(1, new Vector3(at.X, 0.05f, at.Z), kinematic: false);
        runner.usingAI = false;
        runner.respawnPosition = runner.Transform.Position;
        runner.ActivateCharacter();
        f.Frame(2);
        Assert.True(f.Host.RunUntil(() => tile.isShattering, 60), "stepping on the tile did not crack it");
        // it stands on the tile, not on ground beside it
        f.Frame(30);
        Assert.False(runner.HasLost());
        Assert.True(f.Host.RunUntil(() => f.Losses.Any(l => l.playerId == 1), 60 * 4), $"the runner on the tile never fell: {runner.Transform.Position}");
        // Single also demands that the runner was lost only once up to this point.
        var loss = f.Losses.Single(l => l.playerId == 1);
        Assert.False(loss.isByCounter);
        // it went down the hole into the water, not knocked over on the tile
        Assert.True(loss.losePosition.Y < -1f, $"eliminated at {loss.losePosition}");
        Assert.Equal("fall", runner.eliminatedBy);
        // All three flags have to be clear before the position is compared, since the top may
        // still be on its way while any of them is set.
        Assert.True(f.Host.RunUntil(() => !tile.isShattering && !tile.isFalling && !tile.isAscending, 60 * 4));
        Assert.Equal(rest, top.LocalPosition);
    }

    /// <summary>
    /// The cases are the middle and a lane on either side of it, so the strip has to catch runners
    /// across its width.
    /// </summary>
    [Theory]
    [InlineData(-2.4f)]
    [InlineData(0f)]
    [InlineData(2.4f)]
    public void Launch_strip_before_the_island_gap_throws_every_lane_across(float lane)
    {
        using var f = new CourseFixture(["Platforms/Platform_11"]);
        var runner = f.Runner<AIController>(1, new Vector3(lane, 0, 2.5f));
        runner.usingAI = false;
        // The fixture moves the runner, whose AI is off, to z = 5.6; by then it must be in a jump
        // whose landing point lies beyond 10.5.
        f.WalkTo(runner, 5.6f);
        Assert.True(runner.IsJumping(), $"a runner at x {lane} crossed the strip without a jump");
        Assert.True(runner.jumpDestinationZ > 10.5f, $"it would land at {runner.jumpDestinationZ}, short of the island");
    }

    [Fact]
    public void A_computer_runner_shoved_out_without_an_obstacle_runs_on_as_soon_as_it_reappears()
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ => ai = ObstacleFixture.Runner(new Vector3(0, 0, 2)));
        ai.usingAI = true;
        ai.ActivateCharacter();
        ai.SelectNewState();
        ai.OnDying();
        Assert.True(f.Host.RunUntil(() => !ai.HasLost(), 120), "never reappeared");
        // Checked at the first moment the runner is no longer lost, so even a short pause would be
        // noticed.
        Assert.NotEqual(AIState.Stopping, ai.currentState);
    }
}
