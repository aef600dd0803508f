using System.Globalization;
using Engine;

/// <summary>
/// Date-times in the game's settings: the decimal text of a signed 64-bit number whose low 62 bits count
/// 100-nanosecond ticks since 0001-01-01 and whose top two bits hold the kind (01 UTC, 00 unspecified,
/// 1x local). We always write UTC; a missing or unreadable value reads as tick 0, so timers are ready at once.
/// </summary>
public static class SettingsDate
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long UtcKind = 0x4000_0000_0000_0000;

    public static long Encode(DateTime utc)
    {
        var u = utc.Kind == DateTimeKind.Utc ? utc : utc.ToUniversalTime();
        return u.Ticks | UtcKind;
    }

    /// <summary>
    /// The UTC date-time of an encoded value. Local-kind values carry UTC ticks already (that is how they are
    /// written), and unspecified ones are taken as UTC: the game never writes either.
    /// </summary>
    public static DateTime Decode(long value)
    {
        long ticks = value & TicksMask;
        if ((value & unchecked((long)0x8000_0000_0000_0000)) != 0)
        {
            // local kind: the writer may have stored a negative tick count near the top of the range
            const long ticksCeiling = 0x4000_0000_0000_0000;
            if (ticks > ticksCeiling - TimeSpan.TicksPerDay) ticks -= ticksCeiling;
        }
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return new DateTime(0, DateTimeKind.Utc);
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    public static string ToText(DateTime utc) => Encode(utc).ToString(CultureInfo.InvariantCulture);

    public static DateTime FromText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new DateTime(0, DateTimeKind.Utc);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            Log.Warning($"Stored date '{text}' is not a number; reading it as the earliest date");
            return new DateTime(0, DateTimeKind.Utc);
        }
        return Decode(value);
    }

    /// <summary>The date stored under a key; tick 0 (UTC) when the key is missing.</summary>
    public static DateTime Read(string key) => Settings.HasKey(key) ? FromText(Settings.GetString(key)) : new DateTime(0, DateTimeKind.Utc);

    public static void Write(string key, DateTime utc) => Settings.SetString(key, ToText(utc));

    /// <summary>Now in UTC, from the world's wall clock (tests set their own).</summary>
    public static DateTime UtcNow
    {
        get
        {
            var now = TamberPackages.Tech.Times.WallClock.Now;
            return now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime();
        }
    }
}
