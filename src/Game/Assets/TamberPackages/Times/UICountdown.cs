/*
 * Compares a stored end date with WallClock.Now each time a looping Timer completes a period, so
 * the remaining time comes from the clock and not from the timer's own count. Callers set endDate
 * first and then call StartCountdown, which saves it, starts the timer and shows the first text.
 * OnLoop refreshes the text and ends the countdown. With saving on, Start picks up a stored
 * countdown after a restart.
 */
using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Times;

/// <summary>
/// A text countdown to a wall-clock date, refreshed every <see cref="tickPeriod"/> seconds, optionally saved under
/// <see cref="buttonKey"/> so that it survives a restart.
/// </summary>
public class UICountdown : Behaviour
{
    public string buttonKey = "";
    public ITextTarget? countdownDisplayText;
    public bool saveThisCountdown;
    public float tickPeriod = 1f;
    public DateTime endDate;
    public bool waitForDelayExpired;

    public event Action? OnCountdownEnded;

    private Timer? timer;
    private bool subscribed;

    private string FlagKey => buttonKey + "_waitForDelay";

    /// <summary>
    /// Created on first use, so a tickPeriod changed later has no effect. A period of zero loops on
    /// every physics step.
    /// </summary>
    public Timer Timer => timer ??= new Timer(tickPeriod, 0, 0f, true);

    protected override void Start()
    {
        if (string.IsNullOrEmpty(buttonKey))
        {
            Log.Error("You need to specify a buttonName for the save");
            return;
        }
        if (!saveThisCountdown) return;
        string saved = BinaryPrefs.GetString(buttonKey, "");
        waitForDelayExpired = BinaryPrefs.GetBool(FlagKey, false);
        if (saved.Length == 0) return;
        // Must parse with the same culture that SaveEndDate formats with.
        if (!DateTime.TryParse(saved, CultureInfo.CurrentCulture, DateTimeStyles.None, out var savedEnd))
        {
            Log.Warning($"The saved end date of countdown '{buttonKey}' could not be read: '{saved}'");
            return;
        }
        endDate = savedEnd;
        if (WallClock.Now < endDate) StartCountdown();
        else if (waitForDelayExpired) ResetCountdown();
    }

    public void StartCountdown()
    {
        if (saveThisCountdown) SaveEndDate();
        string text = Format(WallClock.Now, endDate);
        waitForDelayExpired = true;
        if (saveThisCountdown) BinaryPrefs.SetBool(FlagKey, true);
        // Restarting reuses the same Timer; a second subscription would run OnLoop twice per
        // period.
        if (!subscribed)
        {
            Timer.Looped += OnLoop;
            subscribed = true;
        }
        Timer.Start();
        // The first loop comes a full period later, so the text is shown at once.
        Show(text);
    }

    private void OnLoop(Timer _)
    {
        var now = WallClock.Now;
        Show(Format(now, endDate));
        if (now > endDate)
        {
            // Stopped before the event, so a handler that calls StartCountdown keeps its newly
            // started timer.
            Timer.Stop();
            OnCountdownEnded?.Invoke();
            if (saveThisCountdown) SaveEndDate();
        }
    }

    public void ResetCountdown()
    {
        endDate = WallClock.Now;
        if (saveThisCountdown) SaveEndDate();
        Timer.Stop();
        waitForDelayExpired = false;
        if (saveThisCountdown) BinaryPrefs.SetBool(FlagKey, false);
        OnCountdownEnded?.Invoke();
    }

    /// <summary>
    /// Leaves endDate alone, so IsCountdownRunning stays true until that date passes.
    /// </summary>
    public void StopCountdown() => Timer.Stop();
    public bool IsCountdownRunning() => (endDate - WallClock.Now).TotalSeconds > 0;
    public DateTime GetEndDate() => endDate;
    public void SetEndDate(DateTime date) => endDate = date;
    public void ResetEndDate() => endDate = WallClock.Now;
    /// <summary>
    /// The coming midnight: at 15:30 the end lies 8.5 hours ahead.
    /// </summary>
    public void SetEndDateForTomorrow() => endDate = WallClock.Now.Date.AddDays(1);
    public void AddTimeSpan(TimeSpan span) => endDate += span;
    public void AddDays(double days) => endDate = endDate.AddDays(days);
    public void AddHours(double hours) => endDate = endDate.AddHours(hours);
    public void AddMinutes(double minutes) => endDate = endDate.AddMinutes(minutes);
    public void AddSeconds(double seconds) => endDate = endDate.AddSeconds(seconds);

    private void SaveEndDate() => BinaryPrefs.SetString(buttonKey, endDate.ToString("G", CultureInfo.CurrentCulture));

    private static string Format(DateTime now, DateTime end) =>
        TimeManager.Instance is { } m ? m.GetCountdownDisplayValue(now, end) : TimeManager.FormatCountdown(now, end);

    private void Show(string text)
    {
        if (countdownDisplayText != null) countdownDisplayText.Text = text;
    }

    protected override void OnDestroy()
    {
        if (timer == null) return;
        // Dispose does not unregister the timer, so it is removed from the manager first.
        TimeManager.Instance?.RemoveTimer(timer);
        timer.Dispose();
    }
}
