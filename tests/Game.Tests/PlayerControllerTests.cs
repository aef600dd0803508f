/*
 * Drives runners over a headless test course and checks how held input, drags, jumps, blocks and
 * walls turn into movement. A test builds a TestCourseFixture, calls StartRace, then alternates
 * input (Hold, SetPointer, SetKey) with Frame or RunSeconds and reads positions and recorded
 * moving events afterwards. The expected distances rest on 60 frames a second and a base speed of
 * 5 units a second, so 30 frames make about 2.5 units. The StallWatch tests feed the watch
 * themselves, since it learns about runners only through Sample.
 */
using System.Numerics;
using Engine;

public class PlayerControllerTests
{
    [Fact]
    public void Holding_runs_and_releasing_stops_dead_and_ends_moving_in_the_same_frame()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var p = f.Player;
        // Five idle frames without an event come first, so the single event found later must stem
        // from the press and not from the start of the race.
        f.Frame(5);
        Assert.False(p.isMoving);
        Assert.Empty(f.Moving);

        f.Hold(true);
        f.Frame();
        Assert.True(p.isMoving);
        var started = Assert.Single(f.Moving);
        Assert.True(started.isRunning);
        Assert.Equal(0, started.playerId);
        f.Frame(30);
        Assert.Single(f.Moving); // no event while it goes on running
        // The press frame and these 30 make 31 frames, about 2.58 units at 5 units a second, which
        // falls inside the accepted 2.2 to 2.8.
        Assert.InRange(p.Transform.Position.Z, 0.5f * 5f - 0.3f, 0.5f * 5f + 0.3f);

        f.Hold(false);
        f.Frame();
        Assert.False(p.isMoving);
        // The list still holds the start event, so the last entry is the one to read. One frame
        // after the release is all the stop event gets.
        Assert.False(f.Moving[^1].isRunning);
        float z = p.Transform.Position.Z;
        f.Frame(10);
        // Equality to three decimals over ten frames rules out coasting after the release.
        Assert.Equal(z, p.Transform.Position.Z, 3);
        Assert.Equal(0f, p.speedMultiplier);
    }

    [Fact]
    public void Jump_glide_does_not_count_as_moving_until_it_ends_with_the_finger_down()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var p = f.Player;
        f.Hold(true);
        f.Frame(20);
        Assert.True(p.isMoving);
        float z0 = p.Transform.Position.Z;
        // The finger stays down through the whole jump, so the change of isMoving to false comes
        // from the glide and not from a release.
        p.JumperJump(4f);
        f.Frame();
        Assert.False(p.isMoving);
        // The flag is checked after one frame, while the event is given a second frame to arrive.
        f.Frame();
        Assert.False(f.Moving[^1].isRunning);
        Assert.True(f.Host.RunUntil(() => !p.IsJumping(), 120));
        // The glide should cover the 4 units asked for. The upper bound leaves room for a few
        // frames of normal running, about 0.08 units each.
        Assert.InRange(p.Transform.Position.Z - z0, 3.8f, 4.3f);
        f.Frame(2);
        Assert.True(p.isMoving);
    }

    [Fact]
    public void Sideways_drag_steers_25_pixels_per_unit_and_stays_on_the_course()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var p = f.Player;
        // The pointer goes down and rests for three frames before x0 is read, so the drag is
        // measured from a settled contact and the press position itself does not count as
        // steering.
        f.Host.SetPointer(new Vector2(270, 600), true);
        f.Frame(3);
        float x0 = p.Transform.Position.X;
        // one frame's drag of 25 px adds one unit of sideways direction to the unit forward
        f.Host.SetPointer(new Vector2(295, 600), true);
        f.Frame();
        float dx = p.Transform.Position.X - x0;
        // One sideways unit at speed 5 for a sixtieth of a second is 0.083, compared after
        // rounding to 0.08. Were the diagonal direction normalised, the step would be about 0.059
        // and the check would fail.
        Assert.Equal(5f / 60f, dx, 2);
        for (int i = 0; i < 40; i++)
        {
            // The pointer moves on by 40 pixels each frame, because only a change of position
            // steers. At 25 pixels per unit that is about 0.13 units a frame, or 5.3 over the
            // loop, enough to press the runner against the course edge.
            f.Host.SetPointer(new Vector2(295 + 40 * (i + 1), 600), true);
            f.Frame();
        }
        Assert.Equal(PlayerController.CourseHalfWidth, p.Transform.Position.X, 3);
    }

    [Fact]
    public void DoubleSpeed_runs_at_9_consumes_the_key_and_pulses_haptics_while_held()
    {
        // The setting has to be written through the fixture's callback, because the boost is
        // already expected to be active, and its key deleted, right after the start.
        using var f = new TestCourseFixture(computerRunners: 0, settings: s => s.SetInt("DoubleSpeed", 1));
        f.StartRace();
        var p = f.Player;
        Assert.True(p.IsSpeedBoosted());
        Assert.Equal(9f, p.maxMoveSpeed);
        Assert.False(f.Host.World.Settings.HasKey("DoubleSpeed"));
        // Emptying the history first keeps haptics from the start of the race out of the count
        // below.
        f.Host.World.GetOrCreateService(static _ => HapticsService.Of(World.Current)).ClearHistory();
        f.Hold(true);
        float z0 = p.Transform.Position.Z;
        f.Host.RunSeconds(1f);
        Assert.InRange(p.Transform.Position.Z - z0, 8.5f, 9.3f);
        int pulses = HapticsService.Of(f.Host.World).History.Count(h => h == HapticType.LightImpact);
        // Four or five light impacts in one second mean one roughly every 0.2 to 0.25 seconds.
        Assert.InRange(pulses, 4, 5);
    }

    [Fact]
    public void Coin_counter_adds_up_and_hides_two_seconds_after_the_last_coin()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        var label = new SceneObject("Coin Label");
        var text = label.AddComponent<WorldLabel>();
        // The runner gets a label made by the test, so both its text and its visibility can be
        // read directly.
        f.Player.InitPlayerController(f.Player.nameText, text, null);
        f.StartRace();
        var p = f.Player;
        for (int i = 0; i < 10; i++)
        {
            p.AddCoinText(1);
            f.Host.RunSeconds(0.2f);
        }
        // the count of coins just won, marked as a gain so it never reads as a stray number over the course
        Assert.Equal("+10", text.Text);
        Assert.True(label.ActiveSelf);
        // The loop already ran 0.2 seconds after the last coin, so the label is checked about 2.25
        // seconds after it. The hide also has to clear the running total, or the next coins would
        // add to the old 10.
        f.Host.RunSeconds(2.05f);
        Assert.False(label.ActiveSelf);
        Assert.Equal(0, p.currentGoldCoinBonus);
    }

    [Fact]
    public void Winning_keeps_the_screen_held_and_stops_the_runner()
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var p = f.Player;
        // Half a unit before the end is about six frames of running, far below the 60 allowed.
        p.Transform.Position = new Vector3(0, 0, TestCourse.EndZ - 0.5f);
        f.Hold(true);
        Assert.True(f.Host.RunUntil(() => p.HasWon(), 60));
        f.Hold(false);
        Assert.True(p.screenIsTouched || f.Gm.gameIsOver);
        float z = p.Transform.Position.Z;
        f.Frame(20);
        Assert.Equal(z, p.Transform.Position.Z, 2);
        Assert.False(p.IsAbleToMove());
    }
}

public class RunnerContactTests
{
    [Fact]
    public void A_runner_that_brushed_a_blocks_corner_stands_still_once_the_finger_lifts()
    {
        // the stick lets the runner go where it likes, so a corner shoves it sideways as much as back
        using var f = new TestCourseFixture(cohort: "movement_rework", computerRunners: 0);
        // The runner starts 0.9 beside the block's centre, 0.2 outside its 0.7 half width, so only
        // the side of its body meets the corner.
        f.StartRace();
        var p = f.Player;
        var block = TestCourse.BlockPositions[0];
        p.Transform.Position = new Vector3(block.X + 0.9f, 0, block.Z - 2.5f);
        f.Host.SetKey(Key.Up, true);
        f.Hold(true);
        f.Host.RunSeconds(1.2f);
        f.Host.SetKey(Key.Up, false);
        f.Hold(false);
        // Three frames let the release take effect before the resting position is taken. The next
        // half second may then move the runner by less than 0.02.
        f.Frame(3);
        var at = p.Transform.Position;
        f.Frame(30);
        // standing is standing, whatever the contact left in the body: the watcher must not see it slide
        Assert.True(Vector3.Distance(at, p.Transform.Position) < 0.02f, $"slid from {at} to {p.Transform.Position}");
        Assert.False(p.IsMoving());
    }
}

public class BlockSlideTests
{
    [Theory]
    // the block is 1.4 wide: its right corner, its left corner, and dead centre
    [InlineData(0.6f)]
    [InlineData(-0.6f)]
    [InlineData(0f)]
    public void A_runner_held_into_a_hiding_block_slides_off_it_and_runs_on_past_it(float offset)
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var p = f.Player;
        var block = TestCourse.BlockPositions[0];
        p.Transform.Position = new Vector3(block.X + offset, 0, block.Z - 2.5f);
        var stalls = new StallWatch();
        f.Hold(true);
        // A free run of 90 frames covers 7.5 units and passing the block needs 3.5, which leaves
        // about 0.8 seconds for sliding off.
        for (int i = 0; i < 90; i++)
        {
            f.Frame();
            stalls.Sample(f.Host.World.Time.GameTime, [p]);
        }
        Assert.True(p.Transform.Position.Z > block.Z + 1f, $"held up at {p.Transform.Position}");
        Assert.Equal(0, stalls.Stalls);
        // the block stays where it was: in the classic game it is not pushed
        Assert.Contains(f.Host.World.Scenes.FindObjectsOfType<HidingBlock>(), b => Vector3.Distance(b.Transform.Position, block) < 0.01f);
    }

    [Theory]
    // a wall 4 wide across the middle of the lane with doors beside it: just inside each end, and over its right end
    [InlineData(1.8f)]
    [InlineData(-1.8f)]
    [InlineData(2.17f)]
    public void A_runner_held_into_the_end_of_a_wall_slides_off_it_through_the_door(float x)
    {
        using var f = new TestCourseFixture(computerRunners: 0);
        f.StartRace();
        var wall = new SceneObject("Wall") { Tag = "Wall" };
        // Half the 2.2 height puts the wall's foot on the ground. It spans x from -2 to 2, so 1.8
        // lies 0.2 inside an end, while 2.17 lies 0.17 outside and only the runner's side touches.
        wall.Transform.Position = new Vector3(0, 1.1f, 26f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2.2f, 0.6f);
        var p = f.Player;
        p.Transform.Position = new Vector3(x, 0, 23.5f);
        var stalls = new StallWatch();
        f.Hold(true);
        for (int i = 0; i < 90; i++)
        {
            f.Frame();
            stalls.Sample(f.Host.World.Time.GameTime, [p]);
        }
        Assert.True(p.Transform.Position.Z > 27f, $"held up at {p.Transform.Position}");
        Assert.Equal(0, stalls.Stalls);
    }

    [Fact]
    public void The_stall_watch_counts_a_runner_told_to_run_that_stays_put_once_per_stop()
    {
        using var f = new TestCourseFixture(computerRunners: 1);
        f.StartRace();
        var r = f.Computer(1);
        r.run = true;
        var stalls = new StallWatch();
        // held on the spot with its legs going: the course's end wall stands in for a corner
        r.maxMoveSpeed = 0f;
        // These 150 frames last 2.5 seconds, and the 70 further down, about 1.2 seconds, are
        // enough for a stall to count. A watch that counted one stop repeatedly would therefore
        // show more than 1 here.
        for (int i = 0; i < 150; i++)
        {
            f.Frame();
            stalls.Sample(f.Host.World.Time.GameTime, [r]);
        }
        Assert.Equal(1, stalls.Stalls);
        Assert.Equal(0, stalls.PlayerStalls);
        r.run = false;
        f.Frame(5);
        // One sample with run switched off is what ends the first stop. Without it the watch would
        // see a single unbroken stall and the total would stay at 1.
        stalls.Sample(f.Host.World.Time.GameTime, [r]);
        r.run = true;
        for (int i = 0; i < 70; i++)
        {
            f.Frame();
            stalls.Sample(f.Host.World.Time.GameTime, [r]);
        }
        Assert.Equal(2, stalls.Stalls);
    }
}
