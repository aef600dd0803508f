/*
 * Runs water guns, ground jets and bubbles against computer runners in an ObstacleFixture scene,
 * which its callback fills before any frame runs. Tests then step the clock and read the runner's
 * state. Because a fallen runner gets up about a second later, falls are polled for or latched
 * rather than read at the end.
 */
using System.Numerics;
using Engine;

public class SprayerTests
{
    [Fact]
    public void Water_gun_holds_computer_runners_while_it_sprays_and_releases_them_a_second_after_it_stops()
    {
        // The hold outlasts the jet by 1 s and the 1.5 s pause counts from the release. Spraying
        // stops at 2, the runner is freed at 3, spraying resumes at 4.5, and the next stop and
        // release come at 6.5 and 7.5.
        WaterGun g = null!;
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            // a runner waiting in the zone, beyond the reach of the jet
            g = SprayerLooks.WaterGun(ObstacleFixture.At("Gun", new Vector3(3, 0, 5)), timeUsingWater: 2f, timeWithoutWater: 1.5f);
            ai = ObstacleFixture.Runner(new Vector3(0, 0, 3.5f));
        });
        // clock, spraying, runner held
        var expected = new (float t, bool spray, bool held)[]
        {
            (0.5f, true, true), (1.9f, true, true), (2.2f, false, true), (2.9f, false, true), (3.1f, false, false),
            (4.4f, false, false), (4.6f, true, true), (6.4f, true, true), (6.7f, false, true), (7.4f, false, true), (7.6f, false, false),
        };
        foreach (var (t, spray, held) in expected)
        {
            f.Until(t);
            Assert.True(spray == g.IsSpraying, $"spraying at {t}");
            Assert.True(spray == g.waterParticleSystem!.IsEmitting, $"particles at {t}");
            Assert.True(held == ai.hazardsToStopFrom.Contains(g), $"runner held at {t}");
            // Follows the jet and not the hold: at 2.2 s this is already false while the runner is
            // still held.
            Assert.Equal(spray, g.playerShouldStop);
        }
        Assert.Contains(ai, g.charactersInHazard);
        Assert.False(ai.HasLost());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Water_that_reaches_a_runner_knocks_it_down_only_if_it_can_move(bool canMove, bool eliminated)
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            SprayerLooks.WaterGun(ObstacleFixture.At("Gun", new Vector3(3, 0, 5)));
            ai = ObstacleFixture.Runner(new Vector3(0.5f, 0, 5));
        });
        f.Frames(1);
        // Set after the first frame, so nothing that runs in it can overwrite the value. The false
        // case has to stay upright for the full 90 frames.
        ai.canMove = canMove;
        // an eliminated runner is back on its feet a second later: watch for the fall itself
        Assert.Equal(eliminated, f.Host.RunUntil(() => ai.HasLost(), 90));
    }

    [Fact]
    public void Ground_jets_knock_down_a_runner_standing_in_them()
    {
        AIController ai = null!, beside = null!;
        using var f = new ObstacleFixture(_ =>
        {
            SprayerLooks.VerticalWaterGun(ObstacleFixture.At("Jets", new Vector3(0, 0, 5)));
            ai = ObstacleFixture.Runner(new Vector3(0.45f, 0, 5), "In");
            beside = ObstacleFixture.Runner(new Vector3(0, 0, 9), "Beside");
        });
        f.Frames(1);
        ai.canMove = beside.canMove = true;
        // Latched with |= on each poll, so a fall that is over before the final check still
        // counts.
        bool besideFell = false;
        Assert.True(f.Host.RunUntil(() => { besideFell |= beside.HasLost(); return ai.HasLost(); }, 120));
        f.Host.RunUntil(() => (besideFell |= beside.HasLost()), 60);
        Assert.False(besideFell);
    }

    [Fact]
    public void Bubbles_drift_across_and_knock_down_a_runner_with_a_hit_burst_in_the_juicy_cohort()
    {
        AIController ai = null!;
        using var f = new ObstacleFixture(_ =>
        {
            SprayerLooks.BubbleMachine(ObstacleFixture.At("Bubbles", new Vector3(-3, 0, 5)));
            ai = ObstacleFixture.Runner(new Vector3(-0.5f, 0, 5));
        }, cohort: "juicy");
        ai.canMove = true;
        // Stops on the frame of the fall, at most 360 frames in, so the checks below see the
        // runner still down and the burst still showing.
        f.Host.RunUntil(() => ai.HasLost(), 60 * 6);
        Assert.True(ai.HasLost());
        Assert.True(SceneObject.Find(ObstaclePools.PlayerHit)!.ActiveSelf);
    }
}
