using System.Numerics;
using Engine;

public class SkilledAutoplayerTests
{
    private static HeadlessHost Race(int level, int seed, string? cohort = null) => TestData.StartRace(level, seed, cohort);

    /// <summary>A harmless obstacle part as wide as the course that sways to and fro and is out of the way for a single frame now and then.</summary>
    private sealed class Glimpse : Behaviour
    {
        public float x, z;
        private int frames;

        protected override void Update()
        {
            frames++;
            // a steady sway, so the part is never seen at rest
            float sway = 0.3f * (MathF.Abs(frames % 20 - 10) / 5f - 1f);
            Transform.Position = new Vector3(frames % 120 == 0 ? x + 20f : x + sway, 0.8f, z);
        }
    }

    [Fact]
    public void A_way_that_only_flickers_open_does_not_keep_the_expert_standing_for_good()
    {
        using var host = Race(1, 7);
        var auto = new SkilledAutoplayer(AutoplaySkill.Expert, 7);
        host.BeforeFrame = auto.Drive;
        Assert.True(host.RunUntil(() => GameManager.Instance is { gameHasStarted: true }, 60 * 10));
        var player = LevelInitializer.Instance!.Player!;
        var start = player.Transform.Position;
        var part = new SceneObject("Glimpsed Part");
        part.AddComponent<Hazard>();
        var g = part.AddComponent<Glimpse>();
        (g.x, g.z) = (0f, start.Z + 4f);
        var look = new SceneObject("Look");
        look.Transform.SetParent(part.Transform, false);
        look.Transform.LocalScale = new Vector3(9f, 1.6f, 1f);
        look.AddComponent<MeshRenderer>().Set(Mesh.UnitBox, new Material(Color.White));

        // each glimpse of a clear way is shorter than a reaction; patience runs out on the time stood all the same
        Assert.True(host.RunUntil(() => player.Transform.Position.Z > g.z + 1f, 60 * 40), $"still at {player.Transform.Position}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void On_a_red_light_the_expert_runs_on_out_of_a_balls_line_while_the_watcher_is_still_turning(int seed)
    {
        using var host = Race(3, seed);
        host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, seed).Drive;
        Assert.True(host.RunUntil(() => GameManager.Instance is { gameHasStarted: true }, 60 * 10));
        var player = LevelInitializer.Instance!.Player!;
        var watcher = host.World.Scenes.FindObjectOfType<CountingCharacter>()!;
        // a ball's frame across the lane, harmless here: only its look tells where the ball swings; it waits far
        // off until the light turns red, then stands where the runner would come to a stop
        var ball = new SceneObject("Swing");
        ball.AddComponent<WreckingBall>();
        var look = new SceneObject("Look");
        look.Transform.SetParent(ball.Transform, false);
        look.Transform.LocalScale = new Vector3(9f, 0.4f, 0.6f);
        look.AddComponent<MeshRenderer>().Set(Mesh.UnitBox, new Material(Color.White));
        ball.Transform.Position = new Vector3(0, 3f, 900f);
        // a red light that finds the runner out in the open and running (behind a block it runs on anyway)
        bool Open() => !Physics.Raycast(player.Transform.Position + new Vector3(0, 0.3f, -0.2f), Vector3.UnitZ, Character.HiddenRayLength, Character.HidingBlockMask);
        int turns = 0;
        for (int tries = 0; tries < 8; tries++)
        {
            Assert.True(host.RunUntil(() => watcher.TurnsTowardRunners > turns, 60 * 30), "no red light");
            turns = watcher.TurnsTowardRunners;
            if (Open() && player.currentMoveSpeed > 4f) break;
        }
        Assert.True(Open(), "never out in the open at a red light");
        float z = player.Transform.Position.Z + 1.2f;
        ball.Transform.Position = new Vector3(0, 3f, z);
        Assert.True(host.RunUntil(() => watcher.isCheckingPlayers, 60 * 3), "the watcher never looked");
        Assert.True(player.Transform.Position.Z > z + 0.3f + ObstacleSight.BodyRadius, $"stopped in the line at {player.Transform.Position.Z:0.00} (line at {z:0.00})");
        Assert.False(player.hasLost);
    }

    /// <summary>Seeded races the expert used to stand through to the five-minute cut.</summary>
    [Theory]
    [InlineData(30, 3031767, null)]            // it came back, again and again, in the lane a cannon's barrel reaches into
    [InlineData(21, 2100064, "permanent_red")] // it crept down the middle, where the watcher's looks at the others pass close
    public void The_expert_finishes_where_it_used_to_stand_for_good(int level, int seed, string? cohort)
    {
        using var host = Race(level, seed, cohort);
        host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, seed).Drive;
        var recorder = ReplayRecorder.Of(host.World)!;
        Assert.True(host.RunUntil(() => recorder.LastRace != null, BalanceSimulator.MaxRaceFrames), $"level {level} seed {seed} did not finish");
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_runner_held_on_the_line_after_dropping_off_the_far_end_holds_nobody_up()
    {
        // in this race a computer runner arrives, drops off the far end and is put back on the line, in the lane the
        // expert arrives in; its body used to stop the expert 0.6 m short of the line until the race was cut
        const int seed = 2400073;
        using var host = Race(24, seed);
        host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, seed).Drive;
        var stalls = new StallWatch();
        var drive = host.BeforeFrame;
        host.BeforeFrame = w => { drive(w); stalls.Sample(w); };
        var recorder = ReplayRecorder.Of(host.World)!;
        Assert.True(host.RunUntil(() => recorder.LastRace != null, 60 * 120), "the race did not end within two minutes");
        Assert.True(recorder.LastRace!.Outcome!.Rank <= 5);
        Assert.Equal(0, stalls.Stalls);
    }
}
