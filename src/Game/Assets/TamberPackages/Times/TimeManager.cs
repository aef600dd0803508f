using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Times;

/// <summary>
/// Counts calendar days of play and launches (kept in the preferences store), drives every <see cref="Timer"/>
/// from the physics step, and formats countdowns. One instance lives for the whole run.
/// </summary>
public class TimeManager : SingletonMB<TimeManager>
{
    public const string LastDayKey = "TimeManager_LastDay";
    public const string DayCountKey = "TimeManager_DayCount";
    public const string SessionCountKey = "TimeManager_SessionCount";
    public const string DailySessionCountKey = "TimeManager_DailySessionCount";

    public string suffixDays = "days";
    public string suffixHours = "h";
    public string suffixMinutes = "m";
    public string suffixSeconds = "s";

    public List<Timer> timers = new();
    public List<Timer> timersToAdd = new();
    public List<Timer> timersToRemove = new();

    public int DayCount => BinaryPrefs.GetInt(DayCountKey, 0);
    public int SessionCount => BinaryPrefs.GetInt(SessionCountKey, 0);
    public int DailySessionCount => BinaryPrefs.GetInt(DailySessionCountKey, 0);

    /// <summary>Makes the run's manager when no scene has one yet, so timers of the scene being built run.</summary>
    public static TimeManager Ensure() => Instance ?? new SceneObject("TimeManager").AddComponent<TimeManager>();

    protected override void Awake()
    {
        if (!KeepOnlyInstance()) return;
        CountLaunch();
    }

    private void CountLaunch()
    {
        double last = BinaryPrefs.GetDouble(LastDayKey, 0.0);
        var now = WallClock.Now;
        bool newDay = last == 0.0 || !TryFromOADate(last, out var lastDay) || lastDay.Date != now.Date;
        if (newDay) IncreaseDayCount();
        else
        {
            BinaryPrefs.SetInt(DailySessionCountKey, DailySessionCount + 1);
            BinaryPrefs.SetInt(SessionCountKey, SessionCount + 1);
        }
    }

    private static bool TryFromOADate(double oa, out DateTime value)
    {
        // a damaged or foreign value counts as a new day rather than stopping the launch
        try { value = DateTime.FromOADate(oa); return true; }
        catch (ArgumentException) { value = default; return false; }
    }

    /// <summary>A new day: stores now, adds a day, restarts the daily session count at 1 and counts the launch.</summary>
    public void IncreaseDayCount()
    {
        BinaryPrefs.SetDouble(LastDayKey, WallClock.Now.ToOADate());
        BinaryPrefs.SetInt(DayCountKey, DayCount + 1);
        BinaryPrefs.SetInt(DailySessionCountKey, 1);
        BinaryPrefs.SetInt(SessionCountKey, SessionCount + 1);
    }

    /// <summary>Adds a day from outside a launch: the daily session count restarts at 0 and no session is counted.</summary>
    public void IncreaseDayCountExternal()
    {
        BinaryPrefs.SetDouble(LastDayKey, WallClock.Now.ToOADate());
        BinaryPrefs.SetInt(DayCountKey, DayCount + 1);
        BinaryPrefs.SetInt(DailySessionCountKey, 0);
    }

    public void ResetValues()
    {
        BinaryPrefs.SetDouble(LastDayKey, WallClock.Now.ToOADate());
        BinaryPrefs.SetInt(DayCountKey, 1);
        BinaryPrefs.SetInt(DailySessionCountKey, 1);
        BinaryPrefs.SetInt(SessionCountKey, 1);
    }

    public void AddTimer(Timer timer)
    {
        if (timers.Contains(timer) || timersToAdd.Contains(timer)) return;
        timersToAdd.Add(timer);
    }

    public void RemoveTimer(Timer timer)
    {
        if (!timers.Contains(timer) || timersToRemove.Contains(timer)) return;
        timersToRemove.Add(timer);
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step: apply the pending lists, then advance every active timer.</summary>
    internal void Step(float delta)
    {
        if (timersToAdd.Count > 0)
        {
            timers.AddRange(timersToAdd);
            timersToAdd.Clear();
        }
        if (timersToRemove.Count > 0)
        {
            foreach (var t in timersToRemove) timers.Remove(t);
            timersToRemove.Clear();
        }
        // handlers may start or stop timers; the count is read again after each one
        for (int i = 0; i < timers.Count; i++) timers[i].Update(delta);
    }

    public static TimeSpan GetInterval(DateTime start, DateTime end)
    {
        var span = end - start;
        return span < TimeSpan.Zero ? TimeSpan.Zero : span;
    }

    public static double GetIntervalSeconds(DateTime start, DateTime end) => GetInterval(start, end).TotalSeconds;

    public static bool IsDelayExpired(DateTime start, DateTime end) => start >= end;

    /// <summary>
    /// The time left as one rounded-up unit: "2days", "24h", "59s"... Exactly one day shows as 24 hours,
    /// exactly one hour as 60 minutes, one minute as 60 seconds, and one second or less as empty text.
    /// </summary>
    public string GetCountdownDisplayValue(DateTime start, DateTime end) =>
        FormatCountdown(start, end, suffixDays, suffixHours, suffixMinutes, suffixSeconds);

    /// <summary>The countdown text with the given suffixes (the defaults when a scene has no manager).</summary>
    public static string FormatCountdown(DateTime start, DateTime end, string suffixDays = "days", string suffixHours = "h",
        string suffixMinutes = "m", string suffixSeconds = "s")
    {
        var span = end - start;
        if (span.TotalDays > 1)
            return Whole(span.Hours != 0 || span.Minutes != 0 || span.Seconds != 0 ? span.TotalDays + 1 : span.TotalDays) + suffixDays;
        if (span.TotalHours > 1)
            return Whole(span.Minutes != 0 || span.Seconds != 0 ? span.TotalHours + 1 : span.TotalHours) + suffixHours;
        if (span.TotalMinutes > 1)
            return Whole(span.Seconds >= 1 ? span.TotalMinutes + 1 : span.TotalMinutes) + suffixMinutes;
        if (span.TotalSeconds > 1)
            return Whole(span.TotalSeconds) + suffixSeconds;
        return "";
    }

    private static string Whole(double v) => ((long)Math.Floor(v)).ToString(CultureInfo.InvariantCulture);
}
