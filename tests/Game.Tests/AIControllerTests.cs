/*
 * Checks how computer runners decide, move and choose their lane. LoneRunner sets up a headless
 * host with one runner on a floor; tests call StartRace to activate it, then either run frames or
 * set the runner's public fields and call its methods directly to reach a given situation.
 * AIControllerTests covers the draws between stopping and running, their timing, pushes and hiding
 * blocks, and AIControllerLaneTests replaces the floor with a course that has a single way on.
 * Time is counted in frames, 60 to the second, and a fixed seed makes the random draws repeatable.
 */
using System.Numerics;
using Engine;

/// <summary>One computer runner on a plain floor, activated as at race start, without a session or a watcher.</summary>
public sealed class LoneRunner : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Set while the scene is being built, so it is valid once the constructor has loaded the
    /// scene.
    /// </summary>
    public AIController Ai = null!;
    /// <summary>
    /// Collects movement events in order of arrival, beginning after the first frame.
    /// </summary>
    public readonly List<MovingPlayerEvent> Moves = new();

    /// <summary>
    /// A different seed gives other draws, the cohort is passed on to the options, and the scene
    /// callback can add or replace objects once the floor and the runner exist.
    /// </summary>
    public LoneRunner(int seed = 1, string? cohort = null, Action? scene = null)
    {
        // Rethrowing makes an exception inside the game code fail the test instead of ending as a
        // log entry.
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = seed });
        Halyard.Install(Host.World, new HalyardOptions { Cohort = cohort, AnalyticsLogPath = Path.Combine(TestData.NewFolder(), "a.jsonl") });
        Host.World.Scenes.Register(6, "Lone", _ =>
        {
            new SceneObject("EventManager").AddComponent<EventManager>();
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 50);
            // The box is 1 high and centred at -0.5, so its top lies at y = 0. It covers x from -5
            // to 5 and z from -10 to 110.
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 120);
            var o = new SceneObject("AI") { Tag = Character.PlayerTag };
            o.Transform.Position = new Vector3(0, 0.02f, 0);
            Ai = o.AddComponent<AIController>();
            Ai.playerId = 1;
            scene?.Invoke();
        });
        Host.World.Scenes.LoadSceneNow(6);
        Host.RunFrames(1);
        // Must follow the load, because the scene is what creates the EventManager.
        EventManager.Instance!.AddListener<MovingPlayerEvent>(Moves.Add);
    }

    /// <summary>What race start does for the runner: activation, and a redraw a frame later.</summary>
    public void StartRace()
    {
        // The event is only queued; the frames after it deliver it and leave time for the redraw.
        EventManager.Instance!.QueueEvent(new GameStartedEvent());
        Host.RunFrames(3);
    }

    public void Dispose() => Host.Dispose();
}

public class AIControllerTests
{
    // (watcher looking, stop zones, run zones) -> stops out of 20 draws
    [Theory]
    [InlineData(true, 1, 0, 20)]
    [InlineData(true, 2, 3, 20)]
    [InlineData(true, 0, 0, 11)]
    [InlineData(true, 0, 1, 10)]
    [InlineData(false, 1, 0, 12)]
    [InlineData(false, 1, 2, 12)]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 0, 2, 1)]
    public void The_redraw_table_stops_on_its_share_of_the_twenty_draws(bool looking, int stop, int run, int stops) =>
        Assert.Equal(stops, Enumerable.Range(0, 20).Count(r => AIController.ShouldStop(looking, stop, run, r)));

    /// <summary>
    /// The rates are the table's counts divided by 20, for example 11 / 20 = 0.55, now reached
    /// through the runner's own random draws.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 0.55)]
    [InlineData(true, 0, 1, 0.50)]
    [InlineData(true, 1, 0, 1.00)]
    [InlineData(false, 1, 0, 0.60)]
    [InlineData(false, 0, 1, 0.05)]
    [InlineData(false, 0, 0, 0.00)]
    public void Seeded_redraws_stop_at_the_tables_rates(bool looking, int stop, int run, double rate)
    {
        using var f = new LoneRunner(seed: 17);
        f.StartRace();
        var ai = f.Ai;
        // Adds to the list directly, so that filling it does not set off a redraw.
        for (int i = 0; i < stop; i++) ai.hazardsToStopFrom.Add(new SceneObject("Stop zone").AddComponent<Hazard>());
        for (int i = 0; i < run; i++) ai.hazardsToRunFrom.Add(new SceneObject("Run zone").AddComponent<Hazard>());
        ai.counterIsCheckingPlayers = looking;
        const int draws = 4000;
        int stopped = 0;
        for (int i = 0; i < draws; i++)
        {
            ai.SelectNewState();
            if (ai.currentState == AIState.Stopping) stopped++;
            else Assert.Equal(AIState.AvoidBlock, ai.currentState);
        }
        // With 4000 draws the standard error is at most 0.008, so 0.03 is wide enough for chance
        // and still tells 0.55 from 0.50 in most runs.
        Assert.InRange(stopped / (double)draws, rate - 0.03, rate + 0.03);
    }

    [Fact]
    public void Race_start_sets_the_runner_running_and_it_counts_as_moving_from_its_displacement()
    {
        using var f = new LoneRunner();
        Assert.Equal(AIState.Stopping, f.Ai.currentState);
        f.StartRace();
        // Unwatched and with no zones, the table stops on 0 of 20 draws, so the runner starts
        // whatever the seed.
        Assert.Equal(AIState.AvoidBlock, f.Ai.currentState);
        float z = f.Ai.Transform.Position.Z;
        f.Host.RunFrames(60);
        // Sixty frames are one second, so the runner's speed is about 5 units a second.
        Assert.Equal(z + 5f, f.Ai.Transform.Position.Z, 0.2f);
        Assert.True(f.Ai.isMoving);
        Assert.True(f.Ai.IsMoving());

        // Set by hand; the remaining 33 frames stay well inside the five seconds, so no periodic
        // redraw interferes.
        f.Ai.currentState = AIState.Stopping;
        f.Host.RunFrames(3);
        Assert.False(f.Ai.isMoving);
        z = f.Ai.Transform.Position.Z;
        f.Host.RunFrames(30);
        Assert.Equal(z, f.Ai.Transform.Position.Z, 3);
        // One event for each change, not one for each frame.
        Assert.Equal([true, false], f.Moves.Select(m => m.isRunning));
        Assert.All(f.Moves, m => Assert.Equal(1, m.playerId));
    }

    [Fact]
    public void The_periodic_redraw_fires_on_the_first_frame_past_five_seconds_since_the_last_redraw_of_any_cause()
    {
        using var f = new LoneRunner();
        f.StartRace();
        var ai = f.Ai;
        f.Host.RunFrames(120);
        // The zone was never added, so the lists stay as they are and the redraw is the only
        // effect. Coming after two seconds, it tells the cases apart: had the clock not restarted,
        // the next redraw would come after roughly 180 frames.
        ai.RevoveHazardToRunFrom(new SceneObject("Zone").AddComponent<Hazard>()); // a redraw of another cause restarts the clock
        int redraws = ai.Redraws;
        int frames = 0;
        // The limit of 1000 frames ends the loop if no redraw ever comes.
        while (ai.Redraws == redraws && frames < 1000)
        {
            f.Host.RunFrames(1);
            frames++;
        }
        // 5 s at 60 frames per second: the frame on which the time passed exceeds 5 s
        Assert.InRange(frames, 300, 301);
        // The clock is back near zero, with less than two frames on it.
        Assert.True(ai.currentTimeBeforeStateSwitching < 1f / 30f);
    }

    [Fact]
    public void The_watcher_turning_stops_the_runner_within_a_second_and_its_return_sets_it_running_again()
    {
        using var f = new LoneRunner(seed: 8);
        f.StartRace();
        EventManager.Instance!.QueueEvent(new CounterIsTurningEvent(true));
        f.Host.RunFrames(2);
        Assert.True(f.Ai.counterIsCheckingPlayers);
        Assert.True(f.Host.RunUntil(() => f.Ai.currentState == AIState.Stopping, 61), "still running a second after the turn");

        EventManager.Instance!.QueueEvent(new CounterIsTurningEvent(false));
        f.Host.RunFrames(3);
        Assert.False(f.Ai.counterIsCheckingPlayers);
        // Unwatched and without zones, no draw leads to a stop, so the runner must be running
        // again.
        Assert.Equal(AIState.AvoidBlock, f.Ai.currentState);
    }

    [Fact]
    public void A_stop_zone_under_the_watchers_eyes_always_stops_and_leaving_it_redraws()
    {
        using var f = new LoneRunner(seed: 4);
        f.StartRace();
        var zone = new SceneObject("Zone").AddComponent<Hazard>();
        f.Ai.counterIsCheckingPlayers = true;
        // Watched inside a stop zone, 20 of 20 draws stop, so 50 rounds in a row must agree. Each
        // round also takes the zone out again, and the list must end up empty.
        for (int i = 0; i < 50; i++)
        {
            f.Ai.AddHazardToStopFrom(zone);
            Assert.Equal(AIState.Stopping, f.Ai.currentState);
            f.Ai.RevoveHazardToStopFrom(zone);
        }
        Assert.Empty(f.Ai.hazardsToStopFrom);
        f.Ai.counterIsCheckingPlayers = false;
        f.Ai.RevoveHazardToStopFrom(zone); // not in the list: only a redraw
        Assert.Equal(AIState.AvoidBlock, f.Ai.currentState);
    }

    [Fact]
    public void A_standing_runner_pushed_from_behind_runs_for_a_second_and_a_quarter_and_counts_as_moving()
    {
        using var f = new LoneRunner();
        f.StartRace();
        f.Ai.currentState = AIState.Stopping;
        // Puts the periodic redraw far out of reach, so only the push can set the runner moving.
        f.Ai.timeBeforeStateSwitching = 100f;
        f.Host.RunFrames(5);
        Assert.False(f.Ai.isMoving);
        float z = f.Ai.Transform.Position.Z;
        f.Ai.BePushed();
        // A second and a quarter is 75 frames: after 60 the push still lasts, and after 20 more it
        // is over.
        f.Host.RunFrames(60);
        Assert.True(f.Ai.isMoving);
        Assert.True(f.Ai.Transform.Position.Z > z + 5f, "a pushed runner runs at full speed and more");
        f.Host.RunFrames(20);
        Assert.False(f.Ai.isPushed);
        z = f.Ai.Transform.Position.Z;
        f.Host.RunFrames(10);
        Assert.Equal(z, f.Ai.Transform.Position.Z, 3);
        Assert.False(f.Ai.isMoving);
    }

    [Fact]
    public void Avoiding_a_block_close_ahead_at_positive_x_drifts_towards_negative_x_while_running_forward()
    {
        using var f = new LoneRunner(scene: () =>
        {
            var block = new SceneObject("Block") { Tag = Character.HidingBlockTag, Layer = Character.HidingBlockLayer };
            // The block spans x from -0.2 to 1.8 and z from 3.5 to 4.5. The runner at x = 0
            // therefore faces it near its left edge, and the short way round is towards negative
            // x.
            block.Transform.Position = new Vector3(0.8f, 0.75f, 4f);
            block.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 1f);
        });
        f.StartRace();
        Assert.True(f.Ai.hidingObjectIsClose);
        var start = f.Ai.Transform.Position;
        f.Host.RunFrames(20);
        var p = f.Ai.Transform.Position;
        Assert.True(p.X < start.X - 0.3f, $"x went from {start.X} to {p.X}");
        Assert.True(p.Z > start.Z + 1f);
        // once the ray clears the block's edge the runner goes straight on
        f.Host.RunFrames(30);
        Assert.False(f.Ai.hidingObjectIsClose);
        float x = f.Ai.Transform.Position.X;
        f.Host.RunFrames(10);
        // Equal to four decimals, so the sideways drift has ended and not just slowed down.
        Assert.Equal(x, f.Ai.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("moving_block", 1)]
    public void Only_the_movement_cohorts_run_straight_into_a_block_they_hide_behind(string? cohort, int minMoving)
    {
        using var f = new LoneRunner(seed: 2, cohort: cohort);
        f.StartRace();
        // Set by hand, as the runner stands behind no block here.
        f.Ai.isHidden = true;
        int moving = 0;
        for (int i = 0; i < 200; i++)
        {
            f.Ai.StartMoving();
            if (f.Ai.currentState == AIState.Moving) moving++;
        }
        // minMoving only picks the check: 0 means the Moving state never occurs, anything else
        // that it comes up in about half of the 200 calls, with 30 either way left to chance.
        if (minMoving == 0) Assert.Equal(0, moving);
        else Assert.InRange(moving, 70, 130);
    }

    [Fact]
    public void Without_its_logic_a_computer_runner_does_nothing()
    {
        using var f = new LoneRunner();
        // Switched off before the race starts, so neither the start event nor the state set by
        // hand may move the runner or send an event.
        f.Ai.usingAI = false;
        f.StartRace();
        f.Ai.currentState = AIState.AvoidBlock;
        float z = f.Ai.Transform.Position.Z;
        f.Host.RunFrames(60);
        Assert.Equal(z, f.Ai.Transform.Position.Z, 3);
        Assert.Empty(f.Moves);
    }
}

public class AIControllerLaneTests
{
    /// <summary>A straight runner at x = 0 would meet water or a wall at z = 10; the way on is at x = 3.</summary>
    private static void Course(string kind)
    {
        // The plain floor would close the gap, so it goes first. It can be found because this runs
        // after the floor was created.
        SceneObject.Find("Floor")!.SetActive(false);
        static void Box(string name, string tag, Vector3 centre, Vector3 size)
        {
            var o = new SceneObject(name) { Tag = tag };
            o.Transform.Position = centre;
            o.AddComponent<BoxCollider>().Size = size;
        }
        if (kind == "gap")
        {
            Box("Near Ground", "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 20));
            // The bridge covers x from 1.5 to 4.5 and z from 10 to 16, exactly the stretch between
            // the near and the far ground.
            Box("Bridge", "Ground", new Vector3(3, -0.5f, 13), new Vector3(3, 1, 6));
            Box("Far Ground", "Ground", new Vector3(0, -0.5f, 38), new Vector3(10, 1, 44));
        }
        else
        {
            Box("Ground", "Ground", new Vector3(0, -0.5f, 30), new Vector3(10, 1, 80));
            // The wall covers x from -5 to 1.5 and z from 9.7 to 10.3, which leaves the way open
            // only beyond 1.5.
            Box("Wall", CourseLanes.WallTag, new Vector3(-1.75f, 1.1f, 10), new Vector3(6.5f, 2.2f, 0.6f));
        }
    }

    /// <summary>
    /// The two numbers bound the narrow part in z: the length of the bridge, or the thickness of
    /// the wall. Elsewhere the runner may be at any x.
    /// </summary>
    [Theory]
    [InlineData("gap", 10f, 16f)]
    [InlineData("wall", 9.7f, 10.3f)]
    public void A_computer_runner_heads_for_the_lane_that_goes_on_and_keeps_to_it_through_the_narrow_part(string kind, float from, float to)
    {
        using var f = new LoneRunner(scene: () => Course(kind));
        f.StartRace();
        var xs = new List<float>();
        // Eight seconds at most; at 5 units a second the 25 units take about five, which leaves
        // time for the way sideways.
        for (int i = 0; i < 60 * 8 && f.Ai.Transform.Position.Z < 25; i++)
        {
            f.Host.RunFrames(1);
            var p = f.Ai.Transform.Position;
            if (p.Z >= from && p.Z <= to) xs.Add(p.X);
        }
        Assert.True(f.Ai.Transform.Position.Z >= 25, $"the runner only got to z = {f.Ai.Transform.Position.Z}");
        // Assert.All passes on an empty list, so there must be samples for the check below to mean
        // something.
        Assert.NotEmpty(xs);
        // the whole body on the bridge or through the door (1.5 to 4.5)
        Assert.All(xs, x => Assert.InRange(x, 1.5f + RunnerTemplates.BodyRadius, 4.5f - RunnerTemplates.BodyRadius));
    }

    [Theory]
    [InlineData("gap", true)]
    [InlineData("wall", true)]
    [InlineData("open", false)]
    public void A_checkpoint_crossed_in_a_lane_that_runs_into_water_or_a_wall_brings_the_runner_back_in_one_that_goes_on(string kind, bool moved)
    {
        // An open course adds nothing to the plain floor; Course would build the wall for any name
        // other than "gap".
        using var f = new LoneRunner(scene: kind == "open" ? null : () => Course(kind));
        f.Ai.Transform.Position = new Vector3(0, 0.02f, 1f);
        // The argument becomes the z of the respawn point, while its x is chosen by the lane: kept
        // at 0 on open ground, moved over to the way through otherwise.
        f.Ai.ChangeRespawn(1f);
        var r = f.Ai.respawnPosition;
        Assert.Equal(1f, r.Z, 3);
        if (moved) Assert.InRange(r.X, 1.5f + RunnerTemplates.BodyRadius, 4.5f - RunnerTemplates.BodyRadius);
        else Assert.Equal(0f, r.X, 3);
    }

    [Fact]
    public void On_open_ground_the_runner_runs_straight_on()
    {
        using var f = new LoneRunner();
        f.StartRace();
        f.Host.RunFrames(120);
        // NaN stands for having no lane to head for, and it needs IsNaN because NaN equals
        // nothing, not even itself.
        Assert.True(float.IsNaN(f.Ai.laneTarget));
        Assert.Equal(0f, f.Ai.Transform.Position.X, 3);
    }
}
