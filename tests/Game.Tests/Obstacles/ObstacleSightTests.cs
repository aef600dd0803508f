/*
 * Checks what ObstacleSight reports about a runner's path past hammers and flame walls at chosen
 * moments of their cycles. A test first runs the scene to such a moment, then calls Look to gather
 * the dangers around the runner, and only then asks FirstContact through RunStraight or
 * StandStill. A null answer means the path stays open within the look-ahead.
 */
using System.Numerics;
using Engine;

public class ObstacleSightTests
{
    /// <summary>
    /// Speed times LookAhead gives the distance handed to Look: 5 * 1.2 = 6 units.
    /// </summary>
    private const float Speed = 5f, LookAhead = 1.2f, Margin = 0.2f;

    private static float? RunStraight(ObstacleSight sight, Vector3 from) =>
        sight.FirstContact(new RunPath(from, Speed), LookAhead, Margin);

    /// <summary>
    /// A path with speed 0 stays at its start, so it meets only a danger that reaches that place.
    /// </summary>
    private static float? StandStill(ObstacleSight sight, Vector3 at) => sight.FirstContact(new RunPath(at, 0f), LookAhead, Margin);

    [Fact]
    public void A_red_hammer_marker_closes_its_lane_while_a_far_lane_and_standing_short_of_it_stay_open()
    {
        Hammer h = null!;
        using var f = new ObstacleFixture(_ => h = SmasherLooks.Hammer(ObstacleFixture.At("Hammer", Vector3.Zero)));
        // the head is held up and the marker is red: the blow is on its way
        f.Host.RunUntil(() => h.CycleTime >= 0.5f);
        var sight = new ObstacleSight();
        var runner = new Vector3(0.2f, 0, -3f);
        sight.Look(f.Host.World, runner, Speed * LookAhead);

        Assert.Contains(sight.Dangers, d => d.OnGround);
        Assert.NotNull(RunStraight(sight, runner));
        // The same look answers for another starting point, so this lane is judged against the
        // dangers already gathered.
        Assert.Null(RunStraight(sight, new Vector3(-3.5f, 0, -3f)));
        Assert.Null(StandStill(sight, runner));
    }

    [Fact]
    public void A_swinging_hammer_head_is_seen_on_its_way_down()
    {
        Hammer h = null!;
        using var f = new ObstacleFixture(_ => h = SmasherLooks.Hammer(ObstacleFixture.At("Hammer", Vector3.Zero)));
        var sight = new ObstacleSight();
        var runner = new Vector3(0.2f, 0, -3f);
        // the head falls between 0.4 and 0.444 of its cycle; watch it frame by frame as a person would
        f.Host.RunUntil(() => h.CycleTime >= Hammer.CycleLength * 0.42f);
        sight.Look(f.Host.World, runner, Speed * LookAhead);
        f.Frames();
        sight.Look(f.Host.World, runner, Speed * LookAhead);

        Assert.Contains(sight.Dangers, d => d.IsBox && d.Velocity.Y < -1f);
    }

    [Fact]
    public void A_flame_wall_is_open_while_cold_and_closed_while_it_burns()
    {
        FlameWall w = null!;
        using var f = new ObstacleFixture(_ => w = SmasherLooks.FlameWall(ObstacleFixture.At("Flame Wall", new Vector3(0, 0, 5))));
        var sight = new ObstacleSight();
        var runner = new Vector3(0, 0, 2f);

        // cold: the burner bar lies flat on the floor and the posts stand outside the lane
        f.Until(1f);
        sight.Look(f.Host.World, runner, Speed * LookAhead);
        Assert.Null(RunStraight(sight, runner));

        f.Until(w.timeBetweenTwoFlameWalls + 0.5f);
        sight.Look(f.Host.World, runner, Speed * LookAhead);
        // Live flame particles confirm that the wall really burns at this moment, so the closed
        // path below is not judged on a cold wall.
        Assert.True(w.flameWall!.ParticleCount > 0);
        Assert.NotNull(RunStraight(sight, runner));
        Assert.Null(StandStill(sight, new Vector3(0, 0, 1f)));
    }
}
