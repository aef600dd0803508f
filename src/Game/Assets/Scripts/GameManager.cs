using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;

/// <summary>
/// Runs one level from the opening of the game scene until the player leaves it: countdown, leader and
/// elimination tracking, arrival ranking, coins, the end screen with its video offers, and the level number.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string GameSceneName = "GameScene";
    public const int MenuSceneIndex = 1;

    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static GameManager? instance;

    // scene references
    public RaceHud? hud;
    /// <summary>
    /// Only its Z matters: progress is measured along that axis.
    /// </summary>
    public Transform? endLine;
    /// <summary>
    /// Start moves and activates it on levels 2, 5, 8 and so on, if the free chest is enabled.
    /// </summary>
    public SceneObject? courseChest;
    public ButtonGroupController? endGameButtonGroup;
    public CoinGenerator? coinGenerator;

    public int currentLevel = 1;
    /// <summary>The level this race is played at; <see cref="currentLevel"/> moves on as soon as it is won.</summary>
    public int levelPlayed = 1;
    public bool isBonusLevel;
    public string? currentCohort;
    public bool gameHasStarted, gameIsOver, gameIsPaused;
    /// <summary>
    /// The last two tell OnRewardedVideoEnded which reward was asked for; the first holds back the
    /// automatic pause.
    /// </summary>
    public bool isWatchingRewardAdd, isTripleCoinReward, isChestReward;
    /// <summary>
    /// Element 0 is the player's runner; the order also matters to RunnerById, which falls back to
    /// the index.
    /// </summary>
    public List<Character> characterScripts = new();
    public Transform? playerTransform;
    public Character? playerController;
    public Vector3 playerStartingPosition;
    public Character? currentBestPlayer, currentSecondPlayer;
    /// <summary>
    /// Runners in order of arrival; EndScreen appends those who have not arrived, furthest first.
    /// </summary>
    public List<Character> finalPlayerRanking = new();
    public int playerRanking = 1;
    public bool playerWon;
    public float timeSinceStart;
    public int amountOfDeathTotal, amountOfObstacleDeaths, amountOfRedDeaths;
    /// <summary>
    /// Both count deaths of player 0 since the last checkpoint: the first by obstacles, the second
    /// by the counter. UpdateProgression reports and zeroes them.
    /// </summary>
    public int amountOfDeathInCurrentSection, amountOfRedSeenInCurrentSection;
    public int currentLevelProgression;
    public string currentLevelString = "";
    public string currentLevelCheckpointDeathString = "", currentLevelCheckpointRedSeenString = "";
    /// <summary>
    /// Coins earned in this level, not yet credited until EndScreen pays them out.
    /// </summary>
    public int coinAmountForLevel;
    /// <summary>
    /// Local running total, read from Settings in Awake. Payments go to CurrencyManager separately,
    /// so a change to one needs the matching change to the other.
    /// </summary>
    public int currentCoinAmount;
    public bool skipPanelHasBeenShown;
    public bool chestHasBeenPickedUp;
    public int bonusCollected;
    public bool isUsingScreenShake = true;
    public Color progreessionColor = Color.Black;

    private EventManager? eventManager;
    private GeneralManager? generalManager;
    private bool endScreenShown;
    /// <summary>
    /// Set when a video buys off a lost level; it stops Update from showing the skip button again.
    /// </summary>
    private bool levelSkipped;
    /// <summary>
    /// Distance from the player to the end line, measured in Start; the full length of the progress
    /// bar.
    /// </summary>
    private float progressBarMax;

    /// <summary>
    /// Gives null once the manager is detached or belongs to a world other than the current one, so
    /// a stale static reference is not handed out after a scene change.
    /// </summary>
    public static GameManager? Instance =>
        instance != null && instance.IsAttached && instance.SceneObject.World == World.CurrentOrNull ? instance : null;

    // ---- creation and start ----

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        // A level left from the pause panel leaves the time scale at 0; without this reset the
        // next one would start frozen.
        Time.TimeScale = 1f;
        instance = this;
        hud ??= SceneObject.FindObjectOfType<RaceHud>();
        endGameButtonGroup ??= SceneObject.FindObjectOfType<ButtonGroupController>();
        coinGenerator ??= SceneObject.FindObjectOfType<CoinGenerator>();

        hud?.Show(HudPanel.Game);
        foreach (var p in new[] { HudPanel.Pause, HudPanel.PauseButton, HudPanel.SkipLevel, HudPanel.ProgressBar, HudPanel.EndGame, HudPanel.NoThanksBonus, HudPanel.NoThanksChest })
            hud?.Hide(p);
        gameHasStarted = gameIsOver = gameIsPaused = false;
        isWatchingRewardAdd = isTripleCoinReward = isChestReward = false;
        finalPlayerRanking = new List<Character>();

        // The presence of the key is what counts, not its value; UpdateLevel ends the bonus level
        // by deleting it.
        isBonusLevel = Settings.HasKey("BonusLevel");
        isUsingScreenShake = Settings.GetInt("ScreenShake", 1) == 1;
        if (hud != null) hud.screenShakeSprite = isUsingScreenShake ? 1 : 0;
        currentCoinAmount = Settings.GetInt("Coins", 0);
        currentLevelProgression = 0;
        PurchaseDelegate.Instance?.HideAll();
    }

    /// <summary>Level assembly hands over the runners; element 0 is the player's.</summary>
    public void InitPlayers(List<Character> players)
    {
        // Call once, with the runners already in place: the list is appended to, and the player's
        // position at this moment becomes the origin for GetDistanceRunByPlayer.
        characterScripts.AddRange(players);
        if (characterScripts.Count == 0) return;
        playerController = characterScripts[0];
        playerTransform = playerController.Transform;
        playerStartingPosition = playerTransform.Position;
    }

    /// <summary>
    /// Game seconds after the start by which every race is decided: a player held for good (behind obstacles, or
    /// standing still) would otherwise race for ever.
    /// </summary>
    public const float RaceTimeLimit = 240f;

    /// <summary>Places that win a normal level.</summary>
    public const int WinningPlaces = 3;

    protected override void Start()
    {
        currentLevel = Settings.GetInt("Level", 1);
        levelPlayed = currentLevel;
        hud?.SetText(HudText.Title, isBonusLevel
            ? "Bonus"
            : Texts.Get(3, "Level") + " \u2800" + currentLevel.ToString(CultureInfo.InvariantCulture));
        hud?.Show(HudPanel.Title);
        hud?.Play("Title", "Appear");

        currentCohort = Halyard.GetPlayerCohort();
        InitLevelGroupBar();

        if (currentLevel != 1 && Settings.HasKey("TutorialBis")) hud?.Hide(HudPanel.Explanation);
        else
        {
            // on the desktop the hint names the keys too; the table's own entry speaks of a finger
            hud?.SetText(HudText.Explanation, ExtraTexts.Get("hold_to_run_keys"));
            hud?.Show(HudPanel.Explanation);
            hud?.Play("Explanation", "Blink");
        }

        Physics.IgnoreLayerCollision(9, 9, false);

        currentLevelString = string.Format(CultureInfo.InvariantCulture, "{0:D5}", currentLevel);
        currentLevelCheckpointDeathString = string.Format(CultureInfo.InvariantCulture, "{0:D5}CheckpointsDeaths", currentLevel);
        currentLevelCheckpointRedSeenString = string.Format(CultureInfo.InvariantCulture, "{0:D5}CheckpointsRedSeen", currentLevel);
        amountOfDeathInCurrentSection = amountOfRedSeenInCurrentSection = amountOfDeathTotal = 0;
        progressBarMax = DistanceToEnd();

        if (currentCohort == "bonus_room")
        {
            bonusCollected = Settings.GetInt("BonusCollected", 0);
            if (hud != null) hud.bonusMarkersOn = bonusCollected;
        }

        Halyard.OnGameStarted();
        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, currentLevelString);
        StandardAnalytics.LevelStart(currentLevelString);

        eventManager = EventManager.Instance;
        if (eventManager != null)
        {
            eventManager.AddListener<GameStartedEvent>(OnGameStarted);
            eventManager.AddListener<PlayerLostEvent>(OnPlayerLost);
            eventManager.AddListener<PlayerHasWonEvent>(OnPlayerHasWon);
            eventManager.AddListener<CheckpointCrossedEvent>(OnCheckpointCrossed);
            eventManager.AddListener<CounterIsTurningEvent>(OnCounterTurning);
        }
        if (hud != null)
        {
            hud.progressMax = progressBarMax;
            hud.progressValue = 0f;
        }
        generalManager = GeneralManager.Instance;

        if (currentLevel == 1 && characterScripts.Count > 1)
            for (int i = 3; i <= 4 && i < characterScripts.Count; i++) characterScripts[i].DeactivateCharacter();

        if (hud != null) hud.effectsToggle = Settings.GetInt("Effects", 1) == 1;

        if (currentLevel % 3 == 2 && generalManager is { showFreeChest: true } && courseChest != null)
        {
            courseChest.Transform.Position = new Vector3(GameRandom.Range(-1.5f, 1.5f), 0.5f, GameRandom.Range(34f, 40f));
            courseChest.SetActive(true);
        }

        KeyCounter.Instance?.Init();
        StartRoutine(Countdown());
    }

    /// <summary>
    /// Removes what Start added, so that the bus does not call into a destroyed manager. The touch
    /// listener is included because level 1 may end before the first touch has used it up.
    /// </summary>
    protected override void OnDestroy()
    {
        var bus = eventManager;
        if (bus == null || !bus.IsAttached) return;
        bus.RemoveListener<GameStartedEvent>(OnGameStarted);
        bus.RemoveListener<PlayerLostEvent>(OnPlayerLost);
        bus.RemoveListener<PlayerHasWonEvent>(OnPlayerHasWon);
        bus.RemoveListener<CheckpointCrossedEvent>(OnCheckpointCrossed);
        bus.RemoveListener<CounterIsTurningEvent>(OnCounterTurning);
        bus.RemoveListener<ScreenTouchedEvent>(OnFirstTouch);
    }

    /// <summary>
    /// Distance along Z only, so sideways movement does not change progress. Gives 0 while the
    /// player or the end line is missing.
    /// </summary>
    private float DistanceToEnd() =>
        playerTransform != null && endLine != null ? MathF.Abs(endLine.Position.Z - playerTransform.Position.Z) : 0f;

    // ---- countdown and race ----

    private IEnumerator Countdown()
    {
        // The waits add up to 1.6 seconds before "GO!". The race does not open here:
        // gameHasStarted waits for GameStartedEvent.
        yield return new WaitForSeconds(0.1f);
        hud?.Show(HudPanel.Countdown);
        hud?.SetText(HudText.Countdown, "3");
        yield return new WaitForSeconds(0.5f);
        eventManager?.QueueEvent(new FirstStartCountingEvent());
        hud?.SetText(HudText.Countdown, "2");
        yield return new WaitForSeconds(0.5f);
        hud?.SetText(HudText.Countdown, "1");
        yield return new WaitForSeconds(0.5f);
        hud?.SetText(HudText.Countdown, "GO!");
        eventManager?.QueueEvent(new EndOfGoEvent());
        timeSinceStart = 0f;
    }

    private void OnGameStarted(GameStartedEvent e)
    {
        gameHasStarted = true;
        if (hud != null)
        {
            hud.progressMax = progressBarMax;
            hud.progressValue = progressBarMax - DistanceToEnd();
            hud.Show(HudPanel.ProgressBar);
            hud.Show(HudPanel.PauseButton);
            hud.Hide(HudPanel.Countdown);
        }
        StartRoutine(TrackLeader());
        if (OpenPanel.Take(SceneObject.World, "pause")) PauseGame(true);
        if (currentLevel == 1) eventManager?.AddListenerOnce<ScreenTouchedEvent>(OnFirstTouch);
    }

    private void OnFirstTouch(ScreenTouchedEvent e) =>
        hud?.SetText(HudText.Explanation, Texts.Get(23, "You can move left and right too!"));

    private void OnCounterTurning(CounterIsTurningEvent e) { }

    protected override void Update()
    {
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.GamepadStart)) && !Halyard.Runtime.HadModalThisFrame
            && !TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World))
        {
            // Escape in the settings over the pause menu goes back to the pause menu
            if (gameIsPaused && SceneObject.World?.Scenes.FindObjectOfType<SettingsPanel>() is { } open) open.Close();
            else if (gameIsPaused) PauseGame(false);
            else if (gameHasStarted && !gameIsOver) PauseGame(true);
        }

        if (endScreenShown && !playerWon && !levelSkipped && hud != null)
            hud.Show(HudPanel.SkipLevelButton, Halyard.IsRewardedVideoAvailable());

        if (!gameHasStarted || gameIsOver) return;
        if (hud != null) hud.progressValue = progressBarMax - DistanceToEnd();
        timeSinceStart += Time.DeltaTime;
        if (timeSinceStart >= RaceTimeLimit)
        {
            Log.Warning($"Race cut at the time limit: {RaceTimeLimit:0} s of game time on level {levelPlayed}{(isBonusLevel ? " (bonus)" : "")} and the player has not arrived");
            DecideWithoutThePlayer();
            return;
        }
        if (!skipPanelHasBeenShown && amountOfDeathTotal >= 2)
        {
            skipPanelHasBeenShown = true;
            skipPanelShownAt = timeSinceStart;
            hud?.Show(HudPanel.SkipLevel);
            hud?.Play("SkipLevel", "SlideIn");
        }
        if (hud != null && hud.IsShown(HudPanel.HitNotice) && timeSinceStart - hitNoticeShownAt >= HitNoticeSeconds) hud.Hide(HudPanel.HitNotice);
        // an offer left unanswered goes by itself: the race is what the player is watching
        if (hud != null && hud.IsShown(HudPanel.SkipLevel) && !isWatchingRewardAdd && timeSinceStart - skipPanelShownAt >= SkipOfferSeconds)
            hud.Hide(HudPanel.SkipLevel);
    }

    /// <summary>How long the race's skip offer stays up unanswered, in game seconds.</summary>
    public const float SkipOfferSeconds = 5f;
    private float skipPanelShownAt;

    private IEnumerator TrackLeader()
    {
        while (!gameIsOver)
        {
            yield return new WaitForSeconds(0.1f);
            // The game may have ended during the wait, and the crown should then stay where it
            // was.
            if (gameIsOver) yield break;
            SelectCrownWielder(false);
        }
    }

    /// <summary>Picks the leader and the runner in second place by distance run, and crowns the leader.</summary>
    public void SelectCrownWielder(bool isEndGame)
    {
        currentBestPlayer = null;
        currentSecondPlayer = null;
        // Starting below zero lets a runner still at distance 0 be ranked.
        float best = -0.1f, second = -0.1f;
        foreach (var c in characterScripts)
        {
            if (c == null || !c.IsAttached) continue;
            // Arrived runners are left out; eliminated ones count only when isEndGame is set.
            if ((c.HasLost() && !isEndGame) || c.HasWon()) continue;
            float d = c.GetDistanceRun();
            if (d > best)
            {
                // The old leader drops to second. With distances 5, 9 and 7, the 9 pushes 5 into
                // second place, then the 7 replaces it there. On a tie the runner earlier in the
                // list keeps the lead.
                if (d > second && currentBestPlayer != null)
                {
                    currentSecondPlayer = currentBestPlayer;
                    second = best;
                }
                currentBestPlayer = c;
                best = d;
            }
            else if (d > second)
            {
                currentSecondPlayer = c;
                second = d;
            }
        }
        // Called for each attached runner, so the former leader loses the crown in the same pass;
        // with no leader nobody wears it.
        foreach (var c in characterScripts)
            if (c != null && c.IsAttached) c.ManageCrown(c == currentBestPlayer);
    }

    /// <summary>How long the notice of what hit the player's runner stays, in game seconds (the respawn takes one).</summary>
    public const float HitNoticeSeconds = 1.6f;
    private float hitNoticeShownAt = float.NegativeInfinity;

    /// <summary>The words for what knocked the runner out: a fall, a shove, or the obstacle by its name.</summary>
    public static string HitText(string? by) => by switch
    {
        null or "" => ExtraTexts.Get("hit_by", ExtraTexts.Get(ObstacleTextPrefix + "any")),
        "fall" => ExtraTexts.Get("hit_fall"),
        "shove" => ExtraTexts.Get("hit_shove"),
        _ => ExtraTexts.Get("hit_by", ObstacleName(by)),
    };

    public const string ObstacleTextPrefix = "obstacle_";

    /// <summary>The text name an obstacle's class is translated under: "RollingTrunk" is "obstacle_rolling_trunk".</summary>
    public static string ObstacleTextName(string typeName)
    {
        var sb = new System.Text.StringBuilder(ObstacleTextPrefix, ObstacleTextPrefix.Length + typeName.Length + 4);
        for (int i = 0; i < typeName.Length; i++)
        {
            char c = typeName[i];
            if (char.IsUpper(c) && i > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    // an obstacle without a text of its own reads as its class in words in English ("smasher"), and as the
    // translated "obstacle" elsewhere rather than an English word in a translated sentence
    private static string ObstacleName(string typeName)
    {
        var name = ObstacleTextName(typeName);
        if (ExtraTexts.English.ContainsKey(name)) return ExtraTexts.Get(name);
        if (World.CurrentOrNull is { } world && SystemLanguage.Of(world) != SystemLanguage.English) return ExtraTexts.Get(ObstacleTextPrefix + "any");
        return name[ObstacleTextPrefix.Length..].Replace('_', ' ');
    }

    private void ShowHit(Character runner)
    {
        if (hud == null) return;
        hud.SetText(HudText.Hit, HitText(runner.eliminatedBy));
        hud.Show(HudPanel.HitNotice);
        hud.Play("HitNotice", "Flash");
        hitNoticeShownAt = timeSinceStart;
        if (isUsingScreenShake) Haptics.HeavyImpact();
    }

    private void OnPlayerLost(PlayerLostEvent e)
    {
        if (gameIsOver || e.playerId != 0) return;
        if (!e.isByCounter && characterScripts.Count > 0 && characterScripts[0] is { } me) ShowHit(me);
        if (e.isByCounter)
        {
            amountOfRedDeaths++;
            amountOfRedSeenInCurrentSection++;
        }
        else
        {
            amountOfObstacleDeaths++;
            amountOfDeathInCurrentSection++;
        }
        amountOfDeathTotal++;
    }

    private void OnCheckpointCrossed(CheckpointCrossedEvent e)
    {
        if (e.playerId != 0 || gameIsOver) return;
        UpdateProgression();
    }

    /// <summary>Closes the current checkpoint section in analytics and opens the next.</summary>
    public void UpdateProgression()
    {
        // The number of the section being opened. With n = 2 during the race, "_01" is completed
        // with its counts and "_02" is started.
        int n = ++currentLevelProgression;
        string d = currentLevelCheckpointDeathString, r = currentLevelCheckpointRedSeenString;
        if (n == 1)
        {
            ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, d);
            ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, r);
            ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, d, d + "_01");
            ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, r, r + "_01");
        }
        else
        {
            string previous = "_0" + (n - 1).ToString(CultureInfo.InvariantCulture);
            ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Complete, d, d + previous, amountOfDeathInCurrentSection);
            ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Complete, r, r + previous, amountOfRedSeenInCurrentSection);
            // EndGame sets gameIsOver before calling, so from the second section on the last call
            // closes the whole level's series instead of starting another section.
            if (gameIsOver)
            {
                ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Complete, d);
                ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Complete, r);
            }
            else
            {
                string next = "_0" + n.ToString(CultureInfo.InvariantCulture);
                ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, d, d + next);
                ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, r, r + next);
            }
        }
        // Reset only after the counts have been sent, so the next section starts from zero.
        amountOfDeathInCurrentSection = 0;
        amountOfRedSeenInCurrentSection = 0;
    }

    // ---- arrival and the end of the game ----

    private void OnPlayerHasWon(PlayerHasWonEvent e)
    {
        var runner = RunnerById(e.playerId);
        if (runner != null && !finalPlayerRanking.Contains(runner)) finalPlayerRanking.Add(runner);
        if (gameIsOver) return;
        if (e.playerId != 0)
        {
            // once three others are in, the player can no longer win: the race is decided now, not whenever
            // (if ever) the player's runner gets to the line
            if (!PlaceCanStillWin(OthersArrived())) DecideWithoutThePlayer();
            return;
        }
        CompleteRanking();
        playerRanking = finalPlayerRanking.IndexOf(runner!) + 1;
        playerWon = playerRanking <= WinningPlaces || isBonusLevel;
        eventManager?.QueueEvent(new GameFinishedEvent(!playerWon));
        EndGame();
    }

    private int OthersArrived()
    {
        int n = 0;
        foreach (var c in finalPlayerRanking)
            if (c != playerController) n++;
        return n;
    }

    /// <summary>Whether a runner arriving after <paramref name="othersArrived"/> others still wins the level.</summary>
    public bool PlaceCanStillWin(int othersArrived) => isBonusLevel || othersArrived < WinningPlaces;

    /// <summary>
    /// Whether the player's runner, arriving now, wins: counts the others already over the line, also those whose
    /// arrival the bus has not delivered yet. A runner that cannot win arrives quietly (no cheer, no win event).
    /// </summary>
    public bool PlayerArrivalWins()
    {
        if (gameIsOver) return false;
        int others = 0;
        foreach (var c in characterScripts)
            if (c != null && c != playerController && (c.HasWon() || finalPlayerRanking.Contains(c))) others++;
        return PlaceCanStillWin(others);
    }

    /// <summary>Ends the race for a player who has not arrived: a loss, ranked by distance among those still out.</summary>
    private void DecideWithoutThePlayer()
    {
        if (gameIsOver) return;
        CompleteRanking();
        playerRanking = playerController != null ? finalPlayerRanking.IndexOf(playerController) + 1 : finalPlayerRanking.Count;
        playerWon = false;
        if (playerController != null)
        {
            // the runner stops where it is; its race is over
            playerController.canMove = false;
            playerController.speedMultiplier = 0f;
            playerController.animator?.SetFloat("MoveSpeed", 0f);
        }
        eventManager?.QueueEvent(new GameFinishedEvent(true));
        EndGame();
    }

    /// <summary>Everyone not yet over the line follows the arrivals, furthest along first; later arrivals change nothing.</summary>
    private void CompleteRanking()
    {
        var rest = characterScripts.Where(c => c != null && !finalPlayerRanking.Contains(c))
            .OrderByDescending(c => c.GetDistanceRun()).ToList();
        finalPlayerRanking.AddRange(rest);
    }

    private Character? RunnerById(int id)
    {
        // The runner's own id has priority; the list index serves only when no id matches, and an
        // index out of range gives null.
        foreach (var c in characterScripts)
            if (c != null && c.GetPlayerId() == id) return c;
        return id >= 0 && id < characterScripts.Count ? characterScripts[id] : null;
    }

    private void EndGame()
    {
        if (gameIsOver) return;
        gameIsOver = true;
        CreditTheRace();
        hud?.Hide(HudPanel.Game);
        // a bonus level is won at any place, but not by a race cut before the player arrived
        hud?.SetText(HudText.Result, (playerWon ? Texts.Get(10, "WIN!") : Texts.Get(11, "OVER!"))
            + "\n #" + playerRanking.ToString(CultureInfo.InvariantCulture));
        hud?.Show(HudPanel.Result);

        UpdateProgression();

        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Complete, currentLevelString, playerRanking);
        Halyard.OnGameFinished(true, playerRanking);
        StandardAnalytics.LevelComplete(currentLevelString, new Dictionary<string, object?>
        {
            ["rank"] = playerRanking,
            ["obstacle_deaths"] = amountOfObstacleDeaths,
            ["red_deaths"] = amountOfRedDeaths,
            ["total_deaths"] = amountOfDeathTotal,
        });

        // the crown goes to the race's winner, never to whoever happened to be leading the runners still out
        var winner = finalPlayerRanking.Count > 0 ? finalPlayerRanking[0] : null;
        foreach (var c in characterScripts)
            if (c != null && c.IsAttached) c.ManageCrown(c == winner && c.HasWon());

        hud?.Play("Result", "LongGo");
        StartRoutine(OpenEndScreenLater());
    }

    /// <summary>
    /// What the race earned is credited and saved at the line, before anything else: a game closed or killed during
    /// the result text or the end screen keeps it.
    /// </summary>
    private void CreditTheRace()
    {
        if (playerWon && (currentLevel == 1 || !Settings.HasKey("TutorialBis"))) Settings.SetInt("TutorialBis", 1);
        currentCoinAmount += coinAmountForLevel;
        PayCoins(coinAmountForLevel);
        if (generalManager is { chestRoomAB: true } && currentLevel % 2 == 0) KeyCounter.Instance?.AddKey();
        if (playerWon) UpdateLevel();
        Settings.Save();
    }

    private IEnumerator OpenEndScreenLater()
    {
        // Leaves four seconds for the result text, during which late arrivals still enter the
        // ranking.
        yield return new WaitForSeconds(4f);
        hud?.Hide(HudPanel.Result);
        OpenEndScreen();
    }

    private void OpenEndScreen()
    {
        if (chestHasBeenPickedUp)
        {
            // Cleared before the offer opens: CloseChestPanel calls this method again, and that
            // second call must reach the end screen instead of the offer.
            chestHasBeenPickedUp = false;
            hud?.Show(HudPanel.ChestOffer);
            // The refusal button comes two seconds after the offer.
            Invoke(() => hud?.Show(HudPanel.NoThanksChest), 2f);
            return;
        }
        StartRoutine(EndScreen());
    }

    private IEnumerator EndScreen()
    {
        // the ranking, the coins, the key and the level were settled at the line (EndGame)
        bool coins = coinAmountForLevel > 0;
        hud?.Show(HudPanel.CoinPanel, coins);
        hud?.Show(HudPanel.CoinCounter, coins);
        if (coins) hud?.SetText(HudText.Coins, coinAmountForLevel.ToString(CultureInfo.InvariantCulture));

        eventManager?.QueueEvent(new EndScreenAppearingEvent(playerWon));
        hud?.Show(HudPanel.EndGame);
        hud?.SetText(HudText.Rank, "#" + playerRanking.ToString(CultureInfo.InvariantCulture));
        endScreenShown = true;

        if (playerWon) ShowVictory();
        else
        {
            hud?.SetText(HudText.Explanation, Texts.Get(12, "You need to be at least #") + "3");
            hud?.Show(HudPanel.Explanation);
            hud?.Show(HudPanel.SkipLevelButton, Halyard.IsRewardedVideoAvailable());
        }

        if (isBonusLevel && coinAmountForLevel > 0 && Halyard.IsRewardedVideoAvailable())
        {
            hud?.Show(HudPanel.Bonus);
            if (generalManager is { animatedGifsAB: true })
            {
                hud?.Show(HudPanel.AnimatedGif);
                hud?.Play("AnimatedGif", "triple coin gif");
            }
            Invoke(() => hud?.Show(HudPanel.NoThanksBonus), 2f);
        }
        else if (playerWon) MakeNormalEndScreenAppear();
        else hud?.Show(HudPanel.Lost);

        StartRoutine(AnimateLevelGroupBar(playerWon));

        yield return new WaitForSeconds(0.5f);
        if (coinAmountForLevel > 0) coinGenerator?.GenerateCoins();
    }

    private void ShowVictory()
    {
        hud?.SetText(HudText.Victory, Texts.Get(9, "Victory"));
        hud?.Show(HudPanel.Victory);
        hud?.Play("Victory", "Appear");
    }

    /// <summary>
    /// Shows one set of buttons, with the chest room ahead of the free chest. On a won or skipped
    /// level, call it after UpdateLevel, since both tests use the new level number.
    /// </summary>
    public void MakeNormalEndScreenAppear()
    {
        hud?.Hide(HudPanel.Bonus);
        hud?.Hide(HudPanel.Lost);
        if (endGameButtonGroup != null)
        {
            if (ShouldShowChestRoomButton()) endGameButtonGroup.InstantiateChestRoom();
            else if (ShouldShowFreeChestButton()) endGameButtonGroup.InstantiateFreeChest();
            else endGameButtonGroup.InstantiateButtonGroup();
        }
        hud?.Show(HudPanel.NormalEnd);
    }

    /// <summary>
    /// True at levels 7, 13, 19; the lower bound excludes level 1, which also has remainder 0. As
    /// the number has already advanced after a win, the button follows level 6, 12 or 18.
    /// </summary>
    public bool ShouldShowChestRoomButton() =>
        !isBonusLevel && generalManager is { chestRoomAB: true } && currentLevel >= 3 && (currentLevel - 1) % 6 == 0;

    /// <summary>
    /// True at levels 4, 10, 16, thus after winning level 3, 9 or 15.
    /// </summary>
    public bool ShouldShowFreeChestButton() =>
        !isBonusLevel && generalManager is { freeChestAB: true } && (currentLevel - 1) % 6 == 3;

    /// <summary>
    /// Used for both a refused and a rewarded chest; the pickup flag is already cleared, so
    /// OpenEndScreen goes on to the end screen.
    /// </summary>
    public void CloseChestPanel()
    {
        hud?.Hide(HudPanel.ChestOffer);
        hud?.Hide(HudPanel.NoThanksChest);
        OpenEndScreen();
    }

    // ---- rewarded videos ----

    public void WatchRewardAdd()
    {
        isWatchingRewardAdd = true;
        if (!Halyard.IsRewardedVideoAvailable()) return;
        Halyard.ShowRewardedVideo(OnRewardedVideoEnded);
    }

    public void WatchRewardAddTripleCoin()
    {
        isWatchingRewardAdd = true;
        isTripleCoinReward = true;
        hud?.Hide(HudPanel.AnimatedGif);
        if (!Halyard.IsRewardedVideoAvailable()) return;
        Halyard.ShowRewardedVideo(OnRewardedVideoEnded);
    }

    /// <summary>
    /// Sets no isWatchingRewardAdd: the offer appears after the race, when automatic pausing is
    /// already refused by gameIsOver.
    /// </summary>
    public void WatchRewardVideoForChest()
    {
        if (!Halyard.IsRewardedVideoAvailable()) return;
        isChestReward = true;
        Halyard.ShowRewardedVideo(OnRewardedVideoEnded);
    }

    private void OnRewardedVideoEnded(bool watchedTillTheEnd)
    {
        isWatchingRewardAdd = false;
        if (!watchedTillTheEnd)
        {
            isTripleCoinReward = false;
            isChestReward = false;
            return;
        }
        if (!gameIsOver)
        {
            hud?.Hide(HudPanel.SkipLevel);
            UpdateLevel();
            Reload();
        }
        else if (isTripleCoinReward)
        {
            MakeNormalEndScreenAppear();
            int former = coinAmountForLevel;
            currentCoinAmount += 2 * former;
            coinAmountForLevel = 3 * former;
            hud?.SetText(HudText.Coins, coinAmountForLevel.ToString(CultureInfo.InvariantCulture));
            if (coinAmountForLevel > 0) coinGenerator?.GenerateCoins();
            PayCoins(2 * former);
        }
        else if (isChestReward)
        {
            // the race's own coins were paid at the line; the chest's are paid as they are granted
            coinAmountForLevel += 450;
            currentCoinAmount += 450;
            PayCoins(450);
            CloseChestPanel();
        }
        else
        {
            UpdateLevel();
            levelSkipped = true;
            MakeNormalEndScreenAppear();
            // a skipped level is not a victory: the end screen moves on without saying it was won
            hud?.Hide(HudPanel.Explanation);
            hud?.Hide(HudPanel.SkipLevelButton);
            StartRoutine(AnimateLevelGroupBar(true));
        }
        isTripleCoinReward = false;
        isChestReward = false;
    }

    /// <summary>Credits coins to the coin currency and saves them at once.</summary>
    public static void PayCoins(int amount)
    {
        var currencies = CurrencyManager.Instance;
        if (currencies?.MainCurrency == null)
        {
            if (amount != 0) Log.Error($"No coin currency in this scene; {amount} coins could not be paid");
            return;
        }
        currencies.AddToMainCurrency((double)amount);
        BinaryPrefs.ForceSave();
    }

    // ---- level number ----

    /// <summary>Advances the stored level; a bonus level only clears its mark.</summary>
    public void UpdateLevel()
    {
        if (isBonusLevel)
        {
            Settings.DeleteKey("BonusLevel");
            Settings.Save();
            return;
        }
        currentLevel++;
        StoreLevel(currentLevel);
    }

    /// <summary>
    /// Stores a new level number as a win does: the remembered random sections of the old level are forgotten and
    /// the bonus level is due when the number follows a group of three.
    /// </summary>
    public static void StoreLevel(int level)
    {
        Settings.SetInt("Level", level);
        // The keys must go with the old level, or its remembered sections would carry over to the
        // new one.
        if (Settings.GetInt("ExistingLevel", 0) == 1)
        {
            Settings.DeleteKey("ExistingLevel");
            for (int i = 0; i <= 5; i++) Settings.DeleteKey("ExistingLevel_" + i.ToString(CultureInfo.InvariantCulture));
        }
        // Winning level 3 stores 4, and (4 - 1) % 3 is 0: the next scene is the bonus level,
        // played while "Level" already reads 4.
        if ((level - 1) % 3 == 0) Settings.SetInt("BonusLevel", 1);
        Settings.Save();
    }

    // ---- level-group bar ----

    private void InitLevelGroupBar()
    {
        if (hud == null) return;
        // Integer division puts levels 1 to 3 in group 1 and 4 to 6 in group 2. A bonus level
        // entered with number 4 still belongs to the group just finished, hence the step back to
        // 1.
        int g = (currentLevel + 2) / 3;
        int shownGroup = isBonusLevel ? g - 1 : g;
        hud.SetText(HudText.CurrentGroup, shownGroup.ToString(CultureInfo.InvariantCulture));
        hud.SetText(HudText.NextGroup, (shownGroup + 1).ToString(CultureInfo.InvariantCulture));
        hud.Show(HudPanel.LevelGroupBar);
        if (isBonusLevel) hud.levelGroupValue = 0.75f;
        // The fill before this level is played: a quarter after one win in the group, half after
        // two. Remainder 0 is left alone, which also keeps the 0.75 of a bonus level at number 4.
        switch ((currentLevel - 1) % 3)
        {
            case 1: hud.levelGroupValue = 0.25f; break;
            case 2: hud.levelGroupValue = 0.5f; break;
        }
    }

    private IEnumerator AnimateLevelGroupBar(bool won)
    {
        if (!won || hud == null) yield break;
        float from, to;
        if (isBonusLevel) { from = 0.75f; to = 1f; }
        else
        {
            // The number has already advanced: winning level 1 makes it 2, remainder 1, and fills
            // 0 to 0.25; winning level 3 makes it 4, remainder 0, and fills 0.5 to 0.75.
            switch ((currentLevel - 1) % 3)
            {
                case 0: from = 0.5f; to = 0.75f; break;
                case 1: from = 0f; to = 0.25f; break;
                default: from = 0.25f; to = 0.5f; break;
            }
        }
        float t = 0f;
        hud.levelGroupValue = from;
        while (t < 1f)
        {
            yield return null;
            t += Time.DeltaTime;
            // The fill takes one second; the clamp stops the last frame from overshooting the
            // target.
            hud.levelGroupValue = from + (to - from) * Math.Clamp(t, 0f, 1f);
        }
        if (isBonusLevel) hud.nextGroupMarkerColor = progreessionColor;
    }

    // ---- leaving the level ----

    public void GoToNextLevel()
    {
        // Uses the same six-level rhythm as the chest room button, so the keys start afresh once
        // that level is left behind.
        if (generalManager is { chestRoomAB: true } && (currentLevel - 1) % 6 == 0) KeyCounter.Instance?.ResetKeys();
        Halyard.ShowInterstitial(null, false, null);
        Reload();
    }

    public void RestartLevel()
    {
        Halyard.ShowInterstitial(null, false, null);
        Reload();
    }

    public void OnRestartButtonPushed()
    {
        // Reports false and rank 0, where EndGame reports true and the real rank; RestartLevel
        // sends no result.
        Halyard.OnGameFinished(false, 0);
        Halyard.ShowInterstitial(null, false, null);
        Reload();
    }

    /// <summary>
    /// Needs exactly three collected bonuses, and applies only to this cohort.
    /// </summary>
    private bool BonusRoomIsDue => currentCohort == "bonus_room" && bonusCollected == 3;

    private void Reload()
    {
        var world = SceneObject.World!;
        // The bonus room is opened through the menu scene, with the request and the way back left
        // on generalManager. Without that object the active scene is simply loaded again.
        if (BonusRoomIsDue && generalManager != null)
        {
            generalManager.shouldOpenBonusRoom = true;
            generalManager.shouldGetBackToGameAfterBonusRoom = true;
            world.Scenes.LoadScene(MenuSceneIndex);
            return;
        }
        world.Scenes.LoadScene(world.Scenes.ActiveScene.Name);
    }

    public void LoadMenuForSkins()
    {
        // A bonus room that is due takes precedence over the skin menu; coming from here, no
        // return to the game is requested afterwards.
        if (!BonusRoomIsDue) Settings.SetInt("ShouldOpenSkinMenu", 1);
        else if (generalManager != null)
        {
            generalManager.shouldOpenBonusRoom = true;
            generalManager.shouldGetBackToGameAfterBonusRoom = false;
        }
        SceneObject.World!.Scenes.LoadScene(MenuSceneIndex);
    }

    public void LoadMenuForWheel()
    {
        Settings.SetInt("ShouldOpenWheelMenu", 1);
        SceneObject.World!.Scenes.LoadScene(MenuSceneIndex);
    }

    // ---- pickups ----

    public void CollectChest() => chestHasBeenPickedUp = true;
    /// <summary>
    /// Raises only the level's amount; EndScreen credits it to both totals.
    /// </summary>
    public void AddCoinToPlayer() => coinAmountForLevel += 1;

    public void AddMoney(int amount)
    {
        coinAmountForLevel += 5;
        currentCoinAmount += amount;
    }

    public void OnBonusPickedUp() => StartRoutine(BonusPickedUp());

    /// <summary>
    /// The count rises and is saved one second after the pickup, so BonusRoomIsDue sees the new
    /// value only from then on.
    /// </summary>
    private IEnumerator BonusPickedUp()
    {
        hud?.Play("BonusBackground", "ComeIn");
        yield return new WaitForSeconds(1f);
        if (hud != null) hud.bonusMarkersOn = bonusCollected + 1;
        bonusCollected++;
        Settings.SetInt("BonusCollected", bonusCollected);
        Settings.Save();
        yield return new WaitForSeconds(2f);
        hud?.Play("BonusBackground", "ComeOut");
    }

    // ---- pause and settings ----

    public void PauseGame(bool paused)
    {
        if (paused)
        {
            if (gameIsOver) return;
            gameIsPaused = true;
            hud?.Show(HudPanel.Pause);
            Time.TimeScale = 0f;
        }
        else
        {
            gameIsPaused = false;
            hud?.Hide(HudPanel.Pause);
            Time.TimeScale = 1f;
        }
        // under an open tuning overlay the game stays frozen; this is the scale it finds when the overlay closes
        if (SceneObject.World is { } world) TamberPackages.Tech.InGameEditor.TimeScaleChanged(world);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PauseWhenRacing();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseWhenRacing();
    }

    private void PauseWhenRacing()
    {
        // Shared by loss of focus and application pause, which may both occur; the gameIsPaused
        // test makes the second one do nothing. Regaining focus does not resume the race.
        if (gameHasStarted && !gameIsOver && !isWatchingRewardAdd && !gameIsPaused) PauseGame(true);
    }

    /// <summary>The pause menu's Restart: the attempt ends as a loss, with no sponsored break in between.</summary>
    public void RestartFromPause()
    {
        PauseGame(false);
        Halyard.OnGameFinished(false, 0);
        Reload();
    }

    /// <summary>The pause menu's Menu: the race is left unfinished and nothing is stored for it.</summary>
    public void QuitToMenu()
    {
        PauseGame(false);
        SceneObject.World!.Scenes.LoadScene(MenuSceneIndex);
    }

    /// <summary>The pause menu's Quit: the window closes, and settings and saves are written on the way.</summary>
    public void QuitGame() => SceneObject.World!.RequestQuit();

    public void ShowSkipIGPanel(bool shown) => hud?.Show(HudPanel.SkipLevel, shown);

    public void ChangeScreenShakePreference()
    {
        isUsingScreenShake = !isUsingScreenShake;
        Settings.SetInt("ScreenShake", isUsingScreenShake ? 1 : 0);
        Settings.Save();
        if (hud != null) hud.screenShakeSprite = isUsingScreenShake ? 1 : 0;
    }

    public void OnEffectSettingsChanged(bool isOn)
    {
        if (hud != null) hud.effectsToggle = isOn;
        Settings.SetInt("Effects", isOn ? 1 : 0);
        Settings.Save();
        SoundManager.Instance?.UpdateFXPreferences(isOn);
    }

    public void OnButtonPushed() => SoundManager.Instance?.OnButtonPushed();

    public void OnPushingNoAdsButton()
    {
        hud?.Hide(HudPanel.NoAdsButton);
        if (generalManager is { showSkinShop: true }) hud?.Show(HudPanel.SkinsButton);
        PurchaseDelegate.BuyNoAds();
    }

    // ---- queries ----

    public Character? GetCurrentlyFirstPlayer() => currentBestPlayer;
    public Character? GetCurrentSecondPlayer() => currentSecondPlayer;
    /// <summary>
    /// Measured along Z from the position recorded in InitPlayers; 0 before the runners are handed
    /// over.
    /// </summary>
    public float GetDistanceRunByPlayer() => playerTransform == null ? 0f : MathF.Abs(playerTransform.Position.Z - playerStartingPosition.Z);
    public bool IsUsingScreenshakes() => isUsingScreenShake;
    public bool EndScreenShown => endScreenShown;
}
