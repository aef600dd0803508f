using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>A sound: its file and what its header says (length, rate, channels). Loaded by resource path ("Sounds/coin").</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, float length, int sampleRate = 44100, int channels = 1, string? filePath = null)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
        FilePath = filePath;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public string? FilePath { get; }

    /// <summary>Reads a PCM WAV file's header; null (with the reason) when it is not one.</summary>
    public static AudioClip? FromWavFile(string path, out string? error)
    {
        error = null;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            {
                error = "not a RIFF/WAVE file";
                return null;
            }
            int channels = 0, rate = 0, bits = 0;
            long dataBytes = -1;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (f.Read(chunk) == 8)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    if (f.Read(fmt) != 16) break;
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    dataBytes = Math.Min(size, f.Length - f.Position);
                    break;
                }
                else f.Seek(size + (size & 1), SeekOrigin.Current);
            }
            if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0)
            {
                error = "no format or data chunk";
                return null;
            }
            float length = dataBytes / (float)(channels * (bits / 8) * rate);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), length, rate, channels, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>
/// Plays sounds. The window host installs the real device; headless runs and machines without sound
/// use <see cref="NullAudioDevice"/>. Voices are numbered; 0 is never a voice.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really comes out.</summary>
    bool IsAvailable { get; }
    /// <summary>Starts a clip; volume 0..1, pan -1 (left) to 1 (right), pitch 1 = as recorded.</summary>
    int Play(AudioClip clip, float volume, float pan, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Called once per frame (streams, finished voices).</summary>
    void Update();
}

/// <summary>
/// A device that plays nothing but keeps time: a voice reports playing for the clip's length (over the pitch)
/// on the engine's unscaled clock, or for ever when looping, until stopped.
/// </summary>
public sealed class NullAudioDevice(Clock clock) : IAudioDevice
{
    private readonly Dictionary<int, (double end, bool loop)> voices = new();
    private int next;

    public bool IsAvailable => false;
    public int PlayCount { get; private set; }

    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        PlayCount++;
        int id = ++next;
        double len = clip.Length / Math.Max(0.01f, pitch);
        voices[id] = (clock.UnscaledTime + len, loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        // a little slack for float time so a clip of n frames reports n frames
        if (v.loop || clock.UnscaledTime < v.end - 1e-6) return true;
        voices.Remove(voice);
        return false;
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
    public void Dispose() => voices.Clear();
}

/// <summary>One sound started: the clip, the volume asked for (before distance and master volume), where, and how.</summary>
public readonly record struct AudioPlay(AudioClip Clip, float Volume, Vector3? Position, bool Loop, float Pitch, int Voice);

/// <summary>Per-world sound state: the device, master volume and mute (the sound setting), and a record of plays.</summary>
public sealed class AudioService
{
    private readonly World world;
    private readonly List<AudioPlay> history = new();

    internal AudioService(World world)
    {
        this.world = world;
        world.EndOfFrame += () => Device.Update();
        world.Resources.RegisterLoader(LoadClip);
    }

    public static AudioService Of(World world) => world.GetOrCreateService(static w => new AudioService(w));

    /// <summary>The device in use; the window host replaces the null one.</summary>
    public IAudioDevice Device
    {
        get => device ??= new NullAudioDevice(world.Time);
        set => device = value;
    }
    private IAudioDevice? device;

    public float MasterVolume { get; set; } = 1f;
    /// <summary>The music's own volume: music sources follow it instead of <see cref="MasterVolume"/>.</summary>
    public float MusicVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    /// <summary>Full volume within this distance of the listener; quieter beyond it.</summary>
    public float MinDistance { get; set; } = 12f;
    public float MaxDistance { get; set; } = 80f;
    public float EffectiveVolume(float v) => Muted ? 0f : Math.Clamp(v * MasterVolume, 0f, 1f);
    public float EffectiveMusicVolume(float v) => Muted ? 0f : Math.Clamp(v * MusicVolume, 0f, 1f);

    /// <summary>Every sound started, oldest first, whether or not a device plays it (tests read it).</summary>
    public IReadOnlyList<AudioPlay> History => history;
    public void ClearHistory() => history.Clear();

    internal int Play(AudioClip clip, float asked, Vector3? position, float deviceVolume, float pan, float pitch, bool loop)
    {
        int voice = Device.Play(clip, deviceVolume, pan, pitch, loop);
        // keep the record bounded in long sessions
        if (history.Count >= 1024) history.RemoveRange(0, 512);
        history.Add(new AudioPlay(clip, asked, position, loop, pitch, voice));
        return voice;
    }

    private AudioClip? LoadClip(string path)
    {
        var file = world.Resources.FindFile(path, [".wav", ""]);
        if (file == null) return null;
        var clip = AudioClip.FromWavFile(file, out var error);
        if (clip == null) world.Log.Write(LogLevel.Error, $"Sound '{path}' could not be read: {error}");
        return clip;
    }

    /// <summary>Volume and pan of a sound at a world point, heard from the main camera.</summary>
    public (float volume, float pan) Spatialise(Vector3 position, float volume)
    {
        var cam = Camera.MainOf(world);
        if (cam == null) return (volume, 0f);
        var to = position - cam.Transform.Position;
        float d = to.Length();
        float k = d <= MinDistance ? 1f : d >= MaxDistance ? 0f : MinDistance / d * (1f - (d - MinDistance) / (MaxDistance - MinDistance) * 0.5f);
        float pan = d < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(to / d, cam.Transform.Right), -1f, 1f) * 0.6f;
        return (volume * k, pan);
    }
}

/// <summary>Static sound helpers over the current world.</summary>
public static class Audio
{
    /// <summary>Plays a clip once at a world point; it fades with distance from the camera.</summary>
    public static int PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return 0;
        var svc = AudioService.Of(World.Current);
        var (v, pan) = svc.Spatialise(position, volume);
        return svc.Play(clip, volume, position, svc.EffectiveVolume(v), pan, 1f, false);
    }

    /// <summary>Plays a clip once, not placed in the world (interface sounds).</summary>
    public static int PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return 0;
        var svc = AudioService.Of(World.Current);
        return svc.Play(clip, volume, null, svc.EffectiveVolume(volume), 0f, 1f, false);
    }

    public static float MasterVolume
    {
        get => AudioService.Of(World.Current).MasterVolume;
        set => AudioService.Of(World.Current).MasterVolume = value;
    }

    public static bool Muted
    {
        get => AudioService.Of(World.Current).Muted;
        set => AudioService.Of(World.Current).Muted = value;
    }
}

/// <summary>
/// Plays a clip from an object: play, stop, loop, is-playing. A 3D source fades with distance from the camera.
/// Switching the object off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>0 = heard the same everywhere (interface), 1 = placed at the object.</summary>
    public float SpatialBlend;
    public bool Mute;
    /// <summary>Music: follows the service's music volume rather than the effects' master volume.</summary>
    public bool IsMusic;

    [NotCopied] private int voice;
    [NotCopied] private float appliedVolume = -1f;
    [NotCopied] private float appliedPitch = 1f;

    public bool IsPlaying => voice != 0 && Service.Device.IsPlaying(voice);

    private AudioService Service => AudioService.Of(SceneObject.World ?? World.Current);

    // at start (and on every later enable), so a source built in code gets its clip first
    protected override void Start()
    {
        if (PlayOnAwake && voice == 0) Play();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && started) Play();
    }

    public void Play()
    {
        if (!IsAttached) return;
        Stop();
        if (Clip == null) return;
        float v = CurrentVolume(out float pan);
        voice = Service.Play(Clip, Mute ? 0f : Volume, SpatialBlend > 0f ? Transform.Position : null, v, pan, Pitch, Loop);
        appliedVolume = v;
        appliedPitch = Pitch;
    }

    public void Stop()
    {
        if (voice != 0) Service.Device.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays another clip once over this source (does not stop what it plays).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsAttached) return;
        float v = CurrentVolume(out float pan) * volumeScale;
        Service.Play(clip, (Mute ? 0f : Volume) * volumeScale, SpatialBlend > 0f ? Transform.Position : null, v, pan, Pitch, false);
    }

    private float CurrentVolume(out float pan)
    {
        var svc = Service;
        float v = Mute ? 0f : Volume;
        pan = 0f;
        if (SpatialBlend > 0f)
        {
            var (sv, sp) = svc.Spatialise(Transform.Position, v);
            v = MathUtil.LerpUnclamped(v, sv, SpatialBlend);
            pan = sp * SpatialBlend;
        }
        return IsMusic ? svc.EffectiveMusicVolume(v) : svc.EffectiveVolume(v);
    }

    protected override void Update()
    {
        if (voice == 0) return;
        float v = CurrentVolume(out _);
        if (MathF.Abs(v - appliedVolume) > 0.005f) { Service.Device.SetVolume(voice, v); appliedVolume = v; }
        if (MathF.Abs(Pitch - appliedPitch) > 0.001f) { Service.Device.SetPitch(voice, Pitch); appliedPitch = Pitch; }
    }

    protected override void OnDisable() => Stop();
}
