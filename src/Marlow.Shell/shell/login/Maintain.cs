using System.Text.Json;

namespace Marlow.Shell;

/// <summary>The maintenance and forced-update record of the login configuration (member "maintain").</summary>
public class Maintain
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

    public Maintain()
    {
    }

    /// <summary>Reads the record; every key is required.</summary>
    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    public Maintain(JsonElement json, string path = "maintain")
    {
        maintainOpen = ConfigJson.Integer(json, "maintainOpen", path);
        maintainStartTime = ConfigJson.Milliseconds(json, "maintainStartTime", path);
        maintainEndTime = ConfigJson.Milliseconds(json, "maintainEndTime", path);
        androidUrl = ConfigJson.String(json, "androidUrl", path);
        iosUrl = ConfigJson.String(json, "iosUrl", path);
        forceVersionAndroid = ConfigJson.String(json, "forceVersionAndroid", path);
        forceVersionIos = ConfigJson.String(json, "forceVersionIos", path);
        maintainMsg = ConfigJson.String(json, "maintainMsg", path);
        forceMsg = ConfigJson.String(json, "forceMsg", path);
        isWhite = 0;
    }

    /// <summary>The window's start in the device's time zone.</summary>
    public DateTime GetMaintainStartTime() => ToLocal(maintainStartTime);

    /// <summary>The window's end in the device's time zone.</summary>
    public DateTime GetMaintainEndTime() => ToLocal(maintainEndTime);

    private static DateTime ToLocal(long milliseconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(milliseconds), TimeZoneInfo.Local);
}
