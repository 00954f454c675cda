using System.Globalization;
using System.Text;
using Marlow.Shell.Analytics.Time;

namespace Marlow.Shell.LuaBridge;

/// <summary>The scripts' clock rules; "now" and the device's zone come from <see cref="Clock"/>.</summary>
public static partial class Util
{
    private static readonly DateTime ClockReading1970Eight = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);
    private static IClock _clock = SystemClock.Instance;

    /// <summary>The clock and zone the time rules read (the device's own unless replaced).</summary>
    public static IClock Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value ?? SystemClock.Instance);
    }

    /// <summary>Milliseconds from 1970-01-01 00:00:00 UTC to now, truncated.</summary>
    public static long GetTime()
    {
        var clock = Clock;
        return (long)(ToUtc(clock.Now, clock.LocalZone) - DateTime1970).TotalMilliseconds;
    }

    /// <summary>Milliseconds since the system started (32-bit, wraps).</summary>
    public static int GetEnvironmentTickCount() => Environment.TickCount;

    /// <summary>
    /// Whole seconds from E to <paramref name="nowTime"/>, where E is 1970-01-01 00:00:00 read as a local time
    /// and converted to UTC (the epoch minus the zone's offset); the milliseconds are rounded half away from
    /// zero before the division, which truncates.
    /// </summary>
    public static long GetTimeStamp(DateTime nowTime)
    {
        var zone = Clock.LocalZone;
        var localEpoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        var e = localEpoch - zone.GetUtcOffset(localEpoch);
        var milliseconds = (long)Math.Round((nowTime.Ticks - e.Ticks) / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.AwayFromZero);
        return milliseconds / 1000;
    }

    /// <summary>
    /// The local clock reading taken as UTC, plus 5 hours, converted to local time, minus the clock reading
    /// 1970-01-01 08:00:00; whole milliseconds.
    /// </summary>
    public static long GetNowGMT5Timestamp()
    {
        var clock = Clock;
        var asUtc = DateTime.SpecifyKind(clock.Now, DateTimeKind.Utc).AddHours(5);
        var local = TimeZoneInfo.ConvertTimeFromUtc(asUtc, clock.LocalZone);
        return (long)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - ClockReading1970Eight).TotalMilliseconds;
    }

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="timestamp"/> milliseconds plus 5 hours, as a local date-time.</summary>
    public static DateTime GetGMT5DateTimeFormat(long timestamp) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime1970.AddMilliseconds(timestamp).AddHours(5), Clock.LocalZone), DateTimeKind.Local);

    /// <summary>Milliseconds from the clock reading 1970-01-01 08:00:00 to the text parsed exactly with the format ("yyyy-MM-dd HH:mm:ss" when empty).</summary>
    /// <exception cref="FormatException">The text does not match the format.</exception>
    public static long InitFromStringToGMT5(string formatDateTime, string formatStringParam = "")
    {
        var format = string.IsNullOrEmpty(formatStringParam) ? "yyyy-MM-dd HH:mm:ss" : formatStringParam;
        var parsed = DateTime.ParseExact(formatDateTime, format, CultureInfo.CurrentCulture);
        return (long)(DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified) - ClockReading1970Eight).TotalMilliseconds;
    }

    /// <summary>Days in the month: 30 for 4, 6, 9, 11; February by the leap-year rule; 31 otherwise (any other number too).</summary>
    public static int GetDay(int year, int month)
    {
        switch (month)
        {
            case 4:
            case 6:
            case 9:
            case 11:
                return 30;
            case 2:
                return (year % 4 == 0 && year % 100 != 0) || year % 400 == 0 ? 29 : 28;
            default:
                return 31;
        }
    }

    /// <summary>A duration as short text: "1H2m5s", zero parts left out; "-1" for none.</summary>
    public static string GetCDTimeSeconds(long s)
    {
        if (s <= 0)
        {
            return "-1";
        }

        long h = s / 3600, m = s % 3600 / 60, r = s % 60;
        var text = new StringBuilder();
        if (s >= 3600)
        {
            text.Append(h).Append('H');
        }

        if (m > 0)
        {
            text.Append(m).Append('m');
        }

        if (r > 0)
        {
            text.Append(r).Append('s');
        }

        return text.ToString();
    }

    /// <summary>The time left until a local date-time in calendar parts ("1M3D2H"), largest first, zero parts left out; "-1" when it has passed.</summary>
    public static string GetCDTime(DateTime observeTime)
    {
        var now = Clock.Now;
        var span = observeTime - now;
        var y = observeTime.Year - now.Year;
        var mo = observeTime.Month - now.Month;
        var d = observeTime.Day - now.Day;
        var s = (observeTime.Hour - now.Hour) * 3600 + (observeTime.Minute - now.Minute) * 60 + (observeTime.Second - now.Second);

        // A time of day that is earlier than now's takes one of the days; a month borrowed for it keeps that loss.
        void BorrowMonth(int lostDay)
        {
            d = observeTime.Day + GetDay(now.Year, now.Month) - now.Day - lostDay;
            mo--;
            if (mo < 0 && y > 0)
            {
                mo += 12;
                y--;
            }
        }

        if (s < 0)
        {
            d--;
            if (d <= 0 && (mo > 0 || y > 0))
            {
                BorrowMonth(1);
            }
        }

        if (d < 0 && (mo > 0 || y > 0))
        {
            BorrowMonth(0);
        }

        if (mo < 0 && y > 0)
        {
            mo += 12;
            y--;
        }
        else if (y < 0 || (y == 0 && mo < 0))
        {
            return "-1";
        }

        if (mo != 0 || y != 0 || d >= 0)
        {
            var text = new StringBuilder();
            Part(text, y, 'y');
            Part(text, mo, 'M');
            Part(text, d, 'D');
            Part(text, span.Hours, 'H');
            Part(text, span.Minutes, 'm');
            Part(text, span.Seconds, 's');
            if (text.Length > 0)
            {
                return text.ToString();
            }
        }

        return "-1";
    }

    /// <summary>
    /// 0 for identical texts; otherwise the first differing dotted component decides (1 greater, −1 smaller),
    /// and −1 when none differs.
    /// </summary>
    /// <exception cref="FormatException">A component is not a decimal integer.</exception>
    /// <exception cref="ArgumentException">The second version has fewer components than the first.</exception>
    public static int CompareVersion(string version1, string version2)
    {
        ArgumentNullException.ThrowIfNull(version1);
        ArgumentNullException.ThrowIfNull(version2);
        if (version1 == version2)
        {
            return 0;
        }

        var left = version1.Split('.');
        var right = version2.Split('.');
        if (right.Length < left.Length)
        {
            throw new ArgumentException($"CompareVersion: '{version2}' has fewer components than '{version1}'", nameof(version2));
        }

        for (var i = 0; i < left.Length; i++)
        {
            var a = Component(left[i], version1);
            var b = Component(right[i], version2);
            if (a != b)
            {
                return a > b ? 1 : -1;
            }
        }

        return -1;
    }

    private static long Component(string text, string version) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"CompareVersion: '{text}' in '{version}' is not a decimal integer");

    private static void Part(StringBuilder text, int value, char unit)
    {
        if (value > 0)
        {
            text.Append(value).Append(unit);
        }
    }

    private static DateTime ToUtc(DateTime local, TimeZoneInfo zone) =>
        local.Kind == DateTimeKind.Utc ? local : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
}
