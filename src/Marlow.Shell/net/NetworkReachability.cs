namespace Marlow.Shell.Net;

/// <summary>How the device can reach the network: not at all, over carrier data, or over a local network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
