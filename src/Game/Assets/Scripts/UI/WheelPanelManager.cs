using System.Collections;
using Engine;

/// <summary>
/// The menu's own wheel of chance: a free spin every four hours, or one at once for a video. The reward is drawn
/// first (7, 6, 4 and 3 in 20 for the four sectors) and the wheel is then turned frame by frame to land on it, so
/// what is paid is always what was drawn. The wheel's angle is kept as its own number in [0, 360).
/// </summary>
public sealed class WheelPanelManager : Behaviour
{
    public const string LastSpinTimeKey = CanvasManager.LastSpinTimeKey;
    public const string NotificationClearedKey = "WheelNotificationCleared";
    public const string WheelPartsKey = "WheelParts";
    public const float VideoPollSeconds = 1f;
    public const float SpinStep = 10f;

    /// <summary>Result index, landing range in degrees and chance in 20, by result.</summary>
    public static readonly (float from, float to, int chance)[] Sectors = [(0, 33, 7), (148, 210, 6), (57, 120, 4), (237, 302, 3)];
    /// <summary>The sector borders (pegs); each range above sits inside its sector with room for a 10-degree overshoot.</summary>
    public static readonly int[] DefaultTriggerAngles = [45, 134, 223, 330];

    public float wheelAngle;
    public DateTime lastSpinTime, nextSpinTime;
    public SceneObject? spinButtonABTest, spinNowButton, spinButtonImmediatelyABTest;
    public Label? timerText, timerButtonText;
    public Button? menuButton;
    public readonly List<Button> buttonsToDeactivateDuringSpin = new();
    public WheelTriangle? wheelTriangle;
    public int[] triangleTriggerAngles = (int[])DefaultTriggerAngles.Clone();
    public int triangleIndex;
    public SceneObject? skinImage, replacingCoinReward;
    public bool noMoreSkinToUnlock, watchingRewardVideo;
    public int smallCoinReward = 50, bigCoinReward = 100, skinReplacementReward = 1000;
    public MainMenuManager? mainMenuManager;
    public RandomSkinPanel? randomSkinPanel;
    /// <summary>Writes the sectors' amounts on the wheel (the look).</summary>
    public Action<WheelPanelManager>? amountsChanged;
    /// <summary>Redraws the wheel at its angle (the look).</summary>
    public event Action<float>? Turned;
    /// <summary>Raised with the result when a spin has paid (tests, analytics).</summary>
    public event Action<int>? SpinEnded;

    private Routine? countdown, videoPoll, spin;
    private bool started, ready;
    private int shownRevision = -1;

    public bool IsSpinning => spin != null;
    public bool IsReady => ready;
    public bool HasStarted => started;
    /// <summary>The result of the spin under way or last made.</summary>
    public int LastResult { get; private set; } = -1;
    public float LandingAngle { get; private set; }

    private MainMenuManager? Menu => mainMenuManager ?? MainMenuManager.Instance;
    private static bool ModuleWheel => GeneralManager.Instance is { wheelAB: true };

    protected override void Start() => StartRoutine(StartWhenMenuIsUp());

    private IEnumerator StartWhenMenuIsUp()
    {
        while (Menu is { HasStarted: false }) yield return null;
        Begin();
    }

    private bool spinOnStart;

    /// <summary>Spins as soon as the start sequence has run, when a spin is ready (`--menu-open wheel-spin`).</summary>
    public void SpinOnStart()
    {
        if (started) Spin();
        else spinOnStart = true;
    }

    private void Begin()
    {
        started = true;
        if (randomSkinPanel?.skinPanelManager is { } skins)
        {
            skins.onNoMoreSkinToUnlock.Add(OnNoMoreSkinToUnlock);
            if (skins.IsInitialised && !skins.AreThereUnavailableSkinsLeft()) OnNoMoreSkinToUnlock();
        }
        Settings.SetInt(WheelPartsKey, 4);
        var now = SettingsDate.UtcNow;
        lastSpinTime = GiftClock.ReadLast(LastSpinTimeKey, now);
        nextSpinTime = GiftClock.After(lastSpinTime, GiftClock.WheelWait);
        videoPoll = StartRoutine(GiftClock.Poll(VideoPollSeconds, () => spinButtonImmediatelyABTest?.SetActive(Halyard.IsRewardedVideoAvailable())));
        Turned?.Invoke(wheelAngle);

        if (now < nextSpinTime) Wait();
        else
        {
            SetSpinReady();
            var menu = Menu;
            if (menu is { WheelReachable: true } && Settings.HasKey(CanvasManager.ShouldOpenWheelKey))
            {
                // whoever honours the request deletes it, so the wheel opens once
                if (ModuleWheel) CanvasManager.OpenWheelOnArrival();
                else if (GeneralManager.Instance is { showWheel: true })
                {
                    Settings.DeleteKey(CanvasManager.ShouldOpenWheelKey);
                    Settings.Save();
                    menu.OpenWheelMenu(true);
                }
            }
        }
        if (spinOnStart) Spin();
    }

    protected override void Update()
    {
        if (!started || shownRevision == LanguageScript.Revision) return;
        shownRevision = LanguageScript.Revision;
        if (ready) ShowReadyLabel();
        else ShowRemaining();
    }

    public void SetSpinReady()
    {
        ready = true;
        spinButtonABTest?.SetActive(true);
        spinNowButton?.SetActive(false);
        ShowReadyLabel();
        if (!Settings.HasKey(NotificationClearedKey)) Menu?.SetWheelNotification(true);
    }

    // with the wheel module the menu button is the canvas manager's
    private void ShowReadyLabel()
    {
        if (timerButtonText != null && !ModuleWheel) timerButtonText.Text = Texts.Get(27, "Ready!");
    }

    private void Wait()
    {
        ready = false;
        spinButtonABTest?.SetActive(false);
        spinNowButton?.SetActive(true);
        StopRoutine(countdown);
        countdown = StartRoutine(GiftClock.Countdown(() => nextSpinTime, ShowRemaining, () => { countdown = null; SetSpinReady(); }));
    }

    private void ShowRemaining()
    {
        string left = GiftClock.FormatRemaining(nextSpinTime - SettingsDate.UtcNow);
        if (timerText != null) timerText.Text = Texts.Get(31, "Spin again in:") + " " + left;
        if (timerButtonText != null && !ModuleWheel) timerButtonText.Text = left;
    }

    /// <summary>The free spin button: only when a spin is ready, and never over a spin under way.</summary>
    public void Spin()
    {
        if (!started || !ready) return;
        StartSpin();
    }

    private void StartSpin()
    {
        if (spin != null) return;
        foreach (var b in buttonsToDeactivateDuringSpin) b.Interactable = false;
        spin = StartRoutine(SpinRoutine());
    }

    public void WatchRewardVideo()
    {
        if (spin != null) return;
        watchingRewardVideo = true;
        Halyard.ShowRewardedVideo(OnRewardAddWatched, "wheel_spin");
    }

    /// <summary>A video cut short changes nothing (the flag stays, as it was).</summary>
    public void OnRewardAddWatched(bool watchedTillTheEnd)
    {
        // a video that ends after the menu has gone has no panel to pay through
        if (!watchedTillTheEnd || !IsAttached) return;
        watchingRewardVideo = false;
        StartSpin();
    }

    /// <summary>The result for a draw r in 0..19: 0-6 the first 50, 7-12 the second 50, 13-16 the 100, 17-19 the skin.</summary>
    public static int ResultOf(int r) => r <= 6 ? 0 : r <= 12 ? 1 : r <= 16 ? 2 : 3;

    /// <summary>The sector under the pointer at a wheel angle (the border angles split the wheel).</summary>
    public static int SectorAt(float angle)
    {
        float a = Normalise(angle);
        if (a >= DefaultTriggerAngles[3] || a < DefaultTriggerAngles[0]) return 0;
        if (a < DefaultTriggerAngles[1]) return 2;
        if (a < DefaultTriggerAngles[2]) return 1;
        return 3;
    }

    private static float Normalise(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    private IEnumerator SpinRoutine()
    {
        // spin freely for 1-2 s, counted on real time like the rest of the menu's gifts
        float duration = GameRandom.Range(1f, 2f), elapsed = 0f;
        while (elapsed <= duration)
        {
            Rotate(SpinStep);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        int result = ResultOf(GameRandom.Range(0, 20));
        LastResult = result;
        float f = GameRandom.Range(Sectors[result].from, Sectors[result].to);
        LandingAngle = f;
        float c = wheelAngle;
        if (c >= f) f += 360f;
        // approach in whole steps; past the turn the angle (below 360) cannot reach f, so it overshoots by < 10
        while (c < f)
        {
            Rotate(SpinStep);
            c += SpinStep;
            if (wheelAngle > f)
            {
                c = f;
                SetAngle(f);
            }
            yield return null;
        }
        // two more turns, slowing from about 10 to 0.12 degrees a frame
        float rest = wheelAngle;
        c = f;
        f += 720f;
        while (c < f)
        {
            float step = SpinStep - 9.88f * c / f;
            if (c + step > f) step = f - c;
            c += step;
            Rotate(step);
            yield return null;
        }
        // whole turns: it rests where the approach left it, without the small steps' rounding
        SetAngle(rest);
        spin = null;
        SpinEnd(result);
    }

    private void Rotate(float degrees)
    {
        SetAngle(wheelAngle + degrees);
        CheckPointer();
    }

    private void SetAngle(float angle)
    {
        wheelAngle = Normalise(angle);
        Turned?.Invoke(wheelAngle);
    }

    /// <summary>The pointer ticks as each peg passes: four ticks a turn.</summary>
    private void CheckPointer()
    {
        var a = triangleTriggerAngles;
        if (a.Length < 4) return;
        int i = Math.Clamp(triangleIndex, 0, 3);
        bool tick = i == 0 ? wheelAngle > a[0] && wheelAngle < a[3] : wheelAngle > a[i];
        if (!tick) return;
        triangleIndex = (i + 1) % 4;
        wheelTriangle?.Push();
        if (Menu?.IsUsingScreenShake() ?? Settings.GetInt("ScreenShake", 1) == 1) Haptics.LightImpact();
    }

    public void SpinEnd(int reward)
    {
        Log.Info($"Wheel of chance: sector {reward} at {wheelAngle.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} degrees");
        foreach (var b in buttonsToDeactivateDuringSpin) b.Interactable = true;
        var menu = Menu;
        switch (reward)
        {
            case 0 or 1: menu?.AddMoney(smallCoinReward); break;
            case 2: menu?.AddMoney(bigCoinReward); break;
            default:
                if (AllSkinsOwned) menu?.AddMoney(skinReplacementReward);
                else randomSkinPanel?.Activate(true);
                break;
        }
        lastSpinTime = SettingsDate.UtcNow;
        nextSpinTime = GiftClock.After(lastSpinTime, GiftClock.WheelWait);
        SettingsDate.Write(LastSpinTimeKey, lastSpinTime);
        Settings.DeleteKey(NotificationClearedKey);
        Settings.Save();
        menu?.SetWheelNotification(false);
        Wait();
        SpinEnded?.Invoke(reward);
    }

    /// <summary>The three coin rewards (the tuning overlay); the wheel's labels follow.</summary>
    public void SetRewards(int small, int big, int skinReplacement)
    {
        smallCoinReward = Math.Max(0, small);
        bigCoinReward = Math.Max(0, big);
        skinReplacementReward = Math.Max(0, skinReplacement);
        amountsChanged?.Invoke(this);
    }

    private bool AllSkinsOwned => noMoreSkinToUnlock || randomSkinPanel?.skinPanelManager is { IsInitialised: true } s && !s.AreThereUnavailableSkinsLeft();

    public void OnNoMoreSkinToUnlock()
    {
        noMoreSkinToUnlock = true;
        skinImage?.SetActive(false);
        replacingCoinReward?.SetActive(true);
    }
}

/// <summary>The wheel's pointer: it kicks ("Pushed") each time a peg passes it.</summary>
public sealed class WheelTriangle : Behaviour
{
    public const string PushedState = "Pushed";
    public Animator? animator;
    public int Pushes { get; private set; }

    public void Push()
    {
        Pushes++;
        (animator ?? GetComponent<Animator>())?.Play(PushedState, -1, 0f);
    }
}
