using System.Net;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The plain HTTP clients of the download engine and the segmented loader: each its own connection pool,
/// standard certificate validation, no 100-continue, no decompression, since byte ranges and sizes refer to
/// the bytes as stored on the server.
/// </summary>
internal static class DownloadHttp
{
    public static HttpClient CreateClient(int connectTimeoutMs) => CreateClient(TimeSpan.FromMilliseconds(Math.Max(1, connectTimeoutMs)));

    /// <summary>A client whose connection attempts are bounded only by the time-outs each request applies.</summary>
    public static HttpClient CreateClient() => CreateClient(Timeout.InfiniteTimeSpan);

    private static HttpClient CreateClient(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request applies its own time-outs; the client's would cut off long files.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
