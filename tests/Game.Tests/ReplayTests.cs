/*
 * Plays seeded races without a screen and checks that their recordings replay identically, that
 * damaged replay files are refused, and that balance figures add up. RecordRace is the common
 * source for the autoplay tests: it starts a race, lets a SkilledAutoplayer drive it, and returns
 * the outcome, the recording, the event trace and the exception count. The replay tests write a
 * recording to bytes, read it back, and run it through a ReplayPlayer in a second host, so two
 * independent worlds are compared. The simulator tests use either real runs of BalanceSimulator or
 * RaceResult rows built by hand, whose expected ratios can be worked out on paper.
 */
using Engine;

public class ReplayTests
{
    /// <summary>
    /// Seeds the world and the autoplayer with the same number, so a given skill, seed, level and
    /// cohort names one repeatable race. An unfinished race is not an error here: Outcome and
    /// Replay come back null and the caller decides what that means.
    /// </summary>
    private static (RaceOutcome? Outcome, ReplayFile? Replay, IReadOnlyList<string> Trace, int Exceptions) RecordRace(AutoplaySkill skill, int seed, int level = 1,
        string? cohort = null)
    {
        EventTrace? trace = null;
        // The trace is assigned inside the callback that StartRace is given, which is why it
        // starts as null and is read with a null-forgiving mark at the end.
        using var host = TestData.StartRace(level, seed, cohort, h => trace = EventTrace.InstallInMemory(h.World));
        host.BeforeFrame = new SkilledAutoplayer(skill, seed).Drive;
        var recorder = ReplayRecorder.Of(host.World)!;
        // The limit is 60 * 300 = 18000 frames, five minutes at 60 frames a second. The result of
        // RunUntil is dropped, since a null LastRace already tells the caller that time ran out.
        host.RunUntil(() => recorder.LastRace != null, 60 * 300);
        // ToList takes a copy of the trace while the host is still alive; the using declaration
        // disposes of the host as the method returns.
        return (recorder.LastRace?.Outcome, recorder.LastRace, trace!.Lines.ToList(), host.World.ExceptionCount);
    }

    /// <summary>
    /// Compares a finished race with its replay event by event, then by outcome. The trace lines
    /// are compared as whole strings, so a different value inside an event fails the test just as a
    /// missing event does.
    /// </summary>
    [Fact]
    public void A_replayed_race_delivers_the_same_events_on_the_same_frames_and_ends_the_same()
    {
        var (outcome, replay, trace, exceptions) = RecordRace(AutoplaySkill.Good, 21);
        Assert.Equal(0, exceptions);
        Assert.NotNull(outcome);
        // through the file format, as a bug report would carry it
        using var ms = new MemoryStream(replay!.ToBytes());
        // A null result means the file was refused, and error then holds the reason, which becomes
        // the assertion's message.
        var read = ReplayFile.Read(ms, out var error);
        Assert.True(read != null, error);

        using var player = new ReplayPlayer(read!);
        using var host = new HeadlessHost(player.HostOptions());
        // Installed before Start so that events raised while the scene starts are traced too; a
        // later install could shorten the list and break the line-by-line comparison.
        var replayTrace = EventTrace.InstallInMemory(host.World);
        host.Start(player.Setup());
        var replayed = player.RunHeadless(host);

        // The counts are checked first because the loop indexes both lists by the first one's
        // length. Without this, extra events at the end of the replay would go unnoticed.
        Assert.Equal(trace.Count, replayTrace.Lines.Count);
        for (int i = 0; i < trace.Count; i++) Assert.Equal(trace[i], replayTrace.Lines[i]);
        Assert.Equal(outcome, replayed);
        // Shows that the match above was about something: the race must hold at least one
        // elimination or one turn of the watcher, so two nearly empty traces can't pass.
        Assert.Contains(trace, l => l.Contains("\"PlayerLostEvent\"") || l.Contains("\"CounterIsTurningEvent\""));
    }

    /// <summary>
    /// Covers a capture taken while the race is still running. Capture then supplies an outcome of
    /// its own, whose FinishFrame is the frame of the capture, 480 here, and the replay has to end
    /// on an equal outcome.
    /// </summary>
    [Fact]
    public void A_race_captured_before_its_finish_replays_to_the_same_poses_and_another_seed_does_not()
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 19 });
        // The level reaches the game through the saved settings, written by BeforeStart, and not
        // through the setup itself. The check on captured.Level further down shows that the
        // recording picked it up.
        host.Start(new GameSetup
        {
            StartScene = GameManager.GameSceneName,
            RecordReplays = true,
            SaveReplays = false,
            BeforeStart = w => { w.Settings.SetInt("Level", 19); w.Settings.Save(); },
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
        });
        host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, 19).Drive;
        host.RunFrames(480);
        var captured = ReplayRecorder.Of(host.World)!.Capture();
        Assert.NotNull(captured.Outcome);
        Assert.Equal(480, captured.Outcome!.FinishFrame);
        Assert.Equal(19, captured.Level);

        // Reads a fresh ReplayFile from the captured bytes on each call, so a change made for one
        // replay, such as the raised seed, can't leak into another or into the captured recording.
        // The change has to come before the player is built from the file.
        RaceOutcome? Replay(Action<ReplayFile> change)
        {
            var read = ReplayFile.Read(new MemoryStream(captured.ToBytes()), out var error);
            Assert.True(read != null, error);
            change(read!);
            using var player = new ReplayPlayer(read!);
            using var replayHost = new HeadlessHost(player.HostOptions());
            replayHost.Start(player.Setup());
            return player.RunHeadless(replayHost);
        }
        Assert.Equal(captured.Outcome, Replay(_ => { }));
        // the poses carry the check: a different world history ends somewhere else
        Assert.NotEqual(captured.Outcome, Replay(r => r.Seed++));
    }

    /// <summary>
    /// Checks that a recording carries what it needs to be played elsewhere: the Creative flag and
    /// the content of the remote config file. It then plays the file through PlayHeadless and
    /// compares the trace that writes with the one taken live.
    /// </summary>
    [Fact]
    public void A_replay_keeps_the_flags_that_change_play_and_writes_a_trace_when_asked()
    {
        var data = TestData.NewFolder();
        var remote = Path.Combine(TestData.NewFolder(), "elsewhere.json");
        File.WriteAllText(remote, "{ \"records\": { } }");
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 8 });
        var trace = EventTrace.InstallInMemory(host.World);
        host.Start(new GameSetup
        {
            StartScene = GameManager.GameSceneName,
            Creative = true,
            RemoteConfigPath = remote,
            RecordReplays = true,
            SaveReplays = false,
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
        });
        host.RunFrames(300);
        var file = Path.Combine(data, "captured" + ReplayRecorder.Extension);
        File.WriteAllBytes(file, ReplayRecorder.Of(host.World)!.Capture().ToBytes());

        var read = ReplayFile.Read(file, out var error);
        Assert.True(read != null, error);
        Assert.True(read!.Creative);
        // The file's bytes themselves are stored in the recording, under the RemoteConfigFile key,
        // so the comparison is byte for byte and not by path.
        Assert.Equal(File.ReadAllBytes(remote), read.DataFiles[ReplayFile.RemoteConfigFile]);
        // The using statement ends with this line, so this player is disposed of before
        // PlayHeadless opens the same recording from disk.
        using (var player = new ReplayPlayer(read)) Assert.True(player.Setup().Creative);

        var traceFile = Path.Combine(data, "replay-trace.jsonl");
        Assert.Equal(0, ReplayPlayer.PlayHeadless(file, TextWriter.Null, traceFile));
        Assert.NotEmpty(trace.Lines);
        // Compares the live trace in memory with the lines of the file, in order. Both must cover
        // the same 300 frames, so the replay has to stop where the capture was taken.
        Assert.Equal(trace.Lines, File.ReadAllLines(traceFile));
    }

    /// <summary>
    /// Tries three bytes that form no replay, then the first half of a good file, then the whole of
    /// it. The last read shows that the cut alone caused the second refusal, and that a replay with
    /// zero frames is readable.
    /// </summary>
    [Fact]
    public void Broken_replay_files_are_refused_with_a_reason()
    {
        Assert.Null(ReplayFile.Read(new MemoryStream(new byte[] { 1, 2, 3 }), out var e1));
        Assert.False(string.IsNullOrEmpty(e1));
        var good = new ReplayFile { Seed = 4, FrameCount = 0 }.ToBytes();
        Assert.Null(ReplayFile.Read(new MemoryStream(good[..(good.Length / 2)]), out var e2));
        Assert.False(string.IsNullOrEmpty(e2));
        Assert.NotNull(ReplayFile.Read(new MemoryStream(good), out _));
    }

    /// <summary>
    /// Saves more files than the limit and counts what is left in the folder. The loop count has to
    /// stay above KeptReplays, or nothing would need deleting and the test would prove little.
    /// Checking each Save for null rules out a right count reached through failed writes.
    /// </summary>
    [Fact]
    public void Saved_replays_keep_only_the_newest_twenty()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        for (int i = 0; i < 23; i++) Assert.NotNull(ReplayRecorder.Save(host.World, new ReplayFile { Level = i }));
        var files = Directory.GetFiles(Path.Combine(host.World.Storage.Root, ReplayRecorder.FolderName));
        Assert.Equal(ReplayRecorder.KeptReplays, files.Length);
    }

    /// <summary>
    /// Plays the same eight seeds at both skills, sixteen races in all, so the two groups differ
    /// only in skill. The thresholds are margins over fixed seeds: a change to the physics or the
    /// autoplayer can shift single races without breaking them.
    /// </summary>
    [Fact]
    public void Expert_autoplay_wins_level_one_and_careless_play_is_caught_and_arrives_later()
    {
        int[] seeds = [1, 2, 3, 4, 5, 6, 7, 8];
        var expert = seeds.Select(s => RecordRace(AutoplaySkill.Expert, s).Outcome).ToList();
        var careless = seeds.Select(s => RecordRace(AutoplaySkill.Careless, s).Outcome).ToList();
        // An unfinished race gives a null outcome; ruling that out here is what allows the
        // null-forgiving reads in the sums and averages below.
        Assert.All(expert.Concat(careless), o => Assert.NotNull(o));
        int expertWins = expert.Count(o => o!.Won);
        // Leaves room for one loss: 7 wins of 8 pass, 6 fail.
        Assert.True(expertWins >= 7, $"expert won {expertWins} of {seeds.Length}");
        Assert.True(expert.Count(o => o!.RedDeaths > 0) <= 1, "expert play was caught by the watcher in more than one race");
        // level 1 is won by any arrival (three runners, and the first three win), so there careless play pays for
        // its slow finger and missed red lights in eliminations and time rather than in the result
        Assert.True(careless.Count(o => o!.RedDeaths > 0) >= 1, "careless play was never caught");
        Assert.True(careless.Sum(o => o!.RedDeaths) > expert.Sum(o => o!.RedDeaths), $"careless play was caught no more than expert play: {string.Join(",", careless.Select(o => o!.RedDeaths))} vs {string.Join(",", expert.Select(o => o!.RedDeaths))}");
        Assert.True(careless.Average(o => o!.FinishFrame) > expert.Average(o => o!.FinishFrame), "careless play arrived no later than expert play");
    }

    /// <summary>
    /// Gives no StartScene, so the run begins at the loading screen and the autoplayer has to get
    /// through the menu by itself. The limit of 60 * 120 = 7200 frames, two minutes, covers
    /// loading, menu and race together.
    /// </summary>
    [Fact]
    public void Hands_free_play_from_the_loading_screen_presses_start_on_the_menu_and_wins_the_first_level()
    {
        var data = TestData.NewFolder();
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = data, Seed = 77 });
        host.Start(new GameSetup { RecordReplays = true, SaveReplays = false, AnalyticsLogPath = Path.Combine(data, "a.jsonl") });
        host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, 77).Drive;
        var recorder = ReplayRecorder.Of(host.World)!;
        Assert.True(host.RunUntil(() => recorder.LastRace != null, 60 * 120), "no race was finished from the menu");
        Assert.Equal(1, recorder.LastRace!.Level);
        // The pattern fails for a null outcome as well as for a loss.
        Assert.True(recorder.LastRace.Outcome is { Won: true });
    }

    /// <summary>
    /// Repeats the skill comparison on level 2, where the result itself can tell the skills apart.
    /// A race that never finished counts as not won, because the pattern doesn't match null. With
    /// eight seeds, expert play needs at least four wins and careless play must have fewer than
    /// expert play.
    /// </summary>
    [Fact]
    public void On_a_five_runner_level_careless_play_loses_more_races_than_expert_play()
    {
        int[] seeds = [1, 2, 3, 4, 5, 6, 7, 8];
        var expert = seeds.Select(s => RecordRace(AutoplaySkill.Expert, s, 2).Outcome).ToList();
        var careless = seeds.Select(s => RecordRace(AutoplaySkill.Careless, s, 2).Outcome).ToList();
        int expertWins = expert.Count(o => o is { Won: true }), carelessWins = careless.Count(o => o is { Won: true });
        Assert.True(expertWins >= seeds.Length / 2, $"expert won {expertWins} of {seeds.Length}");
        Assert.True(carelessWins < seeds.Length, "careless play never lost");
        Assert.True(carelessWins < expertWins, $"careless won {carelessWins}, expert {expertWins}");
    }

    /// <summary>
    /// Compares the total of ObstacleDeaths over three seeds. Expert play must also win each race,
    /// so it can't score low by simply not finishing.
    /// </summary>
    [Theory]
    [InlineData(3)] // a hammer and moving cubes
    [InlineData(5)] // hammers, moving cubes and a pipe cube
    public void Expert_autoplay_reads_the_obstacles_and_is_knocked_down_less_than_careless_play(int level)
    {
        int[] seeds = [1, 2, 3];
        var expert = seeds.Select(s => RecordRace(AutoplaySkill.Expert, s, level).Outcome).ToList();
        var careless = seeds.Select(s => RecordRace(AutoplaySkill.Careless, s, level).Outcome).ToList();
        Assert.All(expert, o => Assert.True(o is { Won: true }, "expert play did not win"));
        // An unfinished careless race counts as 10 knockdowns, so failing to arrive weighs against
        // careless play instead of being left out of the sum.
        int expertHits = expert.Sum(o => o!.ObstacleDeaths), carelessHits = careless.Sum(o => o?.ObstacleDeaths ?? 10);
        Assert.True(expertHits < carelessHits, $"expert knocked down {expertHits} times, careless {carelessHits}");
    }

    /// <summary>
    /// Uses the cohort in which the red light is permanent and asks only that expert play arrives
    /// within RecordRace's five minutes, not that it wins.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void With_a_watcher_that_never_turns_back_expert_autoplay_still_finishes_by_hiding_and_pushing(int level)
    {
        // the red light stays: only cover and the moments the watcher stares at someone else let a runner on
        foreach (int seed in new[] { 1, 2 })
        {
            var (outcome, _, trace, exceptions) = RecordRace(AutoplaySkill.Expert, seed, level, CountingCharacter.PermanentRedCohort);
            Assert.Equal(0, exceptions);
            Assert.True(outcome != null, $"level {level} seed {seed} did not finish in five minutes");
            // Guards the premise: no turning event in the trace may contain "false", otherwise the
            // race would not have been run under a lasting red light.
            Assert.DoesNotContain(trace, l => l.Contains("\"CounterIsTurningEvent\"") && l.Contains("false"));
        }
    }
}

/// <summary>
/// Checks the simulator in two ways: real runs show that the worker count does not alter results,
/// and hand-built rows pin down the arithmetic of Summarise, WilsonInterval and Percentile.
/// </summary>
public class BalanceSimulatorTests
{
    [Fact]
    public void A_tiny_run_on_several_workers_sums_up_like_one_worker_and_counts_every_race()
    {
        // Two levels with two races each give four results. The later comparison with the serial
        // run is by position, so Run has to return its results in the same order whatever order
        // the workers finish in.
        var parallel = BalanceSimulator.Run([1, 2], 2, AutoplaySkill.Average, null, 5, workers: 4);
        var serial = BalanceSimulator.Run([1, 2], 2, AutoplaySkill.Average, null, 5, workers: 1);
        Assert.All(parallel, r => Assert.Equal(0, r.Exceptions));
        // worlds on other threads leave each race alone: the same seeds give the same races
        Assert.Equal(serial.Select(r => (r.Level, r.Seed, r.Rank, r.Seconds, r.WatcherEliminations)), parallel.Select(r => (r.Level, r.Seed, r.Rank, r.Seconds, r.WatcherEliminations)));
        var summary = BalanceSimulator.Summarise(parallel);
        Assert.Equal([1, 2], summary.Select(s => s.Level));
        Assert.All(summary, s => Assert.Equal(2, s.Races));
        var level1 = summary[0];
        var races1 = parallel.Where(r => r.Level == 1).ToList();
        // Dividing by 2.0 keeps the fraction; with an integer 2, one win in two races would come
        // out as 0.
        Assert.Equal(races1.Count(r => r.Won) / 2.0, level1.WinRate);
        Assert.Equal(races1.Sum(r => r.WatcherEliminations) / 2.0, level1.WatcherEliminations);
        Assert.Contains("level", BalanceSimulator.Csv(summary).Split('\n')[0]);
    }

    /// <summary>
    /// Builds a finished race with only the interesting parts variable; a win takes rank 1, a loss
    /// rank 5. The causes go through ToDictionary, so naming one cause twice in a call throws.
    /// </summary>
    private static RaceResult Race(int level, bool won, AutoplaySkill skill = AutoplaySkill.Expert, bool bonus = false, int stalls = 0, params (string Cause, int Times)[] playerOut) =>
        new(level, 1, true, won, won ? 1 : 5, 30f, 0, 0, new Dictionary<string, int>(), new Dictionary<string, int>(), 0, null, null, bonus)
        {
            PlayerEliminations = playerOut.ToDictionary(c => c.Cause, c => c.Times),
            Stalls = stalls,
            Skill = skill,
        };

    /// <summary>
    /// Four of the rows are expert races on level 3: two wins give 0.5, one loss without an
    /// elimination gives a pace loss of 0.25, and two races with eliminations give PlayerOut 0.5.
    /// The careless row and the level 4 row must stay out of these figures.
    /// </summary>
    [Fact]
    public void The_summary_tells_losses_on_pace_from_eliminations_and_counts_the_players_causes_per_race_and_per_share()
    {
        RaceResult[] races =
        [
            Race(3, won: true),
            Race(3, won: false),                                              // beaten on pace
            Race(3, won: false, stalls: 2, playerOut: [("WaterGun", 2), ("watcher", 1)]),
            Race(3, won: true, playerOut: [("WaterGun", 1)]),
            Race(3, won: false, AutoplaySkill.Careless),
            Race(4, won: true, bonus: true),
        ];
        var summary = BalanceSimulator.Summarise(races);
        var expert3 = summary.Single(s => s.Level == 3 && s.Skill == "expert");
        Assert.Equal(4, expert3.Races);
        Assert.Equal(0.5, expert3.WinRate);
        Assert.Equal(0.25, expert3.PaceLosses);
        Assert.Equal(0.5, expert3.PlayerOut);
        // WaterGun appears in 2 of 4 races, hence 0.5. Its 3 eliminations over 4 give 0.75, and in
        // this data 4 is both the number of races and the number of eliminations.
        Assert.Equal(new CauseFigure(0.5, 0.75), expert3.PlayerEliminations["WaterGun"]);
        Assert.Equal(new CauseFigure(0.25, 0.25), expert3.PlayerEliminations["watcher"]);
        Assert.Equal(("WaterGun", 0.5), expert3.WorstCause);
        Assert.Equal(0.5, expert3.StallsPerRace);
        // The bounds come from the Wilson interval for 2 wins in 4 races, about 0.15 to 0.85.
        Assert.InRange(expert3.WinLow, 0.14, 0.16);
        Assert.InRange(expert3.WinHigh, 0.84, 0.86);
        // a skill's rows stay its own, and only a bonus race's row carries the "b"
        Assert.Equal(1, summary.Single(s => s.Skill == "careless").Races);
        // Order sorts the labels, so the check doesn't depend on the order of the rows. "3"
        // appears twice because level 3 has one row for each skill.
        Assert.Equal(["3", "3", "4b"], summary.Select(s => s.Label).Order());
        var csv = BalanceSimulator.Csv(summary).Split('\n');
        Assert.StartsWith("level,races,unfinished,win_rate,", csv[0]);
        Assert.Contains("pace_losses", csv[0]);
        var ladder = BalanceSimulator.Ladder(summary);
        Assert.Contains("careless", ladder);
        Assert.Contains("expert", ladder);
    }

    /// <summary>
    /// The end cases matter most: with 0 wins of 40 the upper bound is 0.088, where an interval
    /// built on p(1 - p) alone would have no width. The values are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 0.0, 0.088)]
    [InlineData(40, 40, 0.912, 1.0)]
    [InlineData(20, 40, 0.352, 0.648)]
    public void The_win_rates_interval_is_wilsons_and_stays_inside_0_and_1(int wins, int races, double low, double high)
    {
        var (l, h) = BalanceSimulator.WilsonInterval(wins, races);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    /// <summary>
    /// The rank is p times the count, rounded up: 0.9 * 10 = 9 picks the ninth value, and 0.9 * 4 =
    /// 3.6 picks the fourth, which is 5. An empty array gives 0. The values have to be in ascending
    /// order already.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.9, 0)]
    [InlineData(new double[] { 3 }, 0.9, 3)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    [InlineData(new double[] { 1, 1, 2, 5 }, 0.9, 5)]
    public void The_90th_percentile_is_the_nearest_rank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, BalanceSimulator.Percentile(sorted, p));
}
