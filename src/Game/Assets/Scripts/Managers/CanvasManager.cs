using System.Collections;
using System.Globalization;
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
    public static readonly TimeSpan WheelWait = TimeSpan.FromHours(4);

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
        lastSpinTime = SettingsDate.Read(LastSpinTimeKey);
        nextSpinTime = lastSpinTime + WheelWait;
        if (SettingsDate.UtcNow < nextSpinTime) StartCountdown();
        else if (Settings.HasKey("ShouldOpenWheelMenu") && GeneralManager.Instance is { wheelAB: true })
            RVWrapper.Open("WheelOfFortune");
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
    }

    /// <summary>The offer registry's end notification.</summary>
    public void OnEndRVModule(string message)
    {
        _menuCanvas?.SetActive(true);
        _rvCanvas?.SetActive(false);
    }

    /// <summary>Starts the four-hour wait of the wheel-of-fortune offer.</summary>
    public void StartWheelTimer()
    {
        lastSpinTime = SettingsDate.UtcNow;
        nextSpinTime = lastSpinTime + WheelWait;
        SettingsDate.Write(LastSpinTimeKey, lastSpinTime);
        Settings.DeleteKey("WheelNotificationCleared");
        Settings.Save();
        StartCountdown();
    }

    /// <summary>The countdown text for a remaining time: hours, minutes and seconds of two digits.</summary>
    public static string FormatRemaining(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds);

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
    }
}
