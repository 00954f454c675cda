using System.Diagnostics;
using System.Net.NetworkInformation;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Net;

/// <summary>
/// Reachability from the machine's network interfaces: a local network when a wired or wireless interface is
/// up, carrier data when only a mobile broadband or dial-up link is, else none. Loopback and tunnels do not count.
/// Enumerating interfaces is too slow for every frame, so the answer is kept until the system reports an
/// address or availability change, or for at most <see cref="MaxAge"/>.
/// </summary>
public sealed class DesktopNetReachability : INetReachability, IDisposable
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);

    private static readonly Lazy<DesktopNetReachability> SharedInstance = new(() => new DesktopNetReachability());

    private readonly Stopwatch _age = new();
    private volatile bool _stale = true;
    private NetworkReachability _current;

    public DesktopNetReachability()
    {
        NetworkChange.NetworkAddressChanged += OnChanged;
        NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
    }

    /// <summary>The one instance the process uses by default.</summary>
    public static DesktopNetReachability Shared => SharedInstance.Value;

    public NetworkReachability Current
    {
        get
        {
            if (_stale || _age.Elapsed > MaxAge)
            {
                _stale = false;
                _current = Probe();
                _age.Restart();
            }

            return _current;
        }
    }

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= OnChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }

    /// <summary>The reachability the given interfaces give.</summary>
    public static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            {
                continue;
            }

            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                best = NetworkReachability.ReachableViaCarrierDataNetwork;
                continue;
            }

            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return best;
    }

    private static NetworkReachability Probe()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException e)
        {
            // Without a reading, let the connect try rather than refuse it.
            Log.Warning("network interfaces could not be read: " + e.Message);
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private void OnChanged(object? sender, EventArgs e) => _stale = true;

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => _stale = true;
}
