namespace Marlow.Shell.Net;

/// <summary>A blocking GET for scripts, answered through a callback before it returns.</summary>
public static class NetHttpPost
{
    public const string ContentType = "text/html;charset=UTF-8";

    /// <summary>
    /// GETs <paramref name="url"/> and calls <paramref name="callback"/> (when given) with ("success", the
    /// answer as UTF-8 text) or ("error", message + full error text), on this thread, before returning. The
    /// wait is bounded by the "shell.http.blockingTimeoutMs" setting.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="url"/> is not an http or https URL.</exception>
    public static void HttpSend(string url, HttpPostCall? callback) => AuxiliaryHttp.Get(url, ContentType, callback);
}
