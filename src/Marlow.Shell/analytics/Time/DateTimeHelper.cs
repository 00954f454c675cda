using System.Globalization;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Analytics.Time;

/// <summary>
/// Time stamps of the analytics rules: whole seconds from E, the instant 1970-01-01 00:00 UTC seen on the local
/// wall clock, to a local wall-clock time. All "now" readings go through <see cref="Clock"/>.
/// </summary>
public static class DateTimeHelper
{
    public const string TAG = "DateTimeHelper";

    private static readonly DateTime UtcEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly CultureInfo DefaultCulture = CultureInfo.GetCultureInfo("en-US");
    private static readonly TimeZoneInfo Est = TimeZoneInfo.CreateCustomTimeZone(
        "Eastern Standard Time", TimeSpan.FromHours(-5), "EST", "EST");

    private static IClock _clock = SystemClock.Instance;

    /// <summary>The clock every rule reads; tests install a fixed one.</summary>
    public static IClock Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>E as a local wall-clock time, with the zone rules in force at that instant.</summary>
    private static DateTime LocalEpoch(TimeZoneInfo zone) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcEpoch, zone), DateTimeKind.Unspecified);

    public static long GetNowTimeStamp()
    {
        var clock = Clock;
        return WholeSeconds(Wall(clock.Now) - LocalEpoch(clock.LocalZone));
    }

    /// <summary>E plus <paramref name="timeStamp"/> seconds, one hour later when that time is in daylight saving.</summary>
    public static DateTime GetDateTimeFromTimeStamp(long timeStamp)
    {
        var zone = Clock.LocalZone;
        var dateTime = LocalEpoch(zone).AddSeconds(timeStamp);
        return zone.IsDaylightSavingTime(dateTime) ? dateTime.AddHours(1) : dateTime;
    }

    public static long GetTimeStampFromDate(DateTime dateTime) =>
        WholeSeconds(Wall(dateTime) - LocalEpoch(Clock.LocalZone));

    public static long GetTimeStampFromDateTimeOffset(DateTimeOffset dateTime) =>
        WholeSeconds(dateTime - new DateTimeOffset(UtcEpoch));

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="timestamp"/> milliseconds.</summary>
    public static DateTime TimestampToUtc(long timestamp) => UtcEpoch.AddMilliseconds(timestamp);

    /// <summary>
    /// Whether now lies in the day after the past time, that day starting at 01:00 (24 − hour, not 23, is added,
    /// so the window opens one hour after midnight) and lasting 24 hours; both ends excluded.
    /// </summary>
    public static bool IsMorrow(long pastTimeStamp)
    {
        var firstLoginedDate = GetDateTimeFromTimeStamp(pastTimeStamp);
        int h = firstLoginedDate.Hour, m = firstLoginedDate.Minute, s = firstLoginedDate.Second;
        int dh = 24 - h, dm = 59 - m, ds = 59 - s;
        var secondsMin = pastTimeStamp + dh * 3600L + dm * 60L + ds;
        var secondsMax = secondsMin + 86400;
        var now = GetNowTimeStamp();
        Log.Info($"IsMorrow-firstLoginedDate.Hour:{h}");
        Log.Info($"IsMorrow-firstLoginedDate.Minute:{m}");
        Log.Info($"IsMorrow-firstLoginedDate.Second:{s}");
        Log.Info($"IsMorrow-firstLoginedDate.dh:{dh}");
        Log.Info($"IsMorrow-firstLoginedDate.dm:{dm}");
        Log.Info($"IsMorrow-firstLoginedDate.ds:{ds}");
        Log.Info($"IsMorrow-firstLoginedDate.secondsMin:{secondsMin}");
        Log.Info($"IsMorrow-firstLoginedDate.secondsMax:{secondsMax}");
        Log.Info($"IsMorrow-firstLoginedDate.now:{now}");
        return secondsMin < now && now < secondsMax;
    }

    /// <summary>
    /// Whether today's local date is later than the past one, compared year, then month, then day; the month and
    /// day steps run whenever the year is not greater.
    /// </summary>
    public static bool DoesExceedOneNaturalDay(long pastTimeStamp)
    {
        var pastDate = GetDateTimeFromTimeStamp(pastTimeStamp);
        var now = Clock.Now;
        Log.Info($"DoesExceedOneNaturalDay-now.Year:{now.Year}");
        Log.Info($"DoesExceedOneNaturalDay-pastDate.Year:{pastDate.Year}");
        Log.Info($"DoesExceedOneNaturalDay-now.Month:{now.Month}");
        Log.Info($"DoesExceedOneNaturalDay-pastDate.Month:{pastDate.Month}");
        Log.Info($"DoesExceedOneNaturalDay-now.Day:{now.Day}");
        Log.Info($"DoesExceedOneNaturalDay-pastDate.Day:{pastDate.Day}");
        if (now.Year > pastDate.Year)
        {
            return true;
        }

        if (now.Month > pastDate.Month)
        {
            return true;
        }

        return now.Day > pastDate.Day;
    }

    /// <summary><paramref name="rawDate"/> in a fixed UTC−5 zone without daylight saving (a UTC date-time is
    /// read as UTC, any other as local time).</summary>
    public static DateTime ConvertToESTDateTime(DateTime rawDate)
    {
        var source = rawDate.Kind == DateTimeKind.Utc ? TimeZoneInfo.Utc : Clock.LocalZone;
        var from = rawDate.Kind == DateTimeKind.Utc ? rawDate : Wall(rawDate);
        return TimeZoneInfo.ConvertTime(from, source, Est);
    }

    public static string ToDefaultString(DateTime dateTime, string format) => dateTime.ToString(format, DefaultCulture);

    // Wall-clock arithmetic ignores the kind, but TimeZoneInfo calls do not: local readings are handled as
    // plain wall-clock values of the clock's zone.
    private static DateTime Wall(DateTime dateTime) => DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified);

    private static long WholeSeconds(TimeSpan span) => span.Ticks / TimeSpan.TicksPerSecond;
}
