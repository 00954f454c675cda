using System.Net.Sockets;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Networking;

/// <summary>
/// One HTTP request, or one read of local content ("file:" URLs, absolute paths, "jar:file:…!/entry"), with
/// the same result shape. Set it up on any thread, then <see cref="SendRequest"/>: the transfer runs on the
/// thread pool and never blocks the caller. The outcome (<see cref="Result"/>, <see cref="Error"/>, the
/// response headers and the download handler's body) is readable once <see cref="IsDone"/> is true.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";

    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private int _timeout;
    private UploadBody? _uploadBody;
    private DownloadHandler? _downloadHandler;
    private HttpRequestOperation? _operation;
    private CancellationTokenSource? _cancel;
    private BodySink? _sink;
    private bool _aborted;
    private bool _finished;
    private bool _disposed;

    private int _responseCode;
    private IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;
    private HttpRequestResult _result;
    private string? _error;

    public HttpRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take, body included; 0 means no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    public UploadBody? UploadBody
    {
        get => _uploadBody;
        set
        {
            ThrowIfSent();
            _uploadBody = value;
        }
    }

    /// <summary>Receives the body; null discards it. Disposed together with the request.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>The headers to send, in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _requestHeaders;

    /// <summary>Whether <see cref="SendRequest"/> was called.</summary>
    public bool IsSent => Volatile.Read(ref _operation) != null;

    /// <summary>Whether the request has ended in any way; the outcome below is complete once this is true.</summary>
    public bool IsDone => Volatile.Read(ref _operation)?.IsDone ?? false;

    public HttpRequestResult Result => IsDone ? _result : HttpRequestResult.InProgress;

    /// <summary>The HTTP status as soon as the answer's headers arrived; 0 before and when none came.
    /// A local read that succeeded reports 200.</summary>
    public int ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>Why the request did not succeed (connection fault, status line, handler fault); null on success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The answer's headers (names case-insensitive), once they arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _responseHeaders);

    public long DownloadedBytes => Volatile.Read(ref _sink)?.Received ?? 0;

    /// <summary>0 to 1 while the length is known, 0 when it is not, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var sink = Volatile.Read(ref _sink);
            return sink == null || sink.Length <= 0 ? 0f : (float)Math.Min(1.0, (double)sink.Received / sink.Length);
        }
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static HttpRequest Get(string url) => new(url) { DownloadHandler = new BufferDownloadHandler() };

    /// <summary>A GET into the given handler.</summary>
    public static HttpRequest Get(string url, DownloadHandler downloadHandler) =>
        new(url) { DownloadHandler = downloadHandler };

    /// <summary>A POST of field/value pairs as a URL-encoded form.</summary>
    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        WithBody(url, "POST", UploadBody.FromForm(form));

    /// <summary>A POST of multipart form sections.</summary>
    public static HttpRequest Post(string url, IEnumerable<MultipartFormSection> sections) =>
        WithBody(url, "POST", UploadBody.FromMultipart(sections));

    /// <summary>A POST of a UTF-8 text body; without a content type none is sent.</summary>
    public static HttpRequest Post(string url, string body, string? contentType) =>
        WithBody(url, "POST", UploadBody.FromText(body, contentType));

    public static HttpRequest Post(string url, byte[] body, string? contentType) =>
        WithBody(url, "POST", new UploadBody(body, contentType));

    public static HttpRequest Put(string url, string body, string? contentType = null) =>
        WithBody(url, "PUT", UploadBody.FromText(body, contentType));

    public static HttpRequest Put(string url, byte[] body, string? contentType = null) =>
        WithBody(url, "PUT", new UploadBody(body, contentType));

    public static HttpRequest Delete(string url) => new(url, "DELETE") { DownloadHandler = new BufferDownloadHandler() };

    /// <summary>A DELETE that carries a body (servers that take their arguments in it).</summary>
    public static HttpRequest Delete(string url, string body, string? contentType = null) =>
        WithBody(url, "DELETE", UploadBody.FromText(body, contentType));

    public static HttpRequest Delete(string url, byte[] body, string? contentType = null) =>
        WithBody(url, "DELETE", new UploadBody(body, contentType));

    /// <summary>Sets a header to send, replacing an earlier value of the same name. "Content-Type" here wins
    /// over the body's own content type.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c == ':' || c > '~') || value.Any(c => c is '\r' or '\n'))
        {
            throw new ArgumentException($"invalid request header: {name}");
        }

        ThrowIfSent();
        var index = _requestHeaders.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            _requestHeaders[index] = new(_requestHeaders[index].Key, value);
        }
        else
        {
            _requestHeaders.Add(new(name, value));
        }
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer on the thread pool and returns at once. Once per request.</summary>
    public HttpRequestOperation SendRequest()
    {
        HttpRequestOperation operation;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_operation != null)
            {
                throw new InvalidOperationException("the request was sent already");
            }

            _downloadHandler?.Attach();
            _sink = new BodySink(_downloadHandler);
            _cancel = new CancellationTokenSource();
            if (_timeout > 0)
            {
                _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
            }

            if (_aborted)
            {
                _cancel.Cancel();
            }

            operation = new HttpRequestOperation(this);
            Volatile.Write(ref _operation, operation);
        }

        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(operation, token), CancellationToken.None);
        return operation;
    }

    /// <summary>Stops the request if it still runs: it ends as a connection error "Request aborted".
    /// Aborting before sending makes the send end that way at once.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_finished)
            {
                return;
            }

            _aborted = true;
            _cancel?.Cancel();
        }
    }

    /// <summary>Aborts what still runs and disposes the download handler (at once, or when the transfer
    /// has let go of it). Values already taken from the handler stay valid.</summary>
    public void Dispose()
    {
        DownloadHandler? handler = null;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_operation == null || _finished)
            {
                handler = _downloadHandler;
            }
            else
            {
                _aborted = true;
                _cancel?.Cancel();
            }
        }

        handler?.Dispose();
    }

    private static HttpRequest WithBody(string url, string method, UploadBody body) =>
        new(url, method) { UploadBody = body, DownloadHandler = new BufferDownloadHandler() };

    private async Task RunAsync(HttpRequestOperation operation, CancellationToken token)
    {
        var sink = _sink!;
        HttpRequestResult result;
        string? error = null;
        try
        {
            token.ThrowIfCancellationRequested();
            (result, error) = await TransferAsync(sink, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            result = HttpRequestResult.ConnectionError;
            error = WasAborted() ? AbortedError : TimeoutError;
        }
        catch (DownloadHandlerException e)
        {
            result = HttpRequestResult.DataProcessingError;
            error = e.Message;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or InvalidDataException or ArgumentException)
        {
            result = HttpRequestResult.ConnectionError;
            error = Describe(e);
        }
        catch (Exception e)
        {
            Log.Exception($"HTTP request {Method} {WithoutQuery(Url)}", e);
            result = HttpRequestResult.ConnectionError;
            error = Describe(e);
        }

        if (result == HttpRequestResult.Success)
        {
            try
            {
                sink.Complete();
            }
            catch (DownloadHandlerException e)
            {
                result = HttpRequestResult.DataProcessingError;
                error = e.Message;
            }
        }
        else
        {
            sink.Fail();
        }

        _result = result;
        _error = error;
        DownloadHandler? dispose = null;
        lock (_gate)
        {
            _finished = true;
            _cancel?.Dispose();
            _cancel = null;
            if (_disposed)
            {
                dispose = _downloadHandler;
            }
        }

        dispose?.Dispose();
        // The done flag is the release point: everything written above is visible to whoever sees IsDone.
        operation.Finish();
    }

    private async Task<(HttpRequestResult, string?)> TransferAsync(BodySink sink, CancellationToken token)
    {
        if (LocalContent.TryParse(Url, out var location))
        {
            try
            {
                await LocalContent.ReadAsync(location, sink, token);
            }
            catch (FileNotFoundException e)
            {
                return (HttpRequestResult.ConnectionError, e.Message);
            }

            Volatile.Write(ref _responseCode, 200);
            return (HttpRequestResult.Success, null);
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (HttpRequestResult.ConnectionError, $"unsupported URL: {Url}");
        }

        HttpAnswer? answer = null;
        await HttpTransfer.RunAsync(uri, Method, _requestHeaders, _uploadBody, sink, a =>
        {
            answer = a;
            Volatile.Write(ref _responseHeaders, a.Headers);
            Volatile.Write(ref _responseCode, a.StatusCode);
        }, token);

        return answer!.StatusCode >= 400
            ? (HttpRequestResult.ProtocolError, answer.StatusLine)
            : (HttpRequestResult.Success, null);
    }

    private bool WasAborted()
    {
        lock (_gate)
        {
            return _aborted;
        }
    }

    private void ThrowIfSent()
    {
        if (IsSent)
        {
            throw new InvalidOperationException("a request cannot be changed after it was sent");
        }
    }

    // Query strings may carry tokens; the log gets the location only.
    private static string WithoutQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?…";
    }

    private static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!message.Contains(inner.Message, StringComparison.Ordinal))
            {
                message += ": " + inner.Message;
            }
        }

        return message;
    }
}
