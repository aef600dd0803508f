using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound through raylib's audio device. One-shots play on aliases of a sound loaded once per clip, so the
/// same clip can overlap itself; loops play as streams, which loop without a gap.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly World world;
    /// <summary>
    /// Keyed by clip object, not by content. A null value marks a clip whose load failed, so later
    /// one-shots of it return 0 without reading the file or logging again.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> done = new();
    private int next;

    /// <summary>
    /// IsMusic tells which of the two handles is filled in; the other stays at its default and must
    /// not be passed to raylib.
    /// </summary>
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
    }

    private RaylibAudioDevice(World world) => this.world = world;

    /// <summary>Opens the device; null (logged) when there is no sound card, and the game runs on silent.</summary>
    public static RaylibAudioDevice? TryOpen(World world)
    {
        // raylib's own warning goes through its log (to standard output), the sound library's to standard error
        SetTraceLogLevel(TraceLogLevel.Error);
        using (new QuietNativeOutput()) InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            // the library's own complaints were kept off the terminal: this is the one line the player sees
            world.Log.Write(LogLevel.Warning, "no audio device; sound off");
            return null;
        }
        return new RaylibAudioDevice(world);
    }

    public bool IsAvailable => true;

    /// <summary>
    /// Returns the voice id, or 0 when nothing was started; ids count up from 1, so 0 never names a
    /// voice.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        if (clip.FilePath == null) return 0;
        var v = new Voice();
        if (loop)
        {
            // Each looping play opens its own stream, so a failed loop is tried and logged again
            // on the next call.
            var m = LoadMusicStream(clip.FilePath);
            if (!IsMusicValid(m)) { Fail(clip); return 0; }
            m.Looping = true;
            SetMusicVolume(m, volume);
            SetMusicPitch(m, pitch);
            SetMusicPan(m, Pan(pan));
            PlayMusicStream(m);
            v.Music = m;
            v.IsMusic = true;
        }
        else
        {
            if (!sounds.TryGetValue(clip, out var baseSound))
            {
                var s = LoadSound(clip.FilePath);
                baseSound = IsSoundValid(s) ? s : null;
                sounds[clip] = baseSound;
                if (baseSound == null) Fail(clip);
            }
            if (baseSound is not Sound b) return 0;
            // The alias shares the base sound's samples but has its own volume, pitch, pan and
            // position.
            var alias = LoadSoundAlias(b);
            SetSoundVolume(alias, volume);
            SetSoundPitch(alias, pitch);
            SetSoundPan(alias, Pan(pan));
            PlaySound(alias);
            v.Sound = alias;
        }
        int id = ++next;
        voices[id] = v;
        return id;
    }

    private void Fail(AudioClip clip) => world.Log.Write(LogLevel.Error, $"Sound '{clip.Name}' could not be played");

    // raylib's pan runs 0..1 with 0.5 in the middle and, as a capture through the ALSA file plugin showed,
    // 0 fully right and 1 fully left
    private static float Pan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    public void Stop(int voice)
    {
        // An unknown or already finished id is ignored, so stopping twice does no harm.
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.IsMusic ? IsMusicStreamPlaying(v.Music) : IsSoundPlaying(v.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) SetMusicVolume(v.Music, volume); else SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) SetMusicPitch(v.Music, pitch); else SetSoundPitch(v.Sound, pitch);
    }

    public void Update()
    {
        done.Clear();
        foreach (var (id, v) in voices)
        {
            // A stream falls silent unless its buffers are refilled here. Loops are not collected
            // and last until Stop or Dispose.
            if (v.IsMusic) UpdateMusicStream(v.Music);
            else if (!IsSoundPlaying(v.Sound)) done.Add(id);
        }
        // Stopped after the loop, so the table is not changed while it is being walked.
        foreach (var id in done) Stop(id);
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose samples they share, and everything goes before the
        // device closes.
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) if (s is Sound snd) UnloadSound(snd);
        sounds.Clear();
        CloseAudioDevice();
    }
}

/// <summary>Haptic patterns as gamepad rumble when a pad is connected; nothing otherwise.</summary>
public sealed class GamepadHaptics : IHapticsDevice
{
    public void Play(HapticType type)
    {
        // Only the first gamepad rumbles.
        if (!IsGamepadAvailable(0)) return;
        var (left, right, seconds) = Haptics.RumbleOf(type);
        SetGamepadVibration(0, left, right, seconds);
    }
}
