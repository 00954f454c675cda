using System.Text;

namespace Marlow.Shell.Net;

/// <summary>
/// Small HTTP helpers for scripts outside the request manager: a blocking GET, fire-and-forget form POSTs and
/// the blocking form POST of SMS verification requests. Blocking calls answer through their callback on the
/// caller's thread before they return, within the "shell.http.blockingTimeoutMs" setting.
/// </summary>
public static class HttpPost
{
    public const string ContentType = "application/json;charset=utf-8";

    /// <summary>A blocking GET; the callback gets ("success", text) or ("error", message + full error text).</summary>
    /// <exception cref="ArgumentException"><paramref name="url"/> is not an http or https URL.</exception>
    public static void HttpSend(string url, HttpPostCall? callback) => AuxiliaryHttp.Get(url, ContentType, callback);

    /// <summary>POSTs the UTF-8 bytes of <paramref name="s"/> like <see cref="PostBytes"/>.</summary>
    public static void PostString(string url, string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        PostBytes(url, Encoding.UTF8.GetBytes(s));
    }

    /// <summary>A form POST of <paramref name="bytes"/> without a proxy; returns at once, and the answer is never read.</summary>
    /// <exception cref="ArgumentException"><paramref name="url"/> is not an http or https URL.</exception>
    public static void PostBytes(string url, byte[] bytes) => AuxiliaryHttp.PostAndForget(url, bytes);

    /// <summary>
    /// A blocking form POST of <paramref name="postData"/> (already form-encoded by the caller) as UTF-8. A
    /// failure before the body is sent, such as an unreachable host, is thrown; after it, the callback (when
    /// given) gets it as with <see cref="HttpSend"/>.
    /// </summary>
    public static void SMS_Send(string url, string postData, HttpPostCall? callback) => AuxiliaryHttp.PostForm(url, postData, callback);
}
