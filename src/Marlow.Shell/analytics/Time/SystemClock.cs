namespace Marlow.Shell.Analytics.Time;

/// <summary>The device's own clock and time zone.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
