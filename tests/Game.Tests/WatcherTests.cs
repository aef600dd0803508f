/*
 * Drives the watcher of the red light, green light race through its cycle on a test course and
 * checks its timing, whom it catches and what it shows. The fixture steps the world to a point of
 * the cycle: UntilGreen, then UntilTurning, then UntilLooking, and a test has to call them in that
 * order. Durations are counted in frames at 60 a second, and events are read back from the
 * fixture's trace.
 */
using System.Numerics;
using Engine;

public class WatcherTests
{
    /// <summary>
    /// The rows sit at the edges of the ranges: 0 to 2 is slow, 3 to 7 normal, 8 and 9 fast. With r
    /// drawn evenly from 0 to 9 that makes 3, 5 and 2 chances in ten.
    /// </summary>
    [Theory]
    [InlineData(0, CountingSpeed.Slow)]
    [InlineData(2, CountingSpeed.Slow)]
    [InlineData(3, CountingSpeed.Normal)]
    [InlineData(7, CountingSpeed.Normal)]
    [InlineData(8, CountingSpeed.Fast)]
    [InlineData(9, CountingSpeed.Fast)]
    public void Pace_draw_is_30_50_20(int r, CountingSpeed pace) => Assert.Equal(pace, CountingCharacter.DrawPace(r));

    [Fact]
    public void Green_light_always_lasts_between_3_25_and_8_5_seconds()
    {
        var lengths = new List<float>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            using var f = new TestCourseFixture(seed: seed, computerRunners: 0);
            f.StartRace();
            var w = f.Watcher;
            for (int count = 0; count < 4; count++)
            {
                f.UntilGreen();
                long from = Time.FrameCount;
                f.UntilTurning();
                // Frames become seconds here: 195 frames are 3.25 s and 510 are 8.5 s. The margins
                // below allow about one frame under and two over.
                lengths.Add((Time.FrameCount - from) / 60f);
                // Waits out the red light, so that the next round measures a new green one.
                Assert.True(f.Host.RunUntil(() => !w.IsRedLight, 60 * 10), "red light never ended");
            }
        }
        Assert.All(lengths, l => Assert.InRange(l, 3.25f - 0.02f, 8.5f + 0.04f));
        // Six seeds with four green lights give 24 lengths, and more than five of them must
        // differ.
        Assert.True(lengths.Distinct().Count() > 5, "the pace never changed");
    }

    [Theory]
    [InlineData(false, 0f, 0f, false)]   // holding through the look eliminates
    [InlineData(true, 0f, 0f, true)]     // releasing as the watcher turns is safe
    // a hiding block ahead covers a runner that holds on, up to the block and against it (on green a runner slides
    // off a block and runs past, so this one waits 14 m short of it and runs for it as the watcher turns)
    [InlineData(false, 1.1f, 20f, true)]
    public void Headless_race_on_the_test_course(bool releaseAtTurn, float lane, float startZ, bool safe)
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.Player.Transform.Position = new Vector3(lane, 0, startZ);
        f.StartRace();
        // A runner from the start line runs during green; the one placed at 20 stands still until
        // the watcher turns.
        f.Hold(startZ == 0f);
        f.UntilTurning();
        // From the turn on, the first case keeps running, the second lets go and the third sets
        // off towards its block.
        f.Hold(!releaseAtTurn);
        f.UntilLooking();
        // Stops at whichever comes first, the end of the red light or the loss, so a safe runner
        // has come through the whole look.
        Assert.True(f.Host.RunUntil(() => !f.Watcher.IsRedLight || f.Player.HasLost(), 60 * 5));
        Assert.Equal(safe, !f.Player.HasLost());
        if (!safe)
        {
            f.Frame();
            var lost = Assert.Single(f.TraceOf("PlayerLostEvent"));
            Assert.Contains("\"isByCounter\":true", lost, StringComparison.Ordinal);
            Assert.DoesNotContain(f.Player, f.Watcher.currentlySeenCharacters);
            // Further frames show that the loss is reported once and not again while the look goes
            // on.
            f.Frame(5);
            Assert.Single(f.TraceOf("PlayerLostEvent"));
        }
    }

    [Fact]
    public void Look_takes_in_the_leader_and_the_runner_up_then_the_count_starts_again()
    {
        using var f = new TestCourseFixture(computerRunners: 2);
        f.StartRace();
        f.Computer(1).run = true;
        f.Computer(2).run = true;
        f.UntilTurning();
        // Both have run ahead of the player by now and stop before the look, so it finds them
        // standing.
        f.Computer(1).run = false;
        f.Computer(2).run = false;
        f.Frame();
        f.UntilLooking();
        var w = f.Watcher;
        long look = Time.FrameCount;
        Assert.True(f.Host.RunUntil(() => !w.isCheckingPlayers, 60 * 3));
        // two looks of 0.5 s each
        Assert.InRange((Time.FrameCount - look) / 60f, 0.95f, 1.1f);
        Assert.Equal(1, w.TurnsBackToWall);
        f.UntilGreen();
        Assert.Contains(f.TraceOf("CounterIsTurningEvent"), l => l.Contains("false", StringComparison.Ordinal));
    }

    [Fact]
    public void Permanent_red_never_turns_back_to_the_wall()
    {
        using var f = new TestCourseFixture(cohort: CountingCharacter.PermanentRedCohort, computerRunners: 2);
        f.StartRace();
        var w = f.Watcher;
        Assert.Equal(2.5f, w.timeSpentOnEachPlayer);
        f.UntilLooking();
        // Two looks of 2.5 s would be over after 5 s, so still checking after 20 s shows that the
        // look does not end.
        f.Host.RunSeconds(20f);
        Assert.True(w.isCheckingPlayers);
        Assert.Equal(1, w.TurnsTowardRunners);
        Assert.Equal(0, w.TurnsBackToWall);
        var turns = f.TraceOf("CounterIsTurningEvent").ToList();
        Assert.Single(turns);
        Assert.Contains("true", turns[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Field_of_vision_narrows_to_a_thin_beam_and_the_cone_follows_the_player()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var w = f.Watcher;
        f.UntilTurning();
        Assert.Equal(2f, w.fieldOfVision!.Transform.LocalScale.X);
        f.UntilLooking();
        Assert.InRange(w.fieldOfVision.Transform.LocalScale.X, 14.6f, 15f); // wide as the look begins
        Assert.True(w.spotLight!.ActiveSelf);
        f.Frame(50);
        Assert.Equal(0.1f, w.fieldOfVision.Transform.LocalScale.X, 3);
        Assert.Equal(0.4f, w.xScaleToApply, 3);
        // The beam reaches to a point 3 units short of the player's position along z. The
        // comparison rounds to whole units.
        float expected = Vector3.Distance(w.Transform.Position, f.Player.Transform.Position - new Vector3(0, 0, 3));
        Assert.Equal(expected, w.spotLight.Transform.LocalScale.Y, 0);
    }

    [Fact]
    public void A_force_on_the_watcher_does_not_move_it_and_the_race_end_switches_it_off()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var w = f.Watcher;
        var at = w.Transform.Position;
        // Moves the transform directly, as a push would, and expects the exact old position one
        // frame later.
        w.Transform.Position += new Vector3(0.5f, 0, 0);
        f.Frame();
        Assert.Equal(at, w.Transform.Position);
        // The event is queued, not handled on the spot, so frames must run before its effect is
        // read.
        EventManager.Instance!.QueueEvent(new GameFinishedEvent(false));
        f.Frame(2);
        Assert.False(w.canMove);
        Assert.False(w.SceneObject.ActiveSelf);
    }
}
