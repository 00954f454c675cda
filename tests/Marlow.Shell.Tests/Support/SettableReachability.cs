using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Support;

internal sealed class SettableReachability : INetReachability
{
    public NetworkReachability Current { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
