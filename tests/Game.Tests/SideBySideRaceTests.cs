using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The simulator runs races on worker threads in one process; a race must not feel the others. Two races stepped
/// in lockstep on two threads are compared frame by frame with the same races run one after the other.
/// </summary>
public class SideBySideRaceTests
{
    private const int Frames = 600;

    private sealed record RacePlan(int Level, int Seed, string Language);

    /// <summary>One seeded race with the expert autoplayer; each frame leaves a line of what happened in it.</summary>
    private sealed class Race : IDisposable
    {
        private readonly string data = TestData.NewFolder();
        private readonly HeadlessHost host;
        private readonly EventTrace trace;
        private int traced;

        public Race(RacePlan plan)
        {
            host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = plan.Seed });
            trace = EventTrace.InstallInMemory(host.World);
            host.Start(new GameSetup
            {
                StartScene = GameManager.GameSceneName,
                Language = plan.Language,
                RecordReplays = true,
                SaveReplays = false,
                BeforeStart = w => { w.Settings.SetInt("Level", plan.Level); w.Settings.Save(); },
                AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
            });
            host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, plan.Seed).Drive;
        }

        public List<string> Lines { get; } = new();

        public void Step()
        {
            host.RunFrames(1);
            var world = host.World;
            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"frame {world.Time.FrameCount} errors {world.ExceptionCount} text '{LanguageScript.get_string(13)}'");
            if (GameManager.Instance is { } gm) line.Append(' ').Append(ReplayRecorder.OutcomeOf(gm, world.Time.FrameCount));
            for (; traced < trace.Lines.Count; traced++) line.Append('\n').Append(trace.Lines[traced]);
            Lines.Add(line.ToString());
        }

        public void Dispose() => host.Dispose();
    }

    private static List<string> RunAlone(RacePlan plan)
    {
        using var race = new Race(plan);
        for (int i = 0; i < Frames; i++) race.Step();
        return race.Lines;
    }

    /// <summary>Both races on their own threads, every frame of one interleaved with a frame of the other.</summary>
    private static List<string>[] RunInLockstep(RacePlan[] plans)
    {
        var results = new List<string>[plans.Length];
        var failures = new Exception?[plans.Length];
        using var barrier = new Barrier(plans.Length);
        var threads = plans.Select((plan, k) => new Thread(() =>
        {
            Race? race = null;
            try
            {
                barrier.SignalAndWait();
                race = new Race(plan);
                for (int i = 0; i < Frames; i++)
                {
                    barrier.SignalAndWait();
                    race.Step();
                }
                results[k] = race.Lines;
            }
            catch (Exception e)
            {
                failures[k] = e;
                barrier.RemoveParticipant();
            }
            finally { race?.Dispose(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var f in failures)
            if (f != null) throw new InvalidOperationException("a race thread failed", f);
        return results;
    }

    [Fact]
    public void Races_stepped_side_by_side_on_two_threads_repeat_the_races_run_alone_frame_by_frame()
    {
        RacePlan[] plans = [new(19, BalanceSimulator.RaceSeed(77, 19, 0), "English"), new(13, BalanceSimulator.RaceSeed(77, 13, 1), "German")];
        var alone = plans.Select(RunAlone).ToArray();
        var together = RunInLockstep(plans);

        for (int k = 0; k < plans.Length; k++)
        {
            Assert.Equal(Frames, together[k].Count);
            for (int f = 0; f < Frames; f++)
                Assert.True(alone[k][f] == together[k][f],
                    $"level {plans[k].Level} parted at frame {f + 1}:\nalone:\n{alone[k][f]}\nside by side:\n{together[k][f]}");
        }
        // the races did get going, with events on the bus and each world in its own language
        Assert.All(alone, lines => Assert.Contains(lines, l => l.Contains("\"MovingPlayerEvent\"", StringComparison.Ordinal)));
        Assert.Contains("'Green light!'", alone[0][^1], StringComparison.Ordinal);
        Assert.DoesNotContain("'Green light!'", alone[1][^1], StringComparison.Ordinal);
    }
}
