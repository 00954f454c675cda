using System.Net;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The plain HTTP client of the download engine: its own connection pool (the worker sends one request at a
/// time and closes each connection after the answer), standard certificate validation, no 100-continue,
/// no decompression, since byte ranges and sizes refer to the bytes as stored on the server.
/// </summary>
internal static class DownloadHttp
{
    public static HttpClient CreateClient(int connectTimeoutMs)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(Math.Max(1, connectTimeoutMs)),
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
