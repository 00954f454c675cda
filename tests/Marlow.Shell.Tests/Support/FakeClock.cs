using System.Globalization;
using Marlow.Shell.Analytics.Time;

namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>A local clock that only moves when told, in a zone without daylight saving.</summary>
public sealed class FakeClock(DateTime now, int utcOffsetHours = 8) : IClock
{
    public DateTime Now { get; set; } = now;

    public TimeZoneInfo LocalZone { get; } = TimeZoneInfo.CreateCustomTimeZone(
        $"Test{utcOffsetHours:+0;-0}", TimeSpan.FromHours(utcOffsetHours), $"Test{utcOffsetHours:+0;-0}", $"Test{utcOffsetHours:+0;-0}");

    public static DateTime At(string localTime) =>
        DateTime.ParseExact(localTime, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
