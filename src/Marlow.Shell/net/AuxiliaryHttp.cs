using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Net;

/// <summary>
/// The plain HTTP client behind the auxiliary helpers (<see cref="NetHttpPost"/>, <see cref="HttpPost"/>,
/// <see cref="YP_SMS_Verify"/>): blocking requests bounded by the "shell.http.blockingTimeoutMs" setting,
/// answered through an <see cref="HttpPostCall"/> on the caller's thread, and the fire-and-forget form POST.
/// Standard certificate validation; no cookies.
/// </summary>
internal static class AuxiliaryHttp
{
    public const string Success = "success";
    public const string Failure = "error";
    public const string FormContentType = "application/x-www-form-urlencoded";

    private static readonly Lazy<HttpClient> Client = new(() => Create(useProxy: true));
    private static readonly Lazy<HttpClient> DirectClient = new(() => Create(useProxy: false));

    /// <summary>
    /// A blocking GET with a "Content-Type" header (sent with an empty body, the only way such a header goes
    /// out with a GET); every failure goes to the callback.
    /// </summary>
    public static void Get(string url, string contentType, HttpPostCall? callback)
    {
        var body = new ByteArrayContent([]);
        // Sent exactly as written (a parsed value would be re-spaced).
        body.Headers.TryAddWithoutValidation("Content-Type", contentType);
        Exchange(HttpMethod.Get, url, body, written: null, callback);
    }

    /// <summary>
    /// A blocking form POST of the UTF-8 bytes of <paramref name="postData"/>, sent as given. A failure before
    /// the body is written (a bad URL, an unreachable host) is thrown to the caller; a failure after it goes to
    /// the callback.
    /// </summary>
    public static void PostForm(string url, string postData, HttpPostCall? callback)
    {
        ArgumentNullException.ThrowIfNull(postData);
        var body = new WrittenContent(Encoding.UTF8.GetBytes(postData));
        body.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        Exchange(HttpMethod.Post, url, body, body, callback);
    }

    /// <summary>Sends a form POST without a proxy and returns at once; the answer is never read and nothing is reported to the caller.</summary>
    public static void PostAndForget(string url, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var uri = ParseUrl(url);
        var timeouts = HttpTimeouts.Current;
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        var bound = new CancellationTokenSource(timeouts.BlockingMs);
        DirectClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, bound.Token).ContinueWith(sent =>
        {
            if (sent.IsCompletedSuccessfully)
            {
                sent.Result.Dispose();
            }
            else
            {
                Log.Warning($"HttpPost.PostBytes: {uri.GetLeftPart(UriPartial.Path)}: " +
                            (sent.Exception is { } e ? HttpFailureText.Describe(e.GetBaseException()) : $"no answer within {timeouts.BlockingMs} ms"));
            }

            request.Dispose();
            bound.Dispose();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Exchange(HttpMethod method, string url, HttpContent body, WrittenContent? written, HttpPostCall? callback)
    {
        using var request = new HttpRequestMessage(method, ParseUrl(url)) { Content = body };
        var timeouts = HttpTimeouts.Current;
        string text;
        try
        {
            text = Send(request, timeouts);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or IOException)
        {
            if (written is { IsWritten: false })
            {
                throw;
            }

            callback?.Invoke(Failure, e.Message + e);
            return;
        }

        callback?.Invoke(Success, text);
    }

    private static string Send(HttpRequestMessage request, HttpTimeouts timeouts)
    {
        using var bound = new CancellationTokenSource(timeouts.BlockingMs);
        try
        {
            // The whole answer is read inside the bound.
            using var response = Client.Value.Send(request, HttpCompletionOption.ResponseContentRead, bound.Token);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException(
                    $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
            }

            using var stream = response.Content.ReadAsStream();
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (OperationCanceledException) when (bound.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer from {request.RequestUri!.Authority} within {timeouts.BlockingMs} ms");
        }
    }

    private static Uri ParseUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ArgumentException($"\"{url}\" is not an http or https URL", nameof(url));

    private static HttpClient Create(bool useProxy)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = useProxy,
            UseCookies = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
        };
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }

    /// <summary>A body that records whether it has been written out completely.</summary>
    private sealed class WrittenContent(byte[] bytes) : ByteArrayContent(bytes)
    {
        private volatile bool _written;

        public bool IsWritten => _written;

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            base.SerializeToStream(stream, context, cancellationToken);
            _written = true;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            await base.SerializeToStreamAsync(stream, context, cancellationToken).ConfigureAwait(false);
            _written = true;
        }
    }
}
