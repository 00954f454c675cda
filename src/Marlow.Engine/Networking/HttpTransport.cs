using System.Net;

namespace Marlow.Engine.Networking;

/// <summary>
/// The one HTTP client every request goes through, so connections are pooled and limited per host across the
/// whole process. Certificates are validated by the platform's standard rules.
/// </summary>
public static class HttpTransport
{
    public const int DefaultMaxConnectionsPerHost = 100;

    private static readonly object Gate = new();
    private static int _maxConnectionsPerHost = DefaultMaxConnectionsPerHost;
    private static HttpClient? _client;

    /// <summary>
    /// Simultaneous connections to one host. The app services set it once at start; a change applies to
    /// requests sent afterwards (requests already running keep their connections).
    /// </summary>
    public static int MaxConnectionsPerHost
    {
        get => Volatile.Read(ref _maxConnectionsPerHost);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                if (value == _maxConnectionsPerHost)
                {
                    return;
                }

                // A pooled handler cannot change its limit once it has sent; the old client is left to the
                // requests still using it rather than disposed under them.
                _maxConnectionsPerHost = value;
                _client = null;
            }
        }
    }

    private static Task? _serversStarting;

    /// <summary>
    /// Servers this process starts itself (the player's development servers) on ports chosen before they listen:
    /// requests sent while this is running wait for it instead of being refused. Its failure is its starter's to
    /// report; the requests then go out and fail as they would.
    /// </summary>
    public static Task? ServersStarting
    {
        get => Volatile.Read(ref _serversStarting);
        set => Volatile.Write(ref _serversStarting, value);
    }

    internal static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return _client ??= Create(_maxConnectionsPerHost);
            }
        }
    }

    private static HttpClient Create(int maxConnectionsPerHost)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = maxConnectionsPerHost,
            AllowAutoRedirect = true,
            // Requests carry only the headers their callers set; no cookie jar is shared behind their backs.
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            // Recycled now and then so a changed DNS entry of a long-running game server is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request applies its own time-out; the client's would cut off long downloads.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
