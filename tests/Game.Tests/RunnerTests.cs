/*
 * Checks what happens to a single runner between start and finish: elimination, the return a
 * second later, the protection that follows, hiding, being knocked or pushed by others, and
 * arrival. TestCourseFixture supplies the host, the player and the computer runners. A test
 * usually starts the race, places a runner by writing its position, and then steps frames so that
 * physics and triggers can act on it. Results are read from the runner's state and from the traced
 * events. Player id 0 is the human runner, and computer runners are fetched by number from 1.
 */
using System.Numerics;
using Engine;

public class RunnerTests
{
    /// <summary>Eliminates a runner, lets it reappear, then tries again after a delay.</summary>
    [Theory]
    [InlineData(true, 0.1f, false)]   // an obstacle within 0.3 s of reappearing is ignored
    [InlineData(true, 0.5f, true)]
    [InlineData(false, 0.5f, false)]  // the watcher within 1 s is ignored
    [InlineData(false, 1.2f, true)]
    public void Reappearing_runner_is_protected_for_a_short_window(bool byObstacle, float delay, bool eliminated)
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var r = f.Computer(1);
        r.OnDying();
        Assert.True(r.HasLost());
        Assert.Equal(Character.DeadPlayerTag, r.Tag);
        // RunUntil stops on the first frame on which the runner is back, so the delay that follows
        // is measured from its return. The 120 frames are a cap of two seconds on a wait of about
        // one.
        Assert.True(f.Host.RunUntil(() => !r.HasLost(), 120), "never reappeared");
        Assert.Equal(Character.PlayerTag, r.Tag);
        f.Host.RunSeconds(delay);
        if (byObstacle) r.OnDying();
        else r.OnBeingSeen();
        // The two sources have different windows: after 0.5 s an obstacle eliminates again, since
        // 0.3 s have passed, while the watcher is still ignored until a full second is over.
        Assert.Equal(eliminated, r.HasLost());
    }

    /// <summary>
    /// Calls Won directly, then applies both things that could undo an arrival: a further OnDying
    /// and a drop of 30 units. Within 30 frames the runner must be back to within 0.01 of where it
    /// arrived, with one win traced and no loss.
    /// </summary>
    [Fact]
    public void An_arrived_runner_pushed_off_the_course_is_held_at_its_arrival_and_never_loses()
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var r = f.Computer(1);
        r.Won();
        var arrival = r.Transform.Position;
        r.OnDying(); // the void past the line
        r.Transform.Position = arrival - new Vector3(0, 30, 0);
        f.Frame(30);
        Assert.False(r.HasLost());
        Assert.Empty(f.TraceOf("PlayerLostEvent"));
        Assert.Single(f.TraceOf("PlayerHasWonEvent"));
        Assert.True(Vector3.Distance(arrival, r.Transform.Position) < 0.01f, $"at {r.Transform.Position}, arrived at {arrival}");
    }

    /// <summary>
    /// Follows one elimination along its timeline: out at once, still out after 0.9 s, back just
    /// after a second at the checkpoint, unseen by the watcher at first, and visible again another
    /// second later.
    /// </summary>
    [Fact]
    public void Eliminated_runner_reappears_at_its_respawn_point_a_second_later_and_is_unseen_meanwhile()
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var r = f.Computer(1);
        r.run = true;
        f.Host.RunSeconds(1f);
        // The checkpoint is taken where the runner stands now. It then runs on for a second, so
        // that the place of elimination and the respawn point are clearly apart.
        r.ChangeRespawn(0);
        var checkpoint = r.Transform.Position;
        f.Host.RunSeconds(1f);
        r.OnBeingSeen();
        f.Frame();
        Assert.Single(f.TraceOf("PlayerLostEvent"), l => l.Contains("\"isByCounter\":true", StringComparison.Ordinal));
        f.Host.RunSeconds(0.9f);
        Assert.True(r.HasLost());
        Assert.False(r.IsMoving());
        // One frame and 0.9 s have passed, so ten more frames allow the return up to about 1.08 s.
        Assert.True(f.Host.RunUntil(() => !r.HasLost(), 10), "not back a second later");
        Assert.True(Vector3.Distance(checkpoint, r.Transform.Position) < 0.1f, $"reappeared at {r.Transform.Position}, not {checkpoint}");
        f.Frame(10);
        // The field and the method differ on purpose: isMoving says that the runner runs, while
        // IsMoving() is what the watcher sees and stays false during the protection.
        Assert.True(r.isMoving);
        Assert.False(r.IsMoving()); // still invisible to the watcher
        f.Host.RunSeconds(1f);
        Assert.False(r.IsInvisible());
        // Once the protection is over, hiding is the one thing left that can make a running runner
        // look still.
        Assert.Equal(!r.isHidden, r.IsMoving());
    }

    /// <summary>
    /// Moves the runner between cover and open ground more often than the flag is refreshed, then
    /// checks that the changes fall on a 30-frame grid. As 11 and 30 share no factor, a flag that
    /// followed each move at once would soon change off the grid.
    /// </summary>
    [Fact]
    public void Hidden_flag_is_refreshed_only_every_half_second()
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var r = f.Computer(1);
        var behind = new Vector3(TestCourse.BlockPositions[0].X, 0, 6f);
        var open = new Vector3(0.2f, 0, 6f);
        var changes = new List<long>();
        bool last = r.isHidden;
        for (int frame = 0; frame < 240; frame++)
        {
            // step in and out every 11 frames: the flag can only follow at the half-second refreshes
            if (frame % 11 == 0) r.Transform.Position = (frame / 11) % 2 == 0 ? behind : open;
            f.Frame();
            if (r.isHidden != last)
            {
                changes.Add(Time.FrameCount);
                last = r.isHidden;
            }
        }
        Assert.True(changes.Count >= 3, "the flag never followed the runner");
        // Distances are taken from the first change, which serves as the grid's origin. With one
        // frame of tolerance, gaps of 29, 30, 31 or 60 pass, and a gap of 44 leaves 14 and fails.
        for (int i = 1; i < changes.Count; i++)
        {
            long gap = changes[i] - changes[0];
            long off = gap % 30;
            Assert.True(off <= 1 || off >= 29, $"flag changed {gap} frames after an earlier change");
        }
        r.Transform.Position = behind;
        r.isMoving = true;
        // Longer than half a second, so at least one refresh happens with the runner behind the
        // block.
        f.Host.RunSeconds(0.6f);
        Assert.True(r.isHidden);
        Assert.False(r.IsMoving());
    }

    /// <summary>
    /// Puts the computer runner half a unit to one side of the player. It must be thrown further
    /// out on that same side and eliminated, while the player stays in the race.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(-0.5f, -1)]
    public void Computer_runner_entering_the_players_side_volume_is_knocked_away_and_eliminated(float offset, int side)
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        f.Frame(5);
        var r = f.Computer(1);
        var p = f.Player.Transform.Position;
        r.Transform.Position = new Vector3(p.X + offset, p.Y, p.Z);
        var body = r.GetComponent<Rigidbody>()!;
        float strongest = 0;
        for (int i = 0; i < 8; i++)
        {
            f.Frame();
            // Keeps the velocity of largest size with its sign, because the peak may last only a
            // frame or so and the sign gives the direction.
            if (MathF.Abs(body.Velocity.X) > MathF.Abs(strongest)) strongest = body.Velocity.X;
        }
        Assert.True(r.HasLost());
        Assert.False(f.Player.HasLost());
        // 350 in acceleration mode over one 50 Hz step: about 7 units per second sideways
        Assert.True(MathF.Sign(strongest) == side && MathF.Abs(strongest) > 5f, $"knocked at {strongest} along x");
        Assert.Equal(1, Assert.Single(f.SidePushes).playerPushingId);
        Assert.Single(f.TraceOf("PlayerLostEvent"), l => l.Contains("\"isByCounter\":false", StringComparison.Ordinal));
    }

    /// <summary>
    /// The reverse of the case above: here the player moves into the other runner's volume, which
    /// must neither eliminate the player nor record a push.
    /// </summary>
    [Fact]
    public void Player_entering_a_computer_runners_side_volume_is_not_knocked()
    {
        using var f = new TestCourseFixture(computerRunners: 1);
        f.StartRace();
        f.Frame(5);
        var r = f.Computer(1);
        f.Player.swipeColliders[0].SetActive(false); // only the computer runner's volume is under test
        var q = r.Transform.Position;
        f.Player.Transform.Position = new Vector3(q.X - 0.5f, q.Y, q.Z);
        f.Frame(8);
        Assert.False(f.Player.HasLost());
        Assert.Empty(f.SidePushes);
    }

    /// <summary>
    /// The pushed player covers 7 units a second for 1.25 s, that is 8.75 units, give or take 0.4.
    /// The 7 already includes the extra 2.
    /// </summary>
    [Fact]
    public void Runner_entering_a_back_volume_pushes_its_owner_for_1_25_s_at_speed_plus_2()
    {
        using var f = new TestCourseFixture(computerRunners: 1);
        f.StartRace();
        var player = f.Player;
        var r = f.Computer(1);
        f.Frame(5);
        var p = player.Transform.Position;
        float z0 = p.Z;
        r.Transform.Position = new Vector3(p.X, p.Y, p.Z - 0.9f);
        f.Frame(3);
        Assert.True(player.isPushed);
        Assert.True(player.isMoving); // pushed counts as moving with the finger up
        Assert.NotEmpty(f.BackPushes);
        Assert.All(f.BackPushes, e => Assert.Equal(0, e.playerPushedId));
        // Takes the pusher out of the volume, so that contact can't go on and the distance comes
        // from a single push.
        r.Transform.Position = new Vector3(1.2f, 0, -3f);
        Assert.True(f.Host.RunUntil(() => !player.isPushed, 120));
        float travelled = player.Transform.Position.Z - z0;
        Assert.InRange(travelled, 7f * 1.25f - 0.4f, 7f * 1.25f + 0.4f);
        f.Frame(5);
        // Five more frames must add no distance: with the finger up, the player stops as soon as
        // the push ends.
        Assert.Equal(travelled, player.Transform.Position.Z - z0, 2);
    }

    /// <summary>
    /// Places the runner past the line in three states. The four frames afterwards are far fewer
    /// than the second an eliminated runner stays out, so that case is still eliminated when it
    /// meets the line.
    /// </summary>
    [Theory]
    [InlineData("active", true)]
    [InlineData("eliminated", false)]
    [InlineData("before start", false)]
    public void Crossing_the_end_line_wins_only_while_racing(string state, bool wins)
    {
        using var f = new TestCourseFixture(computerRunners: 1);
        var r = f.Computer(1);
        if (state != "before start") f.StartRace();
        else f.Frame(5);
        if (state == "eliminated") r.OnDying();
        r.Transform.Position = new Vector3(1.2f, 0, TestCourse.EndZ + 0.8f);
        f.Frame(4);
        Assert.Equal(wins, r.HasWon());
        Assert.Equal(wins, f.TraceOf("PlayerHasWonEvent").Any());
        if (wins) Assert.False(r.IsAbleToMove());
    }

    /// <summary>
    /// Lets a second runner walk into one that has already arrived, then waits four seconds for any
    /// leftover motion to show.
    /// </summary>
    [Fact]
    public void A_runner_who_has_arrived_stays_at_the_line_when_a_later_arrival_bumps_into_it()
    {
        using var f = new TestCourseFixture(computerRunners: 2);
        f.StartRace();
        var first = f.Computer(1);
        var second = f.Computer(2);
        // just inside the line, where the next arrival walks into it
        first.Transform.Position = new Vector3(1.2f, 0, TestCourse.EndZ + 0.35f);
        f.Frame(4);
        Assert.True(first.HasWon());
        float arrivedAt = first.Transform.Position.Z;

        second.Transform.Position = new Vector3(1.2f, 0, arrivedAt - 3f);
        second.run = true;
        Assert.True(f.Host.RunUntil(second.HasWon, 240), "the later runner never arrived");
        f.Host.RunSeconds(4f);
        // The range is lopsided because the bump comes from behind: up to 1.5 units forward is
        // accepted, but only 0.1 backward.
        Assert.InRange(first.Transform.Position.Z, arrivedAt - 0.1f, arrivedAt + 1.5f);
        var v = first.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(MathF.Abs(v.Z) < 0.01f && MathF.Abs(v.X) < 0.01f, $"still gliding at {v}");
    }

    /// <summary>
    /// Ten units of depth give 32.81 feet, as one unit counts as a metre. No frame is stepped in
    /// between, so the distance is worked out from the current position.
    /// </summary>
    [Fact]
    public void Distance_run_is_depth_from_the_start_in_feet()
    {
        using var f = new TestCourseFixture(computerRunners: 1);
        f.StartRace();
        var r = f.Computer(1);
        r.Transform.Position += new Vector3(0, 0, 10);
        Assert.Equal(32.81f, r.GetDistanceRun(), 2);
    }

    /// <summary>
    /// The height alone must eliminate the runner, and only after the protection has run out: one
    /// frame after the drop it is still in the race, and within 60 frames, one second, it is out.
    /// </summary>
    [Fact]
    public void A_runner_below_the_course_is_eliminated_once_its_protection_ends()
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var r = f.Computer(1);
        r.OnDying();
        Assert.True(f.Host.RunUntil(() => !r.HasLost(), 120), "never reappeared");
        // still protected: drop it far under a course with no void volume to meet
        r.Transform.Position = new Vector3(0, Character.BelowCourseHeight - 20, 5);
        f.Frame();
        Assert.False(r.HasLost());
        Assert.True(f.Host.RunUntil(() => r.HasLost(), 60), "a protected runner below the course was never eliminated");
    }
}
