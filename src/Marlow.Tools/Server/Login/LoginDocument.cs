using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Tools.Server.Login;

/// <summary>
/// Builds the login configuration document that clients fetch at start: members "maintain", "Android" and "Ios",
/// every key present with the JSON type clients require (times as strings of digits, flags as integers).
/// </summary>
public static class LoginDocument
{
    /// <param name="switches">The switches in force.</param>
    /// <param name="ownHotfixUrl">This server's update path as seen by the caller, ending with "/".</param>
    /// <param name="ownReportUrl">This server's step-report URL as seen by the caller.</param>
    /// <param name="whiteListed">The caller is on the white list: maintenance is reported off for it.</param>
    public static JsonObject Build(LoginSwitches switches, string ownHotfixUrl, string ownReportUrl, bool whiteListed)
    {
        var hotfix = switches.HotfixUrl.Length > 0 ? switches.HotfixUrl : ownHotfixUrl;
        var recode = switches.RecodeUrl.Length > 0 ? switches.RecodeUrl : ownReportUrl;
        var review = switches.Review ? 1 : 0;

        JsonObject Record(string version, bool ios)
        {
            var record = new JsonObject();
            if (ios)
            {
                record["loginUrlReview"] = switches.LoginUrlReview;
            }

            record["loginUrl"] = switches.LoginUrl;
            record["grpcUrl"] = switches.GrpcUrl;
            if (switches.StepReports)
            {
                record["recodeUrl"] = recode;
            }

            record["hotFix"] = hotfix;
            record["hotFixTest"] = switches.HotFixTest;
            record["review"] = review;
            record["hotfixVersion"] = switches.HotfixVersion;
            record["version"] = version;
            record["param"] = switches.Param;
            return record;
        }

        return new JsonObject
        {
            ["maintain"] = new JsonObject
            {
                ["maintainOpen"] = switches.Maintenance && !whiteListed ? 1 : 0,
                ["maintainStartTime"] = switches.MaintainStartTime.ToString(CultureInfo.InvariantCulture),
                ["maintainEndTime"] = switches.MaintainEndTime.ToString(CultureInfo.InvariantCulture),
                ["androidUrl"] = switches.AndroidUrl,
                ["iosUrl"] = switches.IosUrl,
                ["forceVersionAndroid"] = switches.ForceVersionAndroid,
                ["forceVersionIos"] = switches.ForceVersionIos,
                ["maintainMsg"] = switches.MaintainMsg,
                ["forceMsg"] = switches.ForceMsg,
            },
            ["Android"] = Record(switches.AndroidVersion, ios: false),
            ["Ios"] = Record(switches.IosVersion, ios: true),
        };
    }

    /// <summary>Whether a caller, known by its device id (may be null) and address, is on the white list.</summary>
    public static bool IsWhiteListed(LoginSwitches switches, string? deviceId, string? address) =>
        switches.WhiteList.Any(entry =>
            (deviceId is { Length: > 0 } && entry == deviceId) || (address is { Length: > 0 } && entry == address));
}
