/*
 * Checks which clip, volume, pitch and place the sound manager asks for, by running it on a
 * headless host and reading the audio service's history. Most tests build a Fixture, send events
 * over its bus, let a frame deliver them, and then look at Plays or at the running loops. The
 * history grows from the end of the Fixture's constructor onwards, so counts within a test are
 * cumulative unless it is cleared. The last two behaviour tests drive a race through larger
 * fixtures instead, and Wav measures the sound files so that loudness can be compared.
 */
using System.Numerics;
using Engine;

public class SoundManagerTests
{
    /// <summary>
    /// Every positional event is sent from this place, so a play that carries it is told apart from
    /// a play without a position, which has null.
    /// </summary>
    private static readonly Vector3 Spot = new(1, 0, 20);

    /// <summary>
    /// A race-like scene (a bus and the manager) and a menu scene on the headless host, with no camera, so the
    /// recorded volumes are exactly the ones the manager asks for.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public const string RaceName = "Race";
        public readonly HeadlessHost Host;

        /// <summary>
        /// The effects switch has to be in the settings before the first scene is loaded, because
        /// that load creates the manager. The history is cleared last, so nothing the load itself
        /// may play is counted by a test.
        /// </summary>
        public Fixture(bool effects = true, string first = RaceName)
        {
            Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
            if (!effects) Host.World.Settings.SetInt("Effects", 0);
            Host.World.Scenes.Register(1, SoundManager.MenuSceneName, BuildScene);
            Host.World.Scenes.Register(2, RaceName, BuildScene);
            Host.World.Scenes.LoadSceneNow(first);
            Frame();
            AudioService.Of(Host.World).ClearHistory();
        }

        /// <summary>
        /// Serves both scenes, which therefore differ only in index and name. Each load builds a
        /// new event manager, while Ensure keeps to the one sound manager that outlives the scenes.
        /// </summary>
        private static void BuildScene(Scene scene)
        {
            new SceneObject("EventManager").AddComponent<EventManager>();
            SoundManager.Ensure();
        }

        public SoundManager Sound => SoundManager.Instance ?? throw new InvalidOperationException("no sound manager");
        /// <summary>
        /// Looked up on each access, since a scene load replaces the bus; a reference kept across
        /// Load would point at the old scene's bus.
        /// </summary>
        public EventManager Bus => Host.World.Scenes.FindObjectOfType<EventManager>()!;
        /// <summary>
        /// A copy of the history: a list taken earlier neither grows with later plays nor empties
        /// when the history is cleared.
        /// </summary>
        public List<AudioPlay> Plays => new(AudioService.Of(Host.World).History);

        /// <summary>
        /// Runs one frame so that the queued event reaches its listeners. The bus's answer is
        /// dropped here, so tests that expect a refusal call QueueEvent themselves.
        /// </summary>
        public void Post(GameEvent e)
        {
            Bus.QueueEvent(e);
            Frame();
        }

        /// <summary>
        /// Two frames pass after the request, so the caller looks at the new scene and not at the
        /// one being left.
        /// </summary>
        public void Load(string scene)
        {
            Host.World.Scenes.LoadScene(scene);
            Frame(2);
        }

        public void Frame(int n = 1) => Host.RunFrames(n);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// For a test that changes scene halfway and wants to count only what is heard from there on.
    /// </summary>
    private static void Clear(Fixture f) => AudioService.Of(f.Host.World).ClearHistory();

    /// <summary>
    /// Each row holds a label for the failure message, the event, the clip, its volume and whether
    /// it plays at Spot. A null clip means silence, and the last two values are then not read.
    /// Runner 0 is the player and other ids are computer runners, so the same coin event expects
    /// 0.25 for id 0 and 0.03 for id 3.
    /// </summary>
    public static TheoryData<string, GameEvent, string?, float, bool> EventSounds => new()
    {
        { "player's coin", new CoinCollectedEvent(0, Spot), "coin", 0.25f, true },
        { "computer's coin", new CoinCollectedEvent(3, Spot), "coin", 0.03f, true },
        { "GO!", new EndOfGoEvent(), "gun_start", 0.7f, false },
        { "player jumps", new PlayerJumpingEvent(0, Spot), "jump", 1f, true },
        { "computer jumps", new PlayerJumpingEvent(2, Spot), "jump", 0.6f, true },
        { "watcher turns to the runners", new CounterIsTurningEvent(true), "siren", 0.5f, false },
        { "watcher turns to its wall", new CounterIsTurningEvent(false), null, 0f, false },
        { "player seen", new PlayerLostEvent(0, "You", true, Spot), "whoosh", 1f, true },
        { "computer seen", new PlayerLostEvent(4, "Bo", true, Spot), "whoosh", 0.7f, true },
        { "player knocked out", new PlayerLostEvent(0, "You", false, Spot), "thud", 1f, true },
        { "computer knocked out", new PlayerLostEvent(1, "Ada", false, Spot), "thud", 0.7f, true },
        { "player arrives", new PlayerHasWonEvent(0), "fireworks", 0.9f, false },
        { "computer arrives", new PlayerHasWonEvent(2), null, 0f, false },
        { "player's checkpoint", new CheckpointCrossedEvent(0, false, true), "checkpoint", 0.6f, false },
        { "player's first checkpoint", new CheckpointCrossedEvent(0, true, true), null, 0f, false },
        { "computer's checkpoint", new CheckpointCrossedEvent(3, false, true), null, 0f, false },
        { "player runs", new MovingPlayerEvent(true, 0), "footsteps", SoundManager.PlayerRunningVolume, false },
        { "computer runs", new MovingPlayerEvent(true, 3), "footsteps", SoundManager.OtherRunningVolume, false },
        { "player stops", new MovingPlayerEvent(false, 0), null, 0f, false },
        { "coins won", new UICoinWonEvent(), "coin", 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(EventSounds))]
    public void Each_event_plays_its_sound_at_its_volume(string name, GameEvent e, string? clip, float volume, bool atPoint)
    {
        using var f = new Fixture();
        f.Post(e);
        var plays = f.Plays;
        // Silent rows end here, as there is no play to inspect; the message lists the clips that
        // were heard instead.
        if (clip == null)
        {
            Assert.True(plays.Count == 0, $"{name}: expected silence, heard {string.Join(", ", plays.Select(p => p.Clip.Name))}");
            return;
        }
        var play = Assert.Single(plays);
        Assert.Equal(clip, play.Clip.Name);
        // Compared to four decimal places, which leaves room for float rounding but still
        // separates 0.03 from 0.25.
        Assert.Equal(volume, play.Volume, 4);
        // Rows not marked as positional must have no position at all, so a sound wrongly tied to a
        // place fails even with the right clip and volume.
        Assert.Equal(atPoint ? Spot : null, play.Position);
    }

    /// <summary>
    /// The loops are fetched once and checked to the end, including after the scene change, which
    /// works because the manager and its loops outlive the scene.
    /// </summary>
    [Fact]
    public void Each_runner_has_its_own_running_loop_that_stops_when_it_stops_is_out_arrives_or_the_scene_changes()
    {
        using var f = new Fixture();
        var loops = f.Sound.playerRunningSounds;
        Assert.Equal(SoundManager.RunnerCount, loops.Count);
        Assert.All(loops, l => Assert.True(l.Loop));

        // All five starts are queued before a single frame, so they also have to be handled
        // together.
        for (int id = 0; id < 5; id++) f.Bus.QueueEvent(new MovingPlayerEvent(true, id));
        f.Frame();
        Assert.All(loops, l => Assert.True(l.IsPlaying));
        // a runner that reports running again keeps its loop going instead of restarting it
        f.Post(new MovingPlayerEvent(true, 0));
        // Five starts were recorded for ids 0 to 4; a restart of loop 0 by the repeated event
        // would make it six.
        Assert.Equal(5, f.Plays.Count);

        // Three different endings for three runners: 1 stops, 2 is seen, 3 arrives. Loops 0 and 4
        // get no such event and must play on, which gives the pattern true, false, false, false,
        // true.
        f.Post(new MovingPlayerEvent(false, 1));
        f.Post(new PlayerLostEvent(2, "Bo", true, Spot));
        f.Post(new PlayerHasWonEvent(3));
        Assert.Equal([true, false, false, false, true], loops.Select(l => l.IsPlaying));

        // Loop 0 still plays 300 frames later, so the silence after the load below comes from the
        // scene change and not from the clip running out.
        f.Frame(300);
        Assert.True(loops[0].IsPlaying);
        f.Load(Fixture.RaceName);
        Assert.All(loops, l => Assert.False(l.IsPlaying));
    }

    /// <summary>
    /// Ids outside 0 to RunnerCount - 1 must not index the list of loops. The running event for -2
    /// is logged as a warning, and the arrival of 7 passes without a sound.
    /// </summary>
    [Fact]
    public void A_runner_id_without_a_loop_is_ignored()
    {
        using var f = new Fixture();
        f.Post(new MovingPlayerEvent(true, -2));
        f.Post(new PlayerHasWonEvent(7));
        Assert.Empty(f.Plays);
        Assert.True(f.Host.HasLog("No running sound for runner -2", LogLevel.Warning));
    }

    [Fact]
    public void With_effects_off_nothing_is_registered_and_nothing_plays()
    {
        using var f = new Fixture(effects: false);
        Assert.False(f.Sound.isUsingFx);
        // QueueEvent returns false when an event has no listener, so these posts show that nothing
        // was registered, which is stricter than hearing nothing.
        GameEvent[] all =
        [
            new UICoinWonEvent(), new CoinCollectedEvent(0, Spot), new EndOfGoEvent(), new PlayerJumpingEvent(0, Spot),
            new CounterIsTurningEvent(true), new PlayerLostEvent(0, "You", true, Spot), new PlayerHasWonEvent(0),
            new MovingPlayerEvent(true, 0), new CheckpointCrossedEvent(0, false, true),
        ];
        // the bus drops a post that nobody listens to
        Assert.All(all, e => Assert.False(f.Bus.QueueEvent(e)));
        // These calls reach the manager without the bus, so missing listeners cannot silence them;
        // the manager has to check its own flag.
        f.Sound.OnButtonPushed();
        f.Sound.OnPopupOpened();
        f.Sound.OnPopupClosed();
        f.Sound.OnChestCollected();
        // the course's own sounds (obstacles) ask the manager too
        SoundManager.PlayEffectAt(f.Sound.coinCollectedSound, Spot, 0.6f);
        f.Frame();
        Assert.Empty(f.Plays);

        // Turning effects on registers the listeners in the running scene, with no reload. The
        // single coin also shows that the calls made while effects were off were dropped and not
        // saved up.
        f.Sound.UpdateFXPreferences(true);
        f.Post(new CoinCollectedEvent(0, Spot));
        Assert.Equal("coin", Assert.Single(f.Plays).Clip.Name);
    }

    /// <summary>
    /// Switching off removes the listeners, so the later stop event is refused and never reaches
    /// loop 0. Only the scene change silences it.
    /// </summary>
    [Fact]
    public void Switching_effects_off_mid_race_leaves_a_running_loop_going_until_the_next_scene()
    {
        using var f = new Fixture();
        f.Post(new MovingPlayerEvent(true, 0));
        f.Sound.UpdateFXPreferences(false);
        Assert.False(f.Bus.QueueEvent(new MovingPlayerEvent(false, 0)));
        f.Frame(60);
        Assert.True(f.Sound.playerRunningSounds[0].IsPlaying);
        f.Load(Fixture.RaceName);
        Assert.False(f.Sound.playerRunningSounds[0].IsPlaying);
        // The switch outlasts the load: the new scene's bus has no listener for the start signal
        // either.
        Assert.False(f.Bus.QueueEvent(new EndOfGoEvent()));
    }

    [Fact]
    public void The_menu_registers_only_the_coin_won_sound_and_the_race_registers_again_after_it()
    {
        using var f = new Fixture(first: SoundManager.MenuSceneName);
        var manager = f.Sound;
        // On the menu the race events are refused by the bus itself, so their sounds cannot start
        // there.
        Assert.False(f.Bus.QueueEvent(new CoinCollectedEvent(0, Spot)));
        Assert.False(f.Bus.QueueEvent(new MovingPlayerEvent(true, 0)));
        Assert.False(f.Bus.QueueEvent(new EndOfGoEvent()));
        f.Post(new UICoinWonEvent());
        // the coin-won sound is not started again while it plays
        f.Post(new UICoinWonEvent());
        Assert.Equal("coin", Assert.Single(f.Plays).Clip.Name);
        // Sixty frames are enough for the coin clip to end, so the third post is heard and brings
        // the count to two.
        f.Frame(60);
        f.Post(new UICoinWonEvent());
        Assert.Equal(2, f.Plays.Count);

        f.Load(Fixture.RaceName);
        // The load must keep the very same manager, and the persistent scene must hold exactly
        // one.
        Assert.Same(manager, f.Sound);
        Assert.Single(f.Host.World.Scenes.PersistentScene.Roots, o => o.GetComponent<SoundManager>() != null);
        // Drops the two coins heard on the menu, so the single play expected below can only come
        // from the race.
        Clear(f);
        f.Post(new EndOfGoEvent());
        Assert.Equal("gun_start", Assert.Single(f.Plays).Clip.Name);
    }

    /// <summary>
    /// The copy needs a frame to go. One gun shot at the end shows that it left no listener behind,
    /// as a second one would play the clip twice.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var f = new Fixture();
        var first = f.Sound;
        var copy = new SceneObject("SoundManager").AddComponent<SoundManager>();
        f.Frame();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, f.Sound);
        f.Post(new EndOfGoEvent());
        Assert.Single(f.Plays);
    }

    /// <summary>
    /// Opening and closing a popup share one clip and differ only in pitch, 1 against 0.8, so pitch
    /// is compared along with the name.
    /// </summary>
    [Fact]
    public void Menu_calls_play_their_sounds()
    {
        using var f = new Fixture();
        f.Sound.OnButtonPushed();
        f.Sound.OnPopupOpened();
        f.Sound.OnPopupClosed();
        f.Sound.OnChestCollected();
        Assert.Equal([("click", 1f), ("popup", 1f), ("popup", 0.8f), ("checkpoint", 1f)], f.Plays.Select(p => (p.Clip.Name, p.Pitch)));
    }

    [Fact]
    public void Five_running_loops_stay_well_under_the_coin_and_red_light_cues()
    {
        using var f = new Fixture();
        var s = f.Sound;
        // loops from five runners add up in power (they are not in step); a cue is judged by its loudest tenth of a second
        double loop = Wav.Rms(s.playerRunningSounds[0].Clip!);
        // Sums the squares of the five levels and takes the root. Five equal loops would come to
        // about 2.24 times one loop, not 5 times. The level measured on loop 0's clip is used for
        // all five, each scaled by its own volume.
        double loops = Math.Sqrt(s.playerRunningSounds.Sum(l => Math.Pow(l.Volume * loop, 2)));
        double coin = SoundManager.PlayerCoinVolume * Wav.LoudestTenth(s.coinCollectedSound!);
        double red = s.redTurningSound!.Volume * Wav.LoudestTenth(s.redTurningSound.Clip!);
        // Not scaled by a volume, because the player's own whoosh is played at 1.
        double seen = Wav.LoudestTenth(s.redSeenSound!);
        // A factor of 2 in level is about 6 dB and a factor of 4 about 12 dB.
        Assert.True(coin > 2 * loops, $"coin {coin:0.0000} against loops {loops:0.0000}");
        Assert.True(red > 4 * loops, $"red light {red:0.0000} against loops {loops:0.0000}");
        Assert.True(seen > 4 * loops, $"seen {seen:0.0000} against loops {loops:0.0000}");
        Assert.True(s.playerRunningSounds[0].Volume > 2 * s.playerRunningSounds[1].Volume);
    }

    /// <summary>
    /// Uses the race's own game manager, so the settings switch and the button calls are checked on
    /// the way through it to the sound manager.
    /// </summary>
    [Fact]
    public void A_race_plays_the_start_gun_and_the_effects_toggle_reaches_the_manager()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        var plays = AudioService.Of(f.Host.World).History;
        Assert.Single(plays, p => p.Clip.Name == "gun_start");
        f.Gm.OnEffectSettingsChanged(false);
        Assert.False(SoundManager.Instance!.isUsingFx);
        Assert.False(f.Bus.QueueEvent(new EndOfGoEvent()));
        f.Gm.OnEffectSettingsChanged(true);
        f.Gm.OnButtonPushed();
        // Only the newest entry is read, since the race has already left other sounds in the
        // history.
        Assert.Equal("click", AudioService.Of(f.Host.World).History[^1].Clip.Name);

        // the race screen's buttons click before they act
        AudioService.Of(f.Host.World).ClearHistory();
        f.Host.World.Scenes.FindObjectsOfType<Button>(includeInactive: true).First(b => b.Name == "Pause Button").Click();
        Assert.Equal("click", Assert.Single(AudioService.Of(f.Host.World).History).Clip.Name);
        Assert.True(f.Gm.gameIsPaused);
    }

    /// <summary>
    /// Input drives the real player here, so the running events come from the game and are not
    /// posted by the test.
    /// </summary>
    [Fact]
    public void The_real_player_runs_to_its_footsteps_and_the_watcher_turning_sounds_the_siren()
    {
        using var f = new TestCourseFixture();
        f.StartRace();
        var loop = SoundManager.Instance!.playerRunningSounds[0];
        f.Hold(true);
        f.Frame(10);
        Assert.True(loop.IsPlaying);
        f.Hold(false);
        f.Frame(10);
        Assert.False(loop.IsPlaying);
        f.UntilTurning();
        f.Frame(5);
        // once: the watcher leaves the sound to the manager
        Assert.Single(AudioService.Of(f.Host.World).History, p => p.Clip.Name == "siren");
    }

    /// <summary>Levels of the shipped 16-bit mono sounds.</summary>
    private static class Wav
    {
        /// <summary>
        /// Walks the chunks of the file from byte 12, just after the RIFF header, until it meets
        /// the one named data. It throws if there is none, so a bad file is not measured as
        /// silence.
        /// </summary>
        private static float[] Samples(AudioClip clip)
        {
            var bytes = File.ReadAllBytes(clip.FilePath!);
            int at = 12;
            while (at + 8 <= bytes.Length)
            {
                int size = BitConverter.ToInt32(bytes, at + 4);
                if (bytes.AsSpan(at, 4).SequenceEqual("data"u8))
                {
                    // The stated size is capped by the bytes really left in the file, and two
                    // bytes make one sample.
                    var s = new float[Math.Min(size, bytes.Length - at - 8) / 2];
                    // Scales 16-bit values into -1 up to just below 1: -32768 becomes -1 and 16384
                    // becomes 0.5.
                    for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, at + 8 + i * 2) / 32768f;
                    return s;
                }
                // Chunks start on even offsets, so an odd size is followed by a padding byte: a
                // size of 5 moves on by 8 + 5 + 1 = 14.
                at += 8 + size + (size & 1);
            }
            throw new InvalidDataException(clip.Name + " has no data");
        }

        /// <summary>
        /// Root of the mean square; it needs at least one sample, as an empty span would divide
        /// zero by zero.
        /// </summary>
        private static double Rms(ReadOnlySpan<float> s)
        {
            double sum = 0;
            foreach (var v in s) sum += v * v;
            return Math.Sqrt(sum / s.Length);
        }

        public static double Rms(AudioClip clip) => Rms(Samples(clip));

        /// <summary>
        /// Slides a window of a tenth of a second along in quarter-window steps and keeps the
        /// highest level. At 44100 samples a second the window is 4410 and the step 1102. A clip
        /// shorter than one window gives 0.
        /// </summary>
        public static double LoudestTenth(AudioClip clip)
        {
            var s = Samples(clip);
            int n = clip.SampleRate / 10;
            double best = 0;
            for (int i = 0; i + n <= s.Length; i += n / 4) best = Math.Max(best, Rms(s.AsSpan(i, n)));
            return best;
        }
    }
}
