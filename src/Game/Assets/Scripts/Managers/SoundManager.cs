using Engine;

/// <summary>
/// The game's sound effects: plays them in reaction to the race bus and to direct calls from the menus, and
/// registers nothing while the player has effects off. One instance lives across scene loads; it takes each new
/// scene's bus and registers again (only the coin-won sound in the menu).
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string MenuSceneName = MenuScene.Name;
    /// <summary>Runner ids 0 (the player) to 4: one running loop each.</summary>
    public const int RunnerCount = 5;

    // the player's loop sits above the others, and all five together stay well under the coin and red-light cues
    public const float PlayerRunningVolume = 0.2f;
    public const float OtherRunningVolume = 0.06f;
    public const float PlayerCoinVolume = 0.25f;
    public const float OtherCoinVolume = 0.03f;

    // one world per thread: a race on another thread must not take over this world's manager
    [ThreadStatic]
    private static SoundManager? instance;

    public bool isUsingFx = true;

    public AudioClip? coinCollectedSound;
    public AudioClip? playerDyingSound;
    public AudioClip? aiDyingSound;
    public AudioClip? redSeenSound;
    public List<AudioClip> jumpSounds = new();

    public AudioSource? uiCoinWonSound;
    public AudioSource? gunStartSound;
    public AudioSource? redTurningSound;
    public AudioSource? fireworkSound;
    public AudioSource? buttonClickSound;
    public AudioSource? popupOnSound;
    public AudioSource? popupOffSound;
    public AudioSource? checkpointSound;
    public List<AudioSource> playerRunningSounds = new();

    public Scene? currentScene;
    public EventManager? eventManager;

    [NotCopied] private World? subscribedWorld;

    /// <summary>The live instance of the current world.</summary>
    public static SoundManager? Instance => instance != null && instance.IsAttached && !instance.IsDestroyed && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        AssignDefaults();
    }

    protected override void Start()
    {
        if (instance != this) return;
        var world = SceneObject.World!;
        eventManager = FindBus(world);
        isUsingFx = world.Settings.GetInt("Effects", 1) == 1;
        subscribedWorld = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        OnSceneLoaded(world.Scenes.ActiveScene);
    }

    protected override void OnDestroy()
    {
        if (subscribedWorld != null) subscribedWorld.Scenes.SceneLoaded -= OnSceneLoaded;
        subscribedWorld = null;
        if (instance == this) instance = null;
    }

    /// <summary>Creates the one manager of the world when no earlier scene brought one.</summary>
    public static SoundManager Ensure()
    {
        var existing = Instance;
        if (existing != null) return existing;
        return new SceneObject("SoundManager").AddComponent<SoundManager>();
    }

    private void OnSceneLoaded(Scene scene)
    {
        eventManager = FindBus(scene.World);
        currentScene = scene;
        foreach (var loop in playerRunningSounds) loop.Stop();
        UpdateMusic();
    }

    // the active scene's bus; a scene without one (a bare test scene) simply hears nothing
    private static EventManager? FindBus(World world)
    {
        foreach (var root in world.Scenes.ActiveScene.Roots)
        {
            var bus = root.GetComponentInChildren<EventManager>();
            if (bus != null) return bus;
        }
        return null;
    }

    /// <summary>Switches effects on or off and registers again; the caller stores the setting "Effects".</summary>
    public void UpdateFXPreferences(bool isUsing)
    {
        isUsingFx = isUsing;
        UpdateMusic();
    }

    /// <summary>Registers (effects on) or unregisters (off) every handler on the current bus.</summary>
    public void UpdateMusic()
    {
        var bus = eventManager;
        if (bus == null || !bus.IsAttached) return;
        Toggle<UICoinWonEvent>(bus, OnUICoinWon);
        if (currentScene?.Name == MenuSceneName) return;
        Toggle<CoinCollectedEvent>(bus, OnCoinCollected);
        Toggle<EndOfGoEvent>(bus, OnEndOfGo);
        Toggle<PlayerJumpingEvent>(bus, OnPlayerJumping);
        Toggle<CounterIsTurningEvent>(bus, OnCounterTurning);
        Toggle<PlayerLostEvent>(bus, OnPlayerLost);
        Toggle<PlayerHasWonEvent>(bus, OnPlayerHasWon);
        Toggle<MovingPlayerEvent>(bus, OnMovingPlayer);
        Toggle<CheckpointCrossedEvent>(bus, OnCheckpointCrossed);
    }

    private void Toggle<T>(EventManager bus, EventDelegate<T> handler) where T : GameEvent
    {
        if (isUsingFx) bus.AddListener(handler);
        else bus.RemoveListener(handler);
    }

    /// <summary>A course sound at a point (obstacles, pickups); silent while the player has effects off.</summary>
    public static int PlayEffectAt(AudioClip? clip, System.Numerics.Vector3 position, float volume)
    {
        if (Instance is { isUsingFx: false }) return 0;
        return Audio.PlayClipAtPoint(clip, position, volume);
    }

    public void OnButtonPushed()
    {
        if (isUsingFx) buttonClickSound?.Play();
    }

    public void OnPopupOpened()
    {
        if (isUsingFx) popupOnSound?.Play();
    }

    public void OnPopupClosed()
    {
        if (isUsingFx) popupOffSound?.Play();
    }

    /// <summary>The bonus card and chest pickups.</summary>
    public void OnChestCollected()
    {
        if (isUsingFx) checkpointSound?.Play();
    }

    private void OnUICoinWon(UICoinWonEvent e)
    {
        if (uiCoinWonSound != null && !uiCoinWonSound.IsPlaying) uiCoinWonSound.Play();
    }

    private void OnCoinCollected(CoinCollectedEvent e) =>
        Audio.PlayClipAtPoint(coinCollectedSound, e.coinPosition, e.playerId == 0 ? PlayerCoinVolume : OtherCoinVolume);

    private void OnEndOfGo(EndOfGoEvent e) => gunStartSound?.Play();

    private void OnPlayerJumping(PlayerJumpingEvent e)
    {
        if (jumpSounds.Count == 0) return;
        var clip = jumpSounds[GameRandom.Range(0, jumpSounds.Count)];
        Audio.PlayClipAtPoint(clip, e.jumperPosition, e.playerId == 0 ? 1f : 0.6f);
    }

    private void OnCounterTurning(CounterIsTurningEvent e)
    {
        if (e.isTurningTowardPlayers) redTurningSound?.Play();
    }

    private void OnPlayerLost(PlayerLostEvent e)
    {
        bool player = e.playerId == 0;
        if (e.isByCounter) Audio.PlayClipAtPoint(redSeenSound, e.losePosition, player ? 1f : 0.7f);
        else if (player) Audio.PlayClipAtPoint(playerDyingSound, e.losePosition, 1f);
        else Audio.PlayClipAtPoint(aiDyingSound, e.losePosition, 0.7f);
        RunningLoop(e.playerId)?.Stop();
    }

    private void OnPlayerHasWon(PlayerHasWonEvent e)
    {
        if (e.playerId == 0) fireworkSound?.Play();
        RunningLoop(e.playerId)?.Stop();
    }

    private void OnMovingPlayer(MovingPlayerEvent e)
    {
        var loop = RunningLoop(e.playerId);
        if (loop == null) return;
        // runners report every change of pace; a loop already going carries on rather than restarting
        if (!e.isRunning) loop.Stop();
        else if (!loop.IsPlaying) loop.Play();
    }

    private void OnCheckpointCrossed(CheckpointCrossedEvent e)
    {
        if (e.playerId == 0 && !e.isFirst) checkpointSound?.Play();
    }

    // an id outside the level's runners (unassigned -2, a stray event) is ignored rather than thrown
    private AudioSource? RunningLoop(int playerId)
    {
        if ((uint)playerId < (uint)playerRunningSounds.Count) return playerRunningSounds[playerId];
        Log.Warning($"No running sound for runner {playerId}");
        return null;
    }

    // clips and players the scene did not set come from the synthesised sounds
    private void AssignDefaults()
    {
        coinCollectedSound ??= Clip("coin");
        playerDyingSound ??= Clip("thud");
        aiDyingSound ??= Clip("thud");
        redSeenSound ??= Clip("whoosh");
        if (jumpSounds.Count == 0 && Clip("jump") is { } jump) jumpSounds.Add(jump);

        uiCoinWonSound ??= Player("UICoinWon", "coin", 0.5f);
        gunStartSound ??= Player("GunStart", "gun_start", 0.7f);
        redTurningSound ??= Player("RedTurning", "siren", 0.5f);
        fireworkSound ??= Player("Fireworks", "fireworks", 0.9f);
        buttonClickSound ??= Player("ButtonClick", "click", 0.6f);
        popupOnSound ??= Player("PopupOn", "popup", 0.6f);
        // the same bloop a little lower reads as closing
        popupOffSound ??= Player("PopupOff", "popup", 0.5f, pitch: 0.8f);
        checkpointSound ??= Player("Checkpoint", "checkpoint", 0.6f);
        for (int id = playerRunningSounds.Count; id < RunnerCount; id++)
            playerRunningSounds.Add(Player("Running " + id, "footsteps", id == 0 ? PlayerRunningVolume : OtherRunningVolume, loop: true));
    }

    private static AudioClip? Clip(string name)
    {
        var clip = Resources.Load<AudioClip>("Sounds/" + name);
        if (clip == null) Log.Warning($"Sound 'Sounds/{name}' is missing; it stays silent");
        return clip;
    }

    private AudioSource Player(string name, string clip, float volume, float pitch = 1f, bool loop = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Clip(clip);
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }
}

/// <summary>The session's and pickups' short way to the sound manager of the current world; silent without one.</summary>
public static class SoundCalls
{
    public static bool EffectsOn => SoundManager.Instance?.isUsingFx ?? true;
    public static void UpdateFXPreferences(bool isUsing) => SoundManager.Instance?.UpdateFXPreferences(isUsing);
    public static void OnButtonPushed() => SoundManager.Instance?.OnButtonPushed();
    public static void OnChestCollected() => SoundManager.Instance?.OnChestCollected();
}
