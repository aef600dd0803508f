using Engine;

/// <summary>
/// The background music: one loop for the menu and one for the race, chosen by the scene that loads, at the
/// player's music volume (the settings' slider, which is apart from the effects' volume and the Effects switch).
/// One instance lives across scene loads; a load that keeps the same loop lets it play on rather than restart it,
/// and a scene with no loop of its own (the loading screen, test scenes) is quiet. Without a sound device the
/// loops are silent voices on the null device, so the game runs the same.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string MenuTrack = "music_menu";
    public const string RaceTrack = "music_race";
    /// <summary>Level of the loops at full music volume: under the effects, which carry the game's cues.</summary>
    public const float TrackVolume = 0.35f;

    [ThreadStatic]
    private static MusicPlayer? instance;

    [NotCopied] private AudioSource? source;
    [NotCopied] private World? subscribedWorld;

    /// <summary>The live instance of the current world.</summary>
    public static MusicPlayer? Instance => instance != null && instance.IsAttached && !instance.IsDestroyed && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    /// <summary>The loop playing (its clip's name), or null in a quiet scene.</summary>
    public string? Playing => source is { IsPlaying: true, Clip: { } clip } ? clip.Name : null;

    /// <summary>The loop a scene plays: the menu's and the race's, none elsewhere.</summary>
    public static string? TrackFor(string sceneName) => sceneName switch
    {
        MenuScene.Name => MenuTrack,
        GameManager.GameSceneName => RaceTrack,
        _ => null,
    };

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        source = SceneObject.AddComponent<AudioSource>();
        source.IsMusic = true;
        source.Loop = true;
        source.Volume = TrackVolume;
    }

    protected override void Start()
    {
        if (instance != this) return;
        subscribedWorld = SceneObject.World!;
        subscribedWorld.Scenes.SceneLoaded += OnSceneLoaded;
        OnSceneLoaded(subscribedWorld.Scenes.ActiveScene);
    }

    protected override void OnDestroy()
    {
        if (subscribedWorld != null) subscribedWorld.Scenes.SceneLoaded -= OnSceneLoaded;
        subscribedWorld = null;
        if (instance == this) instance = null;
    }

    /// <summary>Creates the one player of the world when no earlier scene brought one.</summary>
    public static MusicPlayer Ensure() => Instance ?? new SceneObject("MusicPlayer").AddComponent<MusicPlayer>();

    private void OnSceneLoaded(Scene scene) => Play(TrackFor(scene.Name));

    /// <summary>Switches to a loop by name (null stops the music); the loop already playing carries on.</summary>
    public void Play(string? track)
    {
        if (source == null) return;
        if (track == null)
        {
            source.Stop();
            return;
        }
        if (source.IsPlaying && source.Clip?.Name == track) return;
        var clip = Resources.Load<AudioClip>("Sounds/" + track);
        if (clip == null)
        {
            Log.Warning($"Music 'Sounds/{track}' is missing; this scene stays quiet");
            source.Stop();
            return;
        }
        source.Clip = clip;
        source.Play();
    }
}
