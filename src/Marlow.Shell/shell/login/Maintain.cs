namespace Marlow.Shell;

/// <summary>
/// The maintenance and forced-update record of the login configuration. Reading it from the configuration
/// document belongs to the login configuration manager, which adds the constructor from JSON in its own part.
/// </summary>
public partial class Maintain
{
    /// <summary>1 = maintenance is on.</summary>
    public int maintainOpen;

    /// <summary>Start of the announced window, milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long maintainStartTime;

    /// <summary>End of the announced window, milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long maintainEndTime;

    public string androidUrl = "";

    public string iosUrl = "";

    public string forceVersionAndroid = "";

    public string forceVersionIos = "";

    public string maintainMsg = "";

    public string forceMsg = "";

    /// <summary>Not in the document: 0 after parsing, set by scripts for white-listed players.</summary>
    public int isWhite;

    /// <summary>The window's start in the device's time zone.</summary>
    public DateTime GetMaintainStartTime() => ToLocal(maintainStartTime);

    /// <summary>The window's end in the device's time zone.</summary>
    public DateTime GetMaintainEndTime() => ToLocal(maintainEndTime);

    private static DateTime ToLocal(long milliseconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(milliseconds), TimeZoneInfo.Local);
}
