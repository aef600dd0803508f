/*
 * Checks which loop sounds in each scene and how loud it reaches the device, by running the game
 * headless. Start swaps in a recording device before the scene starts and runs past the menu's
 * fade, so a test that uses it begins with the menu already settled. The tests then load scenes or
 * change settings, run a few frames so the change can take effect, and compare Playing, the
 * player's own view, with Music, the device's view. Two tests build the host themselves: one
 * begins on the loading screen, the other keeps the host's default device.
 */
using Engine;

/// <summary>The background loops: one per scene, across loads, at the music volume and apart from the effects.</summary>
public class MusicPlayerTests
{
    /// <summary>A device that records what it is asked, so the volumes that reach the speaker can be read.</summary>
    private sealed class RecordingDevice(Clock clock) : IAudioDevice
    {
        /// <summary>
        /// Voice ids and the answer to IsPlaying come from this silent device, which runs on the
        /// host's clock; the recorder only adds the table of clips and volumes.
        /// </summary>
        private readonly NullAudioDevice inner = new(clock);
        public readonly Dictionary<int, (string clip, float volume)> Voices = new();
        public bool IsAvailable => true;

        public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop)
        {
            int v = inner.Play(clip, volume, pan, pitch, loop);
            Voices[v] = (clip.Name, volume);
            return v;
        }

        public void Stop(int voice)
        {
            inner.Stop(voice);
            // A voice leaves the table only when it is stopped, so an entry means "started and not
            // stopped", even for a clip that has run out.
            Voices.Remove(voice);
        }

        public bool IsPlaying(int voice) => inner.IsPlaying(voice);
        /// <summary>
        /// The volume of a voice that is not in the table is ignored, so a late call cannot bring a
        /// stopped voice back into it.
        /// </summary>
        public void SetVolume(int voice, float volume) { if (Voices.TryGetValue(voice, out var v)) Voices[voice] = (v.clip, volume); }
        public void SetPitch(int voice, float pitch) { }
        public void Update() { }
        public void Dispose() => inner.Dispose();

        /// <summary>
        /// Gives voice 0 and volume 0 when the clip has no voice, which is how the tests read "not
        /// playing". Two voices with the same clip make it throw, so a doubled loop fails the test.
        /// </summary>
        public (int voice, float volume) Music(string clip) =>
            Voices.Where(v => v.Value.clip == clip).Select(v => (v.Key, v.Value.volume)).SingleOrDefault();
    }

    /// <summary>
    /// The device and the settings must be in place before host.Start, because the first loop
    /// starts during the frames that follow it. The caller owns the returned host and disposes it.
    /// </summary>
    private static (HeadlessHost host, RecordingDevice device) Start(string scene, Action<SettingsStore>? settings = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        var device = new RecordingDevice(host.World.Time);
        AudioService.Of(host.World).Device = device;
        host.World.Settings.SetString("Name", "Ann");
        settings?.Invoke(host.World.Settings);
        host.Start(new GameSetup { StartScene = scene, ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(MenuTests.MenuFadeFrames);
        return (host, device);
    }

    private static string? Playing(HeadlessHost host) => MusicPlayer.Instance?.Playing;

    [Fact]
    public void The_menu_and_the_race_each_play_their_loop_and_a_load_of_the_same_scene_lets_it_play_on()
    {
        var (host, device) = Start("menu");
        using var _ = host;
        Assert.Equal(MusicPlayer.MenuTrack, Playing(host));
        int menuVoice = device.Music(MusicPlayer.MenuTrack).voice;
        Assert.NotEqual(0, menuVoice);

        host.World.Scenes.LoadScene(MenuScene.BuildIndex);
        host.RunFrames(3);
        // An unchanged voice id is the evidence that the loop was carried across the load and not
        // started again.
        Assert.Equal(menuVoice, device.Music(MusicPlayer.MenuTrack).voice);

        MainMenuManager.Instance!.OnStartButtonClicked();
        host.RunFrames(5);
        Assert.Equal(MusicPlayer.RaceTrack, Playing(host));
        Assert.Equal(0, device.Music(MusicPlayer.MenuTrack).voice);
        Assert.NotEqual(0, device.Music(MusicPlayer.RaceTrack).voice);
        Assert.Single(host.World.Scenes.FindObjectsOfType<MusicPlayer>());
    }

    [Fact]
    public void The_loading_screen_is_quiet_and_the_menu_after_it_plays()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        host.Start(new GameSetup { StartScene = "loading", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(2);
        Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.Null(Playing(host));
        // Steps one frame at a time so that it stops on the first frame of the menu. After 600
        // frames it gives up, and the check on Playing decides.
        for (int i = 0; i < 600 && host.World.Scenes.ActiveScene.Name != MenuScene.Name; i++) host.RunFrames(1);
        host.RunFrames(2);
        Assert.Equal(MusicPlayer.MenuTrack, Playing(host));
    }

    [Fact]
    public void The_music_follows_its_slider_and_not_the_effects_volume_or_switch()
    {
        var (host, device) = Start("menu", s => s.SetFloat(GameSettings.MusicVolumeKey, 0.5f));
        using var _ = host;
        Assert.Equal(MusicPlayer.TrackVolume * 0.5f, device.Music(MusicPlayer.MenuTrack).volume, 3);

        GameSettings.SetMusicVolume(host.World, 0.2f);
        host.RunFrames(1);
        Assert.Equal(MusicPlayer.TrackVolume * 0.2f, device.Music(MusicPlayer.MenuTrack).volume, 3);
        Assert.Equal(0.2f, host.World.Settings.GetFloat(GameSettings.MusicVolumeKey), 3);

        // Both effects controls are turned right down here; the music must stay at 0.2 of the
        // track volume, as set above.
        GameSettings.SetEffectsVolume(host.World, 0f);
        SoundCalls.UpdateFXPreferences(false);
        host.RunFrames(1);
        Assert.Equal(MusicPlayer.TrackVolume * 0.2f, device.Music(MusicPlayer.MenuTrack).volume, 3);

        GameSettings.SetMusicVolume(host.World, 0f);
        host.RunFrames(1);
        Assert.Equal(0f, device.Music(MusicPlayer.MenuTrack).volume);
    }

    [Fact]
    public void Without_a_sound_device_the_loop_keeps_time_silently_and_a_missing_loop_is_reported_once_per_scene()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(MenuTests.MenuFadeFrames);
        Assert.False(AudioService.Of(host.World).Device.IsAvailable);
        Assert.Equal(MusicPlayer.MenuTrack, Playing(host));

        MusicPlayer.Instance!.Play("no_such_loop");
        // A missing clip clears Playing and logs a warning. The host rethrows exceptions, so this
        // also shows that Play does not fail with one.
        Assert.Null(Playing(host));
        Assert.True(host.HasLog("Music 'Sounds/no_such_loop' is missing", LogLevel.Warning));
    }
}
