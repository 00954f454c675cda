using System.Collections;
using System.Globalization;
using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;

namespace Marlow.Shell.Device;

/// <summary>
/// Sends one start-up step report: a POST with an empty JSON body whose outcome is only logged. The caller
/// builds the URL with its query ("?stepId=…&amp;uuid=…&amp;appVer=…&amp;os=…").
/// </summary>
public static class StepReport
{
    /// <summary>
    /// The report URL for one step: <paramref name="recodeUrl"/> + "?stepId=" + step + "&amp;uuid=" + … +
    /// "&amp;appVer=" + … + "&amp;os=" + …. The values are escaped for a query, which leaves ordinary ones
    /// (a UUID, "1.0.3", "Android") as they are.
    /// </summary>
    public static string Url(string recodeUrl, int stepId, string uuid, string appVer, string os)
    {
        ArgumentNullException.ThrowIfNull(recodeUrl);
        return recodeUrl + "?stepId=" + stepId.ToString(CultureInfo.InvariantCulture) + "&uuid=" + Escape(uuid) +
               "&appVer=" + Escape(appVer) + "&os=" + Escape(os);
    }

    /// <summary>
    /// The URL of start-up step <paramref name="stepId"/> for the chosen server record: its "recodeUrl" with this
    /// installation's identifier, the application's version and the platform folder; null when the record has
    /// no report URL (nothing is sent then).
    /// </summary>
    public static string? StartStepUrl(int stepId)
    {
        var recodeUrl = GameConfig.loginVersionData?.recodeUrl;
        return string.IsNullOrEmpty(recodeUrl)
            ? null
            : Url(recodeUrl, stepId, DeviceUtil.Instance.SDKGetMacAddress(), Application.Version, AppConfig.OsDir);
    }

    /// <summary>The routine that sends the report to <paramref name="url"/> and logs how it ended.</summary>
    public static IEnumerator Send(string url)
    {
        HttpRequest request;
        try
        {
            request = HttpRequest.Post(url, "", "application/json");
            request.SetRequestHeader("Content-Type", "application/json");
        }
        catch (ArgumentException e)
        {
            Log.Error("SendRecordMessage error: " + e.Message);
            yield break;
        }

        using (request)
        {
            yield return request.SendRequest();
            if (request.Result == HttpRequestResult.Success)
            {
                var answer = request.DownloadHandler?.Text ?? "";
                Log.Info("SendRecordMessage success: " + answer + " url:" + AfterLastSlash(url));
            }
            else
            {
                Log.Error("SendRecordMessage error: " + request.Error);
            }
        }
    }

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    private static string AfterLastSlash(string url) => url[(url.LastIndexOf('/') + 1)..];
}
