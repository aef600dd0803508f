using System.Collections;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.RVModules;

/// <summary>
/// The menu's canvas switcher: the menu canvas while no rewarded-video offer is open, the offer canvas while one
/// is; and the countdown on the wheel-of-fortune button, a spin every four hours, kept in "LastSpinTime".
/// </summary>
public sealed class CanvasManager : SingletonMB<CanvasManager>
{
    public const string LastSpinTimeKey = "LastSpinTime";
    public const string ShouldOpenWheelKey = "ShouldOpenWheelMenu";
    public static readonly TimeSpan WheelWait = GiftClock.WheelWait;

    public Button? timerButton;
    public Label? timerButtonText;
    public SceneObject? _menuCanvas;
    public SceneObject? _rvCanvas;
    public DateTime lastSpinTime;
    public DateTime nextSpinTime;
    private Routine? countdown;
    private bool subscribed;

    protected override void Start()
    {
        // with the wheel module, the menu's wheel button counts down to the module's next spin
        if (timerButton == null && GeneralManager.Instance is { wheelAB: true } && SceneObject.FindObjectOfType<MainMenuManager>(true)?.layout is { } layout)
        {
            timerButton = layout.WheelButton;
            timerButtonText = layout.WheelTimer;
        }
        var now = SettingsDate.UtcNow;
        lastSpinTime = GiftClock.ReadLast(LastSpinTimeKey, now);
        nextSpinTime = NextSpinTime(lastSpinTime, now);
        if (now < nextSpinTime) StartCountdown();
        else
        {
            ShowReady();
            OpenWheelOnArrival();
        }
        RVWrapper.OnStartRVModule += OnStartRVModule;
        RVWrapper.OnEndRVModule += OnEndRVModule;
        subscribed = true;
        // a module opened before this start (the first menu frame's) keeps its canvas
        bool open = RVWrapper.IsShowing;
        _menuCanvas?.SetActive(!open);
        _rvCanvas?.SetActive(open);
    }

    protected override void OnDestroySpecific()
    {
        if (!subscribed || World.CurrentOrNull == null) return;
        subscribed = false;
        RVWrapper.OnStartRVModule -= OnStartRVModule;
        RVWrapper.OnEndRVModule -= OnEndRVModule;
    }

    /// <summary>The offer registry's start notification.</summary>
    public void OnStartRVModule(bool success, string message)
    {
        // a failed start over an open offer must not take that offer's canvas away under it
        if (!success && RVWrapper.IsShowing) return;
        _menuCanvas?.SetActive(!success);
        _rvCanvas?.SetActive(success);
        // the teaser card sits over the offers' buttons: it steps aside while one is open
        if (success) Halyard.HideCrossPromo();
    }

    /// <summary>The offer registry's end notification.</summary>
    public void OnEndRVModule(string message)
    {
        _menuCanvas?.SetActive(true);
        _rvCanvas?.SetActive(false);
        MainMenuManager.Instance?.ShowTeaserAgain();
    }

    /// <summary>
    /// The race scene's wheel button asked for the wheel: shown once, by whichever of the menu's arrivals comes
    /// first, and the request deleted. Without the wheel module the request stays for the menu's own wheel.
    /// </summary>
    public static bool OpenWheelOnArrival()
    {
        if (!Settings.HasKey(ShouldOpenWheelKey) || GeneralManager.Instance is not { wheelAB: true }) return false;
        // only where the menu shows the wheel; below that level the request waits
        if (!MainMenuManager.GiftsReachableAt(Settings.GetInt("Level", 1))) return false;
        Settings.DeleteKey(ShouldOpenWheelKey);
        Settings.Save();
        if (RVWrapper.Instance is { IsModuleShown: true } w && w.ModuleName == "WheelOfFortune") return true;
        RVWrapper.Open("WheelOfFortune");
        return true;
    }

    /// <summary>
    /// When the next spin is due. A stored time later than now (the clock was moved back) would lock the wheel
    /// for as long as the clock was moved, so the wait counts at most four hours from now.
    /// </summary>
    public static DateTime NextSpinTime(DateTime last, DateTime now)
    {
        var next = GiftClock.After(last, WheelWait);
        var latest = GiftClock.After(now, WheelWait);
        return next > latest ? latest : next;
    }

    /// <summary>Starts the four-hour wait of the wheel-of-fortune offer.</summary>
    public void StartWheelTimer()
    {
        lastSpinTime = StoreWheelTime();
        nextSpinTime = GiftClock.After(lastSpinTime, WheelWait);
        StartCountdown();
    }

    /// <summary>Stores now as the last spin, saved at once; also for a wheel shown where no canvas manager runs.</summary>
    public static DateTime StoreWheelTime()
    {
        var now = SettingsDate.UtcNow;
        SettingsDate.Write(LastSpinTimeKey, now);
        Settings.DeleteKey("WheelNotificationCleared");
        Settings.Save();
        return now;
    }

    /// <summary>The countdown text for a remaining time: whole hours, minutes and seconds of two digits.</summary>
    public static string FormatRemaining(TimeSpan remaining) => GiftClock.FormatRemaining(remaining);

    private void ShowReady()
    {
        if (timerButtonText != null) timerButtonText.Text = Texts.Get(27, "Ready!");
    }

    private void StartCountdown()
    {
        StopRoutine(countdown);
        countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        if (timerButton == null) yield break;
        timerButton.Interactable = false;
        while (SettingsDate.UtcNow < nextSpinTime)
        {
            if (timerButtonText != null) timerButtonText.Text = FormatRemaining(nextSpinTime - SettingsDate.UtcNow);
            yield return new WaitForRealSeconds(1f);
        }
        timerButton.Interactable = true;
        ShowReady();
    }
}
