using System.Text.Json;
using Marlow.Engine.Configuration;

namespace Marlow.Shell.Net;

/// <summary>
/// DNS warm-up: resolving the game servers' names early puts them in the resolver's cache for the later
/// connections. Blocking, on the caller's thread, each look-up bounded by "shell.http.blockingTimeoutMs".
/// </summary>
public static class DNSUtil
{
    /// <summary>The setting that names the two game server hosts <see cref="DnsTest"/> resolves.</summary>
    public const string HostsSetting = "shell.dnsHosts";

    /// <summary>The host names of the setting "shell.dnsHosts", in order.</summary>
    /// <exception cref="SettingsException">The setting is not a list of host names.</exception>
    public static List<string> hosts
    {
        get
        {
            var settings = Settings.Current;
            if (!settings.Has(HostsSetting))
            {
                return [];
            }

            try
            {
                var names = JsonSerializer.Deserialize<List<string>>(settings.GetString(HostsSetting));
                if (names != null && names.All(n => !string.IsNullOrWhiteSpace(n)))
                {
                    return names;
                }
            }
            catch (JsonException)
            {
                // Reported below.
            }

            throw new SettingsException($"setting {HostsSetting} must be a list of host names");
        }
    }

    /// <summary>Resolves <paramref name="host"/> (all its addresses) and keeps nothing.</summary>
    /// <exception cref="System.Net.Sockets.SocketException">The name cannot be resolved.</exception>
    /// <exception cref="TimeoutException">The resolver gave no answer in time.</exception>
    public static void GetHostIP(string host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        var timeoutMs = HttpTimeouts.Current.BlockingMs;
        using var bound = new CancellationTokenSource(timeoutMs);
        var lookUp = System.Net.Dns.GetHostAddressesAsync(host, bound.Token);
        try
        {
            if (!lookUp.Wait(timeoutMs))
            {
                throw new TimeoutException($"no DNS answer for {host} within {timeoutMs} ms");
            }
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
            throw new TimeoutException($"no DNS answer for {host} within {timeoutMs} ms");
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>Resolves each name of <see cref="hosts"/> in order; the first that fails stops it with its error.</summary>
    public static void DnsTest()
    {
        foreach (var host in hosts)
        {
            GetHostIP(host);
        }
    }
}
