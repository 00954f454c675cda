namespace Marlow.Shell.Analytics.Time;

/// <summary>The wall clock the analytics time rules read: the current local time and the zone it is in.</summary>
public interface IClock
{
    /// <summary>The current local date-time in <see cref="LocalZone"/>.</summary>
    DateTime Now { get; }

    TimeZoneInfo LocalZone { get; }
}
