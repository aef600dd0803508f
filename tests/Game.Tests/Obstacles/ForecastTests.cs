using System.Numerics;
using Engine;

public class ForecastTests
{
    /// <summary>A part that is sunk out of reach all cycle except from 1 s to 1.5 s, when it stands at z = 5.</summary>
    private static StrikeForecast PopUp(float startPhase)
    {
        var f = new StrikeForecast(3f);
        // record one whole cycle, then run the clock on to the phase the case starts at
        for (float t = 0; t < 3f - 1e-4f; t += StrikeForecast.BinSeconds)
            f.Record(new Bounds(new Vector3(0, t >= 1f && t < 1.5f ? 0.7f : -2f, 5f), new Vector3(1.4f)), StrikeForecast.BinSeconds);
        for (float t = 0; t < startPhase - 1e-4f; t += StrikeForecast.BinSeconds)
            f.Record(f.At(0), StrikeForecast.BinSeconds);
        return f;
    }

    // a runner at z = 2 running at 5 crosses the part's strip between about 0.25 s and 0.9 s from now
    [Theory]
    [InlineData(0f, 5f, 0f, false)]    // it passes before the part comes up
    [InlineData(0.7f, 5f, 0f, true)]   // it would arrive just as the part comes up
    [InlineData(0.9f, 5f, 0f, true)]   // the part is up as it crosses
    [InlineData(1.6f, 5f, 0f, false)]  // the part has gone down again
    [InlineData(1.2f, 5f, 0f, false)]  // the part goes down before it gets there
    [InlineData(0.9f, 0f, 0f, false)]  // standing back from the strip is safe
    [InlineData(0.9f, 5f, 3f, false)]  // another lane
    public void A_forecast_sees_whether_a_runner_setting_off_now_would_meet_the_part(float phase, float speed, float x, bool meets) =>
        Assert.Equal(meets, PopUp(phase).Threatens(new Vector3(x, 0, 2f), speed));

    [Fact]
    public void Answers_depend_only_on_the_clock_not_on_the_questions_asked_before()
    {
        // a gate asks several questions a frame; each must be answered as a forecast asked nothing else would
        (float X, float Z, float Speed)[] questions = [(0, 2, 5), (0, 2, 0), (0, 2.5f, 0), (0, 4.5f, 0), (3, 2, 5), (0, -3, 5)];
        var asked = PopUp(0f);
        for (int frame = 0; frame < 100; frame++)
        {
            foreach (var (x, z, speed) in questions.Reverse())
            {
                var fresh = PopUp(0f);
                for (int i = 0; i < frame; i++) fresh.Record(fresh.At(0), StrikeForecast.BinSeconds);
                var feet = new Vector3(x, 0, z);
                Assert.Equal(fresh.Threatens(feet, speed), asked.Threatens(feet, speed));
            }
            asked.Record(asked.At(0), StrikeForecast.BinSeconds);
        }
    }

    [Fact]
    public void Before_a_whole_cycle_has_been_seen_nothing_is_feared()
    {
        var f = new StrikeForecast(3f);
        f.Record(new Bounds(new Vector3(0, 0.7f, 5f), new Vector3(1.4f)), 1f);
        Assert.False(f.Ready);
        Assert.False(f.Threatens(new Vector3(0, 0, 2f), 5f));
    }

    [Fact]
    public void A_sliding_cube_holds_a_runner_in_its_zone_while_it_comes_across_and_lets_it_go_when_it_is_away()
    {
        MovingCube cube = null!;
        AIController ai = null!, far = null!;
        var at = new Vector3(-1.2f, 0, 4.3f);
        using var f = new ObstacleFixture(_ =>
        {
            cube = MoverLooks.MovingCube(ObstacleFixture.At("Cube", new Vector3(0, 0, 6)), 0f);
            ai = ObstacleFixture.Runner(at);
            far = ObstacleFixture.Runner(new Vector3(-1.2f, 0, -3f), "AI 2");
        });
        f.Frames(2);
        foreach (var r in new[] { ai, far })
        {
            r.respawnPosition = r.Transform.Position;
            r.ActivateCharacter();
        }
        f.Frames(2);
        int inFront = 0, heldInFront = 0, released = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Frames(1);
            bool held = ai.hazardsToStopFrom.Contains(cube);
            if (MathF.Abs(cube.currentPosition.X - at.X) < 0.5f) { inFront++; if (held) heldInFront++; }
            if (!held) released++;
            Assert.DoesNotContain(cube, far.hazardsToStopFrom);
        }
        Assert.True(inFront > 0);
        Assert.Equal(inFront, heldInFront);
        Assert.True(released > 0, "the runner was never let go");
        Assert.False(ai.HasLost());
    }
}
