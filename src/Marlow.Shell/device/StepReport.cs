using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;

namespace Marlow.Shell.Device;

/// <summary>
/// Sends one start-up step report: a POST with an empty JSON body whose outcome is only logged. The caller
/// builds the URL with its query ("?stepId=…&amp;uuid=…&amp;appVer=…&amp;os=…").
/// </summary>
public static class StepReport
{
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

    private static string AfterLastSlash(string url) => url[(url.LastIndexOf('/') + 1)..];
}
