using System.Text.RegularExpressions;

namespace Marlow.Tools.Server.Login;

/// <summary>The checks and clean-ups applied to every new set of login switches before it is served.</summary>
internal static partial class LoginSwitchesRules
{
    /// <summary>9999-12-31 23:59:59.999 UTC, the last moment a client's local date-time can hold.</summary>
    private const long LatestTime = 253_402_300_799_999L;

    [GeneratedRegex(@"^\d+(\.\d+)*$")]
    private static partial Regex DottedVersion();

    [GeneratedRegex(@"^[A-Za-z0-9_.-]+$")]
    private static partial Regex DirectoryName();

    /// <summary>Fills what can be derived: a trailing "/" on the hotfix URL, a window for maintenance without one.</summary>
    public static LoginSwitches Normalize(LoginSwitches switches, DateTimeOffset now, int windowMinutes)
    {
        var result = switches with
        {
            WhiteList = switches.WhiteList.Where(e => e != null).Select(e => e.Trim()).Where(e => e.Length > 0).Distinct().ToArray(),
        };
        if (result.HotfixUrl.Length > 0 && !result.HotfixUrl.EndsWith('/'))
        {
            result = result with { HotfixUrl = result.HotfixUrl + "/" };
        }

        if (result.Maintenance && result.MaintainStartTime == 0 && result.MaintainEndTime == 0)
        {
            var start = now.ToUnixTimeMilliseconds();
            result = result with { MaintainStartTime = start, MaintainEndTime = start + windowMinutes * 60_000L };
        }

        return result;
    }

    /// <summary>Every problem that would make a client fail on the document, or the server serve nonsense.</summary>
    public static List<string> Problems(LoginSwitches s)
    {
        var problems = new List<string>();

        void Version(string name, string value, bool allowEmpty)
        {
            if (value == null || (value.Length == 0 ? !allowEmpty : !DottedVersion().IsMatch(value)))
            {
                problems.Add($"{name} must be a dotted decimal version such as 1.2.3{(allowEmpty ? " or empty" : "")}, not '{value}'");
            }
        }

        void HttpUrl(string name, string value)
        {
            if (value == null || (value.Length > 0
                && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))))
            {
                problems.Add($"{name} must be an absolute http or https URL or empty, not '{value}'");
            }
        }

        void Format(string name, string value, int arguments)
        {
            if (value == null)
            {
                problems.Add($"{name} must be a string");
                return;
            }

            try
            {
                _ = string.Format(value, Enumerable.Repeat<object>("x", arguments).ToArray());
            }
            catch (FormatException)
            {
                problems.Add($"{name} is not a valid format text for {arguments} value(s) ({{0}}{(arguments > 1 ? ", {1}" : "")}): '{value}'");
            }
        }

        Version("forceVersionAndroid", s.ForceVersionAndroid, allowEmpty: true);
        Version("forceVersionIos", s.ForceVersionIos, allowEmpty: true);
        Version("androidVersion", s.AndroidVersion, allowEmpty: false);
        Version("iosVersion", s.IosVersion, allowEmpty: false);
        if (s.HotfixVersion == null || !DirectoryName().IsMatch(s.HotfixVersion) || s.HotfixVersion is "." or "..")
        {
            problems.Add($"hotfixVersion names a directory: letters, digits, '.', '_' and '-' only, not '{s.HotfixVersion}'");
        }

        HttpUrl("hotfixUrl", s.HotfixUrl);
        HttpUrl("recodeUrl", s.RecodeUrl);
        Format("maintainMsg", s.MaintainMsg, 2);
        Format("forceMsg", s.ForceMsg, 1);
        if (s.MaintainStartTime < 0 || s.MaintainEndTime < 0)
        {
            problems.Add("maintainStartTime and maintainEndTime are milliseconds since 1970 and cannot be negative");
        }
        else if (s.MaintainStartTime > LatestTime || s.MaintainEndTime > LatestTime)
        {
            // Clients show the window as a local date-time, which ends with the year 9999.
            problems.Add($"maintainStartTime and maintainEndTime cannot lie beyond the year 9999 ({LatestTime} ms)");
        }
        else if (s.MaintainEndTime < s.MaintainStartTime)
        {
            problems.Add("maintainEndTime lies before maintainStartTime");
        }

        foreach (var (name, value) in new[]
                 {
                     ("androidUrl", s.AndroidUrl), ("iosUrl", s.IosUrl), ("hotFixTest", s.HotFixTest), ("loginUrl", s.LoginUrl),
                     ("loginUrlReview", s.LoginUrlReview), ("grpcUrl", s.GrpcUrl), ("param", s.Param),
                 })
        {
            if (value == null)
            {
                problems.Add($"{name} must be a string");
            }
        }

        return problems;
    }
}
