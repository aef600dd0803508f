/*
 * Checks the pieces of a race course one at a time: checkpoints, hiding blocks, the water under
 * the course and hazards. CourseFixture supplies a host without a race, lays the sections a test
 * names and records checkpoint crossings and losses from the event bus. Kinematic runners go where
 * WalkTo puts them, in steps of at most a quarter unit with two frames each, so triggers get a
 * chance to notice them; non-kinematic ones are left to gravity. Tests then read the recorded
 * events and the state of the components, after running enough frames for both to settle.
 */
using System.Numerics;
using Engine;

public class CheckpointTests
{
    [Fact]
    public void Each_runner_is_reported_once_and_only_the_first_through_is_first_time()
    {
        using var f = new CourseFixture(["Platforms/Platform_01"]);
        var runners = new[] { f.Runner<AIController>(1, new Vector3(-2, 0, -2)), f.Runner<AIController>(2, new Vector3(0, 0, -2)), f.Runner<AIController>(3, new Vector3(2, 0, -2)) };
        // The runners walk one after another, which fixes the order of the reports as 1, 2, 3.
        foreach (var r in runners) f.WalkTo(r, 3);
        // runner 2 is sent back behind the line and crosses again, as after a respawn
        f.WalkTo(runners[1], -2);
        // Runner 2 has now passed the line three times, forward, back and forward again, yet must
        // appear once in the list.
        f.WalkTo(runners[1], 3);
        f.Frame();

        Assert.Equal([1, 2, 3], f.Crossings.Select(e => e.playerId));
        Assert.Equal([true, false, false], f.Crossings.Select(e => e.firstTimeCrossed));
        // isFirst is not about who came first: it marks the checkpoint of the starting section,
        // and this one was not set up as such.
        Assert.All(f.Crossings, e => Assert.False(e.isFirst));
        Assert.True(f.CheckpointOf(0).hasAnyoneCrossedItYet);
    }

    /// <summary>
    /// The runner has id 0, which stands for the player, and the flags go up for that id.
    /// </summary>
    [Fact]
    public void Crossing_moves_the_respawn_point_to_the_line_and_the_player_raises_the_flags()
    {
        using var f = new CourseFixture(["Platforms/Platform_01"]);
        var cp = f.CheckpointOf(0);
        var player = f.Runner<AIController>(0, new Vector3(1, 0, -3));
        f.WalkTo(player, 3);
        f.Frame(30);

        // The runner walks on to z = 3, so a value of at most 2.2 shows that the respawn point
        // stays near the line and does not follow the runner.
        Assert.InRange(player.respawnPosition.Z, 0.4f, 2.2f);
        Assert.Equal("LeftUp", cp.flagAnimators[0]!.CurrentStateName());
        Assert.Equal("RightUp", cp.flagAnimators[1]!.CurrentStateName());
        Assert.True(cp.flags[0]!.ActiveSelf && cp.line!.ActiveSelf);
    }

    [Fact]
    public void The_starting_sections_checkpoint_reports_first_and_shows_nothing()
    {
        using var f = new CourseFixture(["Platforms/Platform_01"]);
        var cp = f.CheckpointOf(0);
        // Must come before the walk: it hides the flags and the line and makes the later report
        // carry isFirst, while the crossing itself is still detected.
        cp.DeactivateCheckpointElements();
        var player = f.Runner<AIController>(0, new Vector3(0, 0, -3));
        f.WalkTo(player, 3);
        f.Frame(30);

        var e = Assert.Single(f.Crossings);
        Assert.True(e.isFirst);
        Assert.True(e.firstTimeCrossed);
        Assert.False(cp.flags[0]!.ActiveSelf);
        Assert.False(cp.flags[1]!.ActiveSelf);
        Assert.False(cp.line!.ActiveSelf);
        Assert.Equal("Down", cp.flagAnimators[0]!.CurrentStateName());
    }
}

public class HidingBlockTests
{
    /// <summary>
    /// Builds a lane 10 wide and 30 long, from z = 0 to 30, with one block of the given kind at z =
    /// 12. The caller disposes the fixture; the block belongs to its scene.
    /// </summary>
    private static CourseFixture Lane(string kind, out SceneObject block)
    {
        var data = new SectionData();
        data.elements.Add(new SectionElement { kind = "ground", at = [0, 0, 15], size = [10, 1, 30] });
        data.elements.Add(new SectionElement { kind = kind, name = "Block", at = [0, 0, 12] });
        SceneObject? made = null;
        // The section is built inside the callback because it needs the current world, which the
        // fixture's constructor creates. The callback runs during that constructor, so made is set
        // by the time it returns.
        var f = new CourseFixture([], extra: _ =>
        {
            var t = CourseSections.Build(data, CourseLook.Of(World.Current), out var problem) ?? throw new InvalidOperationException(problem);
            made = SceneObject.Instantiate(t);
        });
        block = made!.Transform.Find("Block")!.SceneObject;
        return f;
    }

    [Theory]
    [InlineData("hidingBlock")]
    [InlineData("sphereBlock")]
    [InlineData("destroyableBlock")]
    public void A_runner_behind_a_block_is_hidden_and_one_beside_it_is_not(string kind)
    {
        using var f = Lane(kind, out var block);
        Assert.Equal(HidingBlock.HidingLayer, block.Layer);
        Assert.Equal(HidingBlock.BlockTag, block.Tag);
        // Both runners stand six units before the block; they differ in x alone, 0 in line with it
        // and 4 off to the side.
        var behind = f.Runner<AIController>(1, new Vector3(0, 0, 6));
        var beside = f.Runner<AIController>(2, new Vector3(4, 0, 6));
        f.Frame(40);
        Assert.True(behind.isHidden);
        Assert.False(beside.isHidden);
        Assert.True(block.Transform.Find("Shadow")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Layer and name both count. The two cubes share the heavy obstacle layer, but just the
    /// walking one breaks the crate, and an object on layer 0 leaves it whole.
    /// </summary>
    [Theory]
    [InlineData(DestroyableHidingBlock.ProjectileLayer, "CanonBall", true)]
    [InlineData(DestroyableHidingBlock.HeavyObstacleLayer, "WalkingCube", true)]
    [InlineData(DestroyableHidingBlock.HeavyObstacleLayer, "LightCube", false)]
    [InlineData(0, "Rock", false)]
    public void A_projectile_or_heavy_obstacle_breaks_a_crate_as_a_hiding_place(int layer, string name, bool breaks)
    {
        using var f = Lane("destroyableBlock", out var block);
        var behind = f.Runner<AIController>(1, new Vector3(0, 0, 6));
        var ball = new SceneObject(name) { Layer = layer };
        ball.Transform.Position = new Vector3(0, 0.8f, 18);
        // Kinematic, so gravity does not pull the ball down and the loop below sets its path
        // exactly.
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        f.Frame();
        // Twenty steps of 0.25 take the ball from z = 18 to 13. With its radius of 0.4 its front
        // ends at 12.6, so it meets the crate from the side away from the runner. Small steps with
        // a frame each let the contact be noticed.
        for (int i = 0; i < 20; i++)
        {
            ball.Transform.Position -= new Vector3(0, 0, 0.25f);
            f.Frame();
        }
        f.Frame(40);

        // Breaking has to change everything together: the crate leaves the hiding layer, its
        // shadow goes and the runner behind it is no longer hidden. If one part lagged, a runner
        // could seem hidden behind a broken crate.
        Assert.Equal(breaks, block.GetComponent<DestroyableHidingBlock>()!.isDestroyed);
        Assert.Equal(breaks ? 0 : HidingBlock.HidingLayer, block.Layer);
        Assert.Equal(!breaks, block.Transform.Find("Shadow")!.SceneObject.ActiveSelf);
        Assert.Equal(!breaks, behind.isHidden);
    }

    [Fact]
    public void A_block_pushed_over_the_edge_falls_and_casts_no_more_shadow()
    {
        using var f = new CourseFixture(["PhysicPlatforms/Platform_02"]);
        // Picks the block nearest to the edge on this side of z = 18, so that the push below is
        // long enough to carry it off.
        var block = f.Sections[0].GetComponentsInChildren<HidingBlock>().OrderByDescending(b => b.Transform.Position.Z).First(b => b.Transform.Position.Z < 18);
        f.Frame(40);
        Assert.False(block.hasFallen);
        // A block on the ground is kinematic and moves through MoveTransform alone; physics takes
        // over once it has fallen.
        Assert.True(block.body!.IsKinematic);

        // the ground ends at z = 18 except for a bridge in the middle: push the block off the side of it
        float startY = block.Transform.Position.Y;
        // Sixty moves of 0.1 push the block 6 units along z. The frame after each move lets the
        // block check for ground under it.
        for (int i = 0; i < 60; i++)
        {
            block.MoveTransform(new Vector3(0, 0, 0.1f));
            f.Frame();
        }
        f.Frame(60);

        Assert.True(block.hasFallen);
        Assert.False(block.body.IsKinematic);
        Assert.False(block.spriteMask!.ActiveSelf);
        // The drop is compared with the starting height, so hasFallen alone cannot pass the test
        // while the block still hangs in place.
        Assert.True(block.Transform.Position.Y < startY - 0.5f, $"the block is still at {block.Transform.Position.Y}");
    }

    /// <summary>
    /// Pushers are counted, not flagged: with two pushing, the first to let go takes the count from
    /// 2 to 1 and the smoke must go on until it reaches 0.
    /// </summary>
    [Fact]
    public void The_push_smoke_stops_only_when_the_last_pusher_lets_go()
    {
        using var f = Lane("hidingBlock", out var o);
        var block = o.GetComponent<HidingBlock>()!;
        block.OnPushed();
        block.OnPushed();
        Assert.True(block.pushSmoke!.IsPlaying);
        block.OnUnpushed();
        Assert.Equal(1, block.numberPlayerPushing);
        Assert.True(block.pushSmoke.IsPlaying);
        block.OnUnpushed();
        Assert.Equal(0, block.numberPlayerPushing);
        Assert.False(block.pushSmoke.IsPlaying);
    }

    [Fact]
    public void A_pushed_ball_rolls_a_degree_per_move()
    {
        using var f = Lane("sphereBlock", out var o);
        var ball = o.GetComponent<SphereHidingBlock>()!;
        var before = ball.rotatingTransform!.LocalRotation;
        // No frames are run here, so the turn must happen within MoveTransform itself. The moves
        // are tiny on purpose: the turn follows the number of calls, 90 degrees for 90 moves,
        // while the ball advances just 0.9, from z = 12 to 12.9.
        for (int i = 0; i < 90; i++) ball.MoveTransform(new Vector3(0, 0, 0.01f));
        // The angle between two rotations is twice the arc cosine of their dot product; for a
        // quarter turn the dot is about 0.707, giving 2 x 45 = 90. The absolute value is needed
        // because a quaternion and its negative are the same rotation, and the clamp stops
        // rounding above 1 from giving NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, ball.rotatingTransform.LocalRotation)), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(90f, angle, 1f);
        Assert.Equal(12.9f, o.Transform.Position.Z, 3);
    }
}

public class VoidTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("new_environments", false)]
    public void A_runner_falling_into_the_water_is_eliminated_with_a_splash_outside_the_new_environments(string? cohort, bool splash)
    {
        // section 05: the gap between its two bridges, from z = 11 to 17, is open in the middle
        using var f = new CourseFixture(["Platforms/Platform_05"], cohort);
        // Not kinematic, so the runner drops from y = 0.5 through the gap under gravity.
        var runner = f.Runner<AIController>(2, new Vector3(0, 0.5f, 14), kinematic: false);
        Assert.True(f.Host.RunUntil(() => runner.hasLost, 180), "the runner never fell in");
        f.Frame();

        // Exactly one loss may be reported, even though the runner stays below the floor for
        // further frames.
        var lost = Assert.Single(f.Losses);
        Assert.Equal(2, lost.playerId);
        Assert.False(lost.isByCounter);
        // The pool keeps its objects when they are not in use, so finding one by name is not
        // enough; an active one means the splash was played.
        var effect = Pool.Instance!.pooledObjects.FirstOrDefault(o => o.Name == VoidChecker.SplashName && o.ActiveSelf);
        Assert.Equal(splash, effect != null);
        if (effect != null)
        {
            Assert.Equal(14f, effect.Transform.Position.Z, 0);
            // The splash belongs on the water's surface, whatever depth the runner had reached
            // when it was counted out.
            Assert.Equal(CourseSections.WaterLevel, effect.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void A_runner_held_against_a_banks_face_well_below_the_floor_is_out()
    {
        // seen in the simulator: a runner over the edge, its feet 1.3 under the floor, wedged on the far bank's face
        // above the water with its legs going, for the rest of the race
        using var f = new CourseFixture(["Platforms/Platform_05"]);
        // Kinematic keeps the runner hanging at y = -1.35, so it cannot fall any further and its
        // depth below the floor has to be enough to put it out.
        var runner = f.Runner<AIController>(2, new Vector3(0, -1.35f, 14), kinematic: true);
        Assert.True(f.Host.RunUntil(() => runner.hasLost, 30), "the runner hanging there stayed in the race");
    }

    [Fact]
    public void A_runner_on_solid_ground_stays_in_the_race()
    {
        using var f = new CourseFixture(["Platforms/Platform_05"]);
        // Same depth as the falling runner but at x = -3, over a bridge instead of the open
        // middle. It guards against a check that eliminates runners on solid ground.
        var runner = f.Runner<AIController>(2, new Vector3(-3, 0.2f, 14), kinematic: false);
        f.Frame(120);
        Assert.False(runner.hasLost);
        Assert.Empty(f.Losses);
    }
}

public class HazardTests
{
    /// <summary>
    /// A trigger box reaching from z = 8 to 12 and from the ground to a height of 2.5, since its
    /// centre is raised by half its height.
    /// </summary>
    private static Hazard Zone(bool run, bool stop)
    {
        var o = new SceneObject("Zone") { Layer = CourseSections.TriggerLayer };
        o.Transform.Position = new Vector3(0, 0, 10);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 2.5f, 4);
        box.Center = new Vector3(0, 1.25f, 0);
        box.IsTrigger = true;
        var h = o.AddComponent<Hazard>();
        h.playerShouldRun = run;
        h.playerShouldStop = stop;
        return h;
    }

    /// <summary>
    /// The zone and the runner each keep a list, and both must agree on entering and on leaving.
    /// With neither flag set the zone has nothing to tell, so even a computer runner is not listed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_danger_zone_tells_the_computer_runners_inside_it_and_ignores_the_player(bool run, bool stop)
    {
        using var f = new CourseFixture(["Platforms/Platform_01"]);
        var zone = Zone(run, stop);
        var ai = f.Runner<AIController>(1, new Vector3(-2, 0, 4));
        var player = f.Runner<StandInRunner>(0, new Vector3(2, 0, 4));
        f.WalkTo(ai, 10);
        f.WalkTo(player, 10);

        Assert.Equal(run || stop ? [ai] : [], zone.charactersInHazard);
        Assert.Equal(run, ai.hazardsToRunFrom.Contains(zone));
        Assert.Equal(stop, ai.hazardsToStopFrom.Contains(zone));

        f.WalkTo(ai, 16);
        // The player still stands inside at z = 10, so an empty list also confirms that the zone
        // never took it in.
        Assert.Empty(zone.charactersInHazard);
        Assert.Empty(ai.hazardsToRunFrom);
        Assert.Empty(ai.hazardsToStopFrom);
    }

    [Fact]
    public void Near_the_camera_an_obstacle_hides_until_the_race_ends()
    {
        using var f = new CourseFixture(["Platforms/Platform_01"]);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, 0);
        // An obstacle takes part in the hiding only with both its renderer and the flag set.
        Hazard At(float z)
        {
            var o = new SceneObject("Obstacle");
            o.Transform.Position = new Vector3(0, 0, z);
            var r = o.AddComponent<MeshRenderer>().Set(Mesh.UnitBox, new Material());
            var h = o.AddComponent<Hazard>();
            h.objectRenderer = r;
            h.shouldBeHiddenIfCameraInFront = true;
            return h;
        }
        var near = At(4);
        var far = At(6);
        f.Frame(2);
        // The camera is 4 units before the near obstacle and 6 before the far one along z, so the
        // limit lies somewhere between. Moving the camera to z = 2 brings the far one to 4 as
        // well.
        Assert.True(near.isHidden);
        Assert.False(near.objectRenderer!.Enabled);
        Assert.False(far.isHidden);

        cam.Transform.Position = new Vector3(0, 8, 2);
        f.Frame();
        Assert.True(far.isHidden);
        f.Bus.QueueEvent(new GameFinishedEvent(true));
        f.Frame(2);
        // The camera has not moved away, so it is the end of the race that brings the obstacles
        // back, and it must switch the renderers on again too.
        Assert.False(near.isHidden);
        Assert.False(far.isHidden);
        Assert.True(near.objectRenderer.Enabled && far.objectRenderer!.Enabled);
    }

    /// <summary>
    /// Mirrors across the course's centre line: x goes from 2.5 to -2.5 while y and z stay, and a
    /// turn of 30 degrees becomes -30, which reads as 330. Without permission ReverseObject must
    /// change nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mirroring_flips_x_and_the_turn_only_when_allowed(bool reversible)
    {
        using var f = new CourseFixture([]);
        var o = new SceneObject("Obstacle");
        o.Transform.Position = new Vector3(2.5f, 1, 7);
        o.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        var h = o.AddComponent<Hazard>();
        h.canBeReversed = reversible;
        h.ReverseObject();
        Assert.Equal(reversible, h.CanBeReversed());
        Assert.Equal(new Vector3(reversible ? -2.5f : 2.5f, 1, 7), o.Transform.Position);
        Assert.Equal(reversible ? 330f : 30f, MathUtil.ToEuler(o.Transform.Rotation).Y, 2);
    }
}
