using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The timing shared by the menu's timed gifts (the daily gift, the wheel, the wheel-of-fortune button) and the
/// wheel check of <see cref="GeneralManager"/>: one reading of a stored time, one safe addition, one countdown text.
/// </summary>
public static class GiftClock
{
    public static readonly TimeSpan DailyWait = TimeSpan.FromDays(1);
    public static readonly TimeSpan WheelWait = TimeSpan.FromHours(GeneralManager.WheelCooldownHours);

    /// <summary>
    /// The last claim stored under a key (missing or unreadable: tick 0, so the gift is ready). A time later than
    /// now means the clock was moved back: it counts as now and is stored as now, so one wrong clock cannot lock a
    /// gift for years and the next reader does not report it again.
    /// </summary>
    public static DateTime ReadLast(string key, DateTime now)
    {
        var last = SettingsDate.Read(key);
        if (last <= now) return last;
        Log.Warning($"Stored time '{key}' ({last.ToString("u", CultureInfo.InvariantCulture)}) is later than now; counting it as now");
        SettingsDate.Write(key, now);
        Settings.Save();
        return now;
    }

    /// <summary>A time plus a wait, held at the calendar's end instead of throwing.</summary>
    public static DateTime After(DateTime time, TimeSpan wait)
    {
        var max = new DateTime(DateTime.MaxValue.Ticks, DateTimeKind.Utc);
        return max - time <= wait ? max : time + wait;
    }

    /// <summary>
    /// "hh:mm:ss" of a remaining time, the hours counted in full ("30:00:00", never the hours of the day), so a
    /// wait longer than a day reads as long as it is. Nothing left reads "00:00:00".
    /// </summary>
    public static string FormatRemaining(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        long hours = remaining.Ticks / TimeSpan.TicksPerHour;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, remaining.Minutes, remaining.Seconds);
    }

    /// <summary>
    /// Every second while now is before the next time: show what is left; then, once, the gift is ready. Real
    /// seconds: the wait goes on under the tuning overlay's pause.
    /// </summary>
    public static IEnumerator Countdown(Func<DateTime> next, Action showRemaining, Action ready)
    {
        while (SettingsDate.UtcNow < next())
        {
            showRemaining();
            yield return new WaitForRealSeconds(1f);
        }
        ready();
    }

    /// <summary>Runs a check now and then every <paramref name="seconds"/> real seconds (the video buttons).</summary>
    public static IEnumerator Poll(float seconds, Action check)
    {
        while (true)
        {
            check();
            yield return new WaitForRealSeconds(seconds);
        }
    }
}
