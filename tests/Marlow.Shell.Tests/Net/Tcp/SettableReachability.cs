using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net.Tcp;

internal sealed class SettableReachability : INetReachability
{
    public NetworkReachability Current { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
