using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;

namespace Marlow.Shell.Net;

/// <summary>
/// The one component through which the shell and the scripts make HTTP requests. Each operation starts the
/// routine of the same name with a leading underscore on this component and returns at once; the routines
/// are public so a caller can run one on a host of its own. A routine hands the finished request to its
/// callback and disposes it when the callback returns, so callbacks copy what they keep. No queue and no
/// per-request state live here; any number of requests may run at once. Main thread only.
/// </summary>
public sealed partial class WebRequestManager : Behaviour
{
    /// <summary>Seconds a request may take when the caller gives no time-out; form posts always use it.</summary>
    public const int DefaultTimeout = 10;

    /// <summary>The content type of the JSON requests that carry no header dictionary of their own.</summary>
    public const string JsonContentType = "application/json;charset=utf-8";

    private static WebRequestManager? instance;

    /// <summary>A stopwatch for the scripts; the manager itself never starts or reads it.</summary>
    [NotSerialized]
    public readonly Stopwatch stopWatch = new();

    /// <summary>The manager the registry created; none before that.</summary>
    public static WebRequestManager? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Get(string url, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout) =>
        StartRoutine(_Get(url, callback, header, timeout));

    /// <summary>Multipart form post; the time-out is always <see cref="DefaultTimeout"/>.</summary>
    public void PostForm(string url, List<MultipartFormSection> formData, Action<HttpRequest>? callback, Dictionary<string, string>? header = null) =>
        StartRoutine(_PostForm(url, formData, callback, header));

    /// <summary>URL-encoded form post of field/value pairs; the time-out is always <see cref="DefaultTimeout"/>.</summary>
    public void PostForm(string url, Dictionary<string, string> formFields, Action<HttpRequest>? callback, Dictionary<string, string>? header = null) =>
        StartRoutine(_PostForm(url, formFields, callback, header));

    /// <summary>POST of the JSON envelope (<see cref="SendObject"/>), encrypted when <see cref="GameConfig.MessageEncryp"/> is on.</summary>
    public void PostJson(string url, string json, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout) =>
        StartRoutine(_PostJson(url, json, callback, header, timeout));

    /// <summary>PUT of the JSON envelope, as <see cref="PostJson"/>.</summary>
    public void PutJson(string url, string json, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout) =>
        StartRoutine(_PutJson(url, json, callback, header, timeout));

    /// <summary>DELETE carrying the JSON envelope as its body, as <see cref="PostJson"/>.</summary>
    public void DeleteJson(string url, string json, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout) =>
        StartRoutine(_DeleteJson(url, json, callback, header, timeout));

    /// <summary>GET with the body kept in memory; the callback is required.</summary>
    public void GetTextAsset(string url, Action<HttpRequest> callback, int timeout = DefaultTimeout) =>
        StartRoutine(_GetTextAsset(url, callback, timeout));

    public IEnumerator _Get(string url, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout)
    {
        LogRequestStart(url);
        yield return Send(HttpRequest.Get(url), timeout, header, callback);
    }

    public IEnumerator _PostForm(string url, List<MultipartFormSection> formData, Action<HttpRequest>? callback, Dictionary<string, string>? header = null)
    {
        yield return Send(HttpRequest.Post(url, formData), DefaultTimeout, header, callback);
    }

    public IEnumerator _PostForm(string url, Dictionary<string, string> formFields, Action<HttpRequest>? callback, Dictionary<string, string>? header = null)
    {
        yield return Send(HttpRequest.Post(url, formFields), DefaultTimeout, header, callback);
    }

    public IEnumerator _PostJson(string url, string json, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout)
    {
        yield return SendJson("POST", url, json, GameConfig.MessageEncryp, null, callback, header, timeout);
    }

    public IEnumerator _PutJson(string url, string json, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout)
    {
        yield return SendJson("PUT", url, json, GameConfig.MessageEncryp, null, callback, header, timeout);
    }

    public IEnumerator _DeleteJson(string url, string json, Action<HttpRequest>? callback, Dictionary<string, string>? header = null, int timeout = DefaultTimeout)
    {
        yield return SendJson("DELETE", url, json, GameConfig.MessageEncryp, null, callback, header, timeout);
    }

    public IEnumerator _GetTextAsset(string url, Action<HttpRequest> callback, int timeout = DefaultTimeout)
    {
        ArgumentNullException.ThrowIfNull(callback);
        yield return Send(HttpRequest.Get(url), timeout, null, callback);
    }

    /// <summary>
    /// A GET whose body is kept in memory up to <paramref name="maxBytes"/>: a larger answer fails the request
    /// (<see cref="HttpRequestResult.DataProcessingError"/>, with an error saying so) without more being read.
    /// The boot reads the login configuration this way.
    /// </summary>
    internal static IEnumerator GetBoundedText(string url, Action<HttpRequest> callback, int timeout, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(callback);
        yield return Send(HttpRequest.Get(url, new BufferDownloadHandler(maxBytes)), timeout, null, callback);
    }

    /// <summary>Sets every entry of the dictionary as a request header, in the dictionary's order; none or empty sets nothing.</summary>
    public static void DicToHeader(HttpRequest request, Dictionary<string, string>? header)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (header == null)
        {
            return;
        }

        foreach (var (name, value) in header)
        {
            request.SetRequestHeader(name, value);
        }
    }

    /// <summary>
    /// The JSON request routine behind PostJson, PutJson and DeleteJson: the envelope as the raw body. Without
    /// a <paramref name="key"/> an encrypted envelope uses the payload key of the settings.
    /// </summary>
    internal static IEnumerator SendJson(string method, string url, string json, bool encrypt, string? key,
        Action<HttpRequest>? callback, Dictionary<string, string>? header, int timeout)
    {
        LogRequestStart(url);
        var body = SendObject.Wrap(json, encrypt, encrypt ? key ?? XXTEA.XXTEA_KEY : "").ToBody();
        var request = method switch
        {
            "POST" => HttpRequest.Post(url, body, null),
            "PUT" => HttpRequest.Put(url, body),
            "DELETE" => HttpRequest.Delete(url, body),
            _ => throw new ArgumentOutOfRangeException(nameof(method), method, "a JSON request is a POST, PUT or DELETE"),
        };

        // An answer is kept in memory for the callback; one larger than the setting fails instead.
        request.DownloadHandler = new BufferDownloadHandler(ShellSettings.ReadMaxAnswerBytes(Settings.Current));

        // The caller's headers replace the content type entirely; a caller who passes any must include it.
        if (header is not { Count: > 0 })
        {
            request.SetRequestHeader("Content-Type", JsonContentType);
        }

        yield return Send(request, timeout, header, callback);
    }

    /// <summary>
    /// Common tail of the request routines: time-out and headers, send, wait across frames, call back whatever
    /// the outcome, dispose. A callback that throws ends the routine (the scheduler logs it); the request is
    /// disposed all the same, as it is when the routine is stopped.
    /// </summary>
    private static IEnumerator Send(HttpRequest request, int timeout, Dictionary<string, string>? header, Action<HttpRequest>? callback)
    {
        using (request)
        {
            // The facility never sends "Expect: 100-continue", so there is nothing to switch off here.
            request.Timeout = Math.Max(0, timeout);
            DicToHeader(request, header);
            yield return request.SendRequest();
            callback?.Invoke(request);
        }
    }

    private static void LogRequestStart(string url) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}             {1}", url, Time.RealtimeSinceStart));
}
