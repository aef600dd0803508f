/*
 * Turns the command line into one run of the game, or one of four headless tools, and into an exit
 * code. Main builds the options, parses the arguments once and invokes the action of the command
 * that matched. The root action sends a recording to PlayReplay; otherwise it fills HostOptions
 * and GameSetup and gives them, with an optional per-frame delegate, to RunHeadless or to a
 * RaylibHost window. The simulate, soak, shop and crash-test commands are built by methods here
 * that declare their own options and share none of the root's. Code 2 stands for refused
 * arguments, an unreadable recording or no display; headless runs, simulate and soak return 1 when
 * the run itself showed faults.
 */
using System.CommandLine;
using Engine;
using Engine.RaylibBackend;

namespace App;

public static class Program
{
    /// <summary>
    /// Values are checked in two places. Validators and custom parsers judge a single option's text
    /// and leave errors in the parse result, so no action starts; checks that need the file system
    /// or several options together sit inside the actions and return 2 themselves.
    /// </summary>
    public static int Main(string[] args)
    {
        // first of all: seeded races and replays must come out the same in every process
        RepeatableHashing.Pin();
        var headless = new Option<bool>("--headless") { Description = "Run without a window, GPU or audio device" };
        var frames = WholeNumberOption("--frames", "Stop after N frames");
        // The tick count is the default, so two runs without --seed normally differ. The same
        // value later seeds both the host and the skilled autoplayer.
        var seed = new Option<int>("--seed") { Description = "Seed of the random source (repeatable runs)", DefaultValueFactory = _ => Environment.TickCount };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for saves and settings (a separate profile)" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write the last frame as a PNG before exiting (window only)" };
        // Repeated uses collect into one array. There is no validator here: ParseShots warns about
        // a malformed pair and the run goes on without it.
        var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "Also write frame N as a PNG on the way: N=FILE (repeatable; window only)" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in: game, menu or loading (default)" };
        var level = WholeNumberOption("--level", "Level to play, stored as a normal level change");
        var language = new Option<string?>("--language")
        {
            Description = "Interface language instead of the system's: English, French, German, Italian, Portuguese, Spanish, Russian, Japanese, ChineseSimplified, ChineseTraditional (or a locale such as de or zh_TW)",
        };
        var remoteConfig = new Option<FileInfo?>("--remote-config") { Description = "Remote configuration file (JSON); default: remote-config.json in the data folder" };
        var cohort = new Option<string?>("--cohort") { Description = "A/B cohort to play in (remembered); an empty name returns to the classic game" };
        var analyticsLog = new Option<FileInfo?>("--analytics-log") { Description = "Analytics log (one JSON line per event); default: analytics.jsonl in the data folder" };
        // ZeroOrOne gives this option three states: absent, bare, or with a skill word. The action
        // tells them apart by whether there is a result and how many tokens it holds.
        var autoplay = new Option<string?>("--autoplay")
        {
            Description = "Play hands-free: alone, run on green and stand on red (screenshots); =careless, =average, =good or =expert plays from what the screen shows",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // A bare --autoplay has no token and passes. A word that is not a skill stops the program
        // here, so the action below can take a missing token to mean the plain autoplayer.
        autoplay.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !SkilledAutoplayer.TryParseSkill(r.Tokens[0].Value, out _))
                r.AddError($"--autoplay: unknown skill '{r.Tokens[0].Value}' (careless, average, good, expert)");
        });
        var replay = new Option<FileInfo?>("--replay") { Description = "Play a recorded race again (a file from the data folder's replays folder)" };
        var bonus = new Option<bool>("--bonus") { Description = "Make the level a bonus level" };
        var creative = new Option<bool>("--creative") { Description = "Open the game scene in creative mode, to stage a race by hand" };
        var trace = new Option<FileInfo?>("--trace") { Description = "Write every event the bus delivers to this file, one JSON line each" };
        var reportStartup = new Option<bool>("--report-startup") { Description = "Print a line when each scene's first frame is on screen, with the time since the process started (window only)" };
        var frameTimes = new Option<FileInfo?>("--frame-times") { Description = "Draw without a frame-rate cap and write each frame's cost (logic, physics, drawing) to this CSV file on exit (window only)" };
        var quitAfterRace = new Option<bool>("--quit-after-race") { Description = "Close once the player's race is over" };
        var menuOpen = new Option<string?>("--menu-open") { Description = "Open a menu panel on arrival: " + string.Join(", ", MenuOpenRequest.Panels) };
        // The help text and this check read the same Panels array, so a new panel needs adding
        // only there. The comparison is exact, so a panel name in different letter case is
        // refused.
        menuOpen.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && Array.IndexOf(MenuOpenRequest.Panels, r.Tokens[0].Value) < 0)
                r.AddError($"--menu-open: unknown panel '{r.Tokens[0].Value}' ({string.Join(", ", MenuOpenRequest.Panels)})");
        });
        var tuning = new Option<bool>("--tuning") { Description = "Have the tuning overlay (F10) in any build; Debug builds always have it" };
        var tuningOpen = new Option<string?>("--tuning-open") { Description = "Open the tuning overlay at start on a tab: members, events, cohorts or message (implies --tuning)" };
        tuningOpen.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !GameSetup.TryParseTuningTab(r.Tokens[0].Value, out _))
                r.AddError($"--tuning-open: unknown tab '{r.Tokens[0].Value}' (members, events, cohorts, message)");
        });
        var chatConfig = new Option<FileInfo?>("--chat-config") { Description = "The tuning overlay's chat report settings (JSON with \"token\" and \"baseAddress\") instead of chat.json in the user's config folder" };
        var openModule = new Option<string?>("--open-module") { Description = "Open this rewarded-video module (by name, e.g. TestModule) on the first menu frame" };
        var rv = new Option<string?>("--rv") { Description = "How the local sponsored break of a rewarded video ends: watched (after its countdown), closed (on its first frame, no reward) or none (never loaded)" };
        // ParseRv doubles as the check: each known word gives a delegate, even if it does nothing,
        // so null here can only mean an unknown word.
        rv.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && ParseRv(r.Tokens[0].Value) == null)
                r.AddError($"--rv: unknown ending '{r.Tokens[0].Value}' (watched, closed, none)");
        });

        // The parser knows only the options in this list. One that is declared above but not added
        // here would be reported as an unrecognised argument.
        var root = new RootCommand("Freeze Dash: hold to run, release to freeze before the watcher turns round.")
        {
            headless, frames, seed, dataDir, screenshot, scene, level, language, remoteConfig, cohort, analyticsLog, trace, autoplay, replay, bonus, creative, screenshotAt,
            reportStartup, frameTimes, quitAfterRace, menuOpen, tuning, tuningOpen, chatConfig, openModule, rv,
        };
        root.SetAction(parse =>
        {
            // File.Exists is false for a path that does not exist at all, so a folder yet to be
            // created passes; only an existing file in its place is refused.
            if (parse.GetValue(dataDir) is { } folder && File.Exists(folder.FullName))
            {
                Console.Error.WriteLine($"error: --data-dir '{folder.FullName}' is a file, not a folder");
                return 2;
            }
            // A replay leaves before any host options or set-up are built. Only the headless,
            // screenshot, frames and trace values go along, because ReplayPlayer supplies the host
            // options and set-up itself.
            if (parse.GetValue(replay) is { } replayFile)
                return PlayReplay(replayFile.FullName, parse.GetValue(headless), parse.GetValue(screenshot)?.FullName, parse.GetValue(frames), parse.GetValue(trace)?.FullName);
            var options = new HostOptions
            {
                Seed = parse.GetValue(seed),
                DataDirectory = parse.GetValue(dataDir)?.FullName,
            };
            // A missing file is worth a warning but does not end the run, and its path is still
            // handed to the set-up below.
            var remote = parse.GetValue(remoteConfig);
            if (remote != null && !remote.Exists)
                Console.Error.WriteLine($"warning: remote configuration '{remote.FullName}' does not exist; defaults stand");
            // Text options that were not given stay null, which keeps them distinct from an empty
            // value such as an empty --cohort. Tuning has three sources joined by "or": its own
            // flag, --tuning-open with any tab, and the developer keys being enabled.
            var setup = new GameSetup
            {
                StartScene = parse.GetValue(scene),
                Level = parse.GetValue(level),
                Language = parse.GetValue(language),
                RemoteConfigPath = remote?.FullName,
                Cohort = parse.GetValue(cohort),
                AnalyticsLogPath = parse.GetValue(analyticsLog)?.FullName,
                TracePath = parse.GetValue(trace)?.FullName,
                RecordReplays = true,
                BonusLevel = parse.GetValue(bonus),
                Creative = parse.GetValue(creative),
                MenuOpen = parse.GetValue(menuOpen),
                Tuning = parse.GetValue(tuning) || parse.GetValue(tuningOpen) != null || GeneralManager.DeveloperKeysEnabled,
                TuningOpen = parse.GetValue(tuningOpen),
                ChatConfigPath = parse.GetValue(chatConfig)?.FullName,
                OpenModule = parse.GetValue(openModule),
                ConfigureServices = ParseRv(parse.GetValue(rv)),
            };
            // Null means no limit was asked for, and each kind of run fills that in differently:
            // the window gets 0, a headless run 3600 frames.
            int? maxFrames = parse.GetValue(frames);
            var shot = parse.GetValue(screenshot);
            var shotsAt = ParseShots(parse.GetValue(screenshotAt));
            // hands-free: plain --autoplay runs on green, stands on red and steers round blocks (see AutoPlayer);
            // with a skill it plays from what the screen shows, as a person would (see SkilledAutoplayer)
            var auto = parse.GetResult(autoplay);
            // Null means nobody drives but the player. With one token the word has already passed
            // the validator, so the skilled player is chosen and gets the run's seed; without a
            // token it is the plain AutoPlayer. The delegate holds the player object, so its state
            // lasts from frame to frame.
            Action<World>? hands = auto == null ? null
                : auto.Tokens.Count == 1 && SkilledAutoplayer.TryParseSkill(auto.Tokens[0].Value, out var skill)
                    ? new SkilledAutoplayer(skill, options.Seed).Drive
                    : new AutoPlayer().Step;
            if (parse.GetValue(quitAfterRace))
            {
                // The lambda captures variables, not their values. If it called hands directly it
                // would call itself without end once hands is reassigned, so the earlier delegate
                // is kept in a variable of its own.
                var inner = hands;
                hands = w =>
                {
                    inner?.Invoke(w);
                    // The pattern also fails when Instance is null, so frames without a
                    // GameManager simply go on. The driver has its turn first, then the race is
                    // checked.
                    if (GameManager.Instance is { gameIsOver: true }) w.RequestQuit();
                };
            }

            // This branch comes before the display probe, so a headless run also works on a
            // machine without a screen.
            if (parse.GetValue(headless))
            {
                if (shot != null) Console.Error.WriteLine("warning: --screenshot needs a window; ignored with --headless");
                return RunHeadless(options, setup, maxFrames, hands);
            }
            // Asked before the window host is constructed, so a missing display ends in a hint and
            // code 2.
            if (!DisplayProbe.HasDisplay()) return NoDisplay();
            var costFile = parse.GetValue(frameTimes);
            // The run is decided by what is set here: --frame-times turns vertical sync off, and
            // an autoplayer or a requested screenshot replaces the real clock with steps of 1/60
            // s, so frame 120 is always two seconds of frame time into the run.
            using var host = new RaylibHost(options, new WindowOptions
            {
                Title = "Freeze Dash",
                MaxFrames = maxFrames ?? 0,
                // a frame's cost is only its own without the wait for the next display refresh
                VSync = costFile == null,
                ScreenshotPath = shot?.FullName,
                ScreenshotsAt = shotsAt,
                // screenshots and hands-free runs count frames, not wall time, so the same frame shows the same moment
                FixedFrameTime = hands == null && shot == null && shotsAt == null ? null : 1f / 60f,
            });
            // Ctrl+C, the folder warning and the per-frame hooks are all attached before Run,
            // which does not return until the game has ended.
            QuitOnCtrlC(host.World);
            ReportDataFolder(host.World);
            host.BeforeFrame = hands;
            // Room for 8192 entries up front keeps the list from growing, and so copying itself,
            // during the first 8192 measured frames. It stays null without --frame-times.
            var costs = costFile == null ? null : new List<FrameCost>(8192);
            var probe = parse.GetValue(reportStartup) ? new StartupProbe(host.World) : null;
            // The host has a single callback for a presented frame, so both measurements share it,
            // and it is left unset when neither was asked for.
            if (costs != null || probe != null)
                host.FramePresented = cost =>
                {
                    costs?.Add(cost);
                    probe?.Presented();
                };
            int rc = host.Run(setup);
            // Written only after the loop has ended, so that formatting and disk work do not show
            // up in the frame costs.
            if (costFile != null && costs != null) WriteFrameCosts(costFile.FullName, costs);
            return rc;
        });
        // This command alone takes the raw arguments, because it may start a child process that
        // has to be given the same command line.
        root.Subcommands.Add(SimulateCommand(args));
        root.Subcommands.Add(SoakCommand());
        root.Subcommands.Add(ShopCommand());
        root.Subcommands.Add(CrashTestCommand());
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // the mistake itself, not the whole list of flags round it
            foreach (var e in parsed.Errors) Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("(--help lists every flag)");
            return 2;
        }
        // Runs the action of the matched command, the root's or a subcommand's; the number that
        // action returns becomes the exit code of the process.
        return parsed.Invoke();
    }

    /// <summary>The services' set-up for a --rv ending; null for no flag or an unknown word.</summary>
    private static Action<HalyardOptions>? ParseRv(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "watched" => static _ => { },
        "closed" => static o => o.CloseRewardedAtOnce = true,
        "none" => static o => o.ForceRewardedAvailable = false,
        _ => null,
    };

    /// <summary>Tells whoever launched the game when each scene first reached the screen (start-up measurements).</summary>
    private sealed class StartupProbe(World world)
    {
        /// <summary>
        /// The scene last reported. It starts as null, so the first presented frame is reported.
        /// </summary>
        private Scene? shown;

        /// <summary>
        /// Called after each presented frame and returns at once while the scene is unchanged. Only
        /// the last scene is remembered, so coming back to an earlier one prints a line again.
        /// </summary>
        public void Presented()
        {
            var scene = world.Scenes.ActiveScene;
            if (scene == shown) return;
            shown = scene;
            // StartTime is given in local time, so it has to be subtracted from Now; UtcNow would
            // shift the result by the time zone's offset.
            double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine($"startup: first frame of {scene.Name} on screen after {ms:0} ms");
        }
    }

    /// <summary>
    /// Builds the whole table in memory and writes it in one go. The numbers use the invariant
    /// culture, since a decimal comma would split a column in two: 1.5 ms becomes 1.500 on every
    /// system. A failed write is only a warning and leaves the run's exit code as it was.
    /// </summary>
    private static void WriteFrameCosts(string path, List<FrameCost> costs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder("frame,logic_ms,physics_ms,drawing_ms\n");
        foreach (var c in costs)
            sb.Append(inv, $"{c.Frame},{c.Logic.TotalMilliseconds:0.000},{c.Physics.TotalMilliseconds:0.000},{c.Drawing.TotalMilliseconds:0.000}\n");
        try
        {
            // Does nothing when the folder already exists; otherwise the write below would fail
            // for want of it.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: could not write frame times to '{path}': {e.Message}");
        }
    }

    /// <summary>"N=FILE" pairs; a malformed one is reported and skipped.</summary>
    private static Dictionary<int, string>? ParseShots(string[]? values)
    {
        // Null rather than an empty dictionary, because the caller tests for null when it decides
        // between the real clock and fixed frame steps.
        if (values == null || values.Length == 0) return null;
        var shots = new Dictionary<int, string>();
        foreach (var v in values)
        {
            // Splits at the first equals sign, so the file name may contain others.
            int eq = v.IndexOf('=');
            // For "120=a.png" eq is 3, the frame is 120 and the name starts at index 4. "=a.png"
            // fails on eq, "5=" on the missing name, "0=a.png" on the frame, and "+5=a.png"
            // because NumberStyles.None allows digits only. If a frame is named twice, the later
            // file wins.
            if (eq > 0 && int.TryParse(v.AsSpan(0, eq), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) && frame > 0 && eq < v.Length - 1)
                shots[frame] = Path.GetFullPath(v[(eq + 1)..]);
            else Console.Error.WriteLine($"warning: --screenshot-at '{v}' is not FRAME=FILE; ignored");
        }
        return shots;
    }

    /// <summary>
    /// Returns 2 for bad arguments, 1 when any race raised an exception or did not finish, and 0
    /// otherwise. With several skills the races of all of them go into one result list, which feeds
    /// the tables, the fault report and the exit code.
    /// </summary>
    private static Command SimulateCommand(string[] args)
    {
        var levels = new Option<string>("--levels") { Description = "Levels to race, e.g. 1-30 or 1,4,7", DefaultValueFactory = _ => "1-30" };
        var races = new Option<int>("--races") { Description = "Races per level", DefaultValueFactory = _ => 200 };
        var cohort = new Option<string?>("--cohort") { Description = "A/B cohort to race in" };
        var skill = new Option<string>("--skill") { Description = "Autoplayer skill: careless, average, good, expert, or all (every skill on the same seeds)", DefaultValueFactory = _ => "expert" };
        var seed = new Option<int>("--seed") { Description = "Base seed; every race's seed follows from it", DefaultValueFactory = _ => 1 };
        var output = new Option<DirectoryInfo?>("--out") { Description = "Folder for the CSV and JSON tables and the flagged races' replays" };
        var bonus = new Option<bool>("--bonus") { Description = "Race every level as a bonus level (marked with a b in the table)" };
        var cmd = new Command("simulate", "Race levels headless on all cores with the autoplayer and print a table per level") { levels, races, cohort, skill, seed, bonus, output };
        cmd.SetAction(parse =>
        {
            // Checked before a child process is started. Text such as "," parses without an error
            // but names no level, hence the extra test for an empty list.
            if (!TryParseLevels(parse.GetValue(levels)!, out var list) || list.Count == 0)
            {
                Console.Error.WriteLine("error: --levels takes ranges and numbers such as 1-30 or 1,4,7");
                return 2;
            }
            // A number means the work was done elsewhere and is passed on as this process's exit
            // code; null means the races are run here.
            if (BatchRuntime.RunInChild(args) is { } code) return code;
            // "all" races every skill on the same seeds, so the ladder compares like with like
            string skillText = parse.GetValue(skill) ?? "expert";
            AutoplaySkill[] skills;
            if (string.Equals(skillText, "all", StringComparison.OrdinalIgnoreCase)) skills = Enum.GetValues<AutoplaySkill>();
            else if (SkilledAutoplayer.TryParseSkill(skillText, out var sk)) skills = [sk];
            else
            {
                Console.Error.WriteLine("error: --skill is one of careless, average, good, expert or all");
                return 2;
            }
            // Zero or a negative count is raised to one race per level.
            int n = Math.Max(1, parse.GetValue(races));
            // Held while the progress bar is drawn, so that reports arriving from several threads
            // cannot mix their characters on one line.
            var gate = new object();
            var speeds = new List<(AutoplaySkill Skill, SimulationSpeed Speed)>();
            var results = new List<RaceResult>();
            // The skills run one after another, each with the same levels, race count and base
            // seed. The index serves only the progress label.
            foreach (var (one, i) in skills.Select((k, i) => (k, i)))
            {
                string prefix = skills.Length > 1 ? $"{BalanceSimulator.SkillName(one)} ({i + 1}/{skills.Length}) " : "";
                results.AddRange(BalanceSimulator.Run(list, n, one, parse.GetValue(cohort), parse.GetValue(seed), bonus: parse.GetValue(bonus), speed: s => speeds.Add((one, s)), progress: (done, total) =>
                {
                    lock (gate)
                    {
                        // Multiplying before the integer division matters: 50 of 200 races gives
                        // 1500 / 200 = 7 marks and 23 dots, whereas 50 / 200 first would be 0
                        // until the very end.
                        int filled = done * 30 / total;
                        // The carriage return redraws the bar in place. It goes to the error
                        // stream, so the tables on standard output can be piped into a file
                        // without it.
                        Console.Error.Write($"\r{prefix}[{new string('#', filled)}{new string('.', 30 - filled)}] {done}/{total} races");
                        if (done == total) Console.Error.WriteLine();
                    }
                }));
            }
            var summary = BalanceSimulator.Summarise(results);
            // The ladder compares skills, so it is printed only when more than one was raced.
            if (skills.Length > 1)
            {
                Console.Write(BalanceSimulator.Ladder(summary));
                Console.WriteLine();
            }
            Console.Write(BalanceSimulator.Table(summary));
            Console.Write(BalanceSimulator.Faults(results));
            if (parse.GetValue(output) is { } dir)
            {
                Directory.CreateDirectory(dir.FullName);
                File.WriteAllText(Path.Combine(dir.FullName, "simulation.csv"), BalanceSimulator.Csv(summary));
                File.WriteAllText(Path.Combine(dir.FullName, "simulation.json"), BalanceSimulator.Json(summary));
                // Only races that carry a replay get a file. The name holds what identifies the
                // race: level 7 as a bonus level with seed 42 gives "flagged-level7-bonus-seed42"
                // plus the replay extension.
                foreach (var r in results.Where(r => r.Replay != null))
                    File.WriteAllBytes(Path.Combine(dir.FullName, $"flagged-level{r.Level}{(r.Bonus ? "-bonus" : "")}-seed{r.Seed}{ReplayRecorder.Extension}"), r.Replay!.ToBytes());
                var chart = Path.Combine(dir.FullName, "simulation.png");
                string title = $"cohort {(string.IsNullOrEmpty(parse.GetValue(cohort)) ? "classic" : parse.GetValue(cohort))}, {(parse.GetValue(bonus) ? "bonus levels" : "normal levels")}";
                // A chart that cannot be drawn is reported as a warning and does not change the
                // exit code.
                if (!SimulationChart.TryWrite(summary, chart, title, out var chartError)) Console.Error.WriteLine($"warning: no chart: {chartError}");
                Console.WriteLine($"tables and chart written to {dir.FullName}");
            }
            foreach (var (one, sp) in speeds) Console.WriteLine((speeds.Count > 1 ? BalanceSimulator.SkillName(one) + ": " : "") + sp.Line());
            // a race that raised an exception or never ended is a fault whatever the figures say
            return results.Any(r => r.Exceptions > 0 || !r.Finished) ? 1 : 0;
        });
        return cmd;
    }

    /// <summary>
    /// Builds one SoakRunner, lets it play every race, then prints the counters it gathered. The
    /// exit code is 1 if there was an exception or an unfinished race, 2 for an unknown skill.
    /// </summary>
    private static Command SoakCommand()
    {
        var races = new Option<int>("--races") { Description = "Races to play back to back", DefaultValueFactory = _ => 50 };
        var seed = new Option<int>("--seed") { Description = "Seed of the run", DefaultValueFactory = _ => 1 };
        var every = new Option<int>("--report-every") { Description = "Report objects and memory every N races", DefaultValueFactory = _ => 100 };
        var skill = new Option<string>("--skill") { Description = "Autoplayer skill: careless, average, good, expert", DefaultValueFactory = _ => "expert" };
        var cmd = new Command("soak", "Play races back to back through the menu, race and end screen across every cohort, and report faults and growth") { races, seed, every, skill };
        cmd.SetAction(parse =>
        {
            if (!SkilledAutoplayer.TryParseSkill(parse.GetValue(skill), out var sk))
            {
                Console.Error.WriteLine("error: --skill is one of careless, average, good, expert");
                return 2;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The race count and the report interval are raised to at least 1. Checkpoints are
            // printed while the run is going, so a long soak shows its growth before it ends.
            var soak = new SoakRunner
            {
                Races = Math.Max(1, parse.GetValue(races)),
                Seed = parse.GetValue(seed),
                ReportEvery = Math.Max(1, parse.GetValue(every)),
                Skill = sk,
                OnCheckpoint = c => Console.WriteLine(SoakRunner.Describe(c)),
            };
            soak.Run();
            Console.WriteLine($"{soak.RacesRun} races, {soak.Frames} frames in {watch.Elapsed.TotalSeconds:0.0} s: {soak.Exceptions} exceptions, {soak.UnfinishedRaces.Count} unfinished, {soak.BonusRoomsPlayed} bonus rooms played");
            // At most 20 lines of each kind are printed; the totals above still count everything.
            // Errors are made distinct first, so one fault repeated each frame cannot crowd out
            // the others.
            foreach (var line in soak.UnfinishedRaces.Take(20)) Console.WriteLine("  unfinished " + line);
            foreach (var line in soak.Errors.Distinct().Take(20)) Console.WriteLine("  error " + line);
            return soak.Exceptions == 0 && soak.UnfinishedRaces.Count == 0 ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>
    /// Only gathers the options; ShopDesk does the work, and the value its Run returns is the exit
    /// code.
    /// </summary>
    private static Command ShopCommand()
    {
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for saves and settings (a separate profile)" };
        var remoteConfig = new Option<FileInfo?>("--remote-config") { Description = "Remote configuration file (JSON); default: remote-config.json in the data folder" };
        var seed = new Option<int>("--seed") { Description = "Seed of the random source (which skin a purchase gives)", DefaultValueFactory = _ => 1 };
        var buy = new Option<int?>("--buy") { Description = "Buy on the page with this id, as its price button does" };
        var times = new Option<int>("--times") { Description = "How many purchases --buy makes", DefaultValueFactory = _ => 1 };
        times.Validators.Add(r =>
        {
            // Text that is not a number is passed over here, because the option's own conversion
            // to int already reports it; this adds a message only for numbers such as 0 or -3.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int n) && n <= 0)
                r.AddError("--times must be a positive whole number");
        });
        var cmd = new Command("shop", "Open the shop headless on the real registry and saves: print its pages, prices and balances, and optionally buy") { dataDir, remoteConfig, seed, buy, times };
        cmd.SetAction(parse =>
        {
            var remote = parse.GetValue(remoteConfig);
            if (remote != null && !remote.Exists)
                Console.Error.WriteLine($"warning: remote configuration '{remote.FullName}' does not exist; defaults stand");
            // An option with a default has a result even when it was not typed. Implicit is false
            // only when it was, so without this test the warning would appear on every run that
            // buys nothing.
            if (parse.GetResult(times) is { Implicit: false } && parse.GetValue(buy) == null)
                Console.Error.WriteLine("warning: --times counts purchases of --buy; ignored without it");
            return new ShopDesk
            {
                DataDirectory = parse.GetValue(dataDir)?.FullName,
                RemoteConfigPath = remote?.FullName,
                Seed = parse.GetValue(seed),
                BuyPage = parse.GetValue(buy),
                Times = parse.GetValue(times),
            }.Run();
        });
        return cmd;
    }

    /// <summary>
    /// Settles the folder and the limits, then leaves playing, killing and checking to CrashTest,
    /// whose Run gives the exit code.
    /// </summary>
    private static Command CrashTestCommand()
    {
        var sessions = new Option<int>("--sessions") { Description = "Sessions to play and kill", DefaultValueFactory = _ => 20 };
        var seed = new Option<int>("--seed") { Description = "Seed of the kill times and the sessions", DefaultValueFactory = _ => 1 };
        var dir = new Option<DirectoryInfo?>("--data-dir") { Description = "Data folder the sessions share (default: a new temporary folder)" };
        var longest = new Option<double?>("--max-seconds") { Description = "Latest kill after a session starts (default: the length of a first session played out)" };
        var cmd = new Command("crash-test", "Play headless sessions on one data folder, SIGKILL each at a random moment, and check that every file still reads and no progress is lost")
        {
            sessions, seed, dir, longest,
        };
        cmd.SetAction(parse =>
        {
            // Without --data-dir each run gets a folder name of its own, ending in the first eight
            // hex digits of a new GUID, so sessions do not meet saves left by an earlier test.
            var folder = parse.GetValue(dir)?.FullName ?? Path.Combine(Path.GetTempPath(), "freeze-dash-crash-" + Guid.NewGuid().ToString("N")[..8]);
            if (File.Exists(folder))
            {
                Console.Error.WriteLine($"error: --data-dir '{folder}' is a file, not a folder");
                return 2;
            }
            // At least one session is played. LongestKill takes only a positive number of seconds:
            // 2.5 becomes two and a half seconds, while a missing value, 0 or a negative one
            // becomes null.
            var test = new CrashTest
            {
                Sessions = Math.Max(1, parse.GetValue(sessions)),
                Seed = parse.GetValue(seed),
                DataDirectory = folder,
                LongestKill = parse.GetValue(longest) is > 0 and var s ? TimeSpan.FromSeconds(s) : null,
            };
            return test.Run();
        });
        return cmd;
    }

    /// <summary>
    /// Reads comma-separated numbers and ranges in the order given and keeps duplicates, so "3,1-4"
    /// yields 3, 1, 2, 3, 4. It gives up at the first bad part; the list may then be partly filled
    /// and must not be used.
    /// </summary>
    private static bool TryParseLevels(string text, out List<int> levels)
    {
        levels = new List<int>();
        // Spaces and empty parts are dropped, so "1, 4,,7" reads as 1, 4, 7.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            // A range includes both ends: "1-3" gives Range(1, 3), that is 1, 2, 3. "5-5" is one
            // level, "5-2" is refused, and "-5" splits into an empty text and "5" and is refused
            // too. One range may hold at most 10000 levels, which keeps a mistyped end from
            // filling memory.
            if (ends.Length == 1 && int.TryParse(ends[0], out int one) && one > 0) levels.Add(one);
            else if (ends.Length == 2 && int.TryParse(ends[0], out int a) && int.TryParse(ends[1], out int b) && a > 0 && b >= a && b - a < 10000)
                levels.AddRange(Enumerable.Range(a, b - a + 1));
            else return false;
        }
        return true;
    }

    /// <summary>
    /// Headless playback is handed over whole to ReplayPlayer, without the screenshot or the frame
    /// limit. With a window, the recording is read and checked before the display is, so an
    /// unreadable file is reported even where no window could open.
    /// </summary>
    private static int PlayReplay(string path, bool headless, string? screenshot, int? maxFrames, string? tracePath)
    {
        if (headless) return ReplayPlayer.PlayHeadless(path, Console.Out, tracePath);
        var file = ReplayFile.Read(path, out var error);
        if (file == null)
        {
            Console.Error.WriteLine($"error: cannot play '{path}': {error}");
            return 2;
        }
        if (!DisplayProbe.HasDisplay()) return NoDisplay();
        if (file.Tuned) Console.WriteLine(ReplayPlayer.TunedNote);
        // Declared before the host on purpose or not, the order matters: using variables are
        // disposed in reverse, so the host goes first while the player it calls into still exists.
        using var player = new ReplayPlayer(file);
        using var host = new RaylibHost(player.HostOptions(logToConsole: true), new WindowOptions { Title = "Freeze Dash (replay)", ScreenshotPath = screenshot, MaxFrames = maxFrames ?? 0 });
        QuitOnCtrlC(host.World);
        (float, double?)? pending = null;
        // the recorded input replaces the polled one until the recording ends; then the window is live again
        host.BeforeFrame = w => pending = player.NextFrame(w);
        // Hands the host the value BeforeFrame has just stored in the shared variable. This relies
        // on the host calling BeforeFrame first in each frame; the other way round, a frame would
        // run on the timing of the one before.
        host.FrameClock = () => pending;
        int rc = host.Run(player.Setup(tracePath: tracePath));
        // Read before the host is disposed at the end of the method. It is null when the world has
        // no recorder or no race was recorded.
        var outcome = ReplayRecorder.Of(host.World)?.LastRace?.Outcome;
        Console.WriteLine($"recorded: {ReplayPlayer.Describe(file.Outcome)}");
        Console.WriteLine($"replayed: {ReplayPlayer.Describe(outcome)}");
        // The two lines above are for the reader to compare; the exit code is the host's own and
        // does not depend on whether the outcomes match.
        return rc;
    }

    private static int NoDisplay()
    {
        Console.Error.WriteLine(DisplayProbe.NoDisplayHint);
        return 2;
    }

    /// <summary>Ctrl+C in a terminal closes the game like its window: the loop ends and pending saves are written.</summary>
    private static void QuitOnCtrlC(World world) => Console.CancelKeyPress += (_, e) =>
    {
        // Without this the runtime would end the process as soon as the handler returns, before
        // the frame loop could act on the quit request.
        e.Cancel = true;
        world.RequestQuit();
    };

    /// <summary>
    /// Start loads the set-up and RunFrames then plays a fixed number of frames, with hands called
    /// before each. Success needs both no exceptions and a writable data folder, so scripts notice
    /// a run whose progress was lost.
    /// </summary>
    private static int RunHeadless(HostOptions options, IGameSetup setup, int? maxFrames, Action<World>? hands)
    {
        using var host = new HeadlessHost(options);
        QuitOnCtrlC(host.World);
        bool unsaved = ReportDataFolder(host.World);
        host.BeforeFrame = hands;
        host.Start(setup);
        // without a frame limit a headless run plays one minute of game time
        host.RunFrames(maxFrames ?? 3600);
        Console.WriteLine($"ran {host.World.Time.FrameCount} frames ({host.World.Time.GameTime:0.00} s of game time), {host.World.ExceptionCount} exceptions");
        // Repeats the problem at the end, as the warning given at the start may be far up in the
        // output by now.
        if (unsaved) Console.Error.WriteLine("error: nothing of this run was saved (see the warning above)");
        return host.World.ExceptionCount == 0 && !unsaved ? 0 : 1;
    }

    /// <summary>Says once, at start, that the data folder cannot be written and why; true when it cannot.</summary>
    private static bool ReportDataFolder(World world)
    {
        // WriteProblem is null when the folder can be written; otherwise it holds the reason that
        // goes into the message.
        if (world.Storage.WriteProblem is not { } problem) return false;
        Console.Error.WriteLine($"warning: the data folder '{world.Storage.Root}' cannot be written ({problem}); progress will not be saved");
        return true;
    }

    /// <summary>A count of at least 1; anything else is refused with a message that says what is expected.</summary>
    private static Option<int?> WholeNumberOption(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            // Allowing a sign lets "-5" be read as a number and then fail the range test, and
            // accepts "+5" as 5. "2.5", "1,000" or text with spaces does not parse at all. Every
            // refusal ends in the same message.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
                return n;
            r.AddError($"{name} expects a whole number of at least 1");
            // Never reaches the game as a value, because the error just added makes Main stop with
            // code 2. A null seen by the actions therefore means the option was not given.
            return null;
        },
    };
}
